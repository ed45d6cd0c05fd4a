/// <summary>Build settings shared with the Lua game.</summary>
public static class GlobalGameSet
{
    public static string debugMode = "Debug";
    public static string releaseMode = "Release";
    public static string releasePreviewMode = "Release_Preview";
    public static string defaultMode = "Release";
    public static string versionFileName = "versioninfo.txt";
    public static string versionId = "1.0.0";
}
