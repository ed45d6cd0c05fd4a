/*
 * Maps engine textures, by instance ID, to GL textures that Get creates or refreshes through
 * Upload. An entry keeps its source referenced, so a destroyed texture stays listed until Sweep or
 * Clear frees the GPU copy. The methods call into GL, so they need the window's context.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>GPU copies of engine textures, uploaded from their CPU pixels whenever their content version changes.</summary>
internal static unsafe class TextureCache
{
    const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;

    sealed class Entry
    {
        public required Texture2D Source;
        public uint Id;
        public int Version, Width, Height;
    }

    static readonly Dictionary<int, Entry> s_entries = [];
    static int s_sweepCountdown;

    public static uint Get(Texture texture)
    {
        // Null, destroyed and other kinds of texture get rlgl's default white one, which leaves
        // vertex colours unchanged.
        if (texture is not Texture2D t || !t.IsAlive()) return Rlgl.GetTextureIdDefault();
        var key = t.GetInstanceID();
        if (!s_entries.TryGetValue(key, out var e))
        {
            e = new Entry { Source = t, Version = int.MinValue };
            s_entries[key] = e;
        }
        // Id 0 means no GPU copy exists, so a failed load is tried again on the next Get.
        if (e.Version != t.contentVersion || e.Id == 0) Upload(e);
        return e.Id;
    }

    static void Upload(Entry e)
    {
        var t = e.Source;
        var pixels = t.PixelSpan;
        fixed (Color32* p = pixels)
        {
            // Same size overwrites in place and keeps the id; going from 64x64 to 128x64 frees it
            // and takes a new one.
            if (e.Id != 0 && e.Width == t.width && e.Height == t.height)
                Rlgl.UpdateTexture(e.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                // Rows go up the same way in both: texture coordinate v = 0 is the first (bottom) row.
                e.Id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Width = t.width;
                e.Height = t.height;
            }
        }
        int filter = t.filterMode == FilterMode.Point ? Nearest : Linear;
        Rlgl.TextureParameters(e.Id, MinFilter, filter);
        Rlgl.TextureParameters(e.Id, MagFilter, filter);
        // Set last, so that an exception above leaves the entry stale and due for another upload.
        e.Version = t.contentVersion;
    }

    /// <summary>Frees GPU copies of destroyed textures, now and then.</summary>
    public static void Sweep()
    {
        // The countdown starts at 0, so the first call sweeps, then every 120th after it.
        if (--s_sweepCountdown > 0) return;
        s_sweepCountdown = 120;
        foreach (var (key, e) in s_entries.ToArray())
        {
            if (e.Source.IsAlive()) continue;
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
            s_entries.Remove(key);
        }
    }

    public static void Clear()
    {
        foreach (var e in s_entries.Values)
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        s_entries.Clear();
    }
}
