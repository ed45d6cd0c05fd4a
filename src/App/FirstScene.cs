using Platform.Analytics;

namespace App;

/// <summary>The scene the program starts with: the one seam that decides what runs first.</summary>
public static class FirstScene
{
    public const string SceneFolder = "Scenes";
    public const string SceneFile = "FirstScene.json";
    /// <summary>Optional local JSON file of remote-configuration overrides, a path relative to the package folder.</summary>
    public const string RemoteConfigOverridesKey = "remoteConfigOverrides";

    static (string Path, Task<SceneData> Reading)? s_reading;

    /// <summary>
    /// Starts reading and parsing the scene file on the thread pool, while the player is made; <see cref="Load"/>
    /// takes the result (or reads the file itself when nothing was started for that path).
    /// </summary>
    public static void Prepare(string packageDir)
    {
        var path = PathIn(packageDir);
        s_reading = (path, Task.Run(() => SceneData.Load(path)));
    }

    static string PathIn(string packageDir) => Path.Combine(packageDir, SceneFolder, SceneFile);

    /// <summary>
    /// Builds the start-up scene from the package data; every object in it wakes before any starts. False, with
    /// the reason logged, when the file cannot be read or holds a value of the wrong type; nothing is built then.
    /// </summary>
    public static bool Load(AppSettings settings)
    {
        FirebaseHelper.Services = new LocalAnalyticsPlatform(new LocalRemoteConfig
        {
            OverridesPath = ResolveInPackage(settings, settings.Values.Get(RemoteConfigOverridesKey)),
        });
        var path = PathIn(settings.PackageDir);
        var reading = s_reading is { } started && started.Path == path ? started.Reading : null;
        s_reading = null;
        SceneData data;
        try
        {
            data = reading is null ? SceneData.Load(path) : reading.GetAwaiter().GetResult();
        }
        catch (SceneDataException e)
        {
            Debug.LogError($"The first scene '{path}' could not be used: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Debug.LogError($"The first scene '{path}' could not be read: {e.Message}");
            return false;
        }
        // The start-up chain depends on every value here: one that does not fit stops start-up rather than being skipped.
        var problems = data.CheckFields();
        if (problems.Count > 0)
        {
            Debug.LogError($"The first scene '{path}' could not be used: {string.Join("; ", problems)}");
            return false;
        }
        SceneManager.LoadScene(SceneManager.AddToBuild(data));
        return true;
    }

    static string? ResolveInPackage(AppSettings settings, string? path) =>
        string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(Path.Combine(settings.PackageDir, path));
}
