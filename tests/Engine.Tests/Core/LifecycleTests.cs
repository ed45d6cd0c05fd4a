/*
 * Follows behaviours from creation to destruction and checks which callbacks run, when, and in
 * what order. Recorders write each callback to the static Recorder.Journal, which is cleared
 * before every test; frames run only when a test calls Step. Waking and enabling happen inside the
 * call that causes them, Start waits for a frame, and Destroy waits for the frame's end. The final
 * test goes through a quit and a restart to see what was saved.
 */
namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    readonly EngineFixture _f = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object is deactivated before the component is added, as AddComponent on an active one
    /// would run Awake and OnEnable at once.
    /// </summary>
    static Recorder Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void AddComponent_wakes_inside_the_call_and_starts_before_the_first_update()
    {
        Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);
        _f.Step();
        // The list has no FixedUpdate: fixed steps skip a behaviour that has not started, and
        // Start comes after them in the frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Journal);
        _f.Step();
        Assert.Equal(1, Recorder.Journal.Count(e => e == "a.Start"));
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_disabled_behaviour_wakes_without_enable()
    {
        var r = Make("a", active: false);
        Assert.Empty(Recorder.Journal);
        _f.Step();
        Assert.Empty(Recorder.Journal);
        r.gameObject.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);

        Recorder.Journal.Clear();
        var go = new GameObject("b");
        go.SetActive(false);
        var b = go.AddComponent<Recorder>();
        // Set while the object is still inactive, so activating it runs Awake alone. Without
        // OnEnable there is no Start in the next frame either.
        b.enabled = false;
        go.SetActive(true);
        Assert.Equal(["b.Awake"], Recorder.Journal);
        _f.Step();
        Assert.DoesNotContain("b.Start", Recorder.Journal);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_update()
    {
        var a = Make("a");
        // The frame check keeps a from making another object in each frame. Since all starts come
        // before the updates, "late.Start" precedes "a.Update" in frame 2.
        a.OnUpdate = self => { if (Time.frameCount == 1) new GameObject("late").AddComponent<Recorder>(); };
        _f.Step();
        Assert.Contains("late.Awake", Recorder.Journal);
        Assert.DoesNotContain("late.Start", Recorder.Journal);
        Recorder.Journal.Clear();
        _f.Step();
        Assert.Equal(["late.Start", "a.Update", "late.Update"], Recorder.Journal.Where(e => e.EndsWith(".Start") || e.EndsWith(".Update")).ToArray());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var a = Make("a");
        var b = Make("b");
        bool aliveAfterDestroyCall = false;
        // Samples a right after the call, while the frame is still running. The checks after Step
        // then see it gone, so the removal lies between the two.
        b.OnUpdate = _ => { Object.Destroy(a.gameObject); aliveAfterDestroyCall = a.IsAlive(); };
        _f.Step();
        Assert.True(aliveAfterDestroyCall);
        Assert.False(a.IsAlive());
        Assert.False(a.gameObject.IsAlive());
        Assert.True(a == null);
        // Cuts the journal at the last callback of the frame's normal passes, leaving just what
        // the destruction adds.
        var tail = Recorder.Journal.SkipWhile(e => e != "b.LateUpdate").ToArray();
        Assert.Equal(["b.LateUpdate", "a.OnDisable", "a.OnDestroy"], tail);
    }

    [Fact]
    public void OnDestroy_runs_only_for_components_that_woke()
    {
        var r = Make("sleeper", active: false);
        // The object never woke, so it gets no OnDestroy, yet it still counts as destroyed
        // afterwards.
        Object.DestroyImmediate(r.gameObject);
        Assert.Empty(Recorder.Journal);
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null_but_are_not_null_references()
    {
        var r = Make("a");
        var live = Make("b");
        Object? none = null;
        Assert.False(live == null);
        Assert.False(null == live);
        Assert.True(live != none);
        Assert.False(live.Equals(null));
        Assert.True(live);
        // Destroys the component alone; its game object lives on and can be asked for the missing
        // component.
        Object.DestroyImmediate(r);
        Assert.Null(r.gameObject.GetComponent<Recorder>());
        Assert.False(r.IsAlive());
        // IsAlive can be called on a null reference and answers false.
        Assert.False(((Object?)null).IsAlive());
        // The "is null" pattern skips the overloaded operator and sees a real reference, while ==
        // reports a destroyed object as null. Code that uses "is null" or "??" therefore does not
        // notice destruction.
        Assert.False(r is null);
        Assert.True(r == null);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        var bad = Make("bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Made after bad, so a pass that stopped at the exception would never reach it.
        Make("good");
        _f.Step();
        Assert.Contains("good.Update", Recorder.Journal);
        Assert.Contains("good.LateUpdate", Recorder.Journal);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Exception && e.Message == "boom");
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_updates()
    {
        var parent = Make("p");
        var child = Make("c");
        child.transform.SetParent(parent.transform);
        _f.Step();
        Recorder.Journal.Clear();
        parent.gameObject.SetActive(false);
        // The parent is disabled before its child, inside SetActive itself. The child keeps its
        // own activeSelf flag and is inactive only through its parent.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Recorder.Journal);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        _f.Step();
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Recorder.Journal);
    }

    [Fact]
    public void Application_events_reach_every_live_behaviour()
    {
        Make("a");
        Make("b");
        Recorder.Journal.Clear();
        _f.Player.SetFocus(false);
        _f.Player.SetPaused(true);
        // Both events are delivered inside the call, with no frame run, and one event reaches both
        // behaviours before the next is sent.
        Assert.Equal(["a.Focus(False)", "b.Focus(False)", "a.Pause(True)", "b.Pause(True)"], Recorder.Journal);
    }

    sealed class KeepsScoreOnDestroy : Behaviour
    {
        /// <summary>
        /// Writes a preference at the last possible moment, so the value survives only if saving
        /// comes after destruction.
        /// </summary>
        protected override void OnDestroy() => Prefs.SetInt("lastScore", 42);
    }

    [Fact]
    public void Quit_destroys_every_object_before_the_preferences_are_written()
    {
        new GameObject("score").AddComponent<KeepsScoreOnDestroy>();
        _f.Step();
        _f.Player.RunQuit();
        // The value is read after a restart, so 42 has to come from what the quit wrote.
        _f.Restart();
        Assert.Equal(42, Prefs.GetInt("lastScore"));
    }
}
