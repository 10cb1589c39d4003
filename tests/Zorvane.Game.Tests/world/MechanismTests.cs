/*
 * Checks switchable mechanisms, sliding doors and the tweening code, first between several clients
 * in one room and then in a single offline world. The network tests act on one client, wait until
 * the others have caught up, and let the room run on where a state has to last or a change must
 * not arrive. The offline tests build doors with known sizes and times and compare state and
 * position at chosen moments. Those waits depend on the slide and hold times set in MakeDoor, so
 * the two have to be changed together.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Testing.World;

namespace Zorvane.Game.Tests.world;

/// <summary>Mechanisms as several clients in one room see them.</summary>
public class MechanismNetworkTests
{
    [Fact]
    public void In_a_free_room_anyone_toggles_a_room_mechanism_and_everyone_sees_it()
    {
        using var room = PropsRoom.Start(3, 0);
        var (a, b, c) = (room[0], room[1], room[2]);
        var door = a.Spawn(PropsTestContent.Door, new Vector3(0, 0.5f, 0));
        room.WaitEverywhere(door);
        // Makes sure the toggle below comes from a client that does not own the door; otherwise
        // the test would prove nothing about a free room.
        Assert.False(b.IsMine(door));

        b.DoAction(door);
        // Two things are awaited on each client: the stored state and what is visibly shown. One
        // could change without the other.
        room.Clients.WaitFor(() => room.Clients.All(x => x.MechanismActive(door) && x.MechanismShows(door)), "the door open everywhere");
        // Running on after the state has spread catches a delayed update that would switch the
        // door back.
        room.Clients.Run(0.4);
        Assert.All(room.Clients, x => Assert.True(x.MechanismActive(door)));

        c.DoAction(door);
        room.Clients.WaitFor(() => room.Clients.All(x => !x.MechanismActive(door) && !x.MechanismShows(door)), "the door shut everywhere");
        room.Clients.Run(0.4);
        Assert.All(room.Clients, x => Assert.False(x.MechanismActive(door)));
        Assert.All(room.Clients, x => Assert.Equal("", x.LastWarning));
    }

    [Fact]
    public void In_a_private_room_only_the_owner_toggles_others_are_warned_and_nothing_changes()
    {
        using var room = PropsRoom.Start(2, 1);
        var (a, b) = (room[0], room[1]);
        var door = a.Spawn(PropsTestContent.Door, new Vector3(0, 0.5f, 0));
        room.WaitEverywhere(door);

        b.DoAction(door);
        // The text must not be empty, because the Contains check below would accept an empty
        // string in any warning.
        Assert.NotEqual("", b.Word("ObjectNotMy"));
        Assert.Contains(b.Word("ObjectNotMy"), b.LastWarning);

        // A peer that sends the toggle anyway is not heard.
        b.Rpc(door, "DoActionOwner", "Others");
        // The absence of a change cannot be awaited, so the room gets a fixed time in which the
        // message could have arrived.
        room.Clients.Run(0.6);
        Assert.All(room.Clients, x => Assert.False(x.MechanismActive(door)));

        // The owner's toggle does get through, so the silence before it was not caused by a broken
        // connection.
        a.DoAction(door);
        room.Clients.WaitFor(() => b.MechanismActive(door) && b.MechanismShows(door), "the owner's toggle reaches B");
    }

    [Fact]
    public void A_late_joiner_sees_each_mechanisms_state_at_its_first_stream_tick_and_the_snow_keeps_falling_everywhere()
    {
        using var room = PropsRoom.Start(2, 0);
        var (a, b) = (room[0], room[1]);
        var door = a.Spawn(PropsTestContent.Door, new Vector3(0, 0.5f, 0));
        var snow = a.Spawn(PropsTestContent.Snow, new Vector3(5, 0.5f, 0));
        room.WaitEverywhere(door);
        room.WaitEverywhere(snow);
        // One mechanism is switched by its owner and the other by a guest, so the late joiner has
        // to receive both kinds of change.
        a.DoAction(door);
        b.DoAction(snow);
        room.Clients.WaitFor(() => b.MechanismActive(door) && a.MechanismActive(snow), "both switched on");

        var late = room.Join();
        room.WaitEverywhere(door);
        // The value is null until the first tick has come. Reading what was recorded at that
        // moment, and not the current state, exposes a door that starts out wrong and is corrected
        // later.
        room.Clients.WaitFor(() => late.ActiveAtFirstTick(door) is not null, "the late joiner's first tick");
        Assert.True(late.ActiveAtFirstTick(door));
        Assert.True(late.MechanismShows(door));
        room.Clients.WaitFor(() => late.MechanismShows(snow), "the late joiner sees the snow");

        // A newcomer must not reset what the others see, so the states are checked again after
        // another second.
        room.Clients.Run(1.0);
        Assert.All(room.Clients, x => Assert.True(x.MechanismShows(snow)));
        Assert.All(room.Clients, x => Assert.True(x.MechanismActive(door)));
    }
}

/// <summary>Mechanisms, doors and the tween on one client.</summary>
public class MechanismTests : OfflineWorldTest
{
    [Fact]
    public void A_toggled_door_swings_its_leaf_open_and_stops_blocking_then_swings_shut()
    {
        var mechanism = Spawn<Mechanism>(PropsTestContent.Door, new Vector3(0, 0.5f, 0));
        var swing = mechanism.GetComponent<DoorSwing>()!;
        var blocker = new GameObject("Block", mechanism.Transform).AddComponent<BoxCollider>();
        swing.blocker = blocker;
        var leaf = swing.leaf!;
        Host.Step(0.02);
        Assert.Equal(Quaternion.Identity, leaf.LocalRotation);

        mechanism.DoAction();
        Assert.True(mechanism.active);
        Run(1.0);
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing.open_angle * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(leaf.LocalRotation, open)), 4);
        Assert.False(blocker.Enabled);

        mechanism.DoAction();
        Run(1.0);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(leaf.LocalRotation, Quaternion.Identity)), 4);
        Assert.True(blocker.Enabled);
    }

    [Fact]
    public void A_snow_machine_plays_its_snow_while_on()
    {
        var machine = Spawn<MechanismSnow>(PropsTestContent.Snow, new Vector3(0, 0.5f, 0));
        Run(0.2);
        Assert.False(machine.particle!.IsPlaying);
        machine.DoAction();
        Run(0.5);
        Assert.True(machine.particle.IsEmitting);
        Assert.True(machine.particle.ParticleCount > 0);
        machine.DoAction();
        Run(0.1);
        // Only emission is checked after switching off, since flakes already in the air may
        // outlive it.
        Assert.False(machine.particle.IsEmitting);
    }

    /// <summary>
    /// The leaf has a kinematic body and is moved by the door alone. The sign of translate gives
    /// the direction along X: the left leaf starts at -0.5 and with -1 ends at -1.5. A slide lasts
    /// 0.5 seconds and the door stays open for 1.
    /// </summary>
    private Door MakeDoor(string name, Vector3 at, float translate)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        var leafCollider = go.AddComponent<BoxCollider>();
        leafCollider.Size = new Vector3(1f, 2f, 0.1f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var door = go.AddComponent<Door>();
        door.translateValue = translate;
        door.easeTime = 0.5f;
        door.waitTime = 1f;
        return door;
    }

    /// <summary>
    /// The trigger volume is centred between the leaves and reaches from -2 to 2 along X and Z.
    /// Both leaves therefore move inside it, which is what lets a test see whether they set it off
    /// themselves.
    /// </summary>
    private (DoorManager Manager, Door Left, Door Right) MakeDoors()
    {
        var left = MakeDoor("Left", new Vector3(-0.5f, 1, 0), -1f);
        var right = MakeDoor("Right", new Vector3(0.5f, 1, 0), 1f);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        var volume = zone.AddComponent<BoxCollider>();
        volume.Size = new Vector3(4f, 2f, 4f);
        volume.IsTrigger = true;
        var manager = zone.AddComponent<DoorManager>();
        manager.door1 = left;
        manager.door2 = right;
        return (manager, left, right);
    }

    [Fact]
    public void Anything_entering_the_volume_slides_both_doors_open_for_a_while_and_back_and_the_doors_do_not_reopen_themselves()
    {
        var (_, left, right) = MakeDoors();
        Run(0.2);
        Assert.Equal(Door.DoorState.Closed, left.State);

        var crate = Spawn<Prop>(PropsTestContent.Crate, new Vector3(0, 6, 3));
        crate.SetKinematic(true);
        Run(0.1);
        // The crate's centre is 0.2 beyond the face of the volume at Z = 2, so it is the crate's
        // edge that enters.
        crate.Transform.Position = new Vector3(0, 1, 2.2f);
        Run(0.1);
        Assert.Equal(Door.DoorState.Opening, left.State);
        Run(0.5);
        Assert.Equal(Door.DoorState.Open, left.State);
        Assert.Equal(new Vector3(-1.5f, 1, 0), left.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1, 0), right.Transform.LocalPosition);

        crate.Transform.Position = new Vector3(0, 6, 30);
        // Counted from the entry, the leaves are open at about 0.5 seconds and start back at about
        // 1.5. This check falls at about 1.7, in the middle of closing, and the next one at 2.3,
        // after it has finished.
        Run(1.1);
        Assert.Equal(Door.DoorState.Closing, right.State);
        Run(0.6);
        Assert.Equal(Door.DoorState.Closed, right.State);
        Assert.Equal(new Vector3(0.5f, 1, 0), right.Transform.LocalPosition);

        // The leaves slid through the volume both ways without opening themselves again.
        Run(1.0);
        Assert.Equal(Door.DoorState.Closed, left.State);
    }

    [Fact]
    public void Opening_a_door_again_while_open_keeps_it_open_and_while_closing_sends_it_back_and_it_never_slides_further()
    {
        var (manager, left, _) = MakeDoors();
        Run(0.1);
        manager.OpenDoors();
        Run(0.5);
        // Repeated calls must renew the hold without adding to the slide. The loop ends 3 seconds
        // after the first call, although a single opening would have begun to close after 1.5.
        for (var i = 0; i < 5; i++)
        {
            manager.OpenDoors();
            Run(0.5);
        }

        Assert.Equal(Door.DoorState.Open, left.State);
        Assert.Equal(left.OpenPosition, left.Transform.LocalPosition);

        // The last call came 0.5 seconds before the loop ended, so 1.3 seconds have now passed
        // since it. That is beyond the hold of 1 second but before the end of the slide at 1.5.
        Run(0.8);
        Assert.Equal(Door.DoorState.Closing, left.State);
        manager.OpenDoors();
        Run(0.02);
        Assert.Equal(Door.DoorState.Opening, left.State);
        Run(0.5);
        Assert.Equal(Door.DoorState.Open, left.State);
        Assert.Equal(left.OpenPosition, left.Transform.LocalPosition);
        Run(2.0);
        Assert.Equal(left.ClosedPosition, left.Transform.LocalPosition);
    }

    [Fact]
    public void The_maps_sliding_gate_opens_both_leaves_with_a_hiss_for_a_crate_that_comes_near_and_shuts_again()
    {
        var map = new GameObject("Map");
        var material = new Material("Grey");
        var gate = SlidingGate.Create(map, new Vector3(0, 0, 10), Quaternion.Identity, material, material);
        var left = gate.door1!;
        var right = gate.door2!;
        var shut = (left.Transform.Position, right.Transform.Position);
        Run(0.2);
        Assert.Equal(Door.DoorState.Closed, left.State);

        var crate = Spawn<Prop>(PropsTestContent.Crate, new Vector3(0, 0.6f, 7.8f));
        crate.SetKinematic(true);
        Run(0.1);
        Assert.True(left.sound!.IsPlaying);
        Run(0.8);
        Assert.Equal(Door.DoorState.Open, right.State);
        // The leaves part by half the gate's width each, the left towards negative X. World X can
        // be compared directly because the gate is created without rotation.
        Assert.Equal(shut.Item1.X - SlidingGate.WIDTH / 2f, left.Transform.Position.X, 3);
        Assert.Equal(shut.Item2.X + SlidingGate.WIDTH / 2f, right.Transform.Position.X, 3);

        // The crate has not been moved away, yet the gate closes: it opens when something enters,
        // and an object resting there does not hold it open.
        Run(3.5);
        Assert.Equal(Door.DoorState.Closed, left.State);
        Assert.Equal(shut.Item1, left.Transform.Position);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void Every_easing_curve_starts_at_zero_ends_at_one_and_holds_outside_its_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, -3f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 4);
        // NaN counts as the end of the curve, so a broken time value leaves the object at its
        // target and not at an undefined position.
        Assert.Equal(1f, Easing.Evaluate(ease, float.NaN), 4);
    }

    [Fact]
    public void A_tween_arrives_on_time_and_a_new_one_starts_from_where_the_object_is()
    {
        var go = new GameObject("Slider");
        var arrived = 0;
        Tween.MoveLocal(go.Transform, new Vector3(2, 0, 0), 0.5f, Ease.InOutSine, () => arrived++);
        Run(0.26);
        var midway = go.Transform.LocalPosition.X;
        // After 0.26 of 0.5 seconds the time is 52% gone, where the sine curve gives about 0.53,
        // so X should be near 1.06 on its way to 2.
        Assert.InRange(midway, 0.9f, 1.1f);
        Tween.MoveLocal(go.Transform, Vector3.Zero, 0.5f, Ease.Linear);
        Run(0.6);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        // The second tween replaced the first before it arrived, so the first one's callback must
        // not run.
        Assert.Equal(0, arrived);
        // With a duration of zero, the move and its callback both complete inside the call; no
        // frame runs before the checks.
        Tween.MoveLocal(go.Transform, new Vector3(0, 1, 0), 0f, Ease.Linear, () => arrived++);
        Assert.Equal(new Vector3(0, 1, 0), go.Transform.LocalPosition);
        Assert.Equal(1, arrived);
    }
}
