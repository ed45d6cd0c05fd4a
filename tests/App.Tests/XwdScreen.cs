using System.Buffers.Binary;

namespace App.Tests;

/// <summary>Xvfb's screen as it keeps it in its -fbdir file (XWD: a big-endian header, then 32-bit pixels), read at any time.</summary>
sealed class XwdScreen
{
    byte[] _data = [];
    int _offset, _stride;
    bool _msb;

    public uint this[int x, int y]
    {
        get
        {
            var p = _data.AsSpan(_offset + y * _stride + x * 4, 4);
            return (_msb ? BinaryPrimitives.ReadUInt32BigEndian(p) : BinaryPrimitives.ReadUInt32LittleEndian(p)) & 0xFFFFFF;
        }
    }

    public static XwdScreen Load(string path)
    {
        var d = File.ReadAllBytes(path);
        uint F(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4, 4));
        Assert.True(F(11) == 32 && F(14) == 0xFF0000 && F(16) == 0xFF, "the test reads 32-bit RGB screens only");
        return new XwdScreen { _data = d, _offset = (int)(F(0) + F(19) * 12), _stride = (int)F(12), _msb = F(7) != 0 };
    }
}
