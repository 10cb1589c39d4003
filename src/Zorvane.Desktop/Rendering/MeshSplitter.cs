namespace Zorvane.Desktop.Rendering;

/// <summary>One run of triangles with its own compact vertex numbering.</summary>
internal readonly record struct MeshPart(int[] SourceVertices, ushort[] Indices);

/// <summary>
/// Cuts a triangle list into parts that each use at most a given number of distinct vertices, so
/// meshes larger than 16-bit indices reach can still be drawn.
/// </summary>
internal static class MeshSplitter
{
    public static List<MeshPart> Split(int[] triangles, int maxVertices)
    {
        if (maxVertices < 3 || maxVertices > ushort.MaxValue + 1)
            throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var parts = new List<MeshPart>();
        var remap = new Dictionary<int, int>();
        var vertices = new List<int>();
        var indices = new List<ushort>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!remap.ContainsKey(triangles[t + k]))
                    fresh++;
            }
            if (vertices.Count + fresh > maxVertices)
            {
                parts.Add(new MeshPart([.. vertices], [.. indices]));
                remap.Clear();
                vertices.Clear();
                indices.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var src = triangles[t + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = vertices.Count;
                    remap[src] = dst;
                    vertices.Add(src);
                }
                indices.Add((ushort)dst);
            }
        }
        if (indices.Count > 0)
            parts.Add(new MeshPart([.. vertices], [.. indices]));
        return parts;
    }
}
