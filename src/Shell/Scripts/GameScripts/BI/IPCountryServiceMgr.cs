public class IPCountryServiceMgr
{
    static IPCountryServiceMgr? instance;

    public static IPCountryServiceMgr Instance => instance ??= new IPCountryServiceMgr();
}
