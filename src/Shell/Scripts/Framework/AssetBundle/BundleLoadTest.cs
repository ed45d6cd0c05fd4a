/// <summary>Development aid: loads through the loader in bundle mode and logs what it got. Nothing refers to it.</summary>
public class BundleLoadTest : Behaviour
{
    const string IconKey = "Assets/ResourcesAb/Icon/PropIcon";

    AssetOperation? op;
    GameObject? panel;
    /// <summary>The material made by <see cref="OnLoadCompleted2"/> from a loaded shader.</summary>
    public Material? material;

    protected override void Start()
    {
        ResourceManager.useBundleMode = true;
        ResourceManager.Instance?.Initialize(ResourceManager.manifestFileName, CallBack);
    }

    void CallBack(bool flag)
    {
        Debug.Log("----------CallBack");
        Debug.Log(flag ? "----------sucess" : "----------fail");
        op = ResourceManager.Instance?.LoadAssetAsync(IconKey, typeof(Sprite[]), null, true);
        if (op is not null) LoadImgFinishCallBack(op);
    }

    void LoadImgFinishCallBack(AssetOperation operation)
    {
        foreach (var o in operation.assets ?? [])
            if (o is Sprite s) _ = s.name;
    }

    void OnLoadCompleted(AssetOperation operation)
    {
        if (operation.asset is Prefab prefab) panel = prefab.Instantiate(transform);
    }

    void OnLoadCompleted2(AssetOperation operation)
    {
        if (operation.asset is Shader shader) material = new Material(shader);
    }

    void LoadFinishCallBack() { }
}
