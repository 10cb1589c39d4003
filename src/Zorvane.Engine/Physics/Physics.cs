using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>The scene's physics settings and queries.</summary>
public static class Physics
{
    /// <summary>Layer 2: skipped by queries that use the default mask.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "ignore ray cast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    private static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    private static Vector3 s_gravity = DefaultGravity;

    /// <summary>Gravity acceleration of the scene (set per map; zero lets everything float).</summary>
    public static Vector3 Gravity
    {
        get => s_gravity;
        set
        {
            if (!value.IsFiniteVector()) return;
            s_gravity = value;
            var world = PhysicsScene.Current.World;
            world.Gravity = value;
            foreach (var b in world.Bodies) b.WakeUp();
        }
    }

    /// <summary>Whether queries see trigger colliders when they do not say.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Substeps per physics step (1..16): more settle stacks and heavy mass ratios better, at a cost.</summary>
    public static int SubstepCount
    {
        get => PhysicsScene.Current.World.SubstepCount;
        set => PhysicsScene.Current.World.SubstepCount = value;
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public static (int Solver, int Relaxation) SolverIterations
    {
        get => PhysicsScene.Current.World.SolverIterations;
        set => PhysicsScene.Current.World.SolverIterations = value;
    }

    /// <summary>When a step may use worker threads; <see cref="PhysicsThreading.SingleThreaded"/> repeats results exactly.</summary>
    public static PhysicsThreading Threading
    {
        get => PhysicsScene.Current.World.Threading;
        set => PhysicsScene.Current.World.Threading = value;
    }

    /// <summary>Awake bodies from which an automatic step uses worker threads.</summary>
    public static int ParallelBodyThreshold
    {
        get => PhysicsScene.Current.World.ParallelBodyThreshold;
        set => PhysicsScene.Current.World.ParallelBodyThreshold = Math.Max(1, value);
    }

    /// <summary>The physics layer underneath (bodies, raw queries, the Jitter2 world).</summary>
    public static PhysicsWorld World => PhysicsScene.Current.World;

    /// <summary>Runs one physics step now (the host does this every fixed step).</summary>
    public static void Simulate(float deltaTime) => PhysicsScene.Current.FixedStep(deltaTime);

    /// <summary>Builds colliders and bodies switched on since the last step, so queries see them.</summary>
    public static void SyncTransforms() => PhysicsScene.FlushIfPending();

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along a ray (colliders the ray starts inside are passed over).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var scene = PhysicsScene.Current;
        return scene.Raycast(origin, direction, maxDistance, scene.MakeFilter(layerMask, queryTriggerInteraction), null, out hitInfo);
    }

    /// <summary>The nearest collider along a ray that <paramref name="filter"/> accepts.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, Func<Collider, bool> filter,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var scene = PhysicsScene.Current;
        return scene.Raycast(origin, direction, maxDistance, scene.MakeFilter(layerMask, queryTriggerInteraction), filter, out hitInfo);
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along a ray, nearest first (a new array per call).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var scene = PhysicsScene.Current;
        var list = new List<RaycastHit>();
        scene.RaycastAll(origin, direction, maxDistance, scene.MakeFilter(layerMask, queryTriggerInteraction), default, list);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array, nearest first.</summary>
    /// <returns>How many hits were written (at most the array's length).</returns>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var scene = PhysicsScene.Current;
        return scene.RaycastAll(origin, direction, maxDistance, scene.MakeFilter(layerMask, queryTriggerInteraction), results, null);
    }

    // ---- overlaps ----

    /// <summary>Colliders whose shape touches the sphere, each once, in a stable order (a new array per call).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var scene = PhysicsScene.Current;
        var list = new List<Collider>();
        scene.OverlapSphere(position, radius, scene.MakeFilter(layerMask, queryTriggerInteraction), default, list);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere"/> into a caller's array.</summary>
    /// <returns>How many colliders were written (at most the array's length).</returns>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var scene = PhysicsScene.Current;
        return scene.OverlapSphere(position, radius, scene.MakeFilter(layerMask, queryTriggerInteraction), results, null);
    }

    // ---- collision rules ----

    /// <summary>Stop (or restart) collisions between two layers; contacts between them end now.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) return;
        PhysicsScene.Current.World.SetLayersCollide(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && !PhysicsScene.Current.World.Filter.LayersCollide(layer1, layer2);

    /// <summary>Stop (or restart) collisions between two colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        PhysicsScene.Current.SetIgnored(collider1, collider2, ignore);
    }

    internal static void ResetSettings()
    {
        s_gravity = DefaultGravity;
        QueriesHitTriggers = true;
    }
}
