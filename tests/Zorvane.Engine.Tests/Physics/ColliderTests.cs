/*
 * Exercises the physics layer in three groups: spatial queries, collision and trigger callbacks,
 * and bodies fast enough to skip over thin walls. The tests build scenes with the inherited
 * helpers: Wall gives a collider without a body, Box gives a Rigidbody, and RunSteps advances the
 * simulation. Queries can be asked straight after setup, while callbacks need steps and are read
 * afterwards from CollisionRecorder components. Physics holds static settings such as Gravity and
 * QueriesHitTriggers, which a test sets before the calls that depend on them.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.PhysicsTests;

/// <summary>
/// Expected distances follow from collider faces, not centres: a wall of depth 1 centred at 8 is
/// met at 7.5.
/// </summary>
public sealed class QueryTests : PhysicsTestScene
{
    [Fact]
    public void Ray_cast_returns_the_nearest_of_several_colliders_and_misses_past_its_length()
    {
        Physics.Gravity = Vector3.Zero;
        var far = Wall("Far", new Vector3(0, 0, 20), new Vector3(4, 4, 1));
        var near = Wall("Near", new Vector3(0, 0, 8), new Vector3(4, 4, 1));
        var body = Box("Body", new Vector3(0, 0, 14), size: 2);
        // Spans 4.5 to 5.5 on X, so the ray along Z misses it although it is nearer than every
        // other collider.
        var aside = Wall("Aside", new Vector3(5, 0, 4), new Vector3(1, 1, 1));

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        Assert.Same(near, hit.Collider);
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 7.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Null(hit.Rigidbody);
        Assert.Same(near.Transform, hit.Transform);
        // The near face is at 7.5, so a ray of 7.4 stops just short.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 7.4f));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100);
        Assert.Equal(["Near", "Body", "Far"], all.Select(h => h.Collider.Name));
        // A hit on a collider with a body reports the body and its transform; a bare wall reports
        // a null body and its own transform. Body is centred at 14 with size 2, so its face is at
        // 13.
        Assert.Same(body, all[1].Rigidbody);
        Assert.Same(body.Transform, all[1].Transform);
        Assert.Equal(13f, all[1].Distance, 3);

        var two = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer holds two, so the count is capped at 2 and
        // the nearest ones are kept. At length 10 only Near is in reach and the count falls to 1.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 100));
        Assert.Equal(["Near", "Body"], two.Select(h => h.Collider.Name));
        Assert.Equal(1, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 10));
        _ = far;
        _ = aside;
    }

    [Fact]
    public void Ray_casts_respect_layer_masks_triggers_predicates_and_switched_off_colliders()
    {
        Physics.Gravity = Vector3.Zero;
        var ignored = Wall("IgnoreRaycast", new Vector3(0, 0, 2), Vector3.One);
        // Layer 2 is not part of DefaultRaycastLayers, so this nearest wall is reported only when
        // the mask is AllLayers.
        ignored.GameObject.Layer = 2;
        var trigger = Wall("Trigger", new Vector3(0, 0, 4), Vector3.One);
        trigger.IsTrigger = true;
        var off = Wall("Off", new Vector3(0, 0, 6), Vector3.One);
        off.Enabled = false;
        var layered = Wall("Layer8", new Vector3(0, 0, 8), Vector3.One);
        layered.GameObject.Layer = 8;
        var plain = Wall("Plain", new Vector3(0, 0, 10), Vector3.One);

        // Returns the name of the nearest collider that passes the mask and trigger rule, or null
        // on a miss. UseGlobal leaves the trigger choice to Physics.QueriesHitTriggers.
        string? First(int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
            Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100, mask, q) ? h.Collider.Name : null;

        Assert.Equal("Trigger", First(Physics.DefaultRaycastLayers));
        Assert.Equal("Layer8", First(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("IgnoreRaycast", First(Physics.AllLayers));
        // Clearing bit 8 removes Layer8 and Ignore removes the trigger, so the ray goes on to
        // Plain at 10.
        Assert.Equal("Plain", First(Physics.DefaultRaycastLayers & ~(1 << 8), QueryTriggerInteraction.Ignore));
        // A collider refused by the predicate does not block the ray; the search goes on behind
        // it.
        Assert.Equal("Plain", Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, c => c.Name.StartsWith('P')) ? hit.Collider.Name : null);
        // Changes the outcome of UseGlobal from here on, so it has to follow the checks above that
        // expect the trigger to be hit.
        Physics.QueriesHitTriggers = false;
        Assert.Equal("Layer8", First(Physics.DefaultRaycastLayers));
        _ = plain;
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_over_it_so_a_ground_probe_finds_the_ground()
    {
        Ground();
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(0, 1, 0);
        player.AddComponent<CapsuleCollider>();
        player.AddComponent<Rigidbody>();
        // The ray starts at the centre of the player's own capsule, which must not be reported.
        // The ground's top is at height 0, one unit below, so 1.1 leaves a small margin.
        Assert.True(Physics.Raycast(player.Transform.Position, Vector3.UnitY * -1, out var hit, 1.1f));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(1f, hit.Distance, 3);
    }

    [Fact]
    public void Overlap_sphere_finds_exactly_the_colliders_it_touches_in_a_stable_order()
    {
        Physics.Gravity = Vector3.Zero;
        var touching = Wall("Touching", new Vector3(2.4f, 0, 0), Vector3.One * 2);
        // Its corner is inside the sphere's bounding box but not inside the sphere.
        var corner = Wall("Corner", new Vector3(2.2f, 2.2f, 0), Vector3.One * 2);
        var body = Box("Body", new Vector3(0, -1.5f, 0));
        var child = new GameObject("Child", body.Transform);
        // The sphere's centre is in the world at (0, -0.9, 0.3), about 0.95 from the origin, so it
        // lies well inside the query.
        child.Transform.LocalPosition = new Vector3(0, 0.6f, 0.3f);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        var trigger = Wall("Trigger", new Vector3(0, 0, -1.5f), Vector3.One);
        trigger.IsTrigger = true;
        var away = Wall("Away", new Vector3(0, 6, 0), Vector3.One);

        // Touching has its near face at 1.4, inside the radius of 1.5. Corner's closest edge is at
        // (1.2, 1.2), about 1.7 away, so a test on bounding boxes alone would wrongly include it.
        var found = Physics.OverlapSphere(Vector3.Zero, 1.5f);
        // The order is that of creation, not of distance: Touching comes first though it is the
        // farthest of the four.
        Assert.Equal(["Touching", "Body", "Child", "Trigger"], found.Select(c => c.Name));
        // The child has no Rigidbody of its own, so its collider belongs to the one on its parent.
        Assert.Same(body, found[2].AttachedRigidbody);
        Assert.Equal(["Touching", "Body", "Child"], Physics.OverlapSphere(Vector3.Zero, 1.5f, Physics.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name));

        var two = new Collider[2];
        // Four colliders match, but the result counts what was written to the array, not the
        // total.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1.5f, two));
        Assert.Equal(["Touching", "Body"], two.Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 20, 0), 1));
        _ = corner;
        _ = away;
    }

    [Fact]
    public void A_switched_off_object_leaves_queries_and_comes_back()
    {
        var wall = Wall("Wall", new Vector3(0, 0, 3), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
        // No step runs in this test: switching off, switching on and destroying must each show in
        // the very next query.
        wall.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
        wall.GameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
        EngineObject.DestroyImmediate(wall.GameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
    }

    [Fact]
    public void Moving_a_static_collider_moves_it_for_the_next_step()
    {
        var wall = Wall("Wall", new Vector3(0, 0, 3), Vector3.One);
        wall.Transform.Position = new Vector3(0, 0, 6);
        // The step brings the moved wall into the simulation. Its face is then at 6 - 0.5 = 5.5.
        RunSteps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10));
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_terrain_collider_carries_bodies_and_answers_rays_at_its_sampled_height()
    {
        // 33 samples a side make 32 cells, so over a size of 32 each cell is one unit wide; the
        // object's offset of -16 centres the terrain on the origin.
        var heights = new float[33, 33];
        for (var x = 0; x < 33; x++)
        for (var z = 0; z < 33; z++)
            heights[x, z] = 0.5f + 0.4f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f);
        var terrainObject = new GameObject("Terrain");
        terrainObject.Transform.Position = new Vector3(-16, 0, -16);
        var terrain = terrainObject.AddComponent<TerrainCollider>();
        terrain.SetHeights(heights, new Vector3(32, 4, 32));

        // The point (3.3, -7.1) falls between samples, so the ray and SampleHeight must
        // interpolate the same way to agree.
        foreach (var (x, z) in new[] { (0f, 0f), (3.3f, -7.1f), (-10f, 12.5f) })
        {
            Assert.True(Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 100));
            Assert.Same(terrain, hit.Collider);
            Assert.Equal(terrain.SampleHeight(new Vector3(x, 0, z)), hit.Point.Y, 3);
        }

        var box = Box("Box", new Vector3(2, 8, 2), size: 0.6f);
        RunSteps(200);
        // Height is measured against the terrain under where the box ended up, since it may slide
        // on the slope. At rest on level ground its centre would be 0.3 up, half its size.
        Assert.InRange(box.Transform.Position.Y - terrain.SampleHeight(box.Transform.Position), 0.1f, 0.5f);
    }

    [Fact]
    public void A_mesh_collider_is_static_scenery_and_a_convex_one_can_move()
    {
        var floor = new GameObject("Floor");
        var mesh = floor.AddComponent<MeshCollider>();
        // Two triangles share the edge between vertices 1 and 2. Both are wound so that the cross
        // product of their edges points up, towards the ray. The point (1, 1) lies in the second
        // triangle.
        mesh.SetMesh([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, -5), new(5, 0, 5)], [0, 1, 2, 2, 1, 3]);
        Assert.True(Physics.Raycast(new Vector3(1, 3, 1), -Vector3.UnitY, out var hit, 10));
        Assert.Same(mesh, hit.Collider);

        var rock = new GameObject("Rock");
        rock.Transform.Position = new Vector3(0, 3, 0);
        var hull = rock.AddComponent<MeshCollider>();
        hull.Convex = true;
        // The index list is empty because a convex hull needs only the points. The base is 0.5
        // below the origin, so the rock should come to rest with its position near 0.5.
        hull.SetMesh([new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0, -0.5f, 0.5f), new(0, 0.5f, 0)], []);
        rock.AddComponent<Rigidbody>();
        RunSteps(150);
        Assert.InRange(rock.Transform.Position.Y, 0.3f, 0.7f);
    }
}

/// <summary>
/// Entered and Exited record solid contacts, TriggerEntered and TriggerExited record trigger
/// overlaps. Most tests give both sides a recorder, because each side sees the other as its
/// partner.
/// </summary>
public sealed class CallbackTests : PhysicsTestScene
{
    [Fact]
    public void A_trigger_hears_each_entering_object_once_and_its_exit()
    {
        Physics.Gravity = Vector3.Zero;
        var zone = Wall("Zone", Vector3.Zero, new Vector3(3, 3, 3));
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<CollisionRecorder>();

        var car = Box("Car", new Vector3(-6, 0, 0), size: 0.8f);
        var bumper = new GameObject("Bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        // Spans 0.55 to 1.05 ahead of the car's centre while the main box ends at 0.4, so the two
        // colliders cross the zone's edge at different moments and must still count as one entry.
        bumper.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var carLog = car.GameObject.AddComponent<CollisionRecorder>();
        var bumperLog = bumper.AddComponent<CollisionRecorder>();

        for (var i = 0; i < 150; i++)
        {
            // Speed is set before each step to keep the car at 6 through the zone. The bumper
            // reaches it after 3.45 units of travel, and the car's rear leaves it after 7.9.
            car.Velocity = new Vector3(6, 0, 0);
            RunSteps(1);
        }

        Assert.Single(zoneLog.TriggerEntered);
        Assert.Single(zoneLog.TriggerExited);
        Assert.Same(car, zoneLog.TriggerEntered[0].AttachedRigidbody);
        // The body's root object hears it once, with the trigger as the other collider.
        Assert.Equal([zone], carLog.TriggerEntered);
        Assert.Equal([zone], carLog.TriggerExited);
        Assert.True(zoneLog.Entered.Count == 0 && carLog.Entered.Count == 0);
        // The trigger did not slow the car.
        Assert.Equal(6f, car.Velocity.X, 2);
        _ = bumperLog;
    }

    [Fact]
    public void A_mine_on_the_ground_hears_a_body_rolling_in_and_a_static_wall_never()
    {
        Ground();
        var mine = Wall("Mine", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1));
        mine.IsTrigger = true;
        var log = mine.GameObject.AddComponent<CollisionRecorder>();
        // The kerb stands inside the mine from the start. Neither has a body, so the pair must
        // raise no event, and the later list must name the crate alone.
        Wall("Kerb", new Vector3(0.2f, 0.25f, 0), new Vector3(0.2f, 0.5f, 3));
        RunSteps(5);
        Assert.Empty(log.TriggerEntered);
        Box("Crate", new Vector3(0, 2, 0), size: 0.5f);
        RunSteps(60);
        Assert.Equal(["Crate"], log.TriggerEntered.Select(c => c.Name));
    }

    [Fact]
    public void A_compound_vehicle_is_reported_once_per_collision_with_the_closing_speed()
    {
        Physics.Gravity = Vector3.Zero;
        var car = Box("Car", new Vector3(-8, 0, 0), size: 1);
        car.Mass = 800;
        foreach (var z in new[] { -0.6f, 0.6f })
        {
            var wheelBox = new GameObject("Corner", car.Transform);
            // The corner boxes reach 0.8 ahead, past the main box's 0.5, so both strike the wall
            // together. Two colliders touching must still give one Entered record per side.
            wheelBox.Transform.LocalPosition = new Vector3(0.6f, -0.3f, z);
            wheelBox.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        }

        var carLog = car.GameObject.AddComponent<CollisionRecorder>();
        var wall = Wall("Wall", new Vector3(0, 0, 0), new Vector3(1, 6, 6));
        var wallLog = wall.GameObject.AddComponent<CollisionRecorder>();
        car.Velocity = new Vector3(15, 0, 0);
        RunSteps(80);

        var hit = Assert.Single(carLog.Entered);
        Assert.Same(wall, hit.Collider);
        Assert.Same(wall.GameObject, hit.GameObject);
        Assert.Null(hit.Rigidbody);
        // Accepts 14.55 to 15.45, so the value must be the speed at impact and not what is left
        // after the solver has stopped the car.
        Assert.InRange(hit.RelativeVelocity.Length(), 15 * 0.97f, 15 * 1.03f);
        // The normal points towards the object that receives the callback; the car is on the
        // wall's -X side.
        Assert.True(hit.GetContact(0).Normal.X < -0.9f, "the normal points back at the car");

        var seen = Assert.Single(wallLog.Entered);
        Assert.Same(car, seen.Rigidbody);
        Assert.Same(car.Transform, seen.Transform);
        // Here the sign is checked too: on the wall's side the velocity is the other body's less
        // its own, so a car moving along +X gives +15.
        Assert.InRange(seen.RelativeVelocity.X, 15 * 0.97f, 15 * 1.03f);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(10f, 4f)]
    [InlineData(30f, 0f)]
    public void Two_bodies_meeting_report_their_true_closing_speed(float speedA, float speedB)
    {
        Physics.Gravity = Vector3.Zero;
        var a = Box("A", new Vector3(-4, 0, 0));
        var b = Box("B", new Vector3(4, 0, 0));
        var logA = a.GameObject.AddComponent<CollisionRecorder>();
        var logB = b.GameObject.AddComponent<CollisionRecorder>();
        a.Velocity = new Vector3(speedA, 0, 0);
        b.Velocity = new Vector3(-speedB, 0, 0);
        RunSteps(200);
        // The bodies approach head on, so their speeds add: 10 and 4 give 14, accepted from 13.58
        // to 14.42. The faces start 7 apart, so the case at speed 3 needs about 2.3 simulated
        // seconds before contact, which the number of steps must cover.
        var closing = speedA + speedB;
        Assert.InRange(Assert.Single(logA.Entered).RelativeVelocity.Length(), closing * 0.97f, closing * 1.03f);
        Assert.InRange(Assert.Single(logB.Entered).RelativeVelocity.Length(), closing * 0.97f, closing * 1.03f);
        Assert.Same(b, logA.Entered[0].Rigidbody);
    }

    [Fact]
    public void Call_backs_reach_every_behaviour_on_the_object_after_the_step_even_switched_off_ones()
    {
        Ground();
        var box = Box("Box", new Vector3(0, 2, 0));
        var first = box.GameObject.AddComponent<CollisionRecorder>();
        var second = box.GameObject.AddComponent<CollisionRecorder>();
        // Enabled = false does not silence collision callbacks; this recorder must hear the
        // landing just as the enabled one does.
        second.Enabled = false;
        RunSteps(60);
        Assert.Single(first.Entered);
        Assert.Single(second.Entered);
        Assert.Equal("Ground", first.Entered[0].GameObject.Name);

        // Lifting the box off the ground by its transform ends the contact, and the next steps
        // must report the exit.
        box.Transform.Position = new Vector3(0, 5, 0);
        RunSteps(3);
        Assert.Single(first.Exited);
    }

    [Fact]
    public void A_call_back_may_destroy_or_switch_off_objects_without_breaking_the_step()
    {
        Ground();
        var box = Box("Box", new Vector3(0, 2, 0));
        box.GameObject.AddComponent<DestroyOnHit>();
        var other = Box("Other", new Vector3(3, 2, 0));
        other.GameObject.AddComponent<SwitchOffOnHit>();
        RunSteps(80);
        // Both objects are changed from inside their own callbacks, while collisions are still
        // being delivered. The destroyed body's reference can still be asked for IsDestroyed, and
        // an empty Problems shows that nothing was logged.
        Assert.True(box.IsDestroyed);
        Assert.False(other.GameObject.ActiveSelf);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Ignored_colliders_and_layers_pass_through_and_a_switched_off_collider_stops_colliding()
    {
        var ground = Ground();
        var ghost = Box("Ghost", new Vector3(-3, 2, 0));
        Physics.IgnoreCollision(ghost.GetComponent<BoxCollider>()!, ground.GetComponent<BoxCollider>()!);
        var layered = Box("Layered", new Vector3(0, 2, 0));
        layered.GameObject.Layer = 9;
        // The layer pair has no order: it is set as (9, 0) and read back as (0, 9). Layered falls
        // through only because the ground is on layer 0.
        Physics.IgnoreLayerCollision(9, 0);
        Assert.True(Physics.GetIgnoreLayerCollision(0, 9));
        var flyer = Box("Flyer", new Vector3(3, 0.5f, 0));
        var solid = Box("Solid", new Vector3(6, 2, 0));
        // Flyer starts at rest height and the first 20 steps run with its collider on, so the
        // later fall shows that switching off works during contact. Solid is the control and must
        // stay at about 0.5.
        RunSteps(20);
        flyer.GetComponent<BoxCollider>()!.Enabled = false;
        RunSteps(60);
        Assert.True(ghost.Transform.Position.Y < -1);
        Assert.True(layered.Transform.Position.Y < -1);
        Assert.True(flyer.Transform.Position.Y < -1);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_flying_character_made_a_trigger_passes_through_walls()
    {
        Physics.Gravity = Vector3.Zero;
        Wall("Wall", new Vector3(3, 0, 0), new Vector3(0.5f, 4, 4));
        var player = new GameObject("Player");
        var capsule = player.AddComponent<CapsuleCollider>();
        var rb = player.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        // Made a trigger after the body was added, so the change must reach a collider already in
        // use.
        capsule.IsTrigger = true;
        for (var i = 0; i < 60; i++)
        {
            rb.Velocity = new Vector3(5, 0, 0);
            RunSteps(1);
        }

        // The wall spans 2.75 to 3.25, so beyond 5 the player has clearly come out on the far
        // side.
        Assert.True(player.Transform.Position.X > 5);
    }

    /// <summary>
    /// Destroys its own object during callback delivery, the harshest change a handler can make to
    /// the set of bodies.
    /// </summary>
    private sealed class DestroyOnHit : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => Destroy(GameObject);
    }

    private sealed class SwitchOffOnHit : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => GameObject.SetActive(false);
    }
}

/// <summary>
/// At these speeds a body can be in front of a wall in one step and behind it in the next, so
/// checking overlap only at step positions would miss the wall.
/// </summary>
public sealed class FastMoverTests : PhysicsTestScene
{
    /// <summary>
    /// Prop and wall together are 0.3 thick in the first row, so at 60 units per second they
    /// overlap for just 0.005 seconds. The Discrete rows demand that even this mode stops the prop.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.2f, 0.1f, CollisionDetectionMode.Discrete)]
    [InlineData(90f, 0.2f, 0.1f, CollisionDetectionMode.Discrete)]
    [InlineData(60f, 0.2f, 0.1f, CollisionDetectionMode.Continuous)]
    [InlineData(150f, 0.3f, 0.1f, CollisionDetectionMode.Continuous)]
    public void A_thrown_prop_does_not_pass_through_a_thin_wall(float speed, float size, float wallThickness, CollisionDetectionMode mode)
    {
        Physics.Gravity = Vector3.Zero;
        Wall("Wall", new Vector3(10, 0, 0), new Vector3(wallThickness, 4, 4));
        var prop = Box("Prop", Vector3.Zero, size);
        prop.CollisionDetectionMode = mode;
        prop.Velocity = new Vector3(speed, 0, 0);
        RunSteps(40);
        // 10 is the wall's centre, so a prop resting against the near face or bouncing back both
        // pass.
        Assert.True(prop.Transform.Position.X < 10, $"the prop is at {prop.Transform.Position.X}");
    }

    [Fact]
    public void A_rocket_with_a_trigger_hears_the_wall_it_meets_at_speed()
    {
        Physics.Gravity = Vector3.Zero;
        var wall = Wall("Wall", new Vector3(20, 0, 0), new Vector3(0.1f, 4, 4));
        var rocket = Box("Rocket", Vector3.Zero, 0.2f);
        rocket.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        // A trigger is not stopped by the wall, so the contact has to be noticed while the rocket
        // flies through.
        rocket.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = rocket.GameObject.AddComponent<CollisionRecorder>();
        // Negative means no hit yet. The rocket starts at 0 and flies along +X, so a recorded
        // position ends the loop; otherwise it gives up after 40 steps and the list stays empty,
        // which fails the check below.
        var hitAt = -1f;
        for (var i = 0; i < 40 && hitAt < 0; i++)
        {
            rocket.Velocity = new Vector3(60, 0, 0);
            RunSteps(1);
            if (log.TriggerEntered.Count > 0) hitAt = rocket.Transform.Position.X;
        }

        Assert.Equal([wall], log.TriggerEntered);
    }
}
