using Engine.UI;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI in the window: canvases in sort order, each graphic's mesh as immediate triangles with
/// its texture, UVs and vertex colours (times its tint); rect masks as scissor rectangles; graphics whose
/// material uses a grey shader through a desaturating program. Back-face culling is off while drawing,
/// as y-up UI meshes flip their winding on the y-down screen.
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

    /// <summary>True for materials whose shader desaturates (the grey UI shader: by its effect hint or its name).</summary>
    public static bool IsGray(Material? m)
    {
        var s = m?.shader;
        if (s is null) return false;
        if (s.source.Contains("effect: grayscale", StringComparison.OrdinalIgnoreCase)) return true;
        var n = s.name;
        return n.Contains("gray", StringComparison.OrdinalIgnoreCase) || n.Contains("grey", StringComparison.OrdinalIgnoreCase);
    }

    enum Program { Default, Gray, AlphaClip }

    /// <summary>Per-frame drawing state: scissor, shader program and stencil mode, changed only when needed.</summary>
    sealed class State
    {
        public bool Scissor, Stencil;
        public Rect ScissorRect;
        public Program Program;
        public (int Depth, int Mode) StencilMode = (int.MinValue, 0); // mode: 0 test, 1 push drawn, 2 pop, 3 ignore, 4 push hidden
    }

    static void Draw()
    {
        var list = UISystem.DrawList;
        TextureCache.Sweep();
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        float screenH = Screen.height;
        var st = new State();
        var masks = new Stack<Graphic>();
        bool anyMask = false;
        foreach (var g in list) if (g.writesMask) { anyMask = true; break; }
        if (anyMask && GlStencil.Available)
        {
            GlStencil.Begin();
            st.Stencil = true;
        }
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.IsAlive())
                {
                    if (g.writesMask && st.Stencil)
                    {
                        if (ApplyClip(g, st, screenH))
                        {
                            SetStencil(st, g.stencilDepth, g.drawSuppressed ? 4 : 1);
                            SetProgram(st, Program.AlphaClip);
                            DrawMesh(g, g.builtMesh, g.drawSuppressed ? Color.white : g.tintColor, screenH);
                        }
                        masks.Push(g);
                    }
                    else if (!g.drawSuppressed && g.tintColor.a > 0 && g.builtMesh.indices.Count > 0 && ApplyClip(g, st, screenH))
                    {
                        if (st.Stencil) SetStencil(st, g.stencilDepth, g.stencilDepth < 0 ? 3 : 0);
                        SetProgram(st, IsGray(g.materialForRendering) ? Program.Gray : Program.Default);
                        DrawMesh(g, g.builtMesh, g.tintColor, screenH);
                    }
                }
                while (masks.Count > 0 && (masks.Peek().maskPopAfter <= i || !masks.Peek().IsAlive()))
                {
                    var m = masks.Pop();
                    if (!m.IsAlive() || !ApplyClip(m, st, screenH)) continue;
                    SetStencil(st, m.stencilDepth + 1, 2);
                    SetProgram(st, Program.AlphaClip);
                    DrawMesh(m, m.builtMesh, Color.white, screenH);
                }
            }
        }
        finally
        {
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (st.Scissor) Raylib.EndScissorMode();
            if (st.Program != Program.Default) Raylib.EndShaderMode();
            if (st.Stencil) GlStencil.End();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Sets the scissor for the graphic's rect-mask clip; false when the clip is empty.</summary>
    static bool ApplyClip(Graphic g, State st, float screenH)
    {
        if (g.hasClip)
        {
            var c = g.clipRect;
            if (c.width <= 0 || c.height <= 0) return false;
            if (st.Scissor && c == st.ScissorRect) return true;
            if (st.Scissor) Raylib.EndScissorMode();
            Raylib.BeginScissorMode((int)MathF.Floor(c.xMin), (int)MathF.Floor(screenH - c.yMax),
                (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
            st.Scissor = true;
            st.ScissorRect = c;
        }
        else if (st.Scissor)
        {
            Raylib.EndScissorMode();
            st.Scissor = false;
        }
        return true;
    }

    static void SetProgram(State st, Program p)
    {
        if (st.Program == p) return;
        Rlgl.DrawRenderBatchActive();
        if (st.Program != Program.Default) Raylib.EndShaderMode();
        if (p == Program.Gray) Raylib.BeginShaderMode(GrayShader());
        else if (p == Program.AlphaClip) Raylib.BeginShaderMode(ClipShader());
        st.Program = p;
    }

    static void SetStencil(State st, int depth, int mode)
    {
        if (st.StencilMode == (depth, mode)) return;
        Rlgl.DrawRenderBatchActive();
        st.StencilMode = (depth, mode);
        switch (mode)
        {
            case 0: GlStencil.Test(depth); break;
            case 1: GlStencil.Write(depth, increment: true, color: true); break;
            case 2: GlStencil.Write(depth, increment: false, color: false); break;
            case 4: GlStencil.Write(depth, increment: true, color: false); break;
            default: GlStencil.Ignore(); break;
        }
    }

    static void DrawMesh(Graphic g, UIMesh mesh, Color tint, float screenH)
    {
        var t = g.transform;
        var pos = t.position;
        var s = t.lossyScale;
        uint tex = TextureCache.Get(g.mainTexture);
        var idx = mesh.indices;
        var verts = mesh.positions;
        var cols = mesh.colors;
        var uvs = mesh.uv0;
        bool plainTint = tint.r == 1 && tint.g == 1 && tint.b == 1 && tint.a == 1;
        bool snap = g is Text, snapVertex = false;
        float dx = 0, dy = 0;
        // Triangles go out as quads (rlgl keeps a texture bound across calls only while the draw mode stays
        // the same, and its own drawing uses quads): a pair (a, b, c), (c, d, a) as the quad a, b, c, d, and
        // any other triangle with its last corner repeated.
        const int Chunk = 3 * 1024;
        int count = idx.Count - idx.Count % 3;
        for (int start = 0; start < count; start += Chunk)
        {
            int end = Math.Min(count, start + Chunk);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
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
