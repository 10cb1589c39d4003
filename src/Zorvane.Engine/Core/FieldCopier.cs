/*
 * Copies field values from an engine object to its duplicate through delegates compiled from
 * expression trees. ForType caches a copier per type, which BuildCopier assembles by listing the
 * fields and asking CopyExpression for each value. Classify decides from the declared type whether
 * a value is shared, remapped through the InstantiateMap or copied in depth. ClonePlain serves
 * ordinary classes, making a shallow clone and then replacing the fields that need it. The caches
 * are static and concurrent; what belongs to one copying run travels in the map argument.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zorvane.Engine;

/// <summary>Builds, once per type, a compiled delegate that copies an engine object's fields to a fresh copy.</summary>
internal static class FieldCopier
{
    /// <summary>
    /// Ways to carry one value over. Share passes the value or reference on unchanged; SceneRef,
    /// Any and Delegate go through the map; Array and List also take a copier for their elements;
    /// Plain and Struct are copied with their inner references replaced.
    /// </summary>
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
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection and bound as an open delegate
    /// whose first argument is the object to clone.
    /// </summary>
    private static readonly Func<object, object> s_memberwiseClone =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    /// <summary>
    /// These lookups depend on accessibility as well as name: Remap must stay public and the other
    /// five non-public, each without overloads, or GetMethod returns null or throws.
    /// </summary>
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

    /// <summary>
    /// Picks the cloner by runtime type, so a subclass instance held in a base-typed field has its
    /// own fields handled too. The source must not be null.
    /// </summary>
    public static object ClonePlain(object source, InstantiateMap map)
        => s_plainCloners.GetOrAdd(source.GetType(), BuildPlainCloner)(source, map);

    private static Action<EngineObject, EngineObject, InstantiateMap> BuildCopier(Type type)
    {
        var (src, dst, map, s, d, body) = Frame(typeof(EngineObject), type);

        // Each listed field is assigned on the copy; fields left out keep what the new object
        // already has.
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
        // Climbs level by level with DeclaredOnly, because reflection on a derived type does not
        // return its bases' private fields. The engine's base classes end the walk, so their
        // fields are not copied here.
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
        // Yields an expression for the copied value: a GameObject field becomes a call to
        // map.Remap, while an int field is simply read from the source.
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
                // Emits a call without building a cloner, so a class with a field of its own type
                // does not send the build into recursion.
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
            // A typed null in place of a delegate means the elements need no copying of their own,
            // as in int[] or List<string>.
            return Expression.Constant(null, funcType);
        }

        var x = Expression.Parameter(element, "x");
        var m = Expression.Parameter(typeof(InstantiateMap), "m");
        // Applies the same rules to one element, so nesting works: for List<GameObject[]> this
        // function copies an array and embeds a copier for GameObject.
        var lambda = Expression.Lambda(funcType, CopyExpression(element, x, m), x, m).Compile();
        return Expression.Constant(lambda, funcType);
    }

    private static Delegate BuildStructCopier(Type type)
    {
        var s = Expression.Parameter(type, "s");
        var m = Expression.Parameter(typeof(InstantiateMap), "m");
        var r = Expression.Variable(type, "r");
        // The assignment r = s brings all fields over, readonly and excluded ones included; the
        // loop then overwrites those that need more than sharing. In a struct with an int and a
        // Transform, both arrive here and the Transform is then replaced by its remapped value.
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

    // The parameters of a copier taking (source, copy, map) as <paramref name="declared"/>, the typed locals s and d, and the
    // body's first statements casting the two into them.
    private static (ParameterExpression Src, ParameterExpression Dst, ParameterExpression Map, ParameterExpression S, ParameterExpression D, List<Expression> Body)
        Frame(Type declared, Type type)
    {
        var src = Expression.Parameter(declared, "src");
        var dst = Expression.Parameter(declared, "dst");
        var map = Expression.Parameter(typeof(InstantiateMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        return (src, dst, map, s, d, [Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type))]);
    }

    /// <summary>
    /// Clones shallowly and then runs a compiled fix-up, so no constructor is called. Fields the
    /// loop skips keep the source's value, unlike in BuildCopier, where they keep the copy's own.
    /// </summary>
    private static Func<object, InstantiateMap, object> BuildPlainCloner(Type type)
    {
        var (src, dst, map, s, d, body) = Frame(typeof(object), type);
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
            // Registered before the fields are fixed, so the map already knows the clone if
            // references lead back to the source. When A and B point at each other, A's clone is
            // recorded before B is reached.
            m.Add(source, clone);
            fix(source, clone, m);
            return clone;
        };
    }

    /// <summary>
    /// Either attribute also hides the field from HasSceneRefs, so a class whose scene references
    /// are all excluded counts as having none.
    /// </summary>
    private static bool IsExcluded(FieldInfo f)
        => f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || f.IsDefined(typeof(NotCopiedAttribute), inherit: false);

    /// <summary>
    /// The order of tests matters. Arrays and lists are caught before HasSceneRefs, so an int[] is
    /// classed as Array and not shared. Fields typed object or as an interface become Any, since
    /// their content is known only at run time.
    /// </summary>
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

        // Without scene references inside, a struct is carried over by assignment and a class
        // instance is shared by source and copy. Subclasses of EngineObject other than GameObject
        // and Component end up shared here too.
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
            // A type met again on its own path, such as a Node with a Node field, answers false to
            // end the recursion, and that answer is not cached.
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
        // An assembly qualifies if it is the engine itself or lists it among its direct
        // references. The match is by simple name, so versions do not matter.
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
