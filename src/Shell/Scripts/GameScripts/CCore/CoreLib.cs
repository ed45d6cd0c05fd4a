/// <summary>
/// Gives the quit handler in GameStart a call that does nothing.
/// </summary>
public static class CoreLib
{
    public static void core_Destroy() { }
}
