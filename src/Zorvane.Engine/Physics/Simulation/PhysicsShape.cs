using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zorvane.Engine.Simulation;

/// <summary>
/// One collider inside a <see cref="PhysicsBody"/>: its geometry and pose in the body owner's frame, its layer,
/// trigger and enabled switches, and the Jitter2 shapes that stand for it (one, or one per mesh triangle).
/// </summary>
public sealed class PhysicsShape
{
    internal readonly List<RigidBodyShape> JitterShapes = new(1);
    private ShapeGeometry _geometry;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private int _layer;
    private bool _isTrigger;
    private bool _enabled = true;
    private float _friction = 0.6f;
    private float _restitution;

    internal PhysicsShape(PhysicsBody body, int id, ShapeGeometry geometry, object? owner)
    {
        Body = body;
        Id = id;
        _geometry = geometry;
        Owner = owner;
    }

    /// <summary>The body this shape belongs to.</summary>
    public PhysicsBody Body { get; }

    /// <summary>Creation order within the world; stable, used to order query results.</summary>
    public int Id { get; }

    /// <summary>What this shape stands for (the engine's collider component).</summary>
    public object? Owner { get; set; }

    /// <summary>True once removed from its body.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Set when the world or a filter wants to skip this shape quickly.</summary>
    internal bool HasIgnores;

    /// <summary>Where a moving trigger's body started the step.</summary>
    internal bool HasStepStart;
    internal JVector StepStartPosition;
    internal JQuaternion StepStartOrientation;

    /// <summary>Marks the shape as already seen by the current query.</summary>
    internal int QueryStamp;

    public ShapeGeometry Geometry
    {
        get => _geometry;
        set
        {
            _geometry = value ?? throw new ArgumentNullException(nameof(value));
            Body.MarkShapesDirty();
        }
    }

    /// <summary>Position in the body owner's frame (not relative to the centre of mass).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            var v = value.IsFinite() ? value : Vector3.Zero;
            if (v == _localPosition) return;
            _localPosition = v;
            Body.MarkShapesDirty();
        }
    }

    /// <summary>Rotation in the body owner's frame.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = value.SafeNormalize();
            if (q == _localRotation) return;
            _localRotation = q;
            Body.MarkShapesDirty();
        }
    }

    /// <summary>Collision layer 0..31; pairs whose layers are set apart in the world's matrix never touch.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            var l = Math.Clamp(value, 0, 31);
            if (l == _layer) return;
            _layer = l;
            Body.World.DropContacts(this);
        }
    }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (value == _isTrigger) return;
            _isTrigger = value;
            Body.World.OnTriggerFlagChanged(this);
            Body.MarkShapesDirty();
        }
    }

    /// <summary>A disabled shape neither collides nor shows up in queries or triggers.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            _enabled = value;
            Body.World.OnTriggerFlagChanged(this);
            if (!value) Body.World.DropContacts(this);
            else Body.WakeUp();
        }
    }

    /// <summary>Friction coefficient; a body takes the largest of its shapes' values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? Math.Max(0, value) : 0;
            Body.ApplyMaterial();
        }
    }

    /// <summary>Bounciness 0..1; a body takes the largest of its shapes' values.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            Body.ApplyMaterial();
        }
    }

    /// <summary>True when the shape takes part in contacts (enabled and not a trigger).</summary>
    public bool IsSolid => _enabled && !_isTrigger;

    /// <summary>World-space bounds of the shape (union over its triangles for a mesh).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (JitterShapes.Count == 0)
            {
                var p = Body.ObjectToWorld(_localPosition);
                return (p, p);
            }

            var box = JitterShapes[0].WorldBoundingBox;
            for (var i = 1; i < JitterShapes.Count; i++)
            {
                var b = JitterShapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in b, out box);
            }

            return (box.Min.ToV(), box.Max.ToV());
        }
    }

    /// <summary>Builds the Jitter2 shapes for this collider, placed relative to the body's centre of mass.</summary>
    internal void BuildJitterShapes(Vector3 centreOfMass)
    {
        JitterShapes.Clear();
        var offset = _localPosition - centreOfMass;
        var rotated = _localRotation != Quaternion.Identity;
        var shifted = offset.LengthSquared() > 1e-12f;
        if (_geometry.Kind == ShapeKind.TriangleMesh)
        {
            var mesh = _geometry.Mesh!;
            if (rotated || shifted)
            {
                // Meshes are baked into the body frame so each triangle stays a plain triangle shape.
                mesh = TransformMesh(mesh, offset, _localRotation);
            }

            for (var i = 0; i < mesh.Indices.Length; i++) JitterShapes.Add(new RecordTriangleShape(this, mesh, i));
            return;
        }

        RigidBodyShape inner = _geometry.Kind switch
        {
            ShapeKind.Box => rotated || shifted ? new BoxShape(_geometry.Size.ToJ()) : new RecordBoxShape(this, _geometry.Size.ToJ()),
            ShapeKind.Sphere => rotated || shifted ? new SphereShape(_geometry.Radius) : new RecordSphereShape(this, _geometry.Radius),
            ShapeKind.Capsule => rotated || shifted
                ? new CapsuleShape(_geometry.Radius, _geometry.Height - 2 * _geometry.Radius)
                : new RecordCapsuleShape(this, _geometry.Radius, _geometry.Height - 2 * _geometry.Radius),
            _ => rotated || shifted ? new PointCloudShape(_geometry.Points!) : new RecordPointCloudShape(this, _geometry.Points!),
        };
        if (!rotated && !shifted)
        {
            JitterShapes.Add(inner);
            return;
        }

        var matrix = JitterConvert.ToMatrix(_localRotation);
        var translation = offset.ToJ();
        JitterShapes.Add(new RecordTransformedShape(this, inner, translation, matrix));
    }

    private static TriangleMesh TransformMesh(TriangleMesh mesh, Vector3 offset, Quaternion rotation)
    {
        var src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (var i = 0; i < src.Length; i++) verts[i] = (Vector3.Transform(src[i].ToV(), rotation) + offset).ToJ();
        var tris = mesh.Indices;
        var idx = new int[tris.Length * 3];
        for (var i = 0; i < tris.Length; i++)
        {
            idx[3 * i] = tris[i].IndexA;
            idx[3 * i + 1] = tris[i].IndexB;
            idx[3 * i + 2] = tris[i].IndexC;
        }

        return new TriangleMesh(verts, idx, ignoreDegenerated: true);
    }

    public override string ToString() => $"PhysicsShape#{Id} {_geometry.Kind} on body #{Body.Id}";
}

/// <summary>A Jitter2 shape that knows which <see cref="PhysicsShape"/> it stands for.</summary>
internal interface IShapeRecord
{
    PhysicsShape Record { get; }
}

internal sealed class RecordBoxShape(PhysicsShape record, JVector size) : BoxShape(size), IShapeRecord
{
    public PhysicsShape Record { get; } = record;
}

internal sealed class RecordSphereShape(PhysicsShape record, float radius) : SphereShape(radius), IShapeRecord
{
    public PhysicsShape Record { get; } = record;
}

internal sealed class RecordCapsuleShape(PhysicsShape record, float radius, float length) : CapsuleShape(radius, length), IShapeRecord
{
    public PhysicsShape Record { get; } = record;
}

internal sealed class RecordPointCloudShape(PhysicsShape record, JVector[] points) : PointCloudShape(points), IShapeRecord
{
    public PhysicsShape Record { get; } = record;
}

internal sealed class RecordTriangleShape(PhysicsShape record, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IShapeRecord
{
    private const float EdgeTolerance = 1e-5f;

    public PhysicsShape Record { get; } = record;

    /// <summary>
    /// Ray against the triangle's front face, with a small tolerance on the edges so that a ray through a
    /// shared edge or vertex of a terrain mesh hits one of its triangles instead of slipping between them.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        ref readonly var tri = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var b = Mesh.Vertices[tri.IndexB];
        var c = Mesh.Vertices[tri.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var n = JVector.Cross(e1, e2);
        var denom = JVector.Dot(direction, n);
        if (denom >= 0) return false;
        var ao = origin - a;
        var t = -JVector.Dot(ao, n) / denom;
        if (t < 0) return false;
        var dao = JVector.Cross(ao, direction);
        var u = -JVector.Dot(e2, dao) / denom;
        var v = JVector.Dot(e1, dao) / denom;
        if (u < -EdgeTolerance || v < -EdgeTolerance || u + v > 1 + EdgeTolerance) return false;
        lambda = t;
        normal = JVector.Normalize(n);
        return true;
    }
}

internal sealed class RecordTransformedShape(PhysicsShape record, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, in translation, in transform), IShapeRecord
{
    public PhysicsShape Record { get; } = record;
}
