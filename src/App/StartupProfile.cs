using System.Globalization;
using System.Runtime;

namespace App;

/// <summary>
/// The methods compiled while the program started, kept between runs in the user's cache folder: a start with a
/// profile from an earlier run compiles them again on other cores ahead of the main thread, which then rarely waits
/// for the JIT. A run writes its own profile when it ends in order (the window closed, a quit signal, the frame
/// count reached). A missing, stale or damaged profile is only slower: the runtime checks each module it names and
/// skips what does not match.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    // The cache belongs to the program, not to the game it runs, so it is named after the program.
    const string ProgramFolder = "CardShell";

    /// <summary>Starts using and recording the profile; a folder that cannot be made leaves the start as it was.</summary>
    public static void Begin(Func<string, string?>? environment = null)
    {
        try
        {
            var folder = Folder(environment ?? Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The profile only makes the start faster.
        }
    }

    /// <summary>
    /// The XDG cache home's folder for this copy of the program: each copy (a build, an install) keeps its own,
    /// since a profile only matches the files it was recorded with.
    /// </summary>
    public static string Folder(Func<string, string?> environment, string programFolder)
    {
        var cacheHome = environment("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cacheHome) || !Path.IsPathRooted(cacheHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            cacheHome = Path.Combine(home, ".cache");
        }
        var copy = Fnv1a(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programFolder))).ToString("x16", CultureInfo.InvariantCulture);
        return Path.Combine(cacheHome, ProgramFolder, "startup-" + copy);
    }

    // A stable name for a path, computed before anything else is loaded (a hashing library would be loaded for it).
    static ulong Fnv1a(string text)
    {
        ulong hash = 14695981039346656037;
        foreach (char c in text) hash = (hash ^ c) * 1099511628211;
        return hash;
    }
}
