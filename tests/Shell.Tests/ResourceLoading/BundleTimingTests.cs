namespace Shell.Tests.ResourceLoading;

/// <summary>
/// Bundle reads that end on another thread at a moment the test chooses: the outcome of a load never depends
/// on when in the frame its reads end.
/// </summary>
public sealed class BundleTimingTests : IDisposable
{
    readonly LoaderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public enum Moment { InsideTheStart, BetweenFrames, BeforeTheLoader, InTheAssetPass, InTheBundlePass, AfterTheLoader }

    /// <summary>Runs a one-shot action in its update (before the loader, made first) or its late update (after it).</summary>
    sealed class FrameHook : Behaviour
    {
        public Action? early, late;

        protected override void Update() => Take(ref early)?.Invoke();
        protected override void LateUpdate() => Take(ref late)?.Invoke();

        static Action? Take(ref Action? a)
        {
            var taken = a;
            a = null;
            return taken;
        }
    }

    public static TheoryData<Moment, string, bool> Cases()
    {
        var data = new TheoryData<Moment, string, bool>();
        foreach (var moment in Enum.GetValues<Moment>())
            foreach (var failing in new[] { "none", "own", "dep" })
                foreach (var otherEndsEarlier in new[] { false, true })
                    if (moment != Moment.InsideTheStart || !otherEndsEarlier) data.Add(moment, failing, otherEndsEarlier);
        return data;
    }

    /// <param name="failing">Whose read fails: nobody's, the asset's own bundle's, or its dependency's.</param>
    /// <param name="otherEndsEarlier">Whether the read that does not fail (the dependency's when none fails) ends a frame before the other.</param>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_read_ending_at_any_moment_of_the_frame_gives_the_same_outcome(Moment moment, string failing, bool otherEndsEarlier)
    {
        var hook = new GameObject("hook").AddComponent<FrameHook>(); // made before the loader: it updates first
        Assert.True(_fx.PackTexts(("Z", []), ("A", ["D"]), ("D", [])));
        var z = _fx.Loader.LoadAssetAsync("Z", null, null)!; // polled before A in both passes; its callbacks pick the moments
        Assert.True(_fx.StepUntil(() => z.isDone));

        string failingFile = failing == "own" ? "A.bundle" : failing == "dep" ? "D.bundle" : "";
        string lastFile = failing == "dep" ? "D.bundle" : "A.bundle", otherFile = lastFile == "A.bundle" ? "D.bundle" : "A.bundle";
        string[] earlier = otherEndsEarlier ? [otherFile] : [];
        string[] atMoment = otherEndsEarlier ? [lastFile] : [lastFile, otherFile];
        if (moment == Moment.InsideTheStart) _fx.FileReadsEndAtOnce(failingFile);
        else _fx.GateFileReads("A.bundle", "D.bundle");

        int calls = 0;
        var a = (BundleAssetOperation)_fx.Loader.LoadAssetAsync("A", typeof(TextAsset), _ => calls++)!;
        _fx.Step(); // both reads start
        foreach (var f in earlier) _fx.EndReadOnAnotherThread(f, fail: f == failingFile);
        if (earlier.Length > 0) _fx.Step();

        void End()
        {
            foreach (var f in atMoment) _fx.EndReadOnAnotherThread(f, fail: f == failingFile);
        }
        switch (moment)
        {
            case Moment.BetweenFrames: End(); break;
            case Moment.BeforeTheLoader: hook.early = End; break;
            case Moment.InTheAssetPass: _fx.Loader.LoadAssetAsync("Z", null, _ => End()); break;
            case Moment.InTheBundlePass: BundleManager.s_Bundles["Z"].completed += _ => End(); break; // after the asset pass, before A's and D's bundles
            case Moment.AfterTheLoader: hook.late = End; break;
        }
        Assert.True(_fx.StepUntil(() => calls > 0));
        _fx.Step(3);

        Assert.Equal(1, calls);
        Assert.Null(a.error);
        var bundle = a.bundle!;
        var dep = bundle.dependencies.Single();
        switch (failing)
        {
            case "none":
                Assert.Equal("text of A", Assert.IsType<TextAsset>(a.asset).text);
                Assert.Null(bundle.error);
                Assert.Null(dep.error);
                break;
            case "own":
                Assert.Null(a.asset);
                Assert.Equal("unable to load assetBundle:A", bundle.error);
                break;
            case "dep":
                Assert.Null(a.asset);
                Assert.Null(bundle.error);
                Assert.Equal("unable to load assetBundle:D", dep.error);
                break;
        }
    }

    [Fact]
    public void Reading_isDone_changes_nothing_and_the_frame_pass_moves_the_load_on()
    {
        Assert.True(_fx.PackTexts(("A", ["D"]), ("D", [])));
        _fx.GateFileReads();
        var a = (BundleAssetOperation)_fx.Loader.LoadAssetAsync("A", typeof(TextAsset), null)!;
        _fx.Step();
        _fx.EndReadOnAnotherThread("A.bundle");
        _fx.EndReadOnAnotherThread("D.bundle");

        var lua = LuaManager.Instance.CreateLuaEnv();
        try
        {
            lua.SetGlobal("op", a);
            for (int i = 0; i < 3; i++)
            {
                Assert.False(a.isDone);
                Assert.True(a.MoveNext());
                Assert.False(a.bundle!.isDone);
                Assert.False(a.bundle.dependencies[0].isDone);
                Assert.Equal([false, false], lua.DoString("return op.isDone, op.bundle.isDone"));
            }
            Assert.Equal(LoadState.LoadAssetBundle, a.loadState);
            Assert.Equal(LoadState.LoadAssetBundle, a.bundle!.loadState);
            Assert.Null(a.bundle.assetBundle);

            _fx.Step();
            Assert.True(a.isDone);
            Assert.Equal("text of A", Assert.IsType<TextAsset>(a.asset).text);
        }
        finally
        {
            lua.Dispose();
        }
    }
}
