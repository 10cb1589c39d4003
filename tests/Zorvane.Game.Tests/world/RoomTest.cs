using System.Net;
using Zorvane.Rooms.Server;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.world;

/// <summary>A real room server on loopback and helpers that bring headless game clients into a map room.</summary>
public abstract class RoomTest : IDisposable
{
    protected RoomTest()
    {
        Server = new RoomServer(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50), PasswordHashIterations = 1000 });
        Port = Server.Start(0, IPAddress.Loopback);
    }

    protected RoomServer Server { get; }

    protected int Port { get; }

    protected const int FREE = 0;
    protected const int PRIVATE = 1;

    /// <summary>Starts <paramref name="count"/> clients; the first creates room "R" on <paramref name="map"/> and the others join; all stand in the map.</summary>
    protected TestClientGroup<IRoomClient> Room(int count, int mode = FREE, int maxProps = 400, int maxVehicles = 50, string map = RoomGameClient.TEST_MAP)
    {
        var clients = TestClients.Start<IRoomClient>(count, Port);
        try
        {
            foreach (var c in clients)
            {
                c.Connect();
            }

            clients.WaitFor(() => clients.All(c => c.InLobby), "every client in the lobby", 20);
            clients[0].CreateRoom("R", map, mode, maxProps, maxVehicles);
            clients.WaitFor(() => clients[0].HasCharacter, "the first client standing in the map", 20);
            for (var i = 1; i < count; i++)
            {
                clients[i].JoinRoom("R");
            }

            clients.WaitFor(() => clients.All(c => c.HasCharacter && c.Characters().Length == count), "every client in the map seeing every character", 30);
            return clients;
        }
        catch
        {
            clients.Dispose();
            throw;
        }
    }

    /// <summary>A client that joins the room later and stands in the map.</summary>
    protected static IRoomClient Join(TestClientGroup<IRoomClient> clients)
    {
        var late = clients.Add();
        late.Connect();
        clients.WaitFor(() => late.InLobby, "the late joiner in the lobby", 20);
        late.JoinRoom("R");
        clients.WaitFor(() => late.HasCharacter, "the late joiner in the map", 30);
        return late;
    }

    /// <summary>Steps only <paramref name="client"/> by <paramref name="seconds"/> of game time, in frames of a sixtieth.</summary>
    protected static void Advance(IRoomClient client, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 60.0)
        {
            client.Step(Math.Min(1.0 / 60.0, seconds - t));
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}
