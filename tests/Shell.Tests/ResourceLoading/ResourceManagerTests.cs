/*
 * Drives the asset loader through its reference counts, callbacks and unloading, using two packed
 * text bundles, K and L. Time moves only when a test calls the fixture's Step, which runs one
 * frame pass: loads advance there, callbacks run there, and operations whose count has dropped to
 * zero are unloaded there. With file reads gated, a bundle stays unread until Release names its
 * file, so a test can act while a load is still in flight. xUnit builds a new instance for each
 * case, so every test starts with its own fixture and a fresh pack.
 */
namespace Shell.Tests.ResourceLoading;

public sealed class ResourceManagerTests : IDisposable
{
    readonly LoaderFixture _fx = new();

    public ResourceManagerTests() => Assert.True(_fx.PackTexts(("K", []), ("L", [])));

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_repeat_request_shares_the_operation_and_gets_its_callback_once(bool afterLoad)
    {
        // The gate holds K.bundle back, so the second request can be placed either before the read
        // finishes or after it.
        _fx.GateFileReads();
        var calls = new List<string>();
        var first = _fx.Loader.LoadAssetAsync("K", null, _ => calls.Add("first"))!;
        _fx.Step();
        if (afterLoad)
        {
            _fx.Release("K.bundle");
            _fx.Step();
            Assert.Equal(["first"], calls);
        }
        // The Shader type differs from the first request's null, yet the key alone decides the
        // match: the same operation comes back and its count goes from 1 to 2.
        var second = _fx.Loader.LoadAssetAsync("K", typeof(Shader), _ => calls.Add("second"))!;
        Assert.Same(first, second);
        Assert.Equal(2, first.RefCount);
        Assert.Null(first.assetType); // the first request's type stays
        // In the other case the file was released above, and only the late callback is still owed.
        if (!afterLoad) _fx.Release("K.bundle");
        _fx.Step();
        Assert.Equal(["first", "second"], calls);
        // Extra passes show that a callback is dropped once it has run, even though the operation
        // stays loaded.
        _fx.Step(3);
        Assert.Equal(2, calls.Count);
        Assert.IsType<TextAsset>(first.asset);
    }

    [Fact]
    public void A_load_that_throws_as_it_starts_is_not_kept_and_the_next_request_starts_afresh()
    {
        int calls = 0;
        // The manifest is static, so it is put back in the finally block; the second request below
        // needs it to resolve K.
        var manifest = BundleManager.bundleManifest;
        // A start that throws: the loader has no manifest to read the key's dependencies from.
        BundleManager.bundleManifest = null!;
        try { Assert.ThrowsAny<Exception>(() => _fx.Loader.LoadAssetAsync("K", null, _ => calls++)); }
        finally { BundleManager.bundleManifest = manifest; }

        // A count of 1, not 2, shows that the failed start left no operation behind to be shared.
        // The final call count of 1 shows that its callback was dropped with it.
        var again = _fx.Loader.LoadAssetAsync("K", null, _ => calls++)!;
        Assert.Equal(1, again.RefCount);
        Assert.True(_fx.StepUntil(() => again.isDone));
        _fx.Step();
        Assert.IsType<TextAsset>(again.asset);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Giving_back_before_completion_still_loads_calls_back_once_and_unloads_in_that_pass()
    {
        _fx.GateFileReads();
        int calls = 0;
        var op = _fx.Loader.LoadAssetAsync("K", null, _ => calls++)!;
        // The count is back to zero while the read is still held. The load is not cancelled: the
        // callback still gets its one call, and unloading follows within the same pass.
        _fx.Loader.UnloadAsset(op);
        _fx.Step();
        Assert.Equal(0, calls);
        _fx.Release("K.bundle");
        _fx.Step();
        Assert.Equal(1, calls);
        Assert.Equal(LoadState.Unload, op.loadState);
        Assert.Null(op.asset);

        _fx.AssetReadsFreely();
        var again = _fx.Loader.LoadAssetAsync("K", null, null)!;
        // An unloaded operation is not revived; a new request for the key gets a new object with
        // its own load.
        Assert.NotSame(op, again);
        _fx.Step(2);
        Assert.IsType<TextAsset>(again.asset);
    }

    [Fact]
    public void A_blocking_request_has_its_asset_on_return_and_its_callback_in_the_next_pass()
    {
        int calls = 0;
        // Only the load is done at once. The callback still waits for the frame pass, so a caller
        // never sees it run inside its own request.
        var op = _fx.Loader.LoadAssetAsync("K", null, _ => calls++, sync: true)!;
        Assert.Equal("text of K", ((TextAsset)op.asset!).text);
        Assert.NotNull(op.assets);
        Assert.Equal(0, calls);
        _fx.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Giving_back_more_often_than_taken_is_logged_and_ignored()
    {
        var op = _fx.Loader.LoadAssetAsync("K", null, null)!;
        // The first return takes the count from 1 to 0. The second would make it negative, so it
        // is logged with the key and the count stays at 0; the null adds no message.
        _fx.Loader.UnloadAsset(op);
        _fx.Loader.UnloadAsset(op);
        _fx.Loader.UnloadAsset(null);
        Assert.Equal(0, op.RefCount);
        Assert.Equal([ResourceManager.OverReleaseError + "K"], _fx.Log.Messages(LogLevel.Error));
        _fx.Step(3);
        Assert.Equal(LoadState.Unload, op.loadState);
        _fx.Loader.UnloadAsset(op); // already forgotten
        Assert.Equal(0, op.RefCount);
        Assert.Equal(0, _fx.LoadedBundleCount);
        Assert.Empty(_fx.Log.Messages(LogLevel.Exception));
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(true, null)]
    [InlineData(false, "")]
    public void A_request_without_a_key_answers_nothing_and_calls_back_once_with_an_error(bool bundleMode, string? key)
    {
        // The empty key is checked in both modes, as each must answer null rather than try a load.
        ResourceManager.useBundleMode = bundleMode;
        var seen = new List<AssetOperation>();
        Assert.Null(_fx.Loader.LoadAssetAsync(key!, typeof(TextAsset), seen.Add));
        // Without a callback nobody is told in the pass, but the error is still logged, which is
        // why two messages are expected below and only one callback.
        Assert.Null(_fx.Loader.LoadAssetAsync(key!, typeof(TextAsset), null));
        Assert.Empty(seen); // like every request, it hears back in the frame pass
        _fx.Step(3);
        var op = Assert.Single(seen);
        Assert.Null(op.asset);
        Assert.Equal(ResourceManager.EmptyKeyError, op.error);
        Assert.Equal([ResourceManager.EmptyKeyError, ResourceManager.EmptyKeyError], _fx.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Requests_made_by_a_callback_during_the_pass_are_polled_from_the_next_pass()
    {
        var order = new List<string>();
        AssetOperation? inner = null;
        _fx.Loader.LoadAssetAsync("K", null, _ =>
        {
            order.Add("K@" + Time.frameCount);
            // The inner request blocks, so L's asset is there within K's frame, but its callback
            // is only due a frame later: if K reports in frame 5, L reports in frame 6.
            inner = _fx.Loader.LoadAssetAsync("L", null, _ => order.Add("L@" + Time.frameCount), sync: true);
        });
        _fx.Step(); // K's bundle starts and, read at once, finishes
        _fx.Step(); // K is done: its callback requests L
        int kFrame = Time.frameCount;
        Assert.Equal(["K@" + kFrame], order);
        Assert.IsType<TextAsset>(inner!.asset);
        _fx.Step();
        Assert.Equal(["K@" + kFrame, "L@" + (kFrame + 1)], order);
    }

    [Fact]
    public void An_operation_given_back_and_requested_again_in_the_same_pass_is_kept_and_calls_back()
    {
        AssetOperation? k = null;
        // K's callback hands back the only reference, so K's count is zero when L's callback asks
        // for it again. Unloading must therefore look at the count after the callbacks, not act on
        // the earlier zero.
        k = _fx.Loader.LoadAssetAsync("K", null, op => _fx.Loader.UnloadAsset(op))!;
        int again = 0;
        AssetOperation? second = null;
        // L's callback comes after K's in the same pass, when K is already slated for unloading.
        _fx.Loader.LoadAssetAsync("L", null, _ => second = _fx.Loader.LoadAssetAsync("K", null, _ => again++));
        _fx.Step(2);
        Assert.Same(k, second);
        Assert.Equal(LoadState.Loaded, k.loadState);
        Assert.IsType<TextAsset>(k.asset);
        // The new callback was registered during the previous pass, so it is owed in this one.
        _fx.Step();
        Assert.Equal(1, again);
        // This is the same object as k, and its one remaining reference goes here, so now it does
        // unload.
        _fx.Loader.UnloadAsset(second);
        _fx.Step(3);
        Assert.Equal(LoadState.Unload, k.loadState);
    }

    [Fact]
    public void Outside_bundle_mode_requests_answer_base_operations_that_fail_at_the_next_pass()
    {
        ResourceManager.useBundleMode = false;
        bool? init = null;
        // The callback fires inside the call with true, although no such manifest was packed: this
        // mode does not need one.
        _fx.Loader.Initialize("whatever.txt", ok => init = ok);
        Assert.True(init);
        AssetOperation? seen = null;
        var op = _fx.Loader.LoadAssetAsync("Assets/none", typeof(Sprite), o => seen = o)!;
        // Compares the exact type, since a derived bundle operation would also pass as an
        // AssetOperation.
        Assert.Equal(typeof(AssetOperation), op.GetType());
        // The error is already set on return; only the callback waits for the pass.
        Assert.Equal("error! file not exist:Assets/none", op.error);
        Assert.Null(seen);
        _fx.Step();
        Assert.Same(op, seen);
    }
}
