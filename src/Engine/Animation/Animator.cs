/*
 * Plays key-framed clips by writing sampled values into components below the animator through
 * reflection. Play selects a clip by name and sets the start time, Update advances it, and both
 * end in Apply, which evaluates each curve and hands the result to Set. Playback state is just
 * _current and _time; the Apply overload taking a clip and time touches neither.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>Plays named clips on its subtree on the scaled game clock.</summary>
public class Animator : Behaviour
{
    public List<AnimationClip> clips = [];
    public string defaultClip = "";
    public float speed = 1f;
    AnimationClip? _current;
    float _time;

    public bool isPlaying => _current is not null && (_current.loop || _time < _current.length);
    public string currentClip => _current?.name ?? "";
    public float normalizedTime => _current is null || _current.length <= 0 ? 0 : _time / _current.length;

    protected override void Start()
    {
        // A clip already chosen through Play before Start runs is kept over the default.
        if (defaultClip.Length > 0 && _current is null) Play(defaultClip);
    }

    public void Play(string stateName) => Play(stateName, 0, 0f);

    public void Play(string stateName, int layer, float normalized)
    {
        var clip = clips.FirstOrDefault(c => c.name == stateName);
        if (clip is null)
        {
            Debug.LogWarning($"Animator on '{name}': no clip named '{stateName}'.");
            return;
        }
        _current = clip;
        // NaN is caught first because clamping would not remove it; 0.5 on a 2 s clip starts at 1
        // s.
        _time = float.IsNaN(normalized) ? 0 : Mathf.Clamp01(normalized) * clip.length;
        Apply();
    }

    /// <summary>
    /// Nothing is restored: animated members keep the values last written.
    /// </summary>
    public void Stop() => _current = null;

    protected override void Update()
    {
        if (_current is null) return;
        _time += Time.deltaTime * speed;
        // The remainder keeps the overshoot, so 2.1 s in a 2 s loop becomes 0.1 s. A zero-length
        // loop takes the clamp instead, since a remainder by zero is NaN.
        if (_current.loop && _current.length > 0) _time %= _current.length;
        else if (_time > _current.length) _time = _current.length;
        Apply();
    }

    void Apply() => Apply(_current, _time);

    /// <summary>Applies a clip at a time without playing it (a timeline track drives its bound animator so).</summary>
    internal void Apply(AnimationClip? clip, float time)
    {
        if (clip is null) return;
        foreach (var c in clip.curves)
        {
            // Caught per curve, so one failing binding does not stop the others.
            try { Set(c, c.Evaluate(time)); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e); }
        }
    }

    void Set(AnimationCurveBinding c, float v)
    {
        var t = c.path.Length == 0 ? transform : transform.Find(c.path);
        if (t is null) return;
        if (c.type == "GameObject")
        {
            t.gameObject.SetActive(v > 0.5f);
            return;
        }
        var type = ComponentTypes.Resolve(c.type);
        var target = type is null ? null : t.gameObject.GetComponent(type);
        if (target is null) return;
        var dot = c.property.IndexOf('.');
        var member = dot < 0 ? c.property : c.property[..dot];
        var sub = dot < 0 ? null : c.property[(dot + 1)..];
        // Finds public properties only, not fields.
        var prop = target.GetType().GetProperty(member);
        if (prop is null || !prop.CanWrite) return;
        var current = prop.GetValue(target);
        prop.SetValue(target, sub is null ? Convert.ChangeType(v, prop.PropertyType, CultureInfo.InvariantCulture) : WithComponent(current, sub, v));
    }

    /// <summary>
    /// Vectors and colors are structs, so the change lands in a copy that Set must write back.
    /// </summary>
    static object? WithComponent(object? value, string sub, float v)
    {
        switch (value)
        {
            case Vector2 a: if (sub == "x") a.x = v; else a.y = v; return a;
            case Vector3 a: if (sub == "x") a.x = v; else if (sub == "y") a.y = v; else a.z = v; return a;
            case Color a:
                switch (sub) { case "r": a.r = v; break; case "g": a.g = v; break; case "b": a.b = v; break; default: a.a = v; break; }
                return a;
            default: return value;
        }
    }
}
