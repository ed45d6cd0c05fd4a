namespace Engine.UI;

/// <summary>One animated value: a float member of a component (or a sub-field such as "color.a") below the animator.</summary>
[Serializable]
public class AnimationCurveBinding
{
    /// <summary>Slash path from the animator's object ("" for itself).</summary>
    public string path = "";
    /// <summary>Component type name ("RectTransform", "Image", "GameObject" for the active flag).</summary>
    public string type = "";
    /// <summary>Member, with an optional sub-field: "anchoredPosition.x", "localScale.y", "color.a", "m_IsActive".</summary>
    public string property = "";
    /// <summary>Key times in seconds.</summary>
    public float[] times = [];
    public float[] values = [];

    internal float Evaluate(float t)
    {
        if (times.Length == 0 || values.Length == 0) return 0;
        int n = Math.Min(times.Length, values.Length);
        if (t <= times[0]) return values[0];
        for (int i = 1; i < n; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            return span <= 0 ? values[i] : values[i - 1] + (values[i] - values[i - 1]) * (t - times[i - 1]) / span;
        }
        return values[n - 1];
    }
}

/// <summary>A named clip of linear key frames.</summary>
[Serializable]
public class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public List<AnimationCurveBinding> curves = [];
}
