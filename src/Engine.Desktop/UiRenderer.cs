using Engine.UI;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI in the window from the engine's draw list: each batch of records that share a texture and
/// state (see <see cref="DrawBatcher"/>) goes out as one draw call of immediate quads (UVs and vertex colours times the tint); clips as scissor
/// rectangles; masks through the stencil buffer. Back-face culling is off while drawing, as y-up UI meshes
/// flip their winding on the y-down screen.
/// </summary>
public static class UiRenderer
{
    const int RlQuads = 0x0007;

    const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    static RlShader? s_gray;
    static bool s_installed;
    static readonly DrawBatcher s_batcher = new();

    /// <summary>Draw calls the UI took in the last frame drawn: its batches, and any flush of a full vertex buffer.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Call once after the window opens: routes UI drawing and font rasterising to Raylib.</summary>
    public static void Install()
    {
        InstallFonts();
        UISystem.Renderer = () =>
        {
            Draw();
            ParticleRenderer.Draw();
        };
        s_installed = true;
    }

    /// <summary>Font rasterising only (it needs no window); headless tools and tests may use it alone.</summary>
    public static void InstallFonts() => Font.FileLoader ??= path => RaylibFontFile.Load(path);

    public static void Uninstall()
    {
        if (!s_installed) return;
        UISystem.Renderer = null;
        TextureCache.Clear();
        if (s_gray is { } g) Raylib.UnloadShader(g);
        if (s_clip is { } c) Raylib.UnloadShader(c);
        s_gray = s_clip = null;
        s_installed = false;
    }

    /// <summary>Per-frame drawing state: scissor, shader program and stencil mode, changed only when needed.</summary>
    sealed class State
    {
        public Rect? Scissor;
        public bool Stencil;
        public DrawProgram Program;
        public (StencilOp Op, int Ref)? StencilMode;
    }

    static void Draw()
    {
        var list = UISystem.DrawList;
        TextureCache.Sweep();
        DrawCalls = 0;
        if (list.Count == 0) return;
        bool stencil = DrawBatcher.NeedsStencil(list) && GlStencil.Available;
        s_batcher.Plan(list, stencil);
        var order = s_batcher.Order;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        float screenH = Screen.height;
        var st = new State { Stencil = stencil };
        if (stencil) GlStencil.Begin();
        try
        {
            foreach (var b in s_batcher.Batches)
            {
                SetClip(st, b.Clip, screenH);
                if (st.Stencil) SetStencil(st, b.Stencil, b.StencilRef);
                SetProgram(st, b.Program);
                uint tex = TextureCache.Get(b.Texture!);
                bool drew = false;
                for (int i = b.Start; i < b.Start + b.Count; i++) drew |= DrawMesh(list[order[i]], tex, screenH);
                if (drew) DrawCalls++;
            }
        }
        finally
        {
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (st.Scissor is not null) Raylib.EndScissorMode();
            if (st.Program != DrawProgram.Default) Raylib.EndShaderMode();
            if (st.Stencil) GlStencil.End();
            Rlgl.EnableBackfaceCulling();
        }
    }

    static void SetClip(State st, Rect? clip, float screenH)
    {
        if (st.Scissor == clip) return;
        if (st.Scissor is not null) Raylib.EndScissorMode();
        st.Scissor = clip;
        if (clip is not { } c) return;
        Raylib.BeginScissorMode((int)MathF.Floor(c.xMin), (int)MathF.Floor(screenH - c.yMax),
            (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
    }

    static void SetProgram(State st, DrawProgram p)
    {
        if (st.Program == p) return;
        Rlgl.DrawRenderBatchActive();
        if (st.Program != DrawProgram.Default) Raylib.EndShaderMode();
        if (p == DrawProgram.Grayscale) Raylib.BeginShaderMode(GrayShader());
        else if (p == DrawProgram.AlphaClip) Raylib.BeginShaderMode(ClipShader());
        st.Program = p;
    }

    static void SetStencil(State st, StencilOp op, int stencilRef)
    {
        if (st.StencilMode == (op, stencilRef)) return;
        Rlgl.DrawRenderBatchActive();
        st.StencilMode = (op, stencilRef);
        switch (op)
        {
            case StencilOp.Test: GlStencil.Test(stencilRef); break;
            case StencilOp.PushShown: GlStencil.Write(stencilRef, increment: true, color: true); break;
            case StencilOp.PushHidden: GlStencil.Write(stencilRef, increment: true, color: false); break;
            // The pop takes one off where the push put one on.
            case StencilOp.Pop: GlStencil.Write(stencilRef + 1, increment: false, color: false); break;
            default: GlStencil.Ignore(); break;
        }
    }

    /// <summary>Queues one record's triangles; false when it had none.</summary>
    static bool DrawMesh(in DrawRecord r, uint tex, float screenH)
    {
        var mesh = r.Mesh;
        var tint = r.Tint;
        var pos = r.Position;
        var s = r.Scale;
        var idx = mesh.indices;
        var verts = mesh.positions;
        var cols = mesh.colors;
        var uvs = mesh.uv0;
        bool plainTint = tint.r == 1 && tint.g == 1 && tint.b == 1 && tint.a == 1;
        bool snap = r.PixelSnap, snapVertex = false;
        float dx = 0, dy = 0;
        // Triangles go out as quads (rlgl keeps a texture bound across calls only while the draw mode stays
        // the same, and its own drawing uses quads): a pair (a, b, c), (c, d, a) as the quad a, b, c, d, and
        // any other triangle with its last corner repeated. Quads of one batch share rlgl's current draw.
        const int Chunk = 3 * 1024;
        int count = idx.Count - idx.Count % 3;
        for (int start = 0; start < count; start += Chunk)
        {
            int end = Math.Min(count, start + Chunk);
            if (Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4)) DrawCalls++;
            Rlgl.SetTexture(tex);
            Rlgl.Begin(RlQuads);
            for (int k = start; k < end; k += 3)
            {
                int a = idx[k], b = idx[k + 1], c = idx[k + 2];
                bool quad = k + 5 < end && idx[k + 3] == c && idx[k + 5] == a;
                if (snap) SnapOffset(quad ? a : -1);
                Emit(a); Emit(b); Emit(c);
                if (quad)
                {
                    Emit(idx[k + 4]);
                    k += 3;
                }
                else Emit(c);
            }
            Rlgl.End();
        }
        return count > 0;

        void Emit(int i)
        {
            var c = cols[i];
            if (plainTint) Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            else Rlgl.Color4ub(Mul(c.r, tint.r), Mul(c.g, tint.g), Mul(c.b, tint.b), Mul(c.a, tint.a));
            var uv = uvs[i];
            Rlgl.TexCoord2f(uv.x, uv.y);
            var v = verts[i];
            float x = pos.x + s.x * v.x, y = screenH - (pos.y + s.y * v.y);
            if (snap && snapVertex) { x = Whole(x); y = Whole(y); }
            Rlgl.Vertex2f(x + dx, y + dy);
        }

        // Glyphs sampled between pixels blur (a scroll view stops at fractional positions all the time), so
        // each glyph quad moves as a whole to the nearest pixel; a lone triangle rounds its corners instead,
        // which keeps shared edges together.
        void SnapOffset(int corner)
        {
            snapVertex = corner < 0;
            if (snapVertex) { dx = dy = 0; return; }
            var v = verts[corner];
            float x = pos.x + s.x * v.x, y = screenH - (pos.y + s.y * v.y);
            dx = Whole(x) - x;
            dy = Whole(y) - y;
        }
    }

    static float Whole(float v) => MathF.Floor(v + 0.5f);

    static byte Mul(byte b, float f) => (byte)Math.Clamp((int)MathF.Round(b * f), 0, 255);

    static readonly string AlphaClipFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a < {{Mask.AlphaThreshold.ToString(System.Globalization.CultureInfo.InvariantCulture)}}) discard;
            finalColor = c;
        }
        """;

    static RlShader? s_clip;

    static RlShader ClipShader()
    {
        if (s_clip is { } c) return c;
        var shader = Raylib.LoadShaderFromMemory(null!, AlphaClipFragment);
        s_clip = shader;
        return shader;
    }

    static RlShader GrayShader()
    {
        if (s_gray is { } g) return g;
        var shader = Raylib.LoadShaderFromMemory(null!, GrayFragment);
        s_gray = shader;
        return shader;
    }
}
