/*
 * Handles the requests that read or change a room's shared state: property tables, networked
 * objects and their owners, remote calls and stream packets. Dispatch runs the message handlers
 * under the room's lock, so a handler can check and then change without another thread stepping
 * between; RelayStream is given raw packets and takes that lock itself. A handler first confirms
 * the sender is in a room, then checks rights, then byte and fan-out budgets, and only then
 * changes state and sends the result to members. What late joiners must see again is also added to
 * the room's cache, whose cost is held against replay budgets.
 */
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

// Properties with check-and-set, networked objects and ownership, remote calls and the state-stream relay.
public sealed partial class RoomServer
{
    /// <summary>
    /// One writer per thread, because lanes work on different rooms at the same time and would
    /// otherwise overwrite each other's bytes. It starts null on each new thread, so it is created
    /// at first use and not by an initializer, which would run on one thread only.
    /// </summary>
    [ThreadStatic] private static WireWriter? t_sizeWriter;

    /// <summary>
    /// Drops entries with a null value or an empty key, in place. Removing during the loop is
    /// allowed here because Dictionary.Remove does not invalidate a running enumerator in modern
    /// .NET; adding an entry would.
    /// </summary>
    private static void RemoveNulls(Dictionary<string, object?> table)
    {
        foreach (var (key, value) in table)
            if (value is null || key.Length == 0)
                table.Remove(key);
    }

    /// <summary>
    /// Measures a table by really encoding it with Values.WriteTable, so the caps are compared with
    /// encoded bytes and not an estimate. The reset is needed because the writer still holds the
    /// table measured before.
    /// </summary>
    private static int EncodedSize(Dictionary<string, object?> table)
    {
        var writer = t_sizeWriter ??= new WireWriter(1024);
        writer.Reset();
        Values.WriteTable(writer, table);
        return writer.Length;
    }

    /// <summary>Whether the lobby-listed part of the properties, with <paramref name="changes"/> applied, stays within its cap (it goes to every lobby member).</summary>
    private bool FitsLobbyListing(Dictionary<string, object?> properties, string[] lobbyKeys, Dictionary<string, object?>? changes)
    {
        if (lobbyKeys.Length == 0)
            return true;
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string key in lobbyKeys)
        {
            // A change wins over the stored value even when it is null. If "map" is stored and the
            // changes set it to null, the result is null and the key is left out of the measured
            // table, just as it will be once merged.
            object? value = changes is not null && changes.TryGetValue(key, out var changed) ? changed
                : properties.TryGetValue(key, out var current) ? current : null;
            if (value is not null)
                listed[key] = value;
        }
        return EncodedSize(listed) <= _settings.MaxLobbyListedBytes;
    }

    /// <summary>Whether every expected key holds the expected value (null: the key is absent).</summary>
    private static bool Matches(Dictionary<string, object?> current, Dictionary<string, object?> expected)
    {
        foreach (var (key, value) in expected)
        {
            // The result of TryGetValue is ignored on purpose: a missing key leaves actual null,
            // which then equals an expected null. That is how a client can demand that a key is
            // not set yet.
            current.TryGetValue(key, out var actual);
            if (!Values.AreEqual(actual, value))
                return false;
        }
        return true;
    }

    /// <summary>Merges changes (null removes); refuses and leaves the table unchanged when it would grow past <paramref name="maxBytes"/>.</summary>
    private bool Merge(Dictionary<string, object?> target, Dictionary<string, object?> changes, int maxBytes)
    {
        // Remembers the old value of the touched keys only, with null for a key that was absent,
        // so undoing costs as much as the change and not the whole table. This works because null
        // values are never stored by the merge below.
        var before = new Dictionary<string, object?>(changes.Count, StringComparer.Ordinal);
        foreach (var key in changes.Keys)
            before[key] = target.TryGetValue(key, out var v) ? v : null;
        foreach (var (key, value) in changes)
        {
            if (value is null)
                target.Remove(key);
            else
                target[key] = value;
        }
        // The size is known only once the changes are in, so they are applied first and undone on
        // failure. If the encoded table would go from 90 to 110 bytes with a cap of 100, the loop
        // below puts the old values back and removes the keys that were new.
        if (target.Count <= WireLimits.MaxProperties && EncodedSize(target) <= maxBytes)
            return true;
        foreach (var (key, value) in before)
        {
            if (value is null)
                target.Remove(key);
            else
                target[key] = value;
        }
        return false;
    }

    /// <summary>
    /// Collects the present values of the changed and the expected keys, null for an absent one, so
    /// a refused sender can see what the table really holds. A key in both sets is simply written
    /// twice with the same value.
    /// </summary>
    private static Dictionary<string, object?> CurrentValues(Dictionary<string, object?> table, Dictionary<string, object?> a, Dictionary<string, object?>? b)
    {
        var current = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in a.Keys.Concat(b?.Keys ?? Enumerable.Empty<string>()))
            current[key] = table.TryGetValue(key, out var v) ? v : null;
        return current;
    }

    // ---- properties ----------------------------------------------------------------------------

    private void SetRoomProperties(ClientSession s, SetRoomPropertiesMsg m)
    {
        var room = s.Room;
        if (room is null)
        {
            Refuse(s, MessageType.SetRoomProperties, ErrorCode.NotInRoom);
            return;
        }
        // The password is not a property: a change of it through the property table is ignored.
        var changes = new Dictionary<string, object?>(m.Properties, StringComparer.Ordinal);
        changes.Remove(PasswordPropertyKey);
        changes.Remove("");
        var expected = m.Expected;
        if (expected is not null)
        {
            // Copied before the key is removed, so the message's own table stays as it was. An
            // expectation about the password key is dropped and so neither passes nor fails the
            // check.
            expected = new Dictionary<string, object?>(expected, StringComparer.Ordinal);
            expected.Remove(PasswordPropertyKey);
        }
        // A request with nothing left to change ends here without an answer, even if its expected
        // values would not have matched.
        if (changes.Count == 0)
            return;
        // The check and the merge happen under one hold of the room's lock. When two clients both
        // expect the same old value, the first changes it and the second is refused with the
        // current values.
        if (expected is not null && !Matches(room.Properties, expected))
        {
            Send(s, new PropertiesRefusedMsg(0, ErrorCode.PropertiesChanged, CurrentValues(room.Properties, changes, expected)));
            return;
        }
        // The listing check only reads, and it comes first so that a refusal there leaves the
        // table untouched; Merge undoes its own work when it refuses. Swapping the two would leave
        // merged changes behind after a listing refusal.
        if (!FitsLobbyListing(room.Properties, room.LobbyKeys, changes) || !Merge(room.Properties, changes, _settings.MaxPropertyBytes))
        {
            Send(s, new PropertiesRefusedMsg(0, ErrorCode.InvalidOperation, CurrentValues(room.Properties, changes, expected)));
            return;
        }
        Broadcast(room, new RoomPropertiesChangedMsg(s.ActorId, changes));
        // One changed key that the lobby shows is enough to mark the listing, so the loop stops at
        // the first.
        foreach (string key in room.LobbyKeys)
        {
            if (changes.ContainsKey(key))
            {
                MarkListingChanged(room);
                break;
            }
        }
    }

    private void SetPlayerProperties(ClientSession s, SetPlayerPropertiesMsg m)
    {
        var room = s.Room;
        if (room is null)
        {
            Refuse(s, MessageType.SetPlayerProperties, ErrorCode.NotInRoom);
            return;
        }
        // Actor 0 stands for the sender itself. Any other actor must be in the room, and only the
        // master may change a player other than itself.
        int actor = m.ActorId == 0 ? s.ActorId : m.ActorId;
        if (!room.Players.TryGetValue(actor, out var target))
        {
            Refuse(s, MessageType.SetPlayerProperties, ErrorCode.InvalidOperation);
            return;
        }
        if (actor != s.ActorId && room.MasterActorId != s.ActorId)
        {
            Refuse(s, MessageType.SetPlayerProperties, ErrorCode.NotMasterClient);
            return;
        }
        var changes = new Dictionary<string, object?>(m.Properties, StringComparer.Ordinal);
        changes.Remove("");
        if (changes.Count == 0)
            return;
        if (m.Expected is not null && !Matches(target.PlayerProperties, m.Expected))
        {
            Send(s, new PropertiesRefusedMsg(actor, ErrorCode.PropertiesChanged, CurrentValues(target.PlayerProperties, changes, m.Expected)));
            return;
        }
        if (!Merge(target.PlayerProperties, changes, _settings.MaxPlayerPropertyBytes))
        {
            Send(s, new PropertiesRefusedMsg(actor, ErrorCode.InvalidOperation, CurrentValues(target.PlayerProperties, changes, m.Expected)));
            return;
        }
        // The first id is who made the change, the second whose properties changed; they differ
        // when the master edits another player.
        Broadcast(room, new PlayerPropertiesChangedMsg(s.ActorId, actor, changes));
    }

    // ---- objects -------------------------------------------------------------------------------

    private void Instantiate(ClientSession s, InstantiateMsg m)
    {
        var room = s.Room;
        if (room is null)
        {
            Refuse(s, MessageType.Instantiate, ErrorCode.NotInRoom);
            return;
        }
        // View ids belong to blocks, and the block's owner must be the sender. If a block held 100
        // ids, view 345 would be looked up as block 3. This keeps two clients from creating
        // objects under the same id.
        bool ownId = m.ViewId >= Room.FirstAllottedViewId
            && room.ViewBlockOwners.TryGetValue(m.ViewId / ViewIds.BlockSize, out int blockOwner) && blockOwner == s.ActorId;
        if (!ownId || room.Objects.ContainsKey(m.ViewId) || m.Template.Length == 0
            || (m.RoomObject && room.MasterActorId != s.ActorId) || room.Objects.Count >= _settings.MaxObjectsPerRoom)
        {
            // A room object asked for by someone other than the master is reported as
            // NotMasterClient even if another check failed too; the rest get ObjectRefused.
            Refuse(s, MessageType.Instantiate, m.RoomObject && room.MasterActorId != s.ActorId ? ErrorCode.NotMasterClient : ErrorCode.ObjectRefused);
            return;
        }
        // The same cost is checked against the budgets and stored on the object and its cache
        // entry. The flat 64 means that small objects also use up budget.
        int cost = t_messageBytes + 64;
        if (!FitsReplayBudget(s, room, cost))
        {
            _refusals.Count("instantiations over a replay byte budget");
            Refuse(s, MessageType.Instantiate, ErrorCode.QuotaExceeded);
            return;
        }
        // Every member is sent the object: that is fan-out like a call's, or members hoarding big objects would have
        // the server queue hundreds of megabytes to each other within the replay budget.
        if (!room.TryFanout(Now(), t_messageBytes, room.Players.Count - 1))
        {
            _refusals.Count("instantiations over a room's fan-out budget");
            Refuse(s, MessageType.Instantiate, ErrorCode.RateLimited);
            return;
        }
        // A room object has 0 as creator and owner, so it belongs to no single player.
        int actor = m.RoomObject ? 0 : s.ActorId;
        var obj = new NetObject
        {
            ViewId = m.ViewId, CreatorActorId = actor, OwnerActorId = actor, Template = m.Template,
            Position = m.Position, Rotation = m.Rotation, Group = m.Group, Data = m.Data, CacheCost = cost, Ownership = m.Ownership,
        };
        // The object table and the cache must change together, as Destroy also does. The cache
        // entry names the real sender even for a room object whose owner is 0, so its cost can be
        // held against whoever made it.
        room.Objects.Add(obj.ViewId, obj);
        room.AddToCache(new CacheEntry { ViewId = obj.ViewId, Object = obj, SenderActorId = s.ActorId, SenderAddress = s.AddressCount, Cost = cost });
        Broadcast(room, obj.ToMessage(), except: s);
    }

    /// <summary>Whether adding <paramref name="cost"/> bytes to the replay keeps both the room and the sender within their budgets.</summary>
    private bool FitsReplayBudget(ClientSession s, Room room, int cost) =>
        room.CacheBytes + cost <= _settings.MaxRoomCacheBytes && s.CacheBytes + cost <= _settings.MaxPlayerCacheBytes
        && (s.AddressCount is null || Interlocked.Read(ref s.AddressCount.CacheBytes) + cost <= _settings.MaxAddressCacheBytes)
        && Interlocked.Read(ref _replayTotal.Bytes) + cost <= _settings.MaxServerCacheBytes;

    /// <summary>
    /// Null means the refusal has already been sent, so callers just return. A non-null result also
    /// proves that the sender is in a room, which is why they can use s.Room! afterwards.
    /// </summary>
    private NetObject? ObjectFor(ClientSession s, MessageType op, int viewId)
    {
        if (s.Room is null)
        {
            Refuse(s, op, ErrorCode.NotInRoom);
            return null;
        }
        if (!s.Room.Objects.TryGetValue(viewId, out var obj))
        {
            Refuse(s, op, ErrorCode.ObjectRefused);
            return null;
        }
        return obj;
    }

    private void Destroy(ClientSession s, DestroyMsg m)
    {
        var obj = ObjectFor(s, MessageType.Destroy, m.ViewId);
        if (obj is null)
            return;
        var room = s.Room!;
        if (room.ControllerOf(obj) != s.ActorId)
        {
            Refuse(s, MessageType.Destroy, ErrorCode.ObjectRefused);
            return;
        }
        room.Objects.Remove(obj.ViewId);
        // The cached entry has to go with the object, or a later joiner would be sent an object
        // that no longer exists.
        room.RemoveFromCache(obj.ViewId);
        Broadcast(room, new DestroyedMsg(obj.ViewId), except: s);
    }

    private void RequestOwnership(ClientSession s, RequestOwnershipMsg m)
    {
        var obj = ObjectFor(s, MessageType.RequestOwnership, m.ViewId);
        // Asking for an object one already owns is a silent success; a null object was already
        // refused by ObjectFor.
        if (obj is null || obj.OwnerActorId == s.ActorId)
            return;
        if (obj.Ownership != OwnershipMode.Takeover)
        {
            // Fixed objects stay with their creator; the others move only when their controller hands them over.
            Refuse(s, MessageType.RequestOwnership, ErrorCode.ObjectRefused);
            return;
        }
        int previous = obj.OwnerActorId;
        obj.OwnerActorId = s.ActorId;
        // The requester is included, since this message is the only answer to a granted request.
        Broadcast(s.Room!, new OwnershipChangedMsg(obj.ViewId, s.ActorId, previous));
    }

    private void TransferOwnership(ClientSession s, TransferOwnershipMsg m)
    {
        var obj = ObjectFor(s, MessageType.TransferOwnership, m.ViewId);
        if (obj is null)
            return;
        var room = s.Room!;
        // Only the controller may hand an object over, and only to a player in the room or to 0,
        // meaning no player. A Fixed object can go only to its creator: one created by actor 3 can
        // be passed to 3 and to nobody else.
        if (room.ControllerOf(obj) != s.ActorId || (m.ActorId != 0 && !room.Players.ContainsKey(m.ActorId))
            || (obj.Ownership == OwnershipMode.Fixed && m.ActorId != obj.CreatorActorId))
        {
            Refuse(s, MessageType.TransferOwnership, ErrorCode.ObjectRefused);
            return;
        }
        // Checked after the rights, so a sender who does not control the object is still refused,
        // while a transfer that changes nothing sends no message.
        if (obj.OwnerActorId == m.ActorId)
            return;
        int previous = obj.OwnerActorId;
        obj.OwnerActorId = m.ActorId;
        Broadcast(room, new OwnershipChangedMsg(obj.ViewId, m.ActorId, previous));
    }

    // ---- remote calls --------------------------------------------------------------------------

    private void Rpc(ClientSession s, RpcMsg m)
    {
        var room = s.Room;
        if (room is null)
        {
            Refuse(s, MessageType.Rpc, ErrorCode.NotInRoom);
            return;
        }
        if (m.Method.Length == 0 || !(ViewIds.IsSceneView(m.ViewId) || room.Objects.ContainsKey(m.ViewId)))
        {
            Refuse(s, MessageType.Rpc, ErrorCode.ObjectRefused);
            return;
        }
        // The target player is looked up before the call is encoded or charged to a budget, and
        // kept for the send below.
        ClientSession? single = null;
        if (m.Target == RpcTarget.Player && !room.Players.TryGetValue(m.TargetActor, out single))
        {
            Refuse(s, MessageType.Rpc, ErrorCode.InvalidOperation);
            return;
        }
        // The sender is the session's actor, whatever the client might claim: clients cannot name a sender.
        var bytes = Encode(new RpcCallMsg(s.ActorId, m.ViewId, m.Method, m.Target, m.Args));
        bool buffered = m.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        int cost = bytes.Length + 64;
        if (buffered && !FitsReplayBudget(s, room, cost))
        {
            // Refused outright: delivering a call that late joiners would never see splits the room's state.
            _refusals.Count("buffered calls over a replay byte budget");
            Refuse(s, MessageType.Rpc, ErrorCode.QuotaExceeded);
            return;
        }
        // Counts the sends this call will cause, which must agree with the switch further down. In
        // a room of 5, All gives 5, Others 4, and the master or a single player 1.
        int receivers = m.Target switch
        {
            RpcTarget.All or RpcTarget.AllBuffered => room.Players.Count,
            RpcTarget.Others or RpcTarget.OthersBuffered => room.Players.Count - 1,
            _ => 1,
        };
        if (!room.TryFanout(Now(), bytes.Length, receivers))
        {
            _refusals.Count("remote calls over a room's fan-out budget");
            Refuse(s, MessageType.Rpc, ErrorCode.RateLimited);
            return;
        }
        switch (m.Target)
        {
            case RpcTarget.All:
            case RpcTarget.AllBuffered:
                // The sender is among the receivers here, so it gets its own call back from the
                // server.
                foreach (var p in room.Players.Values)
                    SendRaw(p, bytes);
                break;
            case RpcTarget.Others:
            case RpcTarget.OthersBuffered:
                foreach (var p in room.Players.Values)
                    if (p != s)
                        SendRaw(p, bytes);
                break;
            case RpcTarget.MasterClient:
                // The indexer throws if the master is not in the player table, so code that
                // removes players must keep MasterActorId naming a current one.
                SendRaw(room.Players[room.MasterActorId], bytes);
                break;
            case RpcTarget.Player:
                SendRaw(single!, bytes);
                break;
        }
        if (buffered)
        {
            // Unlike the byte budgets, the cap on the number of calls does not stop delivery: the
            // call has been sent by now, and only keeping it for later joiners is skipped. The
            // entry takes its own copy of the bytes because it outlives this method.
            if (room.BufferedCalls < _settings.MaxBufferedCallsPerRoom)
                room.AddToCache(new CacheEntry { ViewId = m.ViewId, EncodedCall = bytes.ToArray(), SenderActorId = s.ActorId, SenderAddress = s.AddressCount, Cost = cost });
            else
                _refusals.Count("buffered calls delivered but not kept (room buffer full)");
        }
    }

    // ---- state streams -------------------------------------------------------------------------

    /// <summary>
    /// Relays a stream packet to the other members with the sender stamped in front. Entries for views the sender
    /// does not control are left out; the values themselves are not parsed beyond their sizes.
    /// </summary>
    private void RelayStream(Lane lane, ClientSession s, ReadOnlySpan<byte> packet, long now)
    {
        var room = s.Room;
        // Packets from outside a room or above the session's stream rate are dropped without a
        // refusal.
        if (room is null || !s.Streams.TryTake(now))
            return;
        bool malformed;
        lock (room.Sync)
        {
            // Closed or moved by another thread since the room was read.
            if (s.Room != room || !s.IsOpen)
                return;
            malformed = !RelayStreamLocked(lane, s, room, packet, now);
        }
        // Reported only after the room's lock is released. Dispatch takes the gate before a room's
        // lock, so nothing that might need the gate should run while the room's lock is held.
        if (malformed)
            Misbehaved(s, now);
    }

    /// <summary>The relay itself, under the room's lock; false when the packet is malformed.</summary>
    private bool RelayStreamLocked(Lane lane, ClientSession s, Room room, ReadOnlySpan<byte> packet, long now)
    {
        // Skips the message type byte, so the packet must hold at least one byte.
        var body = packet[1..];
        int allowed = 0;
        int count;
        try
        {
            // The first pass checks the whole packet and counts the entries the sender may stream.
            // Nothing is written until it succeeds, and the count is needed early because it goes
            // before the entries.
            var r = new WireReader(body);
            var entries = new StreamEntryReader(ref r);
            count = entries.Count;
            while (entries.MoveNext(ref r, out int view, out _))
                if (MayStream(room, s.ActorId, view))
                    allowed++;
            r.ExpectEnd();
        }
        catch (MalformedMessageException)
        {
            return false;
        }
        // A packet with no permitted entry is well formed, so it is dropped without counting as
        // malformed.
        if (allowed == 0)
            return true;

        var relay = t_relay ??= new WireWriter(2048);
        relay.Reset();
        relay.WriteByte((byte)MessageType.StreamRelay);
        relay.WriteVarUInt((uint)s.ActorId);
        if (allowed == count)
        {
            // With every entry allowed, the body is copied as it is, its entry count included.
            relay.WriteRaw(body);
        }
        else
        {
            // Reads the body again from the start with the smaller count in front: of 3 entries
            // with 1 refused, it writes 2 and then those two. No catch is needed since the first
            // pass read the same bytes, and the room's lock keeps MayStream's answers the same, so
            // count and entries agree.
            var r = new WireReader(body);
            var entries = new StreamEntryReader(ref r);
            relay.WriteVarUInt((uint)allowed);
            while (entries.MoveNext(ref r, out int view, out var data))
            {
                if (!MayStream(room, s.ActorId, view))
                    continue;
                relay.WriteVarUInt((uint)view);
                relay.WriteBytes(data);
            }
        }
        // This span points into the thread's reused writer, so it has to be sent before anything
        // resets that writer.
        var relayed = relay.WrittenSpan;
        if (!room.TryFanout(now, relayed.Length, room.Players.Count - 1))
        {
            _refusals.Count("stream packets over a room's fan-out budget");
            // Over budget, the packet is dropped for all receivers; true is returned because the
            // sender's data was well formed.
            return true;
        }
        int receivers = 0;
        foreach (var p in room.Players.Values)
        {
            if (p == s || !p.IsOpen)
                continue;
            // LiteNetLib does not split sequenced packets, so one too large for this receiver's
            // connection is skipped for that receiver alone.
            if (relayed.Length > p.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
                continue;
            p.Transmit(relayed, DeliveryMethod.Sequenced);
            receivers++;
        }
        Interlocked.Add(ref lane.RelayedPackets, receivers);
        // Entries are counted once per receiver: 3 allowed entries sent to 4 members add 4 packets
        // and 12 entries. The cast makes the product a long before it can overflow an int.
        Interlocked.Add(ref lane.RelayedEntries, (long)receivers * allowed);
        return true;
    }

    /// <summary>
    /// A known object may be streamed only by its controller, and this is decided first, whatever
    /// its id. A view without an object passes only if it is a scene view and the sender is the
    /// master; unknown ids are refused.
    /// </summary>
    private static bool MayStream(Room room, int actor, int viewId)
    {
        if (room.Objects.TryGetValue(viewId, out var obj))
            return room.ControllerOf(obj) == actor;
        return ViewIds.IsSceneView(viewId) && room.MasterActorId == actor;
    }
}
