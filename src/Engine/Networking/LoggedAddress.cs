using System.Text;

namespace Engine;

/// <summary>Addresses as log lines may hold them.</summary>
public static class LoggedAddress
{
    /// <summary>
    /// An address as the log shows it: scheme, host, port and path, and the names of the query keys with
    /// their values left out ("...?token="); user info and fragment are dropped. Query values carry tokens
    /// and session data, so every address a log line holds goes through here. Text without a scheme
    /// ("name://") is a file path, where "?" and "#" are plain characters, and stays as it is.
    /// </summary>
    public static string Of(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0 || url.AsSpan(0, scheme).IndexOfAny('/', '?', '#') >= 0) return url;
        int hash = url.IndexOf('#', StringComparison.Ordinal);
        var text = hash >= 0 ? url[..hash] : url;
        int query = text.IndexOf('?', StringComparison.Ordinal);
        var head = query >= 0 ? text[..query] : text;
        int authority = scheme + 3;
        int path = head.IndexOfAny(['/', '\\'], authority);
        if (path < 0) path = head.Length;
        int at = head[authority..path].LastIndexOf('@');
        if (at >= 0) head = head[..authority] + head[(authority + at + 1)..];
        if (query < 0) return head;
        var sb = new StringBuilder(head).Append('?');
        var parts = text[(query + 1)..].Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append('&');
            int eq = parts[i].IndexOf('=', StringComparison.Ordinal);
            sb.Append(eq >= 0 ? parts[i][..(eq + 1)] : parts[i]);
        }
        return sb.ToString();
    }
}
