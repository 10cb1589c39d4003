using System.Net;
using System.Numerics;
using Zorvane.Rooms.Server;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>A real room server on loopback and headless game clients standing in one room of the flat test map.</summary>
public sealed class VehicleRoom : IDisposable
{
    public const int FREE = 0;
    public const int PRIVATE = 1;

    private readonly RoomServer _server;

    private VehicleRoom(int count, int mode, bool pvp)
    {
        _server = new RoomServer(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50), PasswordHashIterations = 1000 });
        var port = _server.Start(0, IPAddress.Loopback);
        try
        {
            Clients = TestClients.Start<IVehicleClient>(count, port);
            Clients.Gather(c => c.CreateRoom(RoomGathering.Room, mode, pvp), c => c.HasCharacter);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public TestClientGroup<IVehicleClient> Clients { get; } = null!;

    public IVehicleClient this[int index] => Clients[index];

    public static VehicleRoom Start(int count, int mode = FREE, bool pvp = true) => new(count, mode, pvp);

    /// <summary>One more client joins and stands in the map.</summary>
    public IVehicleClient Join() => Clients.JoinLate(c => c.HasCharacter);

    /// <summary><paramref name="by"/> spawns a template and every client holds a copy; its view id.</summary>
    public int Spawn(IVehicleClient by, string template, Vector3 position)
    {
        var before = by.VehicleIds(template);
        by.SpawnAt(template, position);
        var id = 0;
        Clients.WaitFor(() => (id = by.VehicleIds(template).Except(before).FirstOrDefault()) != 0, $"{template} spawned");
        Clients.WaitFor(() => Clients.Where((_, i) => !Clients.IsStopped(i)).All(c => c.Exists(id)), $"{template} {id} on every client");
        // Let it settle on its wheels.
        Clients.Advance(0.6);
        return id;
    }

    /// <summary><paramref name="who"/> presses the sit-down button at the vehicle and waits until it sits in it.</summary>
    public void Sit(IVehicleClient who, int viewId)
    {
        who.SitDown(viewId);
        Clients.WaitFor(() => who.InVehicle, "the player sitting down");
        SeenSeated(who, viewId);
    }

    /// <summary><paramref name="driver"/> sits down at a free vehicle and takes the wheel: the vehicle is its own on every client.</summary>
    public void Drive(IVehicleClient driver, int viewId)
    {
        Sit(driver, viewId);
        Clients.WaitFor(() => Clients.Where((_, i) => !Clients.IsStopped(i)).All(x => x.Owner(viewId) == driver.ActorId), "the driver owns the vehicle everywhere");
    }

    /// <summary>Waits until every client's copy of the seats holds <paramref name="who"/> (the owner's stream has reached them all).</summary>
    public void SeenSeated(IVehicleClient who, int viewId) =>
        Clients.WaitFor(() => Clients.Where((_, i) => !Clients.IsStopped(i)).All(c => c.Seats(viewId).Contains(who.ActorId)), "every client sees the player seated");

    public void Dispose()
    {
        Clients?.Dispose();
        _server.Dispose();
    }
}
