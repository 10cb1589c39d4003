/*
 * Times the same list of rays against the same layout of bodies at three levels: the raw Jitter2
 * tree, the physics world layer and the scene-level queries. Each benchmark has its own setup,
 * which builds only its own world and then fills the shared ray list. A ray carries the index of
 * the vehicle it must ignore, or -1, and each timed loop turns that index into its own level's
 * body before casting. The worlds are never stepped here, so the bodies stay where setup placed
 * them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>
/// One step's worth of filtered ray casts in a full room: 12 gravity-gun rays (10 m), 12 hit-scan rays
/// (300 m) and 400 suspension rays (0.65 m, skipping their own body).
/// </summary>
[Config(typeof(PhysicsBenchConfig))]
public class RaycastBatchBenchmark
{
    /// <summary>
    /// Body indexes the vehicle lists, which follow the order of VehicleSpots; -1 means nothing is
    /// skipped.
    /// </summary>
    private readonly List<(Vector3 Origin, Vector3 Direction, float Length, int Body)> _rays = [];
    private World _raw = null!;
    private PhysicsWorld _ours = null!;
    private List<RigidBody> _rawVehicles = null!;
    private List<PhysicsBody> _ourVehicles = null!;
    private RigidBody? _rawSkip;
    private EngineHost _host = null!;
    private List<Rigidbody> _sceneVehicles = null!;
    private Func<Collider, bool> _notOwnBody = null!;
    private Rigidbody? _sceneSkip;
    private DynamicTree.RayCastFilterPre _rawPre = null!;

    private static Vector3[] Props => BenchScenes.Grid(800, 2f, 0.6f);

    /// <summary>
    /// The offset keeps vehicles clear of the props: prop centres end at z = 25, vehicle centres
    /// start at z = 40.
    /// </summary>
    private static Vector3[] VehicleSpots => BenchScenes.Grid(100, 6f, 1.2f, offsetZ: 70);

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        _raw = BenchScenes.RawWorld(allowSleeping: true);
        BenchScenes.RawBoxes(_raw, Props);
        _rawVehicles = BenchScenes.RawBoxes(_raw, VehicleSpots, 2f);
        // The filter reads _rawSkip when it is called, so one delegate serves all rays and the
        // timed loop allocates none.
        _rawPre = proxy => proxy is not RigidBodyShape s || s.RigidBody != _rawSkip;
        MakeRays();
    }

    [GlobalSetup(Target = nameof(PhysicsWorldLayer))]
    public void SetupWorld()
    {
        _ours = BenchScenes.OurWorld(allowSleeping: true);
        BenchScenes.OurBoxes(_ours, Props);
        _ourVehicles = BenchScenes.OurBoxes(_ours, VehicleSpots, 2f);
        MakeRays();
    }

    [GlobalSetup(Target = nameof(PhysicsQueries))]
    public void SetupScene()
    {
        _host = SceneBuilder.Host(multiThreaded: false);
        SceneBuilder.Terrain();
        SceneBuilder.Props(Props);
        _sceneVehicles = SceneBuilder.Props(VehicleSpots, 2f);
        _notOwnBody = c => c.AttachedRigidbody != _sceneSkip;
        Physics.SyncTransforms();
        MakeRays();
    }

    private void MakeRays()
    {
        var vehicles = VehicleSpots;
        // The fixed seed gives each of the three setups identical rays, which keeps their timings
        // comparable.
        var random = new Random(7);
        for (var i = 0; i < 24; i++)
        {
            var eye = new Vector3(random.NextSingle() * 60 - 30, 3, random.NextSingle() * 60 - 30);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.2f, random.NextSingle() - 0.5f));
            _rays.Add((eye, dir, i < 12 ? 10f : 300f, -1));
        }

        for (var v = 0; v < 100; v++)
        for (var w = 0; w < 4; w++)
        {
            // The mount lies inside the vehicle's own 2 m box (0.9 sideways and 0.5 down, against
            // a half size of 1), hence the need to skip that body. For w = 0 to 3 the x, z offsets
            // are (-0.9, 0.9), (0.9, 0.9), (-0.9, -0.9) and (0.9, -0.9).
            var mount = vehicles[v] + new Vector3(w % 2 == 0 ? -0.9f : 0.9f, -0.5f, w < 2 ? 0.9f : -0.9f);
            _rays.Add((mount, -Vector3.UnitY, 0.65f, v));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only the setup of the benchmark being run has filled its field; the others are still
        // null.
        _raw?.Dispose();
        _ours?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawJitter()
    {
        var hits = 0;
        foreach (var (origin, direction, length, body) in _rays)
        {
            _rawSkip = body >= 0 ? _rawVehicles[body] : null;
            if (_raw.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(direction.X, direction.Y, direction.Z),
                    length, _rawPre, null, out _, out _, out _))
                hits++;
        }

        return hits;
    }

    [Benchmark]
    public int PhysicsWorldLayer()
    {
        var hits = 0;
        var filter = new QueryFilter { LayerMask = ~(1 << 2) };
        foreach (var (origin, direction, length, body) in _rays)
        {
            // Assigned for every ray, null included, because the filter is reused and would
            // otherwise keep the previous vehicle.
            filter.IgnoreBody = body >= 0 ? _ourVehicles[body] : null;
            if (_ours.Raycast(origin, direction, length, filter, out _)) hits++;
        }

        return hits;
    }

    [Benchmark]
    public int PhysicsQueries()
    {
        var hits = 0;
        foreach (var (origin, direction, length, body) in _rays)
        {
            if (body < 0)
            {
                // No filter is passed here, so a vehicle left in _sceneSkip by an earlier pass has
                // no effect.
                if (Physics.Raycast(origin, direction, out _, length)) hits++;
                continue;
            }

            _sceneSkip = _sceneVehicles[body];
            if (Physics.Raycast(origin, direction, out _, length, _notOwnBody)) hits++;
        }

        return hits;
    }
}
