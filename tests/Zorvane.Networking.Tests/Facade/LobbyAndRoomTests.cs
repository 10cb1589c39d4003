/*
 * Checks how clients connect, find rooms, enter and leave them, and how refusals are reported.
 * Calls such as Connect, CreateRoom and JoinRoom only start the work; the outcome shows up later
 * in the client's Log and state, so the tests wait for it while the group is stepped. Comparing
 * the whole Log also proves the order of events and that nothing extra was reported. Clients must
 * have reached the lobby before they create or join a room.
 */
using Zorvane.Networking.Tests.Harness;
using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Facade;

public class LobbyAndRoomTests
{
    [Fact]
    public void Connecting_joins_the_lobby_which_lists_rooms_with_their_listed_properties_only()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);

        Assert.True(a.Connect());
        clients.WaitFor(() => a.InLobby, "A in the lobby");
        // No call asks for the lobby, so the second entry shows that connecting leads there by
        // itself.
        Assert.Equal(["connected", "lobby"], a.Log);

        // lobbyKeys names the properties shown in the room list, and the name and value pairs
        // follow it. MaxProps is a room property but not a lobby key, so A can read it and B's
        // listing must leave it out.
        Assert.True(a.CreateRoom("Sand", 4, password: "secret", lobbyKeys: ["Map", "PvP"], "Map", "Desert", "PvP", true, "MaxProps", 400));
        clients.WaitFor(() => a.InRoom, "A in its room");
        Assert.Equal(["connected", "lobby", "created", "joined Sand"], a.Log);
        Assert.True(a.IsMaster);
        // The password reaches the server only: members never see it as a property.
        Assert.Null(a.RoomProperty("Password"));
        Assert.Equal(400, a.RoomProperty("MaxProps"));

        Assert.True(b.Connect());
        clients.WaitFor(() => b.Rooms().Length == 1, "B sees the room");
        Assert.Equal("Sand 1/4 protected Map=Desert PvP=true", b.Rooms()[0]);
        // A still counts as a player although it has left the lobby for a room, which gives two
        // players and one room.
        clients.WaitFor(() => b.LobbyCounts == (2, 1), "the lobby counts both players and the room");
    }

    /// <summary>
    /// "PW" against "pw" shows that case matters, and a missing password gets the same code as a
    /// wrong one. In the last row the creator already fills the single place, so the join is
    /// refused for lack of room.
    /// </summary>
    public static TheoryData<string, string?, int, string> Joins => new()
    {
        // room password, typed password, room limit, what the joiner hears
        { "", null, 4, "joined R" },
        { "pw", "pw", 4, "joined R" },
        { "pw", "PW", 4, "join failed 32700" },
        { "pw", null, 4, "join failed 32700" },
        { "", null, 1, "join failed 32765" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Joining_checks_the_password_and_the_player_limit(string password, string? typed, int limit, string heard)
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);
        a.Connect();
        b.Connect();
        clients.WaitFor(() => a.InLobby && b.InLobby, "both in the lobby");
        a.CreateRoom("R", limit, password);
        clients.WaitFor(() => a.InRoom && b.Rooms().Length == 1, "room listed");

        // True even for the rows that end in a refusal: it says the request went out, and the
        // answer arrives as the log line awaited next.
        Assert.True(b.JoinRoom("R", typed));
        clients.WaitFor(() => b.Log.Contains(heard), heard);
        if (heard.StartsWith("joined", StringComparison.Ordinal))
        {
            clients.WaitFor(() => a.Log.Contains($"entered {b.ActorId}"), "A hears B enter");
            Assert.Equal(a.Players(), b.Players());
            Assert.Equal([$"{a.ActorId} A master", $"{b.ActorId} B"], b.Players());
        }
        else
        {
            Assert.False(b.InRoom);
            // Gives a stray "entered" line time to reach A before its absence is checked.
            clients.Run(0.2);
            Assert.DoesNotContain(a.Log, l => l.StartsWith("entered", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_taken_name_fails_the_creation_and_a_second_connect_is_refused()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);
        a.Connect();
        b.Connect();
        clients.WaitFor(() => a.InLobby && b.InLobby, "both in the lobby");
        // A client that is already connected is refused at once, by the return value and not
        // through the log.
        Assert.False(a.Connect());

        a.CreateRoom("Same");
        clients.WaitFor(() => a.InRoom, "A in room");
        b.CreateRoom("Same");
        // The name clash is found after the request is sent, so B learns of it from its log, stays
        // out of the room and never logs "created".
        clients.WaitFor(() => b.Log.Contains("create failed 32766"), "B refused");
        Assert.False(b.InRoom);
        Assert.DoesNotContain("created", b.Log);
    }

    [Fact]
    public void Leaving_a_room_returns_to_the_lobby_by_itself()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(1, server.Port);
        var a = clients[0];
        a.Connect();
        clients.WaitFor(() => a.InLobby, "lobby");
        a.CreateRoom("R");
        clients.WaitFor(() => a.InRoom, "room");
        a.LeaveRoom();
        clients.WaitFor(() => a.InLobby, "back in the lobby");
        // The closing "lobby" entry comes without any further call from the test after LeaveRoom.
        Assert.Equal(["connected", "lobby", "created", "joined R", "left room", "lobby"], a.Log);
    }

    [Fact]
    public void Disconnection_and_failed_connections_are_reported()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);
        a.Connect();
        clients.WaitFor(() => a.InLobby, "lobby");
        a.Disconnect();
        clients.WaitFor(() => a.Log.Contains("disconnected ClientRequest"), "A told");

        // Nothing listens on port 1 of loopback.
        Assert.True(b.Connect(port: 1));
        clients.WaitFor(() => b.Log.Contains("disconnected ConnectionFailed"), "B told the connection failed", 20);
        Assert.DoesNotContain("connected", b.Log);
    }
}
