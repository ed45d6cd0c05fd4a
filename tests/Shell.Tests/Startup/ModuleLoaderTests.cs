/*
 * Checks GamePlayState.CustomLoader, which finds the file for a Lua module in the package or the
 * patch folder. Folders writes different texts for the same module into both, so the string
 * returned by require tells which copy ran. The patch copy runs when its SHA-256 digest matches
 * the one stored through PatchRecord.Commit; with no record or another digest, the package copy
 * runs instead.
 */
using System.Text;
using LuaCore;

namespace Shell.Tests.Startup;

public class ModuleLoaderTests
{
    sealed class Folders : IDisposable
    {
        public readonly StartupFixture F = new();
        public readonly LuaEnv Env = new(LuaRegistry.Classes);

        public Folders()
        {
            ResourceManager.useBundleMode = true;
            // a.b.c exists in both folders, GameMain in the package alone.
            Write(Path.Combine(F.Package, "android", "Lua"), "a/b/c.lua", "return 'package'");
            Write(Path.Combine(F.Package, "android", "Lua"), "GameMain.lua", "return 'main'");
            Write(Path.Combine(F.Persistent, "patch", "Lua"), "a/b/c.lua", "return 'patch'");
            Env.AddLoader(GamePlayState.CustomLoader);
        }

        static void Write(string root, string relative, string text)
        {
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public void Dispose()
        {
            // The Lua state goes first, while the fixture whose folders its loader reads still
            // exists.
            Env.Dispose();
            F.Dispose();
        }
    }

    [Theory]
    [InlineData("GameMain", "GameMain.lua")]
    [InlineData("a.b.c", "a/b/c.lua")]
    public void A_module_name_becomes_a_path_below_the_Lua_folder(string module, string path)
    {
        using var d = new Folders();
        // The loader takes the name by ref and overwrites it with the relative path, so a.b.c
        // comes back as a/b/c.lua.
        var name = module;
        Assert.NotNull(GamePlayState.CustomLoader(ref name));
        Assert.Equal(path, name);
    }

    /// <summary>
    /// Hashes the UTF-8 bytes without a byte order mark, which is also how File.WriteAllText stores
    /// the text, so the digest of a text equals that of its file.
    /// </summary>
    static string Digest(string text) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The first value is the text whose digest is recorded, the second the copy expected to run.
    /// The file in the patch folder is the same in all three rows; only the record differs.
    /// </summary>
    [Theory]
    [InlineData(null, "package")]
    [InlineData("return 'patch'", "patch")]
    [InlineData("return 'other'", "package")]
    public void The_patch_folder_copy_runs_only_when_a_verified_patch_wrote_those_bytes(string? recorded, string expected)
    {
        using var d = new Folders();
        if (recorded is not null) PatchRecord.Commit(1, new Dictionary<string, string?> { ["Lua/a/b/c.lua"] = Digest(recorded) });
        Assert.Equal(expected, d.Env.DoString("return require('a.b.c')")[0]);
        // Lua keeps loaded modules in package.loaded, so the entry is cleared to make require call
        // the loader again. Two refusals with one warning show that the warning is not repeated.
        d.Env.DoString("package.loaded['a.b.c'] = nil");
        Assert.Equal(expected, d.Env.DoString("return require('a.b.c')")[0]);
        var warnings = d.F.Log.Messages(LogLevel.Warning).Where(m => m.Contains("Lua/a/b/c.lua", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected == "patch" ? 0 : 1, warnings.Count);
    }

    [Fact]
    public void A_file_changed_after_the_verified_apply_is_refused_and_a_later_delete_drops_it_from_the_record()
    {
        using var d = new Folders();
        PatchRecord.Commit(1, new Dictionary<string, string?> { ["Lua/a/b/c.lua"] = Digest("return 'patch'") });
        // The record still holds the digest of the earlier text, so this content no longer
        // matches.
        File.WriteAllText(Path.Combine(d.F.Persistent, "patch", "Lua", "a", "b", "c.lua"), "return 'tampered'");
        Assert.Equal("package", d.Env.DoString("return require('a.b.c')")[0]);

        // The recorded bytes are put back, so the refusal below can come only from the null entry,
        // which removes the file from the record.
        File.WriteAllText(Path.Combine(d.F.Persistent, "patch", "Lua", "a", "b", "c.lua"), "return 'patch'");
        PatchRecord.Commit(2, new Dictionary<string, string?> { ["Lua/a/b/c.lua"] = null });
        d.Env.DoString("package.loaded['a.b.c'] = nil");
        Assert.Equal("package", d.Env.DoString("return require('a.b.c')")[0]);
    }

    [Fact]
    public void A_missing_module_fails_with_the_runtimes_own_error_and_the_host_goes_on()
    {
        using var d = new Folders();
        var host = LuaManager.Instance;
        host.m_luaEnv = d.Env;
        // SafeDoString logs the Lua error with its prefix and does not throw. The assignment to x
        // afterwards shows that the same state still works.
        host.SafeDoString("require('no.such')");
        var error = Assert.Single(d.F.Log.Messages(LogLevel.Error), m => m.StartsWith("Lua exception : ", StringComparison.Ordinal));
        Assert.Contains("module 'no.such' not found", error);
        host.SafeDoString("x = 1");
        Assert.Equal(1L, d.Env.GetGlobal("x"));
        // The manager is shared, so it must let go of the environment that Folders is about to
        // dispose.
        host.m_luaEnv = null;
    }
}
