using System.Text.Json;

namespace App.Tests;

/// <summary>Copies of the built package for a test, the demo's Lua changed only by a module of the test's own.</summary>
static class TestPackage
{
    public static readonly string BuiltDir = Path.Combine(AppContext.BaseDirectory, "content");

    static string LuaDir(string packageDir) => Path.Combine(packageDir, "android", "Lua");

    public static string Copy(string to)
    {
        foreach (var dir in Directory.GetDirectories(BuiltDir, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(BuiltDir, dir)));
        foreach (var file in Directory.GetFiles(BuiltDir, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(BuiltDir, file)), true);
        return to;
    }

    /// <summary>A copy whose GameMain requires <paramref name="module"/> before anything else, so it runs ahead of the game.</summary>
    public static string WithModule(string to, string module, string lua)
    {
        Copy(to);
        var luaDir = LuaDir(to);
        File.WriteAllText(Path.Combine(luaDir, module + ".lua"), lua);
        var gameMain = Path.Combine(luaDir, "GameMain.lua");
        File.WriteAllText(gameMain, $"require(\"{module}\")\n" + File.ReadAllText(gameMain));
        return to;
    }

    /// <summary>The demo's text of a key in a language, read from its text table here rather than through Lua.</summary>
    public static string Text(string language, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LuaDir(BuiltDir), "Data", "texts.json")));
        return doc.RootElement.GetProperty(language).GetProperty(key).GetString()!;
    }

    /// <summary>The preference the demo sets once its first-run tutorial has been played through.</summary>
    public static readonly KeyValuePair<string, string> TutorialSeen = new("DEMO_TUTORIAL_SEEN", "1");

    /// <summary>Writes the preference store the program reads at start, as a player's earlier choice would have left it.</summary>
    public static void WritePrefs(string dataDir, IReadOnlyDictionary<string, string> strings)
    {
        Directory.CreateDirectory(dataDir);
        var root = strings.ToDictionary(kv => kv.Key, kv => new Dictionary<string, string> { ["t"] = "s", ["v"] = kv.Value });
        File.WriteAllText(Path.Combine(dataDir, Prefs.FileName), JsonSerializer.Serialize(root));
    }
}
