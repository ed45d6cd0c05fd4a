using System.Globalization;
using System.Security.Cryptography;
using System.Text;

public static class Utils
{
    public static long GetUnixSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>MD5 of the ASCII bytes (other characters become '?'), 32 lowercase hex digits.</summary>
    public static string GetStringMD5(string input)
    {
        var hash = MD5.HashData(Encoding.ASCII.GetBytes(input));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
