namespace Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as squares in the particle's colour
/// times the material's, with the material's main texture when it has one. A material whose "_ClipRect"
/// (world minimum x, minimum y, maximum x, maximum y) is set clips them to that rectangle; (-1, -1, 1, 1),
/// what a clip helper writes when it finds no mask, draws unclipped.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public const string ClipRectProperty = "_ClipRect";
    static readonly Vector4 s_noClip = new(-1, -1, 1, 1);

    /// <summary>The clip rectangle in world space, when the material asks for one.</summary>
    public bool TryGetClipRect(out Rect clip)
    {
        clip = default;
        var m = sharedMaterial;
        if (!m.IsAlive() || !m!.HasProperty(ClipRectProperty)) return false;
        var v = m.GetVector(ClipRectProperty);
        if (v == s_noClip) return false;
        clip = Rect.MinMaxRect(v.x, v.y, v.z, v.w);
        return true;
    }
}
