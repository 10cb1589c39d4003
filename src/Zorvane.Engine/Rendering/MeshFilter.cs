namespace Zorvane.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh; shared meshes (the cached primitives) are drawn in one batch.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The same mesh as <see cref="SharedMesh"/>.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>Uses the shared procedural mesh of a primitive in its default size.</summary>
    public void SetPrimitive(PrimitiveType type) => _mesh = PrimitiveMeshes.Get(type);
}
