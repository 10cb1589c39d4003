/*
 * Builds deep copies of scene hierarchies and ScriptableObject assets. A scene copy first creates
 * every object and component and records each original with its copy in an InstantiateMap, then
 * fills in the fields, raises the instantiated call-backs, places the root and finally wakes it.
 * Field copiers and call-backs use that map to turn references inside the hierarchy into
 * references to the copies, while references leading outside keep their target. Maps are pooled
 * and cleared after each copy, so they are valid only while that copy runs.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Zorvane.Engine;

/// <summary>
/// The original-to-copy table of one Instantiate. Components that override
/// <c>OnInstantiated</c> use it to remap references the engine did not copy.
/// </summary>
public sealed class InstantiateMap
{
    /// <summary>
    /// Keys compare by identity, so two distinct originals whose Equals says they match still get
    /// separate copies.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied hierarchy, else <paramref name="original"/> itself.</summary>
    public T? Remap<T>(T? original) where T : class
    {
        if (original is null)
        {
            return null;
        }

        return _map.TryGetValue(original, out var copy) && copy is T typed ? typed : original;
    }

    internal int Count => _map.Count;

    internal void Add(object original, object copy) => _map[original] = copy;

    internal bool TryGet(object original, out object copy) => _map.TryGetValue(original, out copy!);

    internal void Clear() => _map.Clear();

    /// <summary>
    /// Only engine objects are looked up; other values pass through unchanged, even if the map
    /// holds a copy of them.
    /// </summary>
    internal object? RemapAny(object? value) => value is EngineObject ? Remap(value) : value;

    /// <summary>
    /// Without an element function the copy is shallow: the array is new but its elements are
    /// shared with the source. With one, each element goes through the function, which receives
    /// this map. Null stays null.
    /// </summary>
    internal T[]? CopyArray<T>(T[]? source, Func<T, InstantiateMap, T>? element)
    {
        if (source is null)
        {
            return null;
        }

        if (element is null)
        {
            return (T[])source.Clone();
        }

        var result = new T[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            result[i] = element(source[i], this);
        }

        return result;
    }

    internal List<T>? CopyList<T>(List<T>? source, Func<T, InstantiateMap, T>? element)
    {
        if (source is null)
        {
            return null;
        }

        if (element is null)
        {
            return new List<T>(source);
        }

        var result = new List<T>(source.Count);
        foreach (var item in source)
        {
            result.Add(element(item, this));
        }

        return result;
    }

    internal T? CopyPlain<T>(T? source) where T : class
    {
        if (source is null)
        {
            return null;
        }

        // A source already in the map returns its recorded copy instead of being cloned again.
        // This method does not record a new clone itself; it only hands the map to ClonePlain.
        if (_map.TryGetValue(source, out var done))
        {
            return (T)done;
        }

        return (T)FieldCopier.ClonePlain(source, this);
    }

    /// <summary>
    /// Rebinds each call of a multicast delegate separately, keeping their order. With two calls,
    /// one on a component inside the hierarchy and one on an outside object, the result calls the
    /// component's copy and then the same outside object. If no target is in the map, the original
    /// delegate instance is returned.
    /// </summary>
    internal TDelegate? RemapDelegate<TDelegate>(TDelegate? value) where TDelegate : Delegate
    {
        if (value is null)
        {
            return null;
        }

        var calls = value.GetInvocationList();
        Delegate[]? rebuilt = null;
        for (var i = 0; i < calls.Length; i++)
        {
            var call = calls[i];
            if (call.Target is EngineObject target && _map.TryGetValue(target, out var copy))
            {
                try
                {
                    rebuilt ??= (Delegate[])calls.Clone();
                    rebuilt[i] = Delegate.CreateDelegate(typeof(TDelegate), copy, call.Method);
                }
                catch (ArgumentException)
                {
                    // Not rebindable (a closure or a static); keep the original call.
                }
            }
        }

        return rebuilt is null ? value : (TDelegate?)Delegate.Combine(rebuilt);
    }
}

/// <summary>Marks a component field that Instantiate leaves at its default in the copy (runtime handles, caches).</summary>
/// <remarks><c>[NonSerialized]</c> has the same effect.</remarks>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>Deep copies of scene objects and their components.</summary>
internal static class Instantiator
{
    /// <summary>
    /// Idle maps for reuse. An Instantiate made from a call-back during another copy rents its own
    /// map, so the two never mix. The stack is not locked, so copies must not run on several
    /// threads at once.
    /// </summary>
    private static readonly Stack<InstantiateMap> s_maps = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool useParent)
        where T : EngineObject =>
        Copy(original, useParent ? parent : null, position, rotation, WorldPose.KeepIfParented);

    /// <summary>
    /// Without a parent there is nothing for a local pose to be relative to, so the world pose is
    /// used whatever worldPositionStays says.
    /// </summary>
    public static T InstantiateUnder<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Copy(original, parent, null, null, worldPositionStays || !parent ? WorldPose.Keep : WorldPose.Local);

    // How the copy's root is placed when no pose is given.
    private enum WorldPose
    {
        // The source's world pose when the source has a parent (a root's local pose is its world pose already).
        KeepIfParented,
        Keep,
        // The source's local pose, now relative to the new parent.
        Local,
    }

    private static T Copy<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, WorldPose pose)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate the destroyed object {original.Name}.", nameof(original));
        }

        if (original is ScriptableObject asset)
        {
            // Assets have no place in a scene, so parent and pose are ignored.
            return (T)(object)CloneAsset(asset);
        }

        var sourceRoot = SourceObject(original);
        var map = Rent();
        try
        {
            // Call-backs raised in here run before the root gets its parent and final pose, so
            // they must not rely on either.
            var copy = CopyHierarchy(sourceRoot, map, isRoot: true);
            var src = sourceRoot.Transform;
            var dst = copy.Transform;
            if (parent)
            {
                // The parent comes first because the world pose set below must be resolved against
                // it. If no branch below applies, the copied local pose counts from the new
                // parent: a source at x = 1 under an unrotated, unscaled parent at x = 10 ends up
                // at x = 11.
                dst.AttachRaw(parent!);
            }

            if (position.HasValue || rotation.HasValue)
            {
                // When only one of the two is given, the other comes from the source's world pose.
                dst.Position = position ?? src.Position;
                dst.Rotation = rotation ?? src.Rotation;
            }
            else if (pose == WorldPose.Keep || (pose == WorldPose.KeepIfParented && src.ParentInternal is not null))
            {
                dst.Position = src.Position;
                dst.Rotation = src.Rotation;
            }

            return Finish(original, copy, map);
        }
        finally
        {
            Return(map);
        }
    }

    private static GameObject SourceObject(EngineObject original) => original switch
    {
        GameObject g => g,
        Component c => c.GameObject,
        _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original)),
    };

    private static T Finish<T>(T original, GameObject copy, InstantiateMap map) where T : EngineObject
    {
        // Must be cleared before the check, since a parentless object under construction reads as
        // inactive and would never wake. A copy placed under an inactive or template parent stays
        // asleep here.
        copy.Constructing = false;
        if (copy.ActiveInHierarchy)
        {
            EngineWorld.ActivateHierarchy(copy);
        }

        if (original is GameObject)
        {
            return (T)(EngineObject)copy;
        }

        // Transforms are in the map as well, so instantiating a Transform returns the copy's
        // Transform.
        return map.TryGet(original, out var c) ? (T)c : throw new InvalidOperationException("The copied component was lost.");
    }

    /// <summary>
    /// Fields are copied only once the whole hierarchy exists, so a reference to a later sibling
    /// already finds its copy in the map.
    /// </summary>
    private static GameObject CopyHierarchy(GameObject sourceRoot, InstantiateMap map, bool isRoot)
    {
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyObject(sourceRoot, null, map, pairs, isRoot);

        foreach (var (source, copy) in pairs)
        {
            ComponentTypeInfo.Get(source.GetType()).Copier(source, copy, map);
            if (source is Behaviour sb && copy is Behaviour cb)
            {
                cb.EnabledFlag = sb.EnabledFlag;
            }
        }

        // A separate pass, so each call-back sees all components with their fields filled in. An
        // exception is logged and the remaining call-backs still run.
        foreach (var (source, copy) in pairs)
        {
            try
            {
                copy.RaiseInstantiated(source, map);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        return root;
    }

    /// <summary>
    /// Copies one object and then its children, depth first. The template mark is not carried over,
    /// which is how a template yields a live copy.
    /// </summary>
    private static GameObject CopyObject(GameObject source, GameObject? parentCopy, InstantiateMap map, List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new GameObject(isRoot ? source.Name + "(Clone)" : source.Name, constructing: true)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        // The root is active even when the source is not; children keep their own flag.
        copy.SetActiveSelfRaw(isRoot || source.ActiveSelf);
        if (parentCopy is not null)
        {
            copy.Transform.AttachRaw(parentCopy.Transform);
            // Only the flag on the topmost object is consulted, so the root's flag holds back the
            // whole copy. Left set here, it would make this child read as inactive if it were
            // later detached.
            copy.Constructing = false;
        }

        copy.Transform.CopyLocalFrom(source.Transform);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);

        var components = source.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                // The new object already has its Transform, filled by CopyLocalFrom above, so a
                // second one must not be made.
                continue;
            }

            var made = ComponentTypeInfo.Get(c.GetType()).Create();
            // Attached directly rather than through AddComponent, which could wake a component
            // before its fields are copied.
            copy.AttachComponent(made);
            map.Add(c, made);
            pairs.Add((c, made));
        }

        var children = source.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CopyObject(children[i].GameObject, copy, map, pairs, isRoot: false);
        }

        return copy;
    }

    private static ScriptableObject CloneAsset(ScriptableObject asset)
    {
        // Accepts a non-public parameterless constructor; a type without any parameterless
        // constructor makes this throw.
        var copy = (ScriptableObject)Activator.CreateInstance(asset.GetType(), nonPublic: true)!;
        var map = Rent();
        try
        {
            FieldCopier.ForType(asset.GetType())(asset, copy, map);
        }
        finally
        {
            Return(map);
        }

        copy.Name = asset.Name + "(Clone)";
        return copy;
    }

    private static InstantiateMap Rent() => s_maps.Count > 0 ? s_maps.Pop() : new InstantiateMap();

    private static void Return(InstantiateMap map)
    {
        // Cleared before pooling so that an idle map does not keep scene objects alive. At most
        // eight are kept; extra ones from deeper nesting are dropped.
        map.Clear();
        if (s_maps.Count < 8)
        {
            s_maps.Push(map);
        }
    }
}
