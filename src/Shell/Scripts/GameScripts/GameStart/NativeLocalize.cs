/*
 * Builds a two-level table, language code to key to text, from the language file and answers
 * lookups from it. LoadLocalizeData reads and parses the file and replaces the whole table at
 * once; Localize just reads it, so a lookup made before any load still gets an answer, the
 * language code joined to the key. The language comes from UserDataUtil, which settles on a
 * default the first time it is asked.
 */
using System.Globalization;
using System.Text.Json;

/// <summary>The native text table of the start-up and hot-update screens, read from "Languages.txt".</summary>
public static class NativeLocalize
{
    public const string LanguagesFileName = "Languages.txt";
    public const string FallbackLanguage = "EN";
    const string MissingFormat = "{0}{1}";

    /// <summary>
    /// Null until LoadLocalizeData has run, and again after ShellState.Reset.
    /// </summary>
    public static Dictionary<string, Dictionary<string, string>>? dictLocalize;

    public static void LoadLocalizeData()
    {
        var path = Path.Combine(PathManager.fileListSrcPath, LanguagesFileName);
        dictLocalize = Parse(LoadFileUtils.LoadPersistOrStreamingAssetsFile(path));
    }

    public static string Localize(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var language = UserDataUtil.Language;
        var table = dictLocalize;
        if (table is not null)
        {
            // The current language is tried first, then EN, so a key missing from a partly
            // translated language still shows English text.
            if (table.TryGetValue(language, out var texts) && texts.TryGetValue(key, out var text)) return text;
            if (table.TryGetValue(FallbackLanguage, out var en) && en.TryGetValue(key, out var enText)) return enText;
        }
        // With language "FR" and key "START" in neither table this gives "FRSTART", which shows on
        // screen what is missing.
        return string.Format(CultureInfo.InvariantCulture, MissingFormat, language, key);
    }

    /// <summary>
    /// An object of objects of strings; anything else gives an empty table (logged), and values that are not
    /// strings are skipped, so a damaged file never stops the start-up.
    /// </summary>
    internal static Dictionary<string, Dictionary<string, string>> Parse(string text)
    {
        var result = new Dictionary<string, Dictionary<string, string>>();
        if (string.IsNullOrWhiteSpace(text)) return result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Thrown inside the try on purpose: a root that is an array or a number takes the same
            // logged, empty-table path as malformed text.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var lang in doc.RootElement.EnumerateObject())
            {
                if (lang.Value.ValueKind != JsonValueKind.Object) continue;
                var texts = new Dictionary<string, string>();
                foreach (var kv in lang.Value.EnumerateObject())
                    if (kv.Value.ValueKind == JsonValueKind.String) texts[kv.Name] = kv.Value.GetString()!;
                // The indexer overwrites, so a language that appears twice keeps its last object
                // whole; the two are not merged.
                result[lang.Name] = texts;
            }
        }
        catch (JsonException e)
        {
            Debug.LogError(LanguagesFileName + ": " + e.Message);
            result.Clear();
        }
        return result;
    }
}
