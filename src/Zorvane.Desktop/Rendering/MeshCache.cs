using System.Numerics;
using Raylib_cs;
using Zorvane.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded once and again only when a mesh's version changes.
/// A mesh with more vertices than 16-bit indices reach is split into parts.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<Zorvane.Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Zorvane.Engine.Mesh> _unused = new();
    private int _nextId = 1;
    private long _frame;

    public GpuMesh Get(Zorvane.Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsed = _frame;
            if (gpu.Version == mesh.Version)
                return gpu;
            gpu.Unload();
            _meshes.Remove(mesh);
        }
        gpu = Upload(mesh, _nextId++);
        gpu.LastUsed = _frame;
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>
    /// Counts a frame; every <paramref name="interval"/> frames frees the meshes not drawn during the
    /// last interval (the terrain of a scene left behind), which come back on demand if drawn again.
    /// </summary>
    public void EndFrame(int interval = 600)
    {
        _frame++;
        if (_frame % interval != 0)
            return;
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsed > interval)
                _unused.Add(mesh);
        }
        foreach (var mesh in _unused)
        {
            _meshes[mesh].Unload();
            _meshes.Remove(mesh);
        }
        _unused.Clear();
    }

    public int Count => _meshes.Count;

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
            m.Unload();
        _meshes.Clear();
    }

    private static GpuMesh Upload(Zorvane.Engine.Mesh mesh, int id)
    {
        var parts = new List<RlMesh>();
        if (!mesh.IsValid(out var problem))
        {
            Log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}.");
            return new GpuMesh(id, mesh.Version, []);
        }
        foreach (var part in MeshSplitter.Split(mesh.Triangles, ushort.MaxValue))
            parts.Add(MakePart(mesh.Vertices, mesh.Normals, mesh.Uv, part.SourceVertices, part.Indices));
        return new GpuMesh(id, mesh.Version, [.. parts]);
    }

    private static unsafe RlMesh MakePart(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] used, ushort[] indices)
    {
        var m = new RlMesh
        {
            VertexCount = used.Length,
            TriangleCount = indices.Length / 3,
            Vertices = Raylib.New<float>((uint)(used.Length * 3)),
            Normals = Raylib.New<float>((uint)(used.Length * 3)),
            TexCoords = Raylib.New<float>((uint)(used.Length * 2)),
            Indices = Raylib.New<ushort>((uint)indices.Length),
        };
        for (var i = 0; i < used.Length; i++)
        {
            var src = used[i];
            var p = vertices[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            var n = normals.Length > 0 ? normals[src] : Vector3.UnitY;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            var t = uv.Length > 0 ? uv[src] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
        }
        for (var i = 0; i < indices.Length; i++)
            m.Indices[i] = indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

/// <summary>One engine mesh on the GPU: one or more raylib meshes drawn together.</summary>
internal sealed class GpuMesh(int id, int version, RlMesh[] parts)
{
    public int Id { get; } = id;
    public int Version { get; } = version;
    public RlMesh[] Parts { get; } = parts;
    public long LastUsed { get; set; }

    public void Unload()
    {
        foreach (var p in Parts)
            Raylib.UnloadMesh(p);
    }
}
