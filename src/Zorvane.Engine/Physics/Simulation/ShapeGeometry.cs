using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zorvane.Engine.Simulation;

/// <summary>The kinds of geometry a <see cref="PhysicsShape"/> can have.</summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    TriangleMesh,
    ConvexHull,
}

/// <summary>
/// The geometry of one collider in its own frame: a box (full size), a sphere, a capsule along local Y
/// (radius and total height, caps included), a triangle mesh, or the convex hull of a point set.
/// </summary>
public sealed class ShapeGeometry
{
    /// <summary>Smallest size a dimension may have; smaller or broken input is raised to it.</summary>
    public const float MinimumSize = 0.001f;

    private ShapeGeometry(ShapeKind kind) => Kind = kind;

    public ShapeKind Kind { get; }

    /// <summary>Full size of a box.</summary>
    public Vector3 Size { get; private init; }

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius { get; private init; }

    /// <summary>Total height of a capsule, caps included (never less than twice its radius).</summary>
    public float Height { get; private init; }

    /// <summary>The triangle mesh (shared between colliders that use the same mesh).</summary>
    public TriangleMesh? Mesh { get; private init; }

    /// <summary>Points whose hull forms a convex shape.</summary>
    public JVector[]? Points { get; private init; }

    public static ShapeGeometry Box(Vector3 size) =>
        new(ShapeKind.Box) { Size = new Vector3(Clean(size.X), Clean(size.Y), Clean(size.Z)) };

    public static ShapeGeometry Sphere(float radius) => new(ShapeKind.Sphere) { Radius = Clean(radius) };

    public static ShapeGeometry Capsule(float radius, float height)
    {
        var r = Clean(radius);
        var h = float.IsFinite(height) ? Math.Max(height, 2 * r) : 2 * r;
        return new ShapeGeometry(ShapeKind.Capsule) { Radius = r, Height = h };
    }

    /// <summary>A triangle mesh from vertices and indices (three per triangle); degenerate triangles are dropped.</summary>
    /// <returns>null when no usable triangle remains.</returns>
    public static ShapeGeometry? TriangleMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length < 3 || indices.Length < 3) return null;
        var usable = indices.Length - indices.Length % 3;
        var verts = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            verts[i] = v.IsFinite() ? v.ToJ() : JVector.Zero;
        }

        var idx = new List<int>(usable);
        for (var t = 0; t < usable; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var n = JVector.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (n.LengthSquared() < 1e-12f) continue;
            idx.Add(a);
            idx.Add(b);
            idx.Add(c);
        }

        if (idx.Count == 0) return null;
        var mesh = new Jitter2.Collision.Shapes.TriangleMesh(verts, idx.ToArray(), ignoreDegenerated: true);
        return mesh.Indices.Length == 0 ? null : new ShapeGeometry(ShapeKind.TriangleMesh) { Mesh = mesh };
    }

    /// <summary>The convex hull of a point set; null when the points span no volume.</summary>
    public static ShapeGeometry? ConvexHull(ReadOnlySpan<Vector3> points)
    {
        var pts = new List<JVector>(points.Length);
        foreach (var p in points)
            if (p.IsFinite()) pts.Add(p.ToJ());
        if (pts.Count < 4) return null;
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }

        var extent = max - min;
        if (extent.X < MinimumSize || extent.Y < MinimumSize || extent.Z < MinimumSize) return null;
        var geometry = new ShapeGeometry(ShapeKind.ConvexHull) { Points = pts.ToArray() };
        try
        {
            _ = geometry.HullMass();
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }

        return geometry;
    }

    /// <summary>This geometry scaled by a transform's lossy scale (spheres and capsules take the largest axis).</summary>
    public ShapeGeometry Scaled(Vector3 scale)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        if (!s.IsFinite()) s = Vector3.One;
        if (s == Vector3.One) return this;
        switch (Kind)
        {
            case ShapeKind.Box:
                return Box(Size * s);
            case ShapeKind.Sphere:
                return Sphere(Radius * Math.Max(s.X, Math.Max(s.Y, s.Z)));
            case ShapeKind.Capsule:
                return Capsule(Radius * Math.Max(s.X, s.Z), Height * s.Y);
            case ShapeKind.ConvexHull:
            {
                var pts = new Vector3[Points!.Length];
                for (var i = 0; i < pts.Length; i++) pts[i] = Points[i].ToV() * s;
                return ConvexHull(pts) ?? this;
            }
            default:
            {
                var src = Mesh!.Vertices;
                var verts = new Vector3[src.Length];
                for (var i = 0; i < verts.Length; i++) verts[i] = src[i].ToV() * s;
                var tris = Mesh.Indices;
                var idx = new int[tris.Length * 3];
                for (var i = 0; i < tris.Length; i++)
                {
                    idx[3 * i] = tris[i].IndexA;
                    idx[3 * i + 1] = tris[i].IndexB;
                    idx[3 * i + 2] = tris[i].IndexC;
                }

                return TriangleMesh(verts, idx) ?? this;
            }
        }
    }

    /// <summary>Volume at unit density (zero for meshes).</summary>
    public float Volume => Kind switch
    {
        ShapeKind.Box => Size.X * Size.Y * Size.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        ShapeKind.Capsule => MathF.PI * Radius * Radius * (Height - 2 * Radius) + 4f / 3f * MathF.PI * Radius * Radius * Radius,
        ShapeKind.ConvexHull => HullMass().Mass,
        _ => 0f,
    };

    /// <summary>Centre of the solid in the geometry's own frame.</summary>
    public Vector3 Centroid => Kind == ShapeKind.ConvexHull ? HullMass().Centre : Vector3.Zero;

    /// <summary>Half the smallest extent of the shape: the distance it may move in a step before it can tunnel.</summary>
    public float SmallestHalfExtent => Kind switch
    {
        ShapeKind.Box => Math.Min(Size.X, Math.Min(Size.Y, Size.Z)) * 0.5f,
        ShapeKind.Sphere or ShapeKind.Capsule => Radius,
        ShapeKind.ConvexHull => HullSmallestHalfExtent(),
        _ => float.PositiveInfinity,
    };

    private (float Mass, Vector3 Centre)? _hullMass;

    private (float Mass, Vector3 Centre) HullMass()
    {
        if (_hullMass is { } known) return known;
        var cloud = new PointCloudShape(Points!);
        cloud.CalculateMassInertia(out _, out var com, out var mass);
        _hullMass = (mass, com.ToV());
        return _hullMass.Value;
    }

    private float HullSmallestHalfExtent()
    {
        HullBounds(out var min, out var max);
        var e = max - min;
        return Math.Min(e.X, Math.Min(e.Y, e.Z)) * 0.5f;
    }

    private void HullBounds(out JVector min, out JVector max)
    {
        min = Points![0];
        max = Points[0];
        foreach (var p in Points)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Max(MathF.Abs(v), MinimumSize) : MinimumSize;
}
