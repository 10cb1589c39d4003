using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Content.Kit;

/// <summary>Helpers that assemble templates and scenery from procedural parts.</summary>
public static class Build
{
    /// <summary>A child object that draws <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position,
        Quaternion? rotation = null, Vector3? scale = null, bool shadows = true)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = shadows;
        return go;
    }

    public static GameObject Box(GameObject parent, string name, Vector3 size, Material material, Vector3 position, Quaternion? rotation = null) =>
        Part(parent, name, PrimitiveMeshes.Box(size), material, position, rotation);

    public static GameObject Bevel(GameObject parent, string name, Vector3 size, float bevel, Material material, Vector3 position, Quaternion? rotation = null) =>
        Part(parent, name, ShapeMeshes.BevelBox(size, bevel), material, position, rotation);

    public static GameObject Ball(GameObject parent, string name, float radius, Material material, Vector3 position, Vector3? scale = null) =>
        Part(parent, name, PrimitiveMeshes.Sphere(radius), material, position, null, scale);

    /// <summary>A cylinder standing on Y (turn it with <paramref name="rotation"/>).</summary>
    public static GameObject Tube(GameObject parent, string name, float radius, float height, Material material, Vector3 position, Quaternion? rotation = null) =>
        Part(parent, name, PrimitiveMeshes.Cylinder(radius, height), material, position, rotation);

    public static GameObject Pill(GameObject parent, string name, float radius, float height, Material material, Vector3 position, Quaternion? rotation = null) =>
        Part(parent, name, PrimitiveMeshes.Capsule(radius, height), material, position, rotation);

    /// <summary>An empty child marking a point (seats, labels, spawn points).</summary>
    public static GameObject Point(GameObject parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return go;
    }

    public static BoxCollider BoxShape(GameObject target, Vector3 size, Vector3 center)
    {
        var c = target.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        return c;
    }

    public static SphereCollider SphereShape(GameObject target, float radius, Vector3 center)
    {
        var c = target.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        return c;
    }

    public static CapsuleCollider CapsuleShape(GameObject target, float radius, float height, Vector3 center, CapsuleDirection direction = CapsuleDirection.Y)
    {
        var c = target.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
        c.Direction = direction;
        return c;
    }

    /// <summary>The convex hull of <paramref name="points"/> (in the object's frame) as a collider that may move.</summary>
    public static MeshCollider HullShape(GameObject target, IEnumerable<Vector3> points)
    {
        var c = target.AddComponent<MeshCollider>();
        c.SetMesh(points.ToArray(), []);
        c.Convex = true;
        return c;
    }

    /// <summary>Points around the Y axis: a ring of <paramref name="count"/> at each (radius, height) of <paramref name="rings"/>.</summary>
    public static IEnumerable<Vector3> RingPoints(int count, params (float Radius, float Height)[] rings)
    {
        foreach (var (radius, height) in rings)
        {
            for (var i = 0; i < count; i++)
            {
                var a = 2f * MathF.PI * i / count;
                yield return new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
            }
        }
    }

    /// <summary>A collider on its own child, for a shape turned or placed apart from the body's origin.</summary>
    public static T ChildShape<T>(GameObject parent, string name, Vector3 position, Quaternion rotation) where T : Collider, new()
    {
        var go = Point(parent, name, position, rotation);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Makes <paramref name="root"/> a networked physical spawnable: a network view whose position and rotation the
    /// owner streams, a rigid body of <paramref name="mass"/>, and a <see cref="Prop"/> of <paramref name="type"/>.
    /// </summary>
    public static Prop Spawnable(GameObject root, string tag, Prop.PropType type, float mass, float drag = 0.05f)
    {
        root.Tag = tag;
        root.AddComponent<NetworkView>();
        root.AddComponent<NetworkTransformSync>();
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = drag;
        body.AngularDrag = 0.1f;
        var prop = root.AddComponent<Prop>();
        prop.type = type;
        return prop;
    }

    /// <summary>A circular outline of <paramref name="count"/> points (for extruded discs and fins).</summary>
    public static Vector2[] Circle(float radius, int count)
    {
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var a = 2f * MathF.PI * i / count;
            points[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        return points;
    }

    public static Quaternion Euler(float x, float y, float z) => Rotations.Euler(x, y, z);
}
