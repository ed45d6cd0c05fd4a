namespace Engine;

/// <summary>
/// A sound held as its encoded bytes (WAV, OGG or MP3); the desktop backend decodes it on the audio device.
/// Length and channel layout are read from a WAV header when there is one.
/// </summary>
public sealed class AudioClip : Object
{
    readonly byte[] _data;

    public AudioClip(string name, byte[] data)
    {
        this.name = name;
        _data = data ?? [];
        (frequency, channels, length) = ReadWavHeader(_data);
    }

    /// <summary>The encoded bytes, as packed.</summary>
    public ReadOnlyMemory<byte> data => _data;
    /// <summary>The container by its first bytes: "wav", "ogg", "mp3" or "".</summary>
    public string format => _data.Length < 4 ? ""
        : _data[0] == 'R' && _data[1] == 'I' && _data[2] == 'F' && _data[3] == 'F' ? "wav"
        : _data[0] == 'O' && _data[1] == 'g' && _data[2] == 'g' && _data[3] == 'S' ? "ogg"
        : (_data[0] == 'I' && _data[1] == 'D' && _data[2] == '3') || (_data[0] == 0xFF && (_data[1] & 0xE0) == 0xE0) ? "mp3"
        : "";
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Seconds; 0 when the container does not say.</summary>
    public float length { get; }

    static (int Frequency, int Channels, float Length) ReadWavHeader(byte[] d)
    {
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E')
            return (0, 0, 0f);
        int pos = 12, rate = 0, ch = 0, bits = 0;
        while (pos + 8 <= d.Length)
        {
            int size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0) break;
            if (d[pos] == 'f' && d[pos + 1] == 'm' && d[pos + 2] == 't' && pos + 24 <= d.Length)
            {
                ch = BitConverter.ToInt16(d, pos + 10);
                rate = BitConverter.ToInt32(d, pos + 12);
                bits = BitConverter.ToInt16(d, pos + 22);
            }
            else if (d[pos] == 'd' && d[pos + 1] == 'a' && d[pos + 2] == 't' && d[pos + 3] == 'a')
            {
                int frame = ch * bits / 8;
                return (rate, ch, frame > 0 && rate > 0 ? (float)size / frame / rate : 0f);
            }
            pos += 8 + size + (size & 1);
        }
        return (rate, ch, 0f);
    }
}
