using Engine.UI;

/// <summary>Greys widgets out with one shared material made from the grey UI shader, and back.</summary>
public static class UIExtend
{
    public const string GrayShaderKey = "Assets/ResourcesAb/Shader/GrayUI.shader";
    public const string LoadFailedError = "Fail to load ";

    static Material? grayMat;

    // Made once and kept, with the shader's asset reference, for the rest of the run; a failed load is tried
    // again by the next call.
    static Material? GetGrayMaterial()
    {
        if (grayMat.IsAlive()) return grayMat;
        var op = ResourceManager.Instance?.LoadAssetAsync(GrayShaderKey, typeof(Shader), null, true);
        if (op?.asset is not Shader shader || !shader.IsAlive())
        {
            // The failed request is given back, so retrying on every call does not pile up references.
            if (op is not null) ResourceManager.Instance?.UnloadAsset(op);
            Debug.LogError(LoadFailedError + GrayShaderKey);
            return null;
        }
        grayMat = new Material(shader);
        return grayMat;
    }

    public static void SetImageGray(Image? img, bool gray)
    {
        if (img.IsAlive()) img!.material = (gray ? GetGrayMaterial() : null)!;
    }

    public static void SetTextGray(Text? txt, bool gray)
    {
        if (txt.IsAlive()) txt!.material = (gray ? GetGrayMaterial() : null)!;
    }

    /// <summary>Every active image, then every active text, on the object and below it; ungreying drops any custom material.</summary>
    public static void SetItemGray(Transform? trans, bool gray)
    {
        if (!trans.IsAlive()) return;
        foreach (var img in trans!.GetComponentsInChildren<Image>()) SetImageGray(img, gray);
        foreach (var txt in trans.GetComponentsInChildren<Text>()) SetTextGray(txt, gray);
    }

    internal static void Reset() => grayMat = null;
}
