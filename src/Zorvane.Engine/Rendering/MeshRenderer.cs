using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly ActiveSet<MeshRenderer> Set = new();

    private Material? _material;
    [NonSerialized]
    private bool _ownsMaterial;
    [NonSerialized]
    private MeshFilter? _filter;
    [NonSerialized]
    private Rigidbody? _body;
    [NonSerialized]
    private bool _bodyChecked;
    [NonSerialized]
    private int _bodyCheckedFrame;

    /// <summary>Whether the object throws a shadow.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether shadows fall on the object.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// The material as shared with other renderers (copies of one template share it). Setting it
    /// affects only this renderer.
    /// </summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing its colour
    /// does not repaint other objects.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                _material = _material is null ? new Material() : _material.Clone();
                _ownsMaterial = true;
            }
            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>The enabled renderers of active objects.</summary>
    public static IReadOnlyList<MeshRenderer> Active => Set.Items;

    /// <summary>The mesh filter beside this renderer (looked up once).</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
                _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The rigid body that moves this object (looked up again every second while there is none), or null.</summary>
    public Rigidbody? Body
    {
        get
        {
            if (_body is { IsDestroyed: false })
                return _body;
            var frame = Time.FrameCount;
            if (_bodyChecked && frame >= _bodyCheckedFrame && frame - _bodyCheckedFrame < 60)
                return null;
            _bodyChecked = true;
            _bodyCheckedFrame = frame;
            _body = DrawPose.BodyOf(Transform);
            return _body;
        }
    }

    /// <summary>The world matrix to draw with this frame: the transform, moved to the body's interpolated pose.</summary>
    public Matrix4x4 DrawMatrix => DrawPose.WorldMatrix(Transform, Body);

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            var local = mesh?.Bounds ?? default;
            var m = Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(local.Center, m);
            var e = local.Extents;
            // The box around a transformed box: sum of the absolute axis contributions.
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(center, ext * 2f);
        }
    }

    protected override void OnEnable() => Set.Add(this);

    protected override void OnDisable() => Set.Remove(this);
}

/// <summary>Makes ready-to-draw primitive objects.</summary>
public static class Primitives
{
    /// <summary>A new object with a mesh filter holding the primitive's shared mesh and a renderer with a plain material.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Color? color = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var filter = go.AddComponent<MeshFilter>();
        filter.SetPrimitive(type);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material(type.ToString()) { Color = color ?? Color.White };
        return go;
    }
}
