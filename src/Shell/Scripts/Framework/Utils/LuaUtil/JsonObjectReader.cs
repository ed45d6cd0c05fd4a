using System.Text;
using System.Text.Json;

/// <summary>
/// Reads JSON into plain values: objects as <c>Dictionary&lt;string, object?&gt;</c> (document order, a
/// repeated name keeps its first place and its last value), arrays as <c>List&lt;object?&gt;</c>, strings,
/// numbers written without ".", "e" or "E" that fit as <c>long</c>, every other number (fractions,
/// exponents, integers beyond 64 bits) as <c>double</c>, booleans, and null for JSON null.
/// Text it cannot parse, including nesting deeper than <see cref="MaxDepth"/> and numbers beyond the
/// double range, gives null; it never throws.
/// </summary>
public static class JsonObjectReader
{
    public const int MaxDepth = 64;

    public static object? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read()) return null;
            var value = ReadValue(ref reader);
            return reader.Read() ? null : value;
        }
        catch (JsonException) { return null; }
        catch (FormatException) { return null; }
    }

    static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var dict = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    dict[name] = ReadValue(ref reader);
                }
                return dict;
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            }
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.Number: return ReadNumber(ref reader);
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            default: throw new JsonException("unexpected token " + reader.TokenType);
        }
    }

    static object ReadNumber(ref Utf8JsonReader reader)
    {
        var raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray();
        bool integral = Array.IndexOf(raw, (byte)'.') < 0 && Array.IndexOf(raw, (byte)'e') < 0 && Array.IndexOf(raw, (byte)'E') < 0;
        if (integral && reader.TryGetInt64(out var l)) return l;
        if (reader.TryGetDouble(out var d) && double.IsFinite(d)) return d;
        throw new JsonException("number out of range");
    }
}
