using System.Collections;
using LuaCore;

/// <summary>
/// The handle of one requested asset: reference-counted, polled once per frame by the loader, and a routine
/// enumerator that runs until the asset is done. The base kind has no source of assets (outside bundle mode).
/// </summary>
public class AssetOperation : SimpleRefCounter, IEnumerator
{
    public const string FileNotExistError = "error! file not exist:";

    public Type? assetType;
    public string url = "";
    public Object? asset { get; internal set; }
    public Object[]? assets { get; internal set; }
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

    public virtual bool isDone => true;
    public virtual float progress => 1f;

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

    /// <summary>Clears the pending callbacks without calling them; their Lua functions are released.</summary>
    internal void DropCallbacks()
    {
        var chain = completed;
        completed = null;
        LuaEnv.Release(chain);
    }

    /// <summary>
    /// The loader's poll: true while still running. The callback chain is taken and cleared before it runs and
    /// each callback runs under its own guard, so a throwing callback neither repeats nor starves the others.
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
        if (!isDone) return true;
        var chain = completed;
        completed = null;
        RunCallbacks(chain);
        return false;
    }

    /// <summary>The poll for the loader's passes: a fault in a load step is logged and counts as still running.</summary>
    internal bool PollGuarded()
    {
        try { return Update(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return true;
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
