using System.Numerics;

namespace Zorvane.Testing.Networking;

/// <summary>
/// A headless game client for the networking layer's tests: it connects through the networking facade and
/// reports what a player or a peer would see. Views are named by view id; the test templates are
/// "Test/Box" (a probe with remote calls, a counter stream and a transform sync), "Test/Plain" (no sync) and
/// "Test/Ball" (a box with a falling rigid body).
/// </summary>
public interface INetClient : ITestClient
{
    /// <summary>What the client heard, in order: "connected", "lobby", "created", "joined R", "entered 2", ...</summary>
    IReadOnlyList<string> Log { get; }

    /// <summary>The local actor id (0 outside a room).</summary>
    int ActorId { get; }

    /// <summary>Whether the client is in the lobby.</summary>
    bool InLobby { get; }

    /// <summary>Whether the client is in a room.</summary>
    bool InRoom { get; }

    /// <summary>Whether the client is the master client.</summary>
    bool IsMaster { get; }

    /// <summary>The active scene.</summary>
    string Scene { get; }

    /// <summary>Turns the facade's automatic scene sync on or off.</summary>
    bool AutoSyncScene { get; set; }

    /// <summary>The facade's background time-out in seconds.</summary>
    float BackgroundTimeout { get; set; }

    /// <summary>Connects with the client's name as nickname; false when refused.</summary>
    bool Connect(string gameVersion = "1.0", string? host = null, int? port = null);

    /// <summary>Disconnects.</summary>
    void Disconnect();

    /// <summary>Players online and rooms open, as the lobby last reported.</summary>
    (int Players, int Rooms) LobbyCounts { get; }

    /// <summary>The lobby's rooms as "name players/max" plus " protected" and " Key=Value" per listed property.</summary>
    string[] Rooms();

    /// <summary>Creates a room; <paramref name="properties"/> alternate key and value; <paramref name="lobbyKeys"/> are listed.</summary>
    bool CreateRoom(string name, int maxPlayers = 0, string? password = null, string[]? lobbyKeys = null, params object?[] properties);

    /// <summary>Joins a room.</summary>
    bool JoinRoom(string name, string? password = null);

    /// <summary>Leaves the room.</summary>
    bool LeaveRoom();

    /// <summary>A custom property of the joined room, or null.</summary>
    object? RoomProperty(string key);

    /// <summary>Sets one room property; with <paramref name="checkAndSet"/> only when it holds <paramref name="expected"/>.</summary>
    bool SetRoomProperty(string key, object? value, bool checkAndSet = false, object? expected = null);

    /// <summary>Sets one property of the local player.</summary>
    bool SetPlayerProperty(string key, object? value);

    /// <summary>A custom property of a member, or null.</summary>
    object? PlayerProperty(int actorId, string key);

    /// <summary>The members as "actor nickname", with " master" for the master client, ordered by actor id.</summary>
    string[] Players();

    /// <summary>Hands the master role to a member (or asks for it, naming itself).</summary>
    bool SetMaster(int actorId);

    /// <summary>Master only: lets a member take the master role.</summary>
    bool OfferMaster(int actorId);

    /// <summary>Networked-instantiates a test template; returns the view id, or 0.</summary>
    int Instantiate(string template, Vector3 position, object?[]? data = null, bool roomObject = false);

    /// <summary>Network-destroys an object; false when refused.</summary>
    bool Destroy(int viewId);

    /// <summary>Ids of the views this client holds now (scene views included), ascending.</summary>
    int[] ViewIds();

    /// <summary>The instantiation data of a view's copy, or null when this client has no such view.</summary>
    object?[]? InstantiationData(int viewId);

    /// <summary>What the probe on a view's copy saw when it woke: "id mine data-count".</summary>
    string AwakeSaw(int viewId);

    /// <summary>The owner's actor id of a view (0: the room), or -1 when absent.</summary>
    int Owner(int viewId);

    /// <summary>Whether this client acts for a view.</summary>
    bool IsMine(int viewId);

    /// <summary>Asks for ownership of a view.</summary>
    bool RequestOwnership(int viewId);

    /// <summary>Sets the ownership option of this client's copy of a view ("Fixed", "Takeover", "Request").</summary>
    void SetOwnershipOption(int viewId, string option);

    /// <summary>With true, this client's probes hand a view over when asked (option "Request").</summary>
    bool GrantOwnershipRequests { get; set; }

    /// <summary>Sends a remote call to "All", "Others", "MasterClient", "AllBuffered", "OthersBuffered" or "Player:N".</summary>
    void Rpc(int viewId, string method, string target, params object?[] args);

    /// <summary>Remote calls the probe on a view received, in order, as "Method(args) from N".</summary>
    string[] Calls(int viewId);

    /// <summary>Moves an object this client owns; it keeps moving at <paramref name="velocity"/> units per second until set to zero.</summary>
    void Move(int viewId, Vector3 position, Vector3 velocity);

    /// <summary>The position of this client's copy of a view.</summary>
    Vector3 Position(int viewId);

    /// <summary>Whether the rigid body of this client's copy is kinematic (false without a body).</summary>
    bool IsKinematic(int viewId);

    /// <summary>Sets the counter a probe streams (owner side).</summary>
    void SetCounter(int viewId, int value);

    /// <summary>The counter as this client's copy last read it, and how many stream ticks it read.</summary>
    (int Counter, int TicksRead) Counter(int viewId);

    /// <summary>The real time (seconds since the client started) of every stream tick read on a view.</summary>
    double[] TickTimes(int viewId);

    /// <summary>Loads a scene through the facade.</summary>
    bool LoadLevel(string scene);

    /// <summary>When true, joining a room loads the scene named by its "Map" property, as the game's room list does.</summary>
    bool LoadMapOnJoin { get; set; }

    /// <summary>Lines the engine logged as warnings, errors or exceptions.</summary>
    IReadOnlyList<string> Problems { get; }
}
