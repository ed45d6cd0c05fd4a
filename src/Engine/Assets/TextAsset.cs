using System.Text;

namespace Engine;

/// <summary>Text or raw bytes packed as an asset (data tables, JSON, any file the game reads whole).</summary>
public sealed class TextAsset : Object
{
    readonly byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes ?? [];
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? "")) { }

    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>UTF-8 unless a byte-order mark says otherwise; the mark itself is dropped.</summary>
    public string text
    {
        get
        {
            using var reader = new StreamReader(new MemoryStream(_bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }

    public override string ToString() => text;
}
