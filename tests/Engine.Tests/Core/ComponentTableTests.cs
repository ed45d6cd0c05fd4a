/*
 * Holds the generated component table to the behaviour of reflection. One test compares whole
 * assemblies; the others write members of the Swatch fixture through scene data, cloning and
 * single setters, and create the Faulty fixture, whose constructor throws. Where a setter is
 * tested alone, the same value goes through the generated and the reflected member, and both
 * results are reduced to a string, so failures must match as closely as successes do.
 */
using System.Reflection;
using Engine.UI;

namespace Engine.Tests.Core;

public sealed class ComponentTableTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Its bases' private saved fields (m_RaycastTarget in Graphic, m_Maskable in MaskableGraphic) are the engine's.
    public sealed class Swatch : MaskableGraphic
    {
        /// <summary>
        /// Starts away from zero so that a null write, which stores 0, can be told from a write
        /// that was skipped.
        /// </summary>
        public int count = 7;
        public int? limit = 1;
        public LoadSceneMode mode;
        public Vector3 offset;
        [SerializeField] Color _shade = Color.white;
        string _caption = "";

        public Color Shade => _shade;
        public bool Maskable => maskable;

        public string Caption
        {
            get => _caption;
            // Rejecting null gives the setter tests a property whose own code throws, besides
            // values of the wrong type.
            set => _caption = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public sealed class Faulty : Behaviour
    {
        public Faulty() => throw new InvalidOperationException("no");
    }

    [Fact]
    public void The_generated_table_matches_reflection_for_every_component_type_of_the_engine_and_these_tests()
    {
        // Both lists must be empty for the engine. For the test assembly the second one is
        // discarded, since its table is not expected to be complete.
        var (engine, engineReflective) = ComponentTableCheck.Compare(typeof(Component).Assembly);
        Assert.Empty(engine);
        Assert.Empty(engineReflective);
        Assert.True(ComponentTypes.TableOf(typeof(Component).Assembly)!.Complete);
        // private fixtures leave this assembly's names to its metadata
        var (tests, _) = ComponentTableCheck.Compare(typeof(ComponentTableTests).Assembly);
        Assert.Empty(tests);
        Assert.False(ComponentTypes.TableOf(typeof(ComponentTableTests).Assembly)!.Complete);
    }

    [Fact]
    public void Scene_data_sets_base_private_fields_properties_and_value_fields_through_the_generated_setters()
    {
        // Fields are applied in the order written. m_RaycastTarget is set to false first and
        // raycastTarget to true last, so the flag ends true; swapping the two entries would end it
        // false.
        var go = SceneData.Parse("""
            { "name": "S", "components": [ { "type": "Swatch", "fields": {
                "m_RaycastTarget": false, "m_Maskable": false, "_shade": "#00FF00", "count": null, "limit": 5,
                "mode": "Additive", "offset": [1, 2, 3], "Caption": "hi", "raycastTarget": true } } ] }
            """).Instantiate()[0];
        var s = go.GetComponent<Swatch>()!;
        // The null for count gives 0, not the initial 7, as an int cannot hold null.
        Assert.Equal((0, (int?)5, LoadSceneMode.Additive, new Vector3(1, 2, 3), "hi"), (s.count, s.limit, s.mode, s.offset, s.Caption));
        Assert.Equal((Color)new Color32(0, 255, 0, 255), s.Shade);
        Assert.False(s.Maskable);
        // the inherited property writes the same field after it
        Assert.True(s.raycastTarget);
        foreach (var name in (string[])["m_RaycastTarget", "m_Maskable", "_shade", "count", "limit", "Caption", "raycastTarget", "name", "enabled"])
            Assert.True(SerializedMembers.Find(typeof(Swatch), name)!.IsGenerated, name);
        Assert.IsType<Swatch>(ComponentTypes.TableOf(typeof(Swatch).Assembly)!.Create(typeof(Swatch)));

        // a clone copies the saved fields through the same getters and setters
        var clone = Object.Instantiate(s);
        Assert.Equal((0, (int?)5, LoadSceneMode.Additive, s.Shade, false, true), (clone.count, clone.limit, clone.mode, clone.Shade, clone.Maskable, clone.raycastTarget));
        // This also covers mode and offset, which the list of names above leaves out.
        Assert.All(SerializedMembers.SavedFields(typeof(Swatch)), f => Assert.True(f.IsGenerated, f.Name));
    }

    public static TheoryData<string, object?> Writes => new()
    {
        { "count", null },
        { "count", 3 },
        { "count", "three" },
        { "count", 3L },
        { "limit", null },
        { "limit", 5 },
        { "mode", LoadSceneMode.Additive },
        { "offset", null },
        { "m_RaycastTarget", false },
        { "Caption", "hi" },
        { "Caption", null },
        { "Caption", 3 },
        { "name", "renamed" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_generated_setter_writes_and_fails_as_reflection_does(string member, object? value)
    {
        var generated = SerializedMembers.Find(typeof(Swatch), member)!;
        // Looks among the fields first and falls back to a property, so one theory serves both
        // kinds, such as count and Caption.
        var reflected = SerializedMembers.ReflectedFields(typeof(Swatch)).FirstOrDefault(f => f.Name == member)
            ?? SerializedMembers.ReflectedProperty(typeof(Swatch), member)!;
        Assert.True(generated.IsGenerated);
        Assert.False(reflected.IsGenerated);
        Assert.Equal(Outcome(reflected, value), Outcome(generated, value));
    }

    /// <summary>
    /// Turns one write into comparable text: the stored value, or the exception's type and message
    /// with its inner type, so a difference in wrapping shows too. Each call makes a new target, so
    /// the reflected write cannot influence the generated one.
    /// </summary>
    static string Outcome(SavedMember member, object? value)
    {
        var target = new GameObject("T").AddComponent<Swatch>();
        try { member.Set(target, value); }
        catch (Exception e) { return $"{e.GetType().Name}: {e.Message} / {e.InnerException?.GetType().Name}"; }
        // Climbs the base types because GetField does not return a base class's private fields:
        // m_RaycastTarget is found only when Graphic itself is asked. A name with no such field,
        // like Caption, is read as a property.
        for (var t = typeof(Swatch); t is not null; t = t.BaseType)
            if (t.GetField(member.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f)
                return $"{f.GetValue(target) ?? "null"}";
        return $"{typeof(Swatch).GetProperty(member.Name)!.GetValue(target) ?? "null"}";
    }

    [Fact]
    public void A_throwing_constructor_fails_through_the_generated_call_as_through_activator()
    {
        var viaActivator = Assert.Throws<TargetInvocationException>(() => Activator.CreateInstance(typeof(Faulty)));
        // AddComponent has to wrap the constructor's exception as Activator does. The table's own
        // Create, called below, throws it bare, so the wrapping happens above the table.
        var viaTable = Assert.Throws<TargetInvocationException>(() => new GameObject("F").AddComponent<Faulty>());
        Assert.Equal((viaActivator.Message, viaActivator.InnerException!.Message), (viaTable.Message, viaTable.InnerException!.Message));
        // the table made it, not Activator
        Assert.Throws<InvalidOperationException>(() => ComponentTypes.TableOf(typeof(Faulty).Assembly)!.Create(typeof(Faulty)));
    }
}
