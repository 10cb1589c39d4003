using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvane.Engine;

/// <summary>Which frame a move or turn is expressed in.</summary>
public enum Space
{
    /// <summary>The transform's own axes.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, and the parent/child tree.
/// Axes: +Y up, +Z forward, +X right; <see cref="Forward"/> is <see cref="Rotation"/> applied to (0, 0, 1).
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values are cached; a change marks this transform and its descendants dirty.
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    // Changes the physics has yet to look at. Only transforms with a watched one in their subtree are listed,
    // each once until the physics drains the list, so moving plain objects and hierarchies costs nothing.
    internal const byte PoseChange = 1;
    internal const byte ShapeChange = 2 | PoseChange;
    private static readonly List<Transform> s_changed = [];
    private static bool s_trackChanges;
    private byte _unseenChanges;
    private bool _isWatched;
    private int _watchedInSubtree;

    internal Transform()
    {
    }

    internal Transform? ParentInternal => _parent;

    internal List<Transform> ChildList => _children;

    /// <summary>Whether the physics watches this transform (it carries a body or a collider).</summary>
    internal bool IsWatched => _isWatched;

    /// <summary>How many watched transforms this one and its descendants hold.</summary>
    internal int WatchedInSubtree => _watchedInSubtree;

    /// <summary>Transforms changed since the physics last drained the list (with their subtrees).</summary>
    internal static List<Transform> ChangedTransforms => s_changed;

    /// <summary>Turns the change list on while a physics scene runs; off clears it.</summary>
    internal static bool TrackChanges
    {
        get => s_trackChanges;
        set
        {
            s_trackChanges = value;
            if (value) return;
            foreach (var t in s_changed) t._unseenChanges = 0;
            s_changed.Clear();
        }
    }

    /// <summary>The parent, or null for a root. Setting keeps the world placement.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>The number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed(PoseChange);
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Rotations.SafeNormalize(value);
            Changed(PoseChange);
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed(ShapeChange);
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Changed(PoseChange);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            var q = Rotations.SafeNormalize(value);
            _localRotation = _parent is null ? q : Rotations.SafeNormalize(Quaternion.Inverse(_parent.Rotation) * q);
            Changed(PoseChange);
        }
    }

    /// <summary>World scale, approximated as the product of the scales up the tree.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>World rotation as Euler angles in degrees (Z, then X, then Y), each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y), each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>The world direction of local +Z. Setting turns the transform to face it (world up).</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The world direction of local +X. Setting turns the transform the shortest way.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The world direction of local +Y. Setting turns the transform the shortest way.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention: world = local * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>World-to-local matrix.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Moves the transform under <paramref name="parent"/> (null for a root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, else the local one.
    /// A parent inside this transform's own subtree is refused with an error in the log.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent is not null && parent.IsDestroyed)
        {
            parent = null;
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot parent {Name} under its own descendant {parent.Name}.");
            return;
        }

        var go = GameObject;
        var wasActive = go.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        _parent?._children.Remove(this);
        MoveWatchCount(_parent, parent);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Rotations.SafeNormalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }

        Changed(ShapeChange);
        var isActive = go.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            if (isActive)
            {
                EngineWorld.ActivateHierarchy(go);
            }
            else
            {
                EngineWorld.DeactivateHierarchy(go);
            }
        }
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Rotations.SafeNormalize(rotation);
        Changed(PoseChange);
    }

    /// <summary>The direct child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>A direct child by name, or a descendant by a "a/b" path of names; null if none.</summary>
    public Transform? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var current = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (string.Equals(child.GameObject.Name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Whether this transform is <paramref name="parent"/> or lies under it.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null)
        {
            return false;
        }

        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The position among the parent's children (draw order for widgets).</summary>
    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A local point to world space (position, rotation and scale).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A world point to local space; zero scale axes map to 0.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var p = _parent is null ? point : _parent.InverseTransformPoint(point);
        var local = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(local.X, _localScale.X), SafeDiv(local.Y, _localScale.Y), SafeDiv(local.Z, _localScale.Z));
    }

    /// <summary>A local direction to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A world direction to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A local vector to world space (rotation and scale, no position).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>A world vector to local space (rotation and scale, no position).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => InverseTransformPoint(vector + Position) - InverseTransformPoint(Position);

    /// <summary>Turns the transform so its forward points at <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the transform so its forward points at <paramref name="target"/> with up near <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    /// <summary>Turns the transform to face another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Turns by Euler angles in degrees about the transform's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => Rotate(eulerDegrees, Space.Self);

    /// <summary>Turns by Euler angles in degrees about its own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo)
    {
        var delta = Rotations.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/> (own axes by default).</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>Turns about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves along the transform's own axes.</summary>
    public void Translate(Vector3 translation) => Translate(translation, Space.Self);

    /// <summary>Moves along its own axes or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Enumerates the direct children.</summary>
    public IEnumerator<Transform> GetEnumerator()
    {
        for (var i = 0; i < _children.Count; i++)
        {
            yield return _children[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Changed(ShapeChange);
    }

    // Parents without any activation cascade; only for copies still being built.
    internal void AttachRaw(Transform parent)
    {
        _parent?._children.Remove(this);
        MoveWatchCount(_parent, parent);
        _parent = parent;
        parent._children.Add(this);
        Changed(ShapeChange);
    }

    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        MoveWatchCount(_parent, null);
        _parent = null;
        Changed(ShapeChange);
    }

    /// <summary>
    /// The physics writing a simulated pose back: it knows this transform moved, so only a parent is listed
    /// (for the children it may carry).
    /// </summary>
    internal void SetPoseFromSimulation(Vector3 position, Quaternion rotation)
    {
        var q = Rotations.SafeNormalize(rotation);
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = q;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Rotations.SafeNormalize(Quaternion.Inverse(_parent.Rotation) * q);
        }

        if (_watchedInSubtree > 1)
        {
            Changed(PoseChange);
        }
        else
        {
            MarkDirty();
        }
    }

    /// <summary>Called by the physics when a body or collider on this transform is built; it stays watched.</summary>
    internal void MarkWatched()
    {
        if (_isWatched)
        {
            return;
        }

        _isWatched = true;
        for (var t = this; t is not null; t = t._parent)
        {
            t._watchedInSubtree++;
        }
    }

    /// <summary>Takes the changes listed for this transform, clearing them.</summary>
    internal byte TakeChanges()
    {
        var changes = _unseenChanges;
        _unseenChanges = 0;
        return changes;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private void MoveWatchCount(Transform? from, Transform? to)
    {
        if (_watchedInSubtree == 0)
        {
            return;
        }

        for (var t = from; t is not null; t = t._parent)
        {
            t._watchedInSubtree -= _watchedInSubtree;
        }

        for (var t = to; t is not null; t = t._parent)
        {
            t._watchedInSubtree += _watchedInSubtree;
        }
    }

    // Inlined into the setters: a plain object pays one compare.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Changed(byte change)
    {
        if (_watchedInSubtree != 0)
        {
            Note(change);
        }

        MarkDirty();
    }

    private void Note(byte change)
    {
        if ((_unseenChanges & change) == change || !s_trackChanges)
        {
            return;
        }

        if (_unseenChanges == 0)
        {
            s_changed.Add(this);
        }

        _unseenChanges |= change;
    }

    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Rotations.SafeNormalize(_parent._worldRotation * _localRotation);
        }

        _dirty = false;
    }
}
