using System.Collections.Concurrent;
using System.Reflection;
using Zorvane.Engine;

namespace Zorvane.Networking;

/// <summary>Finds and calls <see cref="RemoteCallAttribute"/> methods by name, cached per type.</summary>
internal static class RemoteCallTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> s_byType = new();

    /// <summary>
    /// Calls the method on every behaviour of <paramref name="target"/> that declares one of that name taking these
    /// arguments. Returns the number of methods called; an exception in one is logged and does not stop the others.
    /// </summary>
    public static int Invoke(GameObject target, string method, object?[] args, MessageInfo info)
    {
        var called = 0;
        foreach (var behaviour in target.GetComponents<Behaviour>())
        {
            if (!behaviour || !MethodsOf(behaviour.GetType()).TryGetValue(method, out var candidates))
            {
                continue;
            }

            foreach (var m in candidates)
            {
                if (!TryBind(m, args, info, out var callArgs))
                {
                    continue;
                }

                try
                {
                    m.Invoke(behaviour, callArgs);
                }
                catch (TargetInvocationException e)
                {
                    Debug.LogException(e.InnerException ?? e);
                }

                called++;
                break;
            }
        }

        return called;
    }

    /// <summary>Whether any behaviour type on <paramref name="target"/> declares a remote call of that name.</summary>
    public static bool Declares(GameObject target, string method)
    {
        foreach (var behaviour in target.GetComponents<Behaviour>())
        {
            if (MethodsOf(behaviour.GetType()).ContainsKey(method))
            {
                return true;
            }
        }

        return false;
    }

    internal static Dictionary<string, MethodInfo[]> MethodsOf(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        var found = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var m in current.GetMethods(flags))
            {
                if (m.IsGenericMethodDefinition || m.GetCustomAttribute<RemoteCallAttribute>(inherit: true) is null)
                {
                    continue;
                }

                // An override is found once, on the most derived type.
                var baseDefinition = m.GetBaseDefinition();
                if (!found.TryGetValue(m.Name, out var list))
                {
                    found[m.Name] = list = new List<MethodInfo>();
                }

                if (!list.Exists(x => x.GetBaseDefinition() == baseDefinition))
                {
                    list.Add(m);
                }
            }
        }

        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    });

    private static bool TryBind(MethodInfo method, object?[] args, MessageInfo info, out object?[] callArgs)
    {
        var parameters = method.GetParameters();
        var takesInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(MessageInfo);
        var count = parameters.Length - (takesInfo ? 1 : 0);
        callArgs = [];
        if (args.Length != count)
        {
            return false;
        }

        var bound = new object?[parameters.Length];
        for (var i = 0; i < count; i++)
        {
            if (!TryConvert(args[i], parameters[i].ParameterType, out bound[i]))
            {
                return false;
            }
        }

        if (takesInfo)
        {
            bound[^1] = info;
        }

        callArgs = bound;
        return true;
    }

    private static bool IsFinite(object value) => value switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        System.Numerics.Vector2 v => float.IsFinite(v.X) && float.IsFinite(v.Y),
        System.Numerics.Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z),
        System.Numerics.Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
        float[] a => Array.TrueForAll(a, float.IsFinite),
        _ => true,
    };

    // Exact types, plus the widenings a sender writes by accident (an int literal for a float parameter).
    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = value;
        if (value is null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }

        // A value that is not a finite number is never sent by a well-behaved peer; it would poison health and positions.
        if (!IsFinite(value))
        {
            return false;
        }

        if (type.IsInstanceOfType(value))
        {
            return true;
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case byte b when target == typeof(int): result = (int)b; return true;
            case byte b when target == typeof(long): result = (long)b; return true;
            case byte b when target == typeof(float): result = (float)b; return true;
            case int i when target == typeof(long): result = (long)i; return true;
            case int i when target == typeof(float): result = (float)i; return true;
            case int i when target == typeof(double): result = (double)i; return true;
            case float f when target == typeof(double): result = (double)f; return true;
            default: return false;
        }
    }
}
