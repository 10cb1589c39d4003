using BenchmarkDotNet.Attributes;
using Jitter2;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>
/// 200, 800 or 2,000 awake boxes resting on a terrain mesh: one step through our layers against the same bodies in
/// raw Jitter2. The physics world alone, and the whole component path (transform sync, forces, write-back, events).
/// </summary>
[Config(typeof(PhysicsBenchConfig))]
public class TerrainBoxesBenchmark
{
    private World _raw = null!;
    private PhysicsWorld _ours = null!;
    private EngineHost _host = null!;

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [Params(200, 800, 2000)]
    public int Bodies { get; set; }

    private Vector3Grid Positions => new(BenchScenes.Grid(Bodies, 2f, 1f));

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        _raw = BenchScenes.RawWorld(allowSleeping: false);
        BenchScenes.RawBoxes(_raw, Positions.Points);
        PhysicsWorld.WorkerThreads = PhysicsWorld.WorkerThreads;
        BenchScenes.Settle(_raw, 150, MultiThreaded);
    }

    [GlobalSetup(Target = nameof(PhysicsWorldLayer))]
    public void SetupWorld()
    {
        _ours = BenchScenes.OurWorld(allowSleeping: false);
        _ours.Threading = MultiThreaded ? PhysicsThreading.MultiThreaded : PhysicsThreading.SingleThreaded;
        BenchScenes.OurBoxes(_ours, Positions.Points);
        BenchScenes.Settle(_ours, 150);
    }

    [GlobalSetup(Target = nameof(Components))]
    public void SetupComponents()
    {
        _host = SceneBuilder.Host(MultiThreaded);
        Physics.World.AllowSleeping = false;
        SceneBuilder.Terrain();
        SceneBuilder.Props(Positions.Points);
        for (var i = 0; i < 150; i++) Physics.Simulate(BenchScenes.Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _ours?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitter() => _raw.Step(BenchScenes.Dt, MultiThreaded);

    [Benchmark]
    public void PhysicsWorldLayer() => _ours.Step(BenchScenes.Dt);

    [Benchmark]
    public void Components() => Physics.Simulate(BenchScenes.Dt);
}

internal readonly record struct Vector3Grid(System.Numerics.Vector3[] Points);
