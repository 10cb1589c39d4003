using System.Security.Cryptography;
using LiteNetLib;
using Zorvane.Rooms.Cluster;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

// Lobby and room membership: join and leave the lobby, create, join and leave rooms, the master client,
// kick, room settings, nicknames, level loading and the lobby's room-list pushes.
public sealed partial class RoomServer
{
    /// <summary>The room property under which a game may hand the password at creation; it is never stored or sent.</summary>
    public const string PasswordPropertyKey = "Password";

    private const int RoomListChunk = 200;

    /// <summary>Handles one message; <see cref="Dispatch"/> has taken the locks it needs.</summary>
    private void Handle(ClientSession s, IMessage message)
    {
        switch (message)
        {
            case JoinLobbyMsg: JoinLobby(s); break;
            case LeaveLobbyMsg: LeaveLobby(s); break;
            case CreateRoomMsg m: CreateRoom(s, m); break;
            case JoinRoomMsg m: JoinRoom(s, m); break;
            case LeaveRoomMsg: LeaveRoom(s); break;
            case SetRoomPropertiesMsg m: SetRoomProperties(s, m); break;
            case SetPlayerPropertiesMsg m: SetPlayerProperties(s, m); break;
            case SetRoomSettingsMsg m: SetRoomSettings(s, m); break;
            case SetMasterClientMsg m: SetMasterClient(s, m); break;
            case OfferMasterMsg m: OfferMaster(s, m); break;
            case RequestMasterMsg: RequestMaster(s); break;
            case KickMsg m: Kick(s, m); break;
            case InstantiateMsg m: Instantiate(s, m); break;
            case DestroyMsg m: Destroy(s, m); break;
            case RequestOwnershipMsg m: RequestOwnership(s, m); break;
            case TransferOwnershipMsg m: TransferOwnership(s, m); break;
            case RpcMsg m: Rpc(s, m); break;
            case LoadLevelMsg m: LoadLevel(s, m); break;
            case SetNicknameMsg m: SetNickname(s, m); break;
            case RequestViewIdsMsg: RequestViewIds(s); break;
            case SetTimeoutMsg m: s.TimeoutMs = ClampTimeout(m.TimeoutMilliseconds); break;
            default: Misbehaved(s, Now()); break;
        }
    }

    private void Refuse(ClientSession s, MessageType op, ErrorCode code)
    {
        // Refusals for going over a rate or budget are themselves bounded: a flood must not make the server answer it in kind.
        if (code is ErrorCode.RateLimited or ErrorCode.QuotaExceeded && !s.Notices.TryTake(Now()))
            return;
        Send(s, new OperationRefusedMsg(op, code));
    }

    // ---- lobby ---------------------------------------------------------------------------------

    private void JoinLobby(ClientSession s)
    {
        s.WantsLobby = true;
        if (s.Room is null && !s.InLobby)
            EnterLobby(s);
    }

    private void LeaveLobby(ClientSession s)
    {
        s.WantsLobby = false;
        if (s.InLobby)
        {
            LobbyOf(s.GameVersion).Members.Remove(s);
            s.InLobby = false;
        }
    }

    private void EnterLobby(ClientSession s)
    {
        var lobby = LobbyOf(s.GameVersion);
        lobby.Members.Add(s);
        s.InLobby = true;
        Send(s, new LobbyJoinedMsg());
        var listings = new List<RoomListing>();
        foreach (var room in lobby.Rooms.Values)
        {
            lock (room.Sync)
            {
                if (room.IsVisible)
                    listings.Add(room.ToListing());
            }
        }
        AddRemoteListings(lobby, listings);
        for (int i = 0; i == 0 || i < listings.Count; i += RoomListChunk)
        {
            var chunk = listings.GetRange(i, Math.Min(RoomListChunk, listings.Count - i)).ToArray();
            Send(s, new RoomListMsg(i == 0, chunk, []));
        }
        Send(s, new LobbyStatsMsg(OnlineOf(lobby), lobby.VisibleRoomCount() + RemoteRoomCount(lobby)));
    }

    /// <summary>Sends each lobby's gathered room changes and counts to its members, at most once per interval.</summary>
    private void FlushLobbies()
    {
        PublishOnline();
        var remote = TakeRemoteChanges();
        foreach (var lobby in _lobbies.Values)
        {
            List<RemoteRoomChange>? remoteHere = null;
            remote?.TryGetValue(lobby.Version, out remoteHere);
            var dirty = lobby.DirtySnapshot();
            if (dirty.Count > 0 || remoteHere is not null)
            {
                // Every member gets the same changes; past the per-update byte budget the rest waits for the next update.
                var changed = new List<RoomListing>();
                var removed = new List<string>();
                var sent = new List<string>();
                int budget = _settings.LobbyBytesPerUpdate;
                foreach (string name in dirty)
                {
                    if (budget <= 0)
                        break;
                    sent.Add(name);
                    RoomListing? listing = null;
                    if (lobby.Rooms.TryGetValue(name, out var room))
                    {
                        lock (room.Sync)
                            listing = room.IsVisible ? room.ToListing() : null;
                    }
                    if (listing is not null)
                    {
                        changed.Add(listing);
                        PublishListing(lobby, name, listing);
                        budget -= name.Length + 16 + EncodedSize(listing.Properties);
                    }
                    else
                    {
                        removed.Add(name);
                        PublishListing(lobby, name, null);
                        budget -= name.Length + 2;
                    }
                }
                lobby.ClearDirty(sent);
                // Other nodes' rooms: a name this node holds is its own room, whatever a stale notice says.
                foreach (var c in remoteHere ?? [])
                {
                    if (lobby.Rooms.ContainsKey(c.Name))
                        continue;
                    if (c.Listing is { } l)
                        changed.Add(l);
                    else
                        removed.Add(c.Name);
                }
                if (lobby.Members.Count > 0)
                {
                    for (int i = 0; i < Math.Max(changed.Count, removed.Count); i += RoomListChunk)
                    {
                        var msg = new RoomListMsg(false,
                            changed.Skip(i).Take(RoomListChunk).ToArray(), removed.Skip(i).Take(RoomListChunk).ToArray());
                        var bytes = Encode(msg);
                        foreach (var member in lobby.Members)
                            SendRaw(member, bytes);
                    }
                }
            }
            int rooms = lobby.VisibleRoomCount() + RemoteRoomCount(lobby);
            int online = OnlineOf(lobby);
            if (online != lobby.SentOnline || rooms != lobby.SentRooms)
            {
                lobby.SentOnline = online;
                lobby.SentRooms = rooms;
                if (lobby.Members.Count > 0)
                {
                    var bytes = Encode(new LobbyStatsMsg(online, rooms));
                    foreach (var member in lobby.Members)
                        SendRaw(member, bytes);
                }
            }
        }
    }

    private static void MarkListingChanged(Room room) => room.Lobby.MarkDirty(room.Name);

    // ---- create, join, leave -------------------------------------------------------------------

    private void CreateRoom(ClientSession s, CreateRoomMsg m)
    {
        if (s.Room is not null)
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.AlreadyInRoom, "already in a room"));
            return;
        }
        if (TicketRefusal(s, m.Ticket, TicketKind.Create, m.Name) is { } badTicket)
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.InvalidTicket, badTicket));
            return;
        }
        var lobby = LobbyOf(s.GameVersion);
        if (m.Name.Length > 0 && !Names.IsAcceptable(m.Name))
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.InvalidOperation, "the room name is blank or holds control or format characters"));
            return;
        }
        string name = m.Name.Length > 0 ? m.Name : NewRoomName(lobby);
        if (lobby.Rooms.ContainsKey(name))
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.GameIdAlreadyExists, "a room of that name exists"));
            return;
        }
        if (lobby.Rooms.Count >= _settings.MaxRoomsPerVersion)
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.InvalidOperation, "too many rooms"));
            return;
        }
        // A password in clear has no place on the wire: clients send a verifier. A create that still carries one
        // under the password key is refused rather than made unprotected against its creator's intent.
        var props = new Dictionary<string, object?>(m.Properties, StringComparer.Ordinal);
        if (props.Remove(PasswordPropertyKey, out var inClear) && inClear is string { Length: > 0 })
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.InvalidOperation, "send the password's verifier, not the password"));
            return;
        }
        if (m.Verifier is { } v && (v.Salt.Length < PasswordProof.SaltBytes || v.Hash.Length != PasswordProof.HashBytes
            || v.Iterations < _settings.PasswordHashIterations || v.Iterations > PasswordProof.MaxIterations))
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.InvalidOperation, "the password's verifier is too weak or malformed"));
            return;
        }
        RemoveNulls(props);
        var playerProps = new Dictionary<string, object?>(m.PlayerProperties, StringComparer.Ordinal);
        RemoveNulls(playerProps);
        if (EncodedSize(props) > _settings.MaxPropertyBytes || EncodedSize(playerProps) > _settings.MaxPlayerPropertyBytes)
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.InvalidOperation, "properties too large"));
            return;
        }
        string[] lobbyKeys = m.LobbyKeys.Where(k => k != PasswordPropertyKey).Distinct(StringComparer.Ordinal).ToArray();
        if (!FitsLobbyListing(props, lobbyKeys, null))
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.InvalidOperation, "lobby-listed properties too large"));
            return;
        }
        // A create another node placed here stays here; otherwise the least loaded node gets the room.
        if (m.Ticket is not { Length: > 0 } && !ListedElsewhere(lobby.Version, name) && PlaceElsewhere(s, m.Name))
            return;
        // Claimed last, once nothing else can refuse the create, so a refused create holds no name.
        if (NameTakenElsewhere(lobby, name))
        {
            Send(s, new JoinFailedMsg(true, ErrorCode.GameIdAlreadyExists, "a room of that name exists"));
            return;
        }
        var room = new Room(lobby, name, _settings, Now(), _replayTotal)
        {
            MaxPlayers = m.MaxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(m.MaxPlayers, _settings.MaxPlayersPerRoom),
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
            Verifier = m.Verifier,
            LobbyKeys = lobbyKeys,
            Properties = props,
        };
        lobby.Rooms[name] = room;
        Interlocked.Increment(ref _rooms);
        s.PlayerProperties = playerProps;
        lock (room.Sync)
        {
            AddToRoom(s, room);
            // Other nodes learn of a new room at once, not at the next push: players sent here after it must find it.
            if (room.IsVisible && room.Players.Count > 0)
                PublishListing(lobby, name, room.ToListing());
        }
    }

    private static string NewRoomName(Lobby lobby)
    {
        string name;
        do
            name = "Room-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        while (lobby.Rooms.ContainsKey(name));
        return name;
    }

    private void JoinRoom(ClientSession s, JoinRoomMsg m)
    {
        if (s.Room is not null)
        {
            Send(s, new JoinFailedMsg(false, ErrorCode.AlreadyInRoom, "already in a room"));
            return;
        }
        if (TicketRefusal(s, m.Ticket, TicketKind.Join, m.Name) is { } badTicket)
        {
            Send(s, new JoinFailedMsg(false, ErrorCode.InvalidTicket, badTicket));
            return;
        }
        if (!LobbyOf(s.GameVersion).Rooms.TryGetValue(m.Name, out var room))
        {
            if (!RedirectJoin(s, m.Name))
                Send(s, new JoinFailedMsg(false, ErrorCode.GameDoesNotExist, NoSuchRoomText(s.GameVersion, m.Name)));
            return;
        }
        if (!room.IsOpen)
        {
            Send(s, new JoinFailedMsg(false, ErrorCode.GameClosed, "the room is closed"));
            return;
        }
        if (room.Players.Count >= room.MaxPlayers)
        {
            Send(s, new JoinFailedMsg(false, ErrorCode.GameFull, "the room is full"));
            return;
        }
        // Open, limit and members change only under the gate, which is held here: the checks and the password's
        // HMAC run without the room's lock, so its members keep relaying meanwhile.
        if (room.Verifier is { } verifier && !CheckPasswordProof(s, room, verifier, m.Proof))
            return;
        var playerProps = new Dictionary<string, object?>(m.PlayerProperties, StringComparer.Ordinal);
        RemoveNulls(playerProps);
        if (EncodedSize(playerProps) > _settings.MaxPlayerPropertyBytes)
        {
            Send(s, new JoinFailedMsg(false, ErrorCode.InvalidOperation, "properties too large"));
            return;
        }
        s.PlayerProperties = playerProps;
        lock (room.Sync)
            AddToRoom(s, room);
    }

    /// <summary>
    /// Without an answer, takes an attempt from the client's, its address's and the room's allowance and sends a
    /// one-time challenge; with one, checks it against the challenge (used up either way). Only a cheap HMAC runs
    /// here: the slow derivation is the client's.
    /// </summary>
    private bool CheckPasswordProof(ClientSession s, Room room, PasswordVerifier verifier, byte[] proof)
    {
        long now = Now();
        if (proof.Length == 0)
        {
            if (!s.PasswordTries.TryTake(now) || !_passwordTries.TryTake(s.Peer.Address, now) || !room.PasswordTries.TryTake(now))
            {
                _refusals.Count("password attempts over a connection's, address's or room's rate");
                Send(s, new JoinFailedMsg(false, ErrorCode.RateLimited, "too many password attempts"));
                return false;
            }
            s.ChallengeRoom = room.Name;
            s.ChallengeNonce = RandomNumberGenerator.GetBytes(PasswordProof.NonceBytes);
            s.ChallengeExpires = now + (long)(_settings.PasswordChallengeLifetime.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            Send(s, new PasswordChallengeMsg(room.Name, verifier.Salt, verifier.Iterations, s.ChallengeNonce));
            return false;
        }
        byte[]? nonce = s.ChallengeNonce;
        bool current = nonce is not null && s.ChallengeRoom == room.Name && now <= s.ChallengeExpires;
        s.ChallengeNonce = null;
        s.ChallengeRoom = null;
        if (!current || !CryptographicOperations.FixedTimeEquals(proof, PasswordProof.Answer(verifier.Hash, nonce!, room.Name)))
        {
            Send(s, new JoinFailedMsg(false, ErrorCode.InvalidPassword, "wrong password"));
            return false;
        }
        return true;
    }

    private void AddToRoom(ClientSession s, Room room)
    {
        if (s.InLobby)
        {
            room.Lobby.Members.Remove(s);
            s.InLobby = false;
        }
        s.Room = room;
        s.ActorId = room.NextActorId++;
        s.ViewBlocks = 0;
        room.Players.Add(s.ActorId, s);
        if (room.MasterActorId == 0)
            room.MasterActorId = s.ActorId;
        int blockStart = AllotViewBlock(room, s);
        if (blockStart < 0)
        {
            // Only after an enormous churn of ids: refused like a full room rather than handed overlapping ids.
            room.Players.Remove(s.ActorId);
            s.Room = null;
            s.ActorId = 0;
            if (room.Players.Count == 0)
            {
                room.Lobby.Rooms.Remove(room.Name);
                room.ReleaseCache();
                ReleaseName(room);
                Interlocked.Decrement(ref _rooms);
            }
            Send(s, new JoinFailedMsg(false, ErrorCode.GameFull, "the room has no view ids left"));
            return;
        }
        SetPending(s, false);
        s.CacheBytes = 0;

        var players = room.Players.Values.Select(p => new PlayerState(p.ActorId, p.Nickname, p.PlayerProperties)).ToArray();
        Send(s, new JoinedRoomMsg(room.Name, s.ActorId, room.MasterActorId, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.IsProtected, room.LobbyKeys, room.Properties, players, room.Level, blockStart, ViewIds.BlockSize));
        // Objects and buffered calls in the order they happened, after the room and player properties. The replay
        // streams at a bounded rate; live messages for the joiner wait behind it, so the order still holds.
        if (room.Cache.Count > 0)
        {
            s.Replay = room.Cache.ToArray();
            s.ReplayIndex = 0;
            s.ReplayTokens = 64 * 1024;
            s.ReplayTicks = Now();
            _replaying.Add(s);
            PumpReplay(s, s.ReplayTicks);
        }
        else
        {
            Send(s, new ReplayDoneMsg());
        }
        Broadcast(room, new PlayerEnteredMsg(new PlayerState(s.ActorId, s.Nickname, s.PlayerProperties)), except: s);
        MarkListingChanged(room);
    }

    private void PumpReplays(long now)
    {
        for (int i = _replaying.Count - 1; i >= 0; i--)
        {
            var s = _replaying[i];
            if (s.Room is { } room)
            {
                lock (room.Sync)
                    PumpReplay(s, now);
            }
            else
            {
                PumpReplay(s, now);
            }
        }
    }

    /// <summary>Sends as much of a joiner's replay as its byte rate allows; then the end marker and what waited behind it.</summary>
    private void PumpReplay(ClientSession s, long now)
    {
        var replay = s.Replay;
        if (replay is null || !s.IsOpen)
        {
            _replaying.Remove(s);
            return;
        }
        double elapsed = (now - s.ReplayTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        s.ReplayTicks = now;
        double rate = _settings.ReplayBytesPerSecond;
        s.ReplayTokens = Math.Min(Math.Max(rate / 4, 64 * 1024), s.ReplayTokens + elapsed * rate);
        while (s.ReplayIndex < replay.Length && s.ReplayTokens > 0)
        {
            var entry = replay[s.ReplayIndex++];
            ReadOnlySpan<byte> bytes = entry.Object is not null ? Encode(entry.Object.ToMessage()) : entry.EncodedCall;
            s.Transmit(bytes, DeliveryMethod.ReliableOrdered);
            s.ReplayTokens -= bytes.Length;
        }
        if (s.ReplayIndex < replay.Length)
            return;
        s.Replay = null;
        _replaying.Remove(s);
        s.Transmit(Encode(new ReplayDoneMsg()), DeliveryMethod.ReliableOrdered);
        while (s.Held.TryDequeue(out var held))
            s.Transmit(held, DeliveryMethod.ReliableOrdered);
        s.HeldBytes = 0;
    }

    /// <summary>Most view-id blocks one room may ever allot fresh (ids stay below int.MaxValue); freed blocks are reused first.</summary>
    private const int MaxViewBlocks = int.MaxValue / ViewIds.BlockSize - 1;

    /// <summary>A block of ids for the player (a freed one first), or -1 when none is left.</summary>
    private static int AllotViewBlock(Room room, ClientSession s)
    {
        if (room.FreeViewBlocks.Count == 0 && room.RetiredViewBlocks.Count > 0)
            ReleaseRetiredBlocks(room);
        int block;
        if (room.FreeViewBlocks.Count > 0)
            block = room.FreeViewBlocks.Pop();
        else if (room.NextViewBlock < MaxViewBlocks)
            block = room.NextViewBlock++;
        else
            return -1;
        room.ViewBlockOwners[block] = s.ActorId;
        s.ViewBlocks++;
        return block * ViewIds.BlockSize;
    }

    /// <summary>Gives a leaver's blocks back: at once when none of their ids is alive, else once the room objects in them are gone.</summary>
    private static void FreeViewBlocksOf(Room room, int actor)
    {
        var blocks = new List<int>();
        foreach (var (block, owner) in room.ViewBlockOwners)
            if (owner == actor)
                blocks.Add(block);
        foreach (int block in blocks)
        {
            room.ViewBlockOwners.Remove(block);
            room.RetiredViewBlocks.Add(block);
        }
        ReleaseRetiredBlocks(room);
    }

    private static void ReleaseRetiredBlocks(Room room)
    {
        if (room.RetiredViewBlocks.Count == 0)
            return;
        var live = new HashSet<int>();
        foreach (int viewId in room.Objects.Keys)
            live.Add(viewId / ViewIds.BlockSize);
        room.RetiredViewBlocks.RemoveWhere(block =>
        {
            if (live.Contains(block))
                return false;
            room.FreeViewBlocks.Push(block);
            return true;
        });
    }

    private void RequestViewIds(ClientSession s)
    {
        var room = s.Room;
        // A block is a thousand ids; 64 blocks per player is far above what a room can hold at once.
        int start = room is null || s.ViewBlocks >= 64 ? -1 : AllotViewBlock(room, s);
        if (start < 0)
        {
            Refuse(s, MessageType.RequestViewIds, room is null ? ErrorCode.NotInRoom : ErrorCode.InvalidOperation);
            return;
        }
        Send(s, new ViewIdBlockMsg(start, ViewIds.BlockSize));
    }

    private void LeaveRoom(ClientSession s)
    {
        if (s.Room is null)
        {
            Refuse(s, MessageType.LeaveRoom, ErrorCode.NotInRoom);
            return;
        }
        RemoveFromRoom(s, notifySelf: true);
    }

    /// <summary>Takes a player out: its own objects go on every client, objects it held go back, then the master moves if need be.</summary>
    private void RemoveFromRoom(ClientSession s, bool notifySelf)
    {
        var room = s.Room!;
        int actor = s.ActorId;
        room.Players.Remove(actor);
        room.MasterOffers.Remove(actor);
        s.Room = null;
        s.ActorId = 0;
        s.CacheBytes = 0;
        if (s.Replay is not null)
        {
            // Leaving mid-replay: the rest is moot, but what waited behind it still goes out in order.
            s.Replay = null;
            _replaying.Remove(s);
            while (s.Held.TryDequeue(out var held))
                s.Transmit(held, DeliveryMethod.ReliableOrdered);
            s.HeldBytes = 0;
        }
        if (s.IsOpen)
            SetPending(s, true);

        var gone = new List<NetObject>();
        var returned = new List<NetObject>();
        foreach (var obj in room.Objects.Values)
        {
            if (obj.CreatorActorId == actor)
                gone.Add(obj);
            else if (obj.OwnerActorId == actor)
                returned.Add(obj);
        }
        foreach (var obj in gone)
        {
            room.Objects.Remove(obj.ViewId);
            room.RemoveFromCache(obj.ViewId);
            Broadcast(room, new DestroyedMsg(obj.ViewId));
        }
        foreach (var obj in returned)
        {
            obj.OwnerActorId = obj.CreatorActorId;
            Broadcast(room, new OwnershipChangedMsg(obj.ViewId, obj.OwnerActorId, actor));
        }
        room.RemoveCallsFrom(actor);
        FreeViewBlocksOf(room, actor);
        Broadcast(room, new PlayerLeftMsg(actor));

        if (room.Players.Count == 0)
        {
            room.Lobby.Rooms.Remove(room.Name);
            room.ReleaseCache();
            ReleaseName(room);
            Interlocked.Decrement(ref _rooms);
        }
        else if (room.MasterActorId == actor)
        {
            SwitchMaster(room, ChooseNewMaster(room));
        }
        MarkListingChanged(room);

        if (notifySelf)
        {
            Send(s, new LeftRoomMsg());
            if (s.WantsLobby)
                EnterLobby(s);
        }
    }

    /// <summary>The active player with the lowest actor id; a silent one only when nobody else is left.</summary>
    private int ChooseNewMaster(Room room)
    {
        foreach (var p in room.Players.Values)
            if (p.Peer.TimeSinceLastPacket < _settings.InactiveAfter.TotalMilliseconds)
                return p.ActorId;
        return room.Players.Keys[0];
    }

    private void SwitchMaster(Room room, int actor)
    {
        room.MasterActorId = actor;
        room.MasterOffers.Clear();
        Broadcast(room, new MasterChangedMsg(actor));
    }

    // ---- master client -------------------------------------------------------------------------

    private bool IsMaster(ClientSession s, MessageType op)
    {
        if (s.Room is null)
        {
            Refuse(s, op, ErrorCode.NotInRoom);
            return false;
        }
        if (s.Room.MasterActorId != s.ActorId)
        {
            Refuse(s, op, ErrorCode.NotMasterClient);
            return false;
        }
        return true;
    }

    private void SetMasterClient(ClientSession s, SetMasterClientMsg m)
    {
        if (!IsMaster(s, MessageType.SetMasterClient))
            return;
        var room = s.Room!;
        if (!room.Players.ContainsKey(m.ActorId))
        {
            Refuse(s, MessageType.SetMasterClient, ErrorCode.InvalidOperation);
            return;
        }
        if (m.ActorId != room.MasterActorId)
            SwitchMaster(room, m.ActorId);
    }

    private void OfferMaster(ClientSession s, OfferMasterMsg m)
    {
        if (!IsMaster(s, MessageType.OfferMaster))
            return;
        var room = s.Room!;
        if (!room.Players.ContainsKey(m.ActorId) || m.ActorId == s.ActorId)
        {
            Refuse(s, MessageType.OfferMaster, ErrorCode.InvalidOperation);
            return;
        }
        room.MasterOffers.Add(m.ActorId);
    }

    private void RequestMaster(ClientSession s)
    {
        var room = s.Room;
        if (room is null)
        {
            Refuse(s, MessageType.RequestMaster, ErrorCode.NotInRoom);
            return;
        }
        if (room.MasterActorId == s.ActorId)
            return;
        if (!room.MasterOffers.Contains(s.ActorId))
        {
            Refuse(s, MessageType.RequestMaster, ErrorCode.NotMasterClient);
            return;
        }
        SwitchMaster(room, s.ActorId);
    }

    private void Kick(ClientSession s, KickMsg m)
    {
        if (!IsMaster(s, MessageType.Kick))
            return;
        if (m.ActorId == s.ActorId || !s.Room!.Players.TryGetValue(m.ActorId, out var target))
        {
            Refuse(s, MessageType.Kick, ErrorCode.InvalidOperation);
            return;
        }
        Log($"actor {m.ActorId} kicked from {Names.Escape(s.Room.Name)}");
        // Kick is handled under the gate (it changes membership), so the target goes at once.
        Drop(target, DisconnectCause.Kicked);
    }

    private void SetRoomSettings(ClientSession s, SetRoomSettingsMsg m)
    {
        if (!IsMaster(s, MessageType.SetRoomSettings))
            return;
        var room = s.Room!;
        if (m.IsOpen is bool open)
            room.IsOpen = open;
        if (m.IsVisible is bool visible)
            room.IsVisible = visible;
        if (m.MaxPlayers is int max)
            room.MaxPlayers = max == 0 ? _settings.MaxPlayersPerRoom : Math.Min(max, _settings.MaxPlayersPerRoom);
        Broadcast(room, new RoomSettingsChangedMsg(room.IsOpen, room.IsVisible, room.MaxPlayers));
        MarkListingChanged(room);
    }

    private void LoadLevel(ClientSession s, LoadLevelMsg m)
    {
        if (!IsMaster(s, MessageType.LoadLevel))
            return;
        if (!Names.IsAcceptable(m.Level))
        {
            Refuse(s, MessageType.LoadLevel, ErrorCode.InvalidOperation);
            return;
        }
        s.Room!.Level = m.Level;
        Broadcast(s.Room, new LevelLoadMsg(m.Level), except: s);
    }

    private void SetNickname(ClientSession s, SetNicknameMsg m)
    {
        if (!Names.IsAcceptable(m.Nickname))
        {
            Refuse(s, MessageType.SetNickname, ErrorCode.InvalidOperation);
            return;
        }
        s.Nickname = m.Nickname;
        if (s.Room is not null)
            Broadcast(s.Room, new NicknameChangedMsg(s.ActorId, m.Nickname));
    }
}
