/*
 * Scene loading is checked together with the messages that depend on it: who follows the master's
 * LoadLevel, what a joiner finds after loading, and what a failed load leaves behind. Each test
 * drives clients against its own TestServer, waits for scene names, view ids and recorded calls,
 * and starts from the Menu scene that NetClient.Start loads.
 */
using System.Numerics;
using Zorvane.Networking.Tests.Harness;
using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Facade;

public class SceneTests
{
    [Fact]
    public void The_masters_scene_loads_on_every_syncing_member_and_on_late_joiners()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        // Only B opts in, and before it joins; C keeps the default and serves as the
        // counter-check.
        clients[1].AutoSyncScene = true;
        RoomSetup.Fill(clients);
        var (a, b, c) = (clients[0], clients[1], clients[2]);

        Assert.True(a.LoadLevel("Moon"));
        clients.WaitFor(() => a.Scene == "Moon" && b.Scene == "Moon", "A and B on the Moon");
        var id = a.Instantiate(TestContent.Plain, Vector3.Zero);
        a.Rpc(TestContent.SceneViewId, "Note", "AllBuffered", "hello moon");
        clients.WaitFor(() => b.Calls(TestContent.SceneViewId).Contains("Note(hello moon)"), "B's scene view gets the call");
        // C's staying put can't be waited for, so a wrong load gets 0.3 seconds to show itself.
        clients.Run(0.3);
        Assert.Equal("Menu", c.Scene);

        var late = clients.Add();
        // RoomSetup.Join would connect and join in one go, so the steps are spelled out to set the
        // flag first.
        late.AutoSyncScene = true;
        late.Connect();
        clients.WaitFor(() => late.InLobby, "lobby");
        late.JoinRoom("R");
        clients.WaitFor(() => late.Scene == "Moon" && late.ViewIds().Contains(id), "the joiner loads the room's scene with its objects");
        clients.WaitFor(() => late.Calls(TestContent.SceneViewId).Contains("Note(hello moon)"), "and the buffered call on the new scene's view");
    }

    [Fact]
    public void A_joiner_that_loads_the_map_itself_keeps_the_objects_and_calls_that_arrive_meanwhile()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);
        a.LoadMapOnJoin = true;
        b.LoadMapOnJoin = true;
        a.Connect();
        b.Connect();
        clients.WaitFor(() => a.InLobby && b.InLobby, "lobby");
        // The trailing arguments are a name and its value: the room gets Map = Desert, and the key
        // Map is also listed for the lobby.
        a.CreateRoom("R", 4, null, ["Map"], "Map", "Desert");
        clients.WaitFor(() => a.Scene == "Desert", "A on its map");
        var id = a.Instantiate(TestContent.Plain, Vector3.Zero, [1]);
        a.Rpc(id, "Add", "AllBuffered", 1);

        b.JoinRoom("R");
        clients.WaitFor(() => b.Scene == "Desert" && b.Calls(id).Length == 1, "B on the map with the object and its call");
        Assert.Equal([$"Add(1) from {a.ActorId}"], b.Calls(id));
        // Problems entries start with their log level, so warnings are tolerated here and errors
        // are not.
        Assert.DoesNotContain(b.Problems, p => p.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_scene_that_does_not_exist_changes_nothing()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(1, server.Port);
        RoomSetup.Fill(clients);
        Assert.False(clients[0].LoadLevel("Atlantis"));
        var id = clients[0].Instantiate(TestContent.Plain, Vector3.Zero);
        // A call made after the refused load must still come back to its sender, which shows that
        // message handling was not left paused.
        clients[0].Rpc(id, "Note", "All", "still here");
        clients.WaitFor(() => clients[0].Calls(id).Contains("Note(still here)"), "messages keep flowing");
        Assert.Equal("Menu", clients[0].Scene);
    }
}
