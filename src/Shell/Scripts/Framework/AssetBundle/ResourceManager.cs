using LuaCore;

/// <summary>
/// The asset loader: one shared, reference-counted operation per asset key, polled once per frame, unloaded once
/// every request has been given back. Its frame pass polls the operations that existed when the pass began, in
/// creation order; operations requested from a callback during the pass are first polled by the next pass.
/// Completion callbacks are called once; those never called (an operation unloaded or left when the loader
/// goes) are released with their operation.
/// </summary>
public class ResourceManager : ComponentSingleton<ResourceManager>
{
    public static readonly string manifestFileName = "manifest.txt";
    public const string EmptyKeyError = "LoadAssetAsync: no asset key";
    public const string OverReleaseError = "UnloadAsset: given back more often than it was taken: ";
    public static bool useBundleMode = false;

    readonly Dictionary<string, AssetOperation> m_Assets = new();
    readonly List<AssetOperation> m_AssetRequests = new();
    readonly List<AssetOperation> m_UnusedAssets = new();

    public void Initialize(string path, Action<bool>? callback)
    {
        LuaEnv.Once(callback);
        try
        {
            var result = !useBundleMode || BundleManager.Init(path);
            callback?.Invoke(result);
        }
        finally { LuaEnv.Release(callback); }
    }

    public AssetOperation? LoadAssetAsync(string path, [LuaRequired] Type? type, Action<AssetOperation>? onLoadCompleted) =>
        LoadAssetAsync(path, type, onLoadCompleted, false);

    public AssetOperation? LoadAssetAsync(string path, [LuaRequired] Type? type, Action<AssetOperation>? onLoadCompleted, bool sync)
    {
        LuaEnv.Once(onLoadCompleted);
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError(EmptyKeyError);
            // The caller still hears back, once, at the next pass like every request: no asset, an error.
            if (onLoadCompleted is not null)
            {
                var refused = AssetOperation.Refused("", EmptyKeyError);
                refused.completed = onLoadCompleted;
                m_AssetRequests.Add(refused);
            }
            return null;
        }
        if (m_Assets.TryGetValue(path, out var existing))
        {
            if (onLoadCompleted is not null) existing.completed += onLoadCompleted;
            existing.Retain();
            existing.DelayAsync();
            return existing;
        }
        AssetOperation op = useBundleMode ? new BundleAssetOperation() : new AssetOperation();
        op.url = path;
        op.assetType = type;
        op.Retain();
        if (onLoadCompleted is not null) op.completed += onLoadCompleted;
        m_Assets.Add(path, op);
        m_AssetRequests.Add(op);
        try
        {
            if (sync) op.LoadSync();
            else op.Load();
        }
        catch (Exception)
        {
            // A half-started operation must not stay registered: every later request for the key would get it.
            m_Assets.Remove(path);
            m_AssetRequests.Remove(op);
            if (op is BundleAssetOperation { bundle: { } b }) BundleManager.UnloadBundle(b);
            op.DropCallbacks();
            throw;
        }
        return op;
    }

    /// <summary>
    /// Gives one request back; the operation is unloaded by a later frame pass, never here. A give-back with
    /// nothing left to give back is a caller's fault: it is logged and changes nothing.
    /// </summary>
    public void UnloadAsset(AssetOperation? asset)
    {
        if (asset is null) return;
        if (asset.RefCount <= 0)
        {
            Debug.LogError(OverReleaseError + asset.url);
            return;
        }
        asset.Release();
    }

    protected override void Update()
    {
        int count = m_AssetRequests.Count;
        for (int i = 0; i < count;)
        {
            var op = m_AssetRequests[i];
            if (!op.Update() && op.RefCount <= 0)
            {
                m_AssetRequests.RemoveAt(i);
                m_UnusedAssets.Add(op);
                count--;
            }
            else i++;
        }

        foreach (var op in m_UnusedAssets)
        {
            // Requested again by a later callback of this pass: it is held again, so it stays (polled from the next pass).
            if (op.RefCount > 0)
            {
                m_AssetRequests.Add(op);
                continue;
            }
            if (m_Assets.TryGetValue(op.url, out var registered) && ReferenceEquals(registered, op)) m_Assets.Remove(op.url);
            op.Unload();
            // Never polled again: a callback set after its last poll would never run.
            op.DropCallbacks();
        }
        m_UnusedAssets.Clear();

        BundleManager.UpdateBundles();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var op in m_AssetRequests) op.DropCallbacks();
        foreach (var op in m_Assets.Values) op.DropCallbacks();
    }
}
