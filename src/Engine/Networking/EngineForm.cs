using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// Form fields for a POST: url-encoded while it holds text fields only, multipart form data
/// as soon as one binary part is added. Fields go on the wire in the order they were added.
/// </summary>
public sealed class EngineForm
{
    public const string UrlEncodedType = "application/x-www-form-urlencoded";
    const string PngType = "image/png";
    const string OctetType = "application/octet-stream";
    static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    readonly record struct Field(string Name, string? Text, byte[]? Data, string? FileName, string? MimeType);

    readonly List<Field> _fields = [];
    readonly string _boundary = "----EngineForm" + Guid.NewGuid().ToString("N");

    public int Count => _fields.Count;
    public bool HasBinaryParts => _fields.Any(f => f.Data is not null);

    /// <summary>The header value a request of this form carries.</summary>
    public string ContentType => HasBinaryParts ? $"multipart/form-data; boundary=\"{_boundary}\"" : UrlEncodedType;

    public void AddField(string name, string? value) => _fields.Add(new Field(name, value ?? "", null, null, null));

    /// <summary>A binary part; without a type it is image/png for PNG bytes, else application/octet-stream.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(contents);
        _fields.Add(new Field(fieldName, null, contents, fileName, mimeType ?? DefaultType(contents)));
    }

    static string DefaultType(byte[] bytes) => bytes.AsSpan().StartsWith(s_pngSignature) ? PngType : OctetType;

    internal HttpContent CreateContent()
    {
        if (!HasBinaryParts)
            return new FormUrlEncodedContent(_fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Text!)));

        var multipart = new MultipartFormDataContent(_boundary);
        foreach (var f in _fields)
        {
            // .NET's named Add writes an unquoted name and a filename* parameter, which strict servers refuse.
            var disposition = $"form-data; name=\"{Escape(f.Name)}\"";
            if (f.Data is not null && f.FileName is not null) disposition += $"; filename=\"{Escape(f.FileName)}\"";
            var part = new ByteArrayContent(f.Data ?? Encoding.UTF8.GetBytes(f.Text!));
            part.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
            if (f.Data is null) part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            else part.Headers.TryAddWithoutValidation("Content-Type", f.MimeType);
            multipart.Add(part);
        }
        return multipart;
    }

    static string Escape(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");
}
