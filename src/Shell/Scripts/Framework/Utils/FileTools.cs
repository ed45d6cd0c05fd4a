/// <summary>File-system helpers. Errors of the file system reach the caller.</summary>
public static class FileTools
{
    public static void DeleteExistDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    public static void CreateDirectoryIfNotExist(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public static void DeleteExistFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Nothing to do on this platform.</summary>
    public static void SetFileNoBackup(string path) { }

    /// <summary>
    /// Appends every file below <paramref name="dir"/>: its own files first, then each subfolder's.
    /// With a <paramref name="splitStr"/>, each entry is the full path less its first splitStr.Length + 1
    /// characters (the path relative to splitStr when that is the root without a trailing separator).
    /// </summary>
    public static void GetFileList(string dir, List<string> list, string splitStr = "")
    {
        foreach (var file in Directory.GetFiles(dir))
            list.Add(string.IsNullOrEmpty(splitStr) ? Path.GetFileName(file) : Path.GetFullPath(file).Substring(splitStr.Length + 1));
        foreach (var sub in Directory.GetDirectories(dir))
            GetFileList(sub, list, splitStr);
    }

    public static int GetFileSize(string filePath) => unchecked((int)new FileInfo(filePath).Length);

    public static double GetFileSizeByKB(string filePath) => new FileInfo(filePath).Length / 1024.0;

    public static double GetFileSizeByMB(string filePath) => new FileInfo(filePath).Length / 1024.0 / 1024.0;

    public static bool IsExistDirectory(string directoryPath) => Directory.Exists(directoryPath);

    public static List<string> GetFileNames(string directoryPath)
    {
        if (!Directory.Exists(directoryPath)) throw new FileNotFoundException("Directory not found: " + directoryPath, directoryPath);
        return Directory.GetFiles(directoryPath).Select(f => Path.Combine(directoryPath, Path.GetFileName(f))).ToList();
    }

    public static void CreateDirectory(string directoryPath)
    {
        if (Directory.Exists(directoryPath)) return;
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(directoryPath)));
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) CreateDirectory(parent);
        Directory.CreateDirectory(directoryPath);
    }

    public static void DeleteDirectory(string directoryPath, bool delDir = true)
    {
        if (!Directory.Exists(directoryPath)) return;
        foreach (var file in Directory.GetFiles(directoryPath))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var sub in Directory.GetDirectories(directoryPath))
            DeleteDirectory(sub, true);
        if (delDir && Directory.Exists(directoryPath)) Directory.Delete(directoryPath);
    }

    public static bool CheckNesFilesInDirectory(string path) =>
        Directory.Exists(path) && Directory.EnumerateFiles(path, "*.nes", SearchOption.AllDirectories).Any();
}
