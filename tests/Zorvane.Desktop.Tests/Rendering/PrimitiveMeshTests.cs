/*
 * Checks the geometry that PrimitiveMeshes builds, the Mesh operations it relies on, and the
 * splitting of large meshes into parts. Most tests build a shape from sizes that are easy to work
 * out by hand, then compare vertices, normals, winding and bounds with those figures. Terrain is
 * tested both as a mesh and through the separate height sampler, which must agree with each other.
 */
using System.Numerics;
using Zorvane.Desktop.Rendering;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// These sizes are the contract for PrimitiveMeshes.Get: a plane is 10 by 10 and flat in Y, a
    /// quad is flat in Z, and cylinder and capsule stand 2 high. Changing a default shape means
    /// changing its row here.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> DefaultSizes => new()
    {
        { PrimitiveType.Box, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(DefaultSizes))]
    public void Primitives_are_well_formed_face_outwards_and_have_their_documented_size(PrimitiveType type, Vector3 size)
    {
        var mesh = PrimitiveMeshes.Get(type);

        Assert.True(mesh.IsValid(out var problem), problem);
        // Normals and texture coordinates are parallel to the vertices, one entry each, so a
        // single triangle index can address all three arrays.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        Assert.True(mesh.TriangleCount > 0);
        foreach (var n in mesh.Normals)
            Assert.Equal(1f, n.Length(), 3);
        foreach (var uv in mesh.Uv)
            Assert.InRange(uv.X, 0f, 1f);

        // Each triangle's winding must agree with the normals its corners carry, or the renderer culls it.
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Mesh.FaceNormal(mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]);
            if (face.LengthSquared() < 1e-12f)
                continue; // degenerate pole triangle
            // The sum of the three corner normals stands for the outward direction, which also
            // works on curved shapes where the corners differ. A positive dot product means that
            // the winding and the normals point to the same side.
            var expected = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, expected) > 0f, $"{type} triangle {i / 3} faces inwards");
        }

        AssertNear(size, mesh.Bounds.Size);
        // Each shape is centred on the origin, so an object's position is its middle and not its
        // base.
        AssertNear(Vector3.Zero, mesh.Bounds.Center);
    }

    [Fact]
    public void A_box_has_four_corners_per_face_and_normals_along_the_axes()
    {
        var box = PrimitiveMeshes.Box(new Vector3(2, 4, 6));

        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);
        AssertNear(new Vector3(2, 4, 6), box.Bounds.Size);
        foreach (var (v, n) in box.Vertices.Zip(box.Normals))
        {
            // A face's corners lie on the face the normal points out of.
            var half = new Vector3(1, 2, 3);
            // Worked example: for the normal (0, -1, 0) the left side is 2, the half height, and
            // the right side is -v.Y, so the corner must have Y = -2.
            Assert.Equal(Vector3.Dot(half, Vector3.Abs(n)), Vector3.Dot(v, n), 4);
        }
    }

    [Fact]
    public void Sphere_vertices_lie_on_the_radius_with_normals_pointing_out()
    {
        var sphere = PrimitiveMeshes.Sphere(2.5f, 16, 8);

        // 16 segments need 17 columns, because the seam is stored twice, and 8 rings need 9 rows:
        // 153 vertices.
        Assert.Equal(17 * 9, sphere.VertexCount);
        foreach (var (v, n) in sphere.Vertices.Zip(sphere.Normals))
        {
            Assert.Equal(2.5f, v.Length(), 4);
            AssertNear(v / 2.5f, n);
        }
    }

    [Fact]
    public void Capsule_is_the_full_height_with_round_ends()
    {
        var capsule = PrimitiveMeshes.Capsule(0.5f, 3f);

        // Height 3 includes the caps. With radius 0.5 the cap centres sit at Y = 1.5 - 0.5 = 1 and
        // at -1, which is what the distance check below measures from.
        AssertNear(new Vector3(1, 3, 1), capsule.Bounds.Size);
        // Points on the caps are one radius from the end centres.
        foreach (var v in capsule.Vertices.Where(v => MathF.Abs(v.Y) > 1.0001f))
            Assert.Equal(0.5f, Vector3.Distance(v, new Vector3(0, MathF.Sign(v.Y) * 1f, 0)), 3);
    }

    [Fact]
    public void Shared_primitives_are_cached_per_parameters()
    {
        Assert.Same(PrimitiveMeshes.Box(Vector3.One), PrimitiveMeshes.Get(PrimitiveType.Box));
        Assert.Same(PrimitiveMeshes.Sphere(0.7f), PrimitiveMeshes.Sphere(0.7f));
        // Each parameter is part of the cache key, the segment count included. Equal calls return
        // the same instance, so a change made to one returned mesh shows up for every other holder
        // of it.
        Assert.NotSame(PrimitiveMeshes.Sphere(0.7f), PrimitiveMeshes.Sphere(0.8f));
        Assert.NotSame(PrimitiveMeshes.Sphere(0.7f, 12, 8), PrimitiveMeshes.Sphere(0.7f, 24, 8));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    public void Unusable_sizes_fall_back_to_one_unit_instead_of_producing_broken_geometry(float bad)
    {
        // Only X is unusable. It alone becomes 1, while the valid 2s are kept.
        var box = PrimitiveMeshes.Box(new Vector3(bad, 2, 2));

        Assert.True(box.IsValid(out _));
        AssertNear(new Vector3(1, 2, 2), box.Bounds.Size);
        Assert.All(box.Vertices, v => Assert.True(float.IsFinite(v.X)));
    }

    [Fact]
    public void Terrain_puts_one_vertex_on_each_height_sample()
    {
        // The first index runs along X and the second along Z. Four by three samples over 30 by 20
        // lie 10 apart each way, so heights[1, 2] = 0.5 lands at (10, 0.5 * 10, 20).
        var heights = new float[4, 3];
        heights[1, 2] = 0.5f;
        heights[3, 0] = 1f;
        var size = new Vector3(30, 10, 20);

        var terrain = PrimitiveMeshes.Terrain(heights, size);

        Assert.Equal(12, terrain.VertexCount);
        // There are 3 by 2 cells between the samples, with two triangles in each: 12.
        Assert.Equal(2 * 3 * 2, terrain.TriangleCount);
        Assert.True(terrain.IsValid(out var problem), problem);
        Assert.Contains(new Vector3(10, 5, 20), terrain.Vertices);
        Assert.Contains(new Vector3(30, 10, 0), terrain.Vertices);
        Assert.Contains(new Vector3(0, 0, 0), terrain.Vertices);
        AssertNear(new Vector3(30, 10, 20), terrain.Bounds.Size);
        var t = terrain.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Mesh.FaceNormal(terrain.Vertices[t[i]], terrain.Vertices[t[i + 1]], terrain.Vertices[t[i + 2]]);
            Assert.True(face.Y > 0, "terrain triangles face up");
        }
    }

    [Theory]
    [InlineData(1f, 0f, -0.7071f)] // rising towards +X: the normal leans back towards -X
    [InlineData(0f, 1f, 0f)]
    public void Terrain_normals_lean_away_from_the_slope(float slopeX, float slopeZ, float expectedNormalX)
    {
        // Five samples over 4 units lie 1 apart, and the height gains 1 per step after scaling by
        // 4. The slope is 45 degrees, so the unit normal has -0.7071 on the rising axis.
        var heights = new float[5, 5];
        for (var x = 0; x < 5; x++)
            for (var z = 0; z < 5; z++)
                heights[x, z] = (x * slopeX + z * slopeZ) / 4f;

        var terrain = PrimitiveMeshes.Terrain(heights, new Vector3(4, 4, 4));

        // Index 12 is the middle vertex, which has neighbours on all sides, so no edge handling
        // affects the result.
        var centre = terrain.Normals[2 * 5 + 2];
        Assert.Equal(expectedNormalX, centre.X, 3);
        Assert.True(centre.Y > 0);
        if (slopeZ > 0)
            Assert.True(centre.Z < 0);
    }

    [Fact]
    public void Terrain_height_sampling_matches_the_mesh_and_interpolates_between_samples()
    {
        var heights = new float[3, 3];
        heights[1, 1] = 1f;
        var size = new Vector3(2, 6, 2);

        Assert.Equal(6f, PrimitiveMeshes.SampleTerrainHeight(heights, size, 1, 1), 4);
        Assert.Equal(0f, PrimitiveMeshes.SampleTerrainHeight(heights, size, 0, 0), 4);
        // The cell is two triangles, not a bilinear patch. Here the high corner weighs 0.75 + 0.75
        // - 1 = 0.5, giving 0.5 * 6 = 3, where bilinear blending would give 3.375. The sampler
        // must use the same diagonal as the mesh, or objects would float above or sink into the
        // ground.
        Assert.Equal(3f, PrimitiveMeshes.SampleTerrainHeight(heights, size, 0.75f, 0.75f), 4);
        Assert.Equal(0f, PrimitiveMeshes.SampleTerrainHeight(heights, size, 0.5f, 0.5f), 4); // on the cell's diagonal, between two low samples
        Assert.Equal(0f, PrimitiveMeshes.SampleTerrainHeight(heights, size, -50, 900), 4); // clamped to the edge
    }

    [Fact]
    public void Terrain_rejects_too_few_samples_and_ignores_broken_heights()
    {
        // A single sample along an axis leaves no cell to build, so this throws, whereas one
        // broken height is tolerated below.
        Assert.Throws<ArgumentException>(() => PrimitiveMeshes.Terrain(new float[1, 5], Vector3.One));
        var heights = new float[2, 2];
        heights[0, 0] = float.NaN;
        var terrain = PrimitiveMeshes.Terrain(heights, Vector3.One);
        // One NaN height must not spread, either into its own vertex or into the normals computed
        // from it.
        Assert.All(terrain.Vertices, v => Assert.True(float.IsFinite(v.Y)));
        Assert.All(terrain.Normals, n => Assert.True(float.IsFinite(n.X)));
    }

    [Fact]
    public void Custom_meshes_get_smooth_normals_and_bounds_and_report_bad_indices()
    {
        var mesh = new Mesh("Tri")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)],
            Triangles = [0, 1, 2],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        Assert.All(mesh.Normals, n => AssertNear(new Vector3(0, 0, -1), n)); // clockwise seen from -Z
        AssertNear(new Vector3(1, 1, 0), mesh.Bounds.Size);

        // Assigning Triangles raises Version, so a holder of the mesh can tell that it changed.
        // Three vertices allow indices 0 to 2, which makes 3 the first bad one.
        var before = mesh.Version;
        mesh.Triangles = [0, 1, 3];
        Assert.True(mesh.Version > before);
        Assert.False(mesh.IsValid(out var problem));
        Assert.Contains("index 3", problem);
        mesh.RecalculateNormals(); // must not throw on the bad index
    }

    [Fact]
    public void Large_meshes_split_into_parts_that_fit_sixteen_bit_indices_and_keep_every_triangle()
    {
        // 300 by 300 samples make 90000 vertices, more than the 65535 allowed in one part, so at
        // least two parts are needed.
        var heights = new float[300, 300];
        var terrain = PrimitiveMeshes.Terrain(heights, new Vector3(300, 1, 300));

        var parts = MeshSplitter.Split(terrain.Triangles, ushort.MaxValue);

        Assert.True(parts.Count >= 2);
        Assert.Equal(terrain.Triangles.Length, parts.Sum(p => p.Indices.Length));
        var rebuilt = new List<int>();
        foreach (var p in parts)
        {
            Assert.True(p.SourceVertices.Length <= ushort.MaxValue);
            // A part's indices are local to it. SourceVertices maps each back to the source mesh,
            // and joining the parts in order must give the very same triangle list.
            rebuilt.AddRange(p.Indices.Select(i => p.SourceVertices[i]));
        }
        Assert.Equal(terrain.Triangles, rebuilt);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
