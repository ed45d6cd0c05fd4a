using System.Collections;
using LuaCore;

/// <summary>
/// The handle of one requested asset: reference-counted, polled once per frame by the loader, and a routine
/// enumerator that runs until the asset is done. The base kind has no source of assets (outside bundle mode).
/// </summary>
public class AssetOperation : SimpleRefCounter, IEnumerator
{
    public const string FileNotExistError = "error! file not exist:";
    public const string LoadStepFailedError = "asset load failed: ";

    Object[]? _assets;

    public Type? assetType;
    public string url = "";
    public Object? asset { get; internal set; }
    /// <summary>
    /// Every asset of the bundle that holds the asset, loaded on first read: loading a bundle asset by asset
    /// must not load the whole bundle again for each one.
    /// </summary>
    public Object[]? assets
    {
        get => _assets ??= LoadAllOnDemand();
        internal set => _assets = value;
    }
    public LoadState loadState { get; protected internal set; } = LoadState.Init;
    public bool delayOneFrameCallback { get; private set; }
    /// <summary>
    /// Pending completion callbacks, called once each in the order added; Lua may set it. A Lua callback is
    /// released after its call or when the chain is dropped unrun (unload, the loader's end).
    /// </summary>
    [LuaWritable]
    public Action<AssetOperation>? completed;

    public virtual string? error { get; protected set; }

    public bool MoveNext() => !isDone;
    public object? Current => null;
    public void Reset() { }

    /// <summary>Only reads what the load steps left (Lua reads it too); the loader's frame pass moves the load on.</summary>
    public virtual bool isDone => true;
    public virtual float progress => 1f;

    /// <summary>
    /// One step of the load, run by the loader's frame pass before each poll. Work that finishes elsewhere (a file
    /// read on another thread) is taken here, once, so a poll never sees half of it.
    /// </summary>
    protected internal virtual void Step() { }

    /// <summary>The source of <see cref="assets"/>; none for the base kind.</summary>
    private protected virtual Object[]? LoadAllOnDemand() => null;

    /// <summary>A further request for a loaded operation gets its callbacks at the next poll.</summary>
    public virtual void DelayAsync() => delayOneFrameCallback = loadState == LoadState.Loaded;

    public virtual void Load()
    {
        if (asset is null && assets is null) error = FileNotExistError + url;
    }

    public virtual void LoadSync()
    {
        if (asset is null && assets is null) error = FileNotExistError + url;
    }

    public virtual void Unload()
    {
        if (asset is null) return;
        if (!ResourceManager.useBundleMode && asset is not GameObject && asset is not Component) Object.DestroyImmediate(asset);
        asset = null;
        DropCallbacks();
    }

    /// <summary>An operation that failed before it started: done, with no asset and the error.</summary>
    internal static AssetOperation Refused(string url, string error) => new() { url = url, error = error };

    /// <summary>Clears the pending callbacks without calling them; their Lua functions are released.</summary>
    internal void DropCallbacks()
    {
        var chain = completed;
        completed = null;
        LuaEnv.Release(chain);
    }

    /// <summary>
    /// The loader's poll: one load step, then true while still running. The callback chain is taken and cleared
    /// before it runs and each callback runs under its own guard, so a throwing callback neither repeats nor
    /// starves the others.
    /// </summary>
    internal bool Update()
    {
        if (delayOneFrameCallback)
        {
            var pending = completed;
            completed = null;
            delayOneFrameCallback = false;
            RunCallbacks(pending);
        }
        Advance();
        if (!isDone) return true;
        var chain = completed;
        completed = null;
        RunCallbacks(chain);
        return false;
    }

    /// <summary>Runs one load step unless the load is over.</summary>
    internal void Advance()
    {
        if (!isDone) Guard(Step);
    }

    /// <summary>
    /// Runs a load step; one that throws fails the operation for good, logged once, so it is done, calls back
    /// and is given back like any failed load instead of throwing again at every poll.
    /// </summary>
    internal void Guard(Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            error = LoadStepFailedError + url + ": " + e.Message;
            loadState = LoadState.Loaded;
            Debug.LogException(new InvalidOperationException(error, e));
        }
    }

    void RunCallbacks(Action<AssetOperation>? chain)
    {
        if (chain is null) return;
        foreach (var d in chain.GetInvocationList())
        {
            try { ((Action<AssetOperation>)d)(this); }
            catch (Exception e) { Debug.LogException(e); }
            finally { LuaEnv.Release(d); }
        }
    }
}
