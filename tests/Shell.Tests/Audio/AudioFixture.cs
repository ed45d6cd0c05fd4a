using BundlePacker;
using Shell.Tests.ResourceLoading;

namespace Shell.Tests.Audio;

/// <summary>
/// A player on a manual clock whose frame and fixed step are both 1/64 s (exact in binary, so one timer
/// tick per frame and every fade step exact), a main camera, and bundles of real WAV clips packed by the
/// packer: "Assets/Audio/a", "b" and "c" (tones), and "Assets/Audio/text", which is not a clip.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const float Dt = 1f / 64f;
    public const string A = "Assets/Audio/a", B = "Assets/Audio/b", C = "Assets/Audio/c", NotAClip = "Assets/Audio/text";

    public AudioFixture(bool withCamera = true, Func<float, byte[]>? clipOf = null)
    {
        Loader = new LoaderFixture();
        Time.fixedDeltaTime = Dt;
        clipOf ??= hz => DemoSounds.Tone(hz, 0.25f, rate: 8000);
        foreach (var (key, hz) in new[] { (A, 440f), (B, 660f), (C, 880f) })
        {
            var path = Path.Combine(Loader.Sources, key + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, clipOf(hz));
        }
        Loader.Source(NotAClip, "not a sound");
        Assert.True(Loader.Pack("""
            {"bundles":[
              {"path":"audio.bundle","assets":["Assets/Audio/a","Assets/Audio/b","Assets/Audio/c"],"deps":[]},
              {"path":"text.bundle","assets":["Assets/Audio/text"],"deps":[]}]}
            """));
        if (withCamera) Camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Two frames, so the frame time is the measured one (the first frame reports the target frame time).
        Step(2);
    }

    public LoaderFixture Loader { get; }
    public Camera? Camera { get; }
    public LogCapture Log => Loader.Log;
    public NativeAudioManager Audio => NativeAudioManager.Instance;

    public void Step(int frames = 1) => Loader.Player.Step(frames, Dt);

    public AudioSource? Source(int channel) => Audio.SourceOf(channel);

    public float Volume(int channel) => Source(channel)?.volume ?? float.NaN;

    /// <summary>Steps one frame at a time until the condition holds; the number of frames it took, or -1.</summary>
    public int FramesUntil(Func<bool> condition, int max = 400)
    {
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return i;
            Step();
        }
        return -1;
    }

    public void Dispose()
    {
        Loader.Dispose();
    }
}
