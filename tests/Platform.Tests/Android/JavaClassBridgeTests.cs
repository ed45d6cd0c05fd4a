using Platform.Android;

namespace Platform.Tests.Android;

public sealed class JavaClassBridgeTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("java-bridge-").FullName;

    public void Dispose()
    {
        // Without this, a test that fails between Register and its own Reset would leave its
        // answer in place for the next one.
        JavaClassBridge.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_desktop_plugin_answers_the_free_megabytes_of_the_persistent_data_volume()
    {
        using var player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(_root, "data"), PackagePath = _root });
        long answered = new AndroidJavaClass("com.kestrun.tessaro.extendlib.Utility").CallStatic<long>("GetFreeDiskSpace");
        long measured = new DriveInfo(Application.persistentDataPath).AvailableFreeSpace / (1024 * 1024);
        // Other processes write to the same disk meanwhile.
        Assert.InRange(answered, measured - 64, measured + 64);

        // A removed persistent folder is measured on its parent's volume rather than failing the disk wait.
        Directory.Delete(Application.persistentDataPath, true);
        // The earlier measurement still holds, because the parent folder lies on the same volume
        // as the deleted one.
        Assert.InRange(new AndroidJavaClass(JavaClassBridge.UtilityClass).CallStatic<long>("GetFreeDiskSpace"), measured - 64, measured + 64);
    }

    [Fact]
    public void Unknown_classes_and_methods_and_another_return_type_throw_like_the_java_side()
    {
        var unknownClass = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Nothing").CallStatic<long>("GetFreeDiskSpace"));
        Assert.Contains("ClassNotFoundException", unknownClass.Message);
        var utility = new AndroidJavaClass(JavaClassBridge.UtilityClass);
        Assert.Contains("NoSuchMethodError", Assert.Throws<AndroidJavaException>(() => utility.CallStatic<long>("GetTotalDiskSpace")).Message);
        // The entry answers a long, and asking for an int throws rather than converting the
        // number.
        Assert.Throws<AndroidJavaException>(() => utility.CallStatic<int>(JavaClassBridge.FreeDiskSpaceMethod));
    }

    [Fact]
    public void A_registered_answer_replaces_the_desktop_entry_until_reset()
    {
        var utility = new AndroidJavaClass(JavaClassBridge.UtilityClass);
        JavaClassBridge.Register(JavaClassBridge.UtilityClass, JavaClassBridge.FreeDiskSpaceMethod, () => 42L);
        Assert.Equal(42L, utility.CallStatic<long>(JavaClassBridge.FreeDiskSpaceMethod));
        // Unregister does not bring the desktop entry back: the name stays unanswered, and throws,
        // until Reset restores the built-in one.
        JavaClassBridge.Unregister(JavaClassBridge.UtilityClass, JavaClassBridge.FreeDiskSpaceMethod);
        Assert.Throws<AndroidJavaException>(() => utility.CallStatic<long>(JavaClassBridge.FreeDiskSpaceMethod));
        JavaClassBridge.Reset();
        Assert.True(utility.CallStatic<long>(JavaClassBridge.FreeDiskSpaceMethod) >= 0);
    }
}
