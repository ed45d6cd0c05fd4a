/*
 * Pins down how singletons are found, made and lost. For a ComponentSingleton, reading Instance
 * adopts an active component from the scene or else makes a named object that survives scene
 * loads. Once that object is destroyed, Instance gives null until a new player starts, unless the
 * type replaces OnDestroy. RoutineHost differs in that it is only looked up, never made. The
 * component tests open a RuntimeFixture, because what exists and what counts as gone belongs to
 * one run.
 */
namespace Shell.Tests.Runtime;

public class SingletonTests
{
    /// <summary>
    /// Two types with the same base are needed to show that losing one does not make the other
    /// unavailable.
    /// </summary>
    public class ManagerA : ComponentSingleton<ManagerA>;
    public class ManagerB : ComponentSingleton<ManagerB>;

    // Declares its own destroy handler, which replaces the base one: it can be made again.
    public class Reborn : ComponentSingleton<Reborn>
    {
        /// <summary>
        /// Empty on purpose: the base handler does not run, so the type is not marked as gone.
        /// </summary>
        protected override void OnDestroy() { }
    }

    public class Plain : Singleton<Plain>;

    static int ObjectCount() => SceneManager.GetActiveScene().rootCount;

    [Fact]
    public void Creates_one_named_surviving_object_when_none_is_in_the_scene()
    {
        using var fx = new RuntimeFixture();
        var a = ManagerA.Instance;
        Assert.True(a.IsAlive());
        Assert.Equal("ManagerA", a!.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", a.gameObject.Scene.name);
        Assert.Same(a, ManagerA.Instance);
        Assert.Single(Object.FindObjectsOfType<ManagerA>());
        Assert.Equal("TimerManager", TimerManager.Instance!.gameObject.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Adopts_an_active_one_from_the_scene_and_skips_an_inactive_one(bool active)
    {
        using var fx = new RuntimeFixture();
        var placed = new GameObject("Placed").AddComponent<ManagerA>();
        // Must come before the first read of Instance, since that read decides between adopting
        // and making.
        placed.gameObject.SetActive(active);
        var got = ManagerA.Instance!;
        if (active)
        {
            Assert.Same(placed, got);
            Assert.Equal("Placed", got.gameObject.name);
            // An adopted object stays in its scene; only one made on demand goes to the surviving
            // scene.
            Assert.NotEqual("DontDestroyOnLoad", got.gameObject.Scene.name);
        }
        else
        {
            Assert.NotSame(placed, got);
            Assert.Equal("ManagerA", got.gameObject.name);
        }
    }

    [Fact]
    public void After_destruction_the_type_is_gone_for_the_run_and_others_are_unaffected()
    {
        using var fx = new RuntimeFixture();
        // Destroys within the call, so the destroy handler has run before Instance is read again
        // and no frame needs to be stepped.
        Object.DestroyImmediate(ManagerA.Instance!.gameObject);
        int before = ObjectCount();
        Assert.Null(ManagerA.Instance);
        Assert.Equal(before, ObjectCount());
        Assert.True(ManagerB.Instance.IsAlive());

        // The same steps as for ManagerA, but here a second, different object appears.
        var first = Reborn.Instance!;
        Object.DestroyImmediate(first.gameObject);
        var second = Reborn.Instance;
        Assert.True(second.IsAlive());
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_new_run_starts_with_the_singletons_available_again()
    {
        using (var fx = new RuntimeFixture()) Assert.True(ManagerA.Instance.IsAlive());
        // Disposing the player destroyed every object, which marked ManagerA as gone for that run.
        using var next = new RuntimeFixture();
        Assert.True(ManagerA.Instance.IsAlive());
    }

    [Fact]
    public void RoutineHost_is_found_never_made_and_found_again_after_destruction()
    {
        using var fx = new RuntimeFixture();
        int before = ObjectCount();
        // Null with an unchanged object count shows that the read only searches.
        Assert.Null(RoutineHost.Instance);
        Assert.Equal(before, ObjectCount());

        var host = new GameObject("Hosts").AddComponent<RoutineHost>();
        Assert.Same(host, RoutineHost.Instance);
        Object.DestroyImmediate(host.gameObject);
        Assert.Null(RoutineHost.Instance);
        // Being destroyed leaves no lasting mark on this type: a later host is found, where a
        // ComponentSingleton would stay null.
        var again = new GameObject("Hosts2").AddComponent<RoutineHost>();
        Assert.Same(again, RoutineHost.Instance);
    }

    [Fact]
    public void Plain_singleton_is_one_object()
    {
        // Plain is not a component and needs no scene, so there is no fixture here.
        Assert.Same(Plain.Instance, Plain.Instance);
    }

    [Fact]
    public void DontDestory_keeps_its_object_across_a_scene_load()
    {
        using var fx = new RuntimeFixture();
        // The scene is built empty and is the only one added here, so index 0 refers to it. The
        // load takes effect within the call, as the checks follow without a step.
        SceneManager.AddToBuild("Empty", _ => { });
        var kept = new GameObject("Kept");
        kept.AddComponent<DontDestory>();
        var lost = new GameObject("Lost");
        SceneManager.LoadScene(0);
        Assert.True(kept.IsAlive());
        Assert.False(lost.IsAlive());
    }
}
