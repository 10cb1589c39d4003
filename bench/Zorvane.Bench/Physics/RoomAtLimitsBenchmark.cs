using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>
/// A full room, all awake, multi-threaded: 800 props, 100 driving four-wheel vehicles and 12 walking capsule
/// characters on the terrain. One frame with one physics step per measurement, so the percentiles are those
/// of single steps. The baseline steps the same bodies in raw Jitter2 (no wheels: its vehicles rest on their
/// bodies, its characters stand still).
/// </summary>
[Config(typeof(PerStepConfig))]
public class RoomAtLimitsBenchmark
{
    private World _raw = null!;
    private EngineHost _host = null!;

    private static Vector3[] PropPositions => BenchScenes.Grid(800, 2f, 0.8f);

    private static Vector3[] VehiclePositions => BenchScenes.Grid(100, 8f, 1.5f, offsetZ: 100);

    private static Vector3[] CharacterPositions => BenchScenes.Grid(12, 5f, 1.2f, offsetZ: -100);

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        PhysicsWorld.WorkerThreads = PhysicsWorld.WorkerThreads;
        _raw = BenchScenes.RawWorld(allowSleeping: false);
        BenchScenes.RawBoxes(_raw, PropPositions);
        foreach (var p in VehiclePositions)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(2, 0.5f, 4));
            b.AddShape(new TransformedShape(new BoxShape(1.6f, 0.6f, 2), new JVector(0, 0.5f, -0.3f)));
            b.SetMassInertia(1200);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }

        foreach (var p in CharacterPositions)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.5f, 1f));
            b.SetMassInertia(70);
            b.AllowedMotion = MotionAxes.Linear;
            b.Position = new JVector(p.X, p.Y, p.Z);
        }

        BenchScenes.Settle(_raw, 100, multiThread: true);
    }

    [GlobalSetup(Target = nameof(Components))]
    public void SetupComponents()
    {
        _host = SceneBuilder.Host(multiThreaded: true);
        Physics.World.AllowSleeping = false;
        SceneBuilder.Terrain();
        SceneBuilder.Props(PropPositions);
        var vehicles = SceneBuilder.Vehicles(VehiclePositions);
        for (var v = 0; v < vehicles.Count; v++)
        {
            var wheels = vehicles[v];
            wheels[2].MotorTorque = wheels[3].MotorTorque = 250;
            wheels[0].SteerAngle = wheels[1].SteerAngle = v % 2 == 0 ? 12 : -12;
        }

        SceneBuilder.Characters(CharacterPositions);
        for (var i = 0; i < 100; i++) _host.Step(BenchScenes.Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitter() => _raw.Step(BenchScenes.Dt, multiThread: true);

    [Benchmark]
    public void Components() => _host.Step(BenchScenes.Dt);
}
