public enum EnumNetworkType
{
    None = 0,
    Wifi = 1,
    Mobile = 2,
    MobileEdge = 3,
    Mobile3G = 4,
    Mobile4G = 5,
}

/// <summary>Device questions of the hot-update flow: the kind of network, and the free disk space.</summary>
public static class NativeUtility
{
    public static EnumNetworkType GetNetworkInfo() => Application.internetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => EnumNetworkType.Mobile,
        NetworkReachability.ReachableViaLocalAreaNetwork => EnumNetworkType.Wifi,
        _ => EnumNetworkType.None,
    };

    /// <summary>Free megabytes as the plug-in reports them; sizes past 2^31 MB mean nothing to the callers.</summary>
    public static int GetFreeDiskSpace() => unchecked((int)AndroidUtility.GetFreeDiskSpace());
}
