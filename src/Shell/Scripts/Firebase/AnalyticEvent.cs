/// <summary>Names of the ad analytics events and their parameter keys.</summary>
public static class AnalyticEvent
{
    public const string ADS_LOAD = "ADS_LOAD";
    public const string ADS_SHOW = "ADS_SHOW";
    public const string ADS_ERROR = "ADS_ERROR";

    public const string KEY_ADS_ID = "ADS_ID";
    public const string KEY_ADS_TYPE = "ADS_TYPE";
    public const string KEY_ADS_ERROR_CODE = "ADS_ERROR_CODE";
}
