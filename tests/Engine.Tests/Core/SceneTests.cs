/*
 * Covers how scenes are read from JSON, checked, built and replaced, and how object trees are
 * cloned, searched and re-parented. Most scene tests go from SceneData.Parse to
 * SceneManager.LoadScene and then look at the live objects, the captured log and the callback
 * journals. Parse refuses a wrongly shaped tree with an exception, CheckFields lists field values
 * that do not fit without building anything, and LoadScene logs what it cannot use and carries on.
 * Wired and Sized are components whose fields give the loader many value types to convert. The
 * journals of Recorder and Wired are static, so they are cleared before they are compared.
 */
namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    readonly EngineFixture _f = new();

    /// <summary>
    /// Recorder's journal is shared by all tests that use it, so each test here starts with an
    /// empty one.
    /// </summary>
    public SceneTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Has one field for each kind of value the loader is tested on: plain values, an enum,
    /// vectors, a colour, a list and references to an object, a component and a transform.
    /// </summary>
    public sealed class Wired : Behaviour
    {
        /// <summary>
        /// Shared by all instances and not cleared by the constructor; a test that compares it has
        /// to clear it first.
        /// </summary>
        public static List<string> Seen { get; } = [];
        public string label = "";
        public int count;
        public float speed;
        public Vector3 offset;
        public Color tint;
        public LoadSceneMode mode;
        public GameObject? target;
        public Recorder? recorder;
        public Transform? pathChild;
        public List<int> values = [];
        /// <summary>
        /// Private, so it is loaded and cloned on the strength of SerializeField; Secret lets the
        /// tests read it.
        /// </summary>
        [SerializeField] string _secret = "";
        public string Secret => _secret;

        /// <summary>
        /// Writes down what the references hold at the moment of waking. A reference wired too late
        /// would leave its part of the entry empty.
        /// </summary>
        protected override void Awake() => Seen.Add($"{name}.Awake:{target?.name}:{recorder?.IsAlive()}");
        protected override void Start() => Seen.Add($"{name}.Start");
    }

    /// <summary>
    /// Root holds Panel, which holds Button and the inactive Hidden; Keeper stands beside Root. A
    /// "ref" is a path of names from the top of the scene, and Root refers to objects that come
    /// later in the text. With "component" it picks that component; "pathChild" has none and yields
    /// the Transform its field asks for.
    /// </summary>
    const string Json = """
    { "name": "Main", "objects": [
      { "name": "Root", "components": [
          { "type": "Wired", "fields": {
              "label": "hello", "count": 3, "speed": 1.5, "offset": [1, 2, 3], "tint": "#FF000080", "mode": "Additive",
              "target": { "ref": "Root/Panel/Button" },
              "recorder": { "ref": "Root/Panel/Button", "component": "Recorder" },
              "pathChild": { "ref": "Root/Panel" },
              "values": [1, 2, 3], "_secret": "s" } } ],
        "children": [
          { "name": "Panel", "position": [10, 20, 0], "children": [
              { "name": "Button", "components": [ { "type": "Recorder" } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "Recorder" } ] } ] } ] },
      { "name": "Keeper", "dontDestroyOnLoad": true, "components": [ { "type": "Recorder" } ] } ] }
    """;

    [Fact]
    public void Scene_data_wires_fields_and_references_and_wakes_every_object_before_any_starts()
    {
        Wired.Seen.Clear();
        SceneManager.LoadScene(SceneData.Parse(Json));
        var wired = Object.FindObjectOfType<Wired>()!;
        Assert.Equal(("hello", 3, 1.5f, new Vector3(1, 2, 3), LoadSceneMode.Additive, "s"), (wired.label, wired.count, wired.speed, wired.offset, wired.mode, wired.Secret));
        // The hex digits are red, green, blue and alpha, so the last pair, 80, is 128. Comparing
        // as Color32 avoids float rounding.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)wired.tint);
        Assert.Equal([1, 2, 3], wired.values);
        Assert.Same(GameObject.Find("Button"), wired.target);
        Assert.Same(wired.target!.GetComponent<Recorder>(), wired.recorder);
        Assert.Same(wired.transform.Find("Panel"), wired.pathChild);
        Assert.Equal(new Vector3(10, 20, 0), wired.pathChild!.position);
        // references are wired before anyone wakes; the inactive object stays asleep
        Assert.Equal(["Root.Awake:Button:True"], Wired.Seen);
        // Hidden has a Recorder too, but leaves no entry because its object is inactive. Start
        // entries are missing as well, since no frame has run yet.
        Assert.Equal(["Button.Awake", "Button.OnEnable", "Keeper.Awake", "Keeper.OnEnable"], Recorder.Journal);
        Assert.Null(GameObject.Find("Hidden"));
        // Find on a transform reaches inactive children, which GameObject.Find leaves out.
        Assert.NotNull(wired.transform.Find("Panel/Hidden"));
        _f.Step();
        // Start waits for the first frame and comes once.
        Assert.Equal(["Root.Awake:Button:True", "Root.Start"], Wired.Seen);
    }

    [Fact]
    public void Scene_data_reads_alike_from_text_from_its_bytes_and_from_a_file_saved_with_a_byte_order_mark()
    {
        Directory.CreateDirectory(_f.DataDir);
        var path = Path.Combine(_f.DataDir, "bom.json");
        File.WriteAllText(path, Json, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure that the file really begins with the mark; without it the Load case would
        // prove nothing.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(path)[..3]);
        foreach (var data in new[] { SceneData.Parse(Json), SceneData.Parse(System.Text.Encoding.UTF8.GetBytes(Json)), SceneData.Load(path) })
        {
            Assert.Equal("Main", data.Name);
            Assert.Empty(data.CheckFields());
        }
    }

    [Fact]
    public void Loading_a_single_scene_destroys_the_old_one_but_keeps_objects_marked_to_survive()
    {
        SceneManager.LoadScene(SceneData.Parse(Json));
        var keeper = GameObject.Find("Keeper")!;
        var root = GameObject.Find("Root")!;
        // Registers a scene by name with a builder that runs when the scene is loaded.
        SceneManager.AddToBuild("Next", _ => new GameObject("Fresh"));
        // No mode is given, and the load replaces the current scene instead of adding to it.
        SceneManager.LoadScene("Next");
        Assert.False(root.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.NotNull(GameObject.Find("Fresh"));
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
        // Button was not destroyed directly: it goes with Root, whose whole tree is taken down.
        Assert.Contains("Button.OnDestroy", Recorder.Journal);
        Assert.DoesNotContain("Keeper.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void Unknown_types_and_fields_are_logged_and_the_rest_still_loads()
    {
        SceneManager.LoadScene(SceneData.Parse("""
            { "name": "S", "objects": [ { "name": "A", "components": [
                { "type": "NoSuchComponent" },
                { "type": "Wired", "fields": { "nope": 1, "count": 2 } } ] } ] }
            """));
        // "count" comes after the unknown field and the unknown component, so neither may stop the
        // loading.
        Assert.Equal(2, Object.FindObjectOfType<Wired>()!.count);
        // A missing type counts as an error, an unknown field just as a warning.
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchComponent"));
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'nope'"));
    }

    // A value of the wrong kind where building reads one is refused at parse time, naming where it is.
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ {} ] } ] }""", "$.objects[0].components[0]", "\"type\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": 5 } ] }""", "$.objects[0].components", "an array")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "enabled": "yes" } ] } ] }""", "$.objects[0].components[0].enabled", "true or false")]
    [InlineData("""{ "objects": [ { "name": 5 } ] }""", "$.objects[0].name", "a string")]
    [InlineData("""{ "objects": [ { "name": "A", "children": {} } ] }""", "$.objects[0].children", "an array")]
    [InlineData("""{ "objects": [ { "name": "A", "position": "here" } ] }""", "$.objects[0].position", "array of numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": 7 } ] } ] }""", "$.objects[0].components[0].type", "a string")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "B" }, { "name": "C", "scale": [1, "2", 1] } ] } ] }""", "$.objects[0].children[1].scale[1]", "a number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "fields": [] } ] } ] }""", "$.objects[0].components[0].fields", "an object")]
    [InlineData("""{ "objects": [ { "name": "A", "active": 1 } ] }""", "$.objects[0].active", "true or false")]
    [InlineData("""{ "name": "S", "objects": 3 }""", "$.objects", "an array")]
    [InlineData("""{ "name": "Prefab", "children": [ { "name": [] } ] }""", "$.children[0].name", "a string")]
    public void A_value_of_the_wrong_kind_in_the_tree_is_refused_with_its_path(string json, string path, string expected)
    {
        // Parse itself throws, so no object has been built from the bad data. The last case has
        // "children" but no "objects": a single object tree is also accepted as a root, and its
        // paths begin at "$.children".
        var e = Assert.Throws<SceneDataException>(() => SceneData.Parse(json));
        // Indexes in the path count from zero: the "2" in C's scale [1, "2", 1] is named
        // $.objects[0].children[1].scale[1].
        Assert.Equal(path, e.DataPath);
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Covers integer types other than int, and decimal.
    /// </summary>
    public sealed class Sized : Behaviour
    {
        public ulong big;
        public short small;
        public ushort port;
        public byte level;
        public sbyte offset;
        public decimal price;
    }

    [Fact]
    public void Integer_fields_of_every_width_load_and_values_out_of_their_range_are_named()
    {
        // Each integer sits at an end of its type's range. The ulong maximum fits neither a long
        // nor, exactly, a double, so it is lost if the number passes through either.
        SceneManager.LoadScene(SceneData.Parse("""
            { "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Sized", "fields": {
                "big": 18446744073709551615, "small": -32768, "port": 65535, "level": 255, "offset": -128, "price": 12.34 } } ] } ] }
            """));
        var sized = Object.FindObjectOfType<Sized>()!;
        Assert.Equal((ulong.MaxValue, short.MinValue, ushort.MaxValue, (byte)255, sbyte.MinValue, 12.34m),
            (sized.big, sized.small, sized.port, sized.level, sized.offset, sized.price));

        // The same fields with values that do not fit: -1 for the unsigned types, one above the
        // maximum for short (32768) and byte (256), a fraction for sbyte and text for decimal.
        var problems = SceneData.Parse("""
            { "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Sized", "fields": {
                "big": -1, "small": 32768, "port": -1, "level": 256, "offset": 1.5, "price": "cheap" } } ] } ] }
            """).CheckFields();
        // A problem reads "path: message", with the field name after ".fields.", which is 8
        // characters long. The slice takes what lies between that and the first ": ".
        Assert.Equal(["big", "small", "port", "level", "offset", "price"],
            problems.Select(p => p[(p.IndexOf(".fields.", StringComparison.Ordinal) + 8)..p.IndexOf(": ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void Field_values_that_do_not_fit_their_field_are_named_by_path_before_anything_is_built()
    {
        // Mixes two values of the wrong kind (count and target) with things CheckFields does not
        // report: an unknown type, an unknown field and a well-formed reference to an object that
        // lacks the wanted component.
        var data = SceneData.Parse("""
            { "name": "S", "objects": [ { "name": "A", "children": [ { "name": "B", "components": [
                { "type": "NoSuchComponent", "fields": { "x": 1 } },
                { "type": "Wired", "fields": { "nope": 1, "count": "three", "offset": [1, 2, 3], "target": 4, "recorder": { "ref": "A/B" } } } ] } ] } ] }
            """);
        // The count includes inactive objects, so that anything CheckFields might build would be
        // noticed.
        int objects = Object.FindObjectsOfType<GameObject>(true).Length;

        var problems = data.CheckFields();

        // Cuts each problem at the first ": " to compare paths alone. components[1] keeps its
        // place in the data even though the component before it has an unknown type.
        Assert.Equal(["$.objects[0].children[0].components[1].fields.count", "$.objects[0].children[0].components[1].fields.target"],
            problems.Select(p => p[..p.IndexOf(": ", StringComparison.Ordinal)]));
        Assert.Equal(objects, Object.FindObjectsOfType<GameObject>(true).Length);
        Assert.Empty(SceneData.Parse(Json).CheckFields());

        // Building still loads what fits and logs the rest with the same path.
        SceneManager.LoadScene(data);
        // A bad "count" does not keep the later "offset" in the same component from loading.
        Assert.Equal(new Vector3(1, 2, 3), Object.FindObjectOfType<Wired>()!.offset);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("($.objects[0].children[0].components[1].fields.count)"));
    }

    [Fact]
    public void Instantiate_clones_the_tree_with_field_values_and_internal_references_remapped()
    {
        SceneManager.LoadScene(SceneData.Parse(Json));
        var original = Object.FindObjectOfType<Wired>()!;
        var parent = new GameObject("Parent").transform;
        // Moved away from the origin to show whether the clone keeps its local or its world
        // placement.
        parent.position = new Vector3(100, 0, 0);
        // Drops what the original wrote while loading, so that what is left comes from the clone.
        Recorder.Journal.Clear();
        // Passing a component clones its whole object with all children and returns the matching
        // component of the copy.
        var copy = Object.Instantiate(original, parent);
        Assert.NotSame(original, copy);
        Assert.Equal("Root(Clone)", copy.name);
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(("hello", 3, "s"), (copy.label, copy.count, copy.Secret));
        // The list has to be a copy, or a change to the clone would also change the original.
        Assert.NotSame(original.values, copy.values);
        Assert.Equal(original.values, copy.values);
        // References that point inside the cloned tree must lead to the clone's own objects, not
        // back to the original's.
        Assert.Same(copy.transform.Find("Panel/Button")!.gameObject, copy.target);
        Assert.Same(copy.target!.GetComponent<Recorder>(), copy.recorder);
        Assert.False(copy.transform.Find("Panel/Hidden")!.gameObject.activeSelf);
        // Local values are kept: the parent's 100 plus Panel's local 10 gives 110.
        Assert.Equal(new Vector3(110, 20, 0), copy.transform.Find("Panel")!.position);
        // The children keep their plain names; "(Clone)" is added to the root alone. The copy of
        // Hidden is inactive and does not wake.
        Assert.Equal(["Button.Awake", "Button.OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void Lookups_find_active_components_by_type_and_subtree_searches_are_depth_first()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var a1 = new GameObject("a1"); a1.transform.SetParent(a.transform);
        var b = new GameObject("b"); b.transform.SetParent(root.transform);
        foreach (var go in new[] { root, a, a1, b }) go.AddComponent<Recorder>();
        // Also hides a1, which is active itself but lies under an inactive parent.
        a.SetActive(false);
        Assert.Equal(["root", "b"], root.GetComponentsInChildren<Recorder>().Select(r => r.name));
        // Depth first means that a1, the child of a, comes before b, the sibling of a.
        Assert.Equal(["root", "a", "a1", "b"], root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.name));
        var bare = new GameObject("bare"); bare.transform.SetParent(b.transform);
        // "bare" has no Recorder, so the search climbs to the nearest ancestor that has one.
        Assert.Same(b.GetComponent<Recorder>(), bare.GetComponentInParent<Recorder>());
        Assert.Equal(2, Object.FindObjectsOfType<Recorder>().Length);
        Assert.Null(GameObject.Find("a1"));
        // A name with slashes is followed as a path from the top.
        Assert.Same(b, GameObject.Find("root/b"));
    }

    [Fact]
    public void SetParent_keeps_world_placement_or_local_values_as_asked()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 10, 0);
        p.localScale = new Vector3(2, 2, 1);
        var c = new GameObject("c").transform;
        c.position = new Vector3(12, 14, 0);
        c.SetParent(p, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 14, 0), c.position);
        // The local value is worked out backwards from the world position: (12 - 10) / 2 = 1 and
        // (14 - 10) / 2 = 2.
        Assert.Equal(new Vector3(1, 2, 0), c.localPosition);
        var d = new GameObject("d").transform;
        d.localPosition = new Vector3(1, 1, 0);
        d.SetParent(p, worldPositionStays: false);
        // Here the local value stays and the world position follows from it: 10 + 1 * 2 = 12 on
        // both axes.
        Assert.Equal(new Vector3(12, 12, 0), d.position);
        Assert.Same(c, p.Find("c"));
        Assert.Equal(2, p.childCount);
    }
}
