/*
 * Runs one game client for tests that need several: Start boots a headless engine onto the menu
 * scene, and the other members read or click that menu for the caller. Start must come first,
 * since Step uses the host it creates. Time passes when the caller steps, so the network result of
 * a click shows after further steps. State goes back as plain strings, arrays and flags.
 */
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.Menu;

namespace Zorvane.Game.Tests.Online;

/// <summary>One headless copy of the game on its menu scene, in its own load context, driven through its widgets.</summary>
public sealed class MenuClient : IMenuClient
{
    private readonly List<string> log = new();
    private EngineHost? host;

    /// <summary>
    /// Empty while another scene is active or no menu is built, so callers can poll it across scene
    /// changes.
    /// </summary>
    public string Page => SceneManager.ActiveSceneName == StartScene.MENU_SCENE && MenuScene.Current is { } menu ? menu.Menu.CurrentPage.ToString() : "";

    public string Scene => SceneManager.ActiveSceneName;

    /// <summary>
    /// Gives, for example, "Arena 1/4", or an empty string outside a room.
    /// </summary>
    public string Room => Network.CurrentRoom is { } room
        ? room.Name + " " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture)
        : "";

    public void Start(TestClientInfo info)
    {
        host = EngineHost.CreateHeadless();
        // Subscribed before registration and scene loading, so start-up messages are kept for
        // Describe.
        Debug.LogMessage += e => log.Add(e.Level + ": " + e.Message);
        Application.SystemLanguage = SystemLanguage.English;
        GameBoot.Register();
        StubMaps.Register();
        Network.Settings.ServerHost = info.ServerHost;
        Network.Settings.ServerPort = info.ServerPort;
        Network.Settings.ConnectAttempts = 3;
        Network.NickName = "Player " + info.Name;
        SceneManager.LoadScene(StartScene.MENU_SCENE);
        host.Step(1.0 / 60.0);
    }

    public void Step(double seconds) => host!.Step(seconds);

    public void ClickMultiplayer() => MenuHarness.Click(MenuHarness.Button(WordKeys.Multiplayer + "Button"));

    public void CreateRoom(string name)
    {
        MenuHarness.Retype(MenuScene.Current!.ServerList.server_create_setup.server_name_input_field!, name, submit: false);
        MenuHarness.Click(MenuHarness.Button(WordKeys.Create + "Button"));
    }

    /// <summary>
    /// The bare r test drops destroyed rows, and ActiveInHierarchy drops the hidden ones.
    /// </summary>
    public string[] RowNames() => MenuScene.Current is { } menu
        ? menu.Pager.room_buttons.Where(r => r && r.ActiveInHierarchy).Select(r => r.GetComponent<ServerButton>()!.roomNameText!.Value).ToArray()
        : [];

    /// <summary>
    /// Returns false when the row is not listed, so the caller can step and try again; among equal
    /// names the first is clicked.
    /// </summary>
    public bool ClickRow(string name)
    {
        var row = MenuScene.Current?.Pager.room_buttons
            .Where(r => r && r.ActiveInHierarchy)
            .Select(r => r.GetComponent<ServerButton>()!)
            .FirstOrDefault(b => b.roomNameText!.Value == name);
        if (row is null)
        {
            return false;
        }

        MenuHarness.Click(row);
        return true;
    }

    public string Describe() => $"page {Page} scene {Scene} room [{Room}] client {Network.ClientState} log [{string.Join(" | ", log.TakeLast(6))}]";

    /// <summary>
    /// The null check lets this run even if Start never created a host.
    /// </summary>
    public void Dispose()
    {
        Network.Disconnect();
        host?.Dispose();
        host = null;
    }
}
