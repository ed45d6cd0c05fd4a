using Platform.Analytics;

namespace App;

/// <summary>The scene the program starts with: the one seam that decides what runs first.</summary>
public static class FirstScene
{
    public const string SceneFolder = "Scenes";
    public const string SceneFile = "FirstScene.json";
    /// <summary>Optional local JSON file of remote-configuration overrides, a path relative to the package folder.</summary>
    public const string RemoteConfigOverridesKey = "remoteConfigOverrides";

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
        var path = Path.Combine(settings.PackageDir, SceneFolder, SceneFile);
        SceneData data;
        try
        {
            data = SceneData.Load(path);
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
