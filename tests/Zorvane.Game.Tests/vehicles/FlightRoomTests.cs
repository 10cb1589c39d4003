/*
 * Puts two clients in one room and checks that what one does to an aircraft reaches the other. The
 * engine tests seat a pilot, drive it with key input, and compare the values Flight reports on the
 * pilot's client with those on the watcher's. The crash tests throw or board an aircraft and ask
 * the clients whether it exploded or is gone. State arrives over the room with a delay, so the
 * tests poll with WaitFor or let the clients run on before they assert.
 */
using System.Numerics;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>What the other clients of a real room hear and see of an aircraft its pilot flies.</summary>
public sealed class FlightRoomTests
{
    private static readonly Vector3 Ahead = new(0f, 0.2f, 12f);

    [Fact]
    public void The_others_spin_the_rotors_and_pitch_the_engine_from_the_streamed_engine_force_and_fall_silent_when_the_pilot_leaves()
    {
        using var room = VehicleRoom.Start(2);
        // The pilot is not the master: the helicopter's control moves to it as it takes the seat.
        var (pilot, watcher) = (room[1], room[0]);
        var id = room.Spawn(watcher, "Helicopter", Ahead);
        room.Sit(pilot, id);
        // Silence is checked before any key is held, so the sound seen later must come from the
        // engine force.
        Assert.Equal(0f, watcher.Flight(id, "sound"));

        pilot.HoldKey("LeftShift", true);
        // The key is let go once the force passes 30, and the clients run on so that it can
        // settle. The force is then read once, which gives the watcher a fixed number to approach.
        room.Clients.WaitFor(() => pilot.Flight(id, "engine") > 30f, "the engine spun up");
        pilot.HoldKey("LeftShift", false);
        room.Clients.Run(3);
        var force = pilot.Flight(id, "engine");
        room.Clients.WaitFor(() => MathF.Abs(watcher.Flight(id, "engine") - force) < 1f, $"the watcher's engine force near the pilot's {force:F1}");
        Assert.Equal(1f, watcher.Flight(id, "sound"));
        // The expected speed uses the watcher's own force, so it can be exact although that force
        // is only within 1 of the pilot's. A force of 30 gives 2400, and the cap of 3000 is
        // reached at 37.5.
        Assert.Equal(Math.Clamp(watcher.Flight(id, "engine") * 80f, 0f, 3000f), watcher.Flight(id, "rotor"), 2);
        // A force of 30 gives a pitch of 0.75; the cap of 1.2 is reached at 48.
        Assert.Equal(Math.Clamp(watcher.Flight(id, "engine") / 40f, 0f, 1.2f), watcher.Flight(id, "pitch"), 3);

        pilot.PressKey("F");
        room.Clients.WaitFor(() => watcher.Flight(id, "sound") == 0f && watcher.Flight(id, "rotor") == 0f, "the watcher's helicopter silent and still");
    }

    [Fact]
    public void The_others_hear_the_aeroplane_engine_follow_its_power_and_stop_when_it_is_parked()
    {
        using var room = VehicleRoom.Start(2);
        // Here the client that spawns the aircraft also flies it, the opposite of the helicopter
        // test.
        var (pilot, watcher) = (room[0], room[1]);
        var id = room.Spawn(pilot, "Aeroplane", Ahead);
        room.Sit(pilot, id);
        Assert.Equal(0f, watcher.Flight(id, "sound"));

        // Shift pushes the lever off its stop: the brakes come off and the engine picks up.
        pilot.HoldKey("LeftShift", true);
        room.Clients.Run(1.5);
        pilot.HoldKey("LeftShift", false);
        room.Clients.WaitFor(() => watcher.Flight(id, "sound") == 1f, "the watcher hears the engine");
        // Both powers are read afresh on each poll, because the pilot's may still be changing.
        room.Clients.WaitFor(() => MathF.Abs(watcher.Flight(id, "power") - pilot.Flight(id, "power")) < 0.2f, "the watcher's engine power near the pilot's");
        Assert.True(watcher.Flight(id, "pitch") > 0.4f, $"pitch {watcher.Flight(id, "pitch")}");

        pilot.PressKey("F");
        room.Clients.WaitFor(() => watcher.Flight(id, "sound") == 0f, "the parked aeroplane silent for the watcher");
    }

    [Theory]
    // template, downward speed thrown at it a few metres up (m/s), blows up; the helicopter's drag slows its fall
    [InlineData("Helicopter", 6f, false)]
    [InlineData("Helicopter", 50f, true)]
    [InlineData("Aeroplane", 10f, false)]
    [InlineData("Aeroplane", 45f, true)]
    public void An_aircraft_survives_a_gentle_landing_and_blows_up_when_it_hits_the_ground_hard(string template, float speed, bool blowsUp)
    {
        using var room = VehicleRoom.Start(2);
        var id = room.Spawn(room[0], template, Ahead);
        // The resting height is read before the throw, so the 4 m of clearance does not depend on
        // where the template's origin sits.
        var ground = room[0].Position(id).Y;
        room[0].Launch(id, new Vector3(0f, 14f, 0f));
        room.Clients.WaitFor(() => room[0].Position(id).Y > ground + 4f, "the aircraft thrown up");
        room[0].Launch(id, new Vector3(0f, -speed, 0f));
        room.Clients.Run(2);
        // A wreck may already have been removed when this runs, so a missing aircraft counts as
        // blown up.
        Assert.Equal(blowsUp, room.Clients.All(c => c.Exploded(id) || !c.Exists(id)));
    }

    [Fact]
    public void A_spaceship_boarded_off_the_space_map_blows_up_on_every_client()
    {
        using var room = VehicleRoom.Start(2);
        var id = room.Spawn(room[0], "SpaceShip", Ahead);
        room[0].SitDown(id);
        room.Clients.WaitFor(() => room.Clients.All(c => c.Exploded(id) || !c.Exists(id)), "the ship blown up everywhere");
        // The wait above already accepts a missing ship; this one also requires the wreck to
        // disappear from both clients.
        room.Clients.WaitFor(() => room.Clients.All(c => !c.Exists(id)), "the wreck removed everywhere");
    }
}
