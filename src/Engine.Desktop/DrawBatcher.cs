using System.Runtime.InteropServices;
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
    /// <summary>How many earlier records each record is checked against; older ones count as overlapping it.</summary>
    const int Window = 128;
    /// <summary>The most records one plan takes: levels, keys and indices are packed below this into one integer.</summary>
    public const int MaxRecords = 1 << 19;
    /// <summary>Footprints grow by this much (pixels) for scissors rounded outwards and glyphs snapped to pixels.</summary>
    const float Margin = 1f;

    readonly record struct Key(Texture? Texture, Rect? Clip, StencilOp Stencil, int StencilRef, DrawProgram Program);

    readonly List<int> _order = [];
    readonly List<DrawBatch> _batches = [];
    // Level, group and record index packed into one number each, so they sort as plain integers.
    readonly List<long> _sort = [];
    readonly List<Key> _groups = [];
    // Per placed record, side by side so the overlap scan stays in a few tight arrays.
    Rect[] _areas = new Rect[256];
    int[] _levels = new int[256], _groupOf = new int[256];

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
        if (records.Count > MaxRecords) throw new ArgumentException($"A draw list of more than {MaxRecords} records cannot be planned.", nameof(records));
        _order.Clear();
        _batches.Clear();
        _sort.Clear();
        _groups.Clear();
        // Each record's level: the first at which it follows every earlier record it overlaps, on the same
        // level as one with the same key (where it joins that batch) and above one with another.
        int placed = 0, top = 0;
        // Records that have left the window count as overlapping every later one: the highest level among them,
        // and the one key they all have at that level (-1 when they differ).
        int goneTop = -1, goneTopGroup = -1;
        // The trailing run of records with one key (a list of rows, say) and the highest level in it.
        int runGroup = -1, runStart = 0, runTop = 0;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (KeyOf(r, stencil) is not { } key) continue;
            int group = GroupOf(key);
            var area = Footprint(r);
            int level = group == goneTopGroup ? goneTop : goneTop + 1;
            int windowStart = Math.Max(0, placed - Window);
            // A record of the run's key, with only the run in its window, cannot be lifted above the run's top.
            bool settled = group == runGroup && runStart <= windowStart && runTop <= level;
            // Nothing can lift a record above the highest level so far plus one: stop there.
            for (int j = placed - 1; !settled && j >= windowStart && level <= top; j--)
            {
                // What it would lift the record to, had they overlapped: most records can be passed without looking.
                int lift = _groupOf[j] == group ? _levels[j] : _levels[j] + 1;
                if (lift > level && Overlaps(_areas[j], area)) level = lift;
            }
            if (placed >= Window)
            {
                int gone = placed - Window;
                if (_levels[gone] > goneTop) (goneTop, goneTopGroup) = (_levels[gone], _groupOf[gone]);
                else if (_levels[gone] == goneTop && _groupOf[gone] != goneTopGroup) goneTopGroup = -1;
            }
            if (placed == _areas.Length)
            {
                Array.Resize(ref _areas, placed * 2);
                Array.Resize(ref _levels, placed * 2);
                Array.Resize(ref _groupOf, placed * 2);
            }
            _areas[placed] = area;
            _levels[placed] = level;
            _groupOf[placed] = group;
            placed++;
            top = Math.Max(top, level);
            if (group != runGroup) (runGroup, runStart, runTop) = (group, placed - 1, level);
            else runTop = Math.Max(runTop, level);
            _sort.Add(((long)level << 44) | ((long)group << 24) | (uint)i);
        }
        // Within a level, records with different keys never overlap, so their batches may go in any order.
        _sort.Sort();
        foreach (var packed in _sort)
        {
            int index = (int)(packed & 0xFFFFFF), group = (int)((packed >> 24) & 0xFFFFF);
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

    int GroupOf(in Key key)
    {
        for (int g = _groups.Count - 1; g >= 0; g--)
            if (_groups[g] == key) return g;
        _groups.Add(key);
        return _groups.Count - 1;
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
        var verts = CollectionsMarshal.AsSpan(r.Mesh.positions);
        if (verts.Length == 0) return default;
        float lx0 = float.MaxValue, ly0 = float.MaxValue, lx1 = float.MinValue, ly1 = float.MinValue;
        foreach (ref readonly var v in verts)
        {
            lx0 = MathF.Min(lx0, v.x); ly0 = MathF.Min(ly0, v.y);
            lx1 = MathF.Max(lx1, v.x); ly1 = MathF.Max(ly1, v.y);
        }
        float ax = r.Position.x + r.Scale.x * lx0, bx = r.Position.x + r.Scale.x * lx1;
        float ay = r.Position.y + r.Scale.y * ly0, by = r.Position.y + r.Scale.y * ly1;
        float x0 = MathF.Min(ax, bx), x1 = MathF.Max(ax, bx), y0 = MathF.Min(ay, by), y1 = MathF.Max(ay, by);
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
