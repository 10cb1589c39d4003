/*
 * Runs two or three clients in one room and checks that they agree on ownership, motion,
 * explosions and the room's counters. A test starts a PropsRoom, names its clients a, b and c, and
 * spawns objects through one of them; the returned view id names the same object on the others. It
 * waits until the id is known everywhere before acting, because most calls throw on a client that
 * lacks the object. WaitFor is used for a change that must come, while Run lets a fixed time pass
 * so that an unwanted second effect can show before the last asserts.
 */
using System.Numerics;
using Zorvane.Testing.World;

namespace Zorvane.Game.Tests.world;

/// <summary>Props as several clients in one room on a real room server see them.</summary>
public class PropNetworkTests
{
    /// <summary>
    /// Objects belong to the room in this mode: a spawn by a client that is not the master returns
    /// 0, so these tests spawn through the first client.
    /// </summary>
    private const int Free = 0;
    /// <summary>
    /// Here a client owns what it spawns, so b and c can spawn too, and their objects go when they
    /// leave.
    /// </summary>
    private const int Private = 1;

    [Fact]
    public void Copies_that_do_not_own_a_prop_keep_it_kinematic_and_follow_the_owner_smoothly()
    {
        using var room = PropsRoom.Start(2, Private);
        var (a, b) = (room[0], room[1]);
        var crate = a.Spawn(PropsTestContent.Crate, new Vector3(0, 3, 0));
        room.WaitEverywhere(crate);

        // The crate starts at height 3, so a height under 0.6 shows that its owner simulates the
        // fall. The two flags checked next tell the dynamic body on a from the kinematic one on b.
        room.Clients.WaitFor(() => a.Position(crate).Y < 0.6f, "the crate falls on its owner");
        Assert.False(a.PropFlag(crate, "kinematic body"));
        Assert.True(b.PropFlag(crate, "kinematic body"));
        room.Clients.WaitFor(() => MathF.Abs(b.Position(crate).Y - a.Position(crate).Y) < 0.05f, "the copy follows the fall");

        a.Freeze(crate, true);
        room.Clients.WaitFor(() => b.PropFlag(crate, "frozen"), "the copy hears the crate is frozen");
        // Freezing reaches the owner's own body as well; the wait above has also given a the time
        // to apply it.
        Assert.True(a.PropFlag(crate, "kinematic body"));

        a.Hold(crate, true);
        // Hold clears the frozen flag as well as marking the hold, so the copy must see both
        // changes before the crate counts as held.
        room.Clients.WaitFor(() => b.PropFlag(crate, "take") && !b.PropFlag(crate, "frozen"), "the copy hears the crate is held");
        Assert.False(b.PropFlag(crate, "can get"));
        // The holder keeps take false because it marks its own hold in local_take; the other
        // clients see that hold as take.
        Assert.False(a.PropFlag(crate, "take"));
        a.Hold(crate, false);
        room.Clients.WaitFor(() => !b.PropFlag(crate, "take") && b.PropFlag(crate, "can get"), "the copy hears the crate was dropped");
    }

    [Fact]
    public void Players_at_half_a_unit_and_at_four_units_from_a_blast_of_40_lose_40_and_10_each_once_on_their_own_client()
    {
        using var room = PropsRoom.Start(3, Private);
        var (a, b, c) = (room[0], room[1], room[2]);
        var barrel = a.Spawn(PropsTestContent.PlainBarrel, new Vector3(0, 2, 0));
        // A falling barrel would change the distances of 0.5 and 4 on which the expected health
        // rests.
        a.Freeze(barrel, true);
        var near = b.SpawnCharacter(new Vector3(0.5f, 2, 0));
        var far = c.SpawnCharacter(new Vector3(0, 2, 4));
        room.WaitEverywhere(barrel);
        room.WaitEverywhere(near);
        room.WaitEverywhere(far);
        room.Clients.WaitFor(() => room.Clients.All(x => x.PropFlag(barrel, "frozen")), "the barrel frozen everywhere");

        // A weapon's hit, from a client that does not own the barrel.
        c.Rpc(barrel, "TakeDamageProp", "All");
        room.Clients.WaitFor(() => room.Clients.All(x => !x.Exists(barrel)), "the barrel gone everywhere");
        room.Clients.WaitFor(() => b.Health(near) < 100f && c.Health(far) < 100f, "both players hurt");
        // Both players have been hurt by now; the extra time gives a second hit the chance to
        // arrive, so the exact values below also prove that each was hit once.
        room.Clients.Run(0.3);

        // Distances under one unit count as one, so half a unit costs the full 40 and leaves 60.
        // Four units cost 40 / 4 = 10 and leave 90.
        Assert.Equal(60f, b.Health(near), 3);
        Assert.Equal(90f, c.Health(far), 3);
        Assert.All(room.Clients, x => Assert.Single(x.Blasts()));
        Assert.All(room.Clients, x => Assert.Empty(x.Problems));
    }

    [Fact]
    public void A_vehicle_with_several_colliders_in_a_blast_is_damaged_once_on_its_owner()
    {
        using var room = PropsRoom.Start(2, Private);
        var (a, b) = (room[0], room[1]);
        var car = b.Spawn(PropsTestContent.Car, new Vector3(0, 0.1f, 0));
        b.Freeze(car, true);
        var barrel = a.Spawn(PropsTestContent.PlainBarrel, new Vector3(0, 0.6f, 0.5f));
        a.Freeze(barrel, true);
        room.WaitEverywhere(car);
        room.WaitEverywhere(barrel);
        // Each client must know the other's object is frozen before the blast, so that neither
        // object moves while the distance is measured.
        room.Clients.WaitFor(() => b.PropFlag(barrel, "frozen") && a.PropFlag(car, "frozen"), "both frozen everywhere");

        // The trigger runs on a, which owns the barrel, while the car belongs to b; the damage
        // therefore has to reach another client.
        a.TakeDamageProp(barrel);
        room.Clients.WaitFor(() => b.VehicleHealth(car) < 100f, "the car hurt");
        room.Clients.Run(0.5);

        // Every collider of the car lies within a unit of the blast: one hit is 40, a second would make it 80.
        Assert.Equal(60f, b.VehicleHealth(car), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_chain_reaction_a_barrel_in_range_explodes_on_its_owner_half_a_second_after_its_trigger_else_it_is_pushed(bool chain)
    {
        using var room = PropsRoom.Start(3, Private);
        var (a, b, c) = (room[0], room[1], room[2]);
        // Only this template differs between the two cases: Barrel sets off others and PlainBarrel
        // does not. The second barrel is plain both times, so its fate depends on the source of
        // the blast.
        var first = a.Spawn(chain ? PropsTestContent.Barrel : PropsTestContent.PlainBarrel, new Vector3(0, 0.5f, 0));
        a.Freeze(first, true);
        var second = b.Spawn(PropsTestContent.PlainBarrel, new Vector3(3, 0.5f, 0));
        room.WaitEverywhere(first);
        room.WaitEverywhere(second);
        // The second barrel is not frozen, so it gets time to settle before its position is taken
        // as the reference for the push.
        room.Clients.Run(0.5);
        var before = b.Position(second);

        c.Rpc(first, "TakeDamageProp", "All");
        room.Clients.WaitFor(() => !a.Exists(first), "the first barrel removed");
        // The second barrel is triggered about 0.5 s after the first, blasts at about 1.0 s and is
        // removed at about 1.1 s. Waiting 1.2 s beyond the first removal covers all of that.
        room.Clients.Run(1.2);

        if (chain)
        {
            Assert.All(room.Clients, x => Assert.False(x.Exists(second)));
            // Both times come from b's own clock, so their difference is meaningful without
            // comparing clocks between clients.
            var startedAt = b.ExplodedAt(first)!.Value;
            var chainedAt = b.ExplodedAt(second)!.Value;
            // The second trigger comes with the first blast, 0.5 s after the first trigger. The
            // upper bound leaves 0.1 s for stepping and messages, and 1e-3 absorbs rounding.
            Assert.InRange(chainedAt - startedAt, 0.5f - 1e-3f, 0.6f + 1e-3f);
            Assert.All(room.Clients, x => Assert.Equal(2, x.Blasts().Length));
        }
        else
        {
            Assert.All(room.Clients, x => Assert.True(x.Exists(second)));
            Assert.Null(b.ExplodedAt(second));
            Assert.True(b.Position(second).X - before.X > 0.5f, $"pushed away on its owner: {before} -> {b.Position(second)}");
            // Copies do not simulate the push; they follow the owner, so they reach the new place
            // a little later.
            room.Clients.WaitFor(() => MathF.Abs(a.Position(second).X - b.Position(second).X) < 0.05f, "the push seen on the other copies");
        }
    }

    [Fact]
    public void A_mine_carried_by_its_owner_stays_quiet_against_the_carrier_and_goes_off_against_the_ground_for_everyone()
    {
        using var room = PropsRoom.Start(2, Private);
        var (a, b) = (room[0], room[1]);
        var carrier = a.SpawnCharacter(new Vector3(5, 1, 0));
        var mine = a.Spawn(PropsTestContent.Mine, new Vector3(0, 4, 0));
        room.WaitEverywhere(mine);
        a.Hold(mine, true);
        room.Clients.WaitFor(() => b.PropFlag(mine, "take"), "the others hear the mine is held");

        a.Place(mine, new Vector3(5, 1.2f, 0));
        // A triggered mine would be removed after 0.2 s, so 0.4 s is long enough for a wrong
        // trigger to show.
        room.Clients.Run(0.4);
        Assert.All(room.Clients, x => Assert.False(x.PropFlag(mine, "exploded")));

        // Height 0.05 touches the ground, and z = 3 keeps the mine clear of the carrier, so only
        // the ground can set it off.
        a.Place(mine, new Vector3(5, 0.05f, 3));
        room.Clients.WaitFor(() => room.Clients.All(x => !x.Exists(mine)), "the mine goes off and is removed");
        Assert.All(room.Clients, x => Assert.Single(x.Blasts()));
        // The distance is the root of 0.95² + 3², about 3.147, so the carrier loses about 12.7 and
        // keeps about 87.3. Being quiet against the carrier does not spare it from the blast.
        Assert.Equal(100f - 40f / Vector3.Distance(new Vector3(5, 0.05f, 3), new Vector3(5, 1, 0)), a.Health(carrier), 2);
    }

    [Fact]
    public void A_prop_held_by_a_player_who_leaves_is_free_again_on_its_new_owner()
    {
        using var room = PropsRoom.Start(3, Free);
        var (a, b, c) = (room[0], room[1], room[2]);
        var crate = a.Spawn(PropsTestContent.Crate, new Vector3(0, 0.5f, 0));
        room.WaitEverywhere(crate);

        // The crate starts with the master in a Free room, so b has to take it over before its
        // hold and its movement count for the others.
        b.ChangeOwner(crate);
        room.Clients.WaitFor(() => room.Clients.All(x => x.Owner(crate) == b.ActorId), "B owns the crate");
        b.Hold(crate, true);
        b.Place(crate, new Vector3(0, 4, 0));
        room.Clients.WaitFor(() => a.PropFlag(crate, "take") && c.PropFlag(crate, "take") && a.Position(crate).Y > 3.5f, "the others see it held up");
        Assert.False(a.PropFlag(crate, "can get"));

        b.LeaveRoom();
        room.Clients.WaitFor(() => a.IsMine(crate), "the crate back with the master");
        // Ownership and the hold are waited for separately, since the crate may already be back
        // with a while still marked as taken.
        room.Clients.WaitFor(() => !a.PropFlag(crate, "take"), "the master frees it");
        Assert.True(a.PropFlag(crate, "can get"));
        Assert.False(a.PropFlag(crate, "kinematic body"));
        room.Clients.WaitFor(() => a.Position(crate).Y < 1f && c.Position(crate).Y < 1f, "it falls, seen by everyone");
    }

    [Theory]
    [InlineData(Free)]
    [InlineData(Private)]
    public void The_counters_are_back_at_zero_once_every_object_is_gone_whoever_removed_it(int mode)
    {
        using var room = PropsRoom.Start(3, mode);
        var (a, b, c) = (room[0], room[1], room[2]);
        var spawner = mode == Free ? a : b;
        var crate = spawner.Spawn(PropsTestContent.Crate, new Vector3(0, 0.5f, 0));
        var door = spawner.Spawn(PropsTestContent.Door, new Vector3(4, 0.5f, 0));
        // At -30 the barrel is far out of blast range of the crate and the door, so its explosion
        // later cannot disturb them.
        var barrel = spawner.Spawn(PropsTestContent.PlainBarrel, new Vector3(-30, 0.5f, 0));
        var car = a.Spawn(PropsTestContent.Car, new Vector3(30, 0.5f, 0));
        foreach (var id in new[] { crate, door, barrel, car })
        {
            // Spawn returns 0 when it is refused, which would make the counts below wrong for
            // another reason.
            Assert.NotEqual(0, id);
            room.WaitEverywhere(id);
        }

        // Spawn counts a template as a prop or a vehicle by its name: crate, door and barrel give
        // 3, the car gives 1.
        room.Clients.WaitFor(() => room.Clients.All(x => Equals(x.RoomProperty("PropsCount"), 3) && Equals(x.RoomProperty("VehiclesCount"), 1)), "three props and a vehicle counted");
        room.Clients.WaitFor(() => room.Clients.All(x => x.Registry().Length == 4), "four objects in every registry");

        if (mode == Free)
        {
            // Room objects: any player removes them; a non-master's removal is carried out by the master.
            Assert.True(b.Remove(crate));
            Assert.True(c.Remove(car));
            Assert.True(a.Remove(door));
        }
        else
        {
            // Own objects: the owner removes them, the master gives the count back.
            Assert.False(c.Remove(crate));
            Assert.True(b.Remove(crate));
            Assert.True(b.Remove(door));
            Assert.True(a.Remove(car));
        }

        // The barrel goes by exploding rather than by Remove, so this way out has to lower the
        // counter too.
        c.Rpc(barrel, "TakeDamageProp", "All");
        room.Clients.WaitFor(() => room.Clients.All(x => !x.Exists(crate) && !x.Exists(door) && !x.Exists(barrel) && !x.Exists(car)), "every object gone");
        room.Clients.WaitFor(() => room.Clients.All(x => Equals(x.RoomProperty("PropsCount"), 0) && Equals(x.RoomProperty("VehiclesCount"), 0)), "both counters at zero");
        // A count given back twice would go below zero, and this pause lets it show.
        room.Clients.Run(0.5);

        Assert.All(room.Clients, x => Assert.Equal(0, x.RoomProperty("PropsCount")));
        Assert.All(room.Clients, x => Assert.Equal(0, x.RoomProperty("VehiclesCount")));
        Assert.All(room.Clients, x => Assert.Empty(x.Registry()));
        Assert.All(room.Clients, x => Assert.Empty(x.Problems));
    }

    [Fact]
    public void In_a_private_room_the_objects_of_a_player_who_leaves_are_given_back_to_the_counters_once()
    {
        using var room = PropsRoom.Start(3, Private);
        var (a, b, c) = (room[0], room[1], room[2]);
        var crate = b.Spawn(PropsTestContent.Crate, new Vector3(0, 0.5f, 0));
        var car = b.Spawn(PropsTestContent.Car, new Vector3(8, 0.5f, 0));
        // c spawns only after it sees b's objects counted, so the expected total of two props does
        // not depend on two clients counting at once.
        room.Clients.WaitFor(() => Equals(c.RoomProperty("PropsCount"), 1) && Equals(c.RoomProperty("VehiclesCount"), 1), "B's objects counted");
        var kept = c.Spawn(PropsTestContent.Crate, new Vector3(-8, 0.5f, 0));
        room.WaitEverywhere(crate);
        room.WaitEverywhere(car);
        room.WaitEverywhere(kept);
        room.Clients.WaitFor(() => Equals(a.RoomProperty("PropsCount"), 2) && Equals(a.RoomProperty("VehiclesCount"), 1), "counted");

        b.LeaveRoom();
        room.Clients.WaitFor(() => !a.Exists(crate) && !c.Exists(car), "B's objects gone");
        // Two props less b's crate leaves 1, and one vehicle less b's car leaves 0; the pause
        // after it would reveal a second subtraction.
        room.Clients.WaitFor(() => Equals(c.RoomProperty("PropsCount"), 1) && Equals(c.RoomProperty("VehiclesCount"), 0), "given back");
        room.Clients.Run(0.5);
        Assert.Equal(1, a.RoomProperty("PropsCount"));
        Assert.Equal(0, a.RoomProperty("VehiclesCount"));
    }

    [Fact]
    public void A_peer_cannot_remove_another_players_object_blow_up_a_plain_prop_or_fake_an_owners_explosion()
    {
        using var room = PropsRoom.Start(3, Private);
        var (a, b, c) = (room[0], room[1], room[2]);
        var crate = b.Spawn(PropsTestContent.Crate, new Vector3(0, 0.5f, 0));
        var barrel = a.Spawn(PropsTestContent.PlainBarrel, new Vector3(6, 0.5f, 0));
        // The character stands about 1.58 units from the barrel, so a blast would cost it about 25
        // health and be noticed.
        var near = b.SpawnCharacter(new Vector3(6.5f, 2, 0));
        room.WaitEverywhere(crate);
        room.WaitEverywhere(barrel);
        room.WaitEverywhere(near);

        // c owns neither object, and each of these four calls must leave both in place on every
        // client.
        c.Rpc(crate, "Remove", "Others");
        c.Rpc(crate, "TakeDamageProp", "All");
        c.Rpc(barrel, "PropExplode", "Others");
        c.Rpc(barrel, "Remove", "All");
        // An explosion ends 0.6 s after its trigger, so 1.5 s is enough for one to blast and
        // remove its barrel.
        room.Clients.Run(1.5);

        Assert.All(room.Clients, x => Assert.True(x.Exists(crate)));
        Assert.All(room.Clients, x => Assert.True(x.Exists(barrel)));
        Assert.All(room.Clients, x => Assert.False(x.PropFlag(barrel, "exploded")));
        Assert.All(room.Clients, x => Assert.Empty(x.Blasts()));
        Assert.Equal(100f, b.Health(near));
        Assert.All(room.Clients, x => Assert.Empty(x.Problems));
    }
}
