/*
 * Checks bundle loading from the manifest up to the loaded assets: queueing, the limit on parallel
 * loads, reference counts between dependent bundles, failures, and unloading. Most tests pack
 * small text bundles, request assets through the loader and step frames, then look at the static
 * collections of BundleManager for the state between passes. A request goes from s_Bundles2Load to
 * s_BundlesByLoading, while s_Bundles holds the operations by key. Those collections are shared
 * static state, so each test starts from a new fixture. Where the order of reads matters,
 * GateFileReads must come before the request, and Release then ends a chosen read.
 */
namespace Shell.Tests.ResourceLoading;

public sealed class BundleManagerTests : IDisposable
{
    readonly LoaderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Keeps the collection's own order, so the comparisons below check the order of the queue as
    /// well as its content.
    /// </summary>
    static string[] Keys(IEnumerable<BundleOperation> ops) => ops.Select(o => o.url).ToArray();

    [Fact]
    public void At_most_four_loads_are_in_flight_and_a_freed_place_is_used_in_the_next_pass()
    {
        Assert.True(_fx.PackTexts(("k1", []), ("k2", []), ("k3", []), ("k4", []), ("k5", [])));
        // With reads held back, loads stay in flight and the limit becomes visible. Without the
        // gate each read would end inside the load call.
        _fx.GateFileReads();
        var ops = Enumerable.Range(1, 5).Select(i => _fx.Loader.LoadAssetAsync("k" + i, typeof(TextAsset), null)!).ToArray();
        _fx.Step();
        Assert.Equal(["k1", "k2", "k3", "k4"], Keys(BundleManager.s_BundlesByLoading));
        Assert.Equal(["k5"], Keys(BundleManager.s_Bundles2Load));

        // Ends the read between frames; the manager notices it only when the next step polls the
        // loads in flight.
        _fx.Release("k2.bundle");
        _fx.Step(); // k2 is found done and retired, but its place is not reused in this pass
        Assert.Equal(["k5"], Keys(BundleManager.s_Bundles2Load));
        Assert.Equal(["k1", "k3", "k4"], Keys(BundleManager.s_BundlesByLoading));
        Assert.Equal("text of k2", ((TextAsset)ops[1].asset!).text);

        _fx.Step();
        Assert.Empty(BundleManager.s_Bundles2Load);
        Assert.Equal(["k1", "k3", "k4", "k5"], Keys(BundleManager.s_BundlesByLoading));
    }

    [Fact]
    public void A_shared_dependency_is_unloaded_once_one_frame_after_its_last_dependent()
    {
        Assert.True(_fx.PackTexts(("A", ["D"]), ("B", ["D"]), ("D", [])));
        var a = _fx.Loader.LoadAssetAsync("A", null, null)!;
        var b = _fx.Loader.LoadAssetAsync("B", null, null)!;
        Assert.True(_fx.StepUntil(() => a.loadState == LoadState.Loaded && b.loadState == LoadState.Loaded));
        var d = BundleManager.s_Bundles["D"];
        Assert.Equal(2, d.RefCount);
        Assert.Equal(3, _fx.LoadedBundleCount);
        // Taken while D is loaded, so the test can still ask whether the bundle object is alive
        // after its operation has left s_Bundles.
        var dBundle = d.assetBundle!;

        _fx.Loader.UnloadAsset(a);
        // Two frames let A's asset operation and bundle go. D falls from 2 references to 1, held
        // by B, and so must stay loaded.
        _fx.Step(2);
        Assert.False(BundleManager.s_Bundles.ContainsKey("A"));
        Assert.Equal(1, d.RefCount);
        Assert.True(dBundle.IsAlive());

        _fx.Loader.UnloadAsset(b);
        _fx.Step(); // B's asset operation and bundle go in this pass, D's count drops to 0
        Assert.False(BundleManager.s_Bundles.ContainsKey("B"));
        Assert.True(BundleManager.s_Bundles.ContainsKey("D"));
        _fx.Step();
        Assert.False(BundleManager.s_Bundles.ContainsKey("D"));
        Assert.False(dBundle.IsAlive());
        Assert.Equal(0, _fx.LoadedBundleCount);
        _fx.Step(3);
        Assert.Empty(BundleManager.s_BundleRequests);
    }

    [Fact]
    public void A_dependency_without_a_bundle_finishes_the_waiting_asset_with_nothing()
    {
        Assert.True(_fx.PackTexts(("A", ["D"]), ("D", [])));
        // Overwrites the file after packing, so the manifest still lists D but its bytes are no
        // bundle. The read succeeds and the failure comes from opening the content.
        File.WriteAllText(Path.Combine(_fx.PackageAndroid, "D.bundle"), "corrupt");
        int calls = 0;
        var a = _fx.Loader.LoadAssetAsync("A", null, _ => calls++)!;
        Assert.True(_fx.StepUntil(() => calls > 0));
        // Extra frames would expose a second callback. The error is recorded on D's bundle
        // operation, while the asset operation ends with neither asset nor error.
        _fx.Step(3);
        Assert.Equal(1, calls);
        Assert.Null(a.asset);
        Assert.Null(a.error);
        Assert.Equal("unable to load assetBundle:D", ((BundleAssetOperation)a).bundle!.dependencies[0].error);
    }

    [Fact]
    public void Repeat_requests_share_one_operation_and_the_queue_is_depth_first_with_cycles_cut()
    {
        Assert.True(_fx.PackTexts(("A", ["B", "C"]), ("B", ["A"]), ("C", [])));
        // The packer flattens deps: A -> B, C; B -> A, C.
        _fx.GateFileReads();
        // Calls the manager directly, so the counts below come from bundle requests and
        // dependencies alone, with no asset operation adding to them.
        var op = BundleManager.LoadBundleAsync("A")!;
        Assert.Equal(["A", "B", "C"], Keys(BundleManager.s_Bundles2Load));
        Assert.Equal(2, op.RefCount); // its own request and B's dependency on it
        // A repeat request returns the same operation and adds one reference (2 to 3) without
        // queueing anything again.
        Assert.Same(op, BundleManager.LoadBundleAsync("A"));
        Assert.Equal(3, op.RefCount);
        Assert.Equal(3, BundleManager.s_Bundles2Load.Count);
        // C is counted once for A and once for B, since both list it after flattening.
        Assert.Equal(2, BundleManager.s_Bundles["C"].RefCount);
    }

    [Theory]
    [InlineData("""{"missing-key":{"path":"nope.bundle","deps":[]}}""", "no-such-key")]
    [InlineData("""{"bad":{"path":"../outside.bundle","deps":[]}}""", "bad")]
    [InlineData("""{"bad":{"path":"/etc/outside.bundle","deps":[]}}""", "bad")]
    [InlineData("""{"bad":{"path":"","deps":[]}}""", "bad")]
    public void A_key_that_cannot_start_fails_alone_and_frees_its_place(string extraEntries, string badKey)
    {
        Assert.True(_fx.PackTexts(("good", [])));
        var manifestPath = Path.Combine(_fx.PackageAndroid, "manifest.txt");
        // Splices extra entries into the packed manifest: the closing brace is cut, a comma added,
        // and the extra text joined without its opening brace. This relies on whitespace between
        // the last two closing braces of the packed file, because TrimEnd removes a whole run of
        // them and would otherwise cut into the last entry.
        var manifest = File.ReadAllText(manifestPath).TrimEnd().TrimEnd('}') + "," + extraEntries.TrimStart('{');
        File.WriteAllText(manifestPath, manifest);
        // Bad paths don't make the manifest invalid; they must fail later, when their key is
        // requested.
        Assert.True(BundleManager.Init("manifest.txt"));

        // Five requests exceed the four loading places, so the good key could starve if a failed
        // start kept its place.
        var bad = Enumerable.Range(0, 5).Select(_ => _fx.Loader.LoadAssetAsync(badKey, null, null)!).ToArray();
        int goodCalls = 0;
        var good = _fx.Loader.LoadAssetAsync("good", null, _ => goodCalls++)!;
        Assert.True(_fx.StepUntil(() => goodCalls == 1));
        Assert.Equal("text of good", ((TextAsset)good.asset!).text);
        Assert.Null(bad[0].asset);
        Assert.NotNull(((BundleAssetOperation)bad[0]).bundle!.error);
        Assert.NotEmpty(_fx.Log.Messages(LogLevel.Error));
        Assert.Empty(BundleManager.s_BundlesByLoading);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_missing_empty_or_malformed_manifest_is_an_error(string? text)
    {
        var path = Path.Combine(_fx.PackageAndroid, "manifest.txt");
        if (text is not null) File.WriteAllText(path, text);
        bool? result = null;
        _fx.Loader.Initialize("manifest.txt", ok => result = ok);
        // The result starts as null, which Assert.False rejects, so this also proves that the
        // callback ran during Initialize.
        Assert.False(result);
        Assert.Contains(_fx.Log.Messages(LogLevel.Error), m => m.StartsWith(BundleManifest.ManifestErrorPrefix + path, StringComparison.Ordinal));
        Assert.Empty(BundleManager.bundleManifest.BundleMap);
    }

    [Fact]
    public void A_written_manifest_reads_back_with_its_member_names()
    {
        var path = Path.Combine(_fx.Root, "written.txt");
        // Existing content makes the write prove that it replaces the file.
        File.WriteAllText(path, "old content");
        var manifest = new BundleManifest();
        manifest.BundleMap["Assets/A"] = new BundleInfo { path = "a.bundle", deps = ["Assets/D"] };
        manifest.BundleMap["Assets/D"] = new BundleInfo { path = "d.bundle" };
        Assert.True(BundleManifest.WriteMainfest(path, manifest));
        var text = File.ReadAllText(path);
        Assert.Contains("\"path\": \"a.bundle\"", text);
        Assert.Contains("\"deps\"", text);

        var read = BundleManifest.ReadMainfest(path);
        Assert.Equal("a.bundle", read.Get("Assets/A")!.path);
        Assert.True(read.TryGetDeps("Assets/A", out var deps));
        Assert.Equal(["Assets/D"], deps!);
        // A known key without dependencies answers true with an empty list, while an unknown key
        // answers false with null. Callers can tell the two apart.
        Assert.True(read.TryGetDeps("Assets/D", out var none));
        Assert.Empty(none!);
        Assert.Null(read.Get("Assets/none"));
        Assert.False(read.TryGetDeps("Assets/none", out var missing));
        Assert.Null(missing);

        BundleManager.bundleManifest = read;
        Assert.Equal("d.bundle", BundleManager.GetAssetBundleName("Assets/D"));
        Assert.Equal("", BundleManager.GetAssetBundleName("Assets/none"));
    }

    // Each manifest as the entries it gives, "key=path<deps,...>" in key order.
    [Theory]
    [InlineData("""{ "A": { "path": "a.bundle", "deps": ["B", "C"], "size": 5, "extra": { "x": [1] } } }""", "A=a.bundle<B,C>")]
    [InlineData("""{ "A": { "path": null, "deps": null }, "B": {} }""", "A=<>;B=<>")]
    [InlineData("""{ "A": { "path": "old" }, "A": { "path": "new" }, "B": { "path": "b" }, "B": null, "C": null }""", "A=new<>")]
    [InlineData("""/* made by the packer */ { "A": { "path": "a", "deps": ["B",], }, /* trailing commas */ }""", "A=a<B>")]
    [InlineData("""{}""", "")]
    public void A_manifest_reads_as_its_entries(string json, string expected)
    {
        // The cases fix the lenient rules: unknown members, comments and trailing commas are
        // skipped, and a null path or deps reads as empty. A repeated key takes its last value,
        // and a null entry removes the key, so B given first as an object and then as null is
        // absent.
        var manifest = BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(expected, string.Join(";", manifest.BundleMap.OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => $"{e.Key}={e.Value.path}<{string.Join(",", e.Value.deps)}>")));
    }

    /// <summary>
    /// Wrong value types, content after the root object, a missing closing brace and a null root
    /// must throw rather than give a partial manifest.
    /// </summary>
    [Theory]
    [InlineData("""{ "A": { "path": 5 } }""")]
    [InlineData("""{ "A": { "deps": "B" } }""")]
    [InlineData("""{ "A": { "deps": [1] } }""")]
    [InlineData("""{ "A": "a.bundle" }""")]
    [InlineData("""{ "A": { "path": "a" } } { }""")]
    [InlineData("""{ "A": { "path": "a" }""")]
    [InlineData("""null""")]
    public void A_manifest_of_another_shape_is_refused(string json) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void The_blocking_path_reuses_the_queued_bundle_operation_and_everything_unloads()
    {
        Assert.True(_fx.PackTexts(("B", ["A"]), ("A", [])));
        var b = _fx.Loader.LoadAssetAsync("B", null, null)!; // queues B and its dependency A
        var queuedA = BundleManager.s_Bundles["A"];
        // The blocking request finds A already queued as B's dependency and must finish that same
        // operation. A second operation would load the bundle twice and split its reference count.
        var a = _fx.Loader.LoadAssetAsync("A", null, null, sync: true)!;
        Assert.Equal("text of A", ((TextAsset)a.asset!).text);
        Assert.Same(queuedA, ((BundleAssetOperation)a).bundle);
        Assert.Equal(LoadState.Loaded, queuedA.loadState);
        // Only A is loaded: the blocking call doesn't pull B through as well, and no frame has run
        // yet.
        Assert.Equal(1, _fx.LoadedBundleCount);

        Assert.True(_fx.StepUntil(() => b.loadState == LoadState.Loaded));
        Assert.Equal(2, _fx.LoadedBundleCount); // A was not read a second time
        _fx.Loader.UnloadAsset(a);
        _fx.Loader.UnloadAsset(b);
        // A is held by its own asset and by B, so its bundle can go only after both; the four
        // frames cover that chain.
        _fx.Step(4);
        Assert.Equal(0, _fx.LoadedBundleCount);
        Assert.Empty(BundleManager.s_Bundles);
        Assert.Empty(BundleManager.s_BundleRequests);
    }
}
