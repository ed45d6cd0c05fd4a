/*
 * Checks how version texts and data version numbers turn into GameVersion values, and how
 * versioninfo.txt sets the build settings. The parsing tests call GameVersion directly. The file
 * tests write the file, start GetVersionInfo and pump frames until its callback has run, then read
 * the static GlobalGameSet fields.
 */
namespace Shell.Tests.Network;

public sealed class GameVersionTests : IAsyncLifetime
{
    NetFixture _f = null!;

    public Task InitializeAsync()
    {
        _f = new NetFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The file tests overwrite these static settings, so they are put back for whichever test
        // runs next.
        GlobalGameSet.defaultMode = GlobalGameSet.releaseMode;
        GlobalGameSet.versionId = "1.0.0";
        await _f.DisposeAsync();
    }

    /// <summary>
    /// The svn number is sub * 10000 + little, so 1.2.3 gives 20003. A fourth part is ignored in
    /// the numbers but stays in versionStr, and a null apk marks the rows where no version is
    /// returned.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1, 2, 3, 20003)]
    [InlineData("1.2.3.4", 1, 2, 3, 20003)]
    [InlineData("1.2", null, 0, 0, 0)]
    [InlineData("", null, 0, 0, 0)]
    [InlineData(null, null, 0, 0, 0)]
    [InlineData("1..3", null, 0, 0, 0)]
    [InlineData("1.x.3", null, 0, 0, 0)]
    public void A_version_text_needs_three_whole_number_parts(string? text, int? apk, int sub, int little, int svn)
    {
        var v = GameVersion.GetVersion(text);
        if (apk is null)
        {
            Assert.Null(v);
            return;
        }
        Assert.Equal((apk.Value, sub, little, svn, text), (v!.apkId, v.sub, v.little, v.svnId, v.versionStr));
    }

    /// <summary>
    /// The reverse split: 123456789 gives sub 12345 and little 6789. Zero and negative numbers
    /// count as 1. The number used, not the one passed in, becomes defaultSvnId.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1, "1.0.1", 1)]
    [InlineData(-5, 1, 0, 1, "1.0.1", 1)]
    [InlineData(20003, 1, 2, 3, "1.2.3", 20003)]
    [InlineData(123456789, 2, 12345, 6789, "2.12345.6789", 123456789)]
    public void A_data_version_number_builds_a_version_and_becomes_the_default(int n, int apk, int sub, int little, string text, int svn)
    {
        var v = GameVersion.GetVersion(n);
        Assert.Equal((apk, sub, little, svn, text), (v.apkId, v.sub, v.little, v.svnId, v.versionStr));
        Assert.Equal(svn, GameVersion.defaultSvnId);
    }

    /// <summary>
    /// The return value alone does not prove a full parse: with two or four parts it is true while
    /// the numbers stay 0. Empty text gives false and an apk of 1. The text itself is not kept, so
    /// versionStr is null.
    /// </summary>
    [Theory]
    [InlineData("1.2", true, 0, 0, 0)]
    [InlineData("1.2.3.4", true, 0, 0, 0)]
    [InlineData("4.5.6", true, 4, 5, 6)]
    [InlineData("", false, 1, 0, 0)]
    public void The_lenient_parse_wants_exactly_three_parts(string text, bool parsed, int apk, int sub, int little)
    {
        Assert.Equal(parsed, GameVersion.ParseVersion(text, out var v));
        Assert.Equal((apk, sub, little, 0, (string?)null), (v.apkId, v.sub, v.little, v.svnId, v.versionStr));
        // A version compared with itself must not ask for an update, even when it is all zeros.
        Assert.False(GameVersion.IsNeedUpdateApk(v, v));
    }

    /// <summary>
    /// A file without a mode sets the mode to null and does not keep "Release"; an empty or missing
    /// file leaves both settings alone.
    /// </summary>
    [Theory]
    [InlineData("{\"versionId\":\"2.0.1\",\"mode\":\"Debug\",\"x\":1}", "Debug", "2.0.1")]
    [InlineData("{\"versionId\":\"2.0.1\"}", null, "2.0.1")]
    [InlineData("", "Release", "1.0.0")]
    [InlineData(null, "Release", "1.0.0")]
    public void The_version_file_sets_the_build_settings_and_always_completes(string? content, string? mode, string version)
    {
        var path = Path.Combine(_f.PackageDir, "versioninfo.txt");
        if (content is not null) File.WriteAllText(path, content);
        int completed = 0;
        VersionManager.Instance.GetVersionInfo(() => completed++);
        _f.Pump(() => completed == 1);
        Assert.Equal((mode, version), (GlobalGameSet.defaultMode, GlobalGameSet.versionId));
        Assert.Contains(_f.Infos, m => m.StartsWith("GamePlayStateLog - GameLaunchState - versionMgr start time:", StringComparison.Ordinal));
        bool empty = string.IsNullOrEmpty(content);
        // The error line must appear for empty or missing content and must be absent otherwise.
        Assert.Equal(empty, _f.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message == "[ERROR] versionInfo=null  path:" + _f.PackageDir + "/versioninfo.txt"));
    }

    [Fact]
    public void The_version_file_is_read_from_the_file_list_source_folder()
    {
        var elsewhere = Path.Combine(_f.DataDir, "src");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "versioninfo.txt"), "{\"versionId\":\"3.1.4\",\"mode\":\"Debug\"}");
        // Redirected after the fixture is set up but before the read, so finding 3.1.4 shows that
        // the folder is looked up when the call is made.
        PathManager.fileListSrcPath = elsewhere;
        int completed = 0;
        VersionManager.Instance.GetVersionInfo(() => completed++);
        _f.Pump(() => completed == 1);
        Assert.Equal(("Debug", "3.1.4"), (GlobalGameSet.defaultMode, GlobalGameSet.versionId));
    }
}
