using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// A short shake of the camera it sits on, fading out; added to the main camera when something shakes it.
/// It offsets the camera's local position after everything else has placed it, and puts it back afterwards.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Seconds a shake lasts.</summary>
    public float duration = 0.45f;

    [NonSerialized]
    private float strength;

    [NonSerialized]
    private float left;

    [NonSerialized]
    private Vector3 applied;

    [NonSerialized]
    private Vector3 placed;

    [NonSerialized]
    private Vector3 rest;

    [NonSerialized]
    private float phase;

    /// <summary>Whether the camera is shaking now.</summary>
    public bool IsShaking => left > 0f;

    /// <summary>The offset applied this frame.</summary>
    public Vector3 Offset => applied;

    /// <summary>Shakes the main camera when it is within <paramref name="reach"/> of <paramref name="at"/>, the more the closer.</summary>
    public static void Shake(Vector3 at, float strength, float reach)
    {
        var camera = Camera.Main;
        if (camera is null || !float.IsFinite(strength) || !float.IsFinite(reach) || reach <= 0f || strength <= 0f)
        {
            return;
        }

        var distance = Vector3.Distance(camera.Transform.Position, at);
        if (!float.IsFinite(distance) || distance >= reach)
        {
            return;
        }

        var shake = camera.GetComponent<CameraShake>() ?? camera.GameObject.AddComponent<CameraShake>();
        shake.Add(strength * (1f - distance / reach));
    }

    /// <summary>Adds a shake of <paramref name="amount"/> units (the stronger of the running one and this one).</summary>
    public void Add(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f)
        {
            return;
        }

        var current = left > 0f && duration > 0f ? strength * left / duration : 0f;
        strength = Math.Max(current, amount);
        left = duration;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var t = Transform;

        // Someone else placing the camera since the last shake wins; otherwise it rests where it was.
        if (applied == Vector3.Zero || t.LocalPosition != placed)
        {
            rest = t.LocalPosition;
        }

        if (left <= 0f)
        {
            if (applied != Vector3.Zero)
            {
                t.LocalPosition = rest;
                applied = Vector3.Zero;
                placed = rest;
            }

            return;
        }

        left = Math.Max(0f, left - Time.DeltaTime);
        var k = duration > 0f ? left / duration : 0f;
        phase += Time.DeltaTime * 38f;
        var amplitude = strength * k * k;
        applied = new Vector3(MathF.Sin(phase * 1.3f), MathF.Sin(phase * 1.7f + 1.1f), MathF.Sin(phase * 0.9f + 2.3f) * 0.5f) * amplitude;
        placed = rest + applied;
        t.LocalPosition = placed;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (applied != Vector3.Zero && Transform.LocalPosition == placed)
        {
            Transform.LocalPosition = rest;
        }

        applied = Vector3.Zero;
        left = 0f;
    }
}
