/*
 * Checks that the clients of one room agree about a vehicle's seats, owner, health and end. Each
 * test starts its own VehicleRoom, lets client 0 spawn a vehicle, acts through one client and
 * reads the result on the others. What must come about is polled with WaitFor; what must not
 * happen is checked after a fixed Run, which gives a wrong change time to spread. Seats hold actor
 * ids, with 0 for a free one, so client indexes have to be translated before comparing.
 */
using System.Numerics;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>Seats, ownership, health and explosions of vehicles between several clients of one real room.</summary>
public sealed class VehicleRoomTests
{
    /// <summary>
    /// Twelve units from the spawn point along Z; the explosion test relies on that gap to tell a
    /// respawned player from one left at the wreck.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 0.2f, 12f);

    /// <summary>
    /// Client 0 spawns the vehicle in each row. In the second row the driver leaves and the
    /// passengers keep seats 1 and 2 instead of moving up. The third has two sitters for one seat,
    /// so the second stays on foot. In the last, client 1 is refused client 0's private chair.
    /// </summary>
    public static TheoryData<int, string, int[], int, int[], string> SeatCases => new()
    {
        // mode, template, who presses sit (in order), who then leaves (-1 nobody), seats after (-1 free), the refusal's chat word
        { VehicleRoom.FREE, "Car", [0, 1, 2], -1, [0, 1, 2, -1], "" },
        { VehicleRoom.FREE, "Car", [0, 1, 2], 0, [-1, 1, 2, -1], "" },
        { VehicleRoom.FREE, "Chair", [0, 1], -1, [0], "" },
        { VehicleRoom.PRIVATE, "Chair", [1], -1, [-1], "ObjectNotMy" },
    };

    [Theory]
    [MemberData(nameof(SeatCases))]
    public void Seats_fill_in_order_and_every_client_sees_them(int mode, string template, int[] sitters, int leaver, int[] expected, string refusal)
    {
        using var room = VehicleRoom.Start(3, mode);
        var id = room.Spawn(room[0], template, Ahead);
        var seated = new List<int>();
        foreach (var i in sitters)
        {
            room[i].SitDown(id);
            // Being refused is an expected result in some rows, so this is a bounded try that
            // returns false, not a wait that fails the test.
            if (room.Clients.RunUntil(() => room[i].InVehicle, 3))
            {
                seated.Add(i);
                // The next one sits down once every client has seen this one take its seat.
                room.SeenSeated(room[i], id);
            }
        }

        if (leaver >= 0)
        {
            room[leaver].PressKey("F");
            seated.Remove(leaver);
            room.Clients.WaitFor(() => room[leaver].HasCharacter, "the leaver standing again");
        }

        // Turns client indexes into actor ids and -1 into 0: [-1, 1, 2, -1] becomes 0, B's id, C's
        // id, 0.
        var want = expected.Select(e => e < 0 ? 0 : room[e].ActorId).ToArray();
        // SequenceEqual compares lengths as well, so this also proves that the chair has one seat
        // and the car four.
        room.Clients.WaitFor(() => room.Clients.All(c => c.Seats(id).SequenceEqual(want)), $"every client sees the seats [{string.Join(",", want)}]");
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(seated.Contains(i), room[i].InVehicle));
        // A seated player has no character on foot, so these two checks are exact opposites for
        // each client.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(!seated.Contains(i), room[i].HasCharacter));

        // The driver drives with the chase camera and the car panel; passengers and chairs look around.
        foreach (var i in seated)
        {
            // Once the driver has left, want[0] is 0 and matches nobody, so the remaining
            // passengers are expected to keep the free look camera and no controls.
            var seatZero = room[i].ActorId == want[0];
            var driver = template == "Car" && seatZero;
            Assert.Equal(driver ? "Car" : "FreeLook", room[i].GuiState);
            Assert.Equal(driver ? "RCCCarCamera" : "FreeLookCamera", room[i].ActiveCamera);
            Assert.Equal(seatZero, room[i].ControlsOn(id));
        }

        // Labels over the taken seats name their players on every client but the seated player's own.
        string[] NamesSeenBy(IVehicleClient viewer) =>
            want.Select(a => a == 0 || a == viewer.ActorId ? "" : ((char)('A' + Enumerable.Range(0, 3).First(i => room[i].ActorId == a))).ToString()).ToArray();
        // Client 0 is named A, client 1 B and client 2 C. With all three in the car, B expects the
        // labels "A", "", "C", "".
        room.Clients.WaitFor(() => room.Clients.All(c => c.Labels(id).SequenceEqual(NamesSeenBy(c))), "every client's labels name the others seated");

        if (template == "Chair")
        {
            Assert.All(room.Clients, c => Assert.Equal(want[0] != 0, c.ChairBody(id).Shown));
        }

        if (refusal != "")
        {
            // The chat line is cut at " (" so that text added in brackets does not matter, and the
            // word comes from the client itself, whatever its language.
            Assert.Equal(room[sitters[0]].Word(refusal), room[sitters[0]].LastChat.Split(" (")[0]);
        }
    }

    [Fact]
    public void The_driver_takes_a_free_car_and_the_others_see_it_move_smoothly_with_turning_wheels()
    {
        using var room = VehicleRoom.Start(2);
        var (a, b) = (room[0], room[1]);
        var id = room.Spawn(a, "Car", Ahead);
        // In free mode the spawner does not keep the car: owner 0 means it belongs to nobody until
        // someone drives it.
        Assert.Equal(0, a.Owner(id));
        room.Drive(b, id);
        Assert.Equal("Car", b.GuiState);
        Assert.True(b.ControlsOn(id));
        Assert.False(a.ControlsOn(id));

        b.Hold(0f, 1f);
        // Everything below is measured on A, the watcher, because the test is about the copy that
        // follows the stream and not the driver's own car.
        var start = a.Position(id);
        var last = start;
        var biggest = 0f;
        var backwards = 0f;
        var wheel = a.WheelRotation(id, 0);
        var wheelTurned = 0.0;
        // The stop condition doubles as the sampler: each time it is asked, it records the largest
        // step, the largest slide back and the wheel turn since the last sample.
        room.Clients.RunUntil(() =>
        {
            var p = a.Position(id);
            biggest = Math.Max(biggest, Vector3.Distance(p, last));
            backwards = Math.Max(backwards, last.Z - p.Z);
            last = p;
            var w = a.WheelRotation(id, 0);
            // The angle between two rotations is twice the arc cosine of their dot product: 0.9659
            // gives 30 degrees. Abs is needed because a quaternion and its negative are the same
            // rotation, and Min because a rounded dot above 1 would give NaN.
            wheelTurned += 2.0 * Math.Acos(Math.Min(1.0, Math.Abs(Quaternion.Dot(w, wheel)))) * 180.0 / Math.PI;

            wheel = w;
            return p.Z - start.Z > 25f;
        }, 15);

        // RunUntil can also end by its time limit, so the distance has to be checked again here.
        Assert.True(last.Z - start.Z > 25f, $"the watcher saw the car drive off (it moved {last.Z - start.Z:F1} m)");
        Assert.True(biggest < 2.5f, $"the car's copy never jumped (largest step {biggest:F2} m)");
        Assert.True(backwards < 0.05f, $"the copy never slid back ({backwards:F2} m)");
        Assert.True(wheelTurned > 180.0, $"the watcher's wheels turned ({wheelTurned:F0} degrees)");
        b.Hold(0f, 0f);
    }

    [Fact]
    public void Damage_is_applied_by_the_owner_and_a_passenger_and_a_late_joiner_see_the_health()
    {
        using var room = VehicleRoom.Start(3);
        var (a, b, c) = (room[0], room[1], room[2]);
        var id = room.Spawn(a, "Car", Ahead);
        room.Drive(b, id);
        room.Sit(c, id);

        // Only the owner's copy changes; the others take the value from its stream.
        a.DamageHere(id, 100f);
        c.DamageHere(id, 100f);
        // Gives a wrongly applied hit time to reach the other clients before the full 300 is
        // checked.
        room.Clients.Run(0.5);
        Assert.All(room.Clients, x => Assert.Equal(300f, x.VehicleHealth(id)));

        // The call reaches all copies, but the owner alone takes it off: 300 - 50 = 250, once and
        // not once per client.
        a.Rpc(id, "TakeDamage", "All", 50f);
        room.Clients.WaitFor(() => room.Clients.All(x => x.VehicleHealth(id) == 250f), "every client sees 250");
        room.Clients.WaitFor(() => c.HealthBar == (250f, 300f), "the passenger's health bar shows the car's health");
        var late = room.Join();
        room.Clients.WaitFor(() => late.Exists(id) && late.VehicleHealth(id) == 250f, "the late joiner sees 250");
        // The late joiner was not there when the seats were taken, so it must have received them
        // since.
        Assert.Equal([b.ActorId, c.ActorId, 0, 0], late.Seats(id));
    }

    [Fact]
    public void An_explosion_at_no_health_kills_the_occupants_once_and_removes_the_vehicle_everywhere()
    {
        using var room = VehicleRoom.Start(3);
        var (a, b, c) = (room[0], room[1], room[2]);
        var id = room.Spawn(a, "Car", Ahead);
        room.Drive(b, id);
        room.Sit(c, id);
        // Taken before the explosion, so that the later counts show how many characters each
        // client was given by it.
        var made = room.Clients.Select(x => x.CharactersMade).ToArray();

        // One hit leaves 300 - 299 = 1 and the second goes below zero, so the explosion comes from
        // the sum of both.
        a.Rpc(id, "TakeDamage", "All", 299f);
        a.Rpc(id, "TakeDamage", "All", 299f);
        // A client may already have removed the wreck when it is polled, and that counts as having
        // exploded.
        room.Clients.WaitFor(() => room.Clients.All(x => x.Exploded(id) || !x.Exists(id)), "every client shows the explosion");
        room.Clients.WaitFor(() => room.Clients.All(x => !x.Exists(id)), "the wreck gone from every client");
        room.Clients.WaitFor(() => b.HasCharacter && c.HasCharacter, "the occupants start again");
        // Extra time in which a second death would raise the counts above one.
        room.Clients.Run(1);

        // A was not in the car and keeps its count; B and C get exactly one new character each.
        Assert.Equal([made[0], made[1] + 1, made[2] + 1], room.Clients.Select(x => x.CharactersMade));
        foreach (var x in new[] { b, c })
        {
            Assert.False(x.InVehicle);
            Assert.Equal(100f, x.Character.Health);
            // Both start again at the spawn point at once, so one may be pushed off the other: nearer the spawn than the wreck.
            var p = x.Character.Position;
            // The spawn point is at the origin and the wreck at Z 12, so being nearer the spawn
            // comes down to Z below 6.
            Assert.True(new Vector2(p.X, p.Z).Length() < Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(Ahead.X, Ahead.Z)), $"respawned at the spawn point, not at {p}");
        }
    }

    [Fact]
    public void A_player_whose_vehicle_is_deleted_under_them_is_put_down_beside_it()
    {
        using var room = VehicleRoom.Start(2, VehicleRoom.PRIVATE);
        var (a, b) = (room[0], room[1]);
        var id = room.Spawn(a, "Jeep", Ahead);
        room.Sit(b, id);
        room.Clients.WaitFor(() => a.Seats(id).Contains(b.ActorId), "the owner seats B");
        // Read before the delete, because Position throws once the vehicle is gone.
        var car = a.Position(id);

        a.Delete(id);
        room.Clients.WaitFor(() => !b.Exists(id) && b.HasCharacter, "B on foot after the delete");
        Assert.False(b.InVehicle);
        Assert.Equal("Main", b.GuiState);
        Assert.Equal("", b.ActiveCamera);
        var beside = car + new Vector3(2f, 2f, 0f);
        Assert.True(Vector3.Distance(b.Character.Position, beside) < 1.5f, $"B put down at {b.Character.Position}, beside {beside}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Running_over_a_player_hurts_only_where_players_may_hurt_each_other(bool pvp)
    {
        using var room = VehicleRoom.Start(2, VehicleRoom.FREE, pvp);
        var (a, b) = (room[0], room[1]);
        var id = room.Spawn(a, "Car", new Vector3(0f, 0.2f, 10f));
        room.Sit(a, id);
        var car = a.Position(id);
        // Nine units in front of the car; at 16 units a second the launch below covers that well
        // within the 1.5 seconds run.
        b.PlaceCharacter(car + new Vector3(0f, 1.2f, 9f));
        room.Clients.Run(0.5);

        var made = b.CharactersMade;
        a.Launch(id, new Vector3(0f, 0f, 16f));
        room.Clients.Run(1.5);
        if (pvp)
        {
            // Any of three signs will do: less health, a new character, or none at this moment.
            // Health alone would miss a death, since the next character starts at 100 again.
            room.Clients.WaitFor(() => b.Character.Health < 100f || b.CharactersMade > made || !b.HasCharacter, "B is hurt");
        }
        else
        {
            room.Clients.Run(0.5);
            Assert.Equal(100f, b.Character.Health);
            Assert.Equal(a.Word("NoPvP"), a.LastChat);
        }
    }

    [Fact]
    public void Seat_requests_and_explosions_from_the_wrong_peer_are_ignored()
    {
        using var room = VehicleRoom.Start(3);
        var (a, b, c) = (room[0], room[1], room[2]);
        var id = room.Spawn(a, "Car", Ahead);
        room.Sit(b, id);
        room.Clients.WaitFor(() => room.Clients.All(x => x.Seats(id)[0] == b.ActorId), "B drives");

        // C asks for seats in A's name and frees B's, and announces an explosion it does not act for.
        c.Rpc(id, "AddPlayer", "All", a.ActorId);
        c.Rpc(id, "RemovePlayer", "All", b.ActorId);
        c.Rpc(id, "VehicleExplode", "Others");
        room.Clients.Run(1);
        // B keeps the wheel and no seat went to A, so neither forged call changed any copy.
        Assert.All(room.Clients, x => Assert.Equal([b.ActorId, 0, 0, 0], x.Seats(id)));
        Assert.All(room.Clients, x => Assert.False(x.Exploded(id)));

        // A seat naming nobody in the room shows as free.
        b.ForceSeat(id, 1, 999);
        room.Clients.Run(1);
        // B's own copy keeps the number it was given; the other clients turn the unknown actor
        // into 0 on their side.
        Assert.Equal(999, b.Seats(id)[1]);
        Assert.Equal(0, a.Seats(id)[1]);
        Assert.Equal(0, c.Seats(id)[1]);
    }
}
