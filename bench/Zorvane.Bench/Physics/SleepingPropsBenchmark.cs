using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>10,000 sleeping props against an empty world: a step should cost about the same.</summary>
[Config(typeof(PhysicsBenchConfig))]
public class SleepingPropsBenchmark
{
    private PhysicsWorld _empty = null!;
    private PhysicsWorld _sleeping = null!;
    private EngineHost _host = null!;

    [GlobalSetup(Targets = [nameof(EmptyWorld), nameof(TenThousandSleeping)])]
    public void Setup()
    {
        _empty = Flat();
        _sleeping = Flat();
        var geometry = ShapeGeometry.Box(new Vector3(1));
        var props = new List<PhysicsBody>();
        for (var i = 0; i < 10_000; i++)
        {
            var b = _sleeping.CreateBody(PhysicsMotion.Dynamic, "prop");
            b.AddShape(geometry, Vector3.Zero, Quaternion.Identity);
            b.SetOwnerPose(new Vector3(i % 100 * 1.5f - 75, 0.5f, i / 100 * 1.5f - 75), Quaternion.Identity);
            props.Add(b);
        }

        _sleeping.FlushShapes();
        foreach (var b in props) b.Sleep();

        for (var i = 0; i < 5; i++)
        {
            _empty.Step(BenchScenes.Dt);
            _sleeping.Step(BenchScenes.Dt);
        }

        var awake = props.Count(b => !b.IsSleeping);
        if (awake != 0) throw new InvalidOperationException($"{awake} props are awake");
    }

    private static PhysicsWorld Flat()
    {
        var world = new PhysicsWorld();
        var ground = world.CreateBody(PhysicsMotion.Static, "ground");
        ground.AddShape(ShapeGeometry.Box(new Vector3(400, 1, 400)), Vector3.Zero, Quaternion.Identity);
        ground.SetOwnerPose(new Vector3(0, -0.5f, 0), Quaternion.Identity);
        return world;
    }

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupScene()
    {
        _host = SceneBuilder.Host(multiThreaded: false);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        Physics.Simulate(BenchScenes.Dt);
    }

    private void AddSleepingProps()
    {
        var props = new List<Rigidbody>();
        for (var i = 0; i < 10_000; i++)
        {
            var go = new GameObject("Prop");
            go.Transform.Position = new Vector3(i % 100 * 1.5f - 75, 0.5f, i / 100 * 1.5f - 75);
            go.AddComponent<BoxCollider>();
            props.Add(go.AddComponent<Rigidbody>());
        }

        Physics.SyncTransforms();
        foreach (var p in props) p.Sleep();
        for (var i = 0; i < 5; i++) Physics.Simulate(BenchScenes.Dt);
        var awake = props.Count(p => !p.IsSleeping());
        if (awake != 0) throw new InvalidOperationException($"{awake} props are awake");
    }

    [GlobalSetup(Target = nameof(TenThousandSleepingProps))]
    public void SetupSleepingScene()
    {
        SetupScene();
        AddSleepingProps();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty?.Dispose();
        _sleeping?.Dispose();
        _host?.Dispose();
    }

    [Benchmark]
    public void EmptyScene() => Physics.Simulate(BenchScenes.Dt);

    [Benchmark]
    public void TenThousandSleepingProps() => Physics.Simulate(BenchScenes.Dt);

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => _empty.Step(BenchScenes.Dt);

    [Benchmark]
    public void TenThousandSleeping() => _sleeping.Step(BenchScenes.Dt);
}
