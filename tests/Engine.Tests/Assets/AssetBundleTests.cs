/*
 * Runs the packer and AssetBundle against each other: a BundleFixture takes source files, packs
 * them into bundles as a JSON plan says, and the tests load assets back by name and kind. The
 * constructor starts a Player and packs three bundles shared by many of the tests; those needing
 * other sources pack a second fixture of their own. Loaded bundles are static state that outlives
 * a test, so Dispose unloads whatever is left before the player and the folder go. Other tests
 * work one level lower, on the bundle index, the archive and the packer's manifest.
 */
using System.Text.Json;
using BundlePacker;

namespace Engine.Tests.Assets;

/// <summary>
/// The panel prefab's JSON names this class as a component type and its two members as fields, so
/// renaming any of them here means changing that text too.
/// </summary>
public sealed class IconHolder : Behaviour
{
    public Sprite? icon;
    public TextAsset? note;
}

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Created by its initialiser before the constructor body runs, which already needs its Root
    /// for the player's paths.
    /// </summary>
    readonly BundleFixture _fx = new();
    readonly Player _player;

    public AssetBundleTests()
    {
        // xUnit makes a new instance of the class for each test case, so the player, the sources
        // and the bundles are built afresh each time.
        _player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(_fx.Root, "p"), PackagePath = _fx.Root });
        _fx.Atlas("Assets/Icon/head", 16, 8, ("head_1", 0, 0, 8, 8), ("head_2", 8, 0, 8, 8))
           .File("Assets/Shader/GrayUI.shader", "Shader \"UI/GrayTest\"\n{\n}\n")
           .File("Assets/Text/notes.txt", "\uFEFFhello")
           .File("Assets/Audio/beep.wav", AssetTypeTests.Wav(8000, 1, 800))
           .File("Assets/Data/cfg.asset", "{\"speed\": 3}")
           .File("Assets/Ui/Panel.prefab", """
               { "name": "Panel", "components": [ { "type": "IconHolder",
                 "fields": { "icon": { "asset": "Assets/Icon/head_2" }, "note": { "asset": "Assets/Text/notes.txt" } } } ] }
               """);
        // Keys may leave the extension out, as "Assets/Audio/beep" does for beep.wav. The panel's
        // deps name assets, not bundles; they end up in the manifest.
        _fx.Pack("""
            { "bundles": [
              { "path": "icon/head.bundle", "assets": ["Assets/Icon/head"] },
              { "path": "misc.bundle", "assets": ["Assets/Shader/GrayUI.shader", "Assets/Text/notes.txt", "Assets/Audio/beep", "Assets/Data/cfg"] },
              { "path": "ui/panel.bundle", "assets": ["Assets/Ui/Panel"], "deps": ["Assets/Icon/head", "Assets/Text/notes.txt"] } ] }
            """);
    }

    public void Dispose()
    {
        // A test that fails before its own Unload would otherwise leave a bundle behind for later
        // tests, where a lookup across loaded bundles could find it.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _player.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// One name can stand for several assets, and the type decides: "head" is the sprite array by
    /// default or for Sprite[], the texture for Texture2D, and nothing for Shader. With its
    /// extension, "head.png" is the texture even without a type. Case is ignored, as HEAD_2 shows,
    /// and a base type such as Object accepts a DataAsset. A shader takes its object name from its
    /// source text, not its file name. The Panel row opens neither bundle the prefab refers to, and
    /// still gets the prefab.
    /// </summary>
    [Theory]
    [InlineData("icon/head.bundle", "head", typeof(Sprite[]), typeof(SpriteArray), "head")]
    [InlineData("icon/head.bundle", "head", typeof(Texture2D), typeof(Texture2D), "head")]
    [InlineData("icon/head.bundle", "head.png", null, typeof(Texture2D), "head")]
    [InlineData("icon/head.bundle", "head", null, typeof(SpriteArray), "head")]
    [InlineData("icon/head.bundle", "HEAD_2", typeof(Sprite), typeof(Sprite), "head_2")]
    [InlineData("misc.bundle", "GrayUI.shader", typeof(Shader), typeof(Shader), "UI/GrayTest")]
    [InlineData("misc.bundle", "GrayUI", null, typeof(Shader), "UI/GrayTest")]
    [InlineData("misc.bundle", "notes", typeof(TextAsset), typeof(TextAsset), "notes")]
    [InlineData("misc.bundle", "beep.wav", typeof(AudioClip), typeof(AudioClip), "beep")]
    [InlineData("misc.bundle", "cfg", typeof(Object), typeof(DataAsset), "cfg")]
    [InlineData("ui/panel.bundle", "Panel", typeof(GameObject), typeof(Prefab), "Panel")]
    [InlineData("icon/head.bundle", "head", typeof(Shader), null, null)]
    [InlineData("misc.bundle", "missing", null, null, null)]
    public void Assets_are_found_by_name_with_or_without_extension_and_by_kind(string bundle, string name, Type? type, Type? expected, string? objectName)
    {
        var b = AssetBundle.LoadFromFile(_fx.BundlePath(bundle))!;
        var asset = b.LoadAsset(name, type);
        // A null expected type means nothing may be found, so a lookup that falls back to some
        // other kind fails here.
        Assert.Equal(expected, asset?.GetType());
        if (asset is not null) Assert.Equal(objectName, asset.name);
        b.Unload(true);
    }

    [Fact]
    public void Atlas_sprites_cut_their_rects_out_of_one_texture()
    {
        var b = AssetBundle.LoadFromFile(_fx.BundlePath("icon/head.bundle"))!;
        var array = (SpriteArray)b.LoadAsset("head", typeof(Sprite[]))!;
        Assert.Equal(["head_1", "head_2"], array.sprites.Select(s => s.name));
        Assert.Same(array[0].texture, array[1].texture);
        // Sprites, array and texture share one decoded image; a copy for each kind would pass the
        // size checks but fail this one.
        Assert.Same(array[0].texture, b.LoadAsset("head", typeof(Texture2D)));
        var r = array[1].rect;
        Assert.Equal((8f, 8f), (r.width, r.height));
        // The fixture paints red as ten times a sprite's place in the list, so head_2, the second,
        // shows 20. Reading at the centre of the rect proves the rect points at its own pixels.
        Assert.Equal(20, ((Color32)array[1].texture.GetPixel((int)r.center.x, (int)r.center.y)).r);
        var all = b.LoadAllAssets();
        // Four objects: the texture, two sprites and the sprite array.
        Assert.Equal(4, all.Length);
        Assert.Equal(2, all.Count(o => o.GetType() == typeof(Sprite)));
        b.Unload(true);
        // Unload(true) destroys what was loaded, including the texture reached through a sprite.
        Assert.False(array.IsAlive());
        Assert.False(array[0].texture.IsAlive());
    }

    /// <summary>
    /// Filtered sampling at a sprite's border can read pixels just outside its rect. A ring of the
    /// sprite's own edge pixels keeps a neighbour's colour from bleeding in, so the packer has to
    /// move sprites apart that touch in the source.
    /// </summary>
    [Fact]
    public void Atlas_sprites_are_packed_apart_with_their_edge_pixels_around_them()
    {
        using var fx = new BundleFixture();
        // Edge to edge in the source, a column of two beside a taller one; each sprite has its own colour.
        fx.Atlas("Assets/Icon/grid", 24, 16, ("a", 0, 0, 8, 8), ("b", 0, 8, 8, 8), ("c", 8, 0, 16, 16));
        fx.Pack("""{ "bundles": [ { "path": "grid.bundle", "assets": ["Assets/Icon/grid"] } ] }""");
        var b = AssetBundle.LoadFromFile(fx.BundlePath("grid.bundle"))!;
        try
        {
            var sprites = ((SpriteArray)b.LoadAsset("grid", typeof(Sprite[]))!).sprites;
            var tex = sprites[0].texture;
            // Taken from the packer's own constant, so the test follows when the margin changes.
            const int m = AtlasPadding.Margin;
            for (int i = 0; i < sprites.Length; i++)
            {
                var r = sprites[i].rect;
                // Sprites keep their size when moved: c, at index 2, is 16 wide, a and b are 8.
                Assert.Equal(i == 2 ? 16 : 8, r.width);
                // The same colour rule as in the shared atlas: 10 for a, 20 for b, 30 for c.
                byte own = (byte)(10 * (i + 1));
                // The sprite and the margin ring around it show only the sprite's own colour.
                for (int y = (int)r.yMin - m; y < r.yMax + m; y++)
                    for (int x = (int)r.xMin - m; x < r.xMax + m; x++)
                    {
                        // The ring must lie inside the texture as well; a sprite placed flush with
                        // the texture's edge would fail here.
                        Assert.InRange(x, 0, tex.width - 1);
                        Assert.InRange(y, 0, tex.height - 1);
                        Assert.Equal(own, ((Color32)tex.GetPixel(x, y)).r);
                    }
                for (int j = 0; j < i; j++)
                {
                    var o = sprites[j].rect;
                    // Two rings fit between a pair when the rects are two margins apart on at
                    // least one axis. If o ends at x = 20, r has to start at 20 + 2m or later, or
                    // else be clear of it on another side.
                    bool apart = r.xMin >= o.xMax + 2 * m || o.xMin >= r.xMax + 2 * m || r.yMin >= o.yMax + 2 * m || o.yMin >= r.yMax + 2 * m;
                    Assert.True(apart, $"{sprites[i].name} and {sprites[j].name} are closer than two margins");
                }
            }
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Text_audio_data_and_shaders_decode()
    {
        var b = AssetBundle.LoadFromFile(_fx.BundlePath("misc.bundle"))!;
        // The source text starts with a byte order mark, which must not reach the decoded text.
        Assert.Equal("hello", b.LoadAsset<TextAsset>("notes.txt")!.text);
        // 800 samples at 8000 a second last 0.1 s, compared to three decimals.
        Assert.Equal(0.1f, b.LoadAsset<AudioClip>("beep")!.length, 3);
        Assert.Equal(3, b.LoadAsset<DataAsset>("cfg")!.As<JsonElement>().GetProperty("speed").GetInt32());
        var shader = b.LoadAsset<Shader>("GrayUI.shader")!;
        // Loading the shader also registers it under the name its source declares, and Find
        // returns that very object.
        Assert.Same(shader, Shader.Find("UI/GrayTest"));
        // Unloading without the objects leaves the shader alive, while the bundle itself answers
        // null from then on.
        b.Unload(false);
        Assert.True(shader.IsAlive());
        Assert.Null(b.LoadAsset("notes"));
    }

    [Fact]
    public void The_same_file_opens_twice_and_each_bundle_unloads_its_own_objects()
    {
        var a = AssetBundle.LoadFromFile(_fx.BundlePath("icon/head.bundle"))!;
        var b = AssetBundle.LoadFromFile(_fx.BundlePath("icon/head.bundle"))!;
        var sa = a.LoadAsset<Sprite>("head_1")!;
        var sb = b.LoadAsset<Sprite>("head_1")!;
        // Each opened bundle makes its own objects even for one path, so unloading one cannot
        // destroy what the other handed out.
        Assert.NotSame(sa, sb);
        a.Unload(true);
        Assert.False(sa.IsAlive());
        Assert.True(sb.IsAlive());
        // Asking again returns the object already made, and the other bundle's unloading has not
        // disturbed that.
        Assert.Same(sb, b.LoadAsset<Sprite>("head_1"));
        b.Unload(true);

        // Without its objects: the bundle goes, what was taken from it stays.
        var c = AssetBundle.LoadFromFile(_fx.BundlePath("icon/head.bundle"))!;
        var sc = c.LoadAsset<Sprite>("head_1")!;
        c.Unload(false);
        Assert.True(sc.IsAlive());
        Assert.True(sc.texture.IsAlive());
        Assert.False(c.IsAlive());
        // An unloaded bundle must leave the loaded list too, or reference lookups would go on
        // searching it.
        Assert.DoesNotContain(c, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(c.LoadAsset("head_1"));
    }

    /// <summary>
    /// "second, longer" changes the file's length; "fresh" has five characters like "first", so the
    /// length stays and the write time alone gives the change away.
    /// </summary>
    [Theory]
    [InlineData("second, longer", false)]
    [InlineData("fresh", true)]
    public void Bundles_share_an_open_file_until_it_changes(string rewritten, bool sameLength)
    {
        using var fx = new BundleFixture();
        fx.File("a.txt", "first");
        fx.Pack("""{ "bundles": [ { "path": "t.bundle", "assets": ["a.txt"] } ] }""");
        var path = fx.BundlePath("t.bundle");
        var first = AssetBundle.LoadFromFile(path)!;
        // Two reads of an unchanged file give the same object, which is the sharing that must end
        // once the file is rewritten.
        Assert.Same(AssetBundle.ReadFile(path), AssetBundle.ReadFile(path));
        var written = File.GetLastWriteTimeUtc(path);
        var length = new FileInfo(path).Length;

        fx.File("a.txt", rewritten);
        fx.Pack("""{ "bundles": [ { "path": "t.bundle", "assets": ["a.txt"] } ] }""");
        // Guards the premise of each row: if packing gave other lengths than expected, the test
        // would no longer isolate one sign of change.
        Assert.Equal(sameLength, new FileInfo(path).Length == length);
        // Only one of the two tells the change: the length, or the write time (a later one; two writes may share a clock tick).
        File.SetLastWriteTimeUtc(path, sameLength ? written.AddSeconds(1) : written);
        var second = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(rewritten, second.LoadAsset<TextAsset>("a")!.text);
        // The first bundle is asked for its text only now, after the rewrite, and must still
        // answer from the contents it was opened with.
        Assert.Equal("first", first.LoadAsset<TextAsset>("a")!.text);
    }

    [Fact]
    public void Async_load_finishes_off_the_main_thread_and_reports_failures_as_no_bundle()
    {
        // The caller may block on the request: Wait returns once the bundle is ready, without the
        // main thread having to run the load.
        var request = AssetBundle.LoadFromFileAsync(_fx.BundlePath("icon/head.bundle"))!;
        request.Wait();
        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.NotNull(request.assetBundle!.LoadAsset("head_1", typeof(Sprite)));
        request.assetBundle.Unload(true);

        // An empty path gives no request at all, whereas a missing file gives one that finishes
        // with a null bundle.
        Assert.Null(AssetBundle.LoadFromFileAsync(""));
        using var log = new LogCapture();
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(_fx.Root, "none.bundle"))!;
        missing.Wait();
        Assert.True(missing.isDone);
        Assert.Null(missing.assetBundle);
        var junk = Path.Combine(_fx.Root, "junk.bundle");
        File.WriteAllText(junk, "not a zip");
        Assert.Null(AssetBundle.LoadFromFile(junk));
        // The capture began after the empty-path call, so the two errors are one for the missing
        // file and one for the junk.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public async Task The_warm_up_bundle_opens_and_decodes_its_image_as_a_packed_atlas_does()
    {
        using var log = new LogCapture();
        using var archive = BundleArchive.TryOpen(AssetBundle.WarmUpBundle(), "(warm-up)");
        Assert.NotNull(archive);
        // The decoding is asked for through the sprite array, yet the image is taken under its
        // texture's entry: the array leads to the texture it is cut from.
        archive.DecodeAhead(archive.Exact("warm-up", BundleAssetKinds.SpriteArray));
        var image = archive.TakeDecoded(archive.Exact("warm-up.png", BundleAssetKinds.Texture2D)!);
        Assert.NotNull(image);
        Assert.Equal((16, 16), (image.Width, image.Height));
        Assert.Empty(log.Messages(LogLevel.Error));

        // Counted before the warm-up, so the last assertion shows that it leaves no bundle of its
        // own in the loaded list.
        int loaded = AssetBundle.GetAllLoadedAssetBundles().Length;
        await AssetBundle.WarmTask();
        Assert.Same(AssetBundle.WarmTask(), AssetBundle.WarmTask()); // once a process
        Assert.Equal(loaded, AssetBundle.GetAllLoadedAssetBundles().Length);
    }

    [Theory]
    [InlineData("head", typeof(Sprite[]))]
    [InlineData("head_2", typeof(Sprite))]
    [InlineData("head", typeof(Texture2D))]
    public void Images_decoded_ahead_of_an_async_load_give_what_a_blocking_load_gives(string name, Type type)
    {
        var path = _fx.BundlePath("icon/head.bundle");
        var blocking = AssetBundle.LoadFromFile(path)!;
        var expected = blocking.LoadAsset<Texture2D>("head")!;
        // Copied out before Unload(true) destroys the texture they are read from.
        var (pixels, width, height) = (expected.GetPixels32(), expected.width, expected.height);
        blocking.Unload(true);

        // The list names what will be asked for later, so its image can be decoded while the file
        // loads; the LoadAsset below then has to give the same pixels.
        var request = AssetBundle.LoadFromFileAsync(path, [(name, type)])!;
        request.Wait();
        var bundle = request.assetBundle!;
        var asset = bundle.LoadAsset(name, type);
        // Reaches the texture behind whichever kind was loaded. For an array, Single over the
        // distinct textures also proves that its sprites share one.
        var texture = asset switch
        {
            SpriteArray a => Assert.Single(a.sprites.Select(s => s.texture).Distinct()),
            Sprite s => s.texture,
            _ => Assert.IsType<Texture2D>(asset),
        };
        Assert.Equal((width, height), (texture.width, texture.height));
        Assert.Equal(pixels, texture.GetPixels32());
        // The image decoded ahead becomes the bundle's one texture; a second decode on asking for
        // it by name would give another object.
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("head"));
        bundle.Unload(true);
    }

    [Fact]
    public void A_destroyed_asset_is_not_answered_again_and_a_bundle_of_another_format_is_refused()
    {
        var b = AssetBundle.LoadFromFile(_fx.BundlePath("misc.bundle"))!;
        var note = b.LoadAsset<TextAsset>("notes")!;
        // The bundle remembers the objects it has made, so it must notice that this one was
        // destroyed, whether asked with a type or without.
        Object.DestroyImmediate(note);
        Assert.Null(b.LoadAsset<TextAsset>("notes"));
        Assert.Null(b.LoadAsset("notes"));
        b.Unload(true);

        // The same bundle, its index saying a format this engine does not know.
        var other = Path.Combine(_fx.Root, "future.bundle");
        File.Copy(_fx.BundlePath("misc.bundle"), other);
        using (var zip = System.IO.Compression.ZipFile.Open(other, System.IO.Compression.ZipArchiveMode.Update))
        {
            var entry = zip.GetEntry(BundleIndex.EntryName)!;
            string json;
            // The reader is closed within this statement because Delete throws while the entry is
            // still open.
            using (var r = new StreamReader(entry.Open())) json = r.ReadToEnd();
            var index = BundleIndex.FromJson(json)!;
            index.Format = BundleIndex.CurrentFormat + 1;
            // Deleted first, since CreateEntry adds a second entry under the same name and does
            // not replace the old one. The writer closes at the end of the block, before the zip
            // is disposed and saved.
            entry.Delete();
            using var w = new StreamWriter(zip.CreateEntry(BundleIndex.EntryName).Open());
            w.Write(index.ToJson());
        }
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(other));
        // The message must name the format found, so that a refused bundle can be told from a
        // damaged one.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains($"format {BundleIndex.CurrentFormat + 1}", StringComparison.Ordinal));
    }

    [Fact]
    public void An_index_reads_back_as_written_and_skips_members_it_does_not_know()
    {
        // Covers the shapes the index has to carry: a fractional number, entries with and without
        // the optional members, and a name outside ASCII.
        var index = new BundleIndex
        {
            Assets =
            [
                new BundleIndexEntry { Name = "cards.png", Type = BundleAssetKinds.Texture2D, File = "assets/0/cards.png" },
                new BundleIndexEntry { Name = "ace", Type = BundleAssetKinds.Sprite, Texture = "cards.png", Rect = [0, 1.5f, 64, 96], Pivot = [0.5f, 0.5f], Border = [1, 2, 3, 4] },
                new BundleIndexEntry { Name = "cards", Type = BundleAssetKinds.SpriteArray, Sprites = ["ace", "Größe ♠"] },
            ],
        };
        var json = index.ToJson();
        // Comparing the JSON written again checks all the written members at once, without needing
        // equality on the index types.
        Assert.Equal(json, BundleIndex.FromJson(json)!.ToJson());

        // The unknown members include an array nested in an object and a null, so skipping must
        // step over whole values, not single tokens.
        var withMore = json.Replace("\"format\": 1,", "\"format\": 1, \"packer\": { \"version\": [1, 2] }, \"note\": null,", StringComparison.Ordinal);
        // Shows the replacement found its text; if it had not, the next assertion would pass
        // without testing anything.
        Assert.NotEqual(json, withMore);
        Assert.Equal(json, BundleIndex.FromJson(withMore)!.ToJson());
        Assert.Null(BundleIndex.FromJson("null"));
    }

    [Fact]
    public void An_asset_reference_takes_the_newest_loaded_bundle_that_has_the_name()
    {
        using var fx = new BundleFixture();
        fx.File("old/tip.txt", "old tip").File("new/tip.txt", "new tip");
        fx.Pack("""{ "bundles": [ { "path": "old.bundle", "assets": ["old/tip.txt"] }, { "path": "new.bundle", "assets": ["new/tip.txt"] } ] }""");
        var older = AssetBundle.LoadFromFile(fx.BundlePath("old.bundle"))!;
        var newer = AssetBundle.LoadFromFile(fx.BundlePath("new.bundle"))!;
        // "Assets/Any" is the folder of neither source, so the file name alone decides. Both
        // bundles hold "tip" and the one loaded last answers; once it is unloaded, the older one
        // does.
        Assert.Equal("new tip", ((TextAsset)AssetBundle.ResolveLoadedAsset("Assets/Any/tip", typeof(TextAsset))!).text);
        newer.Unload(true);
        Assert.Equal("old tip", ((TextAsset)AssetBundle.ResolveLoadedAsset("Assets/Any/tip", typeof(TextAsset))!).text);
        older.Unload(true);
    }

    [Fact]
    public void Prefabs_resolve_asset_references_from_loaded_bundles()
    {
        var icons = AssetBundle.LoadFromFile(_fx.BundlePath("icon/head.bundle"))!;
        var misc = AssetBundle.LoadFromFile(_fx.BundlePath("misc.bundle"))!;
        var ui = AssetBundle.LoadFromFile(_fx.BundlePath("ui/panel.bundle"))!;
        var parent = new GameObject("Root");
        // The bundles with the icon and the note are open by now, so the references in the
        // prefab's fields can be resolved from them.
        var copy = ui.LoadAsset<Prefab>("Panel")!.Instantiate(parent.transform)!;
        var holder = copy.GetComponent<IconHolder>()!;
        // The field holds the bundle's own sprite, not a copy, so it shares that sprite's
        // lifetime.
        Assert.Same(icons.LoadAsset<Sprite>("head_2"), holder.icon);
        Assert.Equal("hello", holder.note!.text);
        Assert.Same(parent.transform, copy.transform.parent);
        foreach (var b in new[] { icons, misc, ui }) b.Unload(true);
    }

    [Fact]
    public void Packer_flattens_deps_and_refuses_keys_outside_the_source_folder()
    {
        using var fx = new BundleFixture();
        fx.File("a.txt", "a").File("b.txt", "b").File("c.txt", "c");
        // a and b depend on each other, so flattening has to stop at assets already visited.
        fx.Pack("""
            { "bundles": [
              { "path": "a.bundle", "assets": ["a.txt"], "deps": ["b.txt"] },
              { "path": "b.bundle", "assets": ["b.txt"], "deps": ["c.txt", "a.txt"] },
              { "path": "c.bundle", "assets": ["c.txt"] } ] }
            """);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(fx.Out, Packer.ManifestFileName)));
        // Reads the flattened deps in the order the manifest lists them; the assertions below
        // depend on that order.
        string[] Deps(string key) => doc.RootElement.GetProperty(key).GetProperty("deps").EnumerateArray().Select(e => e.GetString()!).ToArray();
        // From a: b, then b's own c; a itself is left out although b names it. From b: c, then a,
        // whose dependency on b adds nothing.
        Assert.Equal(["b.txt", "c.txt"], Deps("a.txt"));
        Assert.Equal(["c.txt", "a.txt"], Deps("b.txt"));
        Assert.Empty(Deps("c.txt"));
        Assert.Equal("b.bundle", doc.RootElement.GetProperty("b.txt").GetProperty("path").GetString());

        // Three refusals: a key climbing out of the source folder, a bundle path that is absolute,
        // and a key that matches no file, which throws a different exception.
        Assert.Throws<InvalidDataException>(() => fx.Pack("""{ "bundles": [ { "path": "x.bundle", "assets": ["../a.txt"] } ] }"""));
        Assert.Throws<InvalidDataException>(() => fx.Pack("""{ "bundles": [ { "path": "/abs.bundle", "assets": ["a.txt"] } ] }"""));
        Assert.Throws<FileNotFoundException>(() => fx.Pack("""{ "bundles": [ { "path": "x.bundle", "assets": ["nothing"] } ] }"""));
    }
}
