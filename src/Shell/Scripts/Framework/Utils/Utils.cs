public static class Utils
{
    const string MultipleInstanceFormat = "Multiple Instance {0} type: {1} found, Please Check";

    public static bool isEditorMode = true;

    public static void CheckMultipleInst(Object? obj)
    {
        if (!obj.IsAlive()) return;
        Debug.LogErrorFormat(MultipleInstanceFormat, obj!.name, obj.GetType().FullName);
    }
}
