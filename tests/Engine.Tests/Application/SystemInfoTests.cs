/*
 * Checks the device identifier that survives restarts and the language worked out from a culture
 * name or the locale variables. The identifier tests use a fixture whose Restart begins a new run
 * over the same data folder. The language test touches no process state: it hands SystemLocaleName
 * a lookup over a dictionary.
 */
namespace Engine.Tests;

public class SystemInfoTests
{
    [Fact]
    public void Device_id_is_kept_across_runs_and_can_be_replaced()
    {
        using var fx = new EngineFixture();
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Restarting makes the next read depend on what was kept, not on a value still in memory.
        fx.Restart();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        // The override is static, so the finally clears it even when the assertion fails;
        // assigning null brings the kept id back.
        SystemInfo.deviceUniqueIdentifier = "stand-in";
        try { Assert.Equal("stand-in", SystemInfo.deviceUniqueIdentifier); }
        finally { SystemInfo.deviceUniqueIdentifier = null!; }
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void An_unreadable_or_too_short_kept_id_is_replaced()
    {
        using var fx = new EngineFixture();
        // Five characters are too few for an id, so the next read makes a new one and writes it
        // over this file.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, SystemInfo.DeviceIdFileName), "short");
        fx.Restart();
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.Equal(id, File.ReadAllText(Path.Combine(Application.persistentDataPath, SystemInfo.DeviceIdFileName)));
    }

    [Theory]
    [InlineData("de-DE", null, null, null, SystemLanguage.German)] // the runtime's culture wins when it has one
    [InlineData("", "ja_JP.UTF-8", "de_DE.UTF-8", "fr_FR.UTF-8", SystemLanguage.Japanese)] // LC_ALL first
    [InlineData("", "", "de_DE.UTF-8", "fr_FR.UTF-8", SystemLanguage.German)] // then LC_MESSAGES
    [InlineData("", null, null, "pt_BR.UTF-8", SystemLanguage.Portuguese)] // then LANG
    [InlineData("", null, null, "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("", null, null, "zh_CN.GB18030", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-HK", null, null, null, SystemLanguage.ChineseTraditional)]
    [InlineData("", null, null, "sr_RS@latin", SystemLanguage.Unknown)]
    [InlineData("", null, null, "C.UTF-8", SystemLanguage.English)] // the C locale, as the invariant culture
    [InlineData("", null, null, "POSIX", SystemLanguage.English)]
    [InlineData("", null, null, null, SystemLanguage.English)]
    [InlineData("", null, null, "ko", SystemLanguage.Korean)]
    public void The_system_language_comes_from_the_culture_else_from_the_locale_variables(string runtime, string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        // An empty variable is passed over just as a null one is: with LC_ALL "" and LC_MESSAGES
        // "de_DE.UTF-8" the answer is German, although LANG says fr_FR.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Application.LanguageOf(Application.SystemLocaleName(runtime, k => env.GetValueOrDefault(k))));
    }
}
