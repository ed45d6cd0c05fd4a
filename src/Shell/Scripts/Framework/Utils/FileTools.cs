public static class FileTools
{
    public static void DeleteExistDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }
}
