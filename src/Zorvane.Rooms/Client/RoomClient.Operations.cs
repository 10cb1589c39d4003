using System.Numerics;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Client;

// The operations a client asks of the server.
public sealed partial class RoomClient
{
    /// <summary>The room property a game may use to hand the password at creation; it never becomes a property.</summary>
    public const string PasswordPropertyKey = "Password";

    /// <summary>Enters the lobby: <see cref="JoinedLobby"/>, then <see cref="RoomListUpdated"/> and <see cref="LobbyStatsUpdated"/> follow. Asked in a room, it takes effect when the room is left.</summary>
    public bool JoinLobby() => SendReliable(new JoinLobbyMsg());

    /// <summary>Leaves the lobby; the room list stops updating.</summary>
    public bool LeaveLobby()
    {
        InLobby = false;
        return SendReliable(new LeaveLobbyMsg());
    }

    /// <summary>Creates a room and joins it as master client. An empty name lets the server pick one. <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows.</summary>
    public bool CreateRoom(string name, RoomOptions options, IReadOnlyDictionary<string, object?>? playerProperties = null)
    {
        if (State != RoomClientState.Connected)
            return false;
        var props = ToTable(options.Properties);
        // The password never leaves this client: the server gets a salted slow verifier derived here.
        string? password = options.Password;
        if (props.Remove(PasswordPropertyKey, out var fromProps) && string.IsNullOrEmpty(password) && fromProps is string text)
            password = text;
        var verifier = string.IsNullOrEmpty(password) ? null : PasswordProof.CreateVerifier(password, _settings.PasswordIterations);
        var message = new CreateRoomMsg(name, Math.Clamp(options.MaxPlayers, 0, 255), options.IsVisible, options.IsOpen,
            verifier, options.LobbyKeys.Where(k => k != PasswordPropertyKey).ToArray(), props, ToTable(playerProperties));
        if (!SendReliable(message))
            return false;
        // Kept until the answer, in case another node is to host the room.
        _create = message;
        State = RoomClientState.Joining;
        return true;
    }

    /// <summary>Joins a room by name with the typed password ("" or null for an unprotected room). <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    public bool JoinRoom(string name, string? password = null, IReadOnlyDictionary<string, object?>? playerProperties = null)
    {
        if (State != RoomClientState.Connected)
            return false;
        var props = ToTable(playerProperties);
        if (!SendReliable(new JoinRoomMsg(name, [], props)))
            return false;
        // Kept only until the server's challenge for this join is answered.
        _join = (name, password, props);
        State = RoomClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> follows (and <see cref="JoinedLobby"/> when the client was in the lobby before).</summary>
    public bool LeaveRoom()
    {
        if (State != RoomClientState.InRoom)
            return false;
        if (!SendReliable(new LeaveRoomMsg()))
            return false;
        FlushStreams();
        State = RoomClientState.Leaving;
        return true;
    }

    /// <summary>
    /// Merges properties into the room's (a null value removes the key). Without <paramref name="expected"/> the local
    /// copy changes at once; with it, the change applies only if every expected key still holds the expected value
    /// (null: absent) on the server, and the local copy changes when the server confirms.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!InRoom)
            return false;
        var changes = ToTable(properties);
        if (!SendReliable(new SetRoomPropertiesMsg(changes, expected is null ? null : ToTable(expected))))
            return false;
        if (expected is null)
        {
            Merge(Room!.MutableProperties, changes);
            Room.MutableProperties.Remove(PasswordPropertyKey);
        }
        return true;
    }

    /// <summary>Merges properties into the local player's, as <see cref="SetRoomProperties"/> does for the room.</summary>
    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null) =>
        SetPlayerProperties(LocalActorId, properties, expected);

    /// <summary>Merges properties into a player's: the local player's, or any player's for the master client.</summary>
    public bool SetPlayerProperties(int actorId, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!InRoom || Room!.GetPlayer(actorId) is not RoomPlayer player)
            return false;
        var changes = ToTable(properties);
        if (!SendReliable(new SetPlayerPropertiesMsg(actorId, changes, expected is null ? null : ToTable(expected))))
            return false;
        if (expected is null)
            Merge(player.MutableProperties, changes);
        return true;
    }

    /// <summary>Master only: changes whether the room is open or visible and its player limit (null: unchanged).</summary>
    public bool SetRoomSettings(bool? isOpen = null, bool? isVisible = null, int? maxPlayers = null) =>
        IsMasterClient && SendReliable(new SetRoomSettingsMsg(isOpen, isVisible, maxPlayers is int m ? Math.Clamp(m, 0, 255) : null));

    /// <summary>Changes the local nickname (sent to the room when in one; kept for the next connection otherwise).</summary>
    public bool SetNickname(string nickname)
    {
        Nickname = nickname;
        return SendReliable(new SetNicknameMsg(nickname));
    }

    /// <summary>Master only: hands the master role to another member.</summary>
    public bool SetMasterClient(int actorId) => IsMasterClient && SendReliable(new SetMasterClientMsg(actorId));

    /// <summary>Master only: lets that member take the master role with <see cref="RequestMasterClient"/>.</summary>
    public bool OfferMasterClient(int actorId) => IsMasterClient && SendReliable(new OfferMasterMsg(actorId));

    /// <summary>Asks for the master role; the server grants it only when the master has offered it to this player.</summary>
    public bool RequestMasterClient() => InRoom && SendReliable(new RequestMasterMsg());

    /// <summary>Master only: closes another member's connection.</summary>
    public bool Kick(int actorId) => IsMasterClient && SendReliable(new KickMsg(actorId));

    /// <summary>Master only: asks every other member to load a level, and records it as the room's level for joiners.</summary>
    public bool LoadLevel(string level)
    {
        if (!IsMasterClient || !SendReliable(new LoadLevelMsg(level)))
            return false;
        Room!.Level = level;
        return true;
    }

    /// <summary>
    /// Creates a networked object: picks a view id from this client's allotment, records the object locally and
    /// announces it to the others. A room object (master only) belongs to the room and outlives this player.
    /// </summary>
    /// <returns>The new view id, or 0 when not in a room, not master for a room object, or out of view ids.</returns>
    public int Instantiate(string template, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null, bool roomObject = false,
        OwnershipMode ownership = OwnershipMode.Takeover)
    {
        if (!InRoom || (roomObject && !IsMasterClient) || template.Length == 0)
            return 0;
        data ??= [];
        CheckValues(data);
        int viewId = NextViewId();
        if (viewId == 0)
            return 0;
        int actor = roomObject ? 0 : LocalActorId;
        var message = new InstantiateMsg(viewId, template, position, rotation, Math.Clamp(group, 0, 255), data, roomObject) { Ownership = ownership };
        if (!SendReliable(message))
            return 0;
        _objects[viewId] = new NetworkObject(new InstantiatedMsg(viewId, actor, actor, template, position, rotation, message.Group, data) { Ownership = ownership });
        return viewId;
    }

    /// <summary>Destroys a networked object this client controls (its own, or a room object on the master) here and on every client.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !_objects.TryGetValue(viewId, out var obj) || !Controls(obj))
            return false;
        if (!SendReliable(new DestroyMsg(viewId)))
            return false;
        _objects.Remove(viewId);
        return true;
    }

    /// <summary>Takes ownership of an object without its owner's approval; <see cref="OwnershipChanged"/> follows when the server grants it.</summary>
    public bool RequestOwnership(int viewId) => InRoom && _objects.ContainsKey(viewId) && SendReliable(new RequestOwnershipMsg(viewId));

    /// <summary>Gives an object this client controls to another member (0: back to the room).</summary>
    public bool TransferOwnership(int viewId, int actorId) =>
        InRoom && _objects.TryGetValue(viewId, out var obj) && Controls(obj) && SendReliable(new TransferOwnershipMsg(viewId, actorId));

    /// <summary>Whether this client acts for the object: it owns it, or it is the master and the room owns it.</summary>
    public bool Controls(NetworkObject obj) => obj.OwnerActorId == 0 ? IsMasterClient : obj.OwnerActorId == LocalActorId;

    /// <summary>
    /// Calls a method by name on a view at the chosen targets. Arguments may be null, bool, byte, int, long, float,
    /// double, string, Vector2, Vector3, Quaternion, int[], float[], byte[] or string[].
    /// </summary>
    /// <param name="viewId">The view the method lives on (a scene view or an instantiated object).</param>
    /// <param name="method">The method name.</param>
    /// <param name="target">Who receives the call.</param>
    /// <param name="args">The arguments, in order.</param>
    /// <param name="targetActor">The receiver for <see cref="RpcTarget.Player"/>; ignored otherwise.</param>
    /// <exception cref="ArgumentException">An argument has another type.</exception>
    public bool Rpc(int viewId, string method, RpcTarget target, object?[]? args = null, int targetActor = 0)
    {
        if (!InRoom)
            return false;
        args ??= [];
        CheckValues(args);
        return SendReliable(new RpcMsg(viewId, method, target, targetActor, args));
    }

    /// <summary>
    /// Queues one view's state-stream values; they go out unreliable-sequenced at the next <see cref="Flush"/> or
    /// <see cref="Poll"/>, packed with the other views' values. Only the view's controller's values are relayed.
    /// </summary>
    /// <exception cref="ArgumentException">More than <see cref="StreamEntries.MaxEntryBytes"/> bytes.</exception>
    public bool SendStream(int viewId, ReadOnlySpan<byte> data)
    {
        if (data.Length > StreamEntries.MaxEntryBytes)
            throw new ArgumentException($"a view's stream values may not exceed {StreamEntries.MaxEntryBytes} bytes", nameof(data));
        if (!InRoom || _peer is null)
            return false;
        int entrySize = 10 + data.Length;
        if (_streamEntries > 0 && (_streamBatch.Length + entrySize > _maxStreamPacket || _streamEntries >= WireLimits.MaxStreamEntries))
            FlushStreams();
        if (_streamEntries == 0)
        {
            _streamBatch.Reset();
            // type byte, then a fixed two-byte slot for the entry count, patched at flush
            _streamBatch.WriteByte((byte)MessageType.StreamBatch);
            _streamBatch.WriteByte(0x80);
            _streamBatch.WriteByte(0x00);
        }
        _streamBatch.WriteVarUInt((uint)viewId);
        _streamBatch.WriteBytes(data);
        _streamEntries++;
        return true;
    }

    private void FlushStreams()
    {
        if (_streamEntries == 0)
            return;
        // A two-byte varint holds counts up to 16383, above the per-packet entry limit.
        var buffer = _streamBatch.Buffer;
        buffer[1] = (byte)(0x80 | (_streamEntries & 0x7F));
        buffer[2] = (byte)(_streamEntries >> 7);
        if (InRoom && _peer is not null)
            _peer.Send(_streamBatch.WrittenSpan, DeliveryMethod.Sequenced);
        _streamEntries = 0;
        _streamBatch.Reset();
    }

    private int NextViewId()
    {
        while (_viewBlocks.Count > 0)
        {
            var (next, end) = _viewBlocks.Dequeue();
            if (next >= end)
                continue;
            if (next + 1 < end)
                _viewBlocks.Enqueue((next + 1, end));
            // Keep the next block ready: ask once the ids in hand fall below half a block.
            int left = 0;
            foreach (var (n, e) in _viewBlocks)
                left += e - n;
            if (left < ViewIds.BlockSize / 2 && !_viewIdsRequested)
                _viewIdsRequested = SendReliable(new RequestViewIdsMsg());
            return next;
        }
        if (!_viewIdsRequested)
            _viewIdsRequested = SendReliable(new RequestViewIdsMsg());
        return 0;
    }

    private static Dictionary<string, object?> ToTable(IReadOnlyDictionary<string, object?>? source)
    {
        if (source is null || source.Count == 0)
            return new Dictionary<string, object?>(StringComparer.Ordinal);
        var table = new Dictionary<string, object?>(source.Count, StringComparer.Ordinal);
        foreach (var (key, value) in source)
        {
            if (!Values.IsSupported(value))
                throw new ArgumentException($"property {key}: values of type {value!.GetType().Name} cannot be sent");
            table[key] = value;
        }
        return table;
    }

    private static void CheckValues(object?[] values)
    {
        if (values.Length > WireLimits.MaxArguments)
            throw new ArgumentException($"at most {WireLimits.MaxArguments} values");
        foreach (var v in values)
            if (!Values.IsSupported(v))
                throw new ArgumentException($"values of type {v!.GetType().Name} cannot be sent");
    }

    private static void Merge(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
                target.Remove(key);
            else
                target[key] = value;
        }
    }
}
