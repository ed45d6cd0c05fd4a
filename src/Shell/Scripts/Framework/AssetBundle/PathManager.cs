/// <summary>Where resource files lie. (Minimal: only the package-data folder.)</summary>
public static class PathManager
{
    public static string fileListSrcPath = Application.streamingAssetsPath;
}
