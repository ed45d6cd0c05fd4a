/*
 * Sends text of one to four UTF-8 bytes per character from C# to Lua and back, through the JSON
 * reader, the log and the file loader. Each test compares on both sides of the boundary: byte
 * length or equality inside Lua, and the returned .NET string outside it. A wrong conversion in
 * one direction therefore cannot be hidden by the opposite mistake on the way back.
 */
using System.Text;
using System.Text.Json;

namespace Shell.Tests.LuaHost;

/// <summary>Text in both directions across the Lua boundary, and files under folders whose names are not ASCII.</summary>
public sealed class LuaTextTests : HostFixture
{
    public LuaTextTests() : base("luatext-Höher-Привет-日本語-🃏-") { }

    /// <summary>
    /// In UTF-8 these take 6, 12, 9 and 4 bytes, against .NET lengths of 5, 6, 3 and 2, so a length
    /// counted in the wrong unit is noticed. The last is a surrogate pair in .NET.
    /// </summary>
    public static TheoryData<string> Texts => new() { "Höher", "Привет", "日本語", "🃏" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_written_in_Lua_comes_back_from_the_json_reader_and_the_log_as_written(string text)
    {
        var env = HostWithEnv().m_luaEnv!;
        // Three dollar signs make triple braces the insertion mark, so the double closing brace of
        // the nested JSON stays literal. The text serves as a value and also as a key, and t.k[s]
        // finds it only if both were decoded to the same bytes.
        var r = env.DoString($$$"""
            local s = '{{{text}}}'
            local t = CS.Veltrano.Utils.LuaJsonUtil.ParserJson('{"s":"' .. s .. '","k":{"' .. s .. '":1}}')
            CS.Engine.Debug.Log(s)
            return t.s == s, #t.s, t.k[s], t.s
            """);
        Assert.Equal([true, (long)Encoding.UTF8.GetByteCount(text), 1L, text], r);
        Assert.Equal([text], Log.Messages(LogLevel.Info));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Native_text_passes_through_Lua_and_comes_back_unchanged(string text)
    {
        var env = HostWithEnv().m_luaEnv!;
        env.SetGlobal("text", text);
        // The serializer writes every non-ASCII character as \u escapes, surrogate pairs for the emoji.
        env.SetGlobal("escaped", JsonSerializer.Serialize(new { s = text }));
        // The same text is parsed once as raw characters and once from escapes, and both must give
        // the string that C# passed in.
        var r = env.DoString("""
            local J = CS.Veltrano.Utils.LuaJsonUtil
            local plain, esc = J.ParserJson('{"s":"' .. text .. '"}'), J.ParserJson(escaped)
            CS.Engine.Debug.Log('[' .. text .. ']')
            return #text, plain.s, esc.s, esc.s == text
            """);
        Assert.Equal([(long)Encoding.UTF8.GetByteCount(text), text, text, true], r);
        // Guards the test itself: if the serializer stopped escaping, both parses would take the
        // same route.
        Assert.Contains(@"\u", (string)env.GetGlobal("escaped")!);
        Assert.Equal(["[" + text + "]"], Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Lua_finds_and_reads_files_under_non_ASCII_package_and_data_folders()
    {
        ResourceManager.useBundleMode = true;
        // One file goes in the package folder and the other in the patch folder, so the lookup has
        // to resolve a path in each.
        var packaged = Path.Combine(Root, "package", "android", "Lua", "Höher", "Привет.lua");
        var patched = Path.Combine(Root, "data", "patch", "Lua", "日本語", "🃏.lua");
        foreach (var (file, body) in new[] { (packaged, "return 'Привет'"), (patched, "return '日本語 🃏'") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Written without a byte order mark, which would otherwise lead the content and break
            // the comparison of the raw bytes.
            File.WriteAllText(file, body, new UTF8Encoding(false));
        }
        var env = HostWithEnv().m_luaEnv!;
        // The chunk returns read.bytes straight after the load call, so the callback must have run
        // by then. The bytes arrive as a Lua string and can be compared with a literal.
        var r = env.DoString("""
            local P, LF = CS.PathManager, CS.LoadFileUtils
            local packaged, patched = P.GetLuaFilePath('Höher/Привет.lua'), P.GetLuaFilePath('日本語/🃏.lua')
            local read = {}
            LF.LoadPersistOrStreamingAssetsBytes(patched, function(b) read.bytes = b end)
            return packaged, LF.LoadPersistOrStreamingAssetsFile(packaged), patched, read.bytes, read.bytes == "return '日本語 🃏'"
            """);
        Assert.Equal([packaged, "return 'Привет'", patched, "return '日本語 🃏'", true], r);
        Assert.Empty(Log.Messages(LogLevel.Error));
    }
}
