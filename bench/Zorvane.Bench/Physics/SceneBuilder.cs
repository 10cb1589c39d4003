using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>The same benchmark scenes built from scene objects and components.</summary>
internal static class SceneBuilder
{
    public static EngineHost Host(bool multiThreaded)
    {
        var host = EngineHost.CreateHeadless();
        Physics.Threading = multiThreaded ? PhysicsThreading.MultiThreaded : PhysicsThreading.SingleThreaded;
        return host;
    }

    public static GameObject Terrain()
    {
        var go = new GameObject("Terrain");
        go.Transform.Position = BenchScenes.TerrainOrigin;
        go.AddComponent<TerrainCollider>().SetHeights(BenchScenes.Heights, BenchScenes.TerrainSize);
        return go;
    }

    public static List<Rigidbody> Props(Vector3[] positions, float size = 1f)
    {
        var list = new List<Rigidbody>(positions.Length);
        foreach (var p in positions)
        {
            var go = new GameObject("Prop") { Tag = "Prop" };
            go.Transform.Position = p;
            go.AddComponent<BoxCollider>().Size = new Vector3(size);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 10;
            rb.AngularDrag = 0;
            list.Add(rb);
        }

        return list;
    }

    private static readonly Vector3[] WheelCorners =
    [
        new(-0.9f, -0.2f, 1.4f), new(0.9f, -0.2f, 1.4f), new(-0.9f, -0.2f, -1.4f), new(0.9f, -0.2f, -1.4f),
    ];

    public static List<WheelCollider[]> Vehicles(Vector3[] positions)
    {
        var list = new List<WheelCollider[]>(positions.Length);
        foreach (var p in positions)
        {
            var car = new GameObject("Car") { Tag = "Vehicle" };
            car.Transform.Position = p;
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
            var cabin = new GameObject("Cabin", car.Transform);
            cabin.Transform.LocalPosition = new Vector3(0, 0.5f, -0.3f);
            cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200;
            var wheels = new WheelCollider[4];
            for (var i = 0; i < 4; i++)
            {
                var w = new GameObject("Wheel", car.Transform);
                w.Transform.LocalPosition = WheelCorners[i];
                wheels[i] = w.AddComponent<WheelCollider>();
                wheels[i].Radius = 0.35f;
            }

            list.Add(wheels);
        }

        return list;
    }

    public static List<Rigidbody> Characters(Vector3[] positions)
    {
        var list = new List<Rigidbody>(positions.Length);
        foreach (var p in positions)
        {
            var go = new GameObject("Player") { Tag = "Player" };
            go.Transform.Position = p;
            go.AddComponent<CapsuleCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 70;
            rb.FreezeRotation = true;
            go.AddComponent<WalkInCircles>();
            list.Add(rb);
        }

        return list;
    }
}

/// <summary>A stand-in character: probes the ground and walks in a circle by velocity changes, as the game's controller does.</summary>
internal sealed class WalkInCircles : Behaviour
{
    private Rigidbody _body = null!;
    private float _angle;

    protected override void Awake() => _body = GetComponent<Rigidbody>()!;

    protected override void FixedUpdate()
    {
        _angle += Time.FixedDeltaTime * 0.5f;
        var grounded = Physics.Raycast(Transform.Position, -Vector3.UnitY, 1.1f);
        var target = new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * 4f;
        var change = target - _body.Velocity with { Y = 0 };
        var limit = grounded ? 1f : 0.2f;
        if (change.Length() > limit) change = Vector3.Normalize(change) * limit;
        _body.AddForce(change, ForceMode.VelocityChange);
    }
}
