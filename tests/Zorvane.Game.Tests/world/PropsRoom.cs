using System.Net;
using Zorvane.Rooms.Server;
using Zorvane.Testing;
using Zorvane.Testing.World;

namespace Zorvane.Game.Tests.world;

/// <summary>A real room server on loopback and a group of headless clients in one room on the test map.</summary>
public sealed class PropsRoom : IDisposable
{
    private readonly RoomServer _server;

    private PropsRoom(int clients, int gameMode)
    {
        _server = new RoomServer(new RoomServerSettings
        {
            LobbyUpdateInterval = TimeSpan.FromMilliseconds(50),
            PasswordHashIterations = 1000,
        });
        var port = _server.Start(0, IPAddress.Loopback);
        try
        {
            Clients = TestClients.Start<IPropsClient>(clients, port);
            Clients.Gather(c => c.CreateRoom(RoomGathering.Room, gameMode), c => c.InMap);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public TestClientGroup<IPropsClient> Clients { get; } = null!;

    public IPropsClient this[int index] => Clients[index];

    /// <summary>Starts <paramref name="clients"/> clients in a room of mode 0 (free) or 1 (private); the first is the master.</summary>
    public static PropsRoom Start(int clients, int gameMode) => new(clients, gameMode);

    /// <summary>Brings one more client into the room.</summary>
    public IPropsClient Join() => Clients.JoinLate(c => c.InMap);

    /// <summary>Waits until every client (still running) holds a copy of the view.</summary>
    public void WaitEverywhere(int viewId) =>
        Clients.WaitFor(() => Clients.Where((_, i) => !Clients.IsStopped(i)).All(c => c.Exists(viewId)), $"view {viewId} on every client");

    public void Dispose()
    {
        Clients?.Dispose();
        _server.Dispose();
    }
}
