using System.Text;

/// <summary>Folders and files of the batch-run writers, all below "__Output" in the working directory.</summary>
static class RunFolder
{
    const string OutputFolder = "__Output";
    const FileAttributes Unwanted = FileAttributes.ReadOnly | FileAttributes.Hidden;

    static readonly UTF8Encoding s_WithBom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>The writer's root below the working directory, ending with the separator.</summary>
    public static string OutputPath(string kind) =>
        Path.Combine(Directory.GetCurrentDirectory(), OutputFolder, kind) + Path.DirectorySeparatorChar;

    /// <summary>A name that stays one folder: no separators, no "..", nothing the platform refuses in a file name.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.IndexOfAny(['/', '\\']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Whether the folder lies strictly below the output path (both made full first).</summary>
    public static bool IsUnder(string outputPath, string dir)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath)) + Path.DirectorySeparatorChar;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>Deletes the folder with everything in it, if it is there, and creates it empty.</summary>
    public static void Recreate(string dir)
    {
        // Without the trailing separator, so a link is seen as the link and not as its target.
        var path = Path.TrimEndingDirectorySeparator(dir);
        var info = new DirectoryInfo(path);
        // A link is removed itself: its target lies outside the tree.
        if (info.LinkTarget is not null) File.Delete(path);
        else if (info.Exists) info.Delete(recursive: true);
        Directory.CreateDirectory(dir);
    }

    public static void ClearAttributes(string dir)
    {
        var info = new DirectoryInfo(dir);
        if ((info.Attributes & Unwanted) != 0) info.Attributes &= ~Unwanted;
    }

    /// <summary>Creates or truncates the file; UTF-8 with the byte-order mark, buffered until flushed.</summary>
    public static StreamWriter Open(string path) => new(path, append: false, s_WithBom);
}
