/*
 * Parses scene or prefab JSON, checks its shape up front, and builds game objects from it. Parse
 * only keeps the JSON elements; objects appear when Build or Instantiate runs, so one instance can
 * be built repeatedly. Build makes the objects and components first, then fills in the queued
 * fields, then applies the active and dontDestroyOnLoad flags. CheckFields and the field pass
 * share Convert, where a null path table means that references are checked for shape only. A wrong
 * shape throws from Parse, while unknown types, unknown fields and bad field values are logged
 * during building and skipped.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene (or a prefab) as data: a JSON tree of objects with components and their saved fields.
/// <code>
/// { "name": "Main", "objects": [
///   { "name": "Root", "active": true, "position": [0, 0, 0], "scale": [1, 1, 1], "dontDestroyOnLoad": false,
///     "components": [ { "type": "MyComponent", "enabled": true,
///                       "fields": { "speed": 2, "label": { "ref": "Root/Label", "component": "Text" },
///                                   "icon": { "asset": "Assets/Icon/head" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// References name objects by slash path from a root ("Root/Label"); "component" picks a component
/// of that type on it. "asset" references go through <see cref="AssetResolver"/>.
/// The shape of the tree is checked when the data is parsed (<see cref="SceneDataException"/>); field values,
/// whose types only the components know, are checked by <see cref="CheckFields"/> or logged while building.
/// </summary>
public sealed class SceneData
{
    readonly JsonElement[] _objects;

    SceneData(string name, JsonElement[] objects)
    {
        Name = name;
        _objects = objects;
    }

    public string Name { get; }

    /// <summary>Resolves "asset" references (key, wanted type); the asset layer sets it.</summary>
    public static Func<string, Type, Object?>? AssetResolver { get; set; }

    /// <exception cref="JsonException">The text is not JSON, or not a tree of the shape above (a <see cref="SceneDataException"/> naming where).</exception>
    public static SceneData Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>The same, from the UTF-8 bytes of a file or bundle entry, without turning them into text first.</summary>
    /// <exception cref="JsonException">As for the text.</exception>
    public static SceneData Parse(ReadOnlyMemory<byte> json)
    {
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..]; // a byte-order mark, as editors may save
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // Cloned because the document is disposed when this method returns, and elements taken
        // from it would stop working; the clone lives as long as _objects holds it.
        var root = doc.RootElement.Clone();
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objs))
        {
            Expect(objs, JsonValueKind.Array, "$.objects");
            var sceneName = OptionalString(root, "name", "$") ?? "Scene";
            var objects = objs.EnumerateArray().ToArray();
            for (int i = 0; i < objects.Length; i++) CheckObject(objects[i], $"$.objects[{i}]");
            return new SceneData(sceneName, objects);
        }
        // A lone tree is recognised by its "name": {"name": "Lamp"} parses, while {"active": true}
        // falls through to the exception. The "objects" key is tried first, so data with both is a
        // scene.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out _))
        {
            CheckObject(root, "$"); // one object tree (a prefab)
            return new SceneData(OptionalString(root, "name", "$") ?? "Prefab", [root]);
        }
        throw new SceneDataException("$", "scene data must be an object with an \"objects\" array, or one object tree");
    }

    /// <summary>
    /// The field values that do not fit the field they are given for, each as its path in the data and
    /// the reason, without building anything. Unknown component types and fields are not counted here:
    /// building logs and skips them.
    /// </summary>
    public IReadOnlyList<string> CheckFields()
    {
        var problems = new List<string>();
        for (int i = 0; i < _objects.Length; i++) CheckFields(_objects[i], $"$.objects[{i}]", problems);
        return problems;
    }

    /// <summary>
    /// Relies on the shape that CheckObject verified during parsing, which is why GetProperty and
    /// the array and object enumerations can't meet a wrong kind here.
    /// </summary>
    static void CheckFields(JsonElement o, string at, List<string> problems)
    {
        if (o.TryGetProperty("components", out var comps))
        {
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cAt = $"{at}.components[{i++}]";
                if (!c.TryGetProperty("fields", out var fields)) continue;
                var type = ComponentTypes.Resolve(c.GetProperty("type").GetString()!);
                if (type is null) continue;
                foreach (var p in fields.EnumerateObject())
                {
                    var member = SerializedMembers.Find(type, p.Name);
                    if (member is null) continue;
                    // The result is dropped; only a failure matters. JsonElement getters,
                    // Enum.Parse and Reference throw different exception types, hence the broad
                    // filter below.
                    try { Convert(p.Value, member.Type, null); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        problems.Add($"{cAt}.fields.{p.Name}: {e.Message}");
                    }
                }
            }
        }
        if (o.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var child in children.EnumerateArray()) CheckFields(child, $"{at}.children[{i++}]", problems);
        }
    }

    // The shape of one object tree: everything building reads, so that building never meets a value of the wrong kind.
    static void CheckObject(JsonElement o, string at)
    {
        Expect(o, JsonValueKind.Object, at);
        OptionalString(o, "name", at);
        OptionalString(o, "tag", at);
        OptionalBool(o, "active", at);
        OptionalBool(o, "dontDestroyOnLoad", at);
        foreach (var key in (string[])["position", "scale"])
            if (o.TryGetProperty(key, out var v)) CheckVector(v, $"{at}.{key}");
        if (o.TryGetProperty("components", out var comps))
        {
            Expect(comps, JsonValueKind.Array, at + ".components");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cAt = $"{at}.components[{i++}]";
                Expect(c, JsonValueKind.Object, cAt);
                if (!c.TryGetProperty("type", out var type)) throw new SceneDataException(cAt, "a component needs a \"type\"");
                Expect(type, JsonValueKind.String, cAt + ".type");
                OptionalBool(c, "enabled", cAt);
                if (c.TryGetProperty("fields", out var fields)) Expect(fields, JsonValueKind.Object, cAt + ".fields");
            }
        }
        if (o.TryGetProperty("children", out var children))
        {
            Expect(children, JsonValueKind.Array, at + ".children");
            int i = 0;
            foreach (var child in children.EnumerateArray()) CheckObject(child, $"{at}.children[{i++}]");
        }
    }

    /// <summary>
    /// Arrays may have any length and objects may lack axes, because Floats fills gaps with zero
    /// and ignores extras; only the kind of the values is checked. A null vector is refused, unlike
    /// a null "name".
    /// </summary>
    static void CheckVector(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in v.EnumerateArray()) Expect(e, JsonValueKind.Number, $"{at}[{i++}]");
            return;
        }
        if (v.ValueKind != JsonValueKind.Object)
            throw new SceneDataException(at, $"must be an array of numbers or an object with \"x\", \"y\" and \"z\", not {KindName(v.ValueKind)}");
        foreach (var axis in (string[])["x", "y", "z"])
            if (v.TryGetProperty(axis, out var e)) Expect(e, JsonValueKind.Number, $"{at}.{axis}");
    }

    /// <summary>
    /// Null counts as absent, so {"name": null} passes and a default name is supplied later.
    /// </summary>
    static string? OptionalString(JsonElement o, string key, string at)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        Expect(v, JsonValueKind.String, $"{at}.{key}");
        return v.GetString();
    }

    /// <summary>
    /// Null isn't accepted here, unlike in OptionalString, because building calls GetBoolean, which
    /// throws on it.
    /// </summary>
    static void OptionalBool(JsonElement o, string key, string at)
    {
        if (o.TryGetProperty(key, out var v) && v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new SceneDataException($"{at}.{key}", $"must be true or false, not {KindName(v.ValueKind)}");
    }

    static void Expect(JsonElement v, JsonValueKind kind, string at)
    {
        if (v.ValueKind != kind) throw new SceneDataException(at, $"must be {KindName(kind)}, not {KindName(v.ValueKind)}");
    }

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    public static SceneData Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Builds the objects into the active scene without waking them (scene loads wake afterwards).</summary>
    internal List<GameObject> Build(Transform? parent = null)
    {
        var roots = new List<GameObject>();
        // Paths start at the data's own roots, not at the parent passed in, so the same "ref"
        // works wherever the tree is attached.
        var byPath = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // Fields wait here until the whole tree exists, so a reference may point to an object that
        // appears later in the data.
        var pending = new List<(Component Component, JsonElement Fields, string At)>();
        for (int i = 0; i < _objects.Length; i++) roots.Add(BuildObject(_objects[i], parent, "", $"$.objects[{i}]", byPath, pending));
        foreach (var (component, fields, at) in pending) ApplyFields(component, fields, at, byPath);
        // Deactivation and the move to the DontDestroyOnLoad scene come last, once the tree is
        // complete and its fields are filled in.
        foreach (var o in _objects) ApplyFlags(o, byPath, "");
        return roots;
    }

    /// <summary>Builds the tree under a parent and wakes it (prefab instantiation).</summary>
    public GameObject[] Instantiate(Transform? parent = null)
    {
        List<GameObject> roots;
        // Marked before the build so that WakeAll gets the objects made by this call; waking waits
        // until their fields are set.
        int mark = World.ObjectMark;
        using (World.SuspendWake()) roots = Build(parent);
        World.WakeAll(World.ObjectsSince(mark));
        return roots.ToArray();
    }

    /// <summary>
    /// Creates one object with its components, then its children, depth first. Fields are only
    /// queued in pending, while name, tag, enabled, position and scale are applied at once, since
    /// they need no other object.
    /// </summary>
    static GameObject BuildObject(JsonElement o, Transform? parent, string prefix, string at, Dictionary<string, GameObject> byPath, List<(Component, JsonElement, string)> pending)
    {
        var name = o.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        var go = new GameObject(name);
        var path = prefix.Length == 0 ? name : prefix + "/" + name;
        // The first object with a path keeps it: with two children named Label under Root,
        // "Root/Label" refers to the earlier one.
        byPath.TryAdd(path, go);
        if (o.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? "Untagged";
        if (parent is not null) go.transform.SetParent(parent, false);
        if (o.TryGetProperty("components", out var comps))
        {
            int index = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cAt = $"{at}.components[{index++}]";
                var typeName = c.GetProperty("type").GetString() ?? "";
                var type = ComponentTypes.Resolve(typeName);
                // An unknown type costs only that component; the object and its other components
                // are still built.
                if (type is null)
                {
                    Debug.LogError($"Scene data: unknown component type '{typeName}' on '{path}'.");
                    continue;
                }
                var component = go.AddComponent(type);
                if (c.TryGetProperty("enabled", out var en) && component is Behaviour b) b.enabled = en.GetBoolean();
                if (c.TryGetProperty("fields", out var fields)) pending.Add((component, fields, cAt + ".fields"));
            }
        }
        if (o.TryGetProperty("position", out var pos)) go.transform.localPosition = (Vector3)Convert(pos, typeof(Vector3), byPath)!;
        // Local to the parent, like the position. Floats pads a short array with zeros, so a scale
        // of [2] becomes (2, 0, 0), not (2, 1, 1).
        if (o.TryGetProperty("scale", out var scale)) go.transform.localScale = (Vector3)Convert(scale, typeof(Vector3), byPath)!;
        if (o.TryGetProperty("children", out var children))
        {
            int index = 0;
            foreach (var child in children.EnumerateArray()) BuildObject(child, go.transform, path, $"{at}.children[{index++}]", byPath, pending);
        }
        return go;
    }

    /// <summary>
    /// Rebuilds paths the way BuildObject did, including the "GameObject" fallback name, to look
    /// objects up in byPath; the two must change together. Children are handled before their parent
    /// is deactivated or moved.
    /// </summary>
    static void ApplyFlags(JsonElement o, Dictionary<string, GameObject> byPath, string prefix)
    {
        var name = o.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        var path = prefix.Length == 0 ? name : prefix + "/" + name;
        if (!byPath.TryGetValue(path, out var go)) return;
        if (o.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) ApplyFlags(child, byPath, path);
        if (o.TryGetProperty("active", out var active) && !active.GetBoolean()) go.SetActive(false);
        // An empty prefix marks a root of the data, so dontDestroyOnLoad on a nested object has no
        // effect.
        if (prefix.Length == 0 && o.TryGetProperty("dontDestroyOnLoad", out var ddol) && ddol.GetBoolean()) Object.DontDestroyOnLoad(go);
    }

    /// <summary>
    /// Matches each JSON name against the component's saved members and writes the converted value.
    /// A failure, whether in Convert or in the member's setter, is logged for that field alone and
    /// the loop goes on. Members the data doesn't name keep the values the component started with.
    /// </summary>
    static void ApplyFields(Component component, JsonElement fields, string at, Dictionary<string, GameObject> byPath)
    {
        foreach (var p in fields.EnumerateObject())
        {
            var member = SerializedMembers.Find(component.GetType(), p.Name);
            if (member is null)
            {
                Debug.LogWarning($"Scene data: '{component.GetType().Name}' on '{component.name}' has no field '{p.Name}'.");
                continue;
            }
            try { member.Set(component, Convert(p.Value, member.Type, byPath)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError($"Scene data: field '{p.Name}' of '{component.GetType().Name}' on '{component.name}' ({at}.{p.Name}): {e.Message}");
            }
        }
    }

    /// <summary>The value as the type; with no objects to refer to (<paramref name="byPath"/> null) references are only checked for shape.</summary>
    static object? Convert(JsonElement v, Type type, Dictionary<string, GameObject>? byPath)
    {
        // Comes before the Nullable unwrapping, so null leaves an int? empty but makes a plain int
        // 0; CreateInstance returns null for a Nullable type.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;
        // A value of another kind is kept as its JSON text: 2 becomes "2" and true becomes "true".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        // The integer getters neither round nor wrap: 2.5 for an int or 300 for a byte throws
        // FormatException, and a quoted "2" throws InvalidOperationException.
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(uint)) return v.GetUInt32();
        if (type == typeof(ulong)) return v.GetUInt64();
        if (type == typeof(short)) return v.GetInt16();
        if (type == typeof(ushort)) return v.GetUInt16();
        if (type == typeof(byte)) return v.GetByte();
        if (type == typeof(sbyte)) return v.GetSByte();
        if (type == typeof(decimal)) return v.GetDecimal();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        // Names must match in case. A number is taken as the underlying value and isn't checked
        // against the declared members.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: false) : Enum.ToObject(type, v.GetInt64());
        if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ParseColor(v);
        if (type == typeof(Color32)) return (Color32)ParseColor(v);
        // Tested before the general cases below, since an engine object is looked up by reference,
        // not created from its JSON.
        if (typeof(Object).IsAssignableFrom(type)) return Reference(v, type, byPath);
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            // Items convert one by one, so references inside arrays resolve as well; a value that
            // isn't a JSON array throws here.
            var items = v.EnumerateArray().Select(e => Convert(e, et, byPath)).ToArray();
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, type.GetGenericArguments()[0], byPath));
            return list;
        }
        if (type.IsClass && v.ValueKind == JsonValueKind.Object && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            // Field by field, so nested object references resolve like top-level ones.
            var obj = Activator.CreateInstance(type)!;
            // Names without a public instance field, and readonly fields, are skipped without a
            // message; fields the data omits keep what the constructor gave them.
            foreach (var p in v.EnumerateObject())
            {
                var f = type.GetField(p.Name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
                if (f is null || f.IsInitOnly) continue;
                f.SetValue(obj, Convert(p.Value, f.FieldType, byPath));
            }
            return obj;
        }
        // What is left, such as a struct without a case above, goes to System.Text.Json as a
        // whole, so its inner values don't pass through Convert or Reference.
        return v.Deserialize(type, s_fieldsIncluded);
    }

    // One set of options for every value: options cache what they learn of a type, a new set learns it again.
    static readonly JsonSerializerOptions s_fieldsIncluded = new() { IncludeFields = true };

    /// <summary>
    /// Turns a "ref" or "asset" object into the thing it names. A wrong shape throws
    /// FormatException, which CheckFields can report; a target that can't be found only logs a
    /// warning and yields null, which is then written to the field. When both keys are present,
    /// "asset" wins.
    /// </summary>
    static Object? Reference(JsonElement v, Type type, Dictionary<string, GameObject>? byPath)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new FormatException($"a reference must be an object with \"ref\" or \"asset\", not {KindName(v.ValueKind)}");
        if (v.TryGetProperty("asset", out var asset))
        {
            if (asset.ValueKind != JsonValueKind.String) throw new FormatException($"\"asset\" must be a string, not {KindName(asset.ValueKind)}");
            if (byPath is null) return null;
            var key = asset.GetString() ?? "";
            var resolved = AssetResolver?.Invoke(key, type);
            if (resolved is null) Debug.LogWarning($"Scene data: asset '{key}' could not be resolved.");
            return resolved;
        }
        if (!v.TryGetProperty("ref", out var refValue) || refValue.ValueKind != JsonValueKind.String)
            throw new FormatException("a reference needs \"ref\" (a slash path) or \"asset\" (a key) as a string");
        if (v.TryGetProperty("component", out var named) && named.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"component\" must be a string, not {KindName(named.ValueKind)}");
        // Shape checks end here: without a path table there is nothing to look up.
        if (byPath is null) return null;
        var path = refValue.GetString() ?? "";
        if (!byPath.TryGetValue(path, out var go))
        {
            Debug.LogWarning($"Scene data: no object at '{path}'.");
            return null;
        }
        if (type == typeof(GameObject)) return go;
        var componentType = type;
        // An unresolvable type name falls back to the field's own type. The component found must
        // still fit the field: if "component" names a type unrelated to it, IsInstanceOfType fails
        // below and the result is null with a warning, not a failing write.
        if (v.TryGetProperty("component", out var cn))
            componentType = ComponentTypes.Resolve(cn.GetString() ?? "") ?? type;
        var c = go.GetComponent(componentType);
        if (c is null || !type.IsInstanceOfType(c))
        {
            Debug.LogWarning($"Scene data: '{path}' has no {componentType.Name}.");
            return null;
        }
        return c;
    }

    /// <summary>
    /// Gives exactly n numbers: for n = 3, [1, 2] becomes (1, 2, 0) and [1, 2, 3, 4] becomes (1, 2,
    /// 3).
    /// </summary>
    static float[] Floats(JsonElement v, int n)
    {
        var r = new float[n];
        if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in v.EnumerateArray()) { if (i < n) r[i++] = e.GetSingle(); }
        }
        else
        {
            // With four values, the presence of "width" selects the rectangle names; otherwise the
            // slots are read from x, y, z and w, and missing ones stay 0. A value that is neither
            // array nor object throws in TryGetProperty.
            string[] names = n == 4 && v.TryGetProperty("width", out _) ? ["x", "y", "width", "height"] : ["x", "y", "z", "w"];
            for (int i = 0; i < n; i++)
                if (v.TryGetProperty(names[i], out var e)) r[i] = e.GetSingle();
        }
        return r;
    }

    static Color ParseColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            // The length test stops short forms such as #F80 from being read as a small number;
            // they end in the FormatException.
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits get an opaque alpha byte appended: FF8000 becomes FF8000FF, and the
                // shifts then give 255, 128, 0, 255.
                if (s.Length == 6) hex = (hex << 8) | 0xFF;
                return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            throw new FormatException($"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // At least three numbers are needed, as a shorter array throws on the index; alpha
            // defaults to 1.
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        // Missing colour channels count as 0 but missing alpha as 1, so {"r": 1} is opaque red.
        return new Color(Get(v, "r"), Get(v, "g"), Get(v, "b"), v.TryGetProperty("a", out var al) ? al.GetSingle() : 1f);
    }

    static float Get(JsonElement v, string n) => v.TryGetProperty(n, out var e) ? e.GetSingle() : 0f;
}

/// <summary>Scene data of the wrong shape: <see cref="DataPath"/> names where in the data (JSON path, "$" the root).</summary>
public sealed class SceneDataException(string dataPath, string reason) : JsonException($"{dataPath}: {reason}")
{
    /// <summary>
    /// For example $.objects[0].components[1].type; Message already begins with it.
    /// </summary>
    public string DataPath { get; } = dataPath;
}
