using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Networking;

/// <summary>
/// The game's door to the room service: connect, lobby and room list, create/join/leave rooms, room and
/// player properties, the master client, networked instantiate and destroy, and scene loading for the room.
/// </summary>
/// <remarks>
/// The transport is polled from the engine's frame loop (early in each frame), so every event and
/// <see cref="INetworkCallbacks"/> call-back runs on the main thread. A new engine host starts the layer afresh.
/// </remarks>
public static class Network
{
    private static NetworkRuntime? s_runtime;
    private static NetworkSettings s_settings = new();

    static Network() => EngineHost.RegisterReset(Reset);

    /// <summary>The authored settings; changes apply to the next connection (rates apply at once).</summary>
    public static NetworkSettings Settings
    {
        get => s_settings;
        set
        {
            s_settings = value ?? throw new ArgumentNullException(nameof(value));
            Runtime.Settings = s_settings;
        }
    }

    internal static NetworkRuntime Runtime
    {
        get
        {
            if (s_runtime is null)
            {
                s_runtime = new NetworkRuntime(s_settings);
                EngineHost.Systems.Register(s_runtime, order: -100);
            }

            return s_runtime;
        }
    }

    // ---- connection ----------------------------------------------------------------------------

    /// <summary>
    /// Connects to the server named in <see cref="Settings"/> with <paramref name="gameVersion"/>; clients of
    /// different versions never see each other's rooms. With <see cref="NetworkSettings.AutoJoinLobby"/> the
    /// default lobby is joined as soon as the connection is up.
    /// </summary>
    /// <returns>False when already connected or connecting (the request is refused), or the host is unknown.</returns>
    public static bool ConnectUsingSettings(string gameVersion) => Runtime.Connect(s_settings.ServerHost, s_settings.ServerPort, gameVersion);

    /// <summary>Connects to a given server, as <see cref="ConnectUsingSettings"/> does.</summary>
    public static bool Connect(string host, int port, string gameVersion) => Runtime.Connect(host, port, gameVersion);

    /// <summary>Closes the connection; <see cref="INetworkCallbacks.OnDisconnected"/> follows at once.</summary>
    public static void Disconnect() => Runtime.Disconnect();

    /// <summary>Where the client stands: disconnected, connecting, in the lobby, in a room...</summary>
    public static NetworkClientState ClientState => Runtime.State;

    /// <summary>Whether the connection is up.</summary>
    public static bool IsConnected => Runtime.Client?.IsConnected == true;

    /// <summary>Whether the connection is up and no request is pending (ready for create, join or leave).</summary>
    public static bool IsConnectedAndReady => ClientState is NetworkClientState.Connected or NetworkClientState.InLobby or NetworkClientState.InRoom;

    /// <summary>The game version given at connection.</summary>
    public static string GameVersion => Runtime.GameVersion;

    /// <summary>The local player's nickname; sent to the room when connected.</summary>
    public static string NickName
    {
        get => Runtime.NickName;
        set => Runtime.SetNickName(value);
    }

    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public static int Ping => Runtime.Client?.RoundTripTime ?? 0;

    /// <summary>Local seconds since start (real time); stream and call time stamps use it.</summary>
    public static double Time => Zorvane.Engine.Time.RealtimeAsDouble;

    /// <summary>Seconds the server keeps this client's place while it is silent in the background (the game sets 90).</summary>
    public static float BackgroundTimeout
    {
        get => s_settings.BackgroundTimeout;
        set => Runtime.SetBackgroundTimeout(value);
    }

    /// <summary>Times per second outgoing messages are sent.</summary>
    public static int SendRate
    {
        get => s_settings.SendRate;
        set => s_settings.SendRate = Math.Clamp(value, 1, 120);
    }

    /// <summary>Times per second views stream their observed components.</summary>
    public static int SerializationRate
    {
        get => s_settings.SerializationRate;
        set => s_settings.SerializationRate = Math.Clamp(value, 1, 120);
    }

    /// <summary>Whether every member loads the scene the master loads with <see cref="LoadLevel"/>, and joiners the room's scene.</summary>
    public static bool AutomaticallySyncScene
    {
        get => s_settings.AutomaticallySyncScene;
        set => s_settings.AutomaticallySyncScene = value;
    }

    /// <summary>While false, incoming room messages wait (streams are dropped); they are delivered in order once true.</summary>
    public static bool IsMessageQueueRunning
    {
        get => Runtime.Client?.IsMessageQueueRunning ?? true;
        set
        {
            if (Runtime.Client is not null)
            {
                Runtime.Client.IsMessageQueueRunning = value;
            }
        }
    }

    // ---- lobby ---------------------------------------------------------------------------------

    /// <summary>Whether the client is in the lobby.</summary>
    public static bool InLobby => Runtime.Client?.InLobby == true;

    /// <summary>Joins the default lobby (done by itself after connecting, unless switched off in <see cref="Settings"/>).</summary>
    public static bool JoinLobby() => Runtime.Client?.JoinLobby() ?? false;

    /// <summary>Leaves the lobby.</summary>
    public static bool LeaveLobby() => Runtime.Client?.LeaveLobby() ?? false;

    /// <summary>The rooms the lobby lists now, in the server's order.</summary>
    public static IReadOnlyList<RoomInfo> RoomList => Runtime.RoomList;

    /// <summary>Players online for this game version, as the lobby last reported.</summary>
    public static int CountOfPlayersOnline => Runtime.Client?.PlayersOnline ?? 0;

    /// <summary>Rooms open for this game version, as the lobby last reported.</summary>
    public static int CountOfRooms => Runtime.Client?.RoomsOnline ?? 0;

    // ---- rooms ---------------------------------------------------------------------------------

    /// <summary>
    /// Creates a room and joins it as master client: <see cref="INetworkCallbacks.OnCreatedRoom"/> and
    /// <see cref="INetworkCallbacks.OnJoinedRoom"/>, or <see cref="INetworkCallbacks.OnCreateRoomFailed"/>, follow.
    /// A "Password" text in the custom properties is given to the server as the room's password and not stored.
    /// </summary>
    /// <returns>False when not connected, or a request is pending.</returns>
    /// <exception cref="ArgumentException">A property of a type the room service cannot carry.</exception>
    public static bool CreateRoom(string roomName, RoomOptions? options = null) => Runtime.CreateRoom(roomName, options);

    /// <summary>
    /// Joins a room by name with the typed password (null for none): <see cref="INetworkCallbacks.OnJoinedRoom"/>
    /// or <see cref="INetworkCallbacks.OnJoinRoomFailed"/> (full <see cref="ErrorCodes.GameFull"/>, wrong password
    /// <see cref="ErrorCodes.InvalidPassword"/>, ...) follows.
    /// </summary>
    public static bool JoinRoom(string roomName, string? password = null) => Runtime.JoinRoom(roomName, password);

    /// <summary>Leaves the room; objects instantiated in it vanish here, and <see cref="INetworkCallbacks.OnLeftRoom"/> follows.</summary>
    public static bool LeaveRoom() => Runtime.Client?.LeaveRoom() ?? false;

    /// <summary>Whether the client is in a room.</summary>
    public static bool InRoom => Runtime.InRoom;

    /// <summary>The joined room, or null.</summary>
    public static Room? CurrentRoom => Runtime.Room;

    /// <summary>The local player while in a room, or null.</summary>
    public static Player? LocalPlayer => Runtime.GetPlayer(Runtime.LocalActorId);

    /// <summary>The room's members ordered by actor id (empty outside a room).</summary>
    public static Player[] PlayerList => Runtime.PlayerList();

    /// <summary>The members other than the local player, ordered by actor id.</summary>
    public static Player[] PlayerListOthers => Runtime.PlayerList().Where(p => !p.IsLocal).ToArray();

    /// <summary>The master client, or null outside a room.</summary>
    public static Player? MasterClient => Runtime.Room is Room r ? Runtime.GetPlayer(r.MasterClientId) : null;

    /// <summary>Whether the local player is the master client.</summary>
    public static bool IsMasterClient => Runtime.IsMasterClient;

    /// <summary>
    /// Hands the master role to <paramref name="player"/>. The master may hand it to anyone; another client may
    /// name only itself, which the server grants only when the master offered it (<see cref="OfferMasterClient"/>).
    /// </summary>
    public static bool SetMasterClient(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var client = Runtime.Client;
        if (client is null || !InRoom)
        {
            return false;
        }

        if (IsMasterClient)
        {
            return player.IsLocal || client.SetMasterClient(player.ActorId);
        }

        return player.IsLocal && client.RequestMasterClient();
    }

    /// <summary>Master only: lets <paramref name="player"/> take the master role by asking for it.</summary>
    public static bool OfferMasterClient(Player player) => Runtime.Client?.OfferMasterClient(player.ActorId) ?? false;

    /// <summary>Master only: closes another player's connection to the room.</summary>
    public static bool CloseConnection(Player player) => Runtime.Client?.Kick(player.ActorId) ?? false;

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>
    /// Creates the template registered in <see cref="Resources"/> under <paramref name="templatePath"/> here and on
    /// every client of the room (and on later joiners), owned by the local player and destroyed when it leaves.
    /// <paramref name="data"/> is readable on every copy as <see cref="NetworkView.InstantiationData"/>.
    /// </summary>
    /// <returns>The local copy, or null (not in a room, no such template, or refused).</returns>
    /// <exception cref="ArgumentException">Data of a type the room service cannot carry.</exception>
    public static GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null) =>
        Runtime.Instantiate(templatePath, position, rotation, group, data, roomObject: false);

    /// <summary>
    /// As <see cref="Instantiate(string, Vector3, Quaternion, int, object?[])"/>, with how the object's ownership may
    /// move chosen here instead of by the template's view; the room service enforces it for every member.
    /// </summary>
    public static GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, OwnershipOption ownership, int group = 0, object?[]? data = null) =>
        Runtime.Instantiate(templatePath, position, rotation, group, data, roomObject: false, ownership);

    /// <summary>Master only: as <see cref="Instantiate"/>, but the object belongs to the room, outlives its creator and the master acts for it.</summary>
    public static GameObject? InstantiateRoomObject(string templatePath, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null) =>
        Runtime.Instantiate(templatePath, position, rotation, group, data, roomObject: true);

    /// <summary>Destroys a networked object this client acts for, here at the end of the frame and on every client.</summary>
    /// <returns>False when the object has no view, is part of the scene, or belongs to someone else.</returns>
    public static bool Destroy(GameObject? target) => target is not null && Runtime.Destroy(target.GetComponent<NetworkView>());

    /// <inheritdoc cref="Destroy(GameObject?)"/>
    public static bool Destroy(NetworkView? view) => Runtime.Destroy(view);

    /// <summary>The view with this id on this client, or null.</summary>
    public static NetworkView? GetView(int viewId) => Runtime.FindView(viewId);

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>
    /// Loads a scene for the room: here, and on the master also for every member with
    /// <see cref="AutomaticallySyncScene"/> (and for later joiners). Room messages wait until the scene is in.
    /// </summary>
    /// <returns>False when no scene of that name is registered.</returns>
    public static bool LoadLevel(string sceneName) => Runtime.LoadLevel(sceneName);

    /// <summary>Whether a scene load started by <see cref="LoadLevel"/> is still under way.</summary>
    public static bool IsLoadingLevel => Runtime.LevelLoading;

    // ---- call-backs ----------------------------------------------------------------------------

    /// <summary>Adds an object that is not a <see cref="NetworkBehaviour"/> to the call-back targets.</summary>
    public static void AddCallbackTarget(INetworkCallbacks target) => Runtime.AddTarget(target ?? throw new ArgumentNullException(nameof(target)));

    /// <summary>Removes a target added with <see cref="AddCallbackTarget"/>.</summary>
    public static void RemoveCallbackTarget(INetworkCallbacks target) => Runtime.RemoveTarget(target);

    /// <summary>This client created the room it is joining.</summary>
    public static event Action? CreatedRoom;

    /// <summary>Creating a room was refused (code, message).</summary>
    public static event Action<short, string>? CreateRoomFailed;

    /// <summary>A check-and-set change was refused: the player (null for the room), the code and the server's values.</summary>
    public static event Action<Player?, short, IReadOnlyDictionary<string, object?>>? PropertiesRefused;

    /// <summary>The connection is up.</summary>
    public static event Action? Connected;

    /// <summary>The connection ended.</summary>
    public static event Action<DisconnectCause>? Disconnected;

    /// <summary>The client joined the lobby.</summary>
    public static event Action? JoinedLobby;

    /// <summary>The room list changed.</summary>
    public static event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    /// <summary>The client joined a room.</summary>
    public static event Action? JoinedRoom;

    /// <summary>A join was refused (code, message).</summary>
    public static event Action<short, string>? JoinRoomFailed;

    /// <summary>The client left its room.</summary>
    public static event Action? LeftRoom;

    /// <summary>A player joined the room.</summary>
    public static event Action<Player>? PlayerEnteredRoom;

    /// <summary>A player left the room.</summary>
    public static event Action<Player>? PlayerLeftRoom;

    /// <summary>The master client role moved.</summary>
    public static event Action<Player>? MasterClientSwitched;

    /// <summary>Room properties changed.</summary>
    public static event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    /// <summary>
    /// Room properties changed, with the member whose change it was as the server stamped it (null when that
    /// player has left). A client's own change comes back here too, which confirms a check-and-set.
    /// </summary>
    public static event Action<IReadOnlyDictionary<string, object?>, Player?>? RoomPropertiesChangedBy;

    /// <summary>A player's properties changed.</summary>
    public static event Action<Player, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;

    /// <summary>A view has a new owner (the previous one given; null for the room).</summary>
    public static event Action<NetworkView, Player?>? OwnershipTransferred;

    internal static void RaiseCreatedRoom() => Guard(CreatedRoom);

    internal static void RaiseCreateRoomFailed(short code, string message) => Guard(CreateRoomFailed, code, message);

    internal static void RaisePropertiesRefused(Player? target, short code, IReadOnlyDictionary<string, object?> current) => Guard(PropertiesRefused, target, code, current);

    internal static void RaiseConnected() => Guard(Connected);

    internal static void RaiseDisconnected(DisconnectCause cause) => Guard(Disconnected, cause);

    internal static void RaiseJoinedLobby() => Guard(JoinedLobby);

    internal static void RaiseRoomListUpdated(IReadOnlyList<RoomInfo> rooms) => Guard(RoomListUpdated, rooms);

    internal static void RaiseJoinedRoom() => Guard(JoinedRoom);

    internal static void RaiseJoinRoomFailed(short code, string message) => Guard(JoinRoomFailed, code, message);

    internal static void RaiseLeftRoom() => Guard(LeftRoom);

    internal static void RaisePlayerEntered(Player p) => Guard(PlayerEnteredRoom, p);

    internal static void RaisePlayerLeft(Player p) => Guard(PlayerLeftRoom, p);

    internal static void RaiseMasterClientSwitched(Player p) => Guard(MasterClientSwitched, p);

    internal static void RaiseRoomPropertiesUpdated(IReadOnlyDictionary<string, object?> changes) => Guard(RoomPropertiesUpdated, changes);

    internal static void RaiseRoomPropertiesChangedBy(IReadOnlyDictionary<string, object?> changes, Player? sender) => Guard(RoomPropertiesChangedBy, changes, sender);

    internal static void RaisePlayerPropertiesUpdated(Player p, IReadOnlyDictionary<string, object?> changes) => Guard(PlayerPropertiesUpdated, p, changes);

    internal static void RaiseOwnershipTransferred(NetworkView view, Player? previous) => Guard(OwnershipTransferred, view, previous);

    private static void Reset()
    {
        s_runtime?.Shutdown();
        s_runtime = null;
        s_settings = new NetworkSettings();
        CreatedRoom = null;
        CreateRoomFailed = null;
        PropertiesRefused = null;
        Connected = null;
        Disconnected = null;
        JoinedLobby = null;
        RoomListUpdated = null;
        JoinedRoom = null;
        JoinRoomFailed = null;
        LeftRoom = null;
        PlayerEnteredRoom = null;
        PlayerLeftRoom = null;
        MasterClientSwitched = null;
        RoomPropertiesUpdated = null;
        RoomPropertiesChangedBy = null;
        PlayerPropertiesUpdated = null;
        OwnershipTransferred = null;
    }

    private static void Guard(Delegate? handler, params object?[] args)
    {
        if (handler is null)
        {
            return;
        }

        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                d.DynamicInvoke(args);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
    }
}
