using LuaCore;

/// <summary>
/// Pulls the particles of the system on its object toward a target widget, each fixed step a share of the way
/// to the target's origin, and reports the first arrival of a flight and the step in which exactly
/// <see cref="parSumNum"/> particles are within reach, after which the flight ends.
/// </summary>
public class ParMove : Behaviour
{
    const float ReachDistance = 50f;

    ParticleSystem? par;
    ParticleSystem.Particle[]? arrPar;
    int arrCount;
    public RectTransform? target;
    public float speed = 0.04f;
    public int parSumNum = 1;
    Action? firstReach;
    Action? lastReach;
    bool haveCallFirst;
    int reachCount;

    protected override void Awake() => TakeSystem();

    void TakeSystem()
    {
        par = GetComponent<ParticleSystem>();
        if (par.IsAlive()) arrPar = new ParticleSystem.Particle[Math.Max(0, par!.maxParticles)];
    }

    /// <summary>Flies to this target from now on: particles live in its own space. Ends the flight, so play again after.</summary>
    public void SetTarget(RectTransform? transform)
    {
        if (!par.IsAlive()) TakeSystem();
        target = transform;
        if (par.IsAlive())
        {
            par!.simulationSpace = ParticleSystemSimulationSpace.Custom;
            par.customSimulationSpace = transform;
        }
        ResetData();
    }

    public void Play(Action? firstReach = null, Action? lastReach = null)
    {
        ResetData();
        this.firstReach = firstReach;
        this.lastReach = lastReach;
        if (par.IsAlive()) par!.Play();
    }

    void ResetData()
    {
        if (par.IsAlive())
        {
            par!.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            par.Clear();
        }
        LuaCallbacks.Replace(ref firstReach, null);
        LuaCallbacks.Replace(ref lastReach, null);
        reachCount = 0;
        haveCallFirst = false;
    }

    protected override void FixedUpdate()
    {
        if (!target.IsAlive() || !par.IsAlive() || !par!.isPlaying || arrPar is null) return;
        arrCount = par.GetParticles(arrPar);
        reachCount = 0;
        float t = Mathf.Clamp01(speed);
        for (int i = 0; i < arrCount; i++)
        {
            var p = arrPar[i].position;
            p += (Vector3.zero - p) * t;
            arrPar[i].position = p;
            if (p.magnitude < ReachDistance) reachCount++;
        }
        par.SetParticles(arrPar, arrCount);
        if (reachCount > 0 && !haveCallFirst)
        {
            haveCallFirst = true;
            firstReach?.Invoke();
        }
        // Exactly the count, as the flight has always ended: more arrivals in one step wait for a later step.
        if (reachCount == parSumNum)
        {
            lastReach?.Invoke();
            ResetData();
        }
    }

    protected override void OnDestroy()
    {
        LuaEnv.Release(firstReach);
        LuaEnv.Release(lastReach);
        firstReach = lastReach = null;
    }
}
