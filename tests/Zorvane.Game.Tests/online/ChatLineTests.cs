/*
 * Checks the chat on a single HUD with no server: how long a line stays up, how its widget is
 * reused, what slash commands do, and which phrase activates. Each test builds a fresh HUD and
 * driver, posts or sends text, steps the host, then compares the visible lines as "colour: text".
 * Lines expire by stepped time, so the frame counts decide what is still on screen.
 */
using Zorvane.Engine;
using Zorvane.Game.Tests.world;

namespace Zorvane.Game.Tests.online;

public sealed class ChatLineTests : HudTest
{
    private static string Red => ChatManager.RED.ToHex();

    [Fact]
    public void A_line_is_hidden_after_destroy_time_and_its_widget_is_reused_by_the_next_post()
    {
        var hud = MakeHud();
        var (_, chat, _) = MakeDriver(hud);
        chat.PostMassage("first");
        Host.Step(0.02);
        var line = hud.chat!.GetChild(0).GameObject;
        Assert.Equal([$"{ChatManager.WHITE.ToHex()}: first"], ChatLines(hud));

        // 0.02 s plus 113 frames at 1/60 is about 1.90 s, still visible; 8 more frames reach about
        // 2.04 s, so the line must disappear between the two.
        Host.RunFrames(113, 1.0 / 60.0);
        Assert.True(line.ActiveSelf);
        Host.RunFrames(8, 1.0 / 60.0);
        Assert.False(line.ActiveSelf);
        Assert.Empty(ChatLines(hud));
        // Hiding a line keeps its entry in messages; the entry is what the next post picks up.
        Assert.Single(chat.messages);

        chat.PostWarning("second");
        Assert.True(line.ActiveSelf);
        Assert.Equal(1, hud.chat.ChildCount);
        Assert.Equal([$"{Red}: second"], ChatLines(hud));

        // Two lines at once need a second widget; both come back for reuse.
        chat.PostGreenMessage("third");
        Assert.Equal(2, hud.chat.ChildCount);
        Assert.Equal($"{ChatManager.YELLOW.ToHex()}: third", ChatLines(hud)[1]);
        Assert.Equal("#FFEB04FF", ChatManager.YELLOW.ToHex());
        Host.RunFrames(130, 1.0 / 60.0);
        // Three posts leave two entries, because the second post took over the first one's entry.
        Assert.Equal(2, chat.messages.Count);
    }

    /// <summary>
    /// An empty array means no line at all. A negative hp is applied unclamped, text after the
    /// first argument is ignored ("/fly 0 hp 5" leaves hp at 100), and a missing, fractional,
    /// non-numeric or int-overflowing number does nothing.
    /// </summary>
    public static TheoryData<bool, string, string[], float, bool> Commands => new()
    {
        // admin mode, typed line, red lines shown, health after, flying after
        { false, "/fly 1", [], 100f, false },
        { false, "/hp 250", [], 100f, false },
        { true, "/fly 1", ["Fly enable"], 100f, true },
        { true, "/hp 250", ["Hp set 250"], 250f, false },
        { true, "/hp -5", ["Hp set -5"], -5f, false },
        { true, "/fly 0 hp 5", ["Fly disable"], 100f, false },
        { true, "/hp", [], 100f, false },
        { true, "/hp abc", [], 100f, false },
        { true, "/hp 1.5", [], 100f, false },
        { true, "/hp 99999999999", [], 100f, false },
        { true, "/nothing", [], 100f, false },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Commands_work_in_admin_mode_only(bool admin, string line, string[] shown, float hp, bool flying)
    {
        var hud = MakeHud();
        var (driver, chat, _) = MakeDriver(hud);
        var player = SpawnCharacter(driver);
        chat.admin = admin;

        hud.SendMessage(line);
        Host.Step(0.02);
        Assert.Equal(shown.Select(s => $"{Red}: {s}"), ChatLines(hud));
        Assert.Equal(hp, player.hp);
        Assert.Equal(flying, player.player_controller!.fly);
        // Fails only if a command switched admin mode on by itself.
        Assert.False(chat.admin && !admin);
    }

    [Fact]
    public void The_default_activation_phrase_is_a_prefix_and_the_version_and_a_set_phrase_replaces_it()
    {
        var hud = MakeHud();
        var (_, chat, _) = MakeDriver(hud);
        Assert.Equal(ChatManager.ADMIN_PHRASE_PREFIX + Application.Version, chat.AdminPhrase);
        chat.admin_phrase = "open sesame";
        // With admin_phrase set, the default phrase gets no reply.
        hud.SendMessage("/" + ChatManager.ADMIN_PHRASE_PREFIX + Application.Version);
        Assert.Empty(ChatLines(hud));
        hud.SendMessage("/please open sesame");
        Assert.Equal($"{Red}: Admin active", ChatLines(hud)[0]);
        // The phrase prints its line but leaves the admin flag off.
        Assert.False(chat.admin);
    }

    [Fact]
    public void The_private_object_notice_names_the_owner_in_red()
    {
        var hud = MakeHud();
        var (_, chat, _) = MakeDriver(hud);
        chat.PostMassagePrivatProp("Bob");
        var words = Localization.Instance;
        Assert.Equal([$"{Red}: {words.GetWord("ObjectNotMy")} ({words.GetWord("Owner")}: Bob)"], ChatLines(hud));
    }
}
