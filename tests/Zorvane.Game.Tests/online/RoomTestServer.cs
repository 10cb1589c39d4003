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
                clients[i].Connect();
            }

            clients.WaitFor(() => clients.All(c => c.InLobby), "every client in the lobby");
            clients[0].CreateRoom("R");
            clients.WaitFor(() => clients[0].InRoomScene, "the first client in its room scene");
            for (var i = 1; i < clients.Count; i++)
            {
                clients[i].JoinRoom("R");
            }

            clients.WaitFor(() => clients.All(c => c.InRoomScene && c.Players().Length == clients.Count), "every client in the room scene", 20);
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
