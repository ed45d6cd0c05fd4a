/*
 * Checks how NativeLocalize finds a text in a table read from Languages.txt, and how the language
 * is chosen. The constructor fixes the system language to English and points PathManager at the
 * package folder that WriteTable writes to. LoadLocalizeData has to follow WriteTable, and a
 * stored preference must be set before the first lookup of a real key, because that lookup settles
 * the language.
 */
namespace Shell.Tests.LuaHost;

public class NativeLocalizeTests : HostFixture
{
    /// <summary>
    /// FR has no OK on purpose, which forces the step back to English.
    /// </summary>
    const string Fixture = """{"EN":{"OK":"OK!","CANCEL":"Cancel"},"FR":{"CANCEL":"Annuler"}}""";

    public NativeLocalizeTests()
    {
        UserDataUtil.SystemLanguageSource = () => SystemLanguage.English;
        PathManager.fileListSrcPath = Path.Combine(Root, "package");
    }

    void WriteTable(string text) => File.WriteAllText(Path.Combine(Root, "package", "Languages.txt"), text);

    /// <summary>
    /// DE has no table, so CANCEL comes from English. NOPE is in neither, so the answer is the code
    /// joined to the key, "DENOPE".
    /// </summary>
    [Theory]
    [InlineData("FR", "CANCEL", "Annuler")]
    [InlineData("FR", "OK", "OK!")]
    [InlineData("DE", "CANCEL", "Cancel")]
    [InlineData("DE", "NOPE", "DENOPE")]
    [InlineData("EN", "MISSING", "ENMISSING")]
    public void Lookups_fall_back_to_English_then_to_code_and_key(string lang, string key, string expected)
    {
        WriteTable(Fixture);
        NativeLocalize.LoadLocalizeData();
        Prefs.SetString("Language_Key", lang);
        Assert.Equal(expected, NativeLocalize.Localize(key));
    }

    [Fact]
    public void An_empty_key_gives_empty_text_without_deciding_the_language()
    {
        WriteTable(Fixture);
        NativeLocalize.LoadLocalizeData();
        Assert.Equal("", NativeLocalize.Localize(""));
        Assert.Equal("", NativeLocalize.Localize(null!));
        Assert.False(Prefs.HasKey("Language_Key"));
        Assert.Equal("", UserDataUtil.language);
    }

    /// <summary>
    /// An empty preference counts as none and the system language decides. A stored code is taken
    /// unchecked, as with XX.
    /// </summary>
    [Theory]
    [InlineData("FR", SystemLanguage.German, "FR")]
    [InlineData("", SystemLanguage.Portuguese, "PT_BR")]
    [InlineData(null, SystemLanguage.Japanese, "JP")]
    [InlineData(null, SystemLanguage.ChineseSimplified, "EN")]
    [InlineData(null, SystemLanguage.Russian, "RU")]
    [InlineData("XX", SystemLanguage.French, "XX")]
    public void Language_choice_from_preference_or_system(string? stored, SystemLanguage system, string expected)
    {
        if (stored is not null) Prefs.SetString("Language_Key", stored);
        UserDataUtil.SystemLanguageSource = () => system;
        // No table is loaded here, so the answer is code plus key. Cutting off the code's length
        // must leave the key alone.
        Assert.Equal("DEFAULT_KEY", NativeLocalize.Localize("DEFAULT_KEY")[expected.Length..]);
        Assert.Equal(expected, UserDataUtil.language);
        Assert.Equal(expected, Prefs.GetString("Language_Key"));
        // Decided once per run: a later change of the preference is not seen.
        Prefs.SetString("Language_Key", "ZZ");
        NativeLocalize.Localize("DEFAULT_KEY");
        Assert.Equal("ZZ", Prefs.GetString("Language_Key"));
        Assert.Equal(expected, UserDataUtil.Language);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"EN":{"OK":5,"CANCEL":"Cancel"},"FR":"x"}""")]
    public void A_missing_or_damaged_table_never_throws(string? text)
    {
        // Null writes no file and stands for the missing table.
        if (text is not null) WriteTable(text);
        NativeLocalize.LoadLocalizeData();
        Assert.NotNull(NativeLocalize.dictLocalize);
        Assert.Equal("ENOK", NativeLocalize.Localize("OK"));
        // Only the last row holds a usable entry: the number under OK is passed over, yet CANCEL
        // beside it is still read.
        Assert.Equal(text is not null && text.Contains("Cancel") ? "Cancel" : "ENCANCEL", NativeLocalize.Localize("CANCEL"));
    }
}
