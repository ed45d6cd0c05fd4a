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
        UISystem.Renderer = Draw;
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
        s_gray = null;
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

    static void Draw()
    {
        var list = UISystem.DrawList;
        TextureCache.Sweep();
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        float screenH = Screen.height;
        bool scissor = false, gray = false;
        Rect current = default;
        try
        {
            foreach (var g in list)
            {
                if (!g.IsAlive() || g.drawSuppressed) continue;
                var mesh = g.builtMesh;
                if (mesh.indices.Count == 0) continue;
                var tint = g.tintColor;
                if (tint.a <= 0) continue;
                if (g.hasClip)
                {
                    var c = g.clipRect;
                    if (c.width <= 0 || c.height <= 0) continue;
                    if (!scissor || c != current)
                    {
                        if (scissor) Raylib.EndScissorMode();
                        Raylib.BeginScissorMode((int)MathF.Floor(c.xMin), (int)MathF.Floor(screenH - c.yMax),
                            (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                        scissor = true;
                        current = c;
                    }
                }
                else if (scissor)
                {
                    Raylib.EndScissorMode();
                    scissor = false;
                }
                bool wantGray = IsGray(g.materialForRendering);
                if (wantGray != gray)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (wantGray) Raylib.BeginShaderMode(GrayShader());
                    else Raylib.EndShaderMode();
                    gray = wantGray;
                }
                DrawMesh(g, mesh, tint, screenH);
            }
        }
        finally
        {
            Rlgl.SetTexture(0);
            if (scissor) Raylib.EndScissorMode();
            if (gray) Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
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
        // Triangles go out as quads with the last corner repeated: rlgl keeps a texture bound across calls
        // only while the draw mode stays the same, and its own drawing uses quads.
        const int Chunk = 3 * 1024;
        for (int start = 0; start + 2 < idx.Count; start += Chunk)
        {
            int end = Math.Min(idx.Count - idx.Count % 3, start + Chunk);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(RlQuads);
            for (int k = start; k < end; k++)
            {
                Emit(idx[k]);
                if (k % 3 == 2) Emit(idx[k]);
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
            Rlgl.Vertex2f(pos.x + s.x * v.x, screenH - (pos.y + s.y * v.y));
        }
    }

    static byte Mul(byte b, float f) => (byte)Math.Clamp((int)MathF.Round(b * f), 0, 255);

    static RlShader GrayShader()
    {
        if (s_gray is { } g) return g;
        var shader = Raylib.LoadShaderFromMemory(null!, GrayFragment);
        s_gray = shader;
        return shader;
    }
}
