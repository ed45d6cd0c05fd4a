/*
 * Copies a scene object tree in two passes. CloneTree first builds the objects and components and
 * records each source with its copy in a map; CopyState then fills in the saved values, using that
 * map to point references inside the tree at the copies. Waking stays suspended through both
 * passes, so the copies wake with their values already in place. The map lives for one Clone call.
 */
using System.Collections;

namespace Engine;

/// <summary>Clones an object tree with its components and saved field values.</summary>
internal static class ObjectCloner
{
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
    {
        if (!original.IsAlive()) throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new NotSupportedException($"Instantiate supports scene objects and components, not {original.GetType().Name}."),
        };
        // Keyed by identity, so two distinct objects can't collapse into one entry, whatever their
        // own Equals says.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        int mark = World.ObjectMark;
        using (World.SuspendWake())
        {
            copy = CloneTree(sourceGo, map);
            // Runs after the whole tree exists, because a field may refer to an object that
            // CloneTree reaches later.
            foreach (var (from, to) in map.ToArray())
                if (from is Component fc && to is Component tc) CopyState(fc, tc, map);
            copy.name = sourceGo.name + "(Clone)";
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays);
        }
        World.WakeAll(World.ObjectsSince(mark));
        // The caller gets the counterpart of what was passed: a component yields the matching
        // component on the copy, not the copied object.
        return (T)map[original];
    }

    static GameObject CloneTree(GameObject source, Dictionary<Object, Object> map)
    {
        var go = new GameObject(source.name) { tag = source.tag, layer = source.layer };
        map[source] = go;
        foreach (var c in source.ComponentList)
        {
            if (c.destroyed) continue;
            map[c] = go.AddComponent(c.GetType());
        }
        foreach (var child in source.transform.ChildList.ToArray())
        {
            if (child.destroyed) continue;
            var childCopy = CloneTree(child.gameObject, map);
            childCopy.transform.SetParent(go.transform, false);
        }
        go.transform.CopyPlacement(source.transform);
        if (!source.activeSelf) go.SetActive(false);
        return go;
    }

    static void CopyState(Component from, Component to, Dictionary<Object, Object> map)
    {
        if (from is Behaviour fb && to is Behaviour tb) tb.enabled = fb.enabled;
        foreach (var f in SerializedMembers.SavedFields(from.GetType()))
            f.Set(to, Remap(f.Get(from), map));
    }

    /// <summary>
    /// Arrays and lists are rebuilt, so the copy can change its own without touching the source;
    /// classes without a case here stay shared.
    /// </summary>
    static object? Remap(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case Object o:
                // An object outside the tree isn't in the map and stays shared: with only A
                // cloned, [A, X] becomes [A's copy, X].
                return map.TryGetValue(o, out var m) ? m : o;
            case ICloneableState state:
                return state.CloneState(o => (Object?)Remap(o, map));
            case Array a:
                var arr = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) arr.SetValue(Remap(a.GetValue(i), map), i);
                return arr;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            default:
                return value;
        }
    }
}

/// <summary>Field state that is copied deeply (references into the cloned tree remapped) when a tree is cloned.</summary>
internal interface ICloneableState
{
    object CloneState(Func<Object?, Object?> remap);
}
