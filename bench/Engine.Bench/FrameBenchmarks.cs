using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>A player on the manual clock in its own folders, for the frame benchmarks.</summary>
sealed class BenchPlayer : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("engine-bench-").FullName;

    public BenchPlayer()
    {
        Debug.ResetSinks(console: false);
        Player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = _dir, PackagePath = _dir, RandomSeed = 1 });
    }

    public Player Player { get; }

    public void Dispose()
    {
        Player.Dispose();
        Directory.Delete(_dir, true);
    }
}

/// <summary>One frame of 10,000 behaviours with an empty Update against a loop of as many virtual calls.</summary>
[MemoryDiagnoser]
public class BehaviourFrameBenchmarks
{
    public const int Count = 10_000;

    BenchPlayer? _bench;
    Callee[] _callees = [];

    [GlobalSetup]
    public void SetUp()
    {
        _bench = new BenchPlayer();
        _callees = new Callee[Count];
        for (int i = 0; i < Count; i++)
        {
            new GameObject("Idle" + i).AddComponent<Idle>();
            _callees[i] = new EmptyCallee();
        }
        _bench.Player.Step(); // runs every Start
    }

    [GlobalCleanup]
    public void CleanUp() => _bench?.Dispose();

    [Benchmark(Baseline = true, Description = "10,000 virtual calls")]
    public void VirtualCalls()
    {
        var callees = _callees;
        for (int i = 0; i < callees.Length; i++) callees[i].Call();
    }

    [Benchmark(Description = "frame of 10,000 empty Updates")]
    public void Frame() => _bench!.Player.Step(1f / 60f);

    sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    public abstract class Callee
    {
        public abstract void Call();
    }

    // Kept a call: the JIT would otherwise see the one callee type, devirtualize the call and inline the empty
    // body, and the loop would measure nothing but its own counter.
    sealed class EmptyCallee : Callee
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public override void Call() { }
    }
}

/// <summary>One frame of 10,000 routines that yield null against a loop of as many MoveNext calls.</summary>
[MemoryDiagnoser]
public class RoutineFrameBenchmarks
{
    public const int Count = 10_000;

    BenchPlayer? _bench;
    IEnumerator[] _iterators = [];

    static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void SetUp()
    {
        _bench = new BenchPlayer();
        _iterators = new IEnumerator[Count];
        var hosts = new Host[100];
        for (int i = 0; i < hosts.Length; i++) hosts[i] = new GameObject("Host" + i).AddComponent<Host>();
        for (int i = 0; i < Count; i++)
        {
            hosts[i % hosts.Length].StartCoroutine(Forever());
            _iterators[i] = Forever();
        }
        _bench.Player.Step();
    }

    [GlobalCleanup]
    public void CleanUp() => _bench?.Dispose();

    [Benchmark(Baseline = true, Description = "10,000 MoveNext calls")]
    public bool MoveNextCalls()
    {
        bool any = false;
        var iterators = _iterators;
        for (int i = 0; i < iterators.Length; i++) any |= iterators[i].MoveNext();
        return any;
    }

    [Benchmark(Description = "frame of 10,000 routines yielding null")]
    public void Frame() => _bench!.Player.Step(1f / 60f);

    sealed class Host : Behaviour;
}
