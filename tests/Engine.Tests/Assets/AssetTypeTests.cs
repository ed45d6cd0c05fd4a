/*
 * Builds the engine's asset types in memory and reads their state back through public members.
 * Each test makes its own objects, but shader lookup goes through a static registry, so that test
 * destroys its shader to take the name out again. Wav writes a small PCM file for the audio test,
 * and being internal it can be called from other classes in the assembly.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

public class AssetTypeTests
{
    [Fact]
    public void Material_copy_takes_shader_and_values_but_stays_independent()
    {
        var shader = new Shader("UI/Gray");
        var a = new Material(shader) { color = new Color(0.5f, 0.5f, 0.5f, 1) };
        a.SetFloat("_Amount", 2f);
        a.SetVector("_ClipRect", new Vector4(1, 2, 3, 4));
        var b = new Material(a);
        // Changed only after the copy, so reading 2 from a and 3 from b shows that the two don't
        // share their values.
        b.SetFloat("_Amount", 3f);
        Assert.Same(shader, b.shader);
        Assert.Equal(2f, a.GetFloat("_Amount"));
        Assert.Equal(3f, b.GetFloat("_Amount"));
        Assert.Equal(new Vector4(1, 2, 3, 4), b.GetVector("_ClipRect"));
        Assert.Equal(0.5f, b.color.r);
        Assert.True(b.HasProperty("_ClipRect"));
        Assert.False(b.HasProperty("_Other"));
        // The same shader gives white here, so the grey read from b came from a.
        Assert.Equal(Color.white, new Material(shader).color);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(1024 * 1024 + 3)] // a font atlas and then some: the last copy is a part of one
    public void Texture_fill_sets_every_pixel_and_nothing_past_the_span(int length)
    {
        // One element more than the span covers, to catch a write past its end.
        var buffer = new Color32[length + 1];
        var guard = new Color32(1, 2, 3, 4);
        buffer[length] = guard;
        // Differs from the zeroed array in its colour channels, so a skipped pixel lowers the
        // count below.
        var colour = new Color32(255, 255, 255, 0);
        Texture2D.Fill(buffer.AsSpan(0, length), colour);
        Assert.Equal(length, buffer.AsSpan(0, length).ToArray().Count(p => p.Equals(colour)));
        Assert.Equal(guard, buffer[length]);
    }

    [Fact]
    public void Shader_find_sees_registered_shaders_until_destroyed()
    {
        var s = new Shader("Test/FindMe", "// src");
        // Constructing a shader does not make it findable; Register does.
        Assert.Null(Shader.Find("Test/FindMe"));
        Shader.Register(s);
        Assert.Same(s, Shader.Find("Test/FindMe"));
        Object.DestroyImmediate(s);
        Assert.Null(Shader.Find("Test/FindMe"));
        Assert.Null(Shader.Find(""));
    }

    [Fact]
    public void AudioClip_reads_length_from_a_wav_header()
    {
        // 4000 samples at 8000 a second last 0.5 seconds.
        var wav = Wav(rate: 8000, channels: 1, samples: 4000);
        var clip = new AudioClip("beep", wav);
        Assert.Equal("wav", clip.format);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.Equal(0.5f, clip.length, 3);
        // Three bytes can't hold a header: the clip reports an empty format and zero length
        // instead of throwing.
        var odd = new AudioClip("x", [1, 2, 3]);
        Assert.Equal("", odd.format);
        Assert.Equal(0f, odd.length);
    }

    [Fact]
    public void TextAsset_drops_a_byte_order_mark()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("héllo")).ToArray();
        var t = new TextAsset("t", bytes);
        Assert.Equal("héllo", t.text);
        // Only the text loses the mark; the bytes keep all nine, three of mark and six of text.
        Assert.Equal(bytes, t.bytes);
    }

    internal static byte[] Wav(int rate, int channels, int samples)
    {
        // Samples are 16-bit, two bytes for each channel: 4000 mono samples take 8000 bytes.
        int dataLen = samples * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataLen); w.Write("WAVE"u8.ToArray());
        // The casts to short set the field width; an int there would shift every field after it.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataLen); w.Write(new byte[dataLen]);
        return ms.ToArray();
    }
}
