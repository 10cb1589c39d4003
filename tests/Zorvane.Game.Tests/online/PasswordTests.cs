/*
 * Checks how the server list lets a player into a password-protected room. Tests start from
 * AtLockedRow, where a separate room client hosts a room named Locked and the game sees its one
 * row. Clicking the row opens the panel, the typed text goes to the room service, and the answer
 * comes back as a joined room or a message in the panel. The service's verdict takes frames to
 * arrive and must be waited for, while an empty field and Cancel are handled by the menu and
 * asserted at once.
 */
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Zorvane.Rooms.Server;

namespace Zorvane.Game.Tests.Online;

public sealed class PasswordTests
{
    /// <summary>
    /// The room is made before the game enters the lobby, and the wait covers the interval at which
    /// the service sends lobby updates. The caller owns the returned harness; disposing it disposes
    /// the host peer as well.
    /// </summary>
    private static MenuHarness AtLockedRow(out RoomPeer host, string password = "Open Sesame", RateLimit? passwordAttempts = null)
    {
        var h = new MenuHarness(passwordAttempts: passwordAttempts);
        host = h.HostRoom("Locked", password: password);
        h.OpenServerList();
        h.WaitFor(() => h.Rows().Length == 1, "the row");
        return h;
    }

    [Fact]
    public void A_protected_row_opens_the_password_panel_a_wrong_password_keeps_it_open_and_the_right_one_joins()
    {
        using var h = AtLockedRow(out var host);
        Assert.Equal(["Locked | Desert | Free | 1/4 lock"], h.Rows());
        // The listing says the room is protected and nothing more.
        Assert.DoesNotContain(Network.RoomList, r => r.CustomProperties.ContainsKey("Password"));

        MenuHarness.Click(h.Row("Locked"));
        h.Step();

        Assert.True(h.List.IsPasswordPanelOpen);
        Assert.Equal(0, h.AttemptLoadScreens());
        Assert.Equal("Locked", h.List.password_room_name_text!.Value);
        Assert.False(h.List.password_message_text!.GameObject.ActiveSelf);

        var field = h.List.check_password_input_field!;
        // Wrong by letter case alone, and sent with Enter. The right password later goes through
        // the Join button, so both ways of sending are covered.
        MenuHarness.Retype(field, "open sesame");
        h.WaitFor(() => h.List.password_message_text!.GameObject.ActiveSelf, "the wrong password told");
        Assert.Equal(MenuHarness.Word(WordKeys.WrongPassword), h.List.password_message_text!.Value);
        Assert.True(h.List.IsPasswordPanelOpen);
        Assert.Equal("", field.Text);
        Assert.False(Network.InRoom);
        // Seen from the host's side too, the refused player never entered: the host is still alone
        // in the room.
        Assert.Single(host.Client.Room!.Players);

        MenuHarness.Retype(field, "Open Sesame", submit: false);
        MenuHarness.Click(MenuHarness.Button(WordKeys.Join + "Button"));
        h.WaitFor(() => h.ActiveScene == "Desert" && Network.InRoom, "in the room");
        Assert.Equal("Locked", Network.CurrentRoom!.Name);
    }

    /// <summary>
    /// The refused rows differ by case, a trailing space, a leading space and a cut-off end, so
    /// folding case, trimming or matching a prefix would each break a row.
    /// </summary>
    [Theory]
    [InlineData("Open Sesame", true)]
    [InlineData("open sesame", false)]
    [InlineData("Open Sesame ", false)]
    [InlineData(" Open Sesame", false)]
    [InlineData("Open", false)]
    public void The_room_service_compares_the_typed_password_exactly(string typed, bool opens)
    {
        using var h = AtLockedRow(out _);
        MenuHarness.Click(h.Row("Locked"));
        h.Step();

        MenuHarness.Retype(h.List.check_password_input_field!, typed);

        if (opens)
        {
            h.WaitFor(() => Network.InRoom, "joined");
        }
        else
        {
            h.WaitFor(() => h.List.password_message_text!.GameObject.ActiveSelf, "refused");
            Assert.False(Network.InRoom);
            Assert.True(h.List.IsPasswordPanelOpen);
        }
    }

    [Fact]
    public void An_empty_password_is_not_sent_and_the_panel_asks_for_one()
    {
        using var h = AtLockedRow(out _);
        MenuHarness.Click(h.Row("Locked"));
        h.Step();

        MenuHarness.Click(MenuHarness.Button(WordKeys.Join + "Button"));

        // No frame is stepped between the click and this check, so InLobby shows that no join was
        // begun; the 0.2 s run below would reveal a late one.
        Assert.Equal(NetworkClientState.InLobby, Network.ClientState);
        Assert.Equal(MenuHarness.Word(WordKeys.EnterPassword), h.List.password_message_text!.Value);
        h.Run(0.2);
        Assert.False(Network.InRoom);
    }

    [Fact]
    public void Cancel_closes_the_panel_and_forgets_what_was_typed()
    {
        using var h = AtLockedRow(out _);
        MenuHarness.Click(h.Row("Locked"));
        h.Step();
        UITestDriver.TypeInto(h.List.check_password_input_field!, "half typed");

        MenuHarness.Click(MenuHarness.Button(WordKeys.Cancel + "Button"));

        Assert.False(h.List.IsPasswordPanelOpen);
        Assert.Equal("", h.List.check_password_input_field!.Text);
        // The chosen room is cleared along with the text, so nothing stays selected once the panel
        // is closed.
        Assert.Equal("", h.List.current_server_name);
        // Opening it again starts clean.
        MenuHarness.Click(h.Row("Locked"));
        h.Step();
        Assert.True(h.List.IsPasswordPanelOpen);
        Assert.Equal("", h.List.check_password_input_field!.Text);
    }

    [Fact]
    public void Too_many_tries_are_refused_by_the_room_service_and_told()
    {
        // The same burst as the service's own, with almost no refill: on a busy machine a guess takes longer than
        // the normal refill, and every try would find a fresh one.
        using var h = AtLockedRow(out _, passwordAttempts: new RateLimit(0.001, new RoomServerSettings().PasswordAttempts.Burst));
        MenuHarness.Click(h.Row("Locked"));
        h.Step();

        var told = new List<string>();
        // Stops as soon as the limit message is seen, after eight guesses at most. The service's
        // burst must therefore stay below eight, or the refusal would not come within the loop.
        for (var i = 0; i < 8 && !told.Contains(MenuHarness.Word(WordKeys.TooManyPasswordTries)); i++)
        {
            MenuHarness.Retype(h.List.check_password_input_field!, "guess" + i);
            // The Join button being usable again is the sign that a guess was answered. Waiting
            // for a visible message would not do, as the one from the previous guess may still be
            // showing.
            h.WaitFor(() => h.List.password_join_button!.Interactable, "an answer");
            told.Add(h.List.password_message_text!.Value);
        }

        Assert.Contains(MenuHarness.Word(WordKeys.TooManyPasswordTries), told);
        Assert.False(Network.InRoom);
    }
}
