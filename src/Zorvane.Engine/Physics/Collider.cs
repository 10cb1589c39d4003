using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>
/// A collision shape on a scene object. It joins the body of the nearest <see cref="Rigidbody"/> on its
/// object or an ancestor; without one it is static. Its layer is the scene object's <see cref="GameObject.Layer"/>.
/// </summary>
/// <remarks>Switching it off (or its object) takes it out of collisions, triggers and queries.</remarks>
public abstract class Collider : Behaviour
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    [NotCopied] internal PhysicsShape? Shape;
    [NotCopied] internal PhysicsBody? OwnBody;
    [NotCopied] internal Rigidbody? Attached;
    [NotCopied] internal bool Pending;
    [NotCopied] internal int StaticIndex = -1;
    [NotCopied] internal Vector3 BuiltScale;

    /// <summary>Centre of the shape in the object's own frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!value.IsFiniteVector() || value == _center) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports entries and exits and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (value == _isTrigger) return;
            _isTrigger = value;
            if (Shape != null) Shape.IsTrigger = value;
        }
    }

    /// <summary>Friction coefficient (a body uses the largest of its colliders').</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? Math.Max(0, value) : _friction;
            if (Shape != null) Shape.Friction = _friction;
        }
    }

    /// <summary>Bounciness 0..1 (a body uses the largest of its colliders').</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _bounciness;
            if (Shape != null) Shape.Restitution = _bounciness;
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            PhysicsScene.FlushIfPending();
            return Attached;
        }
    }

    /// <summary>World-space bounds of the shape (a point at the centre while it is off).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            PhysicsScene.FlushIfPending();
            if (Shape == null)
            {
                var c = Transform.TransformPoint(_center);
                return (c, c);
            }

            return Shape.WorldBounds;
        }
    }

    /// <summary>The shape in the object's own frame, already scaled; null when the collider has no usable shape.</summary>
    internal abstract ShapeGeometry? BuildGeometry(Vector3 lossyScale);

    /// <summary>Turn of the shape inside the object's frame (a capsule laid along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Shapes only static scenery or kinematic bodies may carry (triangle meshes).</summary>
    internal virtual bool IsStaticOnly => false;

    /// <inheritdoc />
    protected override void OnEnable() => PhysicsScene.Current.ColliderOn(this);

    /// <inheritdoc />
    protected override void OnDisable() => PhysicsScene.Existing?.ColliderOff(this);

    /// <inheritdoc />
    protected override void OnDestroy() => PhysicsScene.Existing?.ColliderDestroyed(this);

    /// <summary>Call after changing a size so the shape is rebuilt.</summary>
    protected void ShapeChanged()
    {
        if (Shape != null || Pending) PhysicsScene.Existing?.ColliderChanged(this);
    }

    /// <summary>Sets a size field to a finite new value and rebuilds the shape; other values are ignored.</summary>
    protected void SetSize(ref float field, float value)
    {
        if (!float.IsFinite(value) || value == field) return;
        field = value;
        ShapeChanged();
    }

    internal void ApplyMaterial(PhysicsShape shape)
    {
        shape.Friction = _friction;
        shape.Restitution = _bounciness;
        shape.IsTrigger = _isTrigger;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!value.IsFiniteVector() || value == _size) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override ShapeGeometry? BuildGeometry(Vector3 lossyScale) => ShapeGeometry.Box(_size * Abs(lossyScale));

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value);
    }

    internal override ShapeGeometry? BuildGeometry(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return ShapeGeometry.Sphere(_radius * Math.Max(s.X, Math.Max(s.Y, s.Z)));
    }
}

/// <summary>Axis a capsule lies along in its object's frame.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (value == _direction || !Enum.IsDefined(value)) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeGeometry? BuildGeometry(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (s.X, Math.Max(s.Y, s.Z)),
            CapsuleDirection.Z => (s.Z, Math.Max(s.X, s.Y)),
            _ => (s.Y, Math.Max(s.X, s.Z)),
        };
        return ShapeGeometry.Capsule(_radius * across, _height * along);
    }

    /// <summary>Turns the Y-axis capsule shape onto the chosen axis.</summary>
    internal override Quaternion ShapeRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}

/// <summary>
/// A triangle mesh (static scenery) or, with <see cref="Convex"/>, the convex hull of its vertices (which may move).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private bool _convex;
    [NotCopied] private ShapeGeometry? _cached;
    [NotCopied] private Vector3 _cachedScale;

    /// <summary>Sets the mesh: vertices in the object's frame and three indices per triangle (front faces counter-clockwise seen from outside in this engine's axes, as produced by <see cref="HeightField"/>).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices ?? [];
        _triangles = triangles ?? [];
        _cached = null;
        ShapeChanged();
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Use the convex hull of the vertices: the only form a moving body may carry.</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            if (value == _convex) return;
            _convex = value;
            _cached = null;
            ShapeChanged();
        }
    }

    internal override ShapeGeometry? BuildGeometry(Vector3 lossyScale)
    {
        if (_cached != null && _cachedScale == lossyScale) return _cached;
        var scaled = new Vector3[_vertices.Length];
        for (var i = 0; i < scaled.Length; i++) scaled[i] = _vertices[i] * lossyScale;
        _cached = _convex ? ShapeGeometry.ConvexHull(scaled) : ShapeGeometry.TriangleMesh(scaled, _triangles);
        _cachedScale = lossyScale;
        return _cached;
    }

    internal override bool IsStaticOnly => !_convex;
}

/// <summary>Terrain: a height field of <see cref="Heights"/> (0..1) over <see cref="Size"/> from the object's origin.</summary>
public sealed class TerrainCollider : Collider
{
    private float[,] _heights = new float[2, 2];
    private Vector3 _size = new(100, 10, 100);
    [NotCopied] private ShapeGeometry? _cached;

    /// <summary>Sets the heights (x by z samples, each 0..1 of <see cref="Size"/>.Y) and the covered size.</summary>
    public void SetHeights(float[,] heights, Vector3 size)
    {
        _heights = heights ?? new float[2, 2];
        _size = size;
        _cached = null;
        ShapeChanged();
    }

    public float[,] Heights => _heights;

    public Vector3 Size => _size;

    /// <summary>Terrain height at a world point (its object's rotation is ignored, as terrain is laid flat).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var local = worldPosition - Transform.Position;
        return Transform.Position.Y + HeightField.SampleHeight(_heights, _size, local.X, local.Z);
    }

    internal override ShapeGeometry? BuildGeometry(Vector3 lossyScale)
    {
        // Terrain ignores the object's scale: its size says how large it is.
        return _cached ??= HeightField.ToMesh(_heights, _size);
    }

    internal override bool IsStaticOnly => true;
}

internal static class VectorChecks
{
    public static bool IsFiniteVector(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
