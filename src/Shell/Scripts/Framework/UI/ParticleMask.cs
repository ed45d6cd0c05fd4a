using Engine.UI;

/// <summary>Hands the world rectangle of the enclosing rect mask to the materials of the particle systems below it.</summary>
public class ParticleMask : Behaviour
{
    public static readonly Vector4 NoClip = new(-1, -1, 1, 1);

    RectMask2D? mask2D;

    /// <summary>Takes the mask's rectangle now; a later move of the panel is followed only by the next call.</summary>
    public void setClip()
    {
        mask2D = GetComponentInParent<RectMask2D>();
        var clip = NoClip;
        if (mask2D.IsAlive())
        {
            var corners = new Vector3[4];
            mask2D!.rectTransform.GetWorldCorners(corners);
            clip = new Vector4(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
        }
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            var r = ps.GetComponent<ParticleSystemRenderer>();
            if (r.IsAlive() && r!.sharedMaterial.IsAlive()) r.material!.SetVector(ParticleSystemRenderer.ClipRectProperty, clip);
        }
    }
}
