/*
 * Checks the Lua zlib module against the compression streams of .NET, in both directions, and
 * against known checksums. Data compressed in Lua is unpacked by .NET and the reverse, with the
 * input fed in pieces so that state kept between calls is exercised. Binary results come back as
 * hex text. Window bits are pasted into the scripts as Lua source, which is why the theories pass
 * them as strings, "nil" included.
 */
using System.IO.Compression;
using LuaCore.Modules;

namespace LuaCore.Tests;

public sealed class ZlibModuleTests : IDisposable
{
    readonly LuaEnv _env = new([]);

    public ZlibModuleTests()
    {
        _env.Preload(new ZlibModule());
        _env.DoString(ModuleTestLua.Hex);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Contains multi-byte characters, so the byte length differs from the character count and a
    /// split may fall inside a character.
    /// </summary>
    static readonly byte[] Text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => $"line {i} — ✓ données\n")));

    /// <summary>
    /// Picks the .NET stream for the container: bare deflate for "raw", a gzip header and trailer
    /// for "gzip", and zlib for the rest.
    /// </summary>
    static Func<Stream, Stream> Decompressor(string format) => format switch
    {
        "raw" => s => new DeflateStream(s, CompressionMode.Decompress),
        "gzip" => s => new GZipStream(s, CompressionMode.Decompress),
        _ => s => new ZLibStream(s, CompressionMode.Decompress),
    };

    static Func<Stream, Stream> Compressor(string format) => format switch
    {
        "raw" => s => new DeflateStream(s, CompressionLevel.Optimal),
        "gzip" => s => new GZipStream(s, CompressionLevel.Optimal),
        _ => s => new ZLibStream(s, CompressionLevel.Optimal),
    };

    [Theory]
    [InlineData("nil", "zlib")]
    [InlineData("15", "zlib")]
    [InlineData("-15", "raw")]
    [InlineData("31", "gzip")]
    public void Deflated_in_pieces_reads_back_with_the_base_library(string windowBits, string format)
    {
        _env.SetGlobal("DATA", Text);
        // The "sync" call must hand over the output pending so far, hence the check that b is not
        // empty. The "finish" call adds no input but writes the end of the stream, so all three
        // pieces must be joined in order. Both byte counts are running totals for the stream, not
        // for the last call.
        var r = _env.DoString($$"""
            local zlib = require("zlib")
            local stream = zlib.deflate(9, {{windowBits}})
            local half = #DATA // 2
            local a, eofA = stream(DATA:sub(1, half))
            local b = stream(DATA:sub(half + 1), "sync")
            local c, eof, bytesIn, bytesOut = stream("", "finish")
            local out = a .. b .. c
            return hex(out), eofA, eof, bytesIn, bytesOut == #out, #b > 0
            """);
        var deflated = Convert.FromHexString((string)r[0]!);
        Assert.Equal([false, true, (long)Text.Length, true, true], r[1..]);
        using var z = Decompressor(format)(new MemoryStream(deflated));
        var output = new MemoryStream();
        z.CopyTo(output);
        Assert.Equal(Text, output.ToArray());
    }

    [Theory]
    [InlineData("nil", "zlib")]
    [InlineData("nil", "gzip")]
    [InlineData("-15", "raw")]
    public void The_base_library_s_streams_inflate_in_pieces_of_any_size(string windowBits, string format)
    {
        var sink = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because closing it writes
        // the final block and trailer. ToArray still works on the closed memory stream.
        using (var z = Compressor(format)(sink)) z.Write(Text);
        var deflated = sink.ToArray();
        _env.SetGlobal("DATA", deflated);
        // Seven-byte pieces split even the ten-byte gzip header across calls. With nil the
        // inflater finds out for itself whether the data is zlib or gzip; raw data has no header,
        // so it needs -15. The last call passes nothing and just reads the end flag and the
        // totals.
        var r = _env.DoString($$"""
            local stream = require("zlib").inflate({{windowBits}})
            local parts, eofs = {}, {}
            for i = 1, #DATA, 7 do
                local out, eof = stream(DATA:sub(i, i + 6))
                parts[#parts + 1] = out
                eofs[#eofs + 1] = tostring(eof)
            end
            local after, eofAfter, bytesIn, bytesOut = stream("")
            return hex(table.concat(parts)), eofs[1], eofAfter, bytesIn, bytesOut
            """);
        Assert.Equal(Text, Convert.FromHexString((string)r[0]!));
        Assert.Equal("false", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal((long)deflated.Length, r[3]);
        Assert.Equal((long)Text.Length, r[4]);
    }

    [Fact]
    public void Checksums_match_the_published_check_values_and_run_on()
    {
        // Each call to crc32 or adler32 returns a function with its own running state, so "1234"
        // followed by "56789" gives the checksum of "123456789". A fresh CRC over no bytes is 0.
        var r = _env.DoString("""
            local zlib = require("zlib")
            local crc, adler = zlib.crc32(), zlib.adler32()
            crc("1234") adler("1234")
            return crc("56789"), adler("56789"), zlib.crc32()(""), zlib.adler32()("Wikipedia")
            """);
        Assert.Equal([0xCBF43926L, 0x091E01DEL, 0L, 0x11E60398L], r);
    }

    [Fact]
    public void Misuse_and_broken_data_are_Lua_errors_at_the_caller_s_line()
    {
        // The bytes 120 and 156 form a valid zlib header, so the failure comes from the body: the
        // low bits of "n" (0x6E) select the reserved block type 3. The final call shows that a
        // broken inflater keeps failing, even on empty input.
        var r = _env.DoString("""
            local zlib = require("zlib")
            local function try(f) local ok, e = pcall(f) return e end
            local d = zlib.deflate()
            d("x", "finish")
            local inflate = zlib.inflate()
            return try(function() zlib.deflate(12) end),
                   try(function() d("more") end),
                   try(function() zlib.deflate()("x", "later") end),
                   try(function() inflate("\120\156not deflate data at all") end),
                   try(function() inflate("") end)
            """);
        Assert.Equal("[string \"chunk\"]:6: bad argument #1 to 'deflate' (level out of range)", r[0]);
        Assert.Equal("[string \"chunk\"]:7: deflate: the stream is already finished", r[1]);
        Assert.Equal("[string \"chunk\"]:8: bad argument #2 to 'deflate' (invalid option 'later')", r[2]);
        Assert.Equal("[string \"chunk\"]:9: inflate: invalid compressed data", r[3]);
        Assert.Equal("[string \"chunk\"]:10: inflate: invalid compressed data", r[4]);
    }
}

/// <summary>
/// The hex function has to be run in an environment before scripts call it. Its outer parentheses
/// drop the match count that gsub also returns, so hex adds exactly one value to a result list.
/// </summary>
static class ModuleTestLua
{
    /// <summary>Lua strings reach the tests as hex, byte for byte.</summary>
    public const string Hex = """
        function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
        """;
}
