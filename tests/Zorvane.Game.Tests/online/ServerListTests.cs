/*
 * Checks the menu's server list against rooms hosted by other peers on the room service. A typical
 * test hosts rooms, opens the list, waits until the listing has arrived and then reads the rows,
 * the pager or the result of a click. Joining is tried from a row and from the search field,
 * including rooms that are full, protected, gone or on an unknown map. The waits matter because
 * listings and join results arrive from the service some time after the call that caused them.
 */
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Zorvane.Rooms.Client;
using Page = Zorvane.Game.Online.MainMenu.Page;

namespace Zorvane.Game.Tests.Online;

public sealed class ServerListTests
{
    /// <summary>
    /// The step after the click lets the rebuilt rows settle before a test counts them.
    /// </summary>
    private static void Refresh(MenuHarness h)
    {
        MenuHarness.Click(MenuHarness.Button("RefreshButton"));
        h.Step();
    }

    [Fact]
    public void Rows_show_name_map_mode_players_and_the_lock_and_no_weapons_marks_from_the_listing()
    {
        using var h = new MenuHarness();
        // Each entry gives name, player limit, map, mode, weapons allowed and password. Mode 7 is
        // there to show that a number other than 0 and 1 still gets a label: its row reads
        // "Private", as mode 1 does.
        h.HostRooms(
        [
            ("Open sand", 4, "Desert", 0, true, null),
            ("Locked moon", 2, "Moon", 1, true, "secret"),
            ("Peaceful snow", 8, "Snow", 0, false, null),
            ("<color=red>Sneaky</color>", 12, "Gridsand", 7, false, "x"),
        ]);
        h.OpenServerList();
        h.WaitFor(() => h.Rows().Length == 4, "four rows");

        // Both sides are in ordinal order, where "<" comes before the letters, so the test does
        // not depend on the order in which the rooms are listed.
        Assert.Equal(
            [
                "<color=red>Sneaky</color> | Gridsand | Private | 1/12 lock noweapons",
                "Locked moon | Moon | Private | 1/2 lock",
                "Open sand | Desert | Free | 1/4",
                "Peaceful snow | Snow | Free | 1/8 noweapons",
            ],
            h.Rows().Order(StringComparer.Ordinal));
        // A name is shown as typed, never read as colour tags.
        Assert.False(h.Row("<color=red>Sneaky</color>").roomNameText!.RichText);
        Assert.Equal(MenuHarness.Word(WordKeys.Servers) + ": 4", h.Pager.servers_count_text!.Value);
        // The four rooms hold one player each, so a total of 5 must also count someone who is in
        // no room.
        h.WaitFor(() => h.Pager.player_count_text!.Value == MenuHarness.Word(WordKeys.Players) + ": 5", "five players online");

        // The rows follow a language switch.
        Localization.Instance.SetLanguage(Localization.LangType.ru);
        h.Step();
        // The map and the mode are translated, while the room name stays as its host typed it.
        Assert.Contains("Locked moon | Луна | Личный | 1/2 lock", h.Rows());
        Assert.Equal("Серверы: 4", h.Pager.servers_count_text!.Value);
    }

    /// <summary>
    /// Refresh is deliberately not used here: rows must appear and disappear from the pushed
    /// listings alone, and the empty-list text must always show the opposite of whether there are
    /// rows.
    /// </summary>
    [Fact]
    public void The_list_follows_the_listings_the_room_service_pushes()
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        Assert.Empty(h.Rows());
        Assert.True(h.Pager.empty_list_text!.ActiveSelf);

        var peer = h.HostRoom("Fresh");
        h.WaitFor(() => h.Rows().Length == 1, "the new room listed without a refresh");
        Assert.False(h.Pager.empty_list_text!.ActiveSelf);

        peer.Client.LeaveRoom();
        h.WaitFor(() => h.Rows().Length == 0, "the empty room gone");
        Assert.True(h.Pager.empty_list_text!.ActiveSelf);
    }

    /// <summary>
    /// Thirty rooms still fit on one page and need no switch rows; the thirty-first starts a second
    /// page. The range label is expected twice because one switch row stands above the rooms and
    /// one below. With no rooms there are 0 pages, yet the current page is still 1.
    /// </summary>
    public static TheoryData<int, int, string[], int> Paging => new()
    {
        // rooms, pages, range labels on page 1, rows on page 1
        { 0, 0, [], 0 },
        { 30, 1, [], 30 },
        { 31, 2, ["1-30", "1-30"], 30 },
    };

    [Theory]
    [MemberData(nameof(Paging))]
    public void Rooms_are_shown_thirty_a_page_with_page_switch_rows_above_and_below(int rooms, int pages, string[] labels, int rows)
    {
        using var h = new MenuHarness();
        if (rooms > 0)
        {
            h.HostRooms(Enumerable.Range(1, rooms).Select(i => ("Room #" + i.ToString("00", CultureInfo.InvariantCulture), 4, "Desert", 0, true, (string?)null)));
        }

        h.OpenServerList();
        // The listing can arrive in several updates, so the refresh waits until it is complete;
        // otherwise the page count could be taken from part of the rooms.
        h.WaitFor(() => Network.RoomList.Count == rooms, "every room listed");
        Refresh(h);

        Assert.Equal(pages, h.Pager.pages);
        Assert.Equal(1, h.Pager.current_page);
        Assert.Equal(labels, h.SwitchLabels());
        Assert.Equal(rows, h.Rows().Length);
        var content = h.Pager.button_parent!;
        // Inactive children are left out, so this counts what the player sees: for 31 rooms that
        // is 30 rows plus 2 switch rows, 32 in all.
        var shown = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject).Where(g => g.ActiveInHierarchy).ToList();
        Assert.Equal(rows + labels.Length, shown.Count);
        if (labels.Length > 0)
        {
            // The range rows stand above and below the rows of rooms.
            Assert.NotNull(shown[0].GetComponent<ScrollRectOptimizerButton>());
            Assert.NotNull(shown[^1].GetComponent<ScrollRectOptimizerButton>());
        }

        // Only the case with 31 rooms has a second page to turn to; the cases with 0 and 30 rooms
        // end here.
        if (rooms != 31)
        {
            return;
        }

        var listedFirst = Network.RoomList.Select(r => r.Name).ToList();
        Assert.Equal(listedFirst.Take(30), h.Rows().Select(r => r.Split(" | ")[0]));
        var previous = h.Pager.swith_buttons[0].GetComponent<ScrollRectOptimizerButton>()!;
        Assert.False(previous.previous_button!.Interactable);
        // Called directly because the button cannot be clicked on the first page. The method has
        // to hold the limit itself and stay on page 1; NextPage is tried the same way on the last
        // page below.
        previous.PreviousPage();
        Assert.Equal(1, h.Pager.current_page);

        MenuHarness.Click(previous.next_button!);
        h.Step();
        Assert.Equal(2, h.Pager.current_page);
        Assert.Equal(["31-31", "31-31"], h.SwitchLabels());
        // The second page holds what is left, 31 - 30 = 1 room, and it is the last in the order of
        // the listing.
        Assert.Equal([listedFirst[30]], h.Rows().Select(r => r.Split(" | ")[0]));
        h.Pager.NextPage();
        Assert.Equal(2, h.Pager.current_page);
        var bottom = h.Pager.swith_buttons[1].GetComponent<ScrollRectOptimizerButton>()!;
        Assert.False(bottom.next_button!.Interactable);

        MenuHarness.Click(bottom.previous_button!);
        h.Step();
        Assert.Equal(1, h.Pager.current_page);
        Assert.Equal(30, h.Rows().Length);
    }

    [Fact]
    public void A_page_asked_for_outside_the_list_shows_the_nearest_page()
    {
        using var h = new MenuHarness();
        h.HostRooms(Enumerable.Range(1, 3).Select(i => ("R" + i, 4, "Desert", 0, true, (string?)null)));
        // A page size of 2 gives two pages from just three rooms. Page 7 is then pulled back to 2,
        // which shows "3-3", and page -4 is raised to 1, which shows "1-2".
        h.Pager.room_count = 2;
        h.OpenServerList();
        h.WaitFor(() => Network.RoomList.Count == 3, "three rooms");
        Refresh(h);
        Assert.Equal(2, h.Pager.pages);

        h.Pager.UpdatePage(7);
        Assert.Equal(2, h.Pager.current_page);
        Assert.Equal(["3-3", "3-3"], h.SwitchLabels());
        h.Pager.UpdatePage(-4);
        Assert.Equal(1, h.Pager.current_page);
        Assert.Equal(["1-2", "1-2"], h.SwitchLabels());
    }

    [Fact]
    public void The_plain_list_builder_makes_one_row_per_listed_room()
    {
        using var h = new MenuHarness();
        h.HostRooms([("A", 4, "Desert", 0, true, null), ("B", 4, "Space", 0, true, null)]);
        h.OpenServerList();
        h.WaitFor(() => Network.RoomList.Count == 2, "two rooms");

        // Built twice on purpose: the second call must replace the rows of the first, so 2 remain
        // and not 4.
        h.List.UpdateServerList();
        h.List.UpdateServerList();
        h.Step();

        Assert.Equal(2, h.List.buttons_list.Count(b => b && b.ActiveInHierarchy));
        Assert.Equal(Network.RoomList.Select(r => r.Name), h.List.buttons_list.Select(b => b.GetComponent<ServerButton>()!.roomNameText!.Value));
    }

    [Fact]
    public void Clicking_a_row_joins_its_room_and_loads_its_map()
    {
        using var h = new MenuHarness();
        var peer = h.HostRoom("Space station", map: "Space");
        h.OpenServerList();
        h.WaitFor(() => h.Rows().Length == 1, "the row");

        MenuHarness.Click(h.Row("Space station"));

        // The load screen must be there at once, before the service has answered the join.
        Assert.Equal(1, h.AttemptLoadScreens());
        h.WaitFor(() => h.ActiveScene == "Space" && Network.InRoom, "in the room's map");
        Assert.Equal("Space station", Network.CurrentRoom!.Name);
        // Also checked from the host's side, which proves that the join reached the service and is
        // not just the local state of this game.
        h.WaitFor(() => peer.Client.Room!.Players.Count() == 2, "the host sees the newcomer");
        Assert.Contains(h.Logs, l => l.EndsWith(">>JoinRoom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_room_on_a_map_this_game_lacks_is_left_again_instead_of_hanging_on_the_load_screen()
    {
        using var h = new MenuHarness();
        // The listing does not check the map, so the row shows the unknown name as it is. The map
        // is refused only after the click, and the game then has to leave the room and return to
        // the lobby.
        h.HostRoom("Atlantis", map: "Atlantis");
        h.OpenServerList();
        h.WaitFor(() => h.Rows().Length == 1, "the row");
        Assert.Equal(["Atlantis | Atlantis | Free | 1/4"], h.Rows());

        MenuHarness.Click(h.Row("Atlantis"));

        h.WaitFor(() => h.Logs.Any(l => l.Contains("names no known map", StringComparison.Ordinal)), "the refusal logged");
        h.WaitFor(() => Network.InLobby, "back in the lobby");
        h.Step();
        Assert.Equal(0, h.AttemptLoadScreens());
        Assert.Equal(StartScene.MENU_SCENE, h.ActiveScene);
        Assert.Equal(Page.MULTIPLAYER_PANEL, h.Page);
    }

    [Fact]
    public void A_row_whose_room_has_gone_says_so_and_joins_nothing()
    {
        using var h = new MenuHarness();
        var peer = h.HostRoom("Short lived");
        h.OpenServerList();
        h.WaitFor(() => h.Rows().Length == 1, "the row");
        // The row is kept from before the room closes, so its join handler can still be called
        // once the room has left the listing, as when a player clicks just too late.
        var row = h.Row("Short lived");
        var told = 0;
        row.OnButtonIsNotRelevant += () => told++;
        peer.Client.LeaveRoom();
        h.WaitFor(() => Network.RoomList.Count == 0, "the room unlisted");

        row.OnJoinButton();

        Assert.Equal(1, told);
        Assert.Equal(ServerButton.ROOM_NOT_EXIST_MESSAGE, row.popUpWindow!.messageText!.Value);
        Assert.Equal(0, h.AttemptLoadScreens());
        // Runs on for a while so that a join sent by mistake would have time to succeed and be
        // noticed.
        h.Run(0.2);
        Assert.False(Network.InRoom);
    }

    [Fact]
    public void A_listed_full_room_is_not_joined_its_load_screen_goes_and_the_player_is_told()
    {
        using var h = new MenuHarness();
        var host = h.HostRoom("Duo", maxPlayers: 2);
        var guest = h.AddPeer("Guest");
        h.WaitFor(() => guest.Client.State == RoomClientState.Connected, "guest connected");
        // Host and guest fill both places. The listing already says 2/2, so the click is refused
        // from that count, and the notice is up after a single step without waiting for the
        // service.
        guest.Client.JoinRoom("Duo");
        h.WaitFor(() => guest.Client.InRoom, "the room full");
        h.OpenServerList();
        h.WaitFor(() => h.Rows().SequenceEqual(["Duo | Desert | Free | 2/2"]), "the full row");
        Assert.Equal(ServerButton.FullRoomColor, h.Row("Duo").playersCountText!.Color);

        MenuHarness.Click(h.Row("Duo"));
        h.Step();

        Assert.Equal(0, h.AttemptLoadScreens());
        Assert.Equal(MenuHarness.Word(WordKeys.ServerFull), ToastNotice.Shown);
        h.Run(0.2);
        Assert.False(Network.InRoom);
        Assert.Equal(2, host.Client.Room!.Players.Count());
    }

    [Fact]
    public void A_join_the_room_service_refuses_as_full_shows_the_server_full_notice()
    {
        using var h = new MenuHarness();
        h.HostRoom("Solo", maxPlayers: 1);
        h.OpenServerList();
        h.WaitFor(() => Network.RoomList.Count == 1, "listed");

        // The search does not look at the count: the room service refuses with its full-room code.
        MenuHarness.Retype(MenuHarness.FieldNamed("FindServer"), "Solo");

        // This refusal comes back from the service, so it has to be waited for, unlike the one a
        // full row gives from its own count.
        h.WaitFor(() => ToastNotice.Shown == MenuHarness.Word(WordKeys.ServerFull), "the full notice");
        Assert.False(Network.InRoom);
        Assert.Equal(Page.MULTIPLAYER_PANEL, h.Page);
    }

    /// <summary>
    /// The handler gets the code as text in its first argument. Only 32765 leads to the notice; the
    /// other two codes leave no toast at all.
    /// </summary>
    [Theory]
    [InlineData(32765, true)]
    [InlineData(32764, false)]
    [InlineData(32758, false)]
    public void Only_the_full_room_code_shows_the_server_full_notice(int code, bool shown)
    {
        using var h = new MenuHarness();
        h.List.OnJoinRoomFailed([code.ToString(CultureInfo.InvariantCulture), "refused"]);
        Assert.Equal(shown ? MenuHarness.Word(WordKeys.ServerFull) : null, ToastNotice.Shown);
        // An empty argument list and a code that is not a number must pass without an exception;
        // that they return is the whole check.
        h.List.OnJoinRoomFailed([]);
        h.List.OnJoinRoomFailed(["not a number"]);
    }

    [Fact]
    public void Find_with_no_matching_name_does_nothing()
    {
        using var h = new MenuHarness();
        h.HostRoom("Exact Name");
        h.OpenServerList();
        h.WaitFor(() => Network.RoomList.Count == 1, "listed");

        // Each text is a near miss: wrong case, a trailing space, only the beginning, nothing. The
        // search neither trims nor ignores case, and a miss is silent: no join, no panel, no
        // notice.
        foreach (var typed in new[] { "exact name", "Exact Name ", "Exact", "" })
        {
            MenuHarness.Retype(MenuHarness.FieldNamed("FindServer"), typed, submit: false);
            MenuHarness.Click(MenuHarness.Button(WordKeys.Find + "Button"));
            h.Run(0.1);
            Assert.Equal(NetworkClientState.InLobby, Network.ClientState);
            Assert.False(h.List.IsPasswordPanelOpen);
            Assert.Null(ToastNotice.Shown);
        }

        // The same search with the exact name does join, so the silence above came from the texts
        // and not from a search that never works.
        MenuHarness.Retype(MenuHarness.FieldNamed("FindServer"), "Exact Name");
        h.WaitFor(() => h.ActiveScene == "Desert", "the exact name joins");
    }

    [Fact]
    public void Find_opens_the_password_panel_of_a_protected_room_even_when_it_is_full()
    {
        using var h = new MenuHarness();
        // The host takes the only place. The search still opens the password panel at once,
        // because protection is dealt with before fullness; the service reports the room as full
        // only after the password is sent.
        h.HostRoom("Vault", maxPlayers: 1, password: "key");
        h.OpenServerList();
        h.WaitFor(() => Network.RoomList.Count == 1, "listed");

        MenuHarness.Retype(MenuHarness.FieldNamed("FindServer"), "Vault");

        Assert.True(h.List.IsPasswordPanelOpen);
        Assert.Equal("Vault", h.List.current_server_name);
        Assert.Equal("Vault", h.List.password_room_name_text!.Value);

        // Even the right password meets a full room: the panel stays and says why.
        MenuHarness.Retype(h.List.check_password_input_field!, "key");
        h.WaitFor(() => ToastNotice.Shown == MenuHarness.Word(WordKeys.ServerFull), "the full notice");
        Assert.True(h.List.IsPasswordPanelOpen);
        Assert.Equal(MenuHarness.Word(WordKeys.ServerFull), h.List.password_message_text!.Value);
        Assert.False(Network.InRoom);
    }
}
