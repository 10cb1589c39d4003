using BenchmarkDotNet.Attributes;
using Jitter2;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>800 awake boxes resting on a terrain mesh: one step through our layer against the same bodies in raw Jitter2.</summary>
[Config(typeof(PhysicsBenchConfig))]
public class TerrainBoxesBenchmark
{
    private World _raw = null!;
    private PhysicsWorld _ours = null!;

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var positions = BenchScenes.Grid(800, 2f, 1f);
        _raw = BenchScenes.RawWorld(allowSleeping: false);
        BenchScenes.RawBoxes(_raw, positions);
        BenchScenes.Settle(_raw, 150, MultiThreaded);

        _ours = BenchScenes.OurWorld(allowSleeping: false);
        _ours.Threading = MultiThreaded ? PhysicsThreading.MultiThreaded : PhysicsThreading.SingleThreaded;
        BenchScenes.OurBoxes(_ours, positions);
        BenchScenes.Settle(_ours, 150);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _ours.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitter() => _raw.Step(BenchScenes.Dt, MultiThreaded);

    [Benchmark]
    public void PhysicsWorldLayer() => _ours.Step(BenchScenes.Dt);
}
