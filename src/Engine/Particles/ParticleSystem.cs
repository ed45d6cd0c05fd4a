namespace Engine;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1, Custom = 2 }

public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>
/// Emits and moves simple particles: a burst when playing starts, then a steady rate while it emits; each
/// particle flies straight at the start speed until its lifetime ends. Positions are kept in the simulation
/// space: relative to this object (local), in the world, or in another transform's own space (custom), where
/// that transform's origin is (0, 0, 0). The particles are simulated in the frame update with the scaled step.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>One live particle, as read and written back through <see cref="GetParticles"/> and <see cref="SetParticles"/>.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float remainingLifetime;
        public float startLifetime;
        public float startSize;
        public Color startColor;
    }

    static readonly List<ParticleSystem> s_enabled = [];

    public int maxParticles = 1000;
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    /// <summary>Side of a particle's square, in the units of the world (pixels on a screen canvas).</summary>
    public float startSize = 10f;
    public Color startColor = Color.white;
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once when playing starts.</summary>
    public int burstCount;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public Transform? customSimulationSpace;

    Particle[] _particles = [];
    int _count;
    float _time, _emitCarry;
    bool _playing, _paused, _emitting, _burstDue;

    /// <summary>The systems enabled now, in the order they were enabled (the backend draws them).</summary>
    public static IReadOnlyList<ParticleSystem> Enabled
    {
        get
        {
            // Systems of an ended player are never disabled; they drop out here.
            s_enabled.RemoveAll(static ps => !ps.IsAlive());
            return s_enabled;
        }
    }

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isEmitting => _emitting && !_paused;
    public bool isStopped => !_playing && !_paused && _count == 0;
    public int particleCount => _count;
    public float time => _time;

    public ParticleSystemRenderer? particleRenderer => GetComponent<ParticleSystemRenderer>();

    protected override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
        if (playOnAwake) Play();
    }

    protected override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }

    protected override void OnDisable() => s_enabled.Remove(this);

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps._paused) { ps._paused = false; continue; }
            if (ps._playing) continue;
            ps._playing = ps._emitting = ps._burstDue = true;
            ps._time = ps._emitCarry = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps._playing) ps._paused = true;
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._playing = ps._paused = ps._emitting = ps._burstDue = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._count = 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._count = 0;
    }

    /// <summary>Copies the live particles into the buffer (as many as fit) and returns how many it copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of the buffer (at most the maximum count).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Clamp(Math.Min(size, particles.Length), 0, Math.Max(0, maxParticles));
        Reserve(n);
        Array.Copy(particles, _particles, n);
        _count = n;
    }

    /// <summary>Where a particle of this system is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => simulationSpace switch
    {
        ParticleSystemSimulationSpace.World => p.position,
        ParticleSystemSimulationSpace.Custom when customSimulationSpace.IsAlive() => customSimulationSpace!.TransformPoint(p.position),
        ParticleSystemSimulationSpace.Custom => p.position,
        _ => transform.TransformPoint(p.position),
    };

    protected override void Update()
    {
        if (_paused || (!_playing && _count == 0)) return;
        Simulate(Time.deltaTime);
    }

    void Simulate(float dt)
    {
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.position += p.velocity * dt;
            _particles[alive++] = p;
        }
        _count = alive;
        if (!_emitting)
        {
            // A system whose emission has ended plays on while its particles live.
            if (_count == 0) _playing = false;
            return;
        }
        if (_burstDue)
        {
            _burstDue = false;
            Emit(burstCount);
        }
        _time += dt;
        _emitCarry += rateOverTime * dt;
        int due = (int)_emitCarry;
        _emitCarry -= due;
        Emit(due);
        if (_time >= duration)
        {
            if (loop) _time -= duration > 0 ? duration * MathF.Floor(_time / duration) : _time;
            else _emitting = false;
        }
    }

    /// <summary>Emits up to <paramref name="count"/> particles at this object's position, in random directions.</summary>
    public void Emit(int count)
    {
        int n = Math.Min(count, Math.Max(0, maxParticles) - _count);
        if (n <= 0) return;
        Reserve(_count + n);
        var origin = EmitterPosition();
        for (int i = 0; i < n; i++)
        {
            float a = Random.Range(0f, 6.2831855f);
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * startSpeed,
                remainingLifetime = startLifetime,
                startLifetime = startLifetime,
                startSize = startSize,
                startColor = startColor,
            };
        }
    }

    Vector3 EmitterPosition() => simulationSpace switch
    {
        ParticleSystemSimulationSpace.World => transform.position,
        ParticleSystemSimulationSpace.Custom when customSimulationSpace.IsAlive() => customSimulationSpace!.InverseTransformPoint(transform.position),
        ParticleSystemSimulationSpace.Custom => transform.position,
        _ => Vector3.zero,
    };

    void Reserve(int n)
    {
        if (_particles.Length < n) Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];
}
