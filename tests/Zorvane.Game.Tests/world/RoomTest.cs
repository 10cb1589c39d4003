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
            clients.Gather(c => c.CreateRoom(RoomGathering.Room, map, mode, maxProps, maxVehicles), c => c.HasCharacter, () => clients.All(c => c.Characters().Length == count));
            return clients;
        }
        catch
        {
            clients.Dispose();
            throw;
        }
    }

    /// <summary>A client that joins the room later and stands in the map.</summary>
    protected static IRoomClient Join(TestClientGroup<IRoomClient> clients) => clients.JoinLate(c => c.HasCharacter);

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
