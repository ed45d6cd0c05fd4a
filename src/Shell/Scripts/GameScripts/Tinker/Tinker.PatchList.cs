using System.Globalization;
using System.Text.Json;
using Veltrano.Login;

/// <summary>The patch list "patch.json" and the content addresses of the patch folder.</summary>
public partial class Tinker
{
    const string PlatformUrlFormat = "{0}{1}";
    const string PatchPlatformUrlFormat = "{0}{1}/pub_patch/{2}";

    static readonly JsonSerializerOptions s_patchListJson = new() { IncludeFields = true };

    public class PatchListConfig
    {
        public int ver;
        public List<PatchListItem>? patch_list = new();
    }

    /// <summary>One patch: its files (only the first is used), their sizes and, where given, their SHA-256 digests.</summary>
    public class PatchListItem
    {
        public List<string>? ls = new();
        public List<int>? size = new();
        public List<string>? sha256 = new();
        public int v;
        public int svn_ver;
    }

    /// <summary>Parses and keeps a non-empty list (JSON null keeps nothing); an empty text keeps the list as it was. Throws on text that is not a list.</summary>
    public PatchListConfig? ParserPatchListConfig(string? txt)
    {
        if (!string.IsNullOrEmpty(txt)) m_PatchListConfig = JsonSerializer.Deserialize<PatchListConfig>(txt, s_patchListJson);
        return m_PatchListConfig;
    }

    static string ContentBase => ServerManager.Inst.cdnUrl;

    public string GetRemoteUrl() => ContentBase;

    public string GetBackupRemoteUrl() => ContentBase;

    public string FormatPlatformUrl(string url, string contentPath) =>
        string.Format(CultureInfo.InvariantCulture, PlatformUrlFormat, url, contentPath);

    public string GetRemotePlatformUrl(string contentPath) => FormatPlatformUrl(ContentBase, contentPath);

    public string FormatPatchPlatformUrl(string url, string contentPath) =>
        string.Format(CultureInfo.InvariantCulture, PatchPlatformUrlFormat, url, ServerManager.Inst.GetSvnId(), contentPath);

    public string GetPatchPlatformUrl(string filePath) => FormatPatchPlatformUrl(ContentBase, filePath);

    public string GetBackupPatchPlatformUrl(string filePath) => FormatPatchPlatformUrl(ContentBase, filePath);
}
