using System.Diagnostics.CodeAnalysis;
using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>The service registry: one service object per key type, found without scene references.</summary>
public static class Managers
{
    private static readonly Dictionary<Type, object> managerLinkers = new();
    private static readonly List<object> managers = new();

    static Managers()
    {
        // A new engine run (a new host) starts with an empty registry.
        EngineHost.RegisterReset(Clear);
    }

    /// <summary>Registers <paramref name="obj"/> under the key <typeparamref name="T"/>; the first registration under a key wins.</summary>
    public static void RegisterAs<T>(object obj) => RegisterAs(typeof(T), obj);

    /// <summary>Registers <paramref name="obj"/> under the key <paramref name="type"/>; the first registration under a key wins.</summary>
    public static void RegisterAs(Type type, object obj)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(obj);
        if (managerLinkers.ContainsKey(type))
        {
            return;
        }

        managerLinkers[type] = obj;
        if (!managers.Contains(obj))
        {
            managers.Add(obj);
        }
    }

    /// <summary>Registers <paramref name="obj"/> under its own run-time type.</summary>
    public static void Register(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        RegisterAs(obj.GetType(), obj);
    }

    /// <summary>Removes <paramref name="obj"/> under every key it stands under.</summary>
    public static void Unregister(object obj)
    {
        if (obj is null || !managerLinkers.ContainsValue(obj))
        {
            return;
        }

        var keys = new List<Type>();
        foreach (var (key, value) in managerLinkers)
        {
            if (Equals(value, obj))
            {
                keys.Add(key);
            }
        }

        foreach (var key in keys)
        {
            managerLinkers.Remove(key);
        }

        managers.Remove(obj);
    }

    /// <summary>Whether the key <typeparamref name="T"/> is present.</summary>
    public static bool ContainsManager<T>() => managerLinkers.ContainsKey(typeof(T));

    /// <summary>Whether the key <paramref name="type"/> is present.</summary>
    public static bool ContainsManager(Type type) => type is not null && managerLinkers.ContainsKey(type);

    /// <summary>Looks up the key <typeparamref name="T"/>; a stored object that is not a <typeparamref name="T"/> is a programming error (invalid cast).</summary>
    public static bool Find<T>([MaybeNullWhen(false)] out T service)
    {
        if (!managerLinkers.TryGetValue(typeof(T), out var found))
        {
            service = default;
            return false;
        }

        service = (T)found;
        return true;
    }

    /// <summary>Appends every registered object that is a <typeparamref name="T"/>, in registration order; the list is not cleared.</summary>
    public static void GetAllManagers<T>(List<T> cacheList)
    {
        ArgumentNullException.ThrowIfNull(cacheList);
        foreach (var m in managers)
        {
            if (m is T t)
            {
                cacheList.Add(t);
            }
        }
    }

    private static void Clear()
    {
        managerLinkers.Clear();
        managers.Clear();
    }
}

/// <summary>A service that needs an explicit start.</summary>
public interface IManager
{
    /// <summary>Starts the service.</summary>
    void Initialize();
}
