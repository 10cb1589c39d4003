using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zorvane.Bench.PhysicsBenchmarks;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Game;

namespace Zorvane.Bench.Vehicles;

/// <summary>
/// The room at its limits with real cars, multi-threaded: 800 props, 100 shipped "Car" templates driven in
/// circles by their own controller (driver's input on, pedal held, a little steering) and 12 walking capsule
/// characters on the terrain, all awake. One physics step per measurement: the budget of a 0.02 s step is
/// 20 ms, so the target is a mean of at most 5 ms. The baseline steps the same bodies (each car's box
/// and nothing else) in raw Jitter2.
/// </summary>
[Config(typeof(PerStepConfig))]
public class CarRoomBenchmark
{
    private World _raw = null!;
    private EngineHost _host = null!;

    private static Vector3[] PropPositions => BenchScenes.Grid(800, 2f, 0.8f);

    private static Vector3[] CarPositions => BenchScenes.Grid(100, 8f, 0.3f, offsetZ: 100);

    private static Vector3[] CharacterPositions => BenchScenes.Grid(12, 5f, 1.2f, offsetZ: -100);

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        _raw = BenchScenes.RawWorld(allowSleeping: false);
        BenchScenes.RawBoxes(_raw, PropPositions);
        foreach (var p in CarPositions)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.8f, 1.15f, 4.3f), new JVector(0, 0.975f, 0)));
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

    [GlobalSetup(Target = nameof(ShippedCars))]
    public void SetupCars()
    {
        _host = SceneBuilder.Host(multiThreaded: true);
        GameBoot.Register();
        Physics.World.AllowSleeping = false;
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        SceneBuilder.Terrain();
        SceneBuilder.Props(PropPositions);
        var car = Resources.Load<GameObject>("Car")!;
        var i = 0;
        foreach (var p in CarPositions)
        {
            var copy = EngineObject.Instantiate(car, p, Rotations.Euler(0f, i++ * 37f, 0f));
            copy.AddComponent<DriveInCircles>().steer = i % 2 == 0 ? 0.35f : -0.35f;
        }

        SceneBuilder.Characters(CharacterPositions);
        for (var s = 0; s < 100; s++) _host.Step(BenchScenes.Dt);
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
    public void ShippedCars() => _host.Step(BenchScenes.Dt);
}

/// <summary>A driver holding the pedal down and the wheel a little to one side, through the car's own move operation.</summary>
internal sealed class DriveInCircles : Behaviour
{
    public float steer;

    private CarController _car = null!;

    protected override void Awake() => _car = GetComponent<CarController>()!;

    protected override void FixedUpdate() => _car.Move(steer, 1f, 0f, 0f);
}
