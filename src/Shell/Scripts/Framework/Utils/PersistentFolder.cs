/// <summary>Where Lua may make or remove folders and files of its own: the persistent-data folder and below it.</summary>
internal static class PersistentFolder
{
    /// <summary>
    /// Whether <paramref name="path"/> is the persistent-data folder or lies below it, after "." and ".." are
    /// resolved; answers the full path without a trailing separator, or "" when it does not.
    /// </summary>
    public static bool Contains(string? path, out string full)
    {
        full = "";
        var persistent = Application.persistentDataPath;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(persistent)) return false;
        try
        {
            var candidate = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            var baseFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistent));
            if (candidate != baseFolder && !candidate.StartsWith(baseFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
            full = candidate;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
