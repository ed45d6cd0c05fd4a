using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>What one frame of the loop costs: an empty scene against one of 10,000 updating components.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int ComponentCount = 10_000;

    Player? _player;
    string? _dir;

    Player Start()
    {
        _dir = Directory.CreateTempSubdirectory("engine-bench-").FullName;
        Debug.ResetSinks(console: false);
        return new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = _dir, PackagePath = _dir, RandomSeed = 1 });
    }

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetUpEmpty()
    {
        _player = Start();
        _player.Step(); // the first frame is not typical
    }

    [GlobalSetup(Target = nameof(TenThousandUpdates))]
    public void SetUpComponents()
    {
        _player = Start();
        for (int i = 0; i < ComponentCount; i++)
            new GameObject("Counter" + i).AddComponent<Counter>();
        _player.Step(); // runs every Start
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _player?.Dispose();
        if (_dir is not null) Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _player!.Step(1f / 60f);

    [Benchmark]
    public void TenThousandUpdates() => _player!.Step(1f / 60f);

    sealed class Counter : Behaviour
    {
        int _ticks;
        protected override void Update() => _ticks++;
    }
}
