/*
 * Tests how streamed player flags become animator state and limb poses. AnimatedBody prepares a
 * visible body that does not move; a test then sets flags on its AnimSync, calls UpdateAnimator to
 * hand them to the Animator, and runs frames before reading parameters or bone rotations. Both
 * steps are needed: flags count only after UpdateAnimator, and poses change only as time runs.
 * Head and arm tests steer the pose through a look target or the camera instead.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.player;

public sealed class AnimationTests : PlayerWorld
{
    /// <summary>
    /// The test framework creates a new instance for each test, so each one gets its own map.
    /// </summary>
    public AnimationTests() => BuildMap();

    [Fact]
    public void The_streamed_flags_set_the_six_animator_parameters_and_the_state()
    {
        var (sync, animator, _) = AnimatedBody();
        sync.move = true;
        sync.weapon_state = 3;
        sync.fire = true;
        sync.grounded = true;
        sync.UpdateAnimator();
        Run(0.1);
        Assert.True(animator.GetBool("Move"));
        Assert.Equal(3, animator.GetInteger("WeaponState"));
        Assert.True(animator.GetBool("Fire"));
        Assert.False(animator.GetBool("Reload"));
        Assert.True(animator.GetBool("Grounded"));
        // Move and fire are both set, so this also shows that firing wins over walking.
        Assert.Equal("Fire", animator.CurrentStateName);

        sync.fire = false;
        sync.grounded = false;
        sync.UpdateAnimator();
        Run(0.1);
        // Move is still set, but being off the ground decides the state.
        Assert.Equal("Air", animator.CurrentStateName);

        sync.death = true;
        sync.UpdateAnimator();
        Run(0.1);
        // The body is still moving and off the ground here, so death outranks both.
        Assert.Equal("Death", animator.CurrentStateName);
    }

    [Fact]
    public void Walking_swings_the_legs_in_turn_and_standing_still_keeps_them_together()
    {
        var (sync, _, rig) = AnimatedBody();
        sync.grounded = true;
        sync.UpdateAnimator();
        Run(1);
        Assert.True(LegSpread(rig) < 1f);

        sync.move = true;
        sync.UpdateAnimator();
        var widest = 0f;
        var leftAhead = false;
        var rightAhead = false;
        // Samples each frame, because the legs pass each other during a stride and a single
        // reading could catch them together.
        for (var i = 0; i < 90; i++)
        {
            Host.Step(Frame);
            widest = Math.Max(widest, LegSpread(rig));
            var left = rig.left_hip!.LocalRotation;
            // A small negative angle reads as one just under 360, such as -20 as 340, so above 300
            // means the leg has swung to that side. Both legs must get there, which one stiff leg
            // would not pass.
            leftAhead |= Rotations.ToEuler(left).X is > 300f;
            rightAhead |= Rotations.ToEuler(rig.right_hip!.LocalRotation).X is > 300f;
        }

        Assert.True(widest > 40f, $"legs at most {widest} degrees apart");
        Assert.True(leftAhead && rightAhead);
    }

    [Fact]
    public void In_the_air_the_knees_bend_and_reloading_lowers_the_weapon_and_firing_kicks_it()
    {
        var (sync, _, rig) = AnimatedBody();
        var limbs = rig.GetComponent<LimbAnimator>()!;
        // The resting knee rotation is taken before leaving the ground, as the base for measuring
        // the bend.
        var restElbow = rig.left_knee!.LocalRotation;
        sync.grounded = false;
        sync.UpdateAnimator();
        Run(0.5);
        Assert.Equal(1f, limbs.AirAmount, 3);
        Assert.True(Rotations.Angle(restElbow, rig.left_knee.LocalRotation) > 45f);

        sync.grounded = true;
        sync.reload = true;
        sync.UpdateAnimator();
        Run(0.5);
        Assert.Equal(1f, limbs.ReloadAmount, 3);
        Assert.True(rig.weapon_hand!.Forward.Y < -0.3f, "the weapon points down while reloading");

        sync.reload = false;
        sync.fire = true;
        sync.UpdateAnimator();
        var kicked = 0f;
        // The kick rises and falls with the shots, so the highest value over 30 frames is kept.
        for (var i = 0; i < 30; i++)
        {
            Host.Step(Frame);
            kicked = Math.Max(kicked, limbs.FireKick);
        }

        Assert.True(kicked > 0.5f);
        // The lower bound shows that the lowered reload pose has worn off, the upper one that the
        // kick stays small.
        Assert.True(rig.weapon_hand.Forward.Y is > -0.2f and < 0.5f, $"the weapon points ahead (kicking up) while firing, not {rig.weapon_hand.Forward}");
    }

    [Fact]
    public void A_switched_off_animator_leaves_the_body_as_it_is()
    {
        var (sync, animator, rig) = AnimatedBody();
        Run(0.2);
        animator.Enabled = false;
        // Read after switching off, so a second of walking flags must leave the hip exactly here.
        var before = rig.left_hip!.LocalRotation;
        sync.move = true;
        sync.UpdateAnimator();
        Run(1);
        Assert.Equal(before, rig.left_hip.LocalRotation);
    }

    [Fact]
    public void The_arms_follow_the_camera_pitch()
    {
        var (_, _, rig) = AnimatedBody();
        var player = rig.GetComponentInParent<PlayerManager>()!;
        // Positive pitch looks down. At 40 degrees the forward vector's Y is about -0.64, so the
        // limit of -0.5 leaves some room for blending.
        player.camera!.LocalRotation = Rotations.Euler(40f, 0f, 0f);
        Run(0.3);
        Assert.True(rig.weapon_hand!.Forward.Y < -0.5f);
        player.camera.LocalRotation = Rotations.Euler(-40f, 0f, 0f);
        Run(0.3);
        Assert.True(rig.weapon_hand.Forward.Y > 0.5f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    public void The_head_turns_towards_the_look_target_by_the_look_weight(float weight, float share)
    {
        var (_, _, rig) = AnimatedBody(look => look.Weight = weight);
        var neck = rig.neck!;
        var target = neck.Position + new Vector3(3f, 0f, 3f);
        rig.GetComponentInParent<HeadTarget>()!.Target = target;
        Run(0.2);
        // The full turn is 45 degrees to the right.
        var turned = Rotations.Angle(neck.Parent!.Rotation, neck.Rotation);
        // A weight of 0.3 should give 13.5 degrees, within 1.5.
        Assert.Equal(45f * share, turned, 1.5f);
    }

    /// <summary>
    /// Passes a fixed look target and weight to the limbs each time the animator asks for them. The
    /// target is set only after the body exists, since it is computed from the neck's position.
    /// </summary>
    private sealed class HeadTarget : Behaviour, IAnimatorIK
    {
        public float Weight;
        public Vector3 Target;

        public void OnAnimatorIK(LimbAnimator limbs)
        {
            limbs.SetLookAtWeight(Weight);
            limbs.SetLookAtPosition(Target);
        }
    }

    // The own character's body shown and animated as on another client (without its movement).
    private (AnimSync Sync, Animator Animator, BodyRig Rig) AnimatedBody(Action<HeadTarget>? look = null)
    {
        var player = Spawn(Vector3.Zero);
        if (look is not null)
        {
            look(player.GameObject.AddComponent<HeadTarget>());
        }

        // With the controller off and the body kinematic, neither input nor physics moves it, so
        // the pose changes come from animation.
        Controller(player).Enabled = false;
        Body(player).IsKinematic = true;
        // The own character's graphic starts hidden, so it is switched on before its animation can
        // be read.
        player.characterGraphic!.SetActive(true);
        var animator = player.GetComponent<Animator>()!;
        animator.Enabled = true;
        Run(0.05);
        return (player.anim_sync!, animator, player.characterGraphic.GetComponent<BodyRig>()!);
    }

    /// <summary>
    /// The angle has no sign: it is near 0 with the legs together and the same whichever leg leads.
    /// </summary>
    private static float LegSpread(BodyRig rig) => Rotations.Angle(rig.left_hip!.LocalRotation, rig.right_hip!.LocalRotation);
}
