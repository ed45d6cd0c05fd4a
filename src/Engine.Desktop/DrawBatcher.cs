using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// Records that draw with the same texture and state (clip, stencil, program): the window draws a batch of them
/// as one draw call. <see cref="Start"/> and <see cref="Count"/> index <see cref="DrawBatcher.Order"/>.
/// </summary>
public readonly record struct DrawBatch(int Start, int Count, Texture? Texture, Rect? Clip, StencilOp Stencil, int StencilRef, DrawProgram Program);

/// <summary>
/// Groups the UI draw list into the batches the window draws. Records that share a texture and state join one
/// batch; a record may move ahead of records it does not overlap, as nothing it draws or writes into the
/// stencil can meet theirs, so the picture is the one the list gives in its own order. Two records that overlap
/// keep their order: the later one lands in the same batch as the earlier one (same state) or in a later batch.
/// </summary>
public sealed class DrawBatcher
{
    /// <summary>How many earlier records each record is checked against; anything older counts as overlapping it.</summary>
    const int Window = 128;
    /// <summary>Footprints grow by this much (pixels) for scissors rounded outwards and glyphs snapped to pixels.</summary>
    const float Margin = 1f;

    readonly record struct Key(Texture? Texture, Rect? Clip, StencilOp Stencil, int StencilRef, DrawProgram Program);

    readonly List<int> _order = [];
    readonly List<DrawBatch> _batches = [];
    readonly List<(int Index, Key Key, Rect Area, int Level)> _placed = [];
    readonly List<(int Level, int Group, int Index)> _sort = [];
    readonly List<Key> _groups = [];

    /// <summary>The indices of the records in the order they are drawn.</summary>
    public IReadOnlyList<int> Order => _order;

    /// <summary>The batches of the last plan, in drawing order.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>True when a record writes a mask's area, so the frame needs the stencil buffer.</summary>
    public static bool NeedsStencil(IReadOnlyList<DrawRecord> records)
    {
        for (int i = 0; i < records.Count; i++)
            if (records[i].Stencil is StencilOp.PushShown or StencilOp.PushHidden) return true;
        return false;
    }

    /// <summary>
    /// Plans the batches of a draw list. Without a stencil buffer masks fall back to their rectangles: a shown mask
    /// draws as a plain graphic, a hidden one and every pop draw nothing, and no record tests the stencil.
    /// </summary>
    public void Plan(IReadOnlyList<DrawRecord> records, bool stencil)
    {
        _order.Clear();
        _batches.Clear();
        _placed.Clear();
        _sort.Clear();
        _groups.Clear();
        // Each record's level: the first at which it follows every earlier record it overlaps, on the same
        // level as one with the same key (where it joins that batch) and above one with another.
        int floor = 0;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (KeyOf(r, stencil) is not { } key) continue;
            var area = Footprint(r);
            int level = floor;
            for (int j = Math.Max(0, _placed.Count - Window); j < _placed.Count; j++)
            {
                var p = _placed[j];
                if (!Overlaps(p.Area, area)) continue;
                level = Math.Max(level, p.Key == key ? p.Level : p.Level + 1);
            }
            if (_placed.Count >= Window) floor = Math.Max(floor, _placed[_placed.Count - Window].Level + 1);
            _placed.Add((i, key, area, level));
            int group = _groups.IndexOf(key);
            if (group < 0)
            {
                group = _groups.Count;
                _groups.Add(key);
            }
            _sort.Add((level, group, i));
        }
        // Within a level, records with different keys never overlap, so their batches may go in any order.
        _sort.Sort();
        foreach (var (level, group, index) in _sort)
        {
            var key = _groups[group];
            _order.Add(index);
            if (_batches.Count > 0 && _batches[^1] is var last && ReferenceEquals(last.Texture, key.Texture) && SameState(last, key))
            {
                _batches[^1] = last with { Count = last.Count + 1 };
                continue;
            }
            _batches.Add(new DrawBatch(_order.Count - 1, 1, key.Texture, key.Clip, key.Stencil, key.StencilRef, key.Program));
        }
    }

    static bool SameState(DrawBatch b, Key k) => b.Clip == k.Clip && b.Stencil == k.Stencil && b.StencilRef == k.StencilRef && b.Program == k.Program;

    static Key? KeyOf(in DrawRecord r, bool stencil)
    {
        var op = r.Stencil;
        int stencilRef = r.StencilRef;
        if (!stencil)
        {
            if (op is StencilOp.PushHidden or StencilOp.Pop) return null;
            op = StencilOp.None;
            stencilRef = 0;
        }
        else if (op == StencilOp.None) stencilRef = 0;
        return new Key(r.Texture.IsAlive() ? r.Texture : null, r.Clip, op, stencilRef, r.Program);
    }

    /// <summary>The screen area a record can touch: its mesh's bounds inside its clip, widened by the margin.</summary>
    static Rect Footprint(in DrawRecord r)
    {
        var verts = r.Mesh.positions;
        if (verts.Count == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            float x = r.Position.x + r.Scale.x * v.x, y = r.Position.y + r.Scale.y * v.y;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        if (r.Clip is { } c)
        {
            x0 = MathF.Max(x0, c.xMin); y0 = MathF.Max(y0, c.yMin);
            x1 = MathF.Min(x1, c.xMax); y1 = MathF.Min(y1, c.yMax);
            if (x1 <= x0 || y1 <= y0) return default;
        }
        return Rect.MinMaxRect(x0 - Margin, y0 - Margin, x1 + Margin, y1 + Margin);
    }

    static bool Overlaps(Rect a, Rect b) =>
        a.width > 0 && b.width > 0 && a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
