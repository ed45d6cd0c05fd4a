using System.Globalization;
using Platform.Android;

/// <summary>The application's Android plug-in class; off Android the plug-in bridge answers for it.</summary>
public static class AndroidUtility
{
    const string SDK_PACKAGE = JavaClassBridge.UtilityClass;
    const string SizeLogPrefix = "----------size--------->";

    static readonly AndroidJavaClass jc = new(SDK_PACKAGE);

    /// <summary>Free disk space in megabytes. A failing Java call reaches the caller unchanged.</summary>
    public static long GetFreeDiskSpace()
    {
        long size = jc.CallStatic<long>(JavaClassBridge.FreeDiskSpaceMethod);
        Debug.Log(SizeLogPrefix + size.ToString(CultureInfo.InvariantCulture));
        return size;
    }
}
