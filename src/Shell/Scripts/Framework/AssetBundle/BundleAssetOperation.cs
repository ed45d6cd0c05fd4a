/// <summary>An asset taken by name out of its key's bundle once that bundle and its direct dependencies are in.</summary>
public class BundleAssetOperation : AssetOperation
{
    public const string NullBundleError = "assetBundle == null";

    public BundleOperation? bundle;
    AssetBundleRequest? _request;

    /// <summary>Done once loaded, or as soon as the operation, its bundle or one of its dependencies holds an error.</summary>
    public override bool isDone => loadState == LoadState.Loaded || Failed;

    bool Failed
    {
        get
        {
            if (error is not null) return true;
            if (bundle is null) return false;
            if (bundle.error is not null) return true;
            foreach (var d in bundle.dependencies)
                if (d.error is not null) return true;
            return false;
        }
    }

    /// <summary>
    /// Takes the finished reads of the bundle and its dependencies first and only then judges them, so a read
    /// that failed since the last frame stops the asset like one that failed earlier.
    /// </summary>
    protected internal override void Step()
    {
        if (loadState == LoadState.LoadAssetBundle)
        {
            if (bundle is null)
            {
                error = NullBundleError;
                return;
            }
            bundle.Advance();
            foreach (var d in bundle.dependencies) d.Advance();
            if (Failed) return;
            if (!bundle.isDone) return;
            foreach (var d in bundle.dependencies)
                if (!d.isDone) return;
            var ab = bundle.assetBundle;
            if (ab is null)
            {
                error = NullBundleError;
                return;
            }
            _request = ab.LoadAssetAsync(AssetBundle.LastComponent(url), assetType);
            loadState = LoadState.LoadAsset;
        }
        if (loadState == LoadState.LoadAsset)
        {
            if (_request is null || !_request.isDone) return;
            asset = _request.asset;
            loadState = LoadState.Loaded;
        }
    }

    private protected override Object[]? LoadAllOnDemand() =>
        loadState == LoadState.Loaded && !Failed && bundle?.assetBundle is { } ab ? ab.LoadAllAssets() : null;

    public override void Load()
    {
        bundle = BundleManager.LoadBundleAsync(url);
        bundle?.DecodeAhead(AssetBundle.LastComponent(url), assetType);
        loadState = LoadState.LoadAssetBundle;
    }

    /// <summary>
    /// Loads the key's bundle and its direct dependencies at once through their shared bundle operations,
    /// then takes the asset of the requested type, as the non-blocking path does; the asset is present when
    /// this returns.
    /// </summary>
    public override void LoadSync()
    {
        bundle = BundleManager.LoadBundleSync(url);
        loadState = LoadState.LoadAssetBundle;
        if (bundle is null) return;
        foreach (var d in bundle.dependencies) d.LoadSync();
        var ab = bundle.assetBundle;
        if (ab is null) return; // the bundle's error ends the operation at the next poll
        asset = ab.LoadAsset(AssetBundle.LastComponent(url), assetType);
        loadState = LoadState.Loaded;
    }

    public override void Unload()
    {
        _request = null;
        loadState = LoadState.Unload;
        if (bundle is not null)
        {
            BundleManager.UnloadBundle(bundle);
            bundle = null;
        }
        asset = null;
        assets = null;
    }
}
