using System.Text;
using LuaCore;

namespace Shell.Tests.Startup;

public class ModuleLoaderTests
{
    sealed class Folders : IDisposable
    {
        public readonly StartupFixture F = new();
        public readonly LuaEnv Env = new(LuaRegistry.Classes);
        readonly Settings _saved = Settings.Current;

        public Folders()
        {
            ResourceManager.useBundleMode = true;
            Write(Path.Combine(F.Package, "android", "Lua"), "a/b/c.lua", "return 'package'");
            Write(Path.Combine(F.Package, "android", "Lua"), "GameMain.lua", "return 'main'");
            Write(Path.Combine(F.Persistent, "patch", "Lua"), "a/b/c.lua", "return 'patch'");
            Env.AddLoader(GamePlayState.CustomLoader);
        }

        static void Write(string root, string relative, string text)
        {
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, Encoding.UTF8);
        }

        public void Dispose()
        {
            Settings.Current = _saved;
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
        var name = module;
        Assert.NotNull(GamePlayState.CustomLoader(ref name));
        Assert.Equal(path, name);
    }

    [Theory]
    [InlineData(null, "package")]
    [InlineData("false", "package")]
    [InlineData("true", "patch")]
    public void The_patch_folder_copy_runs_only_when_the_setting_allows_it(string? setting, string expected)
    {
        using var d = new Folders();
        if (setting is not null) Settings.Current = new Settings(new Dictionary<string, string> { [GamePlayState.LuaFromPatchFolderKey] = setting });
        Assert.Equal(expected, d.Env.DoString("return require('a.b.c')")[0]);
    }

    [Fact]
    public void A_missing_module_fails_with_the_runtimes_own_error_and_the_host_goes_on()
    {
        using var d = new Folders();
        var host = LuaManager.Instance;
        host.m_luaEnv = d.Env;
        host.SafeDoString("require('no.such')");
        var error = Assert.Single(d.F.Log.Messages(LogLevel.Error), m => m.StartsWith("Lua exception : ", StringComparison.Ordinal));
        Assert.Contains("module 'no.such' not found", error);
        host.SafeDoString("x = 1");
        Assert.Equal(1L, d.Env.GetGlobal("x"));
        host.m_luaEnv = null;
    }
}
