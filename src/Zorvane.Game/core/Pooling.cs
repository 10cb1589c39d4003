using System.Collections;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>
/// Recycles short-lived local objects: per template name, a queue of switched-off copies handed out
/// again. Lives on the scene object "PoolingSystem", which does not survive scene loads; the next use
/// after a scene change makes a new, empty pool.
/// </summary>
public class Pooling : Behaviour
{
    private static Pooling? _instance;

    // Switched-off copies per template name, oldest first; the set guards against a copy queued twice.
    private readonly Dictionary<string, Queue<GameObject>> queues = new();
    private readonly HashSet<GameObject> queued = new();

    static Pooling()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    private static Pooling Pool
    {
        get
        {
            if (!_instance)
            {
                _instance = new GameObject("PoolingSystem").AddComponent<Pooling>();
            }

            return _instance!;
        }
    }

    /// <summary>A copy of the template, reused when one is queued.</summary>
    public static GameObject InstantiateObject(GameObject _object) => Pool.Take(_object, null, null);

    /// <summary>A copy of the template placed at the position and rotation, reused when one is queued.</summary>
    public static GameObject InstantiateObject(GameObject _object, Vector3 _position, Quaternion _rotation)
        => Pool.Take(_object, _position, _rotation);

    /// <summary>The copy's component <typeparamref name="T"/>.</summary>
    public static T? InstantiateObject<T>(GameObject _object) where T : class
        => InstantiateObject(_object).GetComponent<T>();

    /// <summary>The placed copy's component <typeparamref name="T"/>.</summary>
    public static T? InstantiateObject<T>(GameObject _object, Vector3 _position, Quaternion _rotation) where T : class
        => InstantiateObject(_object, _position, _rotation).GetComponent<T>();

    /// <summary>Returns a copy to the pool now: it is switched off and queued under its name.</summary>
    public static void DestroyObject(GameObject _object) => Pool.Return(_object);

    /// <summary>Returns a copy to the pool after <paramref name="timer"/> seconds; nothing happens if it is gone by then.</summary>
    public static void DestroyObject(GameObject _object, float timer) => Pool.destroyObjectWithTimer(_object, timer);

    private GameObject Take(GameObject template, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var key = template.Name;
        if (!queues.TryGetValue(key, out var queue))
        {
            queue = new Queue<GameObject>();
            queues[key] = queue;
        }

        while (queue.Count > 0)
        {
            var copy = queue.Dequeue();
            queued.Remove(copy);
            if (!copy)
            {
                // Destroyed while queued (with its parent, a scene change): skip it.
                continue;
            }

            if (position.HasValue)
            {
                copy.Transform.LocalPosition = position.Value;
                copy.Transform.LocalRotation = rotation!.Value;
            }

            copy.SetActive(true);
            return copy;
        }

        var made = position.HasValue
            ? Instantiate(template, position.Value, rotation!.Value)
            : Instantiate(template);

        // The copy takes its template's name exactly (without "(Clone)"), so its name is its pool key.
        made.Name = key;
        return made;
    }

    private void Return(GameObject copy)
    {
        if (!copy || queued.Contains(copy))
        {
            return;
        }

        var key = copy.Name;
        if (!queues.TryGetValue(key, out var queue))
        {
            queue = new Queue<GameObject>();
            queues[key] = queue;
        }

        queue.Enqueue(copy);
        queued.Add(copy);
        copy.SetActive(false);
    }

    private void destroyObjectWithTimer(GameObject _object, float timer)
        => StartCoroutine(WaitForSecond(timer, () =>
        {
            if (_object)
            {
                Return(_object);
            }
        }));

    private IEnumerator WaitForSecond(float timer, Action action)
    {
        yield return WaitForSecondCache.GetWFSCache(timer);
        action();
    }
}
