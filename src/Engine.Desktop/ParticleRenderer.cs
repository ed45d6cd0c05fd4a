using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the enabled particle systems over the UI, in the sorting order of their renderers: each particle as a
/// square of its size in its colour times the material's, textured with the material's main texture when it
/// has one, and scissored to the material's clip rectangle when it has one.
/// </summary>
public static class ParticleRenderer
{
    const int RlQuads = 0x0007;

    static readonly List<ParticleSystem> s_order = [];
    static ParticleSystem.Particle[] s_buffer = new ParticleSystem.Particle[256];

    public static void Draw()
    {
        s_order.Clear();
        foreach (var ps in ParticleSystem.Enabled)
            if (ps.IsAlive() && ps.particleCount > 0 && ps.particleRenderer is { enabled: true } r && r.isActiveAndEnabled) s_order.Add(ps);
        if (s_order.Count == 0) return;
        // A stable sort: equal orders draw in the order the systems were enabled.
        var sorted = s_order.Select((ps, i) => (ps, i)).OrderBy(p => p.ps.particleRenderer!.sortingOrder).ThenBy(p => p.i).Select(p => p.ps).ToList();
        float screenH = Screen.height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var ps in sorted) DrawSystem(ps, screenH);
        }
        finally
        {
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    static void DrawSystem(ParticleSystem ps, float screenH)
    {
        var r = ps.particleRenderer!;
        bool clipped = r.TryGetClipRect(out var clip);
        if (clipped)
        {
            if (clip.width <= 0 || clip.height <= 0) return;
            Raylib.BeginScissorMode((int)MathF.Floor(clip.xMin), (int)MathF.Floor(screenH - clip.yMax), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
        }
        var m = r.sharedMaterial;
        var tint = m.IsAlive() ? m!.color : Color.white;
        uint tex = TextureCache.Get(m.IsAlive() ? m!.mainTexture! : null!);
        if (s_buffer.Length < ps.particleCount) s_buffer = new ParticleSystem.Particle[ps.particleCount];
        int n = ps.GetParticles(s_buffer);
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < n; i++)
        {
            var p = s_buffer[i];
            var w = ps.WorldPosition(p);
            float h = p.startSize * 0.5f;
            var c = p.startColor * tint;
            Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
            float x = w.x, y = screenH - w.y;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x - h, y - h);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x - h, y + h);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x + h, y + h);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + h, y - h);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (clipped) Raylib.EndScissorMode();
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
