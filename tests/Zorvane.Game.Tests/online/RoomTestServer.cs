using System.Net;
using Zorvane.Rooms.Server;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.online;

/// <summary>A real room server on a loopback port and a group of HUD clients in one room.</summary>
public sealed class RoomTestServer : IDisposable
{
    public RoomTestServer()
    {
        Server = new RoomServer(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50) });
        Port = Server.Start(0, IPAddress.Loopback);
    }

    public RoomServer Server { get; }

    public int Port { get; }

    /// <summary>Starts clients with the given nicknames; the first creates room "R", the rest join; every one ends in the room scene.</summary>
    public TestClientGroup<IHudClient> Room(params string[] nicknames)
    {
        var clients = TestClients.Start<IHudClient>(nicknames.Length, "127.0.0.1", Port, typeof(RoomTestServer).Assembly);
        try
        {
            for (var i = 0; i < nicknames.Length; i++)
            {
                clients[i].NickName = nicknames[i];
            }

            clients.Gather(c => c.CreateRoom(RoomGathering.Room), c => c.InRoomScene, () => clients.All(c => c.Players().Length == clients.Count));
            return clients;
        }
        catch
        {
            clients.Dispose();
            throw;
        }
    }

    public void Dispose() => Server.Dispose();
}
