/*
 * Drives one headless character through the physics and checks jumping, air steering, walking,
 * flying, looking, slopes, steps and the drawn view. A test builds a map with BuildMap, places the
 * character with Spawn, which already runs one frame, then sets the virtual axes and advances Host
 * before it reads the velocity or the transform. Axis values hold until they are written again, so
 * a single push of the look or a stop needs an explicit zero. Run advances whole frames of 1/60 s,
 * while Host.Step(0.02) is used where the result of one physics step matters.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.player;

public sealed class MovementTests : PlayerWorld
{
    [Fact]
    public void On_a_zero_gravity_map_the_character_floats_steers_along_the_view_and_jumps_in_mid_air()
    {
        BuildMap(Vector3.Zero, floor: false);
        var player = Spawn(new Vector3(0f, 20f, 0f));
        var controller = Controller(player);
        Assert.True(controller.space);
        // With no floor below and no stick input, an unchanged height after a second shows that
        // nothing pulls the character down.
        Run(1);
        Assert.Equal(20f + PlayerRig.Height * 0.5f, player.Transform.Position.Y, 2);

        // Looking 45 degrees up and pushing forward moves up and forward.
        player.camera!.LocalRotation = Rotations.Euler(-45f, 0f, 0f);
        controller.mouseLook.Init(player.Transform, player.camera);
        Stick(0f, 1f);
        Run(3);
        Stick(0f, 0f);
        var v = Body(player).Velocity;
        Assert.True(v.Y > 3f && v.Z > 3f, $"velocity {v}");
        // The sine and cosine of 45 degrees are equal, so thrust along the view gives the same
        // speed upward and forward.
        Assert.Equal(v.Y, v.Z, 1);

        controller.Jump();
        Host.Step(0.02);
        // The speed is read along the character's own up axis, so the check does not depend on how
        // the body is turned in the world.
        Assert.Equal(controller.JumpVelocity, player.Transform.InverseTransformDirection(Body(player).Velocity).Y, 2);
    }

    [Theory]
    // height of the capsule centre above the floor when the jump is asked, and whether the jump happens
    [InlineData(0.95f, true)]
    [InlineData(1.08f, true)]
    [InlineData(1.15f, false)]
    [InlineData(3f, false)]
    public void A_jump_works_only_while_the_ground_probe_hits_within_1_1(float height, bool jumps)
    {
        BuildMap();
        var player = Spawn(Vector3.Zero);
        Run(0.5);
        var body = Body(player);
        // The body is lifted by hand after it has settled, and its velocity cleared, so an upward
        // speed above 4 can only come from the jump. The centre is what counts: 1.08 is inside the
        // probe's reach of 1.1, 1.15 is just outside.
        body.Position = new Vector3(0f, height, 0f);
        body.Velocity = Vector3.Zero;
        Controller(player).Jump();
        Host.Step(0.02);
        Assert.Equal(jumps, Controller(player).grounded);
        Assert.Equal(jumps, body.Velocity.Y > 4f);
    }

    [Fact]
    public void The_jump_button_jumps_at_the_next_physics_step()
    {
        BuildMap();
        var player = Spawn(Vector3.Zero);
        Run(0.5);
        VirtualInput.SetButtonDown(PlayerControllerRigidbody.JUMP);
        // The button is down for one frame of 1/60 s, shorter than a physics step of 0.02 s, so
        // the press has to be remembered until the next step. The three frames run afterwards last
        // 0.05 s and contain at least one.
        Host.Step(Frame);
        VirtualInput.SetButtonUp(PlayerControllerRigidbody.JUMP);
        Run(0.05);
        Assert.True(Body(player).Velocity.Y > 4f);
        Run(0.3);
        Assert.True(player.Transform.Position.Y > 1.5f);
        Run(2);
        Assert.Equal(PlayerRig.Height * 0.5f, player.Transform.Position.Y, 0.02);
    }

    [Fact]
    public void In_the_air_steering_changes_the_velocity_by_at_most_0_2_per_physics_step()
    {
        // Without a floor the character stays airborne for all 20 steps, so ground steering cannot
        // take over.
        BuildMap(floor: false);
        var player = Spawn(new Vector3(0f, 100f, 0f));
        var body = Body(player);
        Stick(0f, 1f);
        var last = Horizontal(body.Velocity);
        for (var i = 0; i < 20; i++)
        {
            Host.Step(0.02);
            var now = Horizontal(body.Velocity);
            // The extra 0.001 only absorbs float rounding.
            Assert.True((now - last).Length() <= 0.2f + 1e-3f, $"step {i}: {last} -> {now}");
            last = now;
        }

        // 20 steps of at most 0.2 add up to 4, so this speed is reached only if practically the
        // full allowance is used in each step.
        Assert.Equal(4f, last.Length(), 1);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.3f, 0f)]
    public void Any_stick_direction_walks_at_the_same_speed(float x, float y)
    {
        BuildMap();
        // The yaw makes the character's axes differ from the world's, so a stick applied in world
        // space would fail the direction check.
        var player = Spawn(Vector3.Zero, yaw: 30f);
        Stick(x, y);
        Run(2);
        var v = Horizontal(Body(player).Velocity);
        // Stick length must not matter: (1, 1) is about 1.41 long and (0.3, 0) only 0.3, yet both
        // have to give playerSpeed.
        Assert.Equal(Controller(player).playerSpeed, v.Length(), 0.02);
        var wish = Vector3.Normalize(Vector3.Transform(new Vector3(x, 0f, y), player.Transform.Rotation));
        // A dot product above 0.99 allows about 8 degrees between the motion and the wanted
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), wish) > 0.99f);
    }

    [Fact]
    public void Flying_passes_through_a_wall_without_gravity_and_stops_when_the_stick_is_released()
    {
        BuildMap();
        // The wall spans z from 3.75 to 4.25 and reaches 5 units up, so a walker can neither step
        // over it nor get past z = 4.
        Box("Wall", new Vector3(0f, 2f, 4f), new Vector3(10f, 6f, 0.5f));
        var player = Spawn(Vector3.Zero);
        var controller = Controller(player);

        Stick(0f, 1f);
        Run(2);
        Assert.True(player.Transform.Position.Z < 4f, "a walker stops at the wall");

        controller.Fly(true);
        Run(1.5);
        // Past z = 5 the character is clear of the wall, so it can later drop straight to the
        // floor when flying ends.
        Assert.True(player.Transform.Position.Z > 5f, $"at {player.Transform.Position}");
        Stick(0f, 0f);
        Host.Step(0.02);
        Host.Step(0.02);
        Assert.Equal(Vector3.Zero, Body(player).Velocity);
        // The height is compared over a further second because a zero velocity at one instant
        // would not show that gravity stays off.
        var y = player.Transform.Position.Y;
        Run(1);
        Assert.Equal(y, player.Transform.Position.Y, 3);

        controller.Fly(false);
        Run(1);
        Assert.Equal(PlayerRig.Height * 0.5f, player.Transform.Position.Y, 0.02);
    }

    [Fact]
    public void The_look_turns_by_the_sensitivity_and_stands_still_while_the_gravity_gun_rotates_an_object()
    {
        BuildMap();
        var player = Spawn(Vector3.Zero);
        var controller = Controller(player);
        var gun = player.GameObject.AddComponent<GraviGun>();
        controller.gravi_gun = gun;
        GlobalSettings.sensitivity = 2f;

        // The look is set for one frame and then zeroed, since it would otherwise go on turning.
        // An input of 5 times the sensitivity 2 gives 10 degrees of yaw.
        Look(5f, 0f);
        Host.Step(Frame);
        Look(0f, 0f);
        Assert.Equal(10f, player.Transform.EulerAngles.Y, 2);

        Look(0f, 10f);
        Host.Step(Frame);
        Look(0f, 0f);
        // Looking up is a negative pitch: 10 times 2 is 20 degrees up, which reads as 360 - 20 =
        // 340.
        Assert.Equal(340f, player.camera!.LocalEulerAngles.X, 2);

        gun.SetRotation(true);
        var body = player.Transform.Rotation;
        var camera = player.camera.LocalRotation;
        Look(20f, -15f);
        Run(0.5);
        Assert.Equal(body, player.Transform.Rotation);
        Assert.Equal(camera, player.camera.LocalRotation);

        gun.SetRotation(false);
        // The look axes still hold 20 and -15, so one frame after the release is enough to turn
        // the body.
        Host.Step(Frame);
        Assert.NotEqual(body, player.Transform.Rotation);
    }

    [Fact]
    public void The_camera_pitch_stops_at_straight_up_and_straight_down()
    {
        BuildMap();
        var player = Spawn(Vector3.Zero);
        // The input is far more than a quarter turn and is repeated for 12 frames, so without a
        // limit the view would go over the top. At the limit the forward vector points straight up
        // and its Y is 1.
        Look(0f, 500f);
        Run(0.2);
        Assert.Equal(1f, player.camera!.Forward.Y, 2);
        Look(0f, -500f);
        Run(0.2);
        Assert.Equal(-1f, player.camera.Forward.Y, 2);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(28f)]
    [InlineData(38f)]
    [InlineData(45f)]
    public void Standing_on_a_slope_the_character_stays_put(float angle)
    {
        BuildMap();
        Box("Ramp", new Vector3(0f, 0f, 10f), new Vector3(8f, 1f, 16f), Rotations.Euler(-angle, 0f, 0f));
        // The ramp is one unit thick, so above its centre the surface lies at 0.5 / cos(angle),
        // about 0.71 at 45 degrees. The soles start at 1.1 there, clear of the surface, and the
        // character drops onto it.
        var player = Spawn(new Vector3(0f, 0.6f + MathF.Tan(angle * Mathf.Deg2Rad) * 0.5f, 10f));
        Run(1.5);
        // The resting place is taken after 1.5 s of settling, and the 4 s that follow give a slow
        // slide time to exceed 0.03.
        var rest = player.Transform.Position;
        Run(4);
        Assert.True(Vector3.Distance(rest, player.Transform.Position) < 0.03f, $"{rest} -> {player.Transform.Position}");
        Assert.True(Controller(player).grounded);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.4f)]
    public void Walking_into_a_step_climbs_onto_it(float height)
    {
        BuildMap();
        // The step starts at z = 3 and runs to z = 37, so the walk ends on top of it and not
        // beyond its far edge.
        Box("Step", new Vector3(0f, height * 0.5f, 20f), new Vector3(6f, height, 34f));
        var player = Spawn(Vector3.Zero);
        Stick(0f, 1f);
        Run(2.5);
        Stick(0f, 0f);
        Run(0.5);
        Assert.True(player.Transform.Position.Z > 4f, $"at {player.Transform.Position}");
        Assert.Equal(height + PlayerRig.Height * 0.5f, player.Transform.Position.Y, 0.05);
    }

    [Fact]
    public void A_wall_higher_than_a_step_is_not_climbed()
    {
        BuildMap();
        // The front face is at z = 3 and the top at y = 1. Staying short of that face at floor
        // height shows that the character was blocked, not lifted.
        Box("Ledge", new Vector3(0f, 0.5f, 6f), new Vector3(6f, 1f, 6f));
        var player = Spawn(Vector3.Zero);
        Stick(0f, 1f);
        Run(3);
        Assert.True(player.Transform.Position.Z < 3f);
        Assert.Equal(PlayerRig.Height * 0.5f, player.Transform.Position.Y, 0.02);
    }

    [Fact]
    public void A_small_prop_in_the_way_is_walked_over()
    {
        BuildMap();
        var prop = Box("Crate", new Vector3(0f, 0.15f, 3f), new Vector3(1f, 0.3f, 1f));
        // The Rigidbody makes the crate movable, unlike the static boxes of the other tests, so it
        // may shift while the character crosses it.
        var crateBody = prop.AddComponent<Rigidbody>();
        crateBody.Mass = 30f;
        var player = Spawn(Vector3.Zero);
        Stick(0f, 1f);
        Run(3);
        Assert.True(player.Transform.Position.Z > 4f, $"at {player.Transform.Position}, crate at {prop.Transform.Position}");
    }

    [Fact]
    public void When_the_controller_is_switched_off_the_body_falls_under_the_engine_s_gravity()
    {
        BuildMap();
        var player = Spawn(new Vector3(0f, 10f, 0f));
        Controller(player).Enabled = false;
        Assert.Equal(Vector3.Zero, Body(player).Velocity);
        // Half a second at 9.81 gives about 4.9 downward, so the limit of 3 leaves a margin.
        Run(0.5);
        Assert.True(Body(player).Velocity.Y < -3f);
    }

    [Fact]
    public void The_character_faces_the_stick_input_and_sets_the_move_flag()
    {
        BuildMap();
        var player = Spawn(Vector3.Zero);
        Assert.False(Controller(player).move);
        Stick(0.2f, 0f);
        Host.Step(Frame);
        Assert.True(Controller(player).move);
        // The flag has to reach anim_sync within the same frame as the controller.
        Assert.True(player.anim_sync!.move);
        Stick(0f, 0f);
        Host.Step(Frame);
        Assert.False(player.anim_sync.move);
        Assert.True(player.anim_sync.grounded);
    }

    [Fact]
    public void At_60_frames_per_second_the_drawn_view_moves_and_turns_by_even_steps()
    {
        BuildMap();
        var player = Spawn(Vector3.Zero);
        GlobalSettings.sensitivity = 1f;
        Stick(0f, 1f);
        Look(1.5f, 0f);
        // A second of walking and turning passes before the first pose is taken, so that the
        // start-up is not measured.
        Run(1);
        var eye = player.camera!;
        var body = DrawPose.BodyOf(eye);
        DrawPose.Pose(eye, body, out var lastPosition, out var lastRotation);
        var moves = new List<float>();
        var turns = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            Host.Step(Frame);
            DrawPose.Pose(eye, body, out var position, out var rotation);
            moves.Add(Vector3.Distance(Horizontal(position), Horizontal(lastPosition)));
            turns.Add(Rotations.Angle(lastRotation, rotation));
            lastPosition = position;
            lastRotation = rotation;
        }

        // Walking in a circle at 5 units a second and 90 degrees a second: every frame the same step and turn.
        var step = Controller(player).playerSpeed / 60f;
        // At speed 5 a frame covers about 0.083, and 15 percent either way allows 0.071 to 0.096.
        // A view that moved only on physics steps of 0.02 s would stand still in some frames and
        // fall out of this range.
        Assert.All(moves, m => Assert.InRange(m, step * 0.85f, step * 1.15f));
        Assert.All(turns, t => Assert.InRange(t, 1.45f, 1.55f));
    }
}
