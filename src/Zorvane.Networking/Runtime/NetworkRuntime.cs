/*
 * Bridges a polled room client to game code, turning its events into static Network events and
 * INetworkCallbacks calls. Connect builds a RoomClient and subscribes the On... handlers. Each
 * early update runs Poll, which drains deferred actions, ends the pause around a scene load and
 * then polls the client. Handlers such as OnJoinedRoom bring the shared state (_room, _players,
 * _createdRoom) up to date first, then raise the Network event, then Dispatch, so listeners see
 * the new state. A level load holds the client's message queue from LoadLevelLocally until Poll
 * finds no load pending. Leaving a room and disconnecting share LeaveRoomLocally for cleanup.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking.Streams;
using Zorvane.Rooms.Client;
using RoomsOptions = Zorvane.Rooms.Client.RoomOptions;
using WireCause = Zorvane.Rooms.Protocol.DisconnectCause;
using WireTarget = Zorvane.Rooms.Protocol.RpcTarget;

namespace Zorvane.Networking;

/// <summary>
/// The networking layer's state for one engine world: the room client, the views, the player wrappers and the
/// stream timers. Polled from the engine's frame loop, so every call-back runs on the main thread.
/// </summary>
internal sealed partial class NetworkRuntime : IFrameSystem
{
    // A remote call of this name asks the owner of a view to hand it over; it never reaches game code.
    internal const string OwnershipRequestCall = "\u0001RequestOwnership";

    // A remote call of this name (with an int[] of view ids) asks a controller to send those views' whole state.
    internal const string KeysRequestCall = "\u0001SendKeys";

    private readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>
    /// One wrapper per actor id, filled lazily by GetPlayer. Entries are dropped when a player
    /// leaves and emptied whenever a room is joined or left, so an id from one room can't resolve
    /// to a wrapper from another.
    /// </summary>
    private readonly Dictionary<int, Player> _players = new();
    private readonly List<RoomInfo> _roomList = new();
    private readonly List<INetworkCallbacks> _targets = new();
    private readonly List<NetworkView> _viewScratch = new();
    private readonly NetworkStreamWriter _writer = new();
    private readonly NetworkStreamReader _reader = new();
    private readonly BitWriter _bits = new(256);
    /// <summary>
    /// Actions to run at the start of the next Poll. They run even when Client is null, which the
    /// failure report in Connect relies on.
    /// </summary>
    private readonly Queue<Action> _deferred = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Room? _room;
    /// <summary>
    /// Set when a create request is accepted and consumed by OnJoinedRoom, which is how a join that
    /// follows a create is told apart from a plain one.
    /// </summary>
    private bool _createdRoom;
    private double _nextSerialize;
    private double _nextSend;
    /// <summary>
    /// True from the start of a local scene load until Poll sees it finished; while it is set, the
    /// client's message queue is held.
    /// </summary>
    private bool _levelLoading;
    private PendingIdentity? _pending;

    public NetworkRuntime(NetworkSettings settings) => Settings = settings;

    /// <summary>
    /// AutoJoinLobby and ConnectAttempts are copied into the client by Connect, so a change to them
    /// counts from the next connection. AutomaticallySyncScene is read on each use and takes effect
    /// at once.
    /// </summary>
    public NetworkSettings Settings { get; set; }

    public RoomClient? Client { get; private set; }

    public string NickName { get; set; } = string.Empty;

    public string GameVersion { get; private set; } = string.Empty;

    public Room? Room => _room;

    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    /// <summary>
    /// Falls back to 0 without a client; GetPlayer treats 0 as nobody.
    /// </summary>
    public int LocalActorId => Client?.LocalActorId ?? 0;

    /// <summary>
    /// Needs both the client's state and the wrapper. _room is only set in OnJoinedRoom and is
    /// cleared in LeaveRoomLocally, so code that checks InRoom can rely on Room not being null.
    /// </summary>
    public bool InRoom => Client?.InRoom == true && _room is not null;

    public bool IsMasterClient => Client?.IsMasterClient == true;

    public bool LevelLoading => _levelLoading;

    public NetworkClientState State
    {
        get
        {
            if (Client is null)
            {
                return NetworkClientState.Disconnected;
            }

            // The default arm takes the client states not listed and splits them by InLobby,
            // because the lobby is a flag on the client rather than one of the states matched
            // here.
            return Client.State switch
            {
                RoomClientState.Disconnected => NetworkClientState.Disconnected,
                RoomClientState.Connecting => NetworkClientState.Connecting,
                RoomClientState.Joining => NetworkClientState.Joining,
                RoomClientState.InRoom => NetworkClientState.InRoom,
                RoomClientState.Leaving => NetworkClientState.Leaving,
                _ => Client.InLobby ? NetworkClientState.InLobby : NetworkClientState.Connected,
            };
        }
    }

    // ---- frame hooks ---------------------------------------------------------------------------

    void IFrameSystem.EarlyUpdate() => Poll();

    void IFrameSystem.PostLateUpdate() => SerializeAndSend();

    public void Poll()
    {
        // Loops until the queue is empty, so an action queued by another deferred action still
        // runs in this frame.
        while (_deferred.Count > 0)
        {
            _deferred.Dequeue()();
        }

        // Read after the queue is drained, since a deferred call-back may itself connect or shut
        // down. The local copy keeps the rest of the method on one client.
        var client = Client;
        if (client is null)
        {
            return;
        }

        // Resumes the queue before client.Poll below, so held messages can be handled in the frame
        // where the load is seen to be complete, with the new scene in place.
        if (_levelLoading && !SceneManager.IsLoadPending)
        {
            _levelLoading = false;
            client.IsMessageQueueRunning = true;
        }

        client.Poll();
    }

    public void Shutdown()
    {
        // Client is cleared and unhooked before Dispose, so nothing raised while disposing reaches
        // the handlers, and code that looks at State already reads Disconnected.
        var client = Client;
        Client = null;
        if (client is not null)
        {
            Unhook(client);
            client.Dispose();
        }

        _views.Clear();
        _players.Clear();
        _roomList.Clear();
        _room = null;
    }

    // ---- connection ----------------------------------------------------------------------------

    public bool Connect(string host, int port, string gameVersion)
    {
        // False has two meanings for the caller. Here a client is still active and no call-back
        // follows; further down the attempt could not be started, and OnDisconnected follows from
        // the next Poll.
        if (Client is { State: not RoomClientState.Disconnected })
        {
            return false;
        }

        // A disconnected client stays in Client until replaced. Its handlers come off first, or a
        // late event from it would change the state of the new connection.
        if (Client is not null)
        {
            Unhook(Client);
        }

        GameVersion = gameVersion ?? string.Empty;
        var client = new RoomClient(new RoomClientSettings
        {
            AutoJoinLobby = Settings.AutoJoinLobby,
            BackgroundTimeout = TimeSpan.FromSeconds(Math.Clamp(Settings.BackgroundTimeout, 1f, 300f)),
            ConnectAttempts = Math.Max(1, Settings.ConnectAttempts),
            Log = line => Debug.Log("Network: " + line),
        });
        // Hooked before client.Connect, so an event raised during that call isn't missed.
        Hook(client);
        Client = client;
        _nextSerialize = 0;
        _nextSend = 0;
        if (!client.Connect(host, port, GameVersion, NickName))
        {
            Unhook(client);
            Client = null;
            // Reported from the frame loop, like every other call-back.
            _deferred.Enqueue(() => Dispatch(c => c.OnDisconnected(DisconnectCause.ConnectionFailed)));
            return false;
        }

        return true;
    }

    public void Disconnect() => Client?.Disconnect();

    public void SetNickName(string name)
    {
        NickName = name ?? string.Empty;
        Client?.SetNickname(NickName);
    }

    /// <summary>
    /// Settings keeps the value as given and only the client's copy is clamped, as in Connect: 0.2
    /// is stored as 0.2 but applied as 1 second, and 1000 is applied as 300.
    /// </summary>
    public void SetBackgroundTimeout(float seconds)
    {
        Settings.BackgroundTimeout = seconds;
        if (Client is not null)
        {
            Client.BackgroundTimeout = TimeSpan.FromSeconds(Math.Clamp(seconds, 1f, 300f));
        }
    }

    // ---- lobby and rooms ----------------------------------------------------------------------

    public bool CreateRoom(string name, RoomOptions? options)
    {
        if (Client is null)
        {
            return false;
        }

        // Null options mean the defaults of a new RoomOptions. Custom properties are copied into a
        // new dictionary, which leaves the caller's collection unchanged when the password is
        // taken out.
        options ??= new RoomOptions();
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        var password = options.Password;
        if (options.CustomRoomProperties is not null)
        {
            foreach (var (key, value) in options.CustomRoomProperties)
            {
                // The password goes to the server, which checks joins; members and the lobby only see that there is one.
                if (key == RoomOptions.PasswordKey && value is string text)
                {
                    // An explicit options.Password wins over one given as a property: with "a"
                    // there and "b" in the properties, "a" is used and "b" is dropped. The
                    // property only counts when the explicit one is null or empty.
                    password = string.IsNullOrEmpty(password) ? text : password;
                    continue;
                }

                properties[key] = value;
            }
        }

        var wire = new RoomsOptions
        {
            MaxPlayers = options.MaxPlayers,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            Password = string.IsNullOrEmpty(password) ? null : password,
            LobbyKeys = options.CustomRoomPropertiesForLobby.Where(k => k != RoomOptions.PasswordKey).ToArray(),
            Properties = properties,
        };
        if (!Client.CreateRoom(name ?? string.Empty, wire))
        {
            return false;
        }

        // Set only once the client has accepted the request; a refused call must leave the flag
        // alone, as no join will follow from it.
        _createdRoom = true;
        return true;
    }

    public bool JoinRoom(string name, string? password)
    {
        if (Client is null || !Client.JoinRoom(name ?? string.Empty, password))
        {
            return false;
        }

        // Clears what an earlier CreateRoom may have left, so this join isn't announced with
        // OnCreatedRoom.
        _createdRoom = false;
        return true;
    }

    public bool SetRoomProperties(Room room, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected)
    {
        ArgumentNullException.ThrowIfNull(properties);
        // Comparing references turns away a Room wrapper kept from a room since left, whose
        // changes would otherwise go to the current room.
        if (Client is null || !ReferenceEquals(room, _room))
        {
            return false;
        }

        return Client.SetRoomProperties(properties, expected);
    }

    public bool SetPlayerProperties(Player player, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (Client is null || !InRoom)
        {
            return false;
        }

        // A client may change its own properties, and the master client may change anyone's.
        // Others are refused here without a message being sent.
        if (player.ActorId != LocalActorId && !IsMasterClient)
        {
            return false;
        }

        return Client.SetPlayerProperties(player.ActorId, properties, expected);
    }

    /// <summary>
    /// Returns null for id 0, outside a room, or for an id the client's room doesn't list.
    /// Otherwise the same wrapper comes back for an actor each time, so game code can hold and
    /// compare references.
    /// </summary>
    public Player? GetPlayer(int actorId)
    {
        if (actorId == 0 || Client?.Room?.GetPlayer(actorId) is not RoomPlayer source)
        {
            return null;
        }

        if (!_players.TryGetValue(actorId, out var player))
        {
            _players[actorId] = player = new Player(source);
        }
        else if (!ReferenceEquals(player.Source, source))
        {
            // The client now has a different object for this actor. Repointing the existing
            // wrapper keeps references held by game code current.
            player.Source = source;
        }

        return player;
    }

    public Player[] PlayerList()
    {
        if (Client?.Room is not ClientRoom room)
        {
            return [];
        }

        // Sorted by actor id, so players held as 3, 1, 2 come out as 1, 2, 3. The null-forgiving
        // operator holds because the ids come from the same room that GetPlayer searches.
        return room.Players.OrderBy(p => p.ActorId).Select(p => GetPlayer(p.ActorId)!).ToArray();
    }

    public void AddTarget(INetworkCallbacks target)
    {
        // A target added twice is kept once, so it gets each call-back once and a single
        // RemoveTarget is enough.
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    public void RemoveTarget(INetworkCallbacks target) => _targets.Remove(target);

    // ---- scenes --------------------------------------------------------------------------------

    public bool LoadLevel(string level)
    {
        if (string.IsNullOrEmpty(level))
        {
            return false;
        }

        // Only the master client passes the level on through the room. Elsewhere, and outside a
        // room, the load is local.
        if (InRoom && IsMasterClient)
        {
            Client!.LoadLevel(level);
        }

        return LoadLevelLocally(level);
    }

    private bool LoadLevelLocally(string level)
    {
        // Checked before any state changes, so an unknown scene neither holds the message queue
        // nor sets _levelLoading.
        if (!SceneManager.IsRegistered(level))
        {
            Debug.LogError($"Network: no scene named \"{level}\" to load");
            return false;
        }

        // Hold room messages back until the scene is in, so objects and calls for it are not lost with the old one.
        if (Client is not null)
        {
            Client.IsMessageQueueRunning = false;
        }

        _levelLoading = true;
        SceneManager.LoadScene(level);
        return true;
    }

    // ---- call-backs ----------------------------------------------------------------------------

    /// <summary>Calls <paramref name="call"/> on every enabled network behaviour and every added target; one that throws is logged.</summary>
    internal void Dispatch(Action<INetworkCallbacks> call)
    {
        // Both lists are taken before the first call, so call-backs may add or remove targets
        // freely. A target removed during a dispatch still gets that call, and one added waits for
        // the next.
        var behaviours = EngineObject.FindObjectsOfType<NetworkBehaviour>();
        var targets = _targets.ToArray();
        foreach (var b in behaviours)
        {
            // Tested just before each call, so a behaviour disabled by an earlier call-back in the
            // same dispatch is skipped.
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            Guard(() => call(b));
        }

        foreach (var t in targets)
        {
            Guard(() => call(t));
        }
    }

    /// <summary>
    /// Catching here keeps one failing listener from stopping the rest of the dispatch or unwinding
    /// through the client's poll.
    /// </summary>
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void WarnOnce(string key, string message)
    {
        // The count is tested first, so the set stops growing at 1000 keys. After that new keys
        // are dropped silently, which bounds both memory and log output.
        if (_warned.Count < 1000 && _warned.Add(key))
        {
            Debug.LogWarning("Network: " + message);
        }
    }

    /// <summary>
    /// Must mirror Unhook line for line. An event added here alone would let a replaced client go
    /// on calling into this object.
    /// </summary>
    private void Hook(RoomClient c)
    {
        c.Connected += OnConnected;
        c.Disconnected += OnDisconnected;
        c.JoinedLobby += OnJoinedLobby;
        c.RoomListUpdated += OnRoomList;
        c.JoinedRoom += OnJoinedRoom;
        c.CreateRoomFailed += OnCreateFailed;
        c.JoinRoomFailed += OnJoinFailed;
        c.LeftRoom += OnLeftRoom;
        c.PlayerEntered += OnPlayerEntered;
        c.PlayerLeft += OnPlayerLeft;
        c.MasterClientSwitched += OnMasterSwitched;
        c.RoomPropertiesChanged += OnRoomProperties;
        c.PlayerPropertiesChanged += OnPlayerProperties;
        c.PropertiesRefused += OnPropertiesRefused;
        c.Instantiated += OnInstantiated;
        c.Destroyed += OnDestroyed;
        c.OwnershipChanged += OnOwnershipChanged;
        c.RpcReceived += OnRpc;
        c.StreamReceived += OnStream;
        c.LevelLoadRequested += OnLevelLoad;
        c.OperationRefused += OnOperationRefused;
        c.ReplayCompleted += OnReplayCompleted;
    }

    private void Unhook(RoomClient c)
    {
        c.Connected -= OnConnected;
        c.Disconnected -= OnDisconnected;
        c.JoinedLobby -= OnJoinedLobby;
        c.RoomListUpdated -= OnRoomList;
        c.JoinedRoom -= OnJoinedRoom;
        c.CreateRoomFailed -= OnCreateFailed;
        c.JoinRoomFailed -= OnJoinFailed;
        c.LeftRoom -= OnLeftRoom;
        c.PlayerEntered -= OnPlayerEntered;
        c.PlayerLeft -= OnPlayerLeft;
        c.MasterClientSwitched -= OnMasterSwitched;
        c.RoomPropertiesChanged -= OnRoomProperties;
        c.PlayerPropertiesChanged -= OnPlayerProperties;
        c.PropertiesRefused -= OnPropertiesRefused;
        c.Instantiated -= OnInstantiated;
        c.Destroyed -= OnDestroyed;
        c.OwnershipChanged -= OnOwnershipChanged;
        c.RpcReceived -= OnRpc;
        c.StreamReceived -= OnStream;
        c.LevelLoadRequested -= OnLevelLoad;
        c.OperationRefused -= OnOperationRefused;
        c.ReplayCompleted -= OnReplayCompleted;
    }

    private void OnConnected()
    {
        Network.RaiseConnected();
        Dispatch(c => c.OnConnected());
    }

    private void OnDisconnected(WireCause cause)
    {
        // The cast goes by number, so both DisconnectCause enums must keep the same values;
        // reordering one would report wrong causes without an error.
        var mapped = (DisconnectCause)(int)cause;
        LeaveRoomLocally();
        _roomList.Clear();
        _levelLoading = false;
        Network.RaiseDisconnected(mapped);
        Dispatch(c => c.OnDisconnected(mapped));
    }

    private void OnJoinedLobby()
    {
        Network.RaiseJoinedLobby();
        Dispatch(c => c.OnJoinedLobby());
    }

    private void OnRoomList(IReadOnlyList<Zorvane.Rooms.Protocol.RoomListing> listings)
    {
        _roomList.Clear();
        foreach (var l in listings)
        {
            _roomList.Add(new RoomInfo(l));
        }

        // Listeners get an array of their own to keep, because _roomList is cleared and refilled
        // on the next update. One array is shared by all of them.
        var snapshot = _roomList.ToArray();
        Network.RaiseRoomListUpdated(snapshot);
        Dispatch(c => c.OnRoomListUpdate(snapshot));
    }

    private void OnJoinedRoom(ClientRoom room)
    {
        _players.Clear();
        _room = new Room(room);
        // Copied and cleared before any call-back runs, so a listener that calls CreateRoom again
        // doesn't have its new flag wiped.
        var created = _createdRoom;
        _createdRoom = false;
        // Starts before the call-backs, so LevelLoading is already true in OnJoinedRoom when the
        // room has a registered level to catch up with.
        if (Settings.AutomaticallySyncScene && !string.IsNullOrEmpty(room.Level))
        {
            LoadLevelLocally(room.Level);
        }

        if (created)
        {
            // A creator gets OnCreatedRoom first and then OnJoinedRoom; a joiner gets only the
            // second.
            Network.RaiseCreatedRoom();
            Dispatch(c => c.OnCreatedRoom());
        }

        Network.RaiseJoinedRoom();
        Dispatch(c => c.OnJoinedRoom());
    }

    private void OnCreateFailed(Zorvane.Rooms.Protocol.ErrorCode code, string text)
    {
        _createdRoom = false;
        Network.RaiseCreateRoomFailed((short)code, text);
        Dispatch(c => c.OnCreateRoomFailed((short)code, text));
    }

    private void OnJoinFailed(Zorvane.Rooms.Protocol.ErrorCode code, string text)
    {
        Network.RaiseJoinRoomFailed((short)code, text);
        Dispatch(c => c.OnJoinRoomFailed((short)code, text));
    }

    private void OnLeftRoom()
    {
        LeaveRoomLocally();
        Network.RaiseLeftRoom();
        Dispatch(c => c.OnLeftRoom());
    }

    private void LeaveRoomLocally()
    {
        // Objects that came from the room go with it; scene views stay with their scene.
        foreach (var view in _views.Values.ToArray())
        {
            // The second test is the engine object's own truth check, so a view that fails it
            // isn't passed to Destroy and only has its stream state reset.
            if (!view.IsSceneView && view)
            {
                UnregisterView(view);
                EngineObject.Destroy(view.GameObject);
            }
            else
            {
                view.ResetStreams();
                view.LastController = -1;
            }
        }

        _room = null;
        _players.Clear();
    }

    private void OnPlayerEntered(RoomPlayer p)
    {
        // Relies on the client listing the newcomer in its room before raising the event;
        // GetPlayer would return null otherwise.
        var player = GetPlayer(p.ActorId)!;
        // The newcomer needs the whole state of every stream this client writes.
        foreach (var view in _views.Values)
        {
            if (Controls(view))
            {
                view.Sender.RequestKeys();
            }
        }

        Network.RaisePlayerEntered(player);
        Dispatch(c => c.OnPlayerEnteredRoom(player));
    }

    private void OnPlayerLeft(RoomPlayer p)
    {
        // Looks in the cache directly, because GetPlayer needs the client's room to still list the
        // player. A wrapper is built on the spot for someone never looked up before, so listeners
        // always receive one.
        var player = _players.TryGetValue(p.ActorId, out var known) ? known : new Player(p);
        _players.Remove(p.ActorId);
        Network.RaisePlayerLeft(player);
        Dispatch(c => c.OnPlayerLeftRoom(player));
    }

    private void OnMasterSwitched(RoomPlayer p)
    {
        var player = GetPlayer(p.ActorId)!;
        Network.RaiseMasterClientSwitched(player);
        Dispatch(c => c.OnMasterClientSwitched(player));
    }

    private void OnRoomProperties(IReadOnlyDictionary<string, object?> changes, int sender)
    {
        Network.RaiseRoomPropertiesUpdated(changes);
        // The sender resolves to null when the room doesn't list that actor, so listeners must
        // allow for a change without a player.
        Network.RaiseRoomPropertiesChangedBy(changes, GetPlayer(sender));
        Dispatch(c => c.OnRoomPropertiesUpdate(changes));
    }

    private void OnPlayerProperties(RoomPlayer target, IReadOnlyDictionary<string, object?> changes, int sender)
    {
        var player = GetPlayer(target.ActorId)!;
        Network.RaisePlayerPropertiesUpdated(player, changes);
        Dispatch(c => c.OnPlayerPropertiesUpdate(player, changes));
    }

    private void OnPropertiesRefused(int actorId, Zorvane.Rooms.Protocol.ErrorCode code, IReadOnlyDictionary<string, object?> current)
    {
        // Id 0 stands for no player, and listeners then get null. The current values are passed
        // along so they can see what the properties hold now.
        var player = actorId == 0 ? null : GetPlayer(actorId);
        Network.RaisePropertiesRefused(player, (short)code, current);
        Dispatch(c => c.OnPropertiesRefused(player, (short)code, current));
    }

    private void OnLevelLoad(string level)
    {
        if (Settings.AutomaticallySyncScene)
        {
            LoadLevelLocally(level);
        }
    }

    private void OnOperationRefused(Zorvane.Rooms.Protocol.MessageType operation, Zorvane.Rooms.Protocol.ErrorCode code) =>
        Debug.LogWarning($"Network: {operation} refused: {code}");

    /// <summary>
    /// Maps by name, unlike the numeric cast in OnDisconnected, so the two enums may number their
    /// members differently. A target added to RpcTarget needs an arm here or it throws.
    /// </summary>
    private static WireTarget ToWire(RpcTarget target) => target switch
    {
        RpcTarget.All => WireTarget.All,
        RpcTarget.Others => WireTarget.Others,
        RpcTarget.MasterClient => WireTarget.MasterClient,
        RpcTarget.AllBuffered => WireTarget.AllBuffered,
        RpcTarget.OthersBuffered => WireTarget.OthersBuffered,
        _ => throw new ArgumentOutOfRangeException(nameof(target)),
    };

    private sealed record PendingIdentity(int ViewId, int Creator, int Owner, string Template, int Group, object?[] Data)
    {
        public bool Claimed { get; set; }
    }
}
