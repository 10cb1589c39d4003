/*
 * Turns reflection over component types into compiled delegates and flags, so the lookup cost is
 * paid up front and not on each call. ComponentTypeInfo.Get gives one shared record per type,
 * which Behaviour also holds per instance. MethodCache.Get does the same per type and method name,
 * and Behaviour.StartCoroutine uses its Routine delegate. Both caches are static concurrent
 * dictionaries whose entries are not removed here.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zorvane.Engine;

/// <summary>What the engine learns once per component type: how to make one and which call-backs it overrides.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();
    private Action<Component, Component, InstantiateMap>? _copier;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        // Throwing here leaves nothing in the cache, so a later Get for the same type runs these
        // checks and throws again.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        // Non-public constructors are accepted too, so a component may keep its parameterless one
        // private.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.Name} needs a parameterless constructor.", nameof(type));
        Create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        // Other components keep all the flags false, as these call-backs are declared on
        // Behaviour.
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            HasFixedUpdate = Overrides(type, "FixedUpdate");
            HasUpdate = Overrides(type, "Update");
            HasLateUpdate = Overrides(type, "LateUpdate");
            HasApplicationPause = Overrides(type, "OnApplicationPause", typeof(bool));
            HasApplicationQuit = Overrides(type, "OnApplicationQuit");
        }
    }

    public Type Type { get; }

    public Func<Component> Create { get; }

    public bool HasFixedUpdate { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasApplicationPause { get; }

    public bool HasApplicationQuit { get; }

    /// <summary>Copies this type's fields from a component to its fresh copy (built on first use).</summary>
    public Action<Component, Component, InstantiateMap> Copier => _copier ??= FieldCopier.Build(Type);

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>
    /// Walks from the concrete type up to, but not including, Behaviour, so an override inherited
    /// from an intermediate class counts while the empty base version does not.
    /// </summary>
    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
            // The base definition separates a real override from a method that only shares the
            // name: a private or "new" Update in a component leads back to itself, not to
            // Behaviour, and leaves the flag false.
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Parameterless methods looked up by name (delayed calls, routines by name), compiled once per type.</summary>
internal sealed class MethodCache
{
    /// <summary>
    /// A null value records a failed lookup, so a wrong name is searched for only once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodCache?> s_cache = new();

    private MethodCache(Action<Behaviour> call, Func<Behaviour, IEnumerator>? routine)
    {
        Call = call;
        Routine = routine;
    }

    public Action<Behaviour> Call { get; }

    public Func<Behaviour, IEnumerator>? Routine { get; }

    public static MethodCache? Get(Type type, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        return s_cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));
    }

    private static MethodCache? Build(Type type, string name)
    {
        MethodInfo? method = null;
        // Searching level by level also finds private methods of base classes, which a lookup on
        // the derived type would leave out; the most derived match wins.
        for (var t = type; t is not null && method is null; t = t.BaseType)
        {
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
        }

        if (method is null || method.ContainsGenericParameters)
        {
            return null;
        }

        var p = Expression.Parameter(typeof(Behaviour), "b");
        var callExpr = Expression.Call(Expression.Convert(p, method.DeclaringType!), method);
        // A return value is dropped, so Call on an iterator method creates the enumerator without
        // running its body.
        var call = Expression.Lambda<Action<Behaviour>>(callExpr, p).Compile();
        Func<Behaviour, IEnumerator>? routine = null;
        // Routine stays null for other return types, which StartCoroutine reports as a missing
        // routine; string is excluded below because it is itself an IEnumerable of characters.
        if (typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            routine = Expression.Lambda<Func<Behaviour, IEnumerator>>(Expression.Convert(callExpr, typeof(IEnumerator)), p).Compile();
        }
        else if (typeof(IEnumerable).IsAssignableFrom(method.ReturnType) && method.ReturnType != typeof(string))
        {
            var getEnum = typeof(IEnumerable).GetMethod(nameof(IEnumerable.GetEnumerator))!;
            routine = Expression.Lambda<Func<Behaviour, IEnumerator>>(
                Expression.Call(Expression.Convert(callExpr, typeof(IEnumerable)), getEnum), p).Compile();
        }

        return new MethodCache(call, routine);
    }
}
