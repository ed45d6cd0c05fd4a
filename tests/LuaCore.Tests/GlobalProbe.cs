/// <summary>
/// Sits outside any namespace, so Lua reaches it as CS.GlobalProbe.
/// </summary>
public static class GlobalProbe
{
    public static string Hello() => "hi";
}
