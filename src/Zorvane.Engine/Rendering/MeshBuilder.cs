using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Collects vertices and triangles for a procedural <see cref="Mesh"/>, winding each triangle to face its normals.</summary>
public sealed class MeshBuilder(string name)
{
    public readonly List<Vector3> Vertices = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uv = [];
    public readonly List<int> Triangles = [];

    /// <summary>Drops triangles with no area (points of cones and rings) instead of keeping them.</summary>
    public bool SkipDegenerate { get; init; }

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Vertices.Add(position);
        Normals.Add(normal);
        Uv.Add(uv);
        return Vertices.Count - 1;
    }

    /// <summary>Adds a triangle wound so that it faces the way its vertices' normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Mesh.FaceNormal(Vertices[a], Vertices[b], Vertices[c]);
        if (SkipDegenerate && face.LengthSquared() < 1e-14f)
            return;
        if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0f)
            (b, c) = (c, b);
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    /// <summary>Two triangles over a quad given in order around its edge.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build() => new(name)
    {
        Vertices = [.. Vertices],
        Normals = [.. Normals],
        Uv = [.. Uv],
        Triangles = [.. Triangles],
    };
}
