namespace Engine.UI;

/// <summary>What a draw record does with the stencil buffer that masks draw their areas into.</summary>
public enum StencilOp
{
    /// <summary>Draws wherever its clip allows: no mask encloses it, or it is not maskable.</summary>
    None,
    /// <summary>Draws only inside the masks that enclose it: where the stencil equals <see cref="DrawRecord.StencilRef"/>.</summary>
    Test,
    /// <summary>A mask's own graphic, shown: draws itself and adds its area for the records below it.</summary>
    PushShown,
    /// <summary>A mask whose graphic is hidden: adds its area and draws nothing.</summary>
    PushHidden,
    /// <summary>After the last record below a mask: takes the mask's area out again and draws nothing.</summary>
    Pop,
}

/// <summary>The program a record draws with.</summary>
public enum DrawProgram
{
    /// <summary>Texture times vertex colour times tint.</summary>
    Default,
    /// <summary>As the default, then desaturated (materials whose shader greys out).</summary>
    Grayscale,
    /// <summary>Mask areas: a pixel counts only with an alpha of at least <see cref="Mask.AlphaThreshold"/>.</summary>
    AlphaClip,
}

/// <summary>
/// One draw of the UI pass, in plain data: a mesh in the graphic's local space (y up) placed at a world
/// position and scale, its texture (null: plain white), a tint multiplied with the vertex colours, the clip
/// rectangle in screen pixels (null: none), what it does with the stencil, and its program.
/// </summary>
/// <param name="Source">The graphic it came from, to tell records apart; drawing needs nothing of it.</param>
/// <param name="StencilRef">The number of masks enclosing the record (for a mask's push and pop, those enclosing the mask).</param>
/// <param name="PixelSnap">Glyph quads move whole to the nearest pixel, so text does not blur between pixels.</param>
public readonly record struct DrawRecord(
    Graphic Source,
    UIMesh Mesh,
    Texture? Texture,
    Color Tint,
    Vector2 Position,
    Vector2 Scale,
    Rect? Clip,
    StencilOp Stencil,
    int StencilRef,
    DrawProgram Program,
    bool PixelSnap);
