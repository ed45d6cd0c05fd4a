namespace TestSupport;

/// <summary>What fontconfig knows of this machine's fonts, for tests that need glyphs of a script.</summary>
public static class InstalledFonts
{
    /// <summary>Whether any installed font covers the language (a fontconfig code such as "ja").</summary>
    public static bool HaveFontFor(string lang)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-list", $":lang={lang} family")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return output.Trim().Length > 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
