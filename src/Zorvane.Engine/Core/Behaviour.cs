using System.Collections;
using System.Runtime.CompilerServices;

namespace Zorvane.Engine;

/// <summary>
/// A component with an enabled switch and the lifecycle call-backs. Override the ones you need;
/// the engine calls only the ones a type overrides.
/// </summary>
/// <remarks>
/// Order: <see cref="Awake"/> when the component is added to an active object (or at the object's
/// first activation), <see cref="OnEnable"/> right after, <see cref="Start"/> before its first
/// update, then per physics step <see cref="FixedUpdate"/>, per frame <see cref="Update"/>, timed
/// routines, <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it or its object is switched
/// off, <see cref="OnDestroy"/> when destroyed. An exception in one call-back is logged and does not
/// stop the others. Timed routines and delayed calls stop when the component is disabled, its
/// object is switched off or it is destroyed.
/// </remarks>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    private ComponentTypeInfo? _typeInfo;
    internal bool Awoken;
    internal bool IsOn;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateIndex = -1;
    internal int FixedUpdateIndex = -1;
    internal int LateUpdateIndex = -1;
    internal List<Routine>? Routines;

    /// <summary>Whether the component runs; switching it cascades OnEnable/OnDisable when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            if (!Awoken || !GameObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                EngineWorld.TurnOn(this);
            }
            else
            {
                EngineWorld.TurnOff(this);
            }
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal ComponentTypeInfo TypeInfo => _typeInfo ??= ComponentTypeInfo.Get(GetType());

    internal bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Called once, when the component first finds its object active.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the component's first frame update, if it is enabled then.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called once per physics step (every <see cref="Time.FixedDeltaTime"/> seconds of game time).</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called once per frame after every update and the timed routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called each time the component stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component or its object is destroyed (only if it had woken).</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on active components when the application goes to the background (true) or returns (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called on active components when the application is about to quit.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallFixedUpdate() => FixedUpdate();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallUpdate() => Update();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Starts a timed routine: runs it at once up to its first yield, then resumes it as its waits
    /// end. Refused (a finished handle is returned and a warning logged) when the component is not
    /// active and enabled.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => RoutineScheduler.Start(this, routine, null);

    /// <summary>Starts the routine returned by this component's parameterless method <paramref name="methodName"/>.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var method = MethodCache.Get(GetType(), methodName);
        if (method?.Routine is null)
        {
            Debug.LogWarning($"StartCoroutine: {GetType().Name} has no parameterless routine method '{methodName}'.");
            return Coroutine.Finished;
        }

        IEnumerator routine;
        try
        {
            routine = method.Routine(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Coroutine.Finished;
        }

        return RoutineScheduler.Start(this, routine, methodName);
    }

    /// <summary>Stops one routine of this component.</summary>
    public void StopCoroutine(Coroutine? routine) => RoutineScheduler.Stop(this, routine);

    /// <summary>Stops the routines of this component that were started by the name <paramref name="methodName"/>.</summary>
    public void StopCoroutine(string methodName) => RoutineScheduler.StopByName(this, methodName);

    /// <summary>Stops every routine and delayed call of this component.</summary>
    public void StopAllCoroutines() => RoutineScheduler.StopAll(this, includeInvokes: false);

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => RoutineScheduler.Invoke(this, methodName, seconds, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="seconds"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatRate)
        => RoutineScheduler.Invoke(this, methodName, seconds, repeatRate > 0f ? repeatRate : -1f);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => RoutineScheduler.CancelInvoke(this, null);

    /// <summary>Cancels the pending delayed calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => RoutineScheduler.CancelInvoke(this, methodName);

    /// <summary>Whether any delayed call of this component is pending.</summary>
    public bool IsInvoking() => RoutineScheduler.IsInvoking(this, null);

    /// <summary>Whether a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => RoutineScheduler.IsInvoking(this, methodName);
}
