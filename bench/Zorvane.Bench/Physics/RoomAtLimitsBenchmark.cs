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
/// bodies, its characters stand still). Props, cars and characters each have their own part of the 160 m
/// terrain, with room for the cars' and characters' circles; the set-up checks that every body is on the terrain
/// and awake, and the clean-up says whether they still were after the measured steps.
/// </summary>
[Config(typeof(PerStepConfig))]
public class RoomAtLimitsBenchmark
{
    private World _raw = null!;
    private EngineHost _host = null!;

    private readonly List<RigidBody> _rawBodies = [];
    private readonly List<Rigidbody> _bodies = [];

    // Props in a 78 x 38 m block at the south end; cars in 13 x 8 slots 11 m apart (their circles are ~10 m
    // across); characters in a row at the north end (their circles are 16 m across).
    private static Vector3[] PropPositions => BenchScenes.Rows(800, 40, 2f, 0.8f, 0, -56);

    private static Vector3[] VehiclePositions => BenchScenes.Rows(100, 13, 11f, 1.5f, 0, 8);

    private static Vector3[] CharacterPositions => BenchScenes.Rows(12, 12, 10f, 1.2f, 0, 62);

    private const float SteerDegrees = 30;

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        PhysicsWorld.WorkerThreads = PhysicsWorld.WorkerThreads;
        _raw = BenchScenes.RawWorld(allowSleeping: false);
        _rawBodies.AddRange(BenchScenes.RawBoxes(_raw, PropPositions));
        foreach (var p in VehiclePositions)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(2, 0.5f, 4));
            b.AddShape(new TransformedShape(new BoxShape(1.6f, 0.6f, 2), new JVector(0, 0.5f, -0.3f)));
            b.SetMassInertia(1200);
            b.Position = new JVector(p.X, p.Y, p.Z);
            _rawBodies.Add(b);
        }

        foreach (var p in CharacterPositions)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.5f, 1f));
            b.SetMassInertia(70);
            b.AllowedMotion = MotionAxes.Linear;
            b.Position = new JVector(p.X, p.Y, p.Z);
            _rawBodies.Add(b);
        }

        BenchScenes.Settle(_raw, 100, multiThread: true);
        BenchScenes.AssertAllOnTerrainAndAwake("raw room", RawState());
    }

    [GlobalSetup(Target = nameof(Components))]
    public void SetupComponents()
    {
        _host = SceneBuilder.Host(multiThreaded: true);
        Physics.World.AllowSleeping = false;
        SceneBuilder.Terrain();
        _bodies.AddRange(SceneBuilder.Props(PropPositions));
        var vehicles = SceneBuilder.Vehicles(VehiclePositions);
        for (var v = 0; v < vehicles.Count; v++)
        {
            var wheels = vehicles[v];
            wheels[2].MotorTorque = wheels[3].MotorTorque = 250;
            wheels[0].SteerAngle = wheels[1].SteerAngle = v % 2 == 0 ? SteerDegrees : -SteerDegrees;
            _bodies.Add(wheels[0].GetComponentInParent<Rigidbody>()!);
        }

        _bodies.AddRange(SceneBuilder.Characters(CharacterPositions));
        for (var i = 0; i < 100; i++) _host.Step(BenchScenes.Dt);
        BenchScenes.AssertAllOnTerrainAndAwake("room through components", State());
    }

    private List<(Vector3, bool)> RawState() =>
        _rawBodies.ConvertAll(b => (new Vector3(b.Position.X, b.Position.Y, b.Position.Z), b.IsActive));

    private List<(Vector3, bool)> State() => _bodies.ConvertAll(b => (b.Position, !b.IsSleeping()));

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            if (_raw != null) BenchScenes.AssertAllOnTerrainAndAwake("raw room after the measured steps", RawState());
            if (_host != null) BenchScenes.AssertAllOnTerrainAndAwake("room through components after the measured steps", State());
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("// " + e.Message);
        }

        _raw?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitter() => _raw.Step(BenchScenes.Dt, multiThread: true);

    [Benchmark]
    public void Components() => _host.Step(BenchScenes.Dt);
}
