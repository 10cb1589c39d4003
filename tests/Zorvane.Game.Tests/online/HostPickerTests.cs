/*
 * Drives the host picker through real clicks in a menu harness, with the test playing the desktop
 * layer behind ServicePlace. The picker calls Search and Choose; the test answers through SetFound
 * and Set, and the menu reacts on the next steps. The page, the lobby state and the lobby counts
 * of the servers tell whether the menu stayed or moved.
 */
using System.Net;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Zorvane.Rooms.Server;

namespace Zorvane.Game.Tests.Online;

/// <summary>The multiplayer page's host picker against two real room services: the player picks the other host and lands in its lobby.</summary>
public sealed class HostPickerTests
{
    /// <summary>
    /// Single makes the test fail if no status text, or more than one, is showing.
    /// </summary>
    private static Text Status() => EngineObject.FindObjectsOfType<Text>().Single(t => t.Name == "HostStatus" && t.GameObject.ActiveInHierarchy);

    private static bool PickerOpen() => EngineObject.FindObjectsOfType<HostPicker>().Any(p => p.GameObject.ActiveInHierarchy);

    [Fact]
    public void Picking_another_host_found_moves_the_menu_to_its_lobby_and_the_one_in_use_just_closes_the_picker()
    {
        using var other = new RoomServer(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50) });
        // Port 0 asks for any free port; Start returns the one in use, which becomes part of the
        // host's key.
        var otherPort = other.Start(0, IPAddress.Loopback);
        var searches = 0;
        var chosen = new List<string?>();
        using var h = new MenuHarness(beforeMenu: () =>
        {
            // The desktop layer's part, as it answers: a search lists what answered, a choice is taken and set later.
            ServicePlace.Search = () => searches++;
            // Records the key and accepts null or a loopback key. Accepting doesn't move anything
            // yet: the move completes when Set is called.
            ServicePlace.Choose = key =>
            {
                chosen.Add(key);
                return key is null || key.StartsWith("127.0.0.1:", StringComparison.Ordinal);
            };
        });
        var hereKey = "127.0.0.1:" + h.Port;
        var otherKey = "127.0.0.1:" + otherPort;
        // Marks the harness's own server as the place in use before the server list opens.
        ServicePlace.Set("first", hereKey);
        h.OpenServerList();

        MenuHarness.Click(MenuHarness.Button("HostButton"));
        h.Step();
        Assert.True(PickerOpen());
        Assert.Equal(1, searches);
        // No answer has been given yet, so the searching text stays until SetFound.
        Assert.Equal("Looking for hosts on the network…", Status().Value);

        ServicePlace.SetFound([new HostChoice(hereKey, "first", hereKey), new HostChoice(otherKey, "second", otherKey)]);
        h.Step();
        Assert.Equal("", Status().Value);
        // The one in use is marked; picking it changes nothing.
        Assert.Equal(MenuScene.Accent, MenuHarness.Button("Host " + hereKey).Image!.Color);
        MenuHarness.Click(MenuHarness.Button("Host " + hereKey));
        h.Step();
        Assert.False(PickerOpen());
        // Choose was not even called for the host already in use, and the lobby connection stays
        // up.
        Assert.Empty(chosen);
        Assert.True(Network.InLobby);

        MenuHarness.Click(MenuHarness.Button("HostButton"));
        h.Step();
        MenuHarness.Click(MenuHarness.Button("Host " + otherKey));
        h.Step();
        Assert.Equal([otherKey], chosen);
        // Between the choice and Set the menu waits on the loading screen, with Relocating true.
        Assert.True(ServicePlace.Relocating);
        Assert.Equal(MainMenu.Page.LOAD_SCREEN, h.Page);

        // The desktop layer switches a moment later; the menu then joins the other host's lobby.
        h.Run(0.3);
        // The port has to change before Set, since the menu joins the new lobby once the place is
        // set.
        Network.Settings.ServerPort = otherPort;
        ServicePlace.Set("second", otherKey);
        h.WaitFor(() => h.Page == MainMenu.Page.MULTIPLAYER_PANEL && Network.InLobby && other.LobbyCount == 1, "the other host's lobby");
        Assert.Equal("Playing: on host second", MenuHarness.Button("HostButton").GetComponentInChildren<Text>()!.Value);
        // The harness's server has lost its lobby player, so the client moved instead of joining
        // twice.
        Assert.Equal(0, h.Server!.LobbyCount);
    }

    [Fact]
    public void With_no_other_host_the_picker_says_so_and_this_computer_is_marked()
    {
        // Search answers at once with an empty list, so the searching text is already replaced
        // after the first step.
        using var h = new MenuHarness(beforeMenu: () => ServicePlace.Search = () => ServicePlace.SetFound([]));
        // A null name stands for this computer, which is why HostOwn is the marked button below.
        ServicePlace.Set(null);
        h.OpenServerList();
        MenuHarness.Click(MenuHarness.Button("HostButton"));
        h.Step();
        Assert.Equal("No other host on the network", Status().Value);
        Assert.Equal(MenuScene.Accent, MenuHarness.Button("HostOwn").Image!.Color);
        MenuHarness.Click(MenuHarness.Button("HostOwn"));
        h.Step();
        Assert.False(PickerOpen());
        Assert.True(Network.InLobby);
    }
}
