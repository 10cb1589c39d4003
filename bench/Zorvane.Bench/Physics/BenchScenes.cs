using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zorvane.Engine.Simulation;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>The scenes the physics benchmarks step, built the same way through our layer and through raw Jitter2.</summary>
internal static class BenchScenes
{
    public const float Dt = 0.02f;
    public const int TerrainSamples = 65;
    public static readonly Vector3 TerrainSize = new(160, 4, 160);
    public static readonly Vector3 TerrainOrigin = new(-80, 0, -80);

    public static readonly float[,] Heights = MakeHeights();

    private static float[,] MakeHeights()
    {
        var h = new float[TerrainSamples, TerrainSamples];
        for (var x = 0; x < TerrainSamples; x++)
        for (var z = 0; z < TerrainSamples; z++)
            h[x, z] = 0.5f + 0.25f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.1f * MathF.Sin(x * 0.05f + z * 0.07f);
        return h;
    }

    public static float GroundHeight(float x, float z) =>
        HeightField.SampleHeight(Heights, TerrainSize, x - TerrainOrigin.X, z - TerrainOrigin.Z);

    /// <summary>Grid positions for n bodies spaced <paramref name="spacing"/> apart, a little above the ground.</summary>
    public static Vector3[] Grid(int n, float spacing, float lift, float offsetZ = 0)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var result = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var x = (i % side - side / 2f) * spacing;
            var z = (i / side - side / 2f) * spacing + offsetZ;
            result[i] = new Vector3(x, GroundHeight(x, z) + lift, z);
        }

        return result;
    }

    /// <summary>
    /// Positions for n bodies in rows of <paramref name="columns"/>, spaced <paramref name="spacing"/> apart and
    /// centred on (<paramref name="centreX"/>, <paramref name="centreZ"/>), a little above the ground.
    /// </summary>
    public static Vector3[] Rows(int n, int columns, float spacing, float lift, float centreX, float centreZ)
    {
        var rows = (n + columns - 1) / columns;
        var result = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var x = centreX + (i % columns - (columns - 1) / 2f) * spacing;
            var z = centreZ + (i / columns - (rows - 1) / 2f) * spacing;
            result[i] = new Vector3(x, GroundHeight(x, z) + lift, z);
        }

        return result;
    }

    /// <summary>Whether a body at this point is over the terrain and not below its surface.</summary>
    public static bool OnTerrain(Vector3 p)
    {
        var half = TerrainSize.X / 2;
        return MathF.Abs(p.X - (TerrainOrigin.X + half)) < half && MathF.Abs(p.Z - (TerrainOrigin.Z + half)) < half
            && p.Y > GroundHeight(p.X, p.Z) - 0.5f && float.IsFinite(p.Y);
    }

    /// <summary>
    /// Throws unless every body is on the terrain and awake, so a scene that lost bodies off its edge (or let them
    /// sleep) is never reported as the load it claims to be.
    /// </summary>
    public static void AssertAllOnTerrainAndAwake(string scene, IReadOnlyList<(Vector3 Position, bool Awake)> bodies)
    {
        var off = bodies.Count(b => !OnTerrain(b.Position));
        var asleep = bodies.Count(b => !b.Awake);
        if (off > 0 || asleep > 0)
            throw new InvalidOperationException($"{scene}: {off} of {bodies.Count} bodies are off the terrain and {asleep} are asleep.");
        Console.WriteLine($"// {scene}: all {bodies.Count} bodies on the terrain and awake");
    }

    // ---- our layer ----

    public static PhysicsWorld OurWorld(bool allowSleeping)
    {
        var world = new PhysicsWorld { AllowSleeping = allowSleeping };
        var terrain = world.CreateBody(PhysicsMotion.Static, "terrain");
        terrain.AddShape(HeightField.ToMesh(Heights, TerrainSize)!, Vector3.Zero, Quaternion.Identity);
        terrain.SetOwnerPose(TerrainOrigin, Quaternion.Identity);
        return world;
    }

    public static List<PhysicsBody> OurBoxes(PhysicsWorld world, Vector3[] positions, float size = 1f)
    {
        var bodies = new List<PhysicsBody>(positions.Length);
        var geometry = ShapeGeometry.Box(new Vector3(size));
        foreach (var p in positions)
        {
            var b = world.CreateBody(PhysicsMotion.Dynamic, "prop");
            b.AddShape(geometry, Vector3.Zero, Quaternion.Identity);
            b.Mass = 10;
            b.SetOwnerPose(p, Quaternion.Identity);
            bodies.Add(b);
        }

        world.FlushShapes();
        return bodies;
    }

    // ---- raw Jitter2 ----

    public static World RawWorld(bool allowSleeping)
    {
        var world = new World { AllowDeactivation = allowSleeping, NarrowPhaseFilter = new TriangleEdgeCollisionFilter() };
        var terrain = world.CreateRigidBody();
        terrain.MotionType = MotionType.Static;
        var mesh = HeightField.ToMesh(Heights, TerrainSize)!.Mesh!;
        terrain.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        terrain.Position = new JVector(TerrainOrigin.X, TerrainOrigin.Y, TerrainOrigin.Z);
        return world;
    }

    public static List<RigidBody> RawBoxes(World world, Vector3[] positions, float size = 1f)
    {
        var bodies = new List<RigidBody>(positions.Length);
        foreach (var p in positions)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(size));
            b.SetMassInertia(10);
            b.Damping = (0, 0);
            b.Position = new JVector(p.X, p.Y, p.Z);
            bodies.Add(b);
        }

        return bodies;
    }

    public static void Settle(PhysicsWorld world, int steps)
    {
        for (var i = 0; i < steps; i++) world.Step(Dt);
    }

    public static void Settle(World world, int steps, bool multiThread)
    {
        for (var i = 0; i < steps; i++) world.Step(Dt, multiThread);
    }
}
