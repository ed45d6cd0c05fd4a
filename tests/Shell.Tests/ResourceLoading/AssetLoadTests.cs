/*
 * Packs small source files into bundles through LoaderFixture, loads them through its Loader, and
 * checks the resulting asset, the logged errors and the release of the bundles. A load returns an
 * operation at once, and its result counts only after frames have been stepped until it is done or
 * its callback has run. Operations that are given back with UnloadAsset need further steps before
 * the bundle tables are checked for being empty.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Shell.Tests.ResourceLoading;

public sealed class AssetLoadTests : IDisposable
{
    const string Atlas = "Assets/Icon/head";

    readonly LoaderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    // The atlas "head" holds the texture "head.png", the sprite "head_1" and the sprite array "head".
    [Theory]
    [InlineData(false, "Texture2D", typeof(Texture2D))]
    [InlineData(true, "Texture2D", typeof(Texture2D))]
    [InlineData(false, "Sprite[]", typeof(SpriteArray))]
    [InlineData(true, "Sprite[]", typeof(SpriteArray))]
    [InlineData(false, null, typeof(SpriteArray))]
    [InlineData(true, null, typeof(SpriteArray))]
    [InlineData(false, "Shader", null)]
    [InlineData(true, "Shader", null)]
    public void Both_load_paths_answer_the_asset_of_the_requested_type(bool sync, string? typeName, Type? expected)
    {
        _fx.AtlasSource(Atlas, "head_1");
        Assert.True(_fx.Pack($$"""{ "bundles": [ { "path": "head.bundle", "assets": ["{{Atlas}}"] } ] }"""));
        // Attribute rows carry the type by name, and a null name becomes a null type, which must
        // answer the sprite array. The atlas holds no shader, so that row expects a null asset but
        // still a callback.
        var type = typeName switch { "Texture2D" => typeof(Texture2D), "Sprite[]" => typeof(Sprite[]), "Shader" => typeof(Shader), _ => null };
        int calls = 0;
        var op = _fx.Loader.LoadAssetAsync(Atlas, type, _ => calls++, sync)!;
        Assert.True(_fx.StepUntil(() => calls > 0));
        Assert.Equal(expected, op.asset?.GetType());
    }

    [Fact]
    public void An_asset_load_decodes_only_the_asked_asset_and_the_bundle_list_on_demand()
    {
        _fx.Source("K", "text of K");
        Directory.CreateDirectory(Path.Combine(_fx.Sources, "Assets"));
        // Three bytes that are no image, packed next to K in one bundle: decoding them logs an
        // error, which makes an unwanted decode visible.
        File.WriteAllBytes(Path.Combine(_fx.Sources, "Assets", "broken.png"), [1, 2, 3]);
        Assert.True(_fx.Pack("""{ "bundles": [ { "path": "kb.bundle", "assets": ["K", "Assets/broken"] } ] }"""));
        var op = _fx.Loader.LoadAssetAsync("K", typeof(TextAsset), null)!;
        Assert.True(_fx.StepUntil(() => op.isDone));
        Assert.Equal("text of K", Assert.IsType<TextAsset>(op.asset).text);
        Assert.Empty(_fx.Log.Messages(LogLevel.Error)); // the broken image next to it was never decoded

        // Reading assets is the trigger for loading the rest of the bundle, so the broken image's
        // error appears now, and once.
        Assert.Contains(op.asset, op.assets!); // read, the bundle's list is loaded then
        Assert.Single(_fx.Log.Messages(LogLevel.Error), m => m.Contains("broken.png", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_whose_index_holds_a_null_entry_fails_its_asset_once_and_is_given_back()
    {
        Assert.True(_fx.PackTexts(("K", [])));
        var file = Path.Combine(_fx.PackageAndroid, "K.bundle");
        // ZipArchiveMode.Create does not overwrite an existing file, so the packed bundle has to
        // go first.
        File.Delete(file);
        // The new archive holds only an index, which is valid JSON but lists null where an asset
        // entry belongs. The failure therefore arises from reading the index, not from the zip or
        // the JSON syntax.
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
        using (var s = zip.CreateEntry(BundleIndex.EntryName).Open())
            s.Write(Encoding.UTF8.GetBytes("""{ "format": 1, "assets": [null] }"""));

        int calls = 0;
        var op = _fx.Loader.LoadAssetAsync("K", typeof(TextAsset), _ => calls++)!;
        Assert.True(_fx.StepUntil(() => calls > 0));
        // One or two log entries are accepted for the failure. The number is kept so that the
        // check after the unload can show that giving the operation back adds none.
        int logged = Faults();
        Assert.InRange(logged, 1, 2);
        _fx.Loader.UnloadAsset(op);
        // Gives the unload frames to finish in, before the state and the bundle tables are
        // checked.
        _fx.Step(10);
        Assert.Equal(1, calls);
        Assert.Null(op.asset);
        Assert.Equal(logged, Faults());
        Assert.Equal(LoadState.Unload, op.loadState);
        Assert.Empty(BundleManager.s_Bundles);
        Assert.Equal(0, _fx.LoadedBundleCount);

        int Faults() => _fx.Log.Entries.Count(e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    /// <summary>
    /// Asset loads one after another with the real background reader, several in flight, over every asset type
    /// and bundles that share dependencies; each one is given back at once, so bundles are read again and again.
    /// </summary>
    [Fact]
    public void Ten_thousand_back_to_back_loads_with_the_real_reader_never_fail()
    {
        // With three in flight this makes 3333 full batches and a last one of a single load, which
        // the bound on done + j takes care of.
        const int loads = 10_000;
        var kinds = PackEveryKind();
        // From here on bundle files are read by the default background reader, so progress depends
        // on real time as well as on frames. That is why the wait below has a clock limit and
        // yields the thread.
        AssetBundle.FileReader = AssetBundle.DefaultFileReader;
        const int inFlight = 3;
        var failures = new List<string>();
        var watch = Stopwatch.StartNew();
        for (int done = 0; done < loads;)
        {
            var batch = new List<(AssetOperation Op, Type Expected)>();
            for (int j = 0; j < inFlight && done + j < loads; j++)
            {
                // Walks round the eight kinds: the batches take 0, 1, 2, then 3, 4, 5, then 6, 7,
                // 0, so the mix in flight keeps changing.
                var (key, type, expected) = kinds[(done + j) % kinds.Length];
                batch.Add((_fx.Loader.LoadAssetAsync(key, type, null)!, expected));
            }
            while (!batch.TrueForAll(b => b.Op.isDone))
            {
                // The minute covers the whole run, as the watch is not restarted for each batch.
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "the loads never finished");
                _fx.Step();
                Thread.Yield(); // lets the reader run where cores are few; frames still go on at once

            }
            foreach (var (op, expected) in batch)
            {
                // Failures are collected instead of asserted, so the final check reports them
                // together. The asset has to be inspected before UnloadAsset gives it back.
                if (op.asset?.GetType() != expected || op.error is not null)
                    failures.Add($"{op.url}: {op.asset?.GetType().Name ?? "no asset"} {op.error} {(op as BundleAssetOperation)?.bundle?.error}");
                _fx.Loader.UnloadAsset(op);
            }
            done += batch.Count;
        }
        Assert.Empty(failures);
        Assert.Empty(_fx.Log.Messages(LogLevel.Error));
        Assert.Empty(_fx.Log.Messages(LogLevel.Exception));
        // The last batch was given back just now; these frames let its bundles go before the
        // tables must be empty.
        _fx.Step(8);
        Assert.Empty(BundleManager.s_Bundles);
        Assert.Equal(0, _fx.LoadedBundleCount);
    }

    /// <summary>One key of each asset type; most bundles depend on others, some on the same ones.</summary>
    (string Key, Type Type, Type Expected)[] PackEveryKind()
    {
        // A real encoded image, so the shared texture that other bundles depend on can be decoded.
        var png = new Texture2D(4, 4).EncodeToPNG();
        Directory.CreateDirectory(Path.Combine(_fx.Sources, "Assets", "Tex"));
        File.WriteAllBytes(Path.Combine(_fx.Sources, "Assets", "Tex", "pic.png"), png);
        _fx.AtlasSource(Atlas, "head_1", "head_2").AtlasSource("Assets/Icon/card", "card", "card_2")
            .Source("Assets/Text/note.txt", "a note")
            .Source("Assets/Data/cfg.asset", """{ "speed": 3 }""")
            .Source("Assets/Shader/Gray.shader", "Shader \"UI/GrayStress\"\n{\n}\n")
            .Source("Assets/Ui/Panel.prefab", """{ "name": "Panel" }""");
        var wav = Path.Combine(_fx.Sources, "Assets", "Audio", "beep.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(wav)!);
        // Twelve bytes: the RIFF mark, a four-byte size field and the WAVE mark, with no sound
        // data after them.
        File.WriteAllBytes(wav, Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVE"));
        // The texture bundle is shared most widely: ui depends on icons and text, which both
        // depend on tex, and audio reaches it through text. Giving one load back must therefore
        // not take tex from another still in flight. Only tex and shader have no dependencies.
        Assert.True(_fx.Pack("""
            { "bundles": [
              { "path": "tex.bundle", "assets": ["Assets/Tex/pic"] },
              { "path": "icons.bundle", "assets": ["Assets/Icon/head", "Assets/Icon/card"], "deps": ["Assets/Tex/pic"] },
              { "path": "text.bundle", "assets": ["Assets/Text/note.txt", "Assets/Data/cfg"], "deps": ["Assets/Tex/pic"] },
              { "path": "audio.bundle", "assets": ["Assets/Audio/beep"], "deps": ["Assets/Text/note.txt"] },
              { "path": "shader.bundle", "assets": ["Assets/Shader/Gray.shader"] },
              { "path": "ui.bundle", "assets": ["Assets/Ui/Panel"], "deps": ["Assets/Icon/head", "Assets/Text/note.txt"] } ] }
            """));
        // Each row is the key, the type asked for and the type that must come back. They differ
        // for Sprite[], answered by a SpriteArray, and for GameObject, answered by a Prefab. The
        // first three rows form the first batch and all need the texture bundle.
        return
        [
            ("Assets/Tex/pic", typeof(Texture2D), typeof(Texture2D)),
            ("Assets/Icon/head", typeof(Sprite[]), typeof(SpriteArray)),
            ("Assets/Ui/Panel", typeof(GameObject), typeof(Prefab)),
            ("Assets/Icon/card", typeof(Sprite), typeof(Sprite)),
            ("Assets/Text/note.txt", typeof(TextAsset), typeof(TextAsset)),
            ("Assets/Audio/beep", typeof(AudioClip), typeof(AudioClip)),
            ("Assets/Shader/Gray.shader", typeof(Shader), typeof(Shader)),
            ("Assets/Data/cfg", typeof(DataAsset), typeof(DataAsset)),
        ];
    }
}
