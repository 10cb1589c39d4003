using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// Shows a mechanism door's "Open" parameter: swings the leaf about its hinge (the leaf object's own vertical
/// axis) to <see cref="open_angle"/> and back. The leaf blocks the doorway only while shut.
/// </summary>
public class DoorSwing : Behaviour
{
    /// <summary>The animator whose "Open" parameter is shown; taken from the object when not authored.</summary>
    public Animator? animator;

    /// <summary>The swinging part, placed at the hinge.</summary>
    public Transform? leaf;

    /// <summary>The collider that closes the doorway while the leaf is shut (part of the door's body).</summary>
    public Collider? blocker;

    public float open_angle = 100f;

    public float swing_time = 0.9f;

    public Ease ease = Ease.InOutCubic;

    [NonSerialized]
    private Quaternion closed_rotation = Quaternion.Identity;

    [NonSerialized]
    private float progress;

    /// <summary>0 shut, 1 fully open.</summary>
    public float Progress => progress;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (leaf.Alive())
        {
            closed_rotation = leaf.LocalRotation;
        }
    }

    protected override void Update()
    {
        base.Update();
        var open = animator && animator!.GetBool(Mechanism.OPEN_PARAMETER);
        var step = swing_time > 0f && float.IsFinite(swing_time) ? Time.DeltaTime / swing_time : 1f;
        progress = Math.Clamp(progress + (open ? step : -step), 0f, 1f);
        if (leaf.Alive())
        {
            var angle = open_angle * Easing.Evaluate(ease, progress) * MathF.PI / 180f;
            leaf.LocalRotation = closed_rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.IsFinite(angle) ? angle : 0f);
        }

        var shut = progress <= 0.02f;
        if (blocker && blocker!.Enabled != shut)
        {
            blocker.Enabled = shut;
        }
    }
}
