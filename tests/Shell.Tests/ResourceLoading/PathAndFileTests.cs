/*
 * Checks how bundle and Lua names turn into file paths, and how files and served addresses are
 * read. The path tests build a fixture each, because the platform and bundle mode vary and must be
 * set before a path is asked for. The reader tests share one fixture setup and compare the
 * blocking forms, which return their result, with the callback forms, some of which need a
 * RoutineHost in the scene and frames to step. In both groups a failure shows as an empty or null
 * answer plus a logged error, apart from an empty bundle name, which throws.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using LogLevel = Engine.LogLevel;

namespace Shell.Tests.ResourceLoading;

public sealed class PathManagerTests
{
    static readonly char Sep = Path.DirectorySeparatorChar;

    [Theory]
    [InlineData("both", true, true, "patch")]
    [InlineData("packageOnly", false, true, "package")]
    [InlineData("neither", false, false, "package")]
    public void Bundle_paths_prefer_the_patch_folder(string name, bool inPatch, bool inPackage, string expected)
    {
        using var fx = new LoaderFixture();
        // Built with plain slashes instead of Path.Combine because the result is compared as text,
        // and bundle mode joins its folders with a slash on each platform.
        var patch = fx.Persistent + "/patch/" + name;
        var package = fx.Package + "/android/" + name;
        if (inPatch) { Directory.CreateDirectory(fx.Persistent + "/patch"); File.WriteAllText(patch, "p"); }
        if (inPackage) File.WriteAllText(package, "a");
        Assert.Equal(expected == "patch" ? patch : package, PathManager.GetBundlePath(name));
    }

    [Fact]
    public void Lua_modules_resolve_under_Lua_and_an_empty_bundle_name_is_an_argument_error()
    {
        using var fx = new LoaderFixture();
        var rel = "a" + Sep + "b.lua";
        // The expected text mixes both separators: a slash up to the Lua folder, then the
        // platform's own. No patch file exists yet, so the package folder is the answer; once the
        // file is written below, the same name resolves to the patch folder.
        Assert.Equal(fx.Package + "/android/Lua" + Sep + rel, PathManager.GetLuaFilePath(rel));
        Directory.CreateDirectory(Path.Combine(fx.Persistent, "patch", "Lua", "a"));
        File.WriteAllText(Path.Combine(fx.Persistent, "patch", "Lua", "a", "b.lua"), "return 1");
        Assert.Equal(fx.Persistent + "/patch/Lua" + Sep + rel, PathManager.GetLuaFilePath(rel));
        // An empty relative name gives the folder itself with its trailing separator.
        Assert.Equal(fx.Package + "/android/Lua" + Sep, PathManager.GetLuaFilePath(""));
        // Comparing the whole message also fixes that no parameter name is attached, since
        // ArgumentException would append it to the text.
        Assert.Equal("args is error!", Assert.Throws<ArgumentException>(() => PathManager.GetBundlePath("")).Message);
    }

    [Fact]
    public void Outside_bundle_mode_paths_are_the_package_platform_folder_and_the_data_folder()
    {
        using var fx = new LoaderFixture(bundleMode: false);
        Assert.Equal(fx.Package + Sep + "android" + Sep + "x.bundle", PathManager.GetBundlePath("x.bundle"));
        // Outside bundle mode, Lua comes from the data folder and not from the package's platform
        // folder.
        Assert.Equal(Application.dataPath + Sep + "Lua" + Sep + "GameMain.lua", PathManager.GetLuaFilePath("GameMain.lua"));
        Assert.Equal("android", PathManager.GetPlatformFileName());
    }

    /// <summary>
    /// LinuxPlayer has no folder of its own and shares the android one, which is also the fixture's
    /// default.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "/pc/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/ios/")]
    [InlineData(RuntimePlatform.Android, "/android/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/android/")]
    public void The_package_search_folder_follows_the_platform(RuntimePlatform platform, string folder)
    {
        using var fx = new LoaderFixture(platform: platform);
        Assert.Equal(fx.Package + folder + "m.txt", PathManager.GetBundlePath("m.txt"));
    }

    /// <summary>
    /// Covers a name that climbs at once, one that enters a folder and then climbs past it, and a
    /// rooted one.
    /// </summary>
    [Theory]
    [InlineData("../secret.bundle")]
    [InlineData("a/../../secret.bundle")]
    [InlineData("/etc/passwd")]
    public void Names_that_leave_their_folder_are_refused(string name)
    {
        using var fx = new LoaderFixture();
        Assert.Equal("", PathManager.GetBundlePath(name));
        Assert.Equal("", PathManager.GetLuaFilePath(name));
        Assert.Equal("", PathManager.GetBundleEditorPath(name));
        // One error for each of the three calls above, each naming the refused path.
        Assert.Equal(3, fx.Log.Messages(LogLevel.Error).Count(m => m == PathManager.RefusedPathError + name));
    }
}

public sealed class LoadFileUtilsTests : IDisposable
{
    readonly LoaderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    string FileWith(string name, byte[] bytes)
    {
        var p = Path.Combine(_fx.Root, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void Blocking_readers_strip_a_BOM_and_answer_empty_for_a_missing_file()
    {
        var p = FileWith("bom.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", LoadFileUtils.LoadPersistOrStreamingAssetsFile(p));
        // The byte reader keeps the three BOM bytes, so the length is 3 + 2 = 5; only the text
        // reader strips them.
        Assert.Equal(5, LoadFileUtils.LoadProtoOrLuaByte(p)!.Length);
        var missing = Path.Combine(_fx.Root, "missing.txt");
        Assert.Equal("", LoadFileUtils.LoadPersistOrStreamingAssetsFile(missing));
        Assert.Null(LoadFileUtils.LoadPersistOrStreamingAssetsFileByte(missing));
        Assert.Equal("", LoadFileUtils.LoadProtoOrLua("not a path or address"));
        // Three failures were logged: the missing file read as text, the same file read as bytes,
        // and the string that is neither a path nor an address.
        Assert.Equal(3, _fx.Log.Messages(LogLevel.Error).Count(m => m.StartsWith(LoadFileUtils.ReadErrorPrefix, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_late_error_from_the_server_reads_as_nothing()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapGet("/broken.txt", (HttpContext c) => { c.Response.StatusCode = 500; return c.Response.WriteAsync("error page"); });
        app.MapGet("/good.txt", () => "served");
        await app.StartAsync();
        var baseUrl = app.Urls.First();

        Assert.Equal("served", LoadFileUtils.LoadPersistOrStreamingAssetsFile(baseUrl + "/good.txt"));
        // The error response has a body, and its text must not reach the caller as if it were the
        // file.
        Assert.Equal("", LoadFileUtils.LoadPersistOrStreamingAssetsFile(baseUrl + "/broken.txt"));
        Assert.Null(LoadFileUtils.LoadPersistOrStreamingAssetsFileByte(baseUrl + "/broken.txt"));
        Assert.Equal(2, _fx.Log.Messages(LogLevel.Error).Count());

        // The callback forms below run as routines on this component, so it must exist before they
        // are called.
        new GameObject("host").AddComponent<RoutineHost>();
        var results = new List<string?>();
        LoadFileUtils.LoadStreamingAssetsString(baseUrl + "/broken.txt", results.Add);
        LoadFileUtils.LoadStreamingAssetsString(baseUrl + "/good.txt", results.Add);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The server answers in real time while the routines advance only with the manual frames,
        // so the loop does both: it steps a frame, then waits briefly. The deadline stops a lost
        // callback from hanging the test.
        while (results.Count < 2 && DateTime.UtcNow < deadline) { _fx.Step(); await Task.Delay(5); }
        // Sorted because the two reads may finish in either order; the empty string comes first.
        Assert.Equal(["", "served"], results.OrderBy(r => r));
        await app.StopAsync();
    }

    [Fact]
    public void The_callback_form_calls_back_exactly_once_even_when_the_callback_throws()
    {
        var p = FileWith("plain.txt", Encoding.UTF8.GetBytes("content"));
        var calls = new List<string?>();
        // The callback records its call before throwing, so a retry after the exception would show
        // as a second entry.
        LoadFileUtils.LoadPersistOrStreamingAssetsString(p, s => { calls.Add(s); throw new InvalidOperationException("cb"); });
        Assert.Equal(["content"], calls);
        Assert.Single(_fx.Log.Messages(LogLevel.Exception));

        var bytes = new List<byte[]?>();
        LoadFileUtils.LoadPersistOrStreamingAssetsBytes(Path.Combine(_fx.Root, "missing.bin"), bytes.Add);
        Assert.Equal([null], bytes); // no routine host in the scene
        var routed = new List<string?>();
        // The file exists, yet this form needs a host even for a local path, so without one it
        // gives the empty answer.
        LoadFileUtils.LoadStreamingAssetsString(p, routed.Add);
        Assert.Equal([""], routed); // answered inside the call, as a failed read
        Assert.Equal(2, _fx.Log.Messages(LogLevel.Error).Count(m => m.EndsWith(LoadFileUtils.NoRoutineHostError, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_routine_forms_read_through_the_host_and_answer_once_for_a_missing_file()
    {
        new GameObject("host").AddComponent<RoutineHost>();
        var texts = new List<string?>();
        var bytes = new List<byte[]?>();
        LoadFileUtils.LoadPersistOrStreamingAssetsString(Path.Combine(_fx.Root, "gone.txt"), texts.Add);
        LoadFileUtils.LoadStreamingAssetsBytes(FileWith("b.bin", [1, 2, 3]), bytes.Add);
        // The routine forms deliver their answers as frames pass; stepping beyond the first would
        // also expose a repeated callback.
        _fx.Step(3);
        Assert.Equal([""], texts);
        Assert.Equal([1, 2, 3], Assert.Single(bytes)!);
        var routine = LoadFileUtils.LoadStreamingAssetsStringImpl("x", _ => { });
        // Iterator methods in C# don't support Reset, so a routine can't be rewound and must be
        // created anew for another read.
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }
}
