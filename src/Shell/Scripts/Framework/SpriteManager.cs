/// <summary>Every icon sprite by name, from the three icon atlases loaded at start-up.</summary>
public class SpriteManager
{
    public const string DuplicateNameError = "Icon 图片重名---->";
    public const string AtlasFailedError = "SpriteManager: icon atlas failed to load: ";

    public static readonly string[] IconAtlases =
    {
        "Assets/ResourcesAb/Icon/Card_Classic",
        "Assets/ResourcesAb/Icon/PropIcon",
        "Assets/ResourcesAb/Icon/head",
    };

    static SpriteManager? instance;

    public Dictionary<string, Sprite> spriteDict = new();
    public Action? loadFinishCallBack;
    public int iconNum = 3;

    public static SpriteManager Instance => instance ??= new SpriteManager();

    /// <summary>
    /// Requests the atlases; the callback runs once the last of them is in. They stay loaded for the process.
    /// The callback is kept until a later call replaces it (and releases it).
    /// </summary>
    public void LoadSprites(Action? callBack)
    {
        LuaCallbacks.Replace(ref loadFinishCallBack, callBack);
        var loader = ResourceManager.Instance;
        if (loader is null)
        {
            Debug.LogError(AtlasFailedError + "no ResourceManager");
            return;
        }
        foreach (var key in IconAtlases) loader.LoadAssetAsync(key, typeof(Sprite[]), LoadFinishCallBack, false);
    }

    void LoadFinishCallBack(AssetOperation op)
    {
        var assets = op.assets;
        if (assets is null)
        {
            // A missing atlas must not hold start-up: count it as empty.
            Debug.LogError(AtlasFailedError + op.url + " " + (op.error ?? (op as BundleAssetOperation)?.bundle?.error ?? ""));
            assets = [];
        }
        foreach (var o in assets)
        {
            if (o is null || o.GetType() != typeof(Sprite)) continue;
            var sprite = (Sprite)o;
            if (spriteDict.ContainsKey(sprite.name)) Debug.LogError(DuplicateNameError + sprite.name);
            else spriteDict.Add(sprite.name, sprite);
        }
        iconNum--;
        if (iconNum <= 0) loadFinishCallBack?.Invoke();
    }

    public Sprite? GetSpriteByName(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        return spriteDict.TryGetValue(spriteName, out var s) ? s : null;
    }

    internal static void Reset()
    {
        if (instance is not null) LuaCallbacks.Replace(ref instance.loadFinishCallBack, null);
        instance = null;
    }
}
