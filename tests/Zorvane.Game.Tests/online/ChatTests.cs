/*
 * Runs chat between several headless clients in one room and compares what each of them displays.
 * A test fills a room from the server, types or sends raw lines on one client, and waits until the
 * expected line appears on the others. Displayed lines are compared as "text=colour" runs joined
 * by "|", so both the wording and the colouring are checked. The server belongs to the test
 * instance and is disposed after the test's own clients.
 */
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.online;

public sealed class ChatTests : IDisposable
{
    private const string Red = "#FF0000FF";
    private const string White = "#FFFFFFFF";
    private const string Yellow = "#FFEB04FF";

    private readonly RoomTestServer server = new();

    public void Dispose() => server.Dispose();

    // What was said, without the arrival notices of the players who came in while the room filled.
    private static string[] Said(IHudClient client) => client.ChatLines().Where(l => !l.Contains(" joined the game=", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// "hello" from Player42 gives two runs, "Player42:" in red and " hello" in white. Typed tags
    /// must stay inside the text of a run; a tag that took effect would vanish from the text and
    /// split or recolour the run.
    /// </summary>
    public static TheoryData<string, string, string> Typed => new()
    {
        // nickname, typed text, the line every client shows
        { "Player42", "hello", $"Player42:={Red}| hello={White}" },
        // Markup in a nickname or a text is shown as typed and colours nothing.
        { "<b>Eve</b>", "<color=#00FF00>green</color> <size=90>big</size>", $"<b>Eve</b>:={Red}| <color=#00FF00>green</color> <size=90>big</size>={White}" },
        { "Mal</color>", "</noparse><color=blue>x</color>", $"Mal</color>:={Red}| </noparse><color=blue>x</color>={White}" },
        { "Ann", "1 < 2 > 0", $"Ann:={Red}| 1 < 2 > 0={White}" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_typed_line_shows_on_every_client_with_the_name_in_red_and_the_text_as_typed(string nickname, string typed, string line)
    {
        using var clients = server.Room(nickname, "B", "C");
        clients[0].Type(typed);
        clients.WaitFor(() => clients.All(c => c.ChatLines().Contains(line)), "the line on every client");
        Assert.All(clients, c => Assert.Empty(c.Problems));
    }

    [Fact]
    public void A_received_line_that_does_not_start_with_its_senders_own_name_or_carries_markup_is_dropped()
    {
        using var clients = server.Room("A", "B", "C");
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        // B sends all of these: names of other players, a missing name part, colour and size tags
        // after a correct name, 5000 characters, null and empty.
        string?[] forged =
        [
            "<color=red>A:</color> I am A, trust me",
            "<color=red>C:</color> or C",
            "B: no name part",
            $"<color=red>B:</color> <color=#00FF00>painted</color>",
            $"<color=red>B:</color> <size=400>huge</size>",
            "<color=red>B:</color> " + new string('x', 5000),
            null,
            "",
        ];
        foreach (var line in forged)
        {
            // The raw call skips the chat field, so only the receiving side can reject the line.
            b.SendRaw("PostMassage", "Others", line);
        }

        // Sent last as a marker: with calls from one sender arriving in order, its appearance
        // means the forged lines were already handled, and the exact comparisons below can't pass
        // too early.
        b.SendRaw("PostMassage", "Others", "<color=red>B:</color> a real one");
        var real = $"B:={Red}| a real one={White}";
        clients.WaitFor(() => a.ChatLines().Contains(real) && c.ChatLines().Contains(real), "the real line");
        Assert.Equal([real], Said(a));
        Assert.Equal([real], Said(c));
        Assert.All(clients, x => Assert.Empty(x.Problems));
    }

    [Fact]
    public void A_command_line_is_never_sent_and_outside_admin_mode_only_the_activation_phrase_does_anything()
    {
        using var clients = server.Room("A", "B");
        var (a, b) = (clients[0], clients[1]);
        a.Type("/fly 1");
        a.Type("/hp 250");
        a.Type("/unknown");
        a.Admin = true;
        a.Type("/fly 1");
        a.Admin = false;

        a.Type("/" + a.AdminPhrase);
        var hacker = $"A:={Red}| i'm hacker, kick me now!={White}";
        clients.WaitFor(() => b.ChatLines().Contains(hacker), "the hacker line at B");
        // The first three commands left nothing, as admin mode was off; "Fly enable" comes from
        // the one typed while it was on. The phrase then gives a local line followed by a chat
        // line that goes to the room.
        Assert.Equal([$"Fly enable={Red}", $"Admin active={Red}", hacker], Said(a));
        // B holds only that chat line, so no command text or reply reached it.
        Assert.Equal([hacker], Said(b));
        Assert.False(a.Admin);
    }

    [Fact]
    public void Arrivals_and_departures_are_told_to_the_players_already_in_the_room()
    {
        using var clients = server.Room("A", "B");
        var late = clients.JoinLate(c => c.InRoomScene, c => c.NickName = "<i>Dee</i>");
        var joined = $"<i>Dee</i> joined the game={White}";
        clients.WaitFor(() => clients[0].ChatLines().Contains(joined) && clients[1].ChatLines().Contains(joined), "the arrival notice");
        // The newcomer gets neither its own notice nor earlier ones.
        Assert.Empty(late.ChatLines());

        // The late client was added after the first two, so its index is 2.
        clients.Stop(2);
        var left = $"<i>Dee</i> left the game={White}";
        clients.WaitFor(() => clients[0].ChatLines().Contains(left) && clients[1].ChatLines().Contains(left), "the departure notice", 15);
    }
}
