/*
 * Drives the main menu on a headless engine and checks which page is current, which page objects
 * are active, and what reaches the network and application layers. Each test builds its own
 * MenuHarness, which loads the menu scene, finds buttons by object name and steps frames until a
 * network result arrives. Page state is read two ways, as the Page value and as the four flags
 * from Shown, so a value that changes without its objects is caught. Network, Application,
 * Localization and Cursor are static, so each test disposes its harness on leaving.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Page = Zorvane.Game.Online.MainMenu.Page;

namespace Zorvane.Game.Tests.Online;

public sealed class MainMenuTests
{
    /// <summary>
    /// Reads each object's own switch (ActiveSelf), so an inactive parent does not alter the
    /// answer. The order is main, multiplayer, shop, load: the shop page alone gives (false, false,
    /// true, false).
    /// </summary>
    private static (bool Main, bool Multiplayer, bool Shop, bool Load) Shown(MenuHarness h) => (
        h.Menu.main_menu!.ActiveSelf,
        h.Menu.multiplayer_panel!.ActiveSelf,
        h.Menu.shop!.ActiveSelf,
        h.Menu.loadScreen!.GameObject.ActiveSelf);

    [Fact]
    public void The_menu_starts_on_the_main_page_and_the_multiplayer_button_connects_with_the_game_version()
    {
        using var h = new MenuHarness();
        Assert.Equal(Page.MAIN_MENU, h.Page);
        Assert.Equal((true, false, false, false), Shown(h));
        Assert.False(h.Menu.isConnectStarted);
        Assert.Equal(NetworkClientState.Disconnected, Network.ClientState);

        // The click just begins the connection. LOAD_SCREEN is asserted before any frame is
        // stepped here, and the panel comes once WaitFor has stepped the game far enough for the
        // service to answer.
        MenuHarness.Click(MenuHarness.Button(WordKeys.Multiplayer + "Button"));

        Assert.Equal(Page.LOAD_SCREEN, h.Page);
        Assert.Equal((false, false, false, true), Shown(h));
        h.WaitFor(() => h.Page == Page.MULTIPLAYER_PANEL, "the lobby");
        Assert.Equal((false, true, false, false), Shown(h));
        Assert.Equal(Application.Version, Network.GameVersion);
    }

    [Fact]
    public void Coming_back_from_a_room_starts_on_the_main_menu_and_the_multiplayer_button_then_shows_the_panel_at_once()
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        // Typed without Enter, so it is the Create button that makes the room.
        MenuHarness.Retype(h.Scene.ServerList.server_create_setup.server_name_input_field!, "Back and forth", submit: false);
        MenuHarness.Click(MenuHarness.Button(WordKeys.Create + "Button"));
        h.WaitFor(() => h.ActiveScene == "Desert", "the map scene");

        // What the room's quit control does: leave, then the menu scene again. The player was looking around (a room
        // that ends under the player, as when its host quits, leaves the mouse captured).
        Cursor.LockState = CursorLockMode.Locked;
        Network.LeaveRoom();
        SceneManager.LoadScene(StartScene.MENU_SCENE);
        // Both conditions are needed: the scene load and the return to the lobby end separately,
        // and the later click expects a lobby that is already joined.
        h.WaitFor(() => h.ActiveScene == StartScene.MENU_SCENE && Network.InLobby, "back in the menu and the lobby");
        // Gives a late lobby call-back 0.3 s in which it could wrongly move the menu off its main
        // page.
        h.Run(0.3);
        Assert.Equal(Page.MAIN_MENU, h.Page);
        // The menu's buttons take clicks only with the mouse free.
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.Equal((true, false, false, false), Shown(h));

        MenuHarness.Click(MenuHarness.Button(WordKeys.Multiplayer + "Button"));

        // No frame has passed: the panel shows without waiting for a lobby call-back.
        Assert.Equal(Page.MULTIPLAYER_PANEL, h.Page);
        Assert.Equal((false, true, false, false), Shown(h));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_or_failed_connection_goes_back_to_the_main_menu_and_says_so(bool serverRunsFirst)
    {
        // Without a server the harness points the client at port 1 on loopback, so the first
        // connection fails; with one, the connection is made and then cut by stopping the server.
        using var h = new MenuHarness(withServer: serverRunsFirst);
        MenuHarness.Click(MenuHarness.Button(WordKeys.Multiplayer + "Button"));
        if (serverRunsFirst)
        {
            h.WaitFor(() => h.Page == Page.MULTIPLAYER_PANEL, "the panel");
            // Opens the password panel so that the last assertion shows the lost connection
            // closing it. The name need not belong to an existing room. In the other case the
            // panel is not opened here.
            h.List.ActivePasswordPanel("Somewhere");
            h.Server!.Stop();
        }

        // Waits up to 15 s instead of the default 10, as the client must first notice the loss or
        // use up its connection attempts.
        h.WaitFor(() => h.Page == Page.MAIN_MENU, "back on the main menu", 15);
        Assert.Equal((true, false, false, false), Shown(h));
        Assert.Equal(MenuHarness.Word(WordKeys.ConnectionFailed), ToastNotice.Shown);
        Assert.False(h.List.IsPasswordPanelOpen);
    }

    [Fact]
    public void The_shop_button_opens_the_shop_and_back_or_escape_return_to_the_main_menu()
    {
        using var h = new MenuHarness();
        MenuHarness.Click(MenuHarness.Button(WordKeys.Shop + "Button"));
        Assert.Equal(Page.SHOP, h.Page);
        Assert.Equal((false, false, true, false), Shown(h));

        MenuHarness.Click(MenuHarness.Button("BackButton"));
        Assert.Equal(Page.MAIN_MENU, h.Page);

        MenuHarness.Click(MenuHarness.Button(WordKeys.Shop + "Button"));
        PressEscape(h);
        Assert.Equal(Page.MAIN_MENU, h.Page);
    }

    [Fact]
    public void Escape_closes_the_password_panel_first_then_leaves_the_server_list_but_not_while_a_field_takes_it()
    {
        using var h = new MenuHarness();
        h.OpenServerList();
        var name = h.List.server_create_setup.server_name_input_field!;
        // Typing leaves the field focused, so the Escape that follows goes to the field: its text
        // returns to empty and the page stays.
        UITestDriver.TypeInto(name, "abc");
        h.Step();
        Assert.True(EventSystem.Current.WantsTextInput);
        PressEscape(h);
        Assert.Equal(Page.MULTIPLAYER_PANEL, h.Page);
        Assert.Equal("", name.Text);

        h.List.ActivePasswordPanel("Some room");
        h.Step();
        // Takes the focus off whatever field has it; otherwise Escape would be spent on the field,
        // as above, and the password panel would stay open.
        EventSystem.Current.SetSelectedGameObject(null);
        h.Step();
        PressEscape(h);
        Assert.False(h.List.IsPasswordPanelOpen);
        Assert.Equal(Page.MULTIPLAYER_PANEL, h.Page);

        // With no field focused and no panel open, this Escape is the one that leaves the server
        // list.
        PressEscape(h);
        Assert.Equal(Page.MAIN_MENU, h.Page);
    }

    [Fact]
    public void Quit_and_the_two_web_pages_go_to_the_application()
    {
        using var h = new MenuHarness();
        var opened = new List<string>();
        // AbsoluteUri gives the normalised address, so the configured links must be written in
        // that form to compare equal; a bare host, for instance, gains a trailing slash.
        Application.UrlOpened += u => opened.Add(u.AbsoluteUri);

        MenuHarness.Click(MenuHarness.Button(WordKeys.PrivacyPolicy + "Button"));
        h.Menu.OpenVk();
        Assert.Equal([MenuLinks.Default.PrivacyPolicyUrl, MenuLinks.Default.VkUrl], opened);

        // The community page is Russian: its button shows only in Russian.
        Assert.False(h.Scene.Menu.main_menu!.Transform.Find(WordKeys.Community + "Button")!.GameObject.ActiveSelf);
        // The harness starts in English, so one click gives Russian. The button was looked up with
        // Find before this because MenuHarness.Button accepts active objects alone and throws
        // otherwise.
        MenuHarness.Click(MenuHarness.Button("LanguageButton"));
        Assert.Equal(Localization.LangType.ru, Localization.Instance.language);
        Assert.True(MenuHarness.Button(WordKeys.Community + "Button").GameObject.ActiveInHierarchy);

        Assert.False(Application.QuitRequested);
        MenuHarness.Click(MenuHarness.Button(WordKeys.Quit + "Button"));
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Every_label_follows_a_language_switch()
    {
        using var h = new MenuHarness();
        // Fetched before the switch, so the test shows this same component changing its text.
        var multiplayer = MenuHarness.Button(WordKeys.Multiplayer + "Button").GetComponentInChildren<Text>()!;
        Assert.Equal("Multiplayer", multiplayer.Value);

        MenuHarness.Click(MenuHarness.Button("LanguageButton"));

        Assert.Equal("Мультиплеер", multiplayer.Value);
        // Inactive texts are included, so labels on the hidden pages must follow the switch too.
        // Texts whose name gives no known word key are passed over.
        foreach (var text in EngineObject.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (WordKeys.All.Contains(LocalizationText.KeyOf(text.Name)))
            {
                Assert.Equal(MenuHarness.Word(LocalizationText.KeyOf(text.Name)), text.Value);
            }
        }
    }

    [Fact]
    public void A_toast_passed_to_the_menu_is_shown()
    {
        using var h = new MenuHarness();
        h.Menu.ShowToastMessage("Hello there");
        Assert.Equal("Hello there", ToastNotice.Shown);
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next. Without the second step a
    /// following call could set the key down again before any frame saw it released, and it would
    /// not count as a new press.
    /// </summary>
    private static void PressEscape(MenuHarness h)
    {
        InputFeed.SetKey(KeyCode.Escape, true);
        h.Step();
        InputFeed.SetKey(KeyCode.Escape, false);
        h.Step();
    }
}
