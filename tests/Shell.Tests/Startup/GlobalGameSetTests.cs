/*
 * Checks GlobalGameSet: how defaultMode decides between debug and release, the names it starts
 * with, and the preference that SetPackageMode writes. GetPackageMode has an effect besides its
 * result, as it also turns on ResourceManager.useBundleMode.
 */
namespace Shell.Tests.Startup;

public class GlobalGameSetTests
{
    /// <summary>
    /// Null and empty count as debug, but an unknown name such as "Other" does not.
    /// </summary>
    [Theory]
    [InlineData("Release", false)]
    [InlineData("Debug", true)]
    [InlineData("Release_Preview", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("release", false)]
    [InlineData("Other", false)]
    public void Package_mode_is_debug_for_debug_preview_and_empty_and_always_switches_to_bundles(string? mode, bool debug)
    {
        GlobalGameSet.defaultMode = mode!;
        // Cleared first, so the last check can pass only if the call switched it on.
        ResourceManager.useBundleMode = false;
        Assert.Equal(debug, GlobalGameSet.GetPackageMode());
        Assert.Equal(debug, GlobalGameSet.isDebugMode);
        Assert.True(ResourceManager.useBundleMode);
    }

    [Fact]
    public void Build_settings_start_with_their_names_and_set_package_mode_writes_the_preference()
    {
        using var f = new StartupFixture();
        Assert.Equal("Version", GlobalGameSet.packageVersionKey);
        Assert.Equal("versioninfo.txt", GlobalGameSet.versionFileName);
        Assert.Equal("ver.txt", GlobalGameSet.resSvnIdFileName);
        Assert.Equal("filelist.txt", GlobalGameSet.resListFileName);
        Assert.Equal("1.0.0", GlobalGameSet.versionId);
        Assert.Equal(2, (int)GlobalGameSet.PackageType.RELEASE_PREVIEW);
        GlobalGameSet.SetPackageMode("Debug");
        Assert.Equal("Debug", Prefs.GetString("PackageMode"));
    }
}
