/*
 * Checks the life of a single asset operation: when it counts as done, when its callbacks run, how
 * a failing step ends it, and what unloading destroys. The nested subclasses replace the parts
 * that would do real loading, so a test sets the state by hand and then polls with Update or
 * MoveNext. xUnit builds a new instance of the class for each test, so each test gets its own
 * fixture, player and captured log, and Dispose tears them down. Tests that need frames advance
 * the player through the fixture; the rest poll the operation directly.
 */
using System.Collections;

namespace Shell.Tests.ResourceLoading;

public sealed class AssetOperationTests : IDisposable
{
    readonly LoaderFixture _fx = new(bundleMode: false);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Done and loaded are set apart on purpose: setting done alone finishes the operation while
    /// loadState stays as it was, whereas MarkLoaded changes both. Tests pick one or the other to
    /// reach different callback paths.
    /// </summary>
    sealed class ManualOp : AssetOperation
    {
        public bool done;
        public override bool isDone => done;
        public void MarkLoaded() { done = true; loadState = LoadState.Loaded; }
    }

    /// <summary>
    /// isDone follows loadState, and Step throws without setting it, so this operation can end only
    /// if the code that handles the exception moves the state to Loaded.
    /// </summary>
    sealed class ThrowingOp : AssetOperation
    {
        public int steps;
        public override bool isDone => loadState == LoadState.Loaded;
        protected internal override void Step()
        {
            steps++;
            throw new InvalidDataException("broken index");
        }
    }

    sealed class CountingCounter : SimpleRefCounter
    {
        public int zeroCalls;
        protected override void OnZeroRef() => zeroCalls++;
    }

    [Fact]
    public void Base_operation_is_done_at_once_and_records_a_missing_file()
    {
        var op = new AssetOperation { url = "Assets/x" };
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(LoadState.Init, op.loadState);
        Assert.Null(op.error);
        Assert.False(op.MoveNext());
        Assert.Null(op.Current);
        // Load on the base class finds no file, so it records the error but leaves the asset null
        // and the state at Init.
        op.Load();
        Assert.Equal("error! file not exist:Assets/x", op.error);
        Assert.Null(op.asset);
        Assert.Equal(LoadState.Init, op.loadState);
    }

    [Fact]
    public void Callbacks_added_while_loading_run_once_in_order_at_the_first_done_poll()
    {
        var op = new ManualOp();
        var calls = new List<string>();
        op.completed += _ => calls.Add("a");
        op.completed += _ => calls.Add("b");
        // Update answers true while the operation still needs polling. The first poll after
        // MarkLoaded answers false and runs the callbacks; the second proves they were dropped
        // after running.
        Assert.True(op.Update());
        Assert.True(op.MoveNext());
        op.MarkLoaded();
        Assert.False(op.Update());
        Assert.False(op.Update());
        Assert.Equal(["a", "b"], calls);

        // A further request on a loaded operation: the next poll calls it first, once.
        op.completed += _ => calls.Add("c");
        op.DelayAsync();
        Assert.True(op.delayOneFrameCallback);
        Assert.False(op.Update());
        Assert.False(op.delayOneFrameCallback);
        Assert.False(op.Update());
        Assert.Equal(["a", "b", "c"], calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_callback_is_logged_and_the_rest_of_the_chain_still_runs_once(bool delayedPath)
    {
        var op = new ManualOp();
        var calls = new List<string>();
        op.completed += _ => throw new InvalidOperationException("boom");
        op.completed += _ => calls.Add("second");
        op.completed += _ => calls.Add("third");
        // Both ways of finishing must isolate a throwing callback: the one-frame delay on a loaded
        // operation, and the ordinary poll that first finds it done.
        if (delayedPath) { op.MarkLoaded(); op.DelayAsync(); }
        else op.done = true;

        Assert.False(op.Update());
        Assert.Single(_fx.Log.Messages(LogLevel.Exception));
        Assert.Equal(["second", "third"], calls);
        Assert.False(op.Update());
        Assert.Equal(2, calls.Count);
        Assert.Single(_fx.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_load_step_that_throws_fails_the_operation_once_logged_once()
    {
        var op = new ThrowingOp { url = "Assets/x" };
        int calls = 0;
        op.completed += _ => calls++;
        // The first Update runs the step, catches its exception and finishes the operation. The
        // second must neither step nor call back again, so both counters stay at 1.
        Assert.False(op.Update());
        Assert.False(op.Update());
        Assert.False(op.MoveNext());
        Assert.Equal(1, op.steps);
        Assert.Equal(1, calls);
        Assert.Equal(AssetOperation.LoadStepFailedError + "Assets/x: broken index", op.error);
        Assert.Equal([op.error], _fx.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Release_calls_OnZeroRef_only_on_the_step_from_one_to_zero()
    {
        var c = new CountingCounter();
        c.Retain();
        c.Release();
        // The count goes 1, 0, -1: it isn't clamped at zero, and the step below zero doesn't
        // trigger OnZeroRef again.
        c.Release();
        Assert.Equal(1, c.zeroCalls);
        Assert.Equal(-1, c.RefCount);
    }

    sealed class Waiter : Behaviour
    {
        public int resumedAt = -1;
        public IEnumerator Wait(AssetOperation op)
        {
            yield return op;
            resumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void A_routine_yielding_an_operation_resumes_in_the_first_frame_it_is_done()
    {
        var op = new ManualOp();
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Wait(op));
        _fx.Step(3);
        Assert.Equal(-1, w.resumedAt);
        op.done = true;
        // The operation is finished between frames, so the next frame is the first that can see
        // it. Stepping two frames lets a late resume show up as a higher number.
        int frame = Time.frameCount + 1;
        _fx.Step(2);
        Assert.Equal(frame, w.resumedAt);
    }

    [Fact]
    public void Unload_outside_bundle_mode_destroys_a_plain_asset_but_never_a_scene_object()
    {
        var tex = new Texture2D(1, 1);
        var go = new GameObject("kept");
        // The callback is there only so that the test can see Unload clear it along with the
        // asset.
        var a = new AssetOperation { asset = tex, completed = _ => { } };
        var b = new AssetOperation { asset = go };
        a.Unload();
        b.Unload();
        Assert.False(tex.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(a.asset);
        Assert.Null(a.completed);
    }
}
