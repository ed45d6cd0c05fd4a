namespace Engine.Bench;

/// <summary>
/// A player on the manual clock with the asset loader in bundle mode over a packed package, for the loader
/// benchmarks; reads finish inside the load call through the given reader, so the figures are the loader's
/// and the bundles' own work, not time spent waiting for the pool.
/// </summary>
sealed class LoaderStage : IDisposable
{
    readonly Player _player;

    public LoaderStage(string dir, Func<string, Task<byte[]>> reader)
    {
        Debug.ResetSinks(console: false);
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(dir, "p"), PackagePath = Path.Combine(dir, "package") });
        AssetBundle.FileReader = reader;
        ResourceManager.useBundleMode = true;
        ResourceManager.Instance!.Initialize(ResourceManager.manifestFileName, null);
        _player.Step();
    }

    /// <summary>Requests every key, steps until all are loaded, measures and gives each back, steps until the bundles are unloaded.</summary>
    public long LoadAll<T>(string[] keys, Func<T, long> measure) where T : Object
    {
        var loader = ResourceManager.Instance!;
        var ops = new AssetOperation[keys.Length];
        for (int i = 0; i < ops.Length; i++) ops[i] = loader.LoadAssetAsync(keys[i], typeof(T), null)!;
        if (!_player.StepUntil(() => ops.All(o => o.loadState == LoadState.Loaded), 1000)) throw new InvalidOperationException("loads did not finish");
        long total = 0;
        foreach (var op in ops)
        {
            total += measure((T)op.asset!);
            loader.UnloadAsset(op);
        }
        if (!_player.StepUntil(() => AssetBundle.GetAllLoadedAssetBundles().Length == 0, 1000)) throw new InvalidOperationException("bundles stayed loaded");
        return total;
    }

    /// <summary>Requests the key's sprites as the icon atlases are requested, steps until loaded, gives them back and steps until unloaded.</summary>
    public long LoadAtlas(string key)
    {
        var loader = ResourceManager.Instance!;
        var op = loader.LoadAssetAsync(key, typeof(Sprite[]), null)!;
        if (!_player.StepUntil(() => op.loadState == LoadState.Loaded, 1000)) throw new InvalidOperationException("the atlas did not load");
        long total = 0;
        foreach (var o in op.assets ?? [])
            if (o is Sprite s) total += (long)s.rect.width * (long)s.rect.height;
        if (total == 0) throw new InvalidOperationException("the atlas has no sprites");
        loader.UnloadAsset(op);
        if (!_player.StepUntil(() => AssetBundle.GetAllLoadedAssetBundles().Length == 0, 1000)) throw new InvalidOperationException("bundles stayed loaded");
        return total;
    }

    public void Dispose()
    {
        _player.Dispose();
        ResourceManager.useBundleMode = false;
        AssetBundle.FileReader = AssetBundle.DefaultFileReader;
    }
}
