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

    public static SceneData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement.Clone();
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
            return new SceneData(root.TryGetProperty("name", out var n) ? n.GetString() ?? "Scene" : "Scene", objs.EnumerateArray().ToArray());
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var single))
            return new SceneData(single.GetString() ?? "Prefab", [root]); // one object tree (a prefab)
        throw new JsonException("Scene data must be an object with an \"objects\" array, or one object tree.");
    }

    public static SceneData Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Builds the objects into the active scene without waking them (scene loads wake afterwards).</summary>
    internal List<GameObject> Build(Transform? parent = null)
    {
        var roots = new List<GameObject>();
        var byPath = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var pending = new List<(Component Component, JsonElement Fields)>();
        foreach (var o in _objects) roots.Add(BuildObject(o, parent, "", byPath, pending));
        foreach (var (component, fields) in pending) ApplyFields(component, fields, byPath);
        foreach (var o in _objects) ApplyFlags(o, byPath, "");
        return roots;
    }

    /// <summary>Builds the tree under a parent and wakes it (prefab instantiation).</summary>
    public GameObject[] Instantiate(Transform? parent = null)
    {
        List<GameObject> roots;
        int mark = World.ObjectMark;
        using (World.SuspendWake()) roots = Build(parent);
        World.WakeAll(World.ObjectsSince(mark));
        return roots.ToArray();
    }

    static GameObject BuildObject(JsonElement o, Transform? parent, string prefix, Dictionary<string, GameObject> byPath, List<(Component, JsonElement)> pending)
    {
        var name = o.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        var go = new GameObject(name);
        var path = prefix.Length == 0 ? name : prefix + "/" + name;
        byPath.TryAdd(path, go);
        if (o.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? "Untagged";
        if (parent is not null) go.transform.SetParent(parent, false);
        if (o.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.GetProperty("type").GetString() ?? "";
                var type = ComponentTypes.Resolve(typeName);
                if (type is null)
                {
                    Debug.LogError($"Scene data: unknown component type '{typeName}' on '{path}'.");
                    continue;
                }
                var component = go.AddComponent(type);
                if (c.TryGetProperty("enabled", out var en) && component is Behaviour b) b.enabled = en.GetBoolean();
                if (c.TryGetProperty("fields", out var fields)) pending.Add((component, fields));
            }
        }
        if (o.TryGetProperty("position", out var pos)) go.transform.localPosition = (Vector3)Convert(pos, typeof(Vector3), byPath)!;
        if (o.TryGetProperty("scale", out var scale)) go.transform.localScale = (Vector3)Convert(scale, typeof(Vector3), byPath)!;
        if (o.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) BuildObject(child, go.transform, path, byPath, pending);
        return go;
    }

    static void ApplyFlags(JsonElement o, Dictionary<string, GameObject> byPath, string prefix)
    {
        var name = o.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        var path = prefix.Length == 0 ? name : prefix + "/" + name;
        if (!byPath.TryGetValue(path, out var go)) return;
        if (o.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) ApplyFlags(child, byPath, path);
        if (o.TryGetProperty("active", out var active) && !active.GetBoolean()) go.SetActive(false);
        if (prefix.Length == 0 && o.TryGetProperty("dontDestroyOnLoad", out var ddol) && ddol.GetBoolean()) Object.DontDestroyOnLoad(go);
    }

    static void ApplyFields(Component component, JsonElement fields, Dictionary<string, GameObject> byPath)
    {
        foreach (var p in fields.EnumerateObject())
        {
            var member = SerializedMembers.Find(component.GetType(), p.Name);
            if (member is null)
            {
                Debug.LogWarning($"Scene data: '{component.GetType().Name}' on '{component.name}' has no field '{p.Name}'.");
                continue;
            }
            try { SerializedMembers.Set(member, component, Convert(p.Value, SerializedMembers.MemberType(member), byPath)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError($"Scene data: field '{p.Name}' of '{component.GetType().Name}' on '{component.name}': {e.Message}");
            }
        }
    }

    static object? Convert(JsonElement v, Type type, Dictionary<string, GameObject> byPath)
    {
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(uint)) return v.GetUInt32();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: false) : Enum.ToObject(type, v.GetInt64());
        if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ParseColor(v);
        if (type == typeof(Color32)) return (Color32)ParseColor(v);
        if (typeof(Object).IsAssignableFrom(type)) return Reference(v, type, byPath);
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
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
            foreach (var p in v.EnumerateObject())
            {
                var f = type.GetField(p.Name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
                if (f is null || f.IsInitOnly) continue;
                f.SetValue(obj, Convert(p.Value, f.FieldType, byPath));
            }
            return obj;
        }
        return v.Deserialize(type, new JsonSerializerOptions { IncludeFields = true });
    }

    static Object? Reference(JsonElement v, Type type, Dictionary<string, GameObject> byPath)
    {
        if (v.TryGetProperty("asset", out var asset))
        {
            var key = asset.GetString() ?? "";
            var resolved = AssetResolver?.Invoke(key, type);
            if (resolved is null) Debug.LogWarning($"Scene data: asset '{key}' could not be resolved.");
            return resolved;
        }
        var path = v.GetProperty("ref").GetString() ?? "";
        if (!byPath.TryGetValue(path, out var go))
        {
            Debug.LogWarning($"Scene data: no object at '{path}'.");
            return null;
        }
        if (type == typeof(GameObject)) return go;
        var componentType = type;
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
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                if (s.Length == 6) hex = (hex << 8) | 0xFF;
                return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            throw new FormatException($"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        return new Color(Get(v, "r"), Get(v, "g"), Get(v, "b"), v.TryGetProperty("a", out var al) ? al.GetSingle() : 1f);
    }

    static float Get(JsonElement v, string n) => v.TryGetProperty(n, out var e) ? e.GetSingle() : 0f;
}
