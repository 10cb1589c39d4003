/*
 * Runs two copies of the game as separate clients against one real room server. The first makes a
 * room from its menu, the second finds it in its own list and joins by clicking the row, and both
 * must then report the same room with 2 of 4 places taken.
 */
using System.Net;
using Zorvane.Rooms.Server;
using Zorvane.Testing;
using Zorvane.Testing.Menu;

namespace Zorvane.Game.Tests.Online;

public sealed class TwoGamesTests
{
    [Fact]
    public void A_room_made_in_one_copy_of_the_game_is_listed_in_another_which_joins_it_by_its_row()
    {
        using var server = new RoomServer(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50) });
        // Port 0 lets the system pick a free port, which is then handed to both copies.
        var port = server.Start(0, IPAddress.Loopback);
        using var games = TestClients.Start<IMenuClient>(2, port);
        var (first, second) = (games[0], games[1]);

        first.ClickMultiplayer();
        second.ClickMultiplayer();
        games.WaitFor(() => first.Page == "MULTIPLAYER_PANEL" && second.Page == "MULTIPLAYER_PANEL", "both on the server list");

        first.CreateRoom("Our world");
        games.WaitFor(() => first.Scene == "Desert", "the first copy in its map");
        Assert.Equal("Our world 1/4", first.Room);

        games.WaitFor(() => second.RowNames().Contains("Our world"), "the room listed in the second copy");
        Assert.True(second.ClickRow("Our world"));
        // Waits on both copies, since each learns of the join at its own time.
        games.WaitFor(() => second.Scene == "Desert" && first.Room == "Our world 2/4", "the second copy in the same room");
        Assert.Equal("Our world 2/4", second.Room);
    }
}
