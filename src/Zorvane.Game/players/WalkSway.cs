/*
 * Each fixed step samples two sines of one phase, picks a target from them and eases the object
 * part of the way there. Speed and amplitude are chosen after the target, so a change of gait
 * shows from the next step on.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// Bobs the held first-person tool in a figure of eight while the character walks, slower and smaller at
/// rest. The object's rest position is its local position at creation.
/// </summary>
public class WalkSway : Behaviour
{
    public PlayerControllerRigidbody? player_controller;
    /// <summary>
    /// Radians added to the phase per fixed step, not per second: 0.21 completes a cycle in about
    /// 30 steps.
    /// </summary>
    public float walkBobbingSpeed = 0.21f;
    public float runBobbingSpeed = 0.35f;
    public float idleBobbingSpeed = 0.1f;
    public float bobbingAmount = 0.1f;
    public float smooth = 1f;
    public Vector3 midpoint;
    public float timer;
    public float bobbingSpeed;
    public float BobbingAmount;
    public bool grounded = true;
    public bool walking;
    public bool running;
    public bool idle;

    protected override void Awake()
    {
        base.Awake();
        midpoint = Transform.LocalPosition;
        player_controller ??= GetComponentInParent<PlayerControllerRigidbody>(true);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        // Height swings twice per sideways swing: at timer π/4, a is 1 and b about 0.71; at 3π/4,
        // a is -1 and b the same.
        var a = MathF.Sin(2f * timer);
        var b = MathF.Sin(timer);
        timer += bobbingSpeed;
        // Both sines repeat after 2π, so the wrap causes no jump.
        if (timer > MathF.PI * 2f)
        {
            timer -= MathF.PI * 2f;
        }

        var controller = player_controller;
        Vector3 target;
        if (a == 0f)
        {
            target = midpoint;
        }
        else if (controller && controller!.grounded)
        {
            target = new Vector3(midpoint.X + b * BobbingAmount, midpoint.Y + a * BobbingAmount, 0f);
        }
        else
        {
            target = Vector3.Zero;
        }

        var moving = controller && controller!.move;
        if (moving)
        {
            bobbingSpeed = walkBobbingSpeed;
            BobbingAmount = bobbingAmount;
        }

        if (running)
        {
            bobbingSpeed = runBobbingSpeed;
            BobbingAmount = bobbingAmount;
        }

        // Runs last so that standing still overrides a set running flag.
        if (!moving)
        {
            bobbingSpeed = idleBobbingSpeed;
            BobbingAmount = bobbingAmount * 0.3f;
        }

        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, Math.Clamp(Time.DeltaTime * smooth, 0f, 1f));
    }
}
