using System.Reflection;

namespace Zorvane.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: holds parameter values, plays the current state's
/// clip, follows transitions and calls the clip's events on the object's behaviours. Procedural
/// limb motion reads <see cref="CurrentStateName"/>, <see cref="NormalizedTime"/> and the parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    // The receiving method of an event name on a type, and its one parameter's type (null: none).
    private static readonly Dictionary<(Type, string), (MethodInfo? Method, Type? Parameter)> MethodCache = new();

    [NonSerialized]
    private Dictionary<string, float>? _values;
    [NonSerialized]
    private Dictionary<string, AnimatorParameterType>? _types;
    [NonSerialized]
    private HashSet<string>? _warned;
    [NonSerialized]
    private List<Behaviour>? _receivers;
    [NonSerialized]
    private bool _dispatching;
    [NonSerialized]
    private AnimatorState? _state;
    [NonSerialized]
    private float _stateTime;
    private AnimatorController? _controller;
    private float _speed = 1f;

    /// <summary>The controller; setting it resets parameters and enters the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = null;
            _state = null;
            EnsureReady();
        }
    }

    /// <summary>Playback speed of every state (1 normal, 0 frozen).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public string CurrentStateName
    {
        get
        {
            EnsureReady();
            return _state?.Name ?? string.Empty;
        }
    }

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => _stateTime;

    /// <summary>Progress through the current clip: 0 at its start, 1 at its end, beyond 1 after loops.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = _state?.Clip;
            return clip is null ? 0f : _stateTime / clip.Length;
        }
    }

    public bool IsInState(string name) => string.Equals(CurrentStateName, name, StringComparison.Ordinal);

    public bool HasParameter(string name)
    {
        EnsureReady();
        return name is not null && _values!.ContainsKey(name);
    }

    public float GetFloat(string name) => Get(name);

    public int GetInteger(string name) => (int)MathF.Round(Get(name));

    public bool GetBool(string name) => Get(name) != 0f;

    public void SetFloat(string name, float value) => Set(name, float.IsFinite(value) ? value : 0f);

    public void SetInteger(string name, int value) => Set(name, value);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Jumps to a state at a fraction of its clip; an unknown state is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureReady();
        if (_controller is null || !_controller.TryGetState(stateName, out var state))
        {
            WarnOnce("state:" + stateName, $"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }
        Enter(state, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>Moves to a state (blend time is not simulated: the switch is immediate).</summary>
    public void CrossFade(string stateName, float duration) => Play(stateName);

    protected override void Awake() => EnsureReady();

    protected override void Update() => Advance(Zorvane.Engine.Time.DeltaTime);

    /// <summary>Advances playback by <paramref name="dt"/> seconds: transitions, time, events (the frame loop calls this).</summary>
    public void Advance(float dt)
    {
        EnsureReady();
        if (_controller is null || _state is null || !float.IsFinite(dt) || dt < 0f)
            return;
        TryTransition();
        var step = dt * _speed * _state.Speed;
        if (step <= 0f)
            return;
        var before = _stateTime;
        _stateTime += step;
        FireEvents(_state, before, _stateTime);
    }

    private void EnsureReady()
    {
        if (_values is not null)
            return;
        _values = new Dictionary<string, float>(StringComparer.Ordinal);
        _types = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        if (_controller is null)
            return;
        foreach (var p in _controller.Parameters)
        {
            _values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
            _types[p.Name] = p.Type;
        }
        if (_controller.DefaultState is { } d && _controller.TryGetState(d, out var s))
            Enter(s, 0f);
    }

    private float Get(string name)
    {
        EnsureReady();
        if (name is not null && _values!.TryGetValue(name, out var v))
            return v;
        WarnOnce("param:" + name, $"Animator on '{Name}' has no parameter '{name}'.");
        return 0f;
    }

    private void Set(string name, float value)
    {
        EnsureReady();
        if (name is null || !_values!.ContainsKey(name))
        {
            WarnOnce("param:" + name, $"Animator on '{Name}' has no parameter '{name}'.");
            return;
        }
        if (_types![name] == AnimatorParameterType.Int)
            value = MathF.Round(value);
        else if (_types[name] is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
            value = value != 0f ? 1f : 0f;
        _values[name] = value;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _stateTime = (state.Clip?.Length ?? 0f) * normalizedTime;
    }

    private void TryTransition()
    {
        // One transition per frame at most, in the order they were added; any-state ones too.
        // Indexed loops: this runs every frame for every animator, and interface enumerators allocate.
        var transitions = _controller!.Transitions;
        for (var ti = 0; ti < transitions.Count; ti++)
        {
            var t = transitions[ti];
            if (t.From is not null && !string.Equals(t.From, _state!.Name, StringComparison.Ordinal))
                continue;
            if (t.From is null && !t.CanTransitionToSelf && string.Equals(t.To, _state!.Name, StringComparison.Ordinal))
                continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit)
                continue;
            if (!ConditionsHold(t))
                continue;
            if (!_controller.TryGetState(t.To, out var target))
                continue;
            for (var ci = 0; ci < t.Conditions.Count; ci++)
            {
                var c = t.Conditions[ci];
                if (_types!.TryGetValue(c.Parameter, out var type) && type == AnimatorParameterType.Trigger)
                    _values![c.Parameter] = 0f;
            }
            Enter(target, 0f);
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        for (var ci = 0; ci < t.Conditions.Count; ci++)
        {
            var c = t.Conditions[ci];
            if (!_values!.TryGetValue(c.Parameter, out var v))
                return false;
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }
        // A transition with no conditions needs an exit time, or it would fire every frame.
        return t.Conditions.Count > 0 || t.ExitTime is not null;
    }

    // An event at time t fires when playback passes it: from < t <= to, or from <= t when a pass
    // starts at the clip's beginning (entering the state, or a loop coming round).
    private void FireEvents(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0)
            return;
        var len = clip.Length;
        if (!clip.Loop)
        {
            if (from < len)
                FireRange(clip, from, Math.Min(to, len));
            return;
        }
        var start = from - MathF.Floor(from / len) * len;
        var remaining = to - from;
        var passes = 0;
        while (remaining > 0f && passes++ < 64)
        {
            var end = Math.Min(len, start + remaining);
            FireRange(clip, start, end);
            if (state != _state || !IsActiveAndEnabled)
                return; // an event moved the animator on
            remaining -= end - start;
            start = 0f;
        }
    }

    private void FireRange(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var t = events[i].Time;
            if ((t > from || (from == 0f && t == 0f)) && t <= to)
                Dispatch(events[i]);
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        var received = false;
        // A reused list: events fire many times a second (every shot ends with one). A receiver that makes this
        // animator dispatch again meanwhile gets a list of its own.
        var receivers = _dispatching ? new List<Behaviour>() : (_receivers ??= new List<Behaviour>());
        receivers.Clear();
        GameObject.GetComponents(receivers);
        var outer = _dispatching;
        _dispatching = true;
        try
        {
            received = DispatchTo(receivers, e);
        }
        finally
        {
            _dispatching = outer;
        }

        if (!received)
            WarnOnce("event:" + e.FunctionName, $"Animation event '{e.FunctionName}' on '{Name}' has no receiver.");
    }

    private bool DispatchTo(List<Behaviour> receivers, AnimationEvent e)
    {
        var received = false;
        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.IsActiveAndEnabled || b == this)
                continue;
            var (m, parameter) = FindMethod(b.GetType(), e.FunctionName);
            if (m is null)
                continue;
            received = true;
            object?[]? args = parameter is null ? null : [ArgumentFor(parameter, e)];
            try
            {
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        return received;
    }

    private static object? ArgumentFor(Type t, AnimationEvent e)
    {
        if (t == typeof(string))
            return e.StringParameter ?? string.Empty;
        if (t == typeof(float))
            return e.FloatParameter ?? 0f;
        if (t == typeof(int))
            return e.IntParameter ?? 0;
        if (t == typeof(AnimationEvent))
            return e;
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    private static (MethodInfo? Method, Type? Parameter) FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached))
                return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                        continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                        || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))))
                    {
                        found = m;
                        break;
                    }
                }
            }
            var entry = (found, found?.GetParameters() is [var only] ? only.ParameterType : null);
            MethodCache[(type, name)] = entry;
            return entry;
        }
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key))
            Debug.LogWarning(message);
    }
}
