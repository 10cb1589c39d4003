/*
 * Tests the physics layer directly through PhysicsWorld, with no game objects involved. A typical
 * test creates bodies, adds shapes, sets the owner pose, calls Step in a loop and then reads poses
 * or queries. Contact and trigger events are read after each single step and gathered by the test.
 * The later classes cover bodies that outlive their world or were removed from it, terrain meshes
 * made from height fields, and contact events across changes of motion type, with two small vector
 * helpers between them.
 */
using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine.Tests.PhysicsTests;

/// <summary>The physics layer on its own, without scene objects: bodies, contacts, triggers, queries.</summary>
public sealed class PhysicsWorldTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no bodies, layers or
    /// settings carry over. Dispose then releases the world.
    /// </summary>
    private readonly PhysicsWorld _world = new() { Threading = PhysicsThreading.SingleThreaded };

    public void Dispose() => _world.Dispose();

    private PhysicsBody Ground(float top = 0f)
    {
        var ground = _world.CreateBody(PhysicsMotion.Static, "ground");
        ground.AddShape(ShapeGeometry.Box(new Vector3(40, 1, 40)), Vector3.Zero, Quaternion.Identity);
        // The slab is 1 thick, so its centre goes half a unit under the requested top.
        ground.SetOwnerPose(new Vector3(0, top - 0.5f, 0), Quaternion.Identity);
        return ground;
    }

    /// <summary>
    /// Builds a cube whose shape is centred on the body, so its centre of mass and its owner pose
    /// coincide and tests can compare Position with the place given here.
    /// </summary>
    private PhysicsBody Box(Vector3 position, float size = 1f, PhysicsMotion motion = PhysicsMotion.Dynamic, float mass = 1f)
    {
        var body = _world.CreateBody(motion, "box");
        body.AddShape(ShapeGeometry.Box(new Vector3(size)), Vector3.Zero, Quaternion.Identity);
        body.Mass = mass;
        body.SetOwnerPose(position, Quaternion.Identity);
        return body;
    }

    private void Run(int steps)
    {
        for (var i = 0; i < steps; i++) _world.Step(Dt);
    }

    /// <summary>
    /// 250 steps are 5 seconds, enough to land and fall asleep. A resting unit box has its centre
    /// at 0.5, and the range allows slight sinking into the ground.
    /// </summary>
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_sleeps()
    {
        Ground();
        var box = Box(new Vector3(0, 3, 0));
        Run(250);
        Assert.InRange(box.Position.Y, 0.47f, 0.51f);
        Assert.True(box.IsSleeping);
    }

    /// <summary>
    /// At 1 unit per second for 2 seconds the pusher goes from x = -2 to 0. It meets the box when
    /// its centre is at -1 and then drives it one unit along, so the box ends near x = 1. The
    /// pusher must arrive on time and at full speed despite the load.
    /// </summary>
    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        Ground();
        var pusher = Box(new Vector3(-2, 0.5f, 0), motion: PhysicsMotion.Kinematic);
        var box = Box(new Vector3(0, 0.5f, 0));
        for (var i = 0; i < 100; i++)
        {
            pusher.Velocity = new Vector3(1, 0, 0);
            _world.Step(Dt);
        }

        Assert.InRange(pusher.Position.X, -0.01f, 0.01f);
        Assert.True(box.Position.X > 0.9f, $"box at {box.Position.X}");
        Assert.Equal(1f, pusher.Velocity.X, 3);
    }

    /// <summary>
    /// Contacts are counted per pair of bodies, not per pair of shapes. The four small boxes reach
    /// down to -0.65 below the car's origin and the hull only to -0.25, so the car lands on four
    /// shapes and still has to report a single beginning and a single end.
    /// </summary>
    [Fact]
    public void A_body_with_several_shapes_reports_one_contact_per_pair_of_bodies()
    {
        var ground = Ground();
        var car = _world.CreateBody(PhysicsMotion.Dynamic, "car");
        car.AddShape(ShapeGeometry.Box(new Vector3(2, 0.5f, 4)), new Vector3(0, 0, 0), Quaternion.Identity);
        car.AddShape(ShapeGeometry.Box(new Vector3(0.5f)), new Vector3(-0.8f, -0.4f, 1.5f), Quaternion.Identity);
        car.AddShape(ShapeGeometry.Box(new Vector3(0.5f)), new Vector3(0.8f, -0.4f, 1.5f), Quaternion.Identity);
        car.AddShape(ShapeGeometry.Box(new Vector3(0.5f)), new Vector3(-0.8f, -0.4f, -1.5f), Quaternion.Identity);
        car.AddShape(ShapeGeometry.Box(new Vector3(0.5f)), new Vector3(0.8f, -0.4f, -1.5f), Quaternion.Identity);
        car.Mass = 800;
        car.SetOwnerPose(new Vector3(0, 2, 0), Quaternion.Identity);

        var began = 0;
        for (var i = 0; i < 150; i++)
        {
            _world.Step(Dt);
            // Events are counted after each step, so an end and a new beginning during the
            // settling would raise the total above one.
            began += _world.ContactEvents.Count(e => e.Began);
        }

        Assert.Equal(1, began);
        Assert.True(_world.AreTouching(car, ground));

        // Lifts the car clear of the ground. Five steps are a tenth of a second, too short to fall
        // back and start a new contact.
        car.SetOwnerPose(new Vector3(0, 6, 0), Quaternion.Identity);
        var ended = 0;
        for (var i = 0; i < 5; i++)
        {
            _world.Step(Dt);
            ended += _world.ContactEvents.Count(e => !e.Began);
        }

        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The event must carry the speed at which the bodies met, so a value read after the impact had
    /// slowed them would fall outside the 3 percent margin. The cases cover one moving body, two
    /// moving bodies (6 + 6 = 12) and a fast one that covers half a unit per step.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(6f, 6f)]
    [InlineData(25f, 0f)]
    public void A_collision_reports_the_closing_speed(float speedA, float speedB)
    {
        _world.Gravity = Vector3.Zero;
        var a = Box(new Vector3(-3, 0, 0));
        var b = Box(new Vector3(3, 0, 0));
        a.Velocity = new Vector3(speedA, 0, 0);
        b.Velocity = new Vector3(-speedB, 0, 0);
        ContactEvent? hit = null;
        // The faces start 5 units apart, so even the slowest case meets after 1.25 seconds, about
        // 63 of the 200 steps. The loop ends with the first contact, before later ones can replace
        // it.
        for (var i = 0; i < 200 && hit == null; i++)
        {
            _world.Step(Dt);
            foreach (var e in _world.ContactEvents)
                if (e.Began) hit = e;
        }

        Assert.NotNull(hit);
        var closing = speedA + speedB;
        Assert.InRange(hit.Value.RelativeVelocity.Length(), closing * 0.97f, closing * 1.03f);
        // B relative to A moves towards A: against the normal from A to B.
        Assert.True(Vector3.Dot(hit.Value.RelativeVelocity, hit.Value.Normal) < 0);
        Assert.InRange(hit.Value.Point.Y, -0.6f, 0.6f);
    }

    /// <summary>
    /// The mover has two spheres 0.7 apart that enter and leave the zone at different times. Entry
    /// must be reported when the first gets in and exit only when the last is out, so the body
    /// counts once.
    /// </summary>
    [Fact]
    public void A_trigger_reports_each_entering_body_once_and_its_exit()
    {
        _world.Gravity = Vector3.Zero;
        var zone = _world.CreateBody(PhysicsMotion.Static, "zone");
        var trigger = zone.AddShape(ShapeGeometry.Box(new Vector3(2)), Vector3.Zero, Quaternion.Identity);
        trigger.IsTrigger = true;

        var mover = _world.CreateBody(PhysicsMotion.Dynamic, "mover");
        // The leading sphere reaches the zone after 2 units of travel and the trailing one clears
        // it after 5.3, at about steps 25 and 66. The 150 steps cover 12 units, so both events
        // fall well within the run.
        mover.AddShape(ShapeGeometry.Sphere(0.3f), new Vector3(0, 0, 0), Quaternion.Identity);
        mover.AddShape(ShapeGeometry.Sphere(0.3f), new Vector3(0, 0, 0.7f), Quaternion.Identity);
        mover.SetOwnerPose(new Vector3(0, 0, -4), Quaternion.Identity);
        mover.Velocity = new Vector3(0, 0, 4);

        var entered = new List<int>();
        var exited = new List<int>();
        for (var i = 0; i < 150; i++)
        {
            mover.Velocity = new Vector3(0, 0, 4);
            _world.Step(Dt);
            foreach (var e in _world.TriggerEvents)
            {
                Assert.Same(trigger, e.Trigger);
                Assert.Same(mover, e.Other.Body);
                (e.Entered ? entered : exited).Add(i);
            }
        }

        Assert.Single(entered);
        Assert.Single(exited);
        Assert.True(exited[0] > entered[0]);
        // The trigger pushed nothing.
        Assert.Equal(4f, mover.Velocity.Z, 2);
    }

    /// <summary>
    /// Here the trigger belongs to the moving body and the ground is the ordinary shape, the
    /// reverse of a fixed zone. The slab spans y = -1 to 0, so a position below -1 means that the
    /// rocket went right through it.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_moving_body_enters_static_geometry()
    {
        Ground();
        var rocket = _world.CreateBody(PhysicsMotion.Dynamic, "rocket");
        rocket.AddShape(ShapeGeometry.Sphere(0.2f), Vector3.Zero, Quaternion.Identity).IsTrigger = true;
        rocket.SetOwnerPose(new Vector3(0, 2, 0), Quaternion.Identity);
        var entries = 0;
        for (var i = 0; i < 60; i++)
        {
            _world.Step(Dt);
            entries += _world.TriggerEvents.Count(e => e.Entered);
        }

        Assert.Equal(1, entries);
        // It fell through: triggers do not collide.
        Assert.True(rocket.Position.Y < -1);
    }

    /// <summary>
    /// The far box is created before the near one, so a result that followed creation order would
    /// fail.
    /// </summary>
    [Fact]
    public void Ray_cast_returns_the_nearest_shape_and_misses_past_its_length()
    {
        _world.Gravity = Vector3.Zero;
        var far = Box(new Vector3(0, 0, 10), motion: PhysicsMotion.Static);
        var near = Box(new Vector3(0, 0, 5), motion: PhysicsMotion.Static);
        var side = Box(new Vector3(3, 0, 2), motion: PhysicsMotion.Static);

        // The direction has length 3, yet the distance comes back as 4.5: distances are in world
        // units and do not depend on the length of the direction.
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ * 3, 100, QueryFilter.All, out var hit));
        Assert.Same(near, hit.Shape.Body);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // The near face is at 4.5, so limits of 4.4 and 4.6 test the ray's length just short of it
        // and just past it.
        Assert.False(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f, QueryFilter.All, out _));
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 4.6f, QueryFilter.All, out _));

        var all = new List<RayHitInfo>();
        // RaycastAll returns the number of hits and fills the list from near to far. The box at x
        // = 3 is off the ray and must not be counted.
        Assert.Equal(2, _world.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, QueryFilter.All, all));
        Assert.Equal([near, far], all.Select(h => h.Shape.Body));
        Assert.Equal(9.5f, all[1].Distance, 3);
        Assert.NotSame(side, hit.Shape.Body);
    }

    /// <summary>
    /// The boxes stand in a row on one ray, and each before the target has its own reason to be
    /// skipped. If one of the rules failed, the ray would stop at that box instead of the target.
    /// </summary>
    [Fact]
    public void Ray_cast_skips_the_shape_it_starts_in_masked_layers_triggers_and_disabled_shapes()
    {
        _world.Gravity = Vector3.Zero;
        var self = Box(new Vector3(0, 0, 0), motion: PhysicsMotion.Static);
        var masked = Box(new Vector3(0, 0, 3), motion: PhysicsMotion.Static);
        masked.Shapes[0].Layer = 5;
        var trigger = Box(new Vector3(0, 0, 5), motion: PhysicsMotion.Static);
        trigger.Shapes[0].IsTrigger = true;
        var disabled = Box(new Vector3(0, 0, 7), motion: PhysicsMotion.Static);
        disabled.Shapes[0].Enabled = false;
        var target = Box(new Vector3(0, 0, 9), motion: PhysicsMotion.Static);

        // Sets all the layer bits except bit 5, which hides the box on layer 5.
        var filter = new QueryFilter { LayerMask = ~(1 << 5) };
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100, filter, out var hit));
        Assert.Same(target, hit.Shape.Body);

        // With no mask the box on layer 5 is the nearest valid hit, which shows that the mask
        // alone had hidden it.
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100, QueryFilter.All, out hit));
        Assert.Same(masked, hit.Shape.Body);

        // The predicate rejects nearer shapes during the search. A filter applied only to the
        // nearest hit would have found nothing.
        var picky = QueryFilter.All with { Predicate = s => s.Body == target };
        Assert.True(_world.Raycast(Vector3.Zero, Vector3.UnitZ, 100, picky, out hit));
        Assert.Same(target, hit.Shape.Body);
        _ = self;
    }

    /// <summary>
    /// The query runs without a step before it, so it has to see shapes at the poses just set. It
    /// must also test true shapes and not just their bounds.
    /// </summary>
    [Fact]
    public void Overlap_sphere_finds_exactly_the_shapes_it_touches_in_creation_order()
    {
        _world.Gravity = Vector3.Zero;
        // The near face is at 1.4 - 0.5 = 0.9, inside the radius of 1.
        var touching = Box(new Vector3(1.4f, 0, 0), motion: PhysicsMotion.Static);
        // Its corner is inside the sphere's bounding box but outside the sphere.
        var cornerOnly = Box(new Vector3(1.3f, 1.3f, 1.3f), motion: PhysicsMotion.Static);
        // The nearest corner of the box above is at 0.8 on all three axes, about 1.39 from the
        // centre. This smaller box lies wholly inside the sphere, so containment has to count as
        // touching.
        var inside = Box(new Vector3(0, 0, 0), 0.5f);
        var ball = _world.CreateBody(PhysicsMotion.Dynamic);
        ball.AddShape(ShapeGeometry.Sphere(0.5f), Vector3.Zero, Quaternion.Identity);
        // The centres are 1.4 apart and the radii add up to 1.5, so the two spheres overlap by
        // 0.1.
        ball.SetOwnerPose(new Vector3(0, -1.4f, 0), Quaternion.Identity);
        var away = Box(new Vector3(5, 0, 0), motion: PhysicsMotion.Static);

        var found = new List<PhysicsShape>();
        _world.OverlapSphere(Vector3.Zero, 1f, QueryFilter.All, found);
        Assert.Equal([touching, inside, ball], found.Select(s => s.Body));
        Assert.DoesNotContain(cornerOnly, found.Select(s => s.Body));
        Assert.DoesNotContain(away, found.Select(s => s.Body));
    }

    /// <summary>
    /// The cases are chosen so that a body moved in plain steps would jump the wall. At speed 60 a
    /// step covers 1.2 units, which puts the centre at 9.6 and then at 10.8, on either side of a
    /// wall at 10 without touching it. At speed 120 it goes from 9.6 to 12.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.2f, 0.1f)]
    [InlineData(120f, 0.2f, 0.1f)]
    [InlineData(60f, 0.3f, 0.05f)]
    public void A_small_fast_body_does_not_pass_through_a_thin_wall(float speed, float size, float wall)
    {
        _world.Gravity = Vector3.Zero;
        var w = _world.CreateBody(PhysicsMotion.Static, "wall");
        w.AddShape(ShapeGeometry.Box(new Vector3(wall, 4, 4)), Vector3.Zero, Quaternion.Identity);
        w.SetOwnerPose(new Vector3(10, 0, 0), Quaternion.Identity);
        var prop = Box(new Vector3(0, 0, 0), size);
        prop.Velocity = new Vector3(speed, 0, 0);
        // Unstopped, the body would travel at least 60 units in these steps, so an end short of 10
        // means that the wall held it.
        Run(50);
        Assert.True(prop.Position.X < 10, $"the prop is at {prop.Position.X}");
    }

    [Fact]
    public void Without_continuous_collision_the_same_body_tunnels()
    {
        // The guard above is real: this setup does tunnel when the fast-mover check is off.
        _world.Gravity = Vector3.Zero;
        _world.AutomaticContinuousCollision = false;
        var w = _world.CreateBody(PhysicsMotion.Static, "wall");
        w.AddShape(ShapeGeometry.Box(new Vector3(0.1f, 4, 4)), Vector3.Zero, Quaternion.Identity);
        w.SetOwnerPose(new Vector3(10, 0, 0), Quaternion.Identity);
        var prop = Box(new Vector3(0, 0, 0), 0.2f);
        prop.Velocity = new Vector3(60, 0, 0);
        Run(50);
        Assert.True(prop.Position.X > 10);
    }

    /// <summary>
    /// Covers two ways to end a contact without moving a body: switching off a pair of layers for
    /// one box and disabling the shape of the other. Both boxes must report the end and then fall.
    /// </summary>
    [Fact]
    public void Layers_set_apart_and_disabled_shapes_stop_colliding_and_report_the_end()
    {
        var ground = Ground();
        var a = Box(new Vector3(-2, 0.5f, 0));
        var b = Box(new Vector3(2, 0.5f, 0));
        a.Shapes[0].Layer = 3;
        // Both boxes must be in contact first, otherwise no end could be reported.
        Run(60);
        Assert.True(_world.AreTouching(a, ground) && _world.AreTouching(b, ground));

        _world.SetLayersCollide(3, 0, false);
        var endedA = false;
        b.Shapes[0].Enabled = false;
        var endedB = false;
        for (var i = 0; i < 30; i++)
        {
            _world.Step(Dt);
            foreach (var e in _world.ContactEvents.Where(e => !e.Began))
            {
                // The order of the two bodies in an event is not relied on, so both sides are
                // checked. The flags keep a match from an earlier step.
                endedA |= e.BodyA == a || e.BodyB == a;
                endedB |= e.BodyA == b || e.BodyB == b;
            }
        }

        Assert.True(endedA && endedB);
        Assert.True(a.Position.Y < -1 && b.Position.Y < -1);
    }

    /// <summary>
    /// The ignore rule is set for one pair of shapes. The second box has none and rests on the same
    /// ground, which proves that the ground itself still collides.
    /// </summary>
    [Fact]
    public void Ignored_pairs_pass_through_each_other_while_others_still_collide()
    {
        var ground = Ground();
        var ghost = Box(new Vector3(0, 3, 0));
        _world.SetIgnored(ghost.Shapes[0], ground.Shapes[0], true);
        var solid = Box(new Vector3(3, 3, 0));
        Run(80);
        Assert.True(ghost.Position.Y < -1);
        Assert.InRange(solid.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Zero_gravity_lets_bodies_float()
    {
        _world.Gravity = Vector3.Zero;
        var box = Box(new Vector3(0, 5, 0));
        Run(100);
        Assert.Equal(5f, box.Position.Y, 4);
    }

    /// <summary>
    /// Runs the same pile twice in separate worlds and compares the positions exactly, with no
    /// tolerance. A dependence on state left from the first run or on an unstable order would show
    /// up as a difference.
    /// </summary>
    [Fact]
    public void The_same_input_gives_the_same_result_single_threaded()
    {
        static Vector3[] Simulate()
        {
            using var world = new PhysicsWorld { Threading = PhysicsThreading.SingleThreaded };
            var ground = world.CreateBody(PhysicsMotion.Static);
            ground.AddShape(ShapeGeometry.Box(new Vector3(40, 1, 40)), Vector3.Zero, Quaternion.Identity);
            ground.SetOwnerPose(new Vector3(0, -0.5f, 0), Quaternion.Identity);
            var bodies = new List<PhysicsBody>();
            for (var i = 0; i < 30; i++)
            {
                var b = world.CreateBody(PhysicsMotion.Dynamic);
                b.AddShape(ShapeGeometry.Box(new Vector3(0.8f)), Vector3.Zero, Quaternion.Identity);
                // The varied offsets and turns make the boxes strike one another as they fall, so
                // the outcome depends on many contacts and the order in which they are solved.
                b.SetOwnerPose(new Vector3(i % 3 * 0.3f, 1 + i, i % 5 * 0.2f), Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0));
                bodies.Add(b);
            }

            for (var s = 0; s < 200; s++) world.Step(Dt);
            // ToArray reads the positions now, before the using declaration disposes the world.
            return bodies.Select(b => b.Position).ToArray();
        }

        Assert.Equal(Simulate(), Simulate());
    }

    /// <summary>
    /// Position is the centre of mass, while the owner pose is the body's origin. With its only
    /// shape at (2, 0, 0) the two differ, and Position must equal the owner position plus that
    /// offset turned by the rotation. The owner pose must come back unchanged after a step.
    /// </summary>
    [Fact]
    public void A_centre_of_mass_off_the_origin_keeps_the_owner_pose()
    {
        _world.Gravity = Vector3.Zero;
        var body = _world.CreateBody(PhysicsMotion.Dynamic);
        body.AddShape(ShapeGeometry.Box(new Vector3(1)), new Vector3(2, 0, 0), Quaternion.Identity);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        body.SetOwnerPose(new Vector3(1, 2, 3), rot);
        _world.Step(Dt);
        body.GetOwnerPose(out var p, out var q);
        Assert.Equal(new Vector3(2, 0, 0), body.CenterOfMass);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), p) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(2, 0, 0), rot), body.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, q)) > 0.9999f);
    }

    /// <summary>
    /// Values that are not finite, negative masses and unusable geometry must neither throw nor get
    /// into the simulation. Queries given such input find nothing, mesh and hull builders return
    /// null, and box sizes are raised to a minimum.
    /// </summary>
    [Fact]
    public void Bad_input_is_refused_quietly()
    {
        var body = Box(new Vector3(0, 1, 0));
        body.Velocity = new Vector3(float.NaN, 0, 0);
        body.Position = new Vector3(float.PositiveInfinity, 0, 0);
        body.ApplyImpulse(new Vector3(float.NaN));
        body.Mass = -5;
        body.SetOwnerPose(new Vector3(float.NaN), new Quaternion(0, 0, 0, 0));
        _world.Step(Dt);
        // Steps of NaN or negative length must also leave the body's position finite.
        _world.Step(float.NaN);
        _world.Step(-1);
        Assert.True(body.Position.IsFiniteVector());
        Assert.False(_world.Raycast(Vector3.Zero, Vector3.Zero, 10, QueryFilter.All, out _));
        Assert.False(_world.Raycast(new Vector3(float.NaN), Vector3.UnitX, 10, QueryFilter.All, out _));
        Assert.Equal(0, _world.OverlapSphere(Vector3.Zero, float.NaN, QueryFilter.All, []));
        // The three points lie on one line, so the only triangle has no area and no mesh remains.
        Assert.Null(ShapeGeometry.TriangleMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2], [0, 1, 2]));
        // Index 7 points past the three vertices.
        Assert.Null(ShapeGeometry.TriangleMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 7]));
        // The four points all lie in the plane y = 0 and enclose no volume.
        Assert.Null(ShapeGeometry.ConvexHull([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX + Vector3.UnitZ]));
        Assert.Equal(ShapeGeometry.MinimumSize, ShapeGeometry.Box(new Vector3(-1, 0, float.NaN)).Size.Y);
    }
}

/// <summary>
/// Bodies still held after their world is gone: Jitter2 frees their data with the world, and a write into
/// that memory corrupts the native heap and kills the process some time later.
/// </summary>
public sealed class DisposedWorldTests
{
    /// <summary>
    /// Calls setters and methods on bodies whose world is gone. They must act on the last state
    /// kept by the body object itself, so later reads return the values written here.
    /// </summary>
    [Fact]
    public void Bodies_of_a_disposed_world_keep_their_last_state_and_take_changes_without_touching_freed_memory()
    {
        // Damage to the heap may only show later, so the test repeats with 50 bodies a round to
        // give a stray write more chances to surface within the run.
        for (var round = 0; round < 40; round++)
        {
            var world = new PhysicsWorld { Threading = PhysicsThreading.SingleThreaded };
            var bodies = new List<PhysicsBody>();
            for (var i = 0; i < 50; i++)
            {
                var body = world.CreateBody(PhysicsMotion.Dynamic, "box");
                body.AddShape(ShapeGeometry.Box(Vector3.One), Vector3.Zero, Quaternion.Identity);
                body.SetOwnerPose(new Vector3(i * 2, 5, 0), Quaternion.Identity);
                body.Velocity = new Vector3(1, 0, 0);
                bodies.Add(body);
            }

            world.Step(0.02f);
            // Taken after a step and before Dispose, so it is the state the body has to keep.
            var kept = bodies[7].Position;
            world.Dispose();

            Assert.Equal(kept, bodies[7].Position);
            // The tolerance allows for the fall speed gained in the single step.
            Assert.Equal(new Vector3(1, 0, 0), bodies[7].Velocity, new Vector3Tolerance(0.2f));
            foreach (var body in bodies)
            {
                Assert.True(body.IsRemoved);
                body.Position = new Vector3(1, 2, 3);
                body.Velocity = new Vector3(4, 5, 6);
                body.Motion = PhysicsMotion.Kinematic;
                body.Continuous = true;
                body.UseGravity = false;
                // The impulse must have no effect: the velocity read after the loop is still (4,
                // 5, 6).
                body.ApplyImpulse(Vector3.One, Vector3.Zero);
                body.WakeUp();
                // Adding a shape still returns a usable object, so callers need no special case
                // for a removed body.
                var shape = body.AddShape(ShapeGeometry.Sphere(0.5f), Vector3.Zero, Quaternion.Identity);
                shape.IsTrigger = true;
                body.RemoveShape(shape);
                body.FlushShapes();
                // Removing a body that is already marked as removed has to be harmless.
                world.RemoveBody(body);
            }

            Assert.Equal(new Vector3(1, 2, 3), bodies[0].Position);
            Assert.Equal(new Vector3(4, 5, 6), bodies[0].Velocity);
            Assert.True(bodies[0].IsSleeping);
            Assert.False(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, QueryFilter.All, out _));
            Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 5, QueryFilter.All, []));
        }
    }

    /// <summary>
    /// The same promise for one body removed from a world that lives on. The written velocity is
    /// kept, the impulse changes nothing, and ObjectToWorld still works from the last pose.
    /// </summary>
    [Fact]
    public void A_removed_body_keeps_answering_from_its_last_state()
    {
        using var world = new PhysicsWorld { Threading = PhysicsThreading.SingleThreaded };
        var body = world.CreateBody(PhysicsMotion.Dynamic, "box");
        body.AddShape(ShapeGeometry.Box(Vector3.One), Vector3.Zero, Quaternion.Identity);
        body.SetOwnerPose(new Vector3(3, 4, 5), Quaternion.Identity);
        world.RemoveBody(body);

        Assert.Equal(new Vector3(3, 4, 5), body.Position);
        body.Velocity = Vector3.UnitX;
        body.ApplyImpulse(Vector3.UnitY);
        Assert.Equal(Vector3.UnitX, body.Velocity);
        Assert.Equal(new Vector3(3, 4, 5), body.ObjectToWorld(Vector3.Zero));
    }
}

/// <summary>
/// Lets Assert.Equal compare vectors by distance instead of exact components.
/// </summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors within tolerance of each other can have different components, so a hash made from
    /// those could differ for two values that Equals accepts. A constant keeps the two methods
    /// consistent.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}

internal static class VectorAssertions
{
    public static bool IsFiniteVector(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Terrain from a height field: rays land on its surface, bodies rest on it.</summary>
public sealed class HeightFieldTests
{
    /// <summary>
    /// The product of sine and cosine lies between -1 and 1, so heights stay between 0 and 1. The
    /// different factors for x and z would expose a mesh with its axes swapped.
    /// </summary>
    private static float[,] Hills(int n)
    {
        var h = new float[n, n];
        for (var x = 0; x < n; x++)
        for (var z = 0; z < n; z++)
            h[x, z] = 0.5f + 0.5f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f);
        return h;
    }

    /// <summary>
    /// The mesh and SampleHeight have to agree on the surface between grid points as well as on
    /// them. 21 samples over 20 units give cells 1 unit wide, so (10, 10) falls on a grid point and
    /// the other cases fall inside cells or on their edges.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 7.9f)]
    [InlineData(10f, 10f)]
    [InlineData(0.5f, 18.2f)]
    [InlineData(15.1f, 2.6f)]
    public void A_ray_from_above_lands_on_the_sampled_height(float x, float z)
    {
        var heights = Hills(21);
        var size = new Vector3(20, 3, 20);
        using var world = new PhysicsWorld();
        var terrain = world.CreateBody(PhysicsMotion.Static);
        terrain.AddShape(HeightField.ToMesh(heights, size)!, Vector3.Zero, Quaternion.Identity);
        terrain.SetOwnerPose(new Vector3(-10, 0, -10), Quaternion.Identity);

        // The terrain is shifted by -10 on both axes, so the ray is shifted too, while
        // SampleHeight takes coordinates local to the terrain. For x = 3.3 the ray starts at -6.7.
        Assert.True(world.Raycast(new Vector3(x - 10, 50, z - 10), -Vector3.UnitY, 100, QueryFilter.All, out var hit));
        Assert.Equal(HeightField.SampleHeight(heights, size, x, z), hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.5f);
        // From below, the terrain is not there (triangles face up).
        Assert.False(world.Raycast(new Vector3(x - 10, -5, z - 10), Vector3.UnitY, 100, QueryFilter.All, out _));
    }

    [Fact]
    public void Boxes_rest_on_the_terrain_and_bad_grids_are_refused()
    {
        var heights = Hills(21);
        var size = new Vector3(20, 2, 20);
        using var world = new PhysicsWorld { Threading = PhysicsThreading.SingleThreaded };
        var terrain = world.CreateBody(PhysicsMotion.Static);
        terrain.AddShape(HeightField.ToMesh(heights, size)!, Vector3.Zero, Quaternion.Identity);
        var box = world.CreateBody(PhysicsMotion.Dynamic);
        box.AddShape(ShapeGeometry.Box(new Vector3(0.5f)), Vector3.Zero, Quaternion.Identity);
        box.SetOwnerPose(new Vector3(10, 5, 10), Quaternion.Identity);
        for (var i = 0; i < 300; i++) world.Step(0.02f);
        // The box may slide downhill, so the ground is sampled where it ended. The terrain stands
        // at the origin here, and world and local coordinates agree.
        var ground = HeightField.SampleHeight(heights, size, box.Position.X, box.Position.Z);
        // A box of 0.5 has its centre 0.25 above a flat surface and about 0.43 when standing on a
        // corner. The range covers a tilted box but not one that sank in or hangs in the air.
        Assert.InRange(box.Position.Y - ground, 0.1f, 0.45f);

        // A single row of samples forms no cells, and a terrain of zero width has no area. Both
        // give null, whereas one NaN among the heights still has to give a mesh.
        Assert.Null(HeightField.ToMesh(new float[1, 5], size));
        Assert.Null(HeightField.ToMesh(heights, new Vector3(0, 1, 1)));
        Assert.NotNull(HeightField.ToMesh(new float[,] { { float.NaN, 0 }, { 0, 0 } }, size));
    }
}

/// <summary>Contact bookkeeping survives the ways Jitter2 drops contacts without telling.</summary>
public sealed class ContactBookkeepingTests
{
    /// <summary>
    /// The list must show exactly one begin and one end for each period of contact, in that order.
    /// Changes to mass and geometry while the box rests must add nothing.
    /// </summary>
    [Fact]
    public void Switching_kinematic_and_back_ends_and_restarts_the_contact_once_each()
    {
        using var world = new PhysicsWorld { Threading = PhysicsThreading.SingleThreaded };
        var ground = world.CreateBody(PhysicsMotion.Static);
        ground.AddShape(ShapeGeometry.Box(new Vector3(20, 1, 20)), Vector3.Zero, Quaternion.Identity);
        ground.SetOwnerPose(new Vector3(0, -0.5f, 0), Quaternion.Identity);
        var box = world.CreateBody(PhysicsMotion.Dynamic);
        box.AddShape(ShapeGeometry.Box(Vector3.One), Vector3.Zero, Quaternion.Identity);
        box.SetOwnerPose(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var events = new List<bool>();

        void Run(int n)
        {
            for (var i = 0; i < n; i++)
            {
                world.Step(0.02f);
                // Reads the events after each step, so the list holds the whole sequence across
                // the calls to Run.
                events.AddRange(world.ContactEvents.Select(e => e.Began));
            }
        }

        Run(5);
        // The box has not moved, but a kinematic body on static ground no longer counts as a
        // contact, so the end has to be reported. Going back to dynamic starts a new one.
        box.Motion = PhysicsMotion.Kinematic;
        Run(5);
        box.Motion = PhysicsMotion.Dynamic;
        Run(5);
        // Both changes are made while the box is in contact. If either dropped and rebuilt the
        // contact visibly, an extra end and begin would appear in the list.
        box.Mass = 7;
        box.Shapes[0].Geometry = ShapeGeometry.Box(new Vector3(1.1f));
        Run(5);
        // Lifts the box off the ground for the final end. Three steps are too few for it to land
        // again.
        box.SetOwnerPose(new Vector3(0, 5, 0), Quaternion.Identity);
        Run(3);
        Assert.Equal([true, false, true, false], events);
    }
}
