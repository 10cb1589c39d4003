/*
 * Routes incoming server messages in two stages: Dispatch handles connection, lobby, joining and
 * leaving, and hands the remaining kinds to DispatchInRoom, which needs a joined room. Local state
 * changes before the matching event is raised, so handlers, which run synchronously inside the
 * dispatch, read the new values. The pending fields _move, _join and _create carry an operation
 * across messages and decide how a later one is treated. A join that needs a password takes an
 * extra round trip: AnswerChallenge sends a second join request, whose result arrives as an
 * ordinary join success or failure.
 */
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Client;

// Applies each server message to the local copy of the lobby and room, then raises its event.
public sealed partial class RoomClient
{
    private void Dispatch(IMessage message)
    {
        switch (message)
        {
            // A welcome during a move only refreshes the timeout and continues the move; State,
            // the Connected event and the automatic lobby join are left alone. This guarded case
            // has to stand before the general one.
            case WelcomeMsg m when _move is not null:
                ServerTimeout = TimeSpan.FromMilliseconds(m.TimeoutMilliseconds);
                ContinueMove();
                break;
            case WelcomeMsg m:
                State = RoomClientState.Connected;
                ServerTimeout = TimeSpan.FromMilliseconds(m.TimeoutMilliseconds);
                Connected?.Invoke();
                if (_settings.AutoJoinLobby)
                    JoinLobby();
                break;
            case LobbyJoinedMsg:
                InLobby = true;
                JoinedLobby?.Invoke();
                break;
            case RoomListMsg m:
                ApplyRoomList(m);
                break;
            case LobbyStatsMsg m:
                PlayersOnline = m.PlayersOnline;
                RoomsOnline = m.Rooms;
                LobbyStatsUpdated?.Invoke(m.PlayersOnline, m.Rooms);
                break;
            case RedirectMsg m:
                StartMove(m);
                break;
            case JoinedRoomMsg m:
                // Pending requests and the old room are cleared before the new room is built, and
                // the event comes last, so a JoinedRoom handler finds Room, LocalActorId and State
                // already set.
                _join = null;
                _create = null;
                EndMove();
                ClearRoom();
                InLobby = false;
                Room = new ClientRoom(m);
                LocalActorId = m.ActorId;
                // Stored as a start and an end one past the last id: start 2000 with count 1000
                // gives (2000, 3000), covering ids 2000 to 2999.
                _viewBlocks.Enqueue((m.ViewIdStart, m.ViewIdStart + m.ViewIdCount));
                State = RoomClientState.InRoom;
                JoinedRoom?.Invoke(Room);
                break;
            case ReplayDoneMsg:
                ReplayCompleted?.Invoke();
                break;
            case PasswordChallengeMsg m:
                AnswerChallenge(m);
                break;
            case JoinFailedMsg m:
                if (!m.WasCreate)
                    _join = null;
                else
                    _create = null;
                EndMove();
                // Only a client still waiting returns to Connected; any other state is kept. This
                // precedes the failure events, so their handlers see the settled state.
                if (State == RoomClientState.Joining)
                    State = RoomClientState.Connected;
                if (m.WasCreate)
                    CreateRoomFailed?.Invoke(m.Code, m.Text);
                else
                    JoinRoomFailed?.Invoke(m.Code, m.Text);
                break;
            case LeftRoomMsg:
                ClearRoom();
                if (State is RoomClientState.Leaving or RoomClientState.InRoom)
                    State = RoomClientState.Connected;
                LeftRoom?.Invoke();
                break;
            case OperationRefusedMsg m:
                // A refused id request is no longer outstanding; the flag is otherwise cleared
                // here only when a block arrives.
                if (m.Operation == MessageType.RequestViewIds)
                    _viewIdsRequested = false;
                OperationRefused?.Invoke(m.Operation, m.Code);
                break;
            default:
                // Without a room there is nothing to apply these messages to, so they are dropped.
                if (Room is not null)
                    DispatchInRoom(Room, message);
                break;
        }
    }

    private void DispatchInRoom(ClientRoom room, IMessage message)
    {
        // There is no default case, so a message kind not listed here is ignored.
        switch (message)
        {
            case PlayerEnteredMsg m:
                {
                    // Never local: this client's own player comes from the member list in the join
                    // message. The properties are copied so that later merges leave the message's
                    // dictionary untouched.
                    var player = new RoomPlayer(m.Player.ActorId, m.Player.Nickname, new Dictionary<string, object?>(m.Player.Properties, StringComparer.Ordinal), false);
                    // Assigning by key lets a repeated entry replace the member, where Add would
                    // throw.
                    room.PlayersById[player.ActorId] = player;
                    PlayerEntered?.Invoke(player);
                    break;
                }
            case PlayerLeftMsg m:
                if (room.PlayersById.Remove(m.ActorId, out var left))
                    PlayerLeft?.Invoke(left);
                break;
            case MasterChangedMsg m:
                // The id is stored even if that member is unknown here; only the event depends on
                // finding the player.
                room.MasterActorId = m.ActorId;
                if (room.GetPlayer(m.ActorId) is RoomPlayer master)
                    MasterClientSwitched?.Invoke(master);
                break;
            case RoomPropertiesChangedMsg m:
                Merge(room.MutableProperties, m.Properties);
                RoomPropertiesChanged?.Invoke(m.Properties, m.SenderActorId);
                break;
            case PlayerPropertiesChangedMsg m:
                if (room.GetPlayer(m.ActorId) is RoomPlayer target)
                {
                    Merge(target.MutableProperties, m.Properties);
                    PlayerPropertiesChanged?.Invoke(target, m.Properties, m.SenderActorId);
                }
                break;
            case PropertiesRefusedMsg m:
                // Actor id 0 means the room's own properties. Merging the server's current values
                // replaces whatever this client held for those keys, and the event follows even
                // when the player is unknown.
                if (m.ActorId == 0)
                    Merge(room.MutableProperties, m.Current);
                else if (room.GetPlayer(m.ActorId) is RoomPlayer refused)
                    Merge(refused.MutableProperties, m.Current);
                PropertiesRefused?.Invoke(m.ActorId, m.Code, m.Current);
                break;
            case RoomSettingsChangedMsg m:
                room.IsOpen = m.IsOpen;
                room.IsVisible = m.IsVisible;
                room.MaxPlayers = m.MaxPlayers;
                RoomSettingsChanged?.Invoke(room);
                break;
            case NicknameChangedMsg m:
                if (room.GetPlayer(m.ActorId) is RoomPlayer renamed)
                {
                    renamed.Nickname = m.Nickname;
                    NicknameChanged?.Invoke(renamed);
                }
                break;
            case InstantiatedMsg m:
                {
                    var obj = new NetworkObject(m);
                    _objects[obj.ViewId] = obj;
                    Instantiated?.Invoke(obj);
                    break;
                }
            case DestroyedMsg m:
                // An unknown view id raises no event, so a repeated destroy is reported once.
                if (_objects.Remove(m.ViewId, out var destroyed))
                    Destroyed?.Invoke(destroyed);
                break;
            case OwnershipChangedMsg m:
                if (_objects.TryGetValue(m.ViewId, out var owned))
                {
                    owned.OwnerActorId = m.OwnerActorId;
                    OwnershipChanged?.Invoke(owned, m.PreviousOwnerActorId);
                }
                break;
            case RpcCallMsg m:
                RpcReceived?.Invoke(new RemoteCall(m.SenderActorId, m.ViewId, m.Method, m.Target, m.Args));
                break;
            case LevelLoadMsg m:
                room.Level = m.Level;
                LevelLoadRequested?.Invoke(m.Level);
                break;
            case ViewIdBlockMsg m:
                _viewBlocks.Enqueue((m.Start, m.Start + m.Count));
                _viewIdsRequested = false;
                break;
        }
    }

    private void ApplyRoomList(RoomListMsg m)
    {
        // The order matters: reset, then removals, then additions. With A and B listed, removing A
        // and sending B and C leaves the new B, in its old position, followed by C. A name both
        // removed and sent ends up listed.
        if (m.Reset)
            _roomList.Clear();
        foreach (string name in m.Removed)
            _roomList.RemoveAll(r => r.Name == name);
        foreach (var listing in m.Rooms)
        {
            int i = _roomList.FindIndex(r => r.Name == listing.Name);
            if (i >= 0)
                _roomList[i] = listing;
            else
                _roomList.Add(listing);
        }
        RoomListUpdated?.Invoke(_roomList);
    }

    /// <summary>Answers the server's challenge for the pending join with a keyed hash; without a password the join fails here.</summary>
    private void AnswerChallenge(PasswordChallengeMsg m)
    {
        // Ignores a challenge that no longer matches the pending join, such as one for another
        // room or one arriving after the client stopped waiting.
        if (_join is not { } join || join.Room != m.Room || State != RoomClientState.Joining)
            return;
        // Taking the pending join here means one request answers at most one challenge.
        _join = null;
        if (string.IsNullOrEmpty(join.Password))
        {
            State = RoomClientState.Connected;
            JoinRoomFailed?.Invoke(ErrorCode.InvalidPassword, "the room needs a password");
            return;
        }
        byte[] hash = PasswordProof.Derive(join.Password, m.Salt, m.Iterations);
        // State becomes Joining again only once the send succeeds; if it fails, the client stays
        // Connected instead of waiting for an answer that cannot come.
        State = RoomClientState.Connected;
        if (!SendReliable(new JoinRoomMsg(m.Room, PasswordProof.Answer(hash, m.Nonce, m.Room), join.Props)))
            return;
        State = RoomClientState.Joining;
    }
}
