/*
 * Carries the server list as plain data: ServerManager deserialises one ServerConfig, maps its
 * check status to the application status and picks one of its ServerItem entries as the server to
 * use.
 */
namespace Veltrano.Login;

public enum CheckStatus
{
    checking = 1,
    checkSuccess = 2,
}

/// <summary>One server of the list; member names are the JSON names.</summary>
public class ServerItem
{
    public string? metaHost { get; set; }
    public string? authHost { get; set; }
    public int serverID { get; set; }
    public string? serverName { get; set; }
}

/// <summary>The whole "serverList.json".</summary>
public class ServerConfig
{
    public string? comment { get; set; }
    public string? engineVersion { get; set; }
    /// <summary>
    /// A plain int, so a number outside CheckStatus still deserialises; ServerManager treats it as
    /// offline.
    /// </summary>
    public int checkStatus { get; set; }
    public string? androidAPKUrl { get; set; }
    public string? iosIPAUrl { get; set; }
    public ServerItem? publishServerItem { get; set; }
    public ServerItem? checkServerItem { get; set; }
    public ServerItem? previewServerItem { get; set; }
    public List<ServerItem>? testServerList { get; set; }
}
