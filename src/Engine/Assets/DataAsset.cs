using System.Text.Json;

namespace Engine;

/// <summary>A data record packed as JSON; read it as a type of the caller's with <see cref="As{T}"/>.</summary>
public sealed class DataAsset : Object
{
    static readonly JsonSerializerOptions s_options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public DataAsset(string name, string json)
    {
        this.name = name;
        this.json = json ?? "";
    }

    public string json { get; }

    /// <summary>The record as T, or default when the JSON does not map to T.</summary>
    public T? As<T>()
    {
        try { return JsonSerializer.Deserialize<T>(json, s_options); }
        catch (JsonException e)
        {
            Debug.LogError($"Data asset '{name}' is not a {typeof(T).Name}: {e.Message}");
            return default;
        }
    }
}
