using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine.Desktop;
using StbImageSharp;
using Xunit.Sdk;

namespace App.Tests;

/// <summary>
/// The demo in a real window, in a language beyond ASCII: the texts Lua sets on the table screen are
/// drawn with their own glyphs. Each label on the screenshot is held against the same label laid out
/// here, headless, from the text table read in C#, and against the same text with every letter a "?".
/// </summary>
public class WindowTextTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    const int W = 1280, H = 720;
    const string PrefabKey = "Assets/ResourcesAb/Prefabs/TableScreen";

    static readonly (string Path, string Key)[] Labels =
        [("TableScreen/Title", "TITLE"), ("TableScreen/Higher/Text", "HIGHER"), ("TableScreen/Lower/Text", "LOWER")];

    /// <summary>A language of the demo, skipped where fontconfig knows no font for it.</summary>
    sealed class LanguageAttribute : DataAttribute
    {
        readonly string _code;

        public LanguageAttribute(string code, string fontconfigLang)
        {
            _code = code;
            if (!InstalledFonts.HaveFontFor(fontconfigLang)) Skip = $"No font for '{fontconfigLang}' is installed (.ci/run installs fonts-ipafont-gothic).";
        }

        public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[_code]];
    }

    [WindowTheory]
    [Language("RU", "ru")]
    [Language("JP", "ja")]
    public void The_title_and_the_buttons_are_drawn_in_the_players_language(string language)
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        TestPackage.WritePrefs(tmp.Sub("data"), new Dictionary<string, string>([new("Language_Key", language), TestPackage.TutorialSeen]));
        var run = AppProcess.Run(["--frames", "300", "--screenshot", "shot.png", "--data-dir", tmp.Sub("data")], tmp.Path, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.ToString());
        int shown = run.Output.IndexOf("Demo: screen TableScreen", StringComparison.Ordinal);
        Assert.True(shown >= 0 && shown < run.Output.IndexOf("Screenshot saved", StringComparison.Ordinal), "the table was not up in the saved frame\n" + run);
        Assert.DoesNotContain("no font file has a glyph", run.Output);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(tmp.Sub("shot.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((W, H), (shot.Width, shot.Height));

        using var layout = new Layout(tmp.Sub("layout"));
        var report = new StringBuilder();
        foreach (var (path, key) in Labels)
        {
            var text = TestPackage.Text(language, key);
            var questioned = new string(text.Select(c => c > 0x7F ? '?' : c).ToArray());
            Assert.NotEqual(text, questioned);
            var want = layout.Coverage(path, text);
            var old = layout.Coverage(path, questioned);
            var region = Bounds(want, old);
            var (wrong, ink) = Mismatch(shot, want, region);
            var (wrongOld, inkOld) = Mismatch(shot, old, region);
            report.AppendLine($"{path} '{text}': {wrong} of {ink} inked pixels off; as '{questioned}': {wrongOld} of {inkOld}");
            Assert.True(ink > 50, report.ToString());
            Assert.True(wrong < ink / 10, "the screen does not show the text's glyphs\n" + report);
            Assert.True(wrongOld > inkOld / 2, "the screen looks like question marks\n" + report);
        }
    }

    /// <summary>The table screen's prefab built here at the window's size, with the backend's font rasteriser.</summary>
    sealed class Layout : IDisposable
    {
        readonly Func<string, IFontFile?>? _previousLoader = Font.FileLoader;
        readonly Player _player;
        readonly AssetBundle _bundle;
        readonly GameObject _root;

        public Layout(string dataDir)
        {
            Font.FileLoader = path => RaylibFontFile.Load(path);
            _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = dataDir, PackagePath = TestPackage.BuiltDir, ScreenWidth = W, ScreenHeight = H });
            var android = Path.Combine(TestPackage.BuiltDir, "android");
            using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(android, "manifest.txt")));
            _bundle = AssetBundle.LoadFromFile(Path.Combine(android, manifest.RootElement.GetProperty(PrefabKey).GetProperty("path").GetString()!))!;
            _root = _bundle.LoadAsset<Prefab>(PrefabKey)!.Instantiate()!;
        }

        /// <summary>The label's glyph coverage per screen pixel (rows top-down) with this text in it.</summary>
        public float[] Coverage(string path, string value)
        {
            var text = GameObject.Find(path)!.GetComponent<Engine.UI.Text>()!;
            text.text = value;
            _player.Step();
            var map = new float[W * H];
            var pos = text.transform.position;
            GlyphCoverage.Visit(text, (x, y, cov) =>
            {
                int sx = (int)(pos.x + x), sy = H - 1 - (int)(pos.y + y);
                if (sx < 0 || sx >= W || sy < 0 || sy >= H) return;
                ref var c = ref map[sy * W + sx];
                c = Math.Max(c, cov);
            });
            return map;
        }

        public void Dispose()
        {
            Object.DestroyImmediate(_root);
            _bundle.Unload(true);
            _player.Dispose();
            Font.FileLoader = _previousLoader;
        }
    }

    /// <summary>The box around both layouts' ink, with a margin: where either text would draw.</summary>
    static (int X0, int Y0, int X1, int Y1) Bounds(float[] a, float[] b)
    {
        int x0 = W, y0 = H, x1 = -1, y1 = -1;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == 0 && b[i] == 0) continue;
            int x = i % W, y = i / W;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        const int margin = 4;
        return (Math.Max(0, x0 - margin), Math.Max(0, y0 - margin), Math.Min(W - 1, x1 + margin), Math.Min(H - 1, y1 + margin));
    }

    /// <summary>
    /// Pixels of the region where the screen's text coverage (white over the label's background, read
    /// in the background's darkest channel) is off the expected coverage by more than half, and the
    /// number of pixels the expected text inks.
    /// </summary>
    static (int Wrong, int Ink) Mismatch(ImageResult shot, float[] want, (int X0, int Y0, int X1, int Y1) r)
    {
        var counts = new Dictionary<int, int>();
        for (int y = r.Y0; y <= r.Y1; y++)
            for (int x = r.X0; x <= r.X1; x++)
            {
                int i = (y * W + x) * 4;
                int rgb = shot.Data[i] << 16 | shot.Data[i + 1] << 8 | shot.Data[i + 2];
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            }
        int bg = counts.MaxBy(kv => kv.Value).Key; // text covers the lesser part of its box
        int[] bgc = [bg >> 16 & 0xFF, bg >> 8 & 0xFF, bg & 0xFF];
        int ch = Array.IndexOf(bgc, bgc.Min());
        int wrong = 0, ink = 0;
        for (int y = r.Y0; y <= r.Y1; y++)
            for (int x = r.X0; x <= r.X1; x++)
            {
                float got = Math.Clamp((shot.Data[(y * W + x) * 4 + ch] - bgc[ch]) / (255f - bgc[ch]), 0, 1);
                float cov = want[y * W + x];
                if (Math.Abs(got - cov) > 0.5f) wrong++;
                if (cov > 0.5f) ink++;
            }
        return (wrong, ink);
    }
}
