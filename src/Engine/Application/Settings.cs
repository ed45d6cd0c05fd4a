using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The application's settings: a flat JSON object in "settings.json" in the package folder, each key
/// overridable by the environment variable "CARDSHELL_" + the key in upper snake case
/// ("contentServerBase" is read from CARDSHELL_CONTENT_SERVER_BASE). A key may come from the
/// environment alone. Secrets have no defaults in code: a missing one reads as absent.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "CARDSHELL_";

    readonly Dictionary<string, string> _file;
    readonly Func<string, string?> _environment;

    public Settings(IReadOnlyDictionary<string, string>? values = null, Func<string, string?>? environment = null)
    {
        _file = values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);
        _environment = environment ?? (_ => null);
    }

    /// <summary>The settings the running application was started with.</summary>
    public static Settings Current { get; set; } = new();

    /// <summary>
    /// Reads the settings file of a package folder (none is no error); a file that cannot be read is
    /// logged and the environment alone applies.
    /// </summary>
    public static Settings Load(string packageFolder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var path = Path.Combine(packageFolder, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return new Settings(values, environment);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null) Debug.LogWarning($"Setting '{p.Name}' in '{path}' is not a string, number or boolean; it is ignored.");
                else values[p.Name] = text;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file '{path}' could not be read ({e.Message}); only the environment's settings apply.");
            values.Clear();
        }
        return new Settings(values, environment);
    }

    /// <summary>The environment variable that overrides a key.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(EnvironmentPrefix);
        for (int i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsUpper(c) && i > 0 && char.IsLower(key[i - 1])) sb.Append('_');
            sb.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return sb.ToString();
    }

    /// <summary>The value, the environment's first; null when neither has it.</summary>
    public string? Get(string key)
    {
        var env = _environment(EnvironmentName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        return _file.TryGetValue(key, out var v) ? v : null;
    }

    public string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    public int GetInt(string key, int defaultValue) =>
        Parse(key, defaultValue, s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);

    public float GetFloat(string key, float defaultValue) =>
        Parse(key, defaultValue, s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null);

    public bool GetBool(string key, bool defaultValue) =>
        Parse(key, defaultValue, s => bool.TryParse(s, out var v) ? v : s == "1" ? true : s == "0" ? false : null);

    T Parse<T>(string key, T defaultValue, Func<string, T?> parse) where T : struct
    {
        var text = Get(key);
        if (text is null) return defaultValue;
        var value = parse(text.Trim());
        if (value is null) Debug.LogWarning($"Setting '{key}' is not a valid {typeof(T).Name}; the default is used.");
        return value ?? defaultValue;
    }

    /// <summary>The keys of the settings file (environment-only keys are not listed).</summary>
    public IEnumerable<string> FileKeys => _file.Keys;
}
