/*
 * Checks how the machine readies the persistent data folder: when the folder is kept, when it is
 * wiped and given the package's markers again, and what a full disk, a failed copy or a disabled
 * hot update lead to. A test first lays out package and persistent files and then enters
 * PrepareGameState, which compares the two sides. From there it steps frames until
 * CheckRemoteState is reached or the dialog shows. The dialog helpers go through the static
 * instance of the updater dialog, so they need no reference to it.
 */
using Engine.UI;
using Platform.Android;

namespace Shell.Tests.HotUpdate;

public class PrepareGameStateTests
{
    const string DataVersion = "20035";

    /// <summary>Steps past the fade that follows a good folder or a good copy.</summary>
    static void StepUntilCheckRemote(FirstRunFixture f, Tinker tinker) =>
        f.StepUntil(() => FirstRunFixture.CurrentState(tinker) is CheckRemoteState);

    static bool DialogShown() => UIGameUpdaterPop.Instance!.transform.Find("ImgBg")!.gameObject.activeSelf;

    static string DialogContent() => UIGameUpdaterPop.Instance!.transform.Find("ImgBg/content")!.GetComponent<RichText>()!.text;

    /// <summary>
    /// Invokes the click handlers directly, so their effect, such as a restarted state, is in place
    /// when this returns.
    /// </summary>
    static void Press(string button) => UIGameUpdaterPop.Instance!.transform.Find("ImgBg/" + button)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// The folder is kept when its data version equals the package's, the package level is above 0
    /// and the local level is a number not below it. A line break after the number does no harm:
    /// "5\n" against "3" is kept. Package level 0 wipes even a local level of 3.
    /// </summary>
    [Theory]
    [InlineData("fresh install", null, null, "3", false)]
    [InlineData("data version of another package", "20034", "3", "3", false)]
    [InlineData("local level equals the package's", DataVersion, "3", "3", true)]
    [InlineData("local level above the package's", DataVersion, "5\n", "3", true)]
    [InlineData("local level below the package's", DataVersion, "2", "3", false)]
    [InlineData("package level 0", DataVersion, "3", "0", false)]
    [InlineData("package level empty", DataVersion, "3", "", false)]
    [InlineData("local marker not a number", DataVersion, "x", "3", false)]
    [InlineData("data version not a number", "v2", "3", "3", false)]
    public void A_folder_is_kept_only_when_it_matches_the_package_and_otherwise_wiped_and_prepared_again(
        string _, string? ver, string? localLevel, string packageLevel, bool kept)
    {
        using var f = new FirstRunFixture();
        var tinker = f.HostWithServerList("1.2.35");
        f.PackageFile("ver.txt", DataVersion);
        f.PackageFile("patch_ver.txt", packageLevel);
        // A null leaves the marker out, as on a device where nothing has been installed yet.
        if (ver is not null) f.PersistentFile("ver.txt", ver);
        if (localLevel is not null) f.PersistentFile("patch/patch_ver.txt", localLevel);
        var patched = f.PersistentFile("patch/Lua/old.lua", "x");
        // Downloads waiting in the temporary folder share the fate of the patches: a wipe takes
        // both.
        var download = f.PersistentFile("Temp/patch/1.zip", "x");

        tinker.ChangeState<PrepareGameState>();
        StepUntilCheckRemote(f, tinker);

        Assert.Equal(kept, File.Exists(patched));
        Assert.Equal(kept, File.Exists(download));
        if (!kept)
        {
            Assert.Equal(DataVersion, File.ReadAllText(Path.Combine(f.Persistent, "ver.txt")));
            Assert.Equal(packageLevel, File.ReadAllText(Path.Combine(f.Persistent, "patch", "patch_ver.txt")));
            Assert.Contains("CopyFirstAsset success!", f.Log.Messages(LogLevel.Info));
        }
        // Unreadable markers count as a mismatch and are not logged as errors.
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_folders_are_wiped_before_the_disk_wait_and_the_markers_copied_once_space_is_free()
    {
        using var f = new FirstRunFixture();
        var tinker = f.HostWithServerList("1.2.35");
        f.PackageFile("ver.txt", DataVersion);
        f.PackageFile("patch_ver.txt", "1");
        var patched = f.PersistentFile("patch/a.txt", "x");
        // The registered function reads this variable at each call, so assigning it later changes
        // what the device answers.
        long free = 99;
        JavaClassBridge.Register(JavaClassBridge.UtilityClass, JavaClassBridge.FreeDiskSpaceMethod, () => free);

        tinker.ChangeState<PrepareGameState>();
        f.Player.Step(5, 1f / 60f);

        // Both are gone while the wait still lasts. A stop at this point leaves no ver.txt, which
        // the next start treats like a fresh install.
        Assert.False(File.Exists(patched));
        Assert.False(File.Exists(Path.Combine(f.Persistent, "ver.txt")));
        free = 100;
        // The wait tests the space again when OK is pressed, so raising the number alone does not
        // end it once the box is up.
        if (DialogShown()) Press("leftBtn");
        StepUntilCheckRemote(f, tinker);
        Assert.Equal("1", File.ReadAllText(Path.Combine(f.Persistent, "patch", "patch_ver.txt")));
    }

    [Fact]
    public void A_failed_copy_offers_a_restart_whose_OK_runs_the_test_again_in_the_same_state()
    {
        using var f = new FirstRunFixture();
        var tinker = f.HostWithServerList("1.2.35");
        // The package has no ver.txt, so copying the markers fails until the test adds the file
        // further down.
        f.PackageFile("patch_ver.txt", "1");

        tinker.ChangeState<PrepareGameState>();
        var state = FirstRunFixture.CurrentState(tinker);
        f.StepUntil(DialogShown);
        Assert.Contains("LAUNCH_PATCH_RESTART_GAME", DialogContent());
        Assert.Contains("CopyFirstAsset failed!", f.Errors);

        Press("leftBtn");
        f.StepUntil(DialogShown);
        // A second error line shows that OK ran the copy again and did not merely reopen the box.
        Assert.Equal(2, f.Errors.Count(e => e == "CopyFirstAsset failed!"));

        f.PackageFile("ver.txt", DataVersion);
        Press("leftBtn");
        // The retry restarts the existing state object; no new one is built.
        Assert.Same(state, FirstRunFixture.CurrentState(tinker));
        StepUntilCheckRemote(f, tinker);
        Assert.Equal(DataVersion, File.ReadAllText(Path.Combine(f.Persistent, "ver.txt")));
    }

    [Fact]
    public void Cancel_on_the_restart_dialog_quits()
    {
        using var f = new FirstRunFixture();
        var tinker = f.HostWithServerList("1.2.35");
        bool quitting = false;
        Application.quitting += () => quitting = true;

        // Neither marker is in the package, so the copy fails and the restart dialog opens.
        tinker.ChangeState<PrepareGameState>();
        f.StepUntil(DialogShown);
        Press("rightBtn");

        Assert.True(quitting);
    }

    [Fact]
    public void With_hot_update_off_the_machine_goes_straight_to_the_game_and_touches_nothing()
    {
        using var f = new FirstRunFixture();
        var tinker = f.HostWithServerList("1.2.35");
        var patched = f.PersistentFile("patch/a.txt", "x");
        // The folder holds no markers, so the prepare step would wipe it; the surviving file
        // therefore shows that the step was skipped.
        TinkerUtil.openHotUpdate = false;

        tinker.ChangeState<PrepareGameState>();
        f.Player.Step(5, 1f / 60f);

        // No current state means that the machine has finished.
        Assert.Null(FirstRunFixture.CurrentState(tinker));
        Assert.True(File.Exists(patched));
    }
}
