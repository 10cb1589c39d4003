/*
 * Turns shape parameters into vertex, normal, texture coordinate and index data for simple solids,
 * flat surfaces and height-field terrain. The public shape methods first clean their sizes and
 * clamp their counts, then go through one locked cache, which runs the matching private build
 * method only when that exact combination has not been seen before. Terrain takes a separate
 * route: it fills its arrays directly and returns a new mesh each time. The terrain height lookup
 * repeats the terrain's cell layout and diagonal in its own arithmetic, so a change to either must
 * be made in both places.
 */
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>The procedural mesh shapes a <see cref="MeshFilter"/> can ask for.</summary>
public enum PrimitiveType
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// Builds the procedural meshes. The parameterless-size forms return one shared, cached mesh per
/// set of parameters so that many objects of one shape draw as one batch; treat those as read-only.
/// </summary>
/// <remarks>Default sizes: box 1 unit, sphere 1 across, cylinder and capsule 2 high and 1 across, plane 10 × 10 facing up, quad 1 × 1 facing −Z.</remarks>
public static class PrimitiveMeshes
{
    /// <summary>
    /// The vector and the two integers mean different things per shape, such as radius and height
    /// for a cylinder or width and length for a plane, so the type must stay in the key to keep
    /// equal numbers apart. Sizes match by exact float equality, and entries are never removed.
    /// </summary>
    private static readonly Dictionary<(PrimitiveType, Vector3, int, int), Mesh> Cache = new();
    /// <summary>
    /// Guards both lookup and insertion in the dictionary, which does not support concurrent
    /// writes.
    /// </summary>
    private static readonly Lock CacheLock = new();

    /// <summary>The shared mesh of a primitive in its default size.</summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveType.Capsule => Capsule(0.5f, 2f),
        PrimitiveType.Plane => Plane(10f, 10f),
        PrimitiveType.Quad => Quad(1f, 1f),
        _ => Box(Vector3.One),
    };

    /// <summary>
    /// The unused count slots are fixed at 0 so that equal boxes share a key. The build lambdas are
    /// static and see only what the key holds, so a new shape parameter has to enter the key before
    /// it can affect the mesh.
    /// </summary>
    public static Mesh Box(Vector3 size) => Cached(PrimitiveType.Box, Sanitize(size), 0, 0, static (s, _, _) => BuildBox(s));

    /// <summary>
    /// Two rings is the minimum because the builder drops one triangle per segment at each pole;
    /// with a single ring, both would be dropped and nothing would be left. Clamping happens before
    /// the key is made, so requests for 1 and 3 segments share one mesh.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16) =>
        Cached(PrimitiveType.Sphere, new Vector3(Positive(radius), 0, 0), Math.Clamp(segments, 3, 256), Math.Clamp(rings, 2, 256),
            static (s, seg, ring) => BuildSphere(s.X, seg, ring));

    public static Mesh Cylinder(float radius, float height, int segments = 24) =>
        Cached(PrimitiveType.Cylinder, new Vector3(Positive(radius), Positive(height), 0), Math.Clamp(segments, 3, 256), 0,
            static (s, seg, _) => BuildCylinder(s.X, s.Y, seg));

    /// <summary>A capsule standing on the Y axis; <paramref name="height"/> is the full height, caps included (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8) =>
        Cached(PrimitiveType.Capsule, new Vector3(Positive(radius), Positive(height), 0), Math.Clamp(segments, 3, 256), Math.Clamp(capRings, 1, 128),
            static (s, seg, ring) => BuildCapsule(s.X, s.Y, seg, ring));

    /// <summary>A flat grid in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float width, float length, int subdivisions = 10) =>
        Cached(PrimitiveType.Plane, new Vector3(Positive(width), 0, Positive(length)), Math.Clamp(subdivisions, 1, 250), 0,
            static (s, sub, _) => BuildPlane(s.X, s.Z, sub));

    /// <summary>A rectangle in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width, float height) =>
        Cached(PrimitiveType.Quad, new Vector3(Positive(width), Positive(height), 0), 0, 0, static (s, _, _) => BuildQuad(s.X, s.Y));

    /// <summary>
    /// A terrain from a height field: <paramref name="heights"/>[x, z] in 0..1 scaled by
    /// <paramref name="size"/>.Y, spread over size.X × size.Z with the first sample at the origin.
    /// Not cached: every call builds a new mesh.
    /// </summary>
    public static Mesh Terrain(float[,] heights, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(heights);
        var nx = heights.GetLength(0);
        var nz = heights.GetLength(1);
        // Both spacings divide by the sample count minus one, so a single row or column would
        // divide by zero and leave no cell to fill.
        if (nx < 2 || nz < 2)
            throw new ArgumentException("A terrain needs at least 2 × 2 height samples.", nameof(heights));
        size = Sanitize(size);
        var dx = size.X / (nx - 1);
        var dz = size.Z / (nz - 1);
        // Reads a height in world units, treating NaN and infinity as 0 so that one bad sample
        // cannot spread into neighbouring normals.
        float H(int x, int z)
        {
            var h = heights[Math.Clamp(x, 0, nx - 1), Math.Clamp(z, 0, nz - 1)];
            return float.IsFinite(h) ? h * size.Y : 0f;
        }

        var vertices = new Vector3[nx * nz];
        var normals = new Vector3[nx * nz];
        var uv = new Vector2[nx * nz];
        for (var z = 0; z < nz; z++)
        {
            for (var x = 0; x < nx; x++)
            {
                // Vertices run along x first, then z; the triangle loop below depends on this
                // order when it steps by nx to reach the next row.
                var i = z * nx + x;
                vertices[i] = new Vector3(x * dx, H(x, z), z * dz);
                uv[i] = new Vector2(x / (float)(nx - 1), z / (float)(nz - 1));
                // Central differences over the neighbouring samples (one-sided at the edges).
                var x0 = Math.Max(x - 1, 0);
                var x1 = Math.Min(x + 1, nx - 1);
                var z0 = Math.Max(z - 1, 0);
                var z1 = Math.Min(z + 1, nz - 1);
                // The divisor is two spacings inside the grid and one at an edge, never zero as
                // there are at least two samples. With neighbours 2 and 6 units high and dx = 2,
                // the slope is (6 - 2) / 4 = 1, which tilts the normal to (-1, 1, 0) before
                // normalising when z is level.
                var slopeX = (H(x1, z) - H(x0, z)) / ((x1 - x0) * dx);
                var slopeZ = (H(x, z1) - H(x, z0)) / ((z1 - z0) * dz);
                normals[i] = Vector3.Normalize(new Vector3(-slopeX, 1f, -slopeZ));
            }
        }

        // Each cell takes two triangles of three indices, so 3 × 3 samples make 4 cells and 24
        // indices.
        var triangles = new int[(nx - 1) * (nz - 1) * 6];
        var t = 0;
        for (var z = 0; z < nz - 1; z++)
        {
            for (var x = 0; x < nx - 1; x++)
            {
                var a = z * nx + x;
                var b = a + 1;
                var c = a + nx;
                var d = c + 1;
                // Clockwise seen from above (+Y).
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        }

        var mesh = new Mesh("Terrain") { Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
        // Terrain bypasses the cache helper, which does this for the other shapes, so the bounds
        // must be computed here.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The height of a terrain built by <see cref="Terrain"/> at a local point, interpolated over its triangles.</summary>
    public static float SampleTerrainHeight(float[,] heights, Vector3 size, float localX, float localZ)
    {
        var nx = heights.GetLength(0);
        var nz = heights.GetLength(1);
        // Converts to grid units and holds points outside the terrain at its border. With 5
        // samples over 8 units, localX = 3 gives 1.5: cell 1, halfway across.
        var fx = Math.Clamp(localX / size.X * (nx - 1), 0f, nx - 1);
        var fz = Math.Clamp(localZ / size.Z * (nz - 1), 0f, nz - 1);
        // The last sample starts no cell, so the far edge belongs to the cell before it with a
        // fraction of 1. For 5 samples, fx = 4 gives x = 3 and u = 1, which keeps the x + 1 read
        // inside the array.
        var x = Math.Min((int)fx, nx - 2);
        var z = Math.Min((int)fz, nz - 2);
        var u = fx - x;
        var v = fz - z;
        float h00 = heights[x, z], h10 = heights[x + 1, z], h01 = heights[x, z + 1], h11 = heights[x + 1, z + 1];
        // Same split as the mesh: triangle (a, c, b) holds u + v <= 1.
        var h = u + v <= 1f
            ? h00 + (h10 - h00) * u + (h01 - h00) * v
            : h11 + (h01 - h11) * (1f - u) + (h10 - h11) * (1f - v);
        // Scaling comes after interpolation, as the samples are still in their raw 0..1 form.
        return h * size.Y;
    }

    /// <summary>
    /// Returns the stored mesh for the key or builds, measures and stores it. Building inside the
    /// lock means two threads asking for the same shape get the same instance, at the cost of
    /// making other shape requests wait. If the build throws, nothing is stored and the next call
    /// tries again.
    /// </summary>
    private static Mesh Cached(PrimitiveType type, Vector3 size, int a, int b, Func<Vector3, int, int, Mesh> build)
    {
        var key = (type, size, a, b);
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(key, out var mesh))
            {
                mesh = build(size, a, b);
                mesh.RecalculateBounds();
                Cache[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// Replaces zero, negative, tiny and non-finite values with 1 rather than the nearest valid
    /// value, so a radius of -3 becomes 1. This also keeps NaN out of the cache key.
    /// </summary>
    private static float Positive(float v) => float.IsFinite(v) && v > 1e-6f ? v : 1f;

    private static Vector3 Sanitize(Vector3 s) => new(Positive(s.X), Positive(s.Y), Positive(s.Z));

    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because corners shared between faces
    /// could not carry three different normals.
    /// </summary>
    private static Mesh BuildBox(Vector3 size)
    {
        var b = new MeshBuilder("Box");
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // The cross product gives the second in-plane axis, at right angles to the normal and
            // the first. For n = +X, u is +Y and v is +Z.
            var v = Vector3.Cross(n, u);
            // Component-wise products pick out the half size along each axis. A 2 × 4 × 6 box has
            // h = (1, 2, 3), so its +X face is centred at (1, 0, 0) and its first corner is (1,
            // -2, -3).
            var center = n * h;
            var hu = u * h;
            var hv = v * h;
            var i0 = b.Add(center - hu - hv, n, new Vector2(0, 1));
            var i1 = b.Add(center + hu - hv, n, new Vector2(1, 1));
            var i2 = b.Add(center + hu + hv, n, new Vector2(1, 0));
            var i3 = b.Add(center - hu + hv, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    private static Mesh BuildSphere(float radius, int segments, int rings)
    {
        var b = new MeshBuilder("Sphere");
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings; // 0 at the top
            // Runs one step past the last segment, so the seam has two vertices at the same place
            // with u = 0 and u = 1. Sharing one would squeeze the whole texture backwards into the
            // last segment.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // On the top row a and a + 1 both sit on the pole, so this triangle would have no
                // area; the check below does the same for c and c + 1 at the bottom.
                if (r != 0)
                    b.Triangle(a, a + 1, c + 1);
                if (r != rings - 1)
                    b.Triangle(a, c + 1, c);
            }
        }
        return b.Build();
    }

    private static Mesh BuildCylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder("Cylinder");
        var hy = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Add(n * radius + new Vector3(0, -hy, 0), n, new Vector2(s / (float)segments, 1));
            b.Add(n * radius + new Vector3(0, hy, 0), n, new Vector2(s / (float)segments, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            // Side vertices come in pairs, bottom at even indices and top at odd, so the next
            // column starts two further on.
            var i = s * 2;
            b.Quad(i, i + 2, i + 3, i + 1);
        }
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, side, 0);
            var center = b.Add(n * hy, n, new Vector2(0.5f, 0.5f));
            // Taken after the centre is added, so it is the index of the first rim vertex. The
            // caps repeat the rim positions because their normals point along Y, not outwards.
            var first = b.Vertices.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var c = MathF.Cos(theta);
                var sn = MathF.Sin(theta);
                b.Add(new Vector3(c * radius, side * hy, sn * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
            }
            for (var s = 0; s < segments; s++)
                b.Triangle(center, first + s, first + s + 1);
        }
        return b.Build();
    }

    private static Mesh BuildCapsule(float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder("Capsule");
        // A height below twice the radius gives 0 here, so the result is a full sphere taller than
        // asked: radius 0.5 and height 0.6 give a shape 1 high.
        var half = MathF.Max(height * 0.5f - radius, 0f); // half length of the straight part
        var row = segments + 1;
        // Rings from the top pole to the bottom pole; the two equator rings repeat so the straight part is flat-shaded correctly.
        var ringCount = 0;
        for (var hemisphere = 0; hemisphere < 2; hemisphere++)
        {
            for (var r = 0; r <= capRings; r++)
            {
                var phi = hemisphere == 0
                    ? MathF.PI * 0.5f * r / capRings
                    : MathF.PI * 0.5f + MathF.PI * 0.5f * r / capRings;
                var yOffset = hemisphere == 0 ? half : -half;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2f * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = n * radius + new Vector3(0, yOffset, 0);
                    // Follows height rather than ring number, so the texture is not stretched over
                    // the straight part. With radius and half both 0.5, v is 0 at the top, 0.25
                    // and 0.75 at the two equator rings, and 1 at the bottom.
                    var v = 0.5f - p.Y / (2f * (half + radius));
                    b.Add(p, n, new Vector2(s / (float)segments, v));
                }
                ringCount++;
            }
        }
        // Joins each ring to the next, including the two equator rings, and that strip forms the
        // straight wall. With 8 cap rings there are 18 rings and 17 strips, the wall being strip
        // 8.
        for (var r = 0; r < ringCount - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                var topPole = r == 0;
                var bottomPole = r == ringCount - 2;
                if (!topPole)
                    b.Triangle(a, a + 1, c + 1);
                if (!bottomPole)
                    b.Triangle(a, c + 1, c);
            }
        }
        return b.Build();
    }

    private static Mesh BuildPlane(float width, float length, int sub)
    {
        var b = new MeshBuilder("Plane");
        var n = Vector3.UnitY;
        for (var z = 0; z <= sub; z++)
        {
            for (var x = 0; x <= sub; x++)
            {
                var u = x / (float)sub;
                var v = z / (float)sub;
                // Subtracting 0.5 centres the grid on the origin. The texture's v is flipped, so
                // it is 1 at the -Z edge and 0 at the +Z edge.
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * length), n, new Vector2(u, 1 - v));
            }
        }
        var row = sub + 1;
        for (var z = 0; z < sub; z++)
        {
            for (var x = 0; x < sub; x++)
            {
                var a = z * row + x;
                // The corners go round the cell's outline; giving them row by row would make the
                // quad cross itself.
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        }
        return b.Build();
    }

    private static Mesh BuildQuad(float width, float height)
    {
        var b = new MeshBuilder("Quad");
        var n = -Vector3.UnitZ;
        var hw = width * 0.5f;
        var hh = height * 0.5f;
        // Texture v is 1 along the bottom edge and 0 along the top, the same direction as on the
        // cylinder's side and the capsule.
        var i0 = b.Add(new Vector3(-hw, -hh, 0), n, new Vector2(0, 1));
        var i1 = b.Add(new Vector3(hw, -hh, 0), n, new Vector2(1, 1));
        var i2 = b.Add(new Vector3(hw, hh, 0), n, new Vector2(1, 0));
        var i3 = b.Add(new Vector3(-hw, hh, 0), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }
}
