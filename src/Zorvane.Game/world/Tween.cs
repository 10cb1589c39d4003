using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>Easing curves: how a tween's progress from 0 to 1 is shaped over its time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
    OutBounce,
}

/// <summary>Evaluates the easing curves.</summary>
public static class Easing
{
    /// <summary>The eased progress for a linear progress <paramref name="t"/> (clamped to 0..1); 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!float.IsFinite(t))
        {
            return 1f;
        }

        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f;
                const float c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            }

            case Ease.OutBounce:
                return OutBounce(t);
            default:
                return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }

        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// Moves its object's local position to a target over a time with an easing curve, one move at a time; a new
/// move replaces the running one and starts from where the object is.
/// </summary>
public sealed class Tween : Behaviour
{
    [NonSerialized]
    private Vector3 from;

    [NonSerialized]
    private Vector3 to;

    [NonSerialized]
    private float duration;

    [NonSerialized]
    private float elapsed;

    [NonSerialized]
    private Ease ease;

    [NonSerialized]
    private Action? completed;

    [NonSerialized]
    private bool running;

    /// <summary>Whether a move is under way.</summary>
    public bool IsRunning => running;

    /// <summary>Where the running (or last) move ends.</summary>
    public Vector3 Target => to;

    /// <summary>
    /// Moves <paramref name="target"/>'s local position to <paramref name="localPosition"/> over
    /// <paramref name="seconds"/> (0 or less: at once); <paramref name="done"/> runs when it arrives.
    /// </summary>
    public static Tween MoveLocal(Transform target, Vector3 localPosition, float seconds, Ease ease, Action? done = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.GetComponent<Tween>() ?? target.GameObject.AddComponent<Tween>();
        tween.Begin(localPosition, seconds, ease, done);
        return tween;
    }

    /// <summary>Stops the running move where the object is; its completion does not run.</summary>
    public void Kill()
    {
        running = false;
        completed = null;
    }

    protected override void Update()
    {
        base.Update();
        Advance(Time.DeltaTime);
    }

    /// <summary>Advances the move by <paramref name="dt"/> seconds (the frame loop calls this).</summary>
    public void Advance(float dt)
    {
        if (!running || !float.IsFinite(dt) || dt < 0f)
        {
            return;
        }

        elapsed += dt;
        var progress = duration > 0f ? elapsed / duration : 1f;
        Transform.LocalPosition = Vector3.Lerp(from, to, Easing.Evaluate(ease, progress));
        if (progress >= 1f)
        {
            Transform.LocalPosition = to;
            running = false;
            var done = completed;
            completed = null;
            done?.Invoke();
        }
    }

    private void Begin(Vector3 localPosition, float seconds, Ease curve, Action? done)
    {
        if (!IsFinite(localPosition))
        {
            return;
        }

        from = Transform.LocalPosition;
        to = localPosition;
        duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        elapsed = 0f;
        ease = curve;
        completed = done;
        running = true;
        if (duration <= 0f)
        {
            Advance(0f);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
