/// <summary>
/// Holds the package-name constant, published to Lua through LuaRegistry.
/// </summary>
public static class GameConstConfig
{
    public const string packageName = "";
}
