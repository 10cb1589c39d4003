using System.Globalization;
using System.Numerics;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.world;

/// <summary>Where taps put things, and Z taking a player's own spawns back, with clients in a real room.</summary>
public sealed class SpawnPlacementTests : RoomTest
{
    private static int[] Ids(IRoomClient c, string template) =>
        c.Objects().Select(o => o.Split(' ')).Where(p => p[1] == template).Select(p => int.Parse(p[0], CultureInfo.InvariantCulture)).ToArray();

    private static int[] All(IRoomClient c) => c.Objects().Select(o => int.Parse(o.Split(' ')[0], CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    [InlineData("PropCrate")]
    [InlineData("Car")]
    [InlineData("PropDoor")]
    [InlineData("PropSnowMachine")]
    public void A_spawn_stands_upright_on_the_ground_facing_the_player_and_a_second_goes_beside_the_first(string template)
    {
        using var clients = Room(2);
        var (a, b) = (clients[0], clients[1]);
        var (at, forward) = a.CharacterPose;
        var back = -Vector3.Normalize(forward with { Y = 0f });

        a.Tap(template);
        // As soon as it exists it stands above the floor (top at 0), never inside it.
        // Stepped in small frames: a busy machine's 0.1 s frame would let a car start its dip onto its springs first.
        var made = System.Diagnostics.Stopwatch.StartNew();
        while (Ids(a, template).Length == 0 && made.Elapsed < TimeSpan.FromSeconds(30))
            a.Step(1.0 / 600.0);
        var first = Ids(a, template)[0];
        Assert.InRange(a.Bottom(first), -0.06f, 0.3f);
        clients.WaitFor(() => Ids(b, template).Length == 1, "B sees the spawn");
        Advance(a, 0.1);
        a.Tap(template); // inside the cool-down: refused, and the player is told
        Assert.NotNull(a.Toast);
        clients.Run(1.5);

        a.Tap(template);
        clients.WaitFor(() => Ids(a, template).Length == 2 && Ids(b, template).Length == 2, "the second spawn");
        clients.Run(1.5);
        var second = Ids(a, template).Single(id => id != first);
        foreach (var id in (int[])[first, second])
        {
            var rotation = a.Rotation(id);
            Assert.True(Vector3.Transform(Vector3.UnitY, rotation).Y > 0.97f, $"{template} {id} stands upright ({rotation})");
            var front = Vector3.Transform(Vector3.UnitZ, rotation);
            // Turned back towards the player; the first, straight ahead, looks right at them.
            Assert.True(Vector3.Dot(front, back) > 0.97f, $"{template} {id} faces back along the player's view ({front})");
            var toPlayer = Vector3.Normalize(new Vector3(at.X - a.Position(id).X, 0f, at.Z - a.Position(id).Z));
            Assert.True(id != first || Vector3.Dot(front, toPlayer) > 0.95f, $"{template} faces the player ({front}, {toPlayer})");
            Assert.InRange(a.Bottom(id), -0.12f, 0.15f); // resting on the floor (a car's tyres press into it a little)
            Assert.InRange(Vector3.Distance(b.Position(id), a.Position(id)), 0f, 0.3f);
        }

        var apart = a.Position(second) - a.Position(first);
        Assert.True(new Vector2(apart.X, apart.Z).Length() > 0.9f, $"the second {template} stands beside the first, not in it ({apart})");
    }

    [Theory]
    [InlineData(FREE, 0)] // the master's own spawns
    [InlineData(FREE, 1)] // relayed through the master, owned by the room
    [InlineData(PRIVATE, 1)] // owned by the spawner
    public void Z_takes_back_the_players_own_newest_spawn_that_still_exists_again_and_again(int mode, int spawner)
    {
        using var clients = Room(2, mode);
        var me = clients[spawner];
        var other = clients[1 - spawner];
        foreach (var template in (string[])["PropCrate", "Car", "PropBarrel"])
        {
            me.Tap(template);
            clients.WaitFor(() => Ids(other, template).Length == 1, $"{template} spawned");
            clients.Run(0.5);
        }

        other.Tap("PropCone");
        clients.WaitFor(() => Ids(me, "PropCone").Length == 1 && me.Counts == (3, 1), "the other player's cone");
        var crate = Ids(me, "PropCrate")[0];

        me.PressKey("Z");
        clients.WaitFor(() => Ids(other, "PropBarrel").Length == 0 && Ids(me, "PropBarrel").Length == 0, "the barrel, the newest, goes");
        clients.WaitFor(() => other.Counts == (2, 1) && me.Counts == (2, 1), "and is counted out");

        // The crate goes some other way first (looked at and deleted); the next Z passes over it to the car.
        me.LookAt(crate);
        me.Delete();
        clients.WaitFor(() => Ids(other, "PropCrate").Length == 0 && other.Counts == (1, 1), "the crate deleted");
        me.PressKey("Z");
        clients.WaitFor(() => Ids(other, "Car").Length == 0 && other.Counts == (1, 0), "the car goes");

        // Nothing of this player's is left: Z takes nothing, the other player's cone stays.
        me.PressKey("Z");
        clients.Run(1.0);
        Assert.Equal(Ids(me, "PropCone"), All(me));
        Assert.Equal(Ids(other, "PropCone"), All(other));
        Assert.Equal((1, 0), other.Counts);
    }
}
