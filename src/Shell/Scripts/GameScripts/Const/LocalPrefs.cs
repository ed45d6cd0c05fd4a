public static class LocalPrefs
{
    public static string PackageMode = "PackageMode";
    public static string FirstStartApp = "FIRST_START_APP";
}
