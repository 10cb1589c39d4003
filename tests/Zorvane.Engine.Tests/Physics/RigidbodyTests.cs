/*
 * Tests rigid bodies through the engine's scene objects, from forces, drag and kinematic motion to
 * templates, scene loads and host changes. Tests build objects with the inherited Ground and Box
 * helpers, set inputs, advance with RunSteps in fixed steps of 0.02 s, then compare transforms and
 * velocities with hand-worked values. Gravity is a global setting, so tests that need an exact
 * velocity set it to zero before stepping.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.PhysicsTests;

public sealed class RigidbodyTests : PhysicsTestScene
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_at_the_right_height_and_sleeps()
    {
        Ground();
        var box = Box("Box", new Vector3(0, 4, 0));
        // 250 steps are 5 s. The 3.5 drop takes about 0.85 s, which leaves the rest for settling
        // and falling asleep.
        RunSteps(250);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(box.IsSleeping());
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_rigidbody_still_held_after_the_host_is_reset_can_be_used_and_destroyed_in_the_next_one()
    {
        // A static field (a singleton, a cache) can keep an object of the previous session alive.
        Ground();
        var stale = Box("Box", new Vector3(0, 3, 0));
        RunSteps(5);
        // From here stale belongs to a closed host. The calls below must neither throw nor disturb
        // the next host's simulation.
        Host.Dispose();

        using var next = EngineHost.CreateHeadless();
        stale.Velocity = new Vector3(1, 2, 3);
        stale.AddForce(Vector3.UnitY, ForceMode.Impulse);
        stale.Transform.Position = new Vector3(5, 5, 5);
        stale.WakeUp();
        EngineObject.Destroy(stale.GameObject);
        var fresh = Box("Fresh", new Vector3(0, 3, 0));
        for (var i = 0; i < 50; i++) next.Step(Step);

        // The new host has no ground, so one second of free fall takes the box far below 2.5. A
        // box still near 3 would mean the next world is not stepping properly.
        Assert.True(fresh.Transform.Position.Y < 2.5f, $"fresh box at {fresh.Transform.Position.Y}");
    }

    [Fact]
    public void The_transform_holds_the_simulated_pose_and_setting_it_teleports_the_body()
    {
        Physics.Gravity = Vector3.Zero;
        var box = Box("Box", Vector3.Zero);
        box.Velocity = new Vector3(1, 0, 0);
        RunSteps(50);
        Assert.Equal(1f, box.Transform.Position.X, 3);
        Assert.Equal(box.Transform.Position, box.Position);

        // Setting the transform moves the body but keeps its velocity, so one more step at 1 m/s
        // gives 10 + 0.02 = 10.02.
        box.Transform.Position = new Vector3(10, 5, 0);
        RunSteps(1);
        Assert.Equal(10.02f, box.Transform.Position.X, 3);
        Assert.Equal(5f, box.Transform.Position.Y, 3);
        Assert.Equal(1f, box.Velocity.X, 3);
    }

    [Fact]
    public void The_drawing_pose_moves_between_the_last_two_steps()
    {
        Physics.Gravity = Vector3.Zero;
        var box = Box("Box", Vector3.Zero);
        box.Velocity = new Vector3(1, 0, 0);
        Host.Step(0.02);
        Host.Step(0.02);
        var after = box.Transform.Position.X;
        // Half a step is too little time for another physics step, so the simulated X stays at
        // 0.04 while the drawn pose lies midway between 0.02 and 0.04, at 0.03.
        Host.Step(0.01);
        // Half way between the steps the drawn pose is half a step behind the simulated one.
        Assert.Equal(after, box.Transform.Position.X, 5);
        Assert.Equal(after - 0.01f, box.InterpolatedPosition.X, 3);
    }

    /// <summary>
    /// Force and Acceleration act over the step and so carry the factor 0.02; Impulse and
    /// VelocityChange do not. Force and Impulse divide by mass, the other two ignore it: 100 N on
    /// 0.5 kg gives 4 m/s, while a VelocityChange of 4 gives 4 even at 300 kg.
    /// </summary>
    public static TheoryData<ForceMode, float, float, float> LinearModes => new()
    {
        // mode, push, mass, expected velocity after one 0.02 s step
        { ForceMode.Force, 10f, 2f, 10f / 2f * 0.02f },
        { ForceMode.Force, 100f, 0.5f, 100f / 0.5f * 0.02f },
        { ForceMode.Acceleration, 10f, 2f, 10f * 0.02f },
        { ForceMode.Acceleration, 10f, 50f, 10f * 0.02f },
        { ForceMode.Impulse, 10f, 2f, 10f / 2f },
        { ForceMode.Impulse, 3f, 12f, 3f / 12f },
        { ForceMode.VelocityChange, 10f, 2f, 10f },
        { ForceMode.VelocityChange, 4f, 300f, 4f },
    };

    [Theory]
    [MemberData(nameof(LinearModes))]
    public void Force_modes_change_the_velocity_as_their_definitions_say(ForceMode mode, float push, float mass, float expected)
    {
        Physics.Gravity = Vector3.Zero;
        var box = Box("Box", Vector3.Zero, mass: mass);
        RunSteps(1);
        box.AddForce(new Vector3(push, 0, 0), mode);
        // Nothing changes until the step.
        Assert.Equal(0f, box.Velocity.X);
        RunSteps(1);
        Assert.Equal(expected, box.Velocity.X, 4);
        // Forces do not linger; impulses and velocity changes are not repeated.
        RunSteps(1);
        Assert.Equal(expected, box.Velocity.X, 4);
    }

    /// <summary>
    /// The inertia is that of a solid sphere, 2/5 × 2 × 0.5² = 0.2, so a torque of 1 held for one
    /// step gives 1 / 0.2 × 0.02 = 0.1 rad/s.
    /// </summary>
    public static TheoryData<ForceMode, float, float> AngularModes => new()
    {
        // mode, torque about Y, expected spin after one step, for a 2 kg sphere of radius 0.5 (I = 0.2)
        { ForceMode.Force, 1f, 1f / 0.2f * 0.02f },
        { ForceMode.Acceleration, 3f, 3f * 0.02f },
        { ForceMode.Impulse, 1f, 1f / 0.2f },
        { ForceMode.VelocityChange, 2f, 2f },
    };

    [Theory]
    [MemberData(nameof(AngularModes))]
    public void Torque_modes_change_the_spin_as_their_definitions_say(ForceMode mode, float torque, float expected)
    {
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("Ball");
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2;
        // Angular drag would take part of the spin within the measured step, so it is switched off
        // for the exact comparison.
        rb.AngularDrag = 0;
        rb.AddTorque(new Vector3(0, torque, 0), mode);
        RunSteps(1);
        Assert.Equal(expected, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Relative_forces_and_torques_use_the_body_axes()
    {
        Physics.Gravity = Vector3.Zero;
        var box = Box("Box", Vector3.Zero);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        box.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        box.AddRelativeTorque(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        RunSteps(1);
        // The body's forward is world +X after a quarter turn about Y.
        Assert.Equal(1f, box.Velocity.X, 3);
        Assert.Equal(0f, box.Velocity.Z, 3);
        // The torque about the body's own Z axis turns with it in the same way, and ends up as
        // spin about world X.
        Assert.Equal(1f, box.AngularVelocity.X, 2);
    }

    [Fact]
    public void An_explosion_pushes_near_bodies_more_than_far_ones_and_none_beyond_its_radius()
    {
        // Distance counts to the body's centre, not its nearest face: the near box at 2 keeps 0.8
        // of the force and reaches 8 m/s, the far one at 7 keeps 0.3 and reaches 3 m/s. The third,
        // at 11, lies past the radius of 10 and must stay at exactly zero.
        Physics.Gravity = Vector3.Zero;
        var near = Box("Near", new Vector3(2, 0, 0));
        var far = Box("Far", new Vector3(0, 0, 7));
        var outside = Box("Outside", new Vector3(-11, 0, 0));
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(500, Vector3.Zero, 10);
        RunSteps(1);
        // Linear fall-off: 500 × (1 - d / 10) newtons for one step on 1 kg.
        Assert.Equal(500 * 0.8f * 0.02f, near.Velocity.X, 3);
        Assert.Equal(500 * 0.3f * 0.02f, far.Velocity.Z, 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
    }

    [Fact]
    public void The_upwards_modifier_lifts_what_an_explosion_pushes()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box("Box", new Vector3(3, 0, 0));
        // The modifier acts as if the blast came from 3 lower. Seen from (0, -3, 0), a box at (3,
        // 0, 0) lies at 45 degrees, which is why X and Y speeds must match.
        rb.AddExplosionForce(100, Vector3.Zero, 10, upwardsModifier: 3);
        RunSteps(1);
        Assert.True(rb.Velocity.Y > 0 && rb.Velocity.X > 0);
        Assert.Equal(rb.Velocity.X, rb.Velocity.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        Ground();
        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), mass: 1);
        pusher.IsKinematic = true;
        var box = Box("Box", new Vector3(0, 0.5f, 0), mass: 50);
        // The facing sides start 1 apart, so contact comes after about 50 steps. The pusher ends
        // at -2 + 100 × 0.02 = 0 with its face at 0.5, which puts the box's centre near 1. Being
        // 50 times heavier must not let the box hold the pusher back.
        for (var i = 1; i <= 100; i++)
        {
            pusher.MovePosition(new Vector3(-2 + i * 0.02f, 0.5f, 0));
            RunSteps(1);
        }

        Assert.Equal(0f, pusher.Transform.Position.X, 4);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
        Assert.True(box.Transform.Position.X > 0.9f, $"box at {box.Transform.Position.X}");
        RunSteps(20);
        // It stays where it was told to be.
        Assert.Equal(0f, pusher.Transform.Position.X, 4);
    }

    [Fact]
    public void A_kinematic_body_follows_its_parent_and_sweeps_what_is_in_the_way()
    {
        Physics.Gravity = Vector3.Zero;
        var carrier = new GameObject("Carrier");
        var held = Box("Held", Vector3.Zero);
        held.IsKinematic = true;
        held.Transform.SetParent(carrier.Transform);
        var target = Box("Target", new Vector3(2, 0, 0));
        for (var i = 0; i < 50; i++)
        {
            // Only the parent is moved; the held body has to pick up its new pose from the
            // hierarchy. 0.05 per step is 2.5 m/s, and 50 steps end at 2.5.
            carrier.Transform.Position += new Vector3(0.05f, 0, 0);
            RunSteps(1);
        }

        Assert.Equal(2.5f, held.Transform.Position.X, 3);
        // The velocity check shows that the target was struck by a moving body, not merely shifted
        // out of an overlap.
        Assert.True(target.Velocity.X > 0.5f && target.Transform.Position.X > 3);
    }

    [Fact]
    public void Zero_gravity_lets_bodies_float_and_the_gravity_switch_holds_one_body()
    {
        Physics.Gravity = Vector3.Zero;
        var floating = Box("Floating", new Vector3(0, 5, 0));
        RunSteps(60);
        Assert.Equal(5f, floating.Transform.Position.Y, 4);

        // The floating box has been motionless for 60 steps, so the new gravity must also reach a
        // body at rest. In 30 steps, 0.6 s, it falls about 1.8, from 5 to roughly 3.2.
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var held = Box("Held", new Vector3(3, 5, 0));
        held.UseGravity = false;
        RunSteps(30);
        Assert.True(floating.Transform.Position.Y < 4);
        Assert.Equal(5f, held.Transform.Position.Y, 4);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_hit_off_centre()
    {
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("Character");
        go.AddComponent<CapsuleCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        // The push lands 1 above the centre and would normally tip the capsule. With rotation
        // frozen, both this torque and the spin set next must leave the rotation exactly at
        // identity, while the full 10 m/s of linear speed remains.
        rb.AddForceAtPosition(new Vector3(10, 0, 0), new Vector3(0, 1, 0), ForceMode.Impulse);
        rb.AngularVelocity = new Vector3(3, 0, 0);
        RunSteps(20);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        Assert.Equal(10f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_centre_of_mass_below_the_object_is_where_it_turns()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box("Car", new Vector3(0, 0, 0), size: 2);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.WorldCenterOfMass);
        // 1 rad/s for 25 steps turns the box about 0.5 rad. Its origin lies 0.5 from the lowered
        // centre, so it moves sideways by about 0.5 × sin 0.5 = 0.24, while the centre stays put.
        rb.AddTorque(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        RunSteps(25);
        // Turning about the lowered centre, the object's origin swings round it.
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.WorldCenterOfMass);
        Assert.True(Vector3.Distance(rb.Transform.Position, rb.WorldCenterOfMass) is > 0.49f and < 0.51f);
        Assert.True(MathF.Abs(rb.Transform.Position.X) > 0.1f);
    }

    [Fact]
    public void Drag_slows_a_body_by_its_rate()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box("Box", Vector3.Zero);
        rb.Drag = 2;
        rb.Velocity = new Vector3(10, 0, 0);
        RunSteps(1);
        // Drag is a linear cut per step: 10 × (1 - 0.04) = 9.6. An exponential decay would give
        // 9.608 and fail at three decimals.
        Assert.Equal(10 * (1 - 2 * 0.02f), rb.Velocity.X, 3);
    }

    /// <summary>
    /// Quietly means no exception and nothing in Problems. The NaN mass leaves the old value of 1,
    /// the negative drag reads back as 0, and no NaN or infinity may reach the position.
    /// </summary>
    [Fact]
    public void Bad_values_are_refused_quietly()
    {
        var rb = Box("Box", new Vector3(0, 1, 0));
        rb.Mass = float.NaN;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        rb.AddExplosionForce(float.NaN, Vector3.Zero, 5);
        rb.AddTorque(new Vector3(0, float.NaN, 0), ForceMode.Impulse);
        rb.MovePosition(new Vector3(float.NaN));
        rb.Drag = -3;
        RunSteps(5);
        Assert.Equal(1f, rb.Mass);
        Assert.True(float.IsFinite(rb.Transform.Position.X));
        Assert.Equal(0f, rb.Drag);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_same_scene_gives_the_same_result_single_threaded()
    {
        Vector3[] Run()
        {
            EngineHost.CreateHeadless().Dispose();
            using var host = EngineHost.CreateHeadless();
            Physics.Threading = Simulation.PhysicsThreading.SingleThreaded;
            Ground();
            // The closing ToList matters because Select is lazy: without it the boxes would first
            // be created when their positions are read, after the 150 steps. The small X and Z
            // offsets leave the boxes overlapping in plan, so they fall onto one another; box 5,
            // for example, starts at (0.4, 6.5, 0.6).
            var boxes = Enumerable.Range(0, 20).Select(i =>
            {
                var b = Box($"B{i}", new Vector3(i % 4 * 0.4f, 1 + i * 1.1f, i % 3 * 0.3f));
                b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i, 0.3f * i, 0);
                return b;
            }).ToList();
            for (var s = 0; s < 150; s++) host.Step(Step);
            // ToArray reads the positions while the host is still open, before the using
            // declaration disposes it on return.
            return boxes.Select(b => b.Transform.Position).ToArray();
        }

        // The comparison has no tolerance, so the two runs must agree in every component of every
        // position.
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Covers how bodies come and go: instantiated from templates or live objects, added to and removed
/// from colliders, and dropped when a scene loads or a new host starts. Most checks pair a
/// transform reading with a ray cast or an object identity, so that the scene side and the physics
/// side are both seen to agree.
/// </summary>
public sealed class PhysicsLifecycleTests : PhysicsTestScene
{
    /// <summary>
    /// Builds a two-collider crate with one Rigidbody on the root. The lower box spans -0.4 to 0.4
    /// and the lid 0.4 to 0.6, so a crate standing on the ground has its origin at 0.4 and its top
    /// at 1.0.
    /// </summary>
    private static GameObject CrateTemplate()
    {
        var template = GameObject.CreateTemplate("PropCrate");
        template.Tag = "Prop";
        template.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        var lid = new GameObject("Lid", template.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        lid.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.2f, 0.8f);
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 20;
        return template;
    }

    [Fact]
    public void Copies_of_a_template_are_separate_bodies_and_the_template_itself_never_simulates()
    {
        Ground();
        var template = CrateTemplate();
        var a = EngineObject.Instantiate(template, new Vector3(-2, 3, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(2, 6, 0), Quaternion.Identity);
        RunSteps(200);
        Assert.InRange(a.Transform.Position.Y, 0.35f, 0.45f);
        Assert.InRange(b.Transform.Position.Y, 0.35f, 0.45f);
        Assert.Equal(-2f, a.Transform.Position.X, 1);
        Assert.Equal(2f, b.Transform.Position.X, 1);
        // The template has a Rigidbody too, yet after 200 steps under gravity it has not moved
        // from the origin.
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        // The hits must come back nearest first. Going down, the ray meets the lid at 1.0, the
        // lower box at 0.8 and the ground at 0; the template must not appear among them.
        var hit = Physics.RaycastAll(new Vector3(-2, 5, 0), -Vector3.UnitY, 10);
        Assert.Equal(["Lid", "PropCrate(Clone)", "Ground"], hit.Select(h => h.Collider.Name));
        // The lid has no Rigidbody of its own, so the hit must report the one on its root, and the
        // copy's rather than the template's.
        Assert.Same(a.GetComponent<Rigidbody>(), hit[0].Rigidbody);
        Assert.Equal("PropCrate(Clone)", hit[0].Transform!.Root.Name);
        Assert.Equal("Prop", hit[1].Collider.Tag);
    }

    [Fact]
    public void A_copy_of_a_live_body_starts_where_it_is_put_and_keeps_its_settings()
    {
        Physics.Gravity = Vector3.Zero;
        var original = Box("Box", Vector3.Zero, mass: 7);
        original.Velocity = new Vector3(1, 0, 0);
        RunSteps(10);
        var copy = EngineObject.Instantiate(original.GameObject, new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        RunSteps(10);
        Assert.Equal(7f, copy.Mass);
        Assert.Equal(5f, copy.Transform.Position.Y, 3);
        // Sharing one physics body would tie the two objects' motion together, so the copy needs
        // its own.
        Assert.NotSame(original.Body, copy.Body);
        // The original runs for 20 steps in all at 1 m/s, 20 × 0.02 = 0.4, undisturbed by being
        // copied.
        Assert.InRange(original.Transform.Position.X, 0.39f, 0.41f);
    }

    [Fact]
    public void Removing_a_body_makes_its_colliders_static_and_adding_one_makes_them_move()
    {
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        var collider = crate.AddComponent<BoxCollider>();
        RunSteps(10);
        Assert.Null(collider.AttachedRigidbody);
        // A collider without a Rigidbody is static, so gravity leaves its height exactly
        // unchanged.
        Assert.Equal(3f, crate.Transform.Position.Y);

        var rb = crate.AddComponent<Rigidbody>();
        RunSteps(10);
        Assert.Same(rb, collider.AttachedRigidbody);
        Assert.True(crate.Transform.Position.Y < 3);

        EngineObject.DestroyImmediate(rb);
        // Read after the removal, this is the height at which the crate must now hang, although it
        // was falling a moment before.
        var y = crate.Transform.Position.Y;
        RunSteps(10);
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(y, crate.Transform.Position.Y);
        // There is no ground in this test, so a hit proves that the crate's collider is still in
        // the world after losing its body.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20));
    }

    [Fact]
    public void Loading_a_scene_clears_its_bodies_and_a_new_host_starts_with_fresh_physics()
    {
        // A value other than the default tells the two cases apart: loading a scene keeps this
        // gravity, while a new host goes back to -9.81.
        Physics.Gravity = new Vector3(0, -3, 0);
        Box("Box", Vector3.Zero);
        SceneManager.Register("Empty", () => { });
        SceneManager.LoadScene("Empty");
        RunSteps(2);
        // The ray runs through the place where the box was, so a miss shows that the load removed
        // its collider.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10));
        Assert.Equal(new Vector3(0, -3, 0), Physics.Gravity);

        // The first host is not disposed here, so the static Physics members must switch to the
        // newest host as soon as it is created.
        using var fresh = EngineHost.CreateHeadless();
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
        Assert.Empty(Physics.World.Bodies);
    }
}
