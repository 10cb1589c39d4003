namespace Zorvane.Testing;

/// <summary>What every room test's client does on its way into a room: connect, wait in the lobby, join by name.</summary>
public interface IRoomPeer : ITestClient
{
    /// <summary>Connects to the test server (the client's name is its nickname); false when refused at once.</summary>
    bool Connect();

    /// <summary>Whether the client is in the lobby.</summary>
    bool InLobby { get; }

    /// <summary>Joins a room by name; whatever the client loads on joining follows.</summary>
    bool JoinRoom(string name);
}

/// <summary>
/// The start of every multi-client room test in one place: all connect, the first makes the room, the others join,
/// and the wait ends when each stands where the test wants it. The waits count game time as well as real time
/// (see <see cref="TestClientGroup{T}.WaitFor"/>), so a loaded machine stretches them instead of failing them.
/// </summary>
public static class RoomGathering
{
    /// <summary>The room name the fixtures use.</summary>
    public const string Room = "R";

    /// <summary>
    /// Connects every client, lets the first <paramref name="create"/> the room and the others join it
    /// (<paramref name="join"/>, by default <see cref="IRoomPeer.JoinRoom"/> of <see cref="Room"/>), and waits until
    /// <paramref name="inRoom"/> holds for each and <paramref name="settled"/> (if any) for the group.
    /// </summary>
    /// <param name="inRoom">What one client shows once it is in; the first is waited for alone before the others join, so
    /// anything that needs the others (seeing every character) goes in <paramref name="settled"/>.</param>
    public static void Gather<T>(this TestClientGroup<T> clients, Action<T> create, Func<T, bool> inRoom, Func<bool>? settled = null, Action<T>? join = null)
        where T : class, IRoomPeer
    {
        ArgumentNullException.ThrowIfNull(clients);
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(inRoom);
        foreach (var c in clients)
        {
            c.Connect();
        }

        clients.WaitFor(() => clients.All(c => c.InLobby), "every client in the lobby", 20);
        create(clients[0]);
        clients.WaitFor(() => inRoom(clients[0]), "the first client in its room", 20);
        // One at a time, so the players' numbers follow the clients' order: joins sent together may reach a
        // server that serves its sockets on several threads in either order.
        for (var i = 1; i < clients.Count; i++)
        {
            var next = clients[i];
            (join ?? JoinDefault)(next);
            clients.WaitFor(() => inRoom(next), $"client {i} in the room", 30);
        }

        clients.WaitFor(() => clients.All(inRoom) && (settled?.Invoke() ?? true), "every client in the room", 30);
    }

    /// <summary>
    /// Starts one more client (a late joiner), lets <paramref name="prepare"/> (if any) set it up before it connects,
    /// brings it into <see cref="Room"/> and waits until <paramref name="inRoom"/> holds for it.
    /// </summary>
    public static T JoinLate<T>(this TestClientGroup<T> clients, Func<T, bool> inRoom, Action<T>? prepare = null)
        where T : class, IRoomPeer
    {
        ArgumentNullException.ThrowIfNull(clients);
        ArgumentNullException.ThrowIfNull(inRoom);
        var late = clients.Add();
        prepare?.Invoke(late);
        late.Connect();
        clients.WaitFor(() => late.InLobby, "the late joiner in the lobby", 20);
        late.JoinRoom(Room);
        clients.WaitFor(() => inRoom(late), "the late joiner in the room", 30);
        return late;
    }

    private static void JoinDefault<T>(T client)
        where T : IRoomPeer => client.JoinRoom(Room);
}
