/*
 * Wraps an array so that records holding it compare by content, which lets the incremental
 * generator skip output whose models are unchanged.
 */
using System;
using System.Collections.Generic;

namespace LuaCore.Generators;

/// <summary>An immutable array compared by its items, for the generator's cached models.</summary>
readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
{
    /// <summary>
    /// Null in a default value, such as omitted Defaults; read as empty throughout.
    /// </summary>
    readonly T[]? _items;

    /// <summary>
    /// Not copied: the caller must not change the array afterwards.
    /// </summary>
    public EquatableArray(T[] items) => _items = items;

    public int Count => _items?.Length ?? 0;

    public bool Equals(EquatableArray<T> other) => (_items ?? []).AsSpan().SequenceEqual(other._items ?? []);

    public override bool Equals(object? obj) => obj is EquatableArray<T> o && Equals(o);

    public override int GetHashCode()
    {
        // Null and empty both hash to 17, as Equals requires.
        int h = 17;
        foreach (var i in _items ?? []) h = h * 31 + i.GetHashCode();
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? [])).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
