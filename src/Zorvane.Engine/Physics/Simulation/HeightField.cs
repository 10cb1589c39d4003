using System.Numerics;

namespace Zorvane.Engine.Simulation;

/// <summary>Turns a grid of heights into a triangle mesh for terrain collision.</summary>
public static class HeightField
{
    /// <summary>
    /// A mesh over <paramref name="size"/>.X by <paramref name="size"/>.Z starting at the local origin, with
    /// heights[x, z] (0..1) scaled by <paramref name="size"/>.Y. Triangles face up. Non-finite heights count as 0.
    /// </summary>
    /// <returns>null when the grid is smaller than 2 by 2 samples or the size is not positive.</returns>
    public static ShapeGeometry? ToMesh(float[,] heights, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2 || !size.IsFinite() || size.X <= 0 || size.Z <= 0) return null;
        var vertices = new Vector3[nx * nz];
        var dx = size.X / (nx - 1);
        var dz = size.Z / (nz - 1);
        for (var x = 0; x < nx; x++)
        for (var z = 0; z < nz; z++)
        {
            var h = heights[x, z];
            vertices[x * nz + z] = new Vector3(x * dx, float.IsFinite(h) ? h * size.Y : 0, z * dz);
        }

        var indices = new int[(nx - 1) * (nz - 1) * 6];
        var i = 0;
        for (var x = 0; x < nx - 1; x++)
        for (var z = 0; z < nz - 1; z++)
        {
            var v00 = x * nz + z;
            var v10 = (x + 1) * nz + z;
            var v01 = x * nz + z + 1;
            var v11 = (x + 1) * nz + z + 1;
            indices[i++] = v00;
            indices[i++] = v01;
            indices[i++] = v10;
            indices[i++] = v10;
            indices[i++] = v01;
            indices[i++] = v11;
        }

        return ShapeGeometry.TriangleMesh(vertices, indices);
    }

    /// <summary>Height of the mesh surface under a local point by bilinear sampling (for placing things).</summary>
    public static float SampleHeight(float[,] heights, Vector3 size, float localX, float localZ)
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) return 0;
        var fx = Math.Clamp(localX / size.X * (nx - 1), 0, nx - 1);
        var fz = Math.Clamp(localZ / size.Z * (nz - 1), 0, nz - 1);
        int x0 = Math.Min((int)fx, nx - 2), z0 = Math.Min((int)fz, nz - 2);
        float tx = fx - x0, tz = fz - z0;
        float H(int x, int z) => float.IsFinite(heights[x, z]) ? heights[x, z] : 0;
        // Matches the mesh's diagonal split from (x0, z0 + 1) to (x0 + 1, z0).
        var h = tx + tz <= 1
            ? H(x0, z0) + (H(x0 + 1, z0) - H(x0, z0)) * tx + (H(x0, z0 + 1) - H(x0, z0)) * tz
            : H(x0 + 1, z0 + 1) + (H(x0, z0 + 1) - H(x0 + 1, z0 + 1)) * (1 - tx) + (H(x0 + 1, z0) - H(x0 + 1, z0 + 1)) * (1 - tz);
        return h * size.Y;
    }
}
