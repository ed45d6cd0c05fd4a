/*
 * Checks how SpriteManager loads its icon atlases and fills one dictionary of sprites by name.
 * LoadSprites requests every atlas and counts the answers down, failed ones included, and calls
 * back when the last is in; GetSpriteByName then reads the dictionary. The tests pack three small
 * atlases into separate bundles, so that each can be delayed or broken alone, and step the frames
 * by hand. SpriteManager is reached through a shared Instance, and the expected counts rely on its
 * dictionary being empty when a test starts.
 */
using BundlePacker;

namespace Shell.Tests.ResourceLoading;

public sealed class SpriteManagerTests : IDisposable
{
    const string Icons = "Assets/ResourcesAb/Icon/";
    readonly LoaderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Packs one bundle per atlas. The asset paths carry no extension and must equal the keys
    /// LoadSprites asks for, or the atlases would not be found.
    /// </summary>
    void PackAtlases(string[] card, string[] prop, string[] head)
    {
        _fx.AtlasSource(Icons + "Card_Classic", card).AtlasSource(Icons + "PropIcon", prop).AtlasSource(Icons + "head", head);
        Assert.True(_fx.Pack("""
            { "bundles": [
              { "path": "card.bundle", "assets": ["Assets/ResourcesAb/Icon/Card_Classic"] },
              { "path": "prop.bundle", "assets": ["Assets/ResourcesAb/Icon/PropIcon"] },
              { "path": "head.bundle", "assets": ["Assets/ResourcesAb/Icon/head"] } ] }
            """));
    }

    [Theory]
    [InlineData("card.bundle", "prop.bundle", "head.bundle")]
    [InlineData("head.bundle", "card.bundle", "prop.bundle")]
    [InlineData("prop.bundle", "head.bundle", "card.bundle")]
    public void The_callback_runs_once_after_the_last_atlas_whatever_the_order(string first, string second, string third)
    {
        PackAtlases(["spade_A", "heart_K"], ["prop_coin"], ["head_1", "head_2"]);
        _fx.GateFileReads();
        int calls = 0;
        SpriteManager.Instance.LoadSprites(() => calls++);
        _fx.Step();
        // With two of the three atlases in, the callback must still be silent, whichever two they
        // are.
        foreach (var file in new[] { first, second })
        {
            _fx.Release(file);
            _fx.Step(2);
            Assert.Equal(0, calls);
        }
        _fx.Release(third);
        _fx.Step(2);
        Assert.Equal(1, calls);
        _fx.Step(3);
        Assert.Equal(1, calls);
        foreach (var n in new[] { "spade_A", "heart_K", "prop_coin", "head_1", "head_2" })
            Assert.Equal(n, SpriteManager.Instance.GetSpriteByName(n)!.name);
        Assert.Null(SpriteManager.Instance.GetSpriteByName("head")); // the texture and the array are not sprites
        Assert.Null(SpriteManager.Instance.GetSpriteByName(""));
        // Two cards, one prop and two heads make 5, so nothing but sprites was entered.
        Assert.Equal(5, SpriteManager.Instance.spriteDict.Count);
    }

    [Fact]
    public void Duplicate_names_keep_the_first_sprite_and_a_second_load_calls_back_per_atlas()
    {
        // The name "same" occurs three times, twice in the card atlas and once in the prop atlas.
        // The first is stored and the other two are logged.
        PackAtlases(["same", "same"], ["same", "prop"], ["head_1"]);
        int calls = 0;
        SpriteManager.Instance.LoadSprites(() => calls++);
        _fx.Step(3);
        Assert.Equal(1, calls);
        // Asking again returns the operations LoadSprites already holds, so the stored sprite can
        // be compared by identity with the first one in the card atlas.
        var card = (AssetOperation)ResourceManagerOps().First(o => o.url.EndsWith("Card_Classic", StringComparison.Ordinal));
        Assert.Same(card.assets!.First(a => a is Sprite), SpriteManager.Instance.GetSpriteByName("same"));
        Assert.Equal(2, _fx.Log.Messages(LogLevel.Error).Count(m => m == "Icon 图片重名---->same"));

        int again = 0;
        SpriteManager.Instance.LoadSprites(() => again++);
        // One pass is enough here, because the atlases are already loaded and only the callbacks
        // are due.
        _fx.Step();
        Assert.Equal(3, again); // the count is already spent, so each atlas calls back
        // The second load offers all 5 sprites again (2 card, 2 prop, 1 head) and each name is
        // already taken, which adds 5 messages to the 2 from the first load.
        Assert.Equal(5 + 2, _fx.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("Icon 图片重名---->", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_atlas_is_logged_and_start_up_still_goes_on()
    {
        PackAtlases(["a"], ["b"], ["c"]);
        // Overwritten after packing, so the manifest still lists the bundle and only reading it
        // fails.
        File.WriteAllText(Path.Combine(_fx.PackageAndroid, "prop.bundle"), "broken");
        int calls = 0;
        SpriteManager.Instance.LoadSprites(() => calls++);
        _fx.Step(3);
        // The broken atlas counts as answered; otherwise the callback would never come and
        // start-up would hang.
        Assert.Equal(1, calls);
        Assert.Single(_fx.Log.Messages(LogLevel.Error), m => m.StartsWith(SpriteManager.AtlasFailedError + Icons + "PropIcon", StringComparison.Ordinal));
        Assert.NotNull(SpriteManager.Instance.GetSpriteByName("c"));
        Assert.Null(SpriteManager.Instance.GetSpriteByName("b"));
    }

    [Fact]
    public void The_demo_content_packs_and_loads_a_full_deck_with_props_heads_and_the_grey_shader()
    {
        var content = Path.Combine(RepoRoot(), "content", "bundles");
        // Packs the repository's real content directly with the packer, so the loader has to be
        // initialized here to read the new manifest.
        Packer.Pack(content, _fx.PackageAndroid);
        _fx.Loader.Initialize(ResourceManager.manifestFileName, null);
        int calls = 0;
        SpriteManager.Instance.LoadSprites(() => calls++);
        Assert.True(_fx.StepUntil(() => calls == 1));
        var sm = SpriteManager.Instance;
        // Four suits of thirteen ranks give 52 names such as "spade_A" and "diamond_10".
        foreach (var suit in new[] { "spade", "heart", "club", "diamond" })
            foreach (var rank in new[] { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" })
                Assert.NotNull(sm.GetSpriteByName(suit + "_" + rank));
        Assert.NotNull(sm.GetSpriteByName("card_back"));
        Assert.NotNull(sm.GetSpriteByName("prop_coin"));
        Assert.NotNull(sm.GetSpriteByName("head_8"));
        // Repeated sprite names are logged as errors, so an empty list also means that no name
        // occurs twice across the atlases.
        Assert.Empty(_fx.Log.Messages(LogLevel.Error));

        var shader = _fx.Loader.LoadAssetAsync("Assets/ResourcesAb/Shader/GrayUI.shader", typeof(Shader), null, sync: true)!;
        Assert.IsType<Shader>(shader.asset);
        Assert.NotNull(new Material((Shader)shader.asset!));
    }

    /// <summary>
    /// Gets the shared operation for each atlas by requesting it again. Each call takes one more
    /// reference, which is not given back.
    /// </summary>
    List<AssetOperation> ResourceManagerOps() =>
        SpriteManager.IconAtlases.Select(k => _fx.Loader.LoadAssetAsync(k, typeof(Sprite[]), null)!).ToList();

    /// <summary>
    /// Climbs from the test's output folder until it meets the solution file. Above the root Parent
    /// is null, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CardShell.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
