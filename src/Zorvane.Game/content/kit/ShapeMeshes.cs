using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Content.Kit;

/// <summary>
/// Procedural meshes beyond the engine's primitives: solids of revolution (barrels, cones, tyres, domes),
/// extruded outlines (ramps, wedges, wings) and rounded boxes. Each shape is built once and shared.
/// </summary>
public static class ShapeMeshes
{
    private static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A solid turned around the Y axis from an outline of (radius, height) points, listed from the bottom up.
    /// A point with radius 0 closes the shape there; otherwise the ends are capped flat.
    /// </summary>
    public static Mesh Lathe(string name, ReadOnlySpan<Vector2> outline, int segments = 24, bool smooth = true)
    {
        if (cache.TryGetValue(name, out var known))
        {
            return known;
        }

        var b = new MeshBuilder(name) { SkipDegenerate = true };
        var points = outline.ToArray();
        var count = points.Length;
        for (var i = 0; i + 1 < count; i++)
        {
            var p0 = points[i];
            var p1 = points[i + 1];
            var edge = p1 - p0;
            // Outward normal of the outline edge in the (radius, height) plane.
            var n2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            if (float.IsNaN(n2.X))
            {
                continue;
            }

            Vector2 n0 = n2, n1 = n2;
            if (smooth)
            {
                n0 = OutlineNormal(points, i, n2);
                n1 = OutlineNormal(points, i + 1, n2);
            }

            var row = b.Vertices.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var c = MathF.Cos(theta);
                var sn = MathF.Sin(theta);
                var u = s / (float)segments;
                b.Add(new Vector3(p0.X * c, p0.Y, p0.X * sn), Vector3.Normalize(new Vector3(n0.X * c, n0.Y, n0.X * sn)), new Vector2(u, 1f - i / (float)(count - 1)));
                b.Add(new Vector3(p1.X * c, p1.Y, p1.X * sn), Vector3.Normalize(new Vector3(n1.X * c, n1.Y, n1.X * sn)), new Vector2(u, 1f - (i + 1) / (float)(count - 1)));
            }

            for (var s = 0; s < segments; s++)
            {
                var a = row + s * 2;
                if (p0.X > 1e-5f && p1.X > 1e-5f)
                {
                    b.Quad(a, a + 2, a + 3, a + 1);
                }
                else if (p0.X > 1e-5f)
                {
                    b.Triangle(a, a + 2, a + 1);
                }
                else if (p1.X > 1e-5f)
                {
                    b.Triangle(a, a + 3, a + 1);
                }
            }
        }

        // A closed outline (a ring) needs no caps.
        var closed = Vector2.DistanceSquared(points[0], points[^1]) < 1e-8f;
        if (!closed && points[0].X > 1e-5f)
        {
            Cap(b, points[0], -1f, segments);
        }

        if (!closed && points[^1].X > 1e-5f)
        {
            Cap(b, points[^1], 1f, segments);
        }

        return Store(b);
    }

    /// <summary>A ring (a tyre, a hoop) around the Y axis: <paramref name="major"/> to the tube's centre, <paramref name="minor"/> the tube's radius.</summary>
    public static Mesh Torus(string name, float major, float minor, float flatten = 1f, int segments = 28, int sides = 14)
    {
        Span<Vector2> outline = stackalloc Vector2[sides + 1];
        for (var i = 0; i <= sides; i++)
        {
            var a = -MathF.PI / 2f + 2f * MathF.PI * i / sides;
            outline[i] = new Vector2(major + minor * MathF.Cos(a), minor * flatten * MathF.Sin(a));
        }

        return Lathe(name, outline, segments, smooth: true);
    }

    /// <summary>
    /// An outline in the XY plane (either winding) pushed out along Z by <paramref name="depth"/>,
    /// centred on the origin: ramps, wedges, wings, fins.
    /// </summary>
    public static Mesh Extrude(string name, ReadOnlySpan<Vector2> outline, float depth)
    {
        if (cache.TryGetValue(name, out var known))
        {
            return known;
        }

        var b = new MeshBuilder(name) { SkipDegenerate = true };
        var points = outline.ToArray();
        // Either winding is accepted: a clockwise outline is turned round so its sides face out.
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            area += p.X * q.Y - q.X * p.Y;
        }

        if (area < 0f)
        {
            Array.Reverse(points);
        }

        var hz = depth * 0.5f;
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, 0, side);
            var first = b.Vertices.Count;
            foreach (var p in points)
            {
                b.Add(new Vector3(p.X, p.Y, side * hz), n, (p - min) / size);
            }

            // A fan suits the convex outlines used here.
            for (var i = 1; i + 1 < points.Length; i++)
            {
                b.Triangle(first, first + i, first + i + 1);
            }
        }

        for (var i = 0; i < points.Length; i++)
        {
            var p0 = points[i];
            var p1 = points[(i + 1) % points.Length];
            var e = p1 - p0;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            if (float.IsNaN(n.X))
            {
                continue;
            }

            var a = b.Add(new Vector3(p0.X, p0.Y, -hz), n, new Vector2(0, 0));
            var c = b.Add(new Vector3(p1.X, p1.Y, -hz), n, new Vector2(1, 0));
            var d = b.Add(new Vector3(p1.X, p1.Y, hz), n, new Vector2(1, 1));
            var f = b.Add(new Vector3(p0.X, p0.Y, hz), n, new Vector2(0, 1));
            b.Quad(a, c, d, f);
        }

        return Store(b);
    }

    /// <summary>A wedge (a ramp) of the given size: full height at -Z, sloping to nothing at +Z, bottom at y = 0.</summary>
    public static Mesh Ramp(Vector3 size)
    {
        Span<Vector2> outline = [new(-size.Z / 2f, 0f), new(size.Z / 2f, 0f), new(-size.Z / 2f, size.Y)];
        // The outline is drawn in (z, y); turn it so its depth runs along X.
        var mesh = Extrude($"Ramp{size}", outline, size.X);
        return RotatedCopy(mesh, $"RampZ{size}", Rotations.Euler(0f, -90f, 0f));
    }

    /// <summary>A box with bevelled edges: reads as a solid object rather than a flat block.</summary>
    public static Mesh BevelBox(Vector3 size, float bevel)
    {
        var name = $"Bevel{size}{bevel}";
        if (cache.TryGetValue(name, out var known))
        {
            return known;
        }

        var h = size * 0.5f;
        var e = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var b = new MeshBuilder(name) { SkipDegenerate = true };
        // The six faces, inset by the bevel.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var depth = MathF.Abs(Vector3.Dot(h, n));
            var hu = MathF.Abs(Vector3.Dot(h, u)) - e;
            var hv = MathF.Abs(Vector3.Dot(h, v)) - e;
            var c = n * depth;
            var i0 = b.Add(c - u * hu - v * hv, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * hu - v * hv, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * hu + v * hv, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * hu + v * hv, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }

        // The twelve edge strips and eight corner triangles.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var a1 = (axis + 1) % 3;
                    var a2 = (axis + 2) % 3;
                    var n = Vector3.Normalize(Axis(a1) * s1 + Axis(a2) * s2);
                    var len = Comp(h, axis) - e;
                    var p = Axis(a1) * s1 * Comp(h, a1) + Axis(a2) * s2 * (Comp(h, a2) - e);
                    var q = Axis(a1) * s1 * (Comp(h, a1) - e) + Axis(a2) * s2 * Comp(h, a2);
                    var i0 = b.Add(p - Axis(axis) * len, n, new Vector2(0, 0));
                    var i1 = b.Add(p + Axis(axis) * len, n, new Vector2(1, 0));
                    var i2 = b.Add(q + Axis(axis) * len, n, new Vector2(1, 1));
                    var i3 = b.Add(q - Axis(axis) * len, n, new Vector2(0, 1));
                    b.Quad(i0, i1, i2, i3);
                }
            }
        }

        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var n = Vector3.Normalize(new Vector3(sx, sy, sz));
                    var a = b.Add(new Vector3(sx * h.X, sy * (h.Y - e), sz * (h.Z - e)), n, Vector2.Zero);
                    var c = b.Add(new Vector3(sx * (h.X - e), sy * h.Y, sz * (h.Z - e)), n, Vector2.UnitX);
                    var d = b.Add(new Vector3(sx * (h.X - e), sy * (h.Y - e), sz * h.Z), n, Vector2.One);
                    b.Triangle(a, c, d);
                }
            }
        }

        return Store(b);
    }

    /// <summary>A copy of <paramref name="mesh"/> turned by <paramref name="rotation"/>.</summary>
    public static Mesh RotatedCopy(Mesh mesh, string name, Quaternion rotation)
    {
        if (cache.TryGetValue(name, out var known))
        {
            return known;
        }

        var copy = new Mesh(name)
        {
            Vertices = mesh.Vertices.Select(v => Vector3.Transform(v, rotation)).ToArray(),
            Normals = mesh.Normals.Select(n => Vector3.Transform(n, rotation)).ToArray(),
            Uv = mesh.Uv.ToArray(),
            Triangles = mesh.Triangles.ToArray(),
        };
        copy.RecalculateBounds();
        cache[name] = copy;
        return copy;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Comp(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector2 OutlineNormal(Vector2[] points, int i, Vector2 fallback)
    {
        // Average the normals of the edges meeting at point i, unless they meet at a sharp corner.
        Vector2 Edge(int a) => Vector2.Normalize(new Vector2(points[a + 1].Y - points[a].Y, -(points[a + 1].X - points[a].X)));
        var before = i > 0 ? Edge(i - 1) : fallback;
        var after = i + 1 < points.Length ? Edge(i) : fallback;
        if (float.IsNaN(before.X) || float.IsNaN(after.X) || Vector2.Dot(before, after) < 0.5f)
        {
            return fallback;
        }

        var n = Vector2.Normalize(before + after);
        return float.IsNaN(n.X) ? fallback : n;
    }

    private static void Cap(MeshBuilder b, Vector2 ring, float side, int segments)
    {
        var n = new Vector3(0, side, 0);
        var center = b.Add(new Vector3(0, ring.Y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.Vertices.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var c = MathF.Cos(theta);
            var sn = MathF.Sin(theta);
            b.Add(new Vector3(ring.X * c, ring.Y, ring.X * sn), n, new Vector2(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
        }

        for (var s = 0; s < segments; s++)
        {
            b.Triangle(center, first + s, first + s + 1);
        }
    }

    private static Mesh Store(MeshBuilder b)
    {
        var mesh = b.Build();
        mesh.RecalculateBounds();
        cache[mesh.Name] = mesh;
        return mesh;
    }
}
