namespace Veltrano.LocalDB;

/// <summary>The one row type of every table: a key and opaque bytes. Lua reads and writes the bytes as a string.</summary>
public class DBKDItem
{
    public string? key;
    public byte[]? data;

    public DBKDItem() { }

    public DBKDItem(string? key, byte[]? data)
    {
        this.key = key;
        this.data = data;
    }
}
