namespace BundlePacker;

/// <summary>
/// Synthesises the demo's sounds as 16-bit PCM WAV: two soft looping tracks (one per screen) and a button
/// click. Run once; its output is committed as bundle sources, like the icons.
/// </summary>
public static class DemoSounds
{
    public const string AudioFolder = "Assets/ResourcesAb/Audio";
    public const int Rate = 22050;

    public static void Write(string sourceDir)
    {
        var dir = Path.Combine(sourceDir, AudioFolder);
        Directory.CreateDirectory(dir);
        // Table: I-vi-IV-V in C; result: a slower vi-IV-I-V. Each loops seamlessly (whole bars, no tail).
        File.WriteAllBytes(Path.Combine(dir, "TableMusic.wav"), Track([[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]], 2f));
        File.WriteAllBytes(Path.Combine(dir, "ResultMusic.wav"), Track([[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]], 2.5f));
        File.WriteAllBytes(Path.Combine(dir, "Click.wav"), Wav(Click(), Rate, 1));
    }

    /// <summary>A mono 16-bit PCM WAV file of the samples.</summary>
    public static byte[] Wav(short[] samples, int rate, int channels)
    {
        int dataLen = samples.Length * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataLen); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataLen);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    /// <summary>A steady sine tone, for tests that listen for a level.</summary>
    public static byte[] Tone(float hz, float seconds, float amplitude = 0.5f, int rate = 44100)
    {
        var n = (int)(seconds * rate);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(amplitude * short.MaxValue * Math.Sin(2 * Math.PI * hz * i / rate));
        return Wav(s, rate, 1);
    }

    // Chords with a soft attack and release per bar, and an arpeggio on top; whole cycles per bar keep the loop seamless.
    static byte[] Track(int[][] chords, float barSeconds)
    {
        int bar = (int)(barSeconds * Rate);
        var mix = new float[bar * chords.Length];
        for (int c = 0; c < chords.Length; c++)
        {
            for (int i = 0; i < bar; i++)
            {
                float t = (float)i / Rate;
                float env = Math.Min(1f, t / 0.3f) * Math.Min(1f, (barSeconds - t) / 0.4f);
                float v = 0f;
                foreach (var note in chords[c]) v += Sine(Hz(note - 12), t) * 0.18f;
                // four arpeggio notes per bar, each with a plucked decay
                int step = (int)(t / (barSeconds / 4));
                float local = t - step * (barSeconds / 4);
                int arp = chords[c][step % chords[c].Length] + 12;
                v += Sine(Hz(arp), t) * 0.12f * MathF.Exp(-local * 4f);
                mix[c * bar + i] = v * env;
            }
        }
        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) samples[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 0.8f * short.MaxValue);
        return Wav(samples, Rate, 1);
    }

    static short[] Click()
    {
        int n = Rate / 20; // 50 ms
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float v = (Sine(1800f, t) * 0.6f + Sine(900f, t) * 0.4f) * MathF.Exp(-t * 90f);
            s[i] = (short)(Math.Clamp(v, -1f, 1f) * 0.7f * short.MaxValue);
        }
        return s;
    }

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);
}
