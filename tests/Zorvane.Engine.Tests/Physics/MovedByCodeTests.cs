/*
 * Checks that physics picks up transform changes made by game code between steps. The tests share
 * a pattern: build a small scene with the base class helpers, let it settle with a sleep or a
 * step, change a transform or an ancestor, run steps, then compare body poses, sleep state and ray
 * hits. The enums name the kinds of change, and a switch in the test carries the chosen one out.
 * SleepingBox prepares the sleeping body for the first two tests, with or without two ancestors
 * above it. The tests end by asserting that Problems is empty.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.PhysicsTests;

/// <summary>Bodies and colliders follow what game code does to their transforms (or their ancestors') between steps.</summary>
public sealed class MovedByCodeTests : PhysicsTestScene
{
    /// <summary>
    /// Ways to displace the sleeping box. Those that start with Parent or Grandparent leave the
    /// box's own local pose alone, so physics has to notice a change made higher up.
    /// </summary>
    public enum Mover
    {
        Position,
        LocalPosition,
        PositionAndRotation,
        ParentPosition,
        GrandparentPosition,
        ParentTurned,
        ParentMovedTwice,
        ParentAfterASiblingLeft,
    }

    /// <summary>
    /// Pairs a way of moving with the place where the box must end. The box starts at (0, 0.5, 0)
    /// and the delta is (10, 4.5, 0), which gives (10, 5, 0) wherever the whole delta is applied.
    /// </summary>
    public static TheoryData<Mover, Vector3> Moves => new()
    {
        { Mover.Position, new Vector3(10, 5, 0) },
        { Mover.LocalPosition, new Vector3(10, 5, 0) },
        { Mover.PositionAndRotation, new Vector3(10, 5, 0) },
        { Mover.ParentPosition, new Vector3(10, 5, 0) },
        { Mover.GrandparentPosition, new Vector3(10, 5, 0) },
        // The parent stands at x = 4: half a turn about it puts the box at x = 8.
        { Mover.ParentTurned, new Vector3(8, 0.5f, 0) },
        { Mover.ParentMovedTwice, new Vector3(10, 5, 0) },
        { Mover.ParentAfterASiblingLeft, new Vector3(10, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_sleeping_body_moved_through_its_transform_or_an_ancestor_is_moved_and_woken(Mover mover, Vector3 expected)
    {
        Ground();
        // Only the two moves that set a world pose on the box itself run without ancestors.
        // LocalPosition does get them, and since neither ancestor is turned or scaled, a local
        // delta equals the same world delta.
        var box = SleepingBox(out var parent, out var grandparent, withParents: mover is not (Mover.Position or Mover.PositionAndRotation));
        var delta = new Vector3(10, 4.5f, 0);
        switch (mover)
        {
            case Mover.Position:
                box.Transform.Position += delta;
                break;
            case Mover.LocalPosition:
                box.Transform.LocalPosition += delta;
                break;
            case Mover.PositionAndRotation:
                box.Transform.SetPositionAndRotation(box.Transform.Position + delta, Quaternion.Identity);
                break;
            case Mover.ParentPosition:
                parent!.Position += delta;
                break;
            case Mover.GrandparentPosition:
                grandparent!.Position += delta;
                break;
            case Mover.ParentTurned:
                parent!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            case Mover.ParentAfterASiblingLeft:
                // The step in between lets physics run once with the sibling under the parent.
                // After the sibling leaves, a move of the parent must still reach the box that
                // stayed.
                var sibling = Box("Sibling", new Vector3(4, 0.5f, 6));
                sibling.Transform.SetParent(parent);
                RunSteps(1);
                sibling.Transform.SetParent(null);
                parent!.Position += delta;
                break;
            // The two moves add up to the delta: 20 up, then 4.5 - 20 = -15.5. Reading the box's
            // world position in between must not use up the change or leave the body at the
            // halfway pose.
            case Mover.ParentMovedTwice:
                parent!.Position += new Vector3(0, 20, 0);
                _ = box.Transform.Position;
                parent.Position += delta - new Vector3(0, 20, 0);
                break;
        }

        RunSteps(1);
        Assert.False(box.IsSleeping());
        // The tolerance leaves room for the little a woken box falls in one step.
        Assert.True(Vector3.Distance(expected, box.Position) < 0.05f, $"body at {box.Position}");
        // The first ray must find the box at its new place. The second goes down through the old
        // place and must reach the ground, which proves that no collision shape stayed behind.
        Assert.True(Physics.Raycast(expected + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Same(box.GameObject, hit.Collider.GameObject);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Changes that alter transforms but leave the box's world pose as it was when the next step
    /// begins.
    /// </summary>
    public enum NoMove
    {
        PutBack,
        ParentPutBack,
        ReParentedKeepingPlace,
        CarrierReParentedKeepingPlace,
    }

    /// <summary>
    /// A touched transform alone must not wake a body: what counts is whether its world pose
    /// differs when the step begins. A needless wake would show in IsSleeping, and a body taken out
    /// and put back would show as an exit in the recorder.
    /// </summary>
    [Theory]
    [InlineData(NoMove.PutBack)]
    [InlineData(NoMove.ParentPutBack)]
    [InlineData(NoMove.ReParentedKeepingPlace)]
    [InlineData(NoMove.CarrierReParentedKeepingPlace)]
    public void A_sleeping_body_whose_transform_ends_where_it_was_stays_asleep_and_in_contact(NoMove change)
    {
        Ground();
        var box = SleepingBox(out var parent, out _, withParents: change is NoMove.ParentPutBack or NoMove.CarrierReParentedKeepingPlace);
        var recorder = box.GameObject.AddComponent<CollisionRecorder>();
        var carrier = new GameObject("Carrier").Transform;
        // The carrier stands away from the origin, so re-parenting changes local positions while
        // world positions stay. For the box, local x goes from 0 to -2.
        carrier.Position = new Vector3(2, 0, 0);
        switch (change)
        {
            case NoMove.PutBack:
                var at = box.Transform.Position;
                box.Transform.Position = at + new Vector3(0, 7, 0);
                box.Transform.Position = at;
                break;
            case NoMove.ParentPutBack:
                parent!.Position += new Vector3(0, 7, 0);
                parent.Position -= new Vector3(0, 7, 0);
                break;
            case NoMove.ReParentedKeepingPlace:
                box.Transform.SetParent(carrier);
                break;
            case NoMove.CarrierReParentedKeepingPlace:
                parent!.SetParent(carrier);
                break;
        }

        RunSteps(3);
        Assert.True(box.IsSleeping());
        Assert.Empty(recorder.Exited);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The pusher advances 0.02 per step of 0.02 s, so 1 unit per second. After 100 steps it has
    /// gone from x = -2 to 0. Its front face is then at 0.5, which puts the centre of the unit box
    /// it pushes near x = 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_moved_through_its_transform_pushes_a_sleeping_box(bool throughParent)
    {
        Ground();
        var box = Box("Box", new Vector3(0, 0.5f, 0), mass: 50);
        // The new pose is handed to physics before Sleep. A transform change wakes a sleeping
        // body, so one still pending could undo the sleep in the next step.
        Physics.SyncTransforms();
        box.Sleep();
        RunSteps(2);
        Assert.True(box.IsSleeping());

        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0));
        pusher.IsKinematic = true;
        var handle = new GameObject("Handle").Transform;
        handle.Position = new Vector3(-2, 0, 0);
        // The pusher keeps its place, so its local position is (0, 0.5, 0) and moving the handle
        // along x gives the same path as moving the pusher directly.
        if (throughParent) pusher.Transform.SetParent(handle);
        // Lets physics take in the pusher as a kinematic body at its start before the motion
        // begins.
        RunSteps(1);
        for (var i = 1; i <= 100; i++)
        {
            if (throughParent) handle.Position = new Vector3(-2 + i * 0.02f, 0, 0);
            else pusher.Transform.Position = new Vector3(-2 + i * 0.02f, 0.5f, 0);
            RunSteps(1);
        }

        Assert.Equal(0f, pusher.Position.X, 3);
        Assert.True(box.Transform.Position.X > 0.9f, $"box at {box.Transform.Position.X}");
        Assert.Empty(Problems);
    }

    public enum Reshape
    {
        WallScaled,
        WallParentScaled,
        WallMovedUnderHolder,
        BodyScaled,
        BodyPartMovedUnderAnotherPart,
    }

    // A ray from the origin along +Z; the distance at which it meets the first face after the change.
    [Theory]
    [InlineData(Reshape.WallScaled, 1.5f)]
    [InlineData(Reshape.WallParentScaled, 1.5f)]
    [InlineData(Reshape.WallMovedUnderHolder, 8.5f)]
    [InlineData(Reshape.BodyScaled, 2f)]
    [InlineData(Reshape.BodyPartMovedUnderAnotherPart, 1f)]
    public void A_collider_whose_object_is_scaled_or_re_parented_takes_its_new_size_and_place(Reshape change, float distance)
    {
        // Without gravity the dynamic body stays on the ray, so the distances depend only on the
        // change made.
        Physics.Gravity = Vector3.Zero;
        var holder = new GameObject("Holder").Transform;
        holder.Position = new Vector3(0, 0, 3);
        BoxCollider wall;
        Transform? part = null;
        Transform? otherPart = null;
        Rigidbody? body = null;
        if (change is Reshape.BodyScaled or Reshape.BodyPartMovedUnderAnotherPart)
        {
            body = Box("Body", new Vector3(0, 0, 3));
            wall = body.GetComponent<BoxCollider>()!;
            part = new GameObject("Part").Transform;
            part.SetParent(body.Transform, worldPositionStays: false);
            // Puts the part at (0, 5, 1.5) in the world, well above the ray, so that at first the
            // body's own box is hit.
            part.LocalPosition = new Vector3(0, 5, -1.5f);
            part.GameObject.AddComponent<BoxCollider>();
            otherPart = new GameObject("OtherPart").Transform;
            otherPart.SetParent(body.Transform, worldPositionStays: false);
            otherPart.LocalPosition = new Vector3(0, -5, 0);
        }
        else
        {
            wall = Wall("Wall", new Vector3(0, 0, 3), Vector3.One);
            if (change == Reshape.WallParentScaled) wall.Transform.SetParent(holder);
        }

        RunSteps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20));
        // A unit box centred at z = 3 has its near face at 2.5. The step and this check make sure
        // the old shape is in use before it is changed.
        Assert.Equal(2.5f, hit.Distance, 3);

        switch (change)
        {
            case Reshape.WallScaled:
                wall.Transform.LocalScale = new Vector3(3);
                break;
            case Reshape.WallParentScaled:
                // The wall sits exactly at the holder's position, so scaling the holder grows it
                // without moving it: half of 3 is 1.5, and the face comes to 3 - 1.5 = 1.5.
                holder.LocalScale = new Vector3(3);
                break;
            case Reshape.WallMovedUnderHolder:
                // The local position counts from the holder at z = 3, so the centre goes to 9 and
                // the near face to 8.5.
                wall.Transform.SetParent(holder, worldPositionStays: false);
                wall.Transform.LocalPosition = new Vector3(0, 0, 6);
                break;
            case Reshape.BodyScaled:
                // The body's box doubles about z = 3, which brings its face to 2. The part is
                // carried up to y = 10 and stays off the ray.
                body!.Transform.LocalScale = new Vector3(2);
                break;
            case Reshape.BodyPartMovedUnderAnotherPart:
                // Same local place under a part that sits five lower: now across the ray, in front of the body.
                part!.SetParent(otherPart, worldPositionStays: false);
                break;
        }

        RunSteps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Which body a collider belongs to must follow the hierarchy in both directions. The lid
    /// starts as a collider with no body, joins the crate's body when parented to it, and is left
    /// standing where it was when taken off.
    /// </summary>
    [Fact]
    public void A_collider_re_parented_onto_a_body_moves_with_it_and_one_taken_off_stays_behind()
    {
        Physics.Gravity = Vector3.Zero;
        var crate = Box("Crate", Vector3.Zero);
        var lid = Wall("Lid", new Vector3(0, 2, 0), Vector3.One);
        RunSteps(1);
        Assert.Null(lid.AttachedRigidbody);

        lid.Transform.SetParent(crate.Transform);
        crate.Velocity = new Vector3(0, 0, 5);
        // 20 steps of 0.02 s at speed 5 carry the crate and lid 2 units along z. The ray at z = 0
        // must then miss, and the one at z = 2 meets the lid first because it is above the crate.
        RunSteps(20);
        Assert.Same(crate, lid.AttachedRigidbody);
        Assert.Equal(2f, crate.Position.Z, 2);
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20));
        Assert.True(Physics.Raycast(new Vector3(0, 10, 2), -Vector3.UnitY, out var hit, 20));
        Assert.Same(lid, hit.Collider);

        lid.Transform.SetParent(null);
        // The crate goes on to z = 4 while the lid stays at z = 2. A ray at each place tells the
        // two apart.
        RunSteps(20);
        Assert.Null(lid.AttachedRigidbody);
        Assert.Equal(4f, crate.Position.Z, 2);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 2), -Vector3.UnitY, out hit, 20));
        Assert.Same(lid, hit.Collider);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 4), -Vector3.UnitY, out hit, 20));
        Assert.Same(crate.GameObject, hit.Collider.GameObject);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Moving the parent and then destroying the box leaves a move with no body to apply it to. The
    /// step must get past that and still apply the move of the other box.
    /// </summary>
    [Fact]
    public void A_body_moved_then_destroyed_before_the_step_leaves_the_step_sound()
    {
        Ground();
        var parent = new GameObject("Parent").Transform;
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        box.Transform.SetParent(parent);
        var other = Box("Other", new Vector3(3, 0.5f, 0));
        RunSteps(1);
        parent.Position = new Vector3(0, 5, 0);
        other.Transform.Position = new Vector3(3, 5, 0);
        EngineObject.DestroyImmediate(box.GameObject);
        RunSteps(1);
        Assert.True(other.Position.Y > 4.9f);
        // The ray may well hit the ground here. Only a hit on the destroyed box fails the test.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20) && hit.Collider.GameObject.Name == "Box");
        Assert.Empty(Problems);
    }

    /// <summary>A box resting on the ground at the origin, asleep; with parents, under parent (x = 4) under grandparent (z = -3).</summary>
    private Rigidbody SleepingBox(out Transform? parent, out Transform? grandparent, bool withParents)
    {
        parent = grandparent = null;
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        if (withParents)
        {
            grandparent = new GameObject("Grandparent").Transform;
            grandparent.Position = new Vector3(0, 0, -3);
            parent = new GameObject("Parent").Transform;
            parent.SetParent(grandparent);
            // This sets a world position, so under the grandparent at z = -3 the parent's local
            // position becomes (4, 0, 3).
            parent.Position = new Vector3(4, 0, 0);
            box.Transform.SetParent(parent);
        }

        // Physics takes in the poses first, then the body is put to sleep. The two steps and the
        // assertion prove that it stays asleep, so a later wake can only come from what the test
        // does.
        Physics.SyncTransforms();
        box.Sleep();
        RunSteps(2);
        Assert.True(box.IsSleeping());
        return box;
    }
}
