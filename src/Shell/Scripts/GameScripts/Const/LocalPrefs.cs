/// <summary>
/// Names the preference entry where IPCountryServiceMgr stores the country code.
/// </summary>
public static class LocalPrefs
{
    public static string CountryCodeKey = "CountryCodeKey";
}
