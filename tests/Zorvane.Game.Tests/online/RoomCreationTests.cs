/*
 * Drives the menu's room-creation form through a MenuHarness and checks what reaches the room made
 * from it. A test fills in or clicks parts of the form, then CreateAndArrive presses Create and
 * waits until the map scene is up, after which Network.CurrentRoom can be read. Where the lobby's
 * view matters, Watcher adds a second peer that must already be in the lobby, and its RoomList is
 * compared with the room's own properties. Some tests call the list's setters directly to try
 * values that the form's controls would filter or could not produce.
 */
using System.Text.RegularExpressions;
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Zorvane.Rooms.Client;
using Page = Zorvane.Game.Online.MainMenu.Page;

namespace Zorvane.Game.Tests.Online;

public sealed class RoomCreationTests
{
    /// <summary>
    /// Waits for both the scene and InRoom, because callers read Network.CurrentRoom straight
    /// afterwards and need it to be set. The map must be the one chosen in the form: with "Moon"
    /// selected, waiting for the default "Desert" would never succeed.
    /// </summary>
    private static void CreateAndArrive(MenuHarness h, string map = "Desert")
    {
        MenuHarness.Click(MenuHarness.Button(WordKeys.Create + "Button"));
        h.WaitFor(() => h.ActiveScene == map && Network.InRoom, "the new room's map scene");
    }

    /// <summary>
    /// The peer has to be Connected before JoinLobby can be accepted, and the method returns only
    /// once it is in the lobby, so a test can go on to wait for its RoomList to show the new room.
    /// </summary>
    private static RoomPeer Watcher(MenuHarness h)
    {
        var peer = h.AddPeer("Watcher");
        h.WaitFor(() => peer.Client.State == RoomClientState.Connected, "watcher connected");
        Assert.True(peer.Client.JoinLobby());
        h.WaitFor(() => peer.Client.InLobby, "watcher in the lobby");
        return peer;
    }

    /// <summary>
    /// Numbers are pulled to the nearer end of the range, even those too long for a 64-bit integer:
    /// twenty nines give 800 and the same with a minus give 0. Text with no number in it, empty or
    /// a lone "-", falls back to the default of 400 or 50. In "4a0" the letter is dropped while
    /// typing, which leaves 40.
    /// </summary>
    public static TheoryData<string, string, string, string, int> Limits => new()
    {
        // field, typed, what the field then shows, room property, its value
        { "MaxPropsField", "5000", "800", "MaxProps", 800 },
        { "MaxPropsField", "-3", "0", "MaxProps", 0 },
        { "MaxPropsField", "123", "123", "MaxProps", 123 },
        { "MaxPropsField", "800", "800", "MaxProps", 800 },
        { "MaxPropsField", "99999999999999999999", "800", "MaxProps", 800 },
        { "MaxPropsField", "-99999999999999999999", "0", "MaxProps", 0 },
        { "MaxPropsField", "", "400", "MaxProps", 400 },
        { "MaxPropsField", "-", "400", "MaxProps", 400 },
        { "MaxPropsField", "4a0", "40", "MaxProps", 40 },
        { "MaxVehiclesField", "5000", "100", "MaxVehicles", 100 },
        { "MaxVehiclesField", "-3", "0", "MaxVehicles", 0 },
        { "MaxVehiclesField", "77", "77", "MaxVehicles", 77 },
        { "MaxVehiclesField", "", "50", "MaxVehicles", 50 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_typed_limit_is_held_within_its_range_shown_in_the_field_and_given_to_the_room(
        string fieldName, string typed, string shown, string key, int value)
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        var field = MenuHarness.FieldNamed(fieldName);

        // Retype also submits unless told otherwise, and the test reads the field with no wait of
        // its own, so the corrected text must be in place as soon as the entry is submitted.
        MenuHarness.Retype(field, typed);

        Assert.Equal(shown, field.Text);
        CreateAndArrive(h);
        Assert.Equal(value, Network.CurrentRoom!.CustomProperties[key]);
    }

    /// <summary>
    /// These go to the setters directly, past the field's filtering of typed characters, so "12abc"
    /// is refused whole instead of being cut to 12. The last case is an Arabic-Indic three, a digit
    /// in Unicode but not one of 0 to 9.
    /// </summary>
    [Theory]
    [InlineData("12abc")]
    [InlineData("1.5")]
    [InlineData(" ")]
    [InlineData("0x10")]
    [InlineData("٣")]
    public void A_limit_that_is_not_a_decimal_integer_keeps_the_stored_limit(string text)
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        // 300 differs from the default of 400, so a refused text that reset the limit would be
        // told apart from one that kept it. The vehicle limit is not set first and therefore has
        // to stay at its default of 50.
        h.List.SetMaxProps("300");
        h.List.SetMaxProps(text);
        h.List.SetMaxVehicles(text);

        Assert.Equal(300, h.List.current_props);
        Assert.Equal("300", h.List.server_create_setup.max_props_input_field!.Text);
        Assert.Equal(50, h.List.current_vehicles);
    }

    /// <summary>
    /// The table is indexed from 0: button 2 gives 8 players and button 3 gives 12, so 4 and -1 lie
    /// just beyond its two ends. Starting from 8 instead of the default 4 shows that the earlier
    /// choice is kept, not reset.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_player_limit_choice_outside_the_table_keeps_the_previous_limit(int choice)
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        var watcher = Watcher(h);
        MenuHarness.Click(MenuHarness.Button("PlayerLimitButtons2"));
        Assert.Equal(8, h.List.max_players);

        h.List.SetMaxPlayers(choice);

        Assert.Equal(8, h.List.max_players);
        // Submitting the name field creates the room by itself, so the text is only typed here and
        // the Create button does the creating.
        MenuHarness.Retype(h.List.server_create_setup.server_name_input_field!, "Eight", submit: false);
        CreateAndArrive(h);
        Assert.Equal(8, Network.CurrentRoom!.MaxPlayers);
        h.WaitFor(() => watcher.Client.RoomList.Any(r => r.Name == "Eight"), "the room listed");
        Assert.Equal(8, watcher.Client.RoomList.Single(r => r.Name == "Eight").MaxPlayers);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_room_left_without_a_name_is_named_room_and_a_number(string typed)
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        MenuHarness.Retype(h.List.server_create_setup.server_name_input_field!, typed, submit: false);

        CreateAndArrive(h);

        // The number is not fixed, so only the pattern and the range of 1 to 9999 are checked.
        // Spaces alone count as no name, just like an empty field.
        var match = Regex.Match(Network.CurrentRoom!.Name, "^Room ([0-9]+)$");
        Assert.True(match.Success, Network.CurrentRoom.Name);
        Assert.InRange(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 9999);
    }

    [Fact]
    public void The_form_defaults_give_a_desert_room_for_four_with_weapons_and_no_password()
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        var watcher = Watcher(h);
        // The name is the only thing changed, because the watcher needs it to find the room; the
        // other settings stay as the form opens with them.
        MenuHarness.Retype(h.List.server_create_setup.server_name_input_field!, "Plain", submit: false);

        CreateAndArrive(h, "Desert");

        var room = Network.CurrentRoom!;
        Assert.Equal(4, room.MaxPlayers);
        Assert.False(room.IsProtected);
        // The whole dictionary is compared, so an extra or missing key fails the test as surely as
        // a wrong value.
        Assert.Equal(
            new Dictionary<string, object?>
            {
                ["Map"] = "Desert", ["GameMode"] = 0, ["MaxProps"] = 400, ["MaxVehicles"] = 50,
                ["PropsCount"] = 0, ["VehiclesCount"] = 0, ["PvP"] = true,
            },
            room.CustomProperties.OrderBy(p => p.Key).ToDictionary());
        h.WaitFor(() => watcher.Client.RoomList.Any(r => r.Name == "Plain"), "the room listed");
        var listed = watcher.Client.RoomList.Single(r => r.Name == "Plain");
        Assert.False(listed.IsProtected);
        // The lobby gets only these three keys. The limits and the running counts stay inside the
        // room, though the player limit is listed as a value of its own.
        Assert.Equal(["GameMode", "Map", "PvP"], listed.Properties.Keys.Order());
    }

    /// <summary>
    /// Each choice differs from the form's default (Moon, mode 1, 12 players, weapons off, a
    /// password), so a setting that was dropped on the way would show up as its default.
    /// </summary>
    [Fact]
    public void Every_choice_of_the_form_reaches_the_room_and_the_password_only_the_room_service()
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        var watcher = Watcher(h);
        var setup = h.List.server_create_setup;
        MenuHarness.Retype(setup.server_name_input_field!, "Lunar works", submit: false);
        MenuHarness.Click(MenuHarness.Button("MapMoon"));
        MenuHarness.Click(MenuHarness.Button("ModeButtons1"));
        MenuHarness.Click(MenuHarness.Button("PlayerLimitButtons3"));
        MenuHarness.Click(setup.weapons_toogle!);
        Assert.False(setup.weapons_toogle!.IsOn);
        MenuHarness.Retype(setup.password_input_field!, "pw 1", submit: false);
        Assert.Equal(1, h.Scene.MapGroup.selected);
        // The marker sits on the chosen map.
        Assert.Equal("MapMoon", h.Scene.MapGroup.visual_selected!.Transform.Parent!.GameObject.Name);

        CreateAndArrive(h, "Moon");

        var room = Network.CurrentRoom!;
        Assert.Equal(12, room.MaxPlayers);
        Assert.True(room.IsProtected);
        Assert.Equal(1, room.CustomProperties["GameMode"]);
        Assert.Equal(false, room.CustomProperties["PvP"]);
        Assert.False(room.CustomProperties.ContainsKey("Password"));
        Assert.Equal(["Map", "GameMode", "PvP"], room.PropertiesListedInLobby);

        h.WaitFor(() => watcher.Client.RoomList.Any(r => r.Name == "Lunar works"), "the room listed");
        var listed = watcher.Client.RoomList.Single(r => r.Name == "Lunar works");
        Assert.True(listed.IsProtected);
        Assert.Equal(12, listed.MaxPlayers);
        Assert.Equal(
            new Dictionary<string, object?> { ["GameMode"] = 1, ["Map"] = "Moon", ["PvP"] = false },
            listed.Properties.OrderBy(p => p.Key).ToDictionary());

        // The room service holds the password: the exact text opens, another does not.
        watcher.Client.JoinRoom("Lunar works", "pw");
        h.WaitFor(() => watcher.Client.State == RoomClientState.Connected && !watcher.Client.InRoom, "the wrong password refused");
        // "pw" is the beginning of "pw 1", so the refusal above also shows that a partial match
        // does not open the room.
        watcher.Client.JoinRoom("Lunar works", "pw 1");
        h.WaitFor(() => watcher.Client.InRoom, "the right password taken");
    }

    [Fact]
    public void Enter_in_the_name_field_creates_the_room()
    {
        using var h = new MenuHarness();
        h.OpenServerList();

        // Here the submit that Retype does by default is the point: the Create button is not
        // clicked, so the room can only come from Enter.
        MenuHarness.Retype(h.List.server_create_setup.server_name_input_field!, "By keyboard");

        h.WaitFor(() => h.ActiveScene == "Desert", "the map");
        Assert.Equal("By keyboard", Network.CurrentRoom!.Name);
    }

    [Fact]
    public void A_refused_creation_takes_its_load_screen_away_and_says_the_name_is_taken()
    {
        using var h = new MenuHarness();
        h.HostRoom("Taken");
        h.OpenServerList();
        MenuHarness.Retype(h.List.server_create_setup.server_name_input_field!, "Taken", submit: false);

        MenuHarness.Click(MenuHarness.Button(WordKeys.Create + "Button"));
        // The load screen is up right after the click, before the room service has answered. The
        // refusal then has to remove it, or the player would be stuck behind it.
        Assert.Equal(1, h.AttemptLoadScreens());

        h.WaitFor(() => ToastNotice.Shown == MenuHarness.Word(WordKeys.RoomNameTaken), "the notice");
        h.Step();
        Assert.Equal(0, h.AttemptLoadScreens());
        Assert.False(Network.InRoom);
        Assert.Equal(Page.MULTIPLAYER_PANEL, h.Page);
        Assert.Equal(StartScene.MENU_SCENE, h.ActiveScene);
        // The form works again at once.
        MenuHarness.Retype(h.List.server_create_setup.server_name_input_field!, "Free name", submit: false);
        CreateAndArrive(h);
    }

    /// <summary>
    /// Map 1 is Moon and is set first, so a refused name leaves "Moon" and an accepted one replaces
    /// it. Matching is case-sensitive: "Snow" is taken, "snow" is not. The indexes 5 and -1 must
    /// then change nothing either.
    /// </summary>
    [Theory]
    [InlineData("Desert", true)]
    [InlineData("Snow", true)]
    [InlineData("snow", false)]
    [InlineData("Nowhere", false)]
    [InlineData("", false)]
    public void A_map_chosen_by_name_must_be_one_of_the_maps(string name, bool taken)
    {
        using var h = new MenuHarness();
        h.List.SetMap(1);
        h.List.SetMap(name);
        Assert.Equal(taken ? name : "Moon", h.List.map);
        h.List.SetMap(5);
        h.List.SetMap(-1);
        Assert.Equal(taken ? name : "Moon", h.List.map);
    }
}
