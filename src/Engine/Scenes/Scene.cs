/*
 * Keeps the loaded scenes, the build list and the active scene that receives new objects. Each
 * LoadScene overload ends in Load, which in Single mode first tears down what is loaded, then
 * makes the new scene active, runs its builder with waking suspended, wakes the new objects and
 * raises sceneLoaded. Roots moved to the DontDestroyOnLoad scene outlive that teardown, as Load
 * skips their scene. The state is static, and Reset empties it without destroying objects.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded set of root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => _roots.Count;

    /// <summary>
    /// A snapshot without destroyed roots, so Load can destroy roots while walking it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => _roots.Where(g => !g.destroyed).ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// The index counts positions after the removal: moving A to 2 in [A, B, C] leaves [B, C], and
    /// inserting at 2 gives [B, C, A]. Larger indexes end up last, negative ones first.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>
/// Scenes and the build list. A scene is built by code (a builder) or from data; loading it
/// builds every object first and then wakes them all, so every Awake runs before any Start.
/// </summary>
public static class SceneManager
{
    static readonly List<Scene> s_loaded = [];
    static readonly List<(string Name, Action<Scene> Build)> s_buildList = [];
    static Scene? s_active;
    static Scene? s_dontDestroy;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static int sceneCount => s_loaded.Count;
    public static int sceneCountInBuildSettings => s_buildList.Count;

    public static Scene GetActiveScene() => SceneForNewObjects;

    public static Scene GetSceneAt(int index) => s_loaded[index];

    /// <summary>
    /// Created on first use, so code that asks for the active scene before any load still gets one.
    /// </summary>
    internal static Scene SceneForNewObjects
    {
        get
        {
            if (s_active is null)
            {
                s_active = new Scene("Untitled", -1);
                s_loaded.Add(s_active);
            }
            return s_active;
        }
    }

    internal static void Reset()
    {
        s_loaded.Clear();
        s_buildList.Clear();
        s_active = null;
        s_dontDestroy = null;
        sceneLoaded = null;
    }

    /// <summary>Adds a scene to the build list; its build index is its position.</summary>
    public static int AddToBuild(string name, Action<Scene> build)
    {
        s_buildList.Add((name, build));
        return s_buildList.Count - 1;
    }

    /// <summary>
    /// The scene argument is ignored because SceneData builds into the active scene, which Load has
    /// already set to the new one.
    /// </summary>
    public static int AddToBuild(SceneData data) => AddToBuild(data.Name, _ => data.Build());

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // With duplicate names the earliest entry wins; later ones are reachable by index only.
        var index = s_buildList.FindIndex(s => s.Name == name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        return LoadScene(index, mode);
    }

    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= s_buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} is not in the build list.");
        var (name, build) = s_buildList[buildIndex];
        return Load(name, buildIndex, mode, build);
    }

    /// <summary>Loads a scene that is not in the build list.</summary>
    public static Scene LoadScene(SceneData data, LoadSceneMode mode = LoadSceneMode.Single) =>
        Load(data.Name, -1, mode, _ => data.Build());

    static Scene Load(string name, int buildIndex, LoadSceneMode mode, Action<Scene> build)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in s_loaded.ToArray())
            {
                if (ReferenceEquals(s, s_dontDestroy)) continue;
                foreach (var root in s.GetRootGameObjects()) World.DestroyGameObject(root, disableFirst: true);
                s.isLoaded = false;
                s_loaded.Remove(s);
            }
            s_active = null;
        }
        var scene = new Scene(name, buildIndex);
        s_loaded.Add(scene);
        var previous = s_active;
        s_active = scene;
        // Taken after the teardown and before the build, so ObjectsSince covers what the builder
        // makes.
        int mark = World.ObjectMark;
        using (World.SuspendWake()) build(scene);
        // Restored before waking, so SceneForNewObjects already gives the previous scene when the
        // Awakes run. With no previous scene, the additive one stays active.
        if (mode == LoadSceneMode.Additive && previous is not null) s_active = previous;
        World.WakeAll(World.ObjectsSince(mark));
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public static void SetActiveScene(Scene scene)
    {
        // A scene that Load has torn down is ignored without an error.
        if (scene.isLoaded) s_active = scene;
    }

    internal static void MoveToDontDestroyOnLoad(GameObject root)
    {
        if (s_dontDestroy is null)
        {
            s_dontDestroy = new Scene("DontDestroyOnLoad", -1);
            s_loaded.Add(s_dontDestroy);
        }
        if (ReferenceEquals(root.scene, s_dontDestroy)) return;
        // root.scene tells which list to take it from, so the removal comes before the move.
        root.scene.RemoveRoot(root);
        World.MoveToScene(root, s_dontDestroy);
        s_dontDestroy.AddRoot(root);
    }
}
