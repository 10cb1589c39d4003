/*
 * Checks the in-room player list with several clients in one room: which rows carry buttons, and
 * what a kick or a change of host does on every side. The test server makes a room from a list of
 * names, and the first client is its master. A test acts through one client, then waits until the
 * others show the result, because changes reach them over the network. Rows and chat lines are
 * compared as text that includes their colour.
 */
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.online;

public sealed class PlayerListTests : IDisposable
{
    /// <summary>
    /// Chat lines are read as text, an equals sign and the colour, as in "kick B=#FF0000FF".
    /// </summary>
    private const string Red = "#FF0000FF";

    private readonly RoomTestServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Taken from the game's own constant, so the expectation follows a change of colour there,
    /// unlike Red, which is fixed here.
    /// </summary>
    private static string Host => PlayerListButton.HOST_COLOR.ToHex();

    private static string Plain => HudTemplate.TextColor.ToHex();

    [Fact]
    public void The_host_row_is_marked_in_blue_and_only_the_master_sees_kick_and_host_buttons_on_the_other_rows()
    {
        // The third name carries markup, to check that the rows give it back with its tags
        // unchanged.
        using var clients = server.Room("A", "B", "<b>C</b>");
        var (a, b) = (clients[0], clients[1]);
        a.OpenPlayerList();
        b.OpenPlayerList();

        // A row reads name, colour, then one part for each button shown. The master's own row has
        // no buttons, and B, who is not the master, sees none at all.
        Assert.Equal([$"[Host] A|{Host}", $"B|{Plain}|kick|host", $"<b>C</b>|{Plain}|kick|host"], a.Rows());
        Assert.Equal([$"[Host] A|{Host}", $"B|{Plain}", $"<b>C</b>|{Plain}"], b.Rows());
        Assert.Equal("R|3/8|Props: 0 / 400\nVehicles: 0 / 50", a.ListHeader());

        // Rows come back from the pool for other players and fit them again.
        b.OpenPlayerList();
        // A count of three shows that reopening the list neither doubles rows nor leaves old ones
        // behind.
        Assert.Equal(3, b.Rows().Length);
    }

    [Fact]
    public void A_kick_is_seen_from_both_sides_and_the_kicked_player_leaves_after_the_notice()
    {
        using var clients = server.Room("A", "B", "C");
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        a.OpenPlayerList();
        Assert.True(a.ClickKick("B"));

        // Asserted without a wait: the master's own chat line and list change at once, before B is
        // known to have left.
        Assert.Contains($"kick B={Red}", a.ChatLines());
        Assert.DoesNotContain(a.Rows(), r => r.StartsWith("B|", StringComparison.Ordinal));
        clients.WaitFor(() => b.KickNoticeShown, "the notice at B");
        // B must still be in the room when the notice shows; leaving and the menu scene come
        // afterwards.
        Assert.True(b.InRoom);
        clients.WaitFor(() => b.Scene == StartScene.MENU_SCENE && !b.InRoom, "B back in the menu");
        clients.WaitFor(() => !a.Players().Contains("B") && !c.Players().Contains("B"), "B gone for the others");
        Assert.True(c.InRoom);
        Assert.False(c.KickNoticeShown);
    }

    [Fact]
    public void A_kicked_player_in_admin_mode_is_told_of_the_try_but_the_room_service_removes_it_after_the_notice()
    {
        using var clients = server.Room("A", "B");
        var (a, b) = (clients[0], clients[1]);
        // In admin mode B's client does not act on the kick and reports the try in chat, so the
        // removal has to come from the room service. That takes longer, hence the 15 s below.
        b.Admin = true;
        a.OpenPlayerList();
        Assert.True(a.ClickKick("B"));

        clients.WaitFor(() => b.ChatLines().Contains($"Try kick by masterclient={Red}"), "the try notice at B");
        Assert.False(b.KickNoticeShown);
        Assert.True(b.InRoom);
        clients.WaitFor(() => !b.InRoom, "B removed by the room service", 15);
        clients.WaitFor(() => !a.Players().Contains("B"), "B gone for A");
    }

    [Fact]
    public void Kicks_and_host_changes_sent_by_a_player_who_is_not_the_master_have_no_effect()
    {
        using var clients = server.Room("A", "B", "C");
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        // A modified client sends the calls itself; an admin-mode client has the buttons.
        b.SendRaw("KickPlayer", "Others", "C");
        b.SendRaw("ChangeHost", "All", "B");
        b.SendRaw("KickPlayer", "Others", "A");
        b.Admin = true;
        b.OpenPlayerList();
        // True here says that the button was there and clicked, not that the role moved; the
        // effect is judged after the run.
        Assert.True(b.ClickHost("C"));
        Assert.True(b.ClickKick("C"));

        // Nothing should happen, so there is no condition to wait for; four seconds give each call
        // time to arrive before the state is checked.
        clients.Run(4);
        Assert.All(clients, x => Assert.True(x.InRoom));
        Assert.All(clients, x => Assert.False(x.KickNoticeShown));
        Assert.True(a.IsMaster);
        Assert.Equal(["A master", "B", "C"], c.Players());
        Assert.All(clients, x => Assert.Empty(x.Problems));
    }

    [Fact]
    public void A_host_change_moves_the_master_role_through_the_masters_offer_and_the_mark_follows()
    {
        using var clients = server.Room("A", "B", "C");
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        a.OpenPlayerList();
        Assert.True(a.ClickHost("B"));
        Assert.Contains($"Set host B={Red}", a.ChatLines());

        // Waits for B's own flag and for every client's player list, since the change may reach
        // them at different moments.
        clients.WaitFor(() => b.IsMaster && clients.All(x => x.Players().Contains("B master")), "B master everywhere");
        // A's list is not reopened in between, so the mark has to move in the list already on
        // screen.
        clients.WaitFor(() => a.Rows().Contains($"[Host] B|{Host}"), "A's list marks B one second later");
        Assert.Contains($"A|{Plain}", a.Rows());

        // The new master's list has the buttons, the old one's no longer does.
        b.OpenPlayerList();
        Assert.Contains($"A|{Plain}|kick|host", b.Rows());
        a.OpenPlayerList();
        Assert.DoesNotContain(a.Rows(), r => r.EndsWith("|kick|host", StringComparison.Ordinal));
        Assert.False(c.IsMaster);
    }
}
