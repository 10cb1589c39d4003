using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Triangle geometry in engine space: vertices, normals, texture coordinates and a triangle index
/// list, three indices per triangle, clockwise when seen from the front.
/// </summary>
/// <remarks>
/// Meshes are shared: the renderer uploads each one once and draws every renderer that uses it in
/// one batch. After editing the arrays of a mesh that is already drawn, call <see cref="MarkChanged"/>.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Texture coordinates, one per vertex (0..1 across a face for the primitives).</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; MarkChanged(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; MarkChanged(); }
    }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Grows on every change so a renderer knows to upload the geometry again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// True when every index points at a vertex, the index count is a multiple of three and the
    /// normal and texture-coordinate arrays are empty or as long as the vertex array.
    /// </summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        if (_triangles.Length % 3 != 0)
        {
            problem = $"index count {_triangles.Length} is not a multiple of 3";
            return false;
        }
        if (_normals.Length != 0 && _normals.Length != _vertices.Length)
        {
            problem = $"{_normals.Length} normals for {_vertices.Length} vertices";
            return false;
        }
        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
        {
            problem = $"{_uv.Length} texture coordinates for {_vertices.Length} vertices";
            return false;
        }
        foreach (var i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                problem = $"index {i} outside {_vertices.Length} vertices";
                return false;
            }
        }
        return true;
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around all vertices (empty at the origin when there are none).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length)
                continue;
            var n = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>
    /// The (unnormalised, area-weighted) normal of a triangle whose corners run clockwise when seen
    /// from the side it faces.
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);
}
