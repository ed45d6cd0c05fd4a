/// <summary>
/// One reference-counted bundle operation per asset key, at most <see cref="k_MaxBundleLoadPerframe"/> file loads in
/// flight, and unloading of bundles nobody references (their dependencies one level per frame).
/// </summary>
public static class BundleManager
{
    public static readonly int k_MaxBundleLoadPerframe = 4;

    internal static BundleManifest bundleManifest = new();
    internal static readonly Dictionary<string, BundleOperation> s_Bundles = new(32);
    internal static readonly List<BundleOperation> s_BundleRequests = new(32);
    internal static readonly List<BundleOperation> s_Bundles2Load = new(8);
    internal static readonly List<BundleOperation> s_BundlesByLoading = new(8);
    static readonly List<BundleOperation> s_UnusedBundles = new(8);

    /// <summary>Reads the manifest; false, with an error logged and an empty manifest kept, when it cannot be used.</summary>
    public static bool Init(string path)
    {
        var resolved = PathManager.GetBundlePath(path);
        if (string.IsNullOrEmpty(resolved))
        {
            bundleManifest = new BundleManifest();
            return false;
        }
        var ok = BundleManifest.TryReadMainfest(resolved, out var manifest);
        bundleManifest = manifest;
        return ok;
    }

    public static string GetAssetBundleName(string path) => bundleManifest.Get(path)?.path ?? "";

    internal static BundleOperation? LoadBundleAsync(string url) => GetOrCreate(url, sync: false);

    /// <summary>The key's bundle operation, loaded now; registered with the bundle pass like the non-blocking path.</summary>
    internal static BundleOperation? LoadBundleSync(string url)
    {
        var op = GetOrCreate(url, sync: true);
        op?.LoadSync();
        return op;
    }

    static BundleOperation? GetOrCreate(string url, bool sync)
    {
        if (string.IsNullOrEmpty(url)) return null;
        if (s_Bundles.TryGetValue(url, out var existing))
        {
            existing.Retain();
            return existing;
        }
        var op = new BundleOperation { url = url };
        op.Retain();
        s_Bundles.Add(url, op);
        s_BundleRequests.Add(op);
        if (!sync) s_Bundles2Load.Add(op);
        LoadDependencies(op, url, sync);
        return op;
    }

    internal static void LoadDependencies(BundleOperation bundle, string url, bool sync)
    {
        if (!bundleManifest.TryGetDeps(url, out var deps) || deps is null) return;
        foreach (var key in deps)
        {
            var dep = sync ? LoadBundleSync(key) : LoadBundleAsync(key);
            if (dep is not null) bundle.dependencies.Add(dep);
        }
    }

    /// <summary>The bundle pass, once per frame after the loader's asset pass: start, retire, poll, unload.</summary>
    internal static void UpdateBundles()
    {
        while (s_Bundles2Load.Count > 0 && s_BundlesByLoading.Count < k_MaxBundleLoadPerframe)
        {
            var op = s_Bundles2Load[0];
            s_Bundles2Load.RemoveAt(0);
            if (op.loadState != LoadState.Init) continue; // the blocking path loaded it meanwhile
            op.Guard(op.Load);
            s_BundlesByLoading.Add(op);
        }

        s_BundlesByLoading.RemoveAll(op => op.loadState is LoadState.Loaded or LoadState.Unload);

        for (int i = 0; i < s_BundleRequests.Count;)
        {
            var op = s_BundleRequests[i];
            if (!op.Update() && op.RefCount <= 0)
            {
                s_BundleRequests.RemoveAt(i);
                s_UnusedBundles.Add(op);
            }
            else i++;
        }

        foreach (var op in s_UnusedBundles)
        {
            if (s_Bundles.TryGetValue(op.url, out var registered) && ReferenceEquals(registered, op)) s_Bundles.Remove(op.url);
            s_Bundles2Load.Remove(op);
            UnloadDependencies(op);
            op.Unload();
        }
        s_UnusedBundles.Clear();
    }

    internal static void UnloadBundle(BundleOperation bundle) => bundle.Release();

    internal static void UnloadDependencies(BundleOperation bundle)
    {
        foreach (var d in bundle.dependencies) UnloadBundle(d);
        bundle.dependencies.Clear();
    }

    /// <summary>Forgets every operation and the manifest, unloading what is loaded (a fresh start for tests).</summary>
    internal static void Reset()
    {
        foreach (var op in s_Bundles.Values) op.Unload();
        foreach (var op in s_BundleRequests) op.Unload();
        s_Bundles.Clear();
        s_BundleRequests.Clear();
        s_Bundles2Load.Clear();
        s_BundlesByLoading.Clear();
        s_UnusedBundles.Clear();
        bundleManifest = new BundleManifest();
    }
}
