/// <summary>The load of one asset key's bundle file, shared by every operation that needs that key.</summary>
public class BundleOperation : AssetOperation
{
    public const string LoadFromFileFailed = " LoadFromFile failed. url=";
    public const string UnableToLoadFormat = "unable to load assetBundle:{0}";
    public const string UnknownKeyError = "asset key is not in the bundle manifest:";

    internal AssetBundleCreateRequest? m_BundleRequest;
    public readonly List<BundleOperation> dependencies = new();

    public AssetBundle? assetBundle
    {
        get => asset as AssetBundle;
        set => asset = value;
    }

    /// <summary>Done once a step has taken the finished read (or the load failed to start).</summary>
    public override bool isDone => loadState is LoadState.Loaded or LoadState.Unload;

    /// <summary>
    /// Takes the finished file read. The request's done flag is read once here: a read that ends while the
    /// frame runs is taken whole by the next step, never seen as done without its bundle.
    /// </summary>
    protected internal override void Step()
    {
        if (loadState != LoadState.LoadAssetBundle || m_BundleRequest is not { isDone: true } request) return;
        asset = request.assetBundle;
        if (asset is null) error = string.Format(System.Globalization.CultureInfo.InvariantCulture, UnableToLoadFormat, url);
        loadState = LoadState.Loaded;
    }

    public override float progress => m_BundleRequest?.progress ?? 0f;

    readonly List<(string Name, Type? Type)> _decodeAhead = new();

    /// <summary>An asset that will be taken from this bundle: its images are decoded off the main thread while the file loads.</summary>
    internal void DecodeAhead(string name, Type? type)
    {
        if (loadState == LoadState.Init) _decodeAhead.Add((name, type));
        else if (loadState == LoadState.LoadAssetBundle) m_BundleRequest?.DecodeAhead(name, type);
    }

    /// <summary>
    /// Starts the file load. A load that cannot start (no file name for the key, a refused name, no request)
    /// is done and failed at once, so it gives its place among the loads in flight back.
    /// </summary>
    public override void Load()
    {
        if (loadState != LoadState.Init) return;
        var file = ResolveFile();
        if (file is null) return;
        m_BundleRequest = AssetBundle.LoadFromFileAsync(file, _decodeAhead);
        _decodeAhead.Clear();
        if (m_BundleRequest is null)
        {
            Fail(LoadFromFileFailed + url);
            return;
        }
        loadState = LoadState.LoadAssetBundle;
    }

    /// <summary>Loads now, finishes a load in flight now, or keeps what is loaded.</summary>
    public override void LoadSync()
    {
        switch (loadState)
        {
            case LoadState.Init:
                var file = ResolveFile();
                if (file is null) return;
                asset = AssetBundle.LoadFromFile(file);
                if (asset is null) error = string.Format(System.Globalization.CultureInfo.InvariantCulture, UnableToLoadFormat, url);
                loadState = LoadState.Loaded;
                break;
            case LoadState.LoadAssetBundle:
                m_BundleRequest?.Wait();
                Step();
                break;
        }
    }

    public override void Unload()
    {
        m_BundleRequest = null;
        loadState = LoadState.Unload;
        var bundle = assetBundle;
        if (bundle is not null)
        {
            bundle.Unload(true);
            asset = null;
        }
    }

    string? ResolveFile()
    {
        var name = BundleManager.GetAssetBundleName(url);
        if (name.Length == 0)
        {
            Fail(UnknownKeyError + url);
            return null;
        }
        string file;
        try { file = PathManager.GetBundlePath(name); }
        catch (Exception e)
        {
            Fail(e.Message + " url=" + url);
            return null;
        }
        if (file.Length == 0)
        {
            Fail(LoadFromFileFailed + url);
            return null;
        }
        return file;
    }

    void Fail(string message)
    {
        error = message;
        Debug.LogError(message);
        loadState = LoadState.Loaded;
    }
}
