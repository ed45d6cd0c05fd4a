/// <summary>The iPhone counterpart of the disk-space plug-in; it has no measurement and answers 0.</summary>
public static class IphoneUtility
{
    public static int GetFreeDiskSpace_IOS() => 0;
}
