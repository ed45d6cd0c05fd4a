using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// What must hold before the player is built: a readable package folder, a product name that is one plain
/// folder name and a data folder that can be written. A fault here ends the program with its reason.
/// </summary>
public static class StartupChecks
{
    /// <summary>Null when the program can start with these settings, else why not (one line).</summary>
    public static string? WhyNotStartable(AppSettings settings) =>
        WhyNotReadable(settings.PackageDir)
        ?? WhyNotPlainName(settings.ProductName)
        ?? WhyNotWritable(settings.DataDir ?? Application.DefaultPersistentPath(settings.ProductName));

    static string? WhyNotReadable(string packageDir)
    {
        if (!Directory.Exists(packageDir))
            return File.Exists(packageDir)
                ? $"the package folder '{packageDir}' is a file, not a folder"
                : $"the package folder '{packageDir}' does not exist";
        if (!OperatingSystem.IsWindows())
        {
            // Asked of the system directly: listing the folder to find out cost the start several milliseconds of
            // code that nothing else runs.
            if (access(packageDir, ReadAndSearch) == 0) return null;
            return $"the package folder '{packageDir}' cannot be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
        }
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(packageDir).GetEnumerator();
            entries.MoveNext();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the package folder '{packageDir}' cannot be read: {e.Message}";
        }
    }

    const int ReadAndSearch = 4 | 1; // R_OK | X_OK

    [DllImport("libc", SetLastError = true)]
    static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    // The name becomes the folder of the log and the preferences under the data home.
    static string? WhyNotPlainName(string productName) =>
        Application.IsPlainFolderName(productName)
            ? null
            : $"the setting '{AppSettings.ProductNameKey}' is '{productName}', which is not one plain folder name ({Application.PlainFolderNameRule})";

    static string? WhyNotWritable(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var probe = Path.Combine(dataDir, $".write-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{dataDir}' cannot be written: {e.Message}";
        }
    }
}
