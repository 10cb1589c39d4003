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

    internal object? RemapAny(object? value) => value is EngineObject ? Remap(value) : value;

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

        if (_map.TryGetValue(source, out var done))
        {
            return (T)done;
        }

        return (T)FieldCopier.ClonePlain(source, this);
    }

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
    private static readonly Stack<InstantiateMap> s_maps = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool useParent)
        where T : EngineObject =>
        Copy(original, useParent ? parent : null, position, rotation, WorldPose.KeepIfParented);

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
            return (T)(object)CloneAsset(asset);
        }

        var sourceRoot = SourceObject(original);
        var map = Rent();
        try
        {
            var copy = CopyHierarchy(sourceRoot, map, isRoot: true);
            var src = sourceRoot.Transform;
            var dst = copy.Transform;
            if (parent)
            {
                dst.AttachRaw(parent!);
            }

            if (position.HasValue || rotation.HasValue)
            {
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
        copy.Constructing = false;
        if (copy.ActiveInHierarchy)
        {
            EngineWorld.ActivateHierarchy(copy);
        }

        if (original is GameObject)
        {
            return (T)(EngineObject)copy;
        }

        return map.TryGet(original, out var c) ? (T)c : throw new InvalidOperationException("The copied component was lost.");
    }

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

    private static GameObject CopyObject(GameObject source, GameObject? parentCopy, InstantiateMap map, List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new GameObject(isRoot ? source.Name + "(Clone)" : source.Name, constructing: true)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfRaw(isRoot || source.ActiveSelf);
        if (parentCopy is not null)
        {
            copy.Transform.AttachRaw(parentCopy.Transform);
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
                continue;
            }

            var made = ComponentTypeInfo.Get(c.GetType()).Create();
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
        map.Clear();
        if (s_maps.Count < 8)
        {
            s_maps.Push(map);
        }
    }
}

/// <summary>Builds, once per type, a compiled delegate that copies an engine object's fields to a fresh copy.</summary>
internal static class FieldCopier
{
    private enum Kind
    {
        Share,
        SceneRef,
        Any,
        Delegate,
        Array,
        List,
        Plain,
        Struct,
    }

    private static readonly ConcurrentDictionary<Type, Action<EngineObject, EngineObject, InstantiateMap>> s_copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, InstantiateMap, object>> s_plainCloners = new();
    private static readonly ConcurrentDictionary<Type, bool> s_hasRefs = new();
    private static readonly ConcurrentDictionary<Assembly, bool> s_descendable = new();
    private static readonly Func<object, object> s_memberwiseClone =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static readonly MethodInfo s_remap = typeof(InstantiateMap).GetMethod(nameof(InstantiateMap.Remap))!;
    private static readonly MethodInfo s_remapAny = typeof(InstantiateMap).GetMethod(nameof(InstantiateMap.RemapAny), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_remapDelegate = typeof(InstantiateMap).GetMethod(nameof(InstantiateMap.RemapDelegate), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_copyArray = typeof(InstantiateMap).GetMethod(nameof(InstantiateMap.CopyArray), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_copyList = typeof(InstantiateMap).GetMethod(nameof(InstantiateMap.CopyList), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_copyPlain = typeof(InstantiateMap).GetMethod(nameof(InstantiateMap.CopyPlain), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Action<Component, Component, InstantiateMap> Build(Type type)
    {
        var copier = ForType(type);
        return (s, d, m) => copier(s, d, m);
    }

    public static Action<EngineObject, EngineObject, InstantiateMap> ForType(Type type) => s_copiers.GetOrAdd(type, BuildCopier);

    public static object ClonePlain(object source, InstantiateMap map)
        => s_plainCloners.GetOrAdd(source.GetType(), BuildPlainCloner)(source, map);

    private static Action<EngineObject, EngineObject, InstantiateMap> BuildCopier(Type type)
    {
        var src = Expression.Parameter(typeof(EngineObject), "src");
        var dst = Expression.Parameter(typeof(EngineObject), "dst");
        var map = Expression.Parameter(typeof(InstantiateMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };

        foreach (var field in CopiedFields(type))
        {
            var value = CopyExpression(field.FieldType, Expression.Field(s, field), map);
            body.Add(Expression.Assign(Expression.Field(d, field), value));
        }

        body.Add(Expression.Empty());
        var lambda = Expression.Lambda<Action<EngineObject, EngineObject, InstantiateMap>>(
            Expression.Block(new[] { s, d }, body), src, dst, map);
        return lambda.Compile();
    }

    // Fields the copy takes: instance fields declared below the engine's own bases, not readonly, not [NonSerialized].
    private static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(ScriptableObject) && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(Transform))
            {
                yield break;
            }

            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && !f.IsLiteral && !IsExcluded(f))
                {
                    yield return f;
                }
            }
        }
    }

    private static Expression CopyExpression(Type type, Expression value, ParameterExpression map)
    {
        switch (Classify(type))
        {
            case Kind.SceneRef:
                return Expression.Call(map, s_remap.MakeGenericMethod(type), value);
            case Kind.Any:
                return Expression.Convert(Expression.Call(map, s_remapAny, Expression.Convert(value, typeof(object))), type);
            case Kind.Delegate:
                return Expression.Call(map, s_remapDelegate.MakeGenericMethod(type), value);
            case Kind.Array:
            {
                var element = type.GetElementType()!;
                return Expression.Call(map, s_copyArray.MakeGenericMethod(element), value, ElementCopier(element));
            }

            case Kind.List:
            {
                var element = type.GetGenericArguments()[0];
                return Expression.Call(map, s_copyList.MakeGenericMethod(element), value, ElementCopier(element));
            }

            case Kind.Plain:
                return Expression.Call(map, s_copyPlain.MakeGenericMethod(type), value);
            case Kind.Struct:
            {
                var copier = BuildStructCopier(type);
                return Expression.Invoke(Expression.Constant(copier), value, map);
            }

            default:
                return value;
        }
    }

    private static Expression ElementCopier(Type element)
    {
        var funcType = typeof(Func<,,>).MakeGenericType(element, typeof(InstantiateMap), element);
        if (Classify(element) == Kind.Share)
        {
            return Expression.Constant(null, funcType);
        }

        var x = Expression.Parameter(element, "x");
        var m = Expression.Parameter(typeof(InstantiateMap), "m");
        var lambda = Expression.Lambda(funcType, CopyExpression(element, x, m), x, m).Compile();
        return Expression.Constant(lambda, funcType);
    }

    private static Delegate BuildStructCopier(Type type)
    {
        var s = Expression.Parameter(type, "s");
        var m = Expression.Parameter(typeof(InstantiateMap), "m");
        var r = Expression.Variable(type, "r");
        var body = new List<Expression> { Expression.Assign(r, s) };
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsInitOnly || IsExcluded(f) || Classify(f.FieldType) == Kind.Share)
            {
                continue;
            }

            body.Add(Expression.Assign(Expression.Field(r, f), CopyExpression(f.FieldType, Expression.Field(s, f), m)));
        }

        body.Add(r);
        var funcType = typeof(Func<,,>).MakeGenericType(type, typeof(InstantiateMap), type);
        return Expression.Lambda(funcType, Expression.Block(new[] { r }, body), s, m).Compile();
    }

    private static Func<object, InstantiateMap, object> BuildPlainCloner(Type type)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(InstantiateMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || IsExcluded(f) || Classify(f.FieldType) == Kind.Share)
                {
                    continue;
                }

                body.Add(Expression.Assign(Expression.Field(d, f), CopyExpression(f.FieldType, Expression.Field(s, f), map)));
            }
        }

        body.Add(Expression.Empty());
        var fix = Expression.Lambda<Action<object, object, InstantiateMap>>(Expression.Block(new[] { s, d }, body), src, dst, map).Compile();
        return (source, m) =>
        {
            var clone = s_memberwiseClone(source);
            m.Add(source, clone);
            fix(source, clone, m);
            return clone;
        };
    }

    private static bool IsExcluded(FieldInfo f)
        => f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || f.IsDefined(typeof(NotCopiedAttribute), inherit: false);

    private static Kind Classify(Type type)
    {
        if (type.IsPointer || type.IsByRef || type.IsPrimitive || type.IsEnum || type == typeof(string))
        {
            return Kind.Share;
        }

        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return Kind.SceneRef;
        }

        if (type == typeof(EngineObject) || type == typeof(object) || type.IsInterface)
        {
            return Kind.Any;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return Kind.Delegate;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? Kind.Array : Kind.Share;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Kind.List;
        }

        if (!HasSceneRefs(type))
        {
            return Kind.Share;
        }

        return type.IsValueType ? Kind.Struct : Kind.Plain;
    }

    private static bool HasSceneRefs(Type type) => HasSceneRefs(type, new HashSet<Type>());

    private static bool HasSceneRefs(Type type, HashSet<Type> visiting)
    {
        if (s_hasRefs.TryGetValue(type, out var known))
        {
            return known;
        }

        bool result;
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            result = true;
        }
        else if (type.IsArray)
        {
            result = HasSceneRefs(type.GetElementType()!, visiting);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            result = HasSceneRefs(type.GetGenericArguments()[0], visiting);
        }
        else if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsInterface || type.IsPointer
            || typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type) || !Descendable(type))
        {
            result = false;
        }
        else
        {
            if (!visiting.Add(type))
            {
                return false;
            }

            result = false;
            for (var t = type; t is not null && t != typeof(object) && !result; t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!IsExcluded(f) && HasSceneRefs(f.FieldType, visiting))
                    {
                        result = true;
                        break;
                    }
                }
            }

            visiting.Remove(type);
        }

        s_hasRefs[type] = result;
        return result;
    }

    // Only our own types (the engine's and those of assemblies built on it) are looked into;
    // library and framework objects are always shared.
    private static bool Descendable(Type type) => s_descendable.GetOrAdd(type.Assembly, static a =>
    {
        var engine = typeof(EngineObject).Assembly;
        if (a == engine)
        {
            return true;
        }

        var name = engine.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name == name)
            {
                return true;
            }
        }

        return false;
    });
}
