/// <summary>An asset taken by name out of its key's bundle once that bundle and its direct dependencies are in.</summary>
public class BundleAssetOperation : AssetOperation
{
    public const string NullBundleError = "assetBundle == null";

    public BundleOperation? bundle;
    AssetBundleRequest? _request;

    public override bool isDone
    {
        get
        {
            if (error is not null || bundle?.error is not null) return true;
            if (bundle is not null)
                foreach (var d in bundle.dependencies)
                    if (d.error is not null) return true;

            if (loadState == LoadState.LoadAssetBundle)
            {
                if (bundle is null)
                {
                    error = NullBundleError;
                    return true;
                }
                if (!bundle.isDone) return false;
                foreach (var d in bundle.dependencies)
                    if (!d.isDone) return false;
                var ab = bundle.assetBundle;
                if (ab is null)
                {
                    error = NullBundleError;
                    return true;
                }
                _request = ab.LoadAssetAsync(AssetBundle.LastComponent(url), assetType);
                loadState = LoadState.LoadAsset;
            }
            if (loadState == LoadState.LoadAsset)
            {
                if (_request is null || !_request.isDone) return false;
                asset = _request.asset;
                assets = bundle!.assetBundle?.LoadAllAssets();
                loadState = LoadState.Loaded;
                return true;
            }
            return loadState == LoadState.Loaded;
        }
    }

    public override void Load()
    {
        bundle = BundleManager.LoadBundleAsync(url);
        loadState = LoadState.LoadAssetBundle;
    }

    /// <summary>
    /// Loads the key's bundle and its direct dependencies at once through their shared bundle operations,
    /// then takes the asset; the asset is present when this returns.
    /// </summary>
    public override void LoadSync()
    {
        bundle = BundleManager.LoadBundleSync(url);
        loadState = LoadState.LoadAssetBundle;
        if (bundle is null) return;
        foreach (var d in bundle.dependencies) d.LoadSync();
        var ab = bundle.assetBundle;
        if (ab is null) return; // isDone records the failure at the next poll
        asset = ab.LoadAsset(AssetBundle.LastComponent(url));
        assets = ab.LoadAllAssets();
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
    }
}
