using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>10,000 sleeping props against an empty world: a step should cost about the same.</summary>
[Config(typeof(PhysicsBenchConfig))]
public class SleepingPropsBenchmark
{
    private PhysicsWorld _empty = null!;
    private PhysicsWorld _sleeping = null!;

    [GlobalSetup]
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

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _sleeping.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => _empty.Step(BenchScenes.Dt);

    [Benchmark]
    public void TenThousandSleeping() => _sleeping.Step(BenchScenes.Dt);
}
