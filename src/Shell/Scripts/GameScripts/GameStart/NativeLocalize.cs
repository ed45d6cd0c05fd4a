public static class NativeLocalize
{
    public static void LoadLocalizeData() { }

    public static string Localize(string key) => string.IsNullOrEmpty(key) ? "" : "EN" + key;
}
