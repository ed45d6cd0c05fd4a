/// <summary>Reads resource files. (Minimal: direct file reads only.)</summary>
public static class LoadFileUtils
{
    /// <summary>The whole text of the file, or the empty text when it cannot be read.</summary>
    public static string LoadPersistOrStreamingAssetsFile(string path)
    {
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path);
            Debug.LogError("file not found: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
        }
        return "";
    }
}
