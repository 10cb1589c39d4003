/*
 * Checks what players in one room see and share: spawning, limits, counters, the registry,
 * removal, late joining, characters and the master role. Most tests open a room with Room and
 * treat the first client as the master, then act through one client and compare the state on the
 * others. WaitFor holds until the expected state arrives, and a following Run leaves time for an
 * unwanted extra effect to show before the asserts. Tests that must act before a room exists start
 * their clients themselves.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.world;

public sealed class RoomDriverTests : RoomTest
{
    /// <summary>
    /// Part of a warning that NoProblems tolerates, and that the test starting straight in a map
    /// requires.
    /// </summary>
    private const string CatalogueWarning = "no catalogue was registered";

    /// <summary>
    /// Each line of Objects reads "viewId template owner", so "12 Car 0" gives 12 for "Car". The
    /// ids keep the ascending order of Objects.
    /// </summary>
    private static int[] Ids(IRoomClient c, string template) =>
        c.Objects().Select(o => o.Split(' ')).Where(p => p[1] == template).Select(p => int.Parse(p[0], CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Takes the third field of the view's line. Single makes it throw when the client holds no
    /// such object, so a missing object cannot pass as an owner.
    /// </summary>
    private static int OwnerOf(IRoomClient c, int viewId) =>
        int.Parse(c.Objects().Select(o => o.Split(' ')).Single(p => p[0] == viewId.ToString(CultureInfo.InvariantCulture))[2], CultureInfo.InvariantCulture);

    private static void NoProblems(IRoomClient c) =>
        Assert.DoesNotContain(c.Problems, p => !p.Contains(CatalogueWarning, StringComparison.Ordinal));

    [Fact]
    public void A_tap_spawns_the_item_four_units_ahead_on_every_client_and_a_second_tap_within_the_cool_down_spawns_nothing()
    {
        using var clients = Room(2);
        var (a, b) = (clients[0], clients[1]);
        var (at, forward) = a.CharacterPose;
        a.Tap("PropCrate");
        // A gap of 0.1 falls inside the cool-down; tests that need both taps to count leave 0.45.
        Advance(a, 0.1);
        a.Tap("PropCrate");
        clients.WaitFor(() => Ids(b, "PropCrate").Length == 1 && b.Registry().Length == 1, "B sees the crate and registers it");
        clients.Run(0.6);

        var crate = Assert.Single(Ids(a, "PropCrate"));
        Assert.Single(Ids(b, "PropCrate"));
        // Props first, then vehicles. Had the second tap worked, this would read (2, 0).
        Assert.Equal((1, 0), a.Counts);
        Assert.Equal(a.Registry(), b.Registry());
        // Four units ahead of the character along its facing (it then drops to the ground).
        var expected = at + forward * 4f;
        var landed = a.Position(crate);
        // Height is left out because the crate has fallen since it was spawned.
        Assert.InRange(Vector2.Distance(new Vector2(landed.X, landed.Z), new Vector2(expected.X, expected.Z)), 0f, 0.3f);
        Assert.InRange(Vector3.Distance(b.Position(crate), landed), 0f, 0.3f);
        NoProblems(a);
        NoProblems(b);
    }

    [Theory]
    [InlineData(FREE)]
    [InlineData(PRIVATE)]
    public void With_props_at_their_limit_a_prop_is_refused_a_vehicle_still_spawns_and_the_refusal_starts_the_cool_down(int mode)
    {
        using var clients = Room(2, mode, maxProps: 1, maxVehicles: 5);
        var (a, b) = (clients[0], clients[1]);
        b.Tap("PropCrate");
        // B must know the count before it asks again: with the counter still at 0 on its side, the
        // barrel would not meet the limit.
        clients.WaitFor(() => a.Counts == (1, 0) && b.Counts == (1, 0) && Ids(a, "PropCrate").Length == 1, "the first prop is counted");
        // Lets the crate's cool-down run out, so that the barrel is refused for the limit and not
        // for the timing.
        Advance(b, 0.5);

        b.Tap("PropBarrel");
        Advance(b, 0.1);
        // Still inside the cool-down the refused request started: dropped.
        b.Tap("Car");
        // Long enough for a wrong spawn to arrive, and for the cool-down to end. The same tap on
        // the car then succeeds below, which shows that timing, not the vehicle limit, stopped it
        // here.
        clients.Run(0.8);
        Assert.Empty(Ids(a, "PropBarrel"));
        Assert.Empty(Ids(a, "Car"));
        Assert.Equal((1, 0), a.Counts);

        b.Tap("Car");
        clients.WaitFor(() => Ids(a, "Car").Length == 1 && Ids(b, "Car").Length == 1 && a.Counts == (1, 1) && b.Counts == (1, 1), "the car spawns and is counted");
        Assert.Empty(Ids(b, "PropBarrel"));
        NoProblems(a);
        NoProblems(b);
    }

    [Theory]
    [InlineData(FREE)]
    [InlineData(PRIVATE)]
    public void A_non_masters_spawn_is_counted_once_and_owned_by_the_room_in_free_mode_and_by_the_spawner_in_private_mode(int mode)
    {
        using var clients = Room(2, mode);
        var (a, b) = (clients[0], clients[1]);
        b.Tap("Car");
        clients.WaitFor(() => clients.All(x => Ids(x, "Car").Length == 1 && x.Registry().Length == 1), "every client sees and registers the car");
        // A second count by another client would arrive in this time and turn (0, 1) into (0, 2).
        clients.Run(0.5);

        var car = Ids(a, "Car")[0];
        Assert.All(clients, x => Assert.Equal((0, 1), x.Counts));
        // Owner 0 is the room itself, so in free mode the car does not belong to B although B
        // asked for it.
        Assert.All(clients, x => Assert.Equal(mode == FREE ? 0 : b.ActorId, OwnerOf(x, car)));
        Assert.All(clients, x => Assert.Equal([car], x.Registry()));
        Assert.True(a.IsMaster);
        NoProblems(b);
    }

    [Theory]
    [InlineData(FREE)]
    [InlineData(PRIVATE)]
    public void Spawns_racing_on_three_clients_at_the_limit_leave_the_counter_at_the_limit(int mode)
    {
        // Three requests against a limit of 2: one has to come to nothing, whichever it is.
        using var clients = Room(3, mode, maxProps: 2);
        // All three requests leave in the same frame, each client having seen the counter at 0.
        foreach (var x in clients)
        {
            x.Tap("PropBarrel");
        }

        clients.WaitFor(() => clients.All(x => x.Counts.Props == 2 && Ids(x, "PropBarrel").Length == 2), "two barrels on every client");
        // The awaited state could be a passing one; the asserts after this check that it lasts,
        // with no third barrel and no counter drifting off 2.
        clients.Run(0.8);
        Assert.All(clients, x => Assert.Equal(2, x.Counts.Props));
        Assert.All(clients, x => Assert.Equal(2, Ids(x, "PropBarrel").Length));
        // Arrays are compared element by element, so the registries must agree in order as well as
        // in content.
        Assert.All(clients, x => Assert.Equal(clients[0].Registry(), x.Registry()));
    }

    [Theory]
    [InlineData(FREE)]
    [InlineData(PRIVATE)]
    public void The_masters_spawn_call_is_acted_on_only_by_the_master_and_only_for_spawnable_templates(int mode)
    {
        (string Template, string Target, int InFreeRoom)[] calls =
        [
            ("PropCrate", "All", 1), // the sender hears it too: only the master acts, once
            ("PropCrate", "MasterClient", 1),
            ("UI/HUD", "MasterClient", 0), // not a spawnable template
            ("PlayerBuilder", "MasterClient", 0), // nor is a character
        ];
        using var clients = Room(2, mode);
        var (a, b) = (clients[0], clients[1]);
        // Running total, as objects from earlier calls stay in the room: 1, 2, 2, 2 in free mode
        // and 0 throughout in private mode.
        var made = 0;
        for (var i = 0; i < calls.Length; i++)
        {
            var (template, target, inFreeRoom) = calls[i];
            // Each call aims 3 units further along X, so the crates do not land on each other.
            b.SendSpawnCall(template, a.CharacterPose.Position + new Vector3(i * 3f, 0f, 6f), target);
            // A private room's master makes no room objects for others.
            made += mode == FREE ? inFreeRoom : 0;
            // Where a call should make nothing, the condition already holds and this ends at once.
            // The 0.3 that follows is then what gives an unwanted object time to appear.
            clients.RunUntil(() => clients.All(x => x.Objects().Length == made && x.Registry().Length == made), 3);
            clients.Run(0.3);
            Assert.All(clients, x => Assert.Equal(made, x.Objects().Length));
            Assert.All(clients, x => Assert.Equal(made, x.Counts.Props + x.Counts.Vehicles));
            Assert.All(clients, x => Assert.Equal(made, x.Registry().Length));
        }
    }

    [Fact]
    public void A_player_who_joins_later_sees_every_spawned_object_and_holds_the_masters_registry()
    {
        using var clients = Room(2);
        var (a, b) = (clients[0], clients[1]);
        foreach (var item in (string[])["PropCrate", "Car", "PropBall"])
        {
            b.Tap(item);
            // Outlasts the cool-down, otherwise the next item would be dropped and the wait for
            // three would fail.
            Advance(b, 0.45);
        }

        clients.WaitFor(() => a.Registry().Length == 3 && b.Registry().Length == 3, "three objects registered");
        var late = Join(clients);
        clients.WaitFor(() => late.Registry().Length == 3, "the late joiner receives the list");
        clients.Run(0.5);

        // Includes the order of the list, which the late joiner can only have received, not seen
        // being built.
        Assert.Equal(a.Registry(), late.Registry());
        Assert.Equal(a.Objects(), late.Objects());
        // The crate and the ball count as props, the car as a vehicle.
        Assert.Equal((2, 1), late.Counts);
        // The two players who were there first, and the late joiner's own.
        Assert.Equal(3, late.Characters().Length);
        NoProblems(late);
    }

    [Fact]
    public void The_masters_sweep_removes_an_object_just_beyond_800_units_and_keeps_one_at_exactly_800()
    {
        using var clients = Room(2);
        var (a, b) = (clients[0], clients[1]);
        a.Tap("PropCrate");
        Advance(a, 0.45);
        a.Tap("PropCrate");
        clients.WaitFor(() => b.Registry().Length == 2 && a.Registry().Length == 2, "two crates registered");
        var ids = a.Registry();
        // Frozen on the master, whose sweep decides. A crate left to physics would fall or drift,
        // and the exact 800 would be lost.
        a.Freeze(ids[0], new Vector3(0f, 0f, 800f));
        a.Freeze(ids[1], new Vector3(0f, 0f, 800.5f));

        // The master looks every five seconds.
        Advance(a, 5.1);
        // Waits on B, because the removal has to travel from the master to the other client.
        clients.WaitFor(() => b.Registry().Length == 1 && Ids(b, "PropCrate").Length == 1, "the far crate is gone on B");
        Assert.Equal([ids[0]], a.Registry());
        Assert.Equal([ids[0]], b.Registry());
        Assert.Equal([ids[0]], Ids(a, "PropCrate"));
    }

    [Theory]
    [InlineData(FREE)]
    [InlineData(PRIVATE)]
    public void Removing_by_looking_at_an_object_spawned_by_another_player(int mode)
    {
        using var clients = Room(2, mode);
        var (a, b) = (clients[0], clients[1]);
        a.Tap("PropCrate");
        clients.WaitFor(() => Ids(b, "PropCrate").Length == 1, "B sees the crate");
        // Let it land.
        clients.Run(0.6);
        var crate = Ids(b, "PropCrate")[0];
        // Has to come right before Delete, which names no target and acts on what the player is
        // facing.
        b.LookAt(crate);
        b.Delete();

        if (mode == FREE)
        {
            clients.WaitFor(() => Ids(a, "PropCrate").Length == 0 && Ids(b, "PropCrate").Length == 0, "the crate is gone everywhere");
            clients.Run(0.3);
            // Anyone may remove a room object: the owner destroys it when asked.
            Assert.Empty(Ids(a, "PropCrate"));
            Assert.Empty(Ids(b, "PropCrate"));
            Assert.Empty(a.Registry());
            Assert.Empty(b.Registry());
        }
        else
        {
            // Nothing should change in private mode, so there is no state to wait for; a fixed
            // time passes and the crate must still be there.
            clients.Run(0.6);
            Assert.Single(Ids(a, "PropCrate"));
            // B is told in the chat whose object it is: the text has to contain A's name.
            Assert.Contains("A", b.LastChat, StringComparison.Ordinal);
            Assert.Equal([crate], b.Registry());
        }
    }

    [Theory]
    [InlineData(3, "PlayerAstronaut", 3)]
    [InlineData(11, "PlayerCyborg", 11)]
    [InlineData(99, "PlayerBuilder", 0)] // a skin the catalogue does not know falls back to skin 0
    public void The_character_is_the_catalogues_for_the_stored_skin_and_carries_the_skin_to_other_clients(int stored, string template, int skin)
    {
        using var clients = TestClients.Start<IRoomClient>(2, Port);
        // Must be stored before the room is entered, since the character is made from it on
        // arrival.
        clients[1].SetSkin(stored);
        clients.Gather(c => c.CreateRoom(RoomGathering.Room, RoomGameClient.TEST_MAP, FREE, 400, 50), c => c.HasCharacter, () => clients[0].Characters().Length == 2);

        Assert.Equal((template, skin), clients[1].Character);
        // The line starts with a view id the test does not know, so only its end is compared. The
        // leading space makes the template name match as a whole.
        Assert.Contains(clients[0].Characters(), c => c.EndsWith($" {template} {skin}", StringComparison.Ordinal));
        // A complaint about the skin number is expected exactly when the skin was replaced: for
        // 99, but not for 3 or 11.
        Assert.Equal(stored == skin, !clients[1].Problems.Any(p => p.Contains("skin number", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_game_started_straight_in_a_map_registers_the_catalogue_with_a_warning_and_joins_the_maps_default_room()
    {
        using var clients = TestClients.Start<IRoomClient>(2, Port);
        var (a, b) = (clients[0], clients[1]);
        a.StartInMap("Desert");
        // A must be in the room before B starts, so that B finds the room and joins it.
        clients.WaitFor(() => a.InRoom && a.HasCharacter, "A in the Desert room with a character", 30);
        b.StartInMap("Desert");
        clients.WaitFor(() => b.HasCharacter && a.Characters().Length == 2 && b.Characters().Length == 2, "both in one room, seeing each other", 30);

        Assert.Equal("Desert", a.Scene);
        Assert.Equal("Desert", b.Scene);
        Assert.Contains(a.Problems, p => p.Contains(CatalogueWarning, StringComparison.Ordinal));
        b.Tap("PropTyre");
        clients.WaitFor(() => Ids(a, "PropTyre").Length == 1 && a.Counts == (1, 0), "A sees B's tyre");
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void A_master_sent_to_the_background_hands_the_master_role_to_another_player(int players, bool staysMaster)
    {
        using var clients = Room(players);
        clients[0].Pause(true);
        if (staysMaster)
        {
            // With no other player there is nobody to take the role, so the test lets time pass
            // and checks that nothing changed.
            clients.Run(0.6);
            Assert.True(clients[0].IsMaster);
        }
        else
        {
            // Both sides are checked, as each client learns of the change on its own.
            clients.WaitFor(() => clients[1].IsMaster && !clients[0].IsMaster, "B becomes the master");
        }
    }

    [Fact]
    public void Losing_the_connection_returns_to_the_main_menu()
    {
        using var clients = Room(1);
        clients[0].Disconnect();
        // The menu is reached some time after the call, so the scene is awaited and not asserted
        // at once.
        clients.WaitFor(() => clients[0].Scene == "MainMenu", "the main menu is loaded");
    }

    [Fact]
    public void The_X_key_writes_the_counters_and_limits_to_the_log()
    {
        using var clients = Room(1, maxProps: 123, maxVehicles: 7);
        clients[0].Tap("Chair");
        // A chair counts as a vehicle, which is why the log below shows 0 props and 1 vehicle.
        clients.WaitFor(() => clients[0].Counts == (0, 1), "the chair is counted");
        clients[0].PressKey("X");
        Assert.Contains("Current prop: 0 Max props: 123", clients[0].Log);
        Assert.Contains("Current vehicles: 1 Max vehicles: 7", clients[0].Log);
    }
}
