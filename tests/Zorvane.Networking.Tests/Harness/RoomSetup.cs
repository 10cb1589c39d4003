using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Harness;

internal static class RoomSetup
{
    /// <summary>Connects every client of the group, the first creates room "R" and the rest join it.</summary>
    public static void Fill(TestClientGroup<INetClient> clients, string room = "R", int? port = null)
    {
        foreach (var c in clients)
        {
            c.Connect(port: port);
        }

        clients.WaitFor(() => clients.All(c => c.InLobby), "every client in the lobby");
        clients[0].CreateRoom(room);
        clients.WaitFor(() => clients[0].InRoom, "the first client in its room");
        for (var i = 1; i < clients.Count; i++)
        {
            clients[i].JoinRoom(room);
        }

        clients.WaitFor(() => clients.All(c => c.InRoom && c.Players().Length == clients.Count), "every client in the room", 20);
    }

    /// <summary>Connects a late joiner and brings it into the room.</summary>
    public static INetClient Join(TestClientGroup<INetClient> clients, string room = "R")
    {
        var late = clients.Add();
        late.Connect();
        clients.WaitFor(() => late.InLobby, "the late joiner in the lobby");
        late.JoinRoom(room);
        clients.WaitFor(() => late.InRoom, "the late joiner in the room");
        return late;
    }
}
