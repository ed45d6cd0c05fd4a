namespace TestSupport;

/// <summary>Where a text's glyphs put ink: the atlas coverage under every pixel of its glyph quads.</summary>
public static class GlyphCoverage
{
    /// <summary>Calls back with each covered pixel (x, y relative to the text's position) and the glyph coverage there.</summary>
    public static void Visit(Engine.UI.Text text, Action<float, float, float> pixel)
    {
        var m = text.mesh;
        var atlas = text.font.atlas;
        for (int q = 0; q < m.vertexCount / 4; q++)
        {
            var p0 = m.positions[4 * q];
            var p2 = m.positions[4 * q + 2];
            var uv0 = m.uv0[4 * q];
            var uv2 = m.uv0[4 * q + 2];
            for (float y = p0.y; y < p2.y; y++)
                for (float x = p0.x; x < p2.x; x++)
                {
                    float u = uv0.x + (x + 0.5f - p0.x) / (p2.x - p0.x) * (uv2.x - uv0.x);
                    float v = uv0.y + (y + 0.5f - p0.y) / (p2.y - p0.y) * (uv2.y - uv0.y);
                    pixel(x, y, atlas.GetPixel((int)(u * atlas.width), (int)(v * atlas.height)).a);
                }
        }
    }
}
