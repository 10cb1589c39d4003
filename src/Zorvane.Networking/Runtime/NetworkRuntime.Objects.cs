/*
 * Keeps the map from view ids to views and does the work on single networked objects through it:
 * creation and destruction, ownership, remote calls and state streams. Local requests are checked
 * against room membership and control before they go to the room client. The handlers for incoming
 * events find the view again by its id and drop ids that have no view here. A new object's
 * identity waits in _pending while the copy is made, so its view can claim it. SerializeAndSend
 * writes the streams of controlled views, and OnStream applies those from the other controllers.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Rooms.Client;
using WireTarget = Zorvane.Rooms.Protocol.RpcTarget;

namespace Zorvane.Networking;

// Views, networked objects, ownership, remote calls and state streams.
internal sealed partial class NetworkRuntime
{
    /// <summary>
    /// The second test is on the view itself as an engine object, so an entry whose object is gone
    /// counts as not found.
    /// </summary>
    public NetworkView? FindView(int viewId) => _views.TryGetValue(viewId, out var v) && v ? v : null;

    /// <summary>
    /// These are the map's own values, not a copy, and entries that FindView would refuse can be
    /// among them.
    /// </summary>
    public IEnumerable<NetworkView> Views => _views.Values;

    /// <summary>
    /// The first live view keeps a contested id and the newcomer gets false. Registering the same
    /// view twice is harmless, and an entry whose view is gone is replaced.
    /// </summary>
    public bool RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var existing) && existing && !ReferenceEquals(existing, view))
        {
            Debug.LogError($"Network: view id {view.ViewId} is used by both {existing.GameObject.Name} and {view.GameObject.Name}");
            return false;
        }

        _views[view.ViewId] = view;
        return true;
    }

    public void UnregisterView(NetworkView view)
    {
        // The reference test keeps a view that was refused as a duplicate from removing the
        // rightful holder of the id.
        if (_views.TryGetValue(view.ViewId, out var existing) && ReferenceEquals(existing, view))
        {
            _views.Remove(view.ViewId);
        }
    }

    /// <summary>Whether this client acts for the view: its owner, or the master for room and scene views; every view outside a room.</summary>
    public bool Controls(NetworkView view)
    {
        if (!InRoom)
        {
            return true;
        }

        // With owner 0 control follows the master client, so it moves with the master although the
        // view does not change.
        return view.OwnerActorNr == 0 ? IsMasterClient : view.OwnerActorNr == LocalActorId;
    }

    /// <summary>
    /// Gives the actor id that acts for the view, or 0 when it has no owner and there is no room.
    /// Callers must treat 0 as nobody to address.
    /// </summary>
    private int ControllerOf(NetworkView view) => view.OwnerActorNr != 0 ? view.OwnerActorNr : _room?.MasterClientId ?? 0;

    // ---- instantiate and destroy ----------------------------------------------------------------

    public GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, int group, object?[]? data, bool roomObject,
        OwnershipOption? ownership = null)
    {
        ArgumentNullException.ThrowIfNull(templatePath);
        if (!InRoom)
        {
            Debug.LogError($"Network: cannot instantiate {templatePath} outside a room");
            return null;
        }

        if (roomObject && !IsMasterClient)
        {
            Debug.LogError($"Network: only the master client may instantiate the room object {templatePath}");
            return null;
        }

        if (Resources.Load<GameObject>(templatePath) is not GameObject template)
        {
            Debug.LogError($"Network: no template at \"{templatePath}\"");
            return null;
        }

        // The room service enforces how ownership may move: the caller's choice, else the template's view's.
        var mode = ToWire(ownership ?? template.GetComponent<NetworkView>()?.OwnershipTransfer ?? OwnershipOption.Takeover);
        var viewId = Client!.Instantiate(templatePath, position, rotation, group, data, roomObject, mode);
        // The object is read from the client's own table right after the request, so the caller
        // gets its copy without waiting for an event. Id 0 means the request was not taken.
        if (viewId == 0 || !Client.Objects.TryGetValue(viewId, out var obj))
        {
            Debug.LogError($"Network: the room service did not take the instantiation of {templatePath}");
            return null;
        }

        return CreateLocal(obj);
    }

    /// <summary>
    /// Makes this client's copy of a networked object, for local requests and for incoming ones.
    /// The result is null when the template is missing or instantiating it throws.
    /// </summary>
    public GameObject? CreateLocal(NetworkObject obj)
    {
        // An id that already has a view returns the existing object, so a second report of the
        // same object makes no second copy.
        if (FindView(obj.ViewId) is NetworkView known)
        {
            return known.GameObject;
        }

        if (Resources.Load<GameObject>(obj.Template) is not GameObject template)
        {
            WarnOnce("template:" + obj.Template, $"no template at \"{obj.Template}\"; the networked object {obj.ViewId} stays invisible here");
            return null;
        }

        var pending = new PendingIdentity(obj.ViewId, obj.CreatorActorId, obj.OwnerActorId, obj.Template, obj.Group, obj.Data.ToArray());
        // This must be set before the copy is made, because the view claims its identity while the
        // engine is instantiating it.
        _pending = pending;
        GameObject copy;
        try
        {
            copy = EngineObject.Instantiate(template, obj.Position, obj.Rotation);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
        finally
        {
            // Cleared on failure too, or the next unrelated view to ask would take this object's
            // identity.
            _pending = null;
        }

        if (!pending.Claimed)
        {
            // A template without a view still gets an identity, after its components woke.
            var view = copy.GetComponent<NetworkView>() ?? copy.AddComponent<NetworkView>();
            view.SetIdentity(pending.ViewId, pending.Creator, pending.Owner, pending.Template, pending.Group, pending.Data);
        }

        // Every copy agrees on the mode the room service enforces for this object.
        if (copy.GetComponent<NetworkView>() is NetworkView made)
        {
            made.OwnershipTransfer = FromWire(obj.Ownership);
        }

        return copy;
    }

    /// <summary>Gives the view of an object being instantiated by the networking layer its identity, before any call-back.</summary>
    public void ClaimPendingIdentity(NetworkView view)
    {
        if (_pending is { Claimed: false } p)
        {
            // Marking the identity as claimed gives it to one view only. A second view in the same
            // copy gets nothing here, and CreateLocal sees that it need not assign the identity
            // itself.
            p.Claimed = true;
            view.SetIdentity(p.ViewId, p.Creator, p.Owner, p.Template, p.Group, p.Data);
        }
    }

    public bool Destroy(NetworkView? view)
    {
        if (view is null || !view)
        {
            return false;
        }

        // Outside a room there is nobody to tell, so the scene and control checks below do not
        // apply.
        if (!InRoom)
        {
            UnregisterView(view);
            EngineObject.Destroy(view.GameObject);
            return true;
        }

        if (view.IsSceneView)
        {
            Debug.LogError($"Network: {view.GameObject.Name} is part of the scene and cannot be destroyed over the network");
            return false;
        }

        if (!Controls(view))
        {
            Debug.LogWarning($"Network: {view.GameObject.Name} is not this client's to destroy");
            return false;
        }

        // The local copy goes only after the client has taken the request; on false the object
        // stays as it was.
        if (!Client!.Destroy(view.ViewId))
        {
            return false;
        }

        // Unregistering first means later events for this id find no view, whenever the engine
        // completes the destruction.
        UnregisterView(view);
        EngineObject.Destroy(view.GameObject);
        return true;
    }

    private void OnInstantiated(NetworkObject obj) => CreateLocal(obj);

    // A joiner asks each controller once for the whole state of every streamed view it holds, so objects that are
    // at rest (whose owners send nothing) show their real state even if the owners' first keys came too early.
    private void OnReplayCompleted()
    {
        if (!InRoom)
        {
            return;
        }

        // Picks views that others control, that stream something, and for which no layout has been
        // received yet. Grouping by controller lets one call ask for many views.
        foreach (var group in _views.Values
            .Where(v => v && !Controls(v) && v.Synchronization != ViewSynchronization.Off && v.Observers.Length > 0 && !v.Receiver.HasLayout)
            .GroupBy(ControllerOf))
        {
            if (group.Key == 0)
            {
                continue;
            }

            // A controller of 2500 such views gets three calls, with 1024, 1024 and 452 ids.
            foreach (var chunk in group.Select(v => v.ViewId).Chunk(1024))
            {
                // A call needs a view to travel on, so the first id of the chunk serves as
                // address. The whole chunk is one int[] argument, the shape OnRpc matches.
                Client!.Rpc(chunk[0], KeysRequestCall, WireTarget.Player, [chunk], group.Key);
            }
        }
    }

    private void OnDestroyed(NetworkObject obj)
    {
        if (FindView(obj.ViewId) is NetworkView view)
        {
            UnregisterView(view);
            EngineObject.Destroy(view.GameObject);
        }
    }

    // ---- ownership -----------------------------------------------------------------------------

    private static Zorvane.Rooms.Protocol.OwnershipMode ToWire(OwnershipOption option) => option switch
    {
        OwnershipOption.Fixed => Zorvane.Rooms.Protocol.OwnershipMode.Fixed,
        OwnershipOption.Request => Zorvane.Rooms.Protocol.OwnershipMode.Request,
        _ => Zorvane.Rooms.Protocol.OwnershipMode.Takeover,
    };

    /// <summary>
    /// Mirrors ToWire, and both turn an unlisted value into Takeover, so a new mode has to be added
    /// to both.
    /// </summary>
    private static OwnershipOption FromWire(Zorvane.Rooms.Protocol.OwnershipMode mode) => mode switch
    {
        Zorvane.Rooms.Protocol.OwnershipMode.Fixed => OwnershipOption.Fixed,
        Zorvane.Rooms.Protocol.OwnershipMode.Request => OwnershipOption.Request,
        _ => OwnershipOption.Takeover,
    };

    /// <summary>
    /// True means only that the request was handed over. OwnerActorNr changes later, in
    /// OnOwnershipChanged.
    /// </summary>
    public bool RequestOwnership(NetworkView view)
    {
        if (!InRoom || view.IsSceneView || view.ViewId == 0 || view.OwnerActorNr == LocalActorId)
        {
            return false;
        }

        switch (view.OwnershipTransfer)
        {
            case OwnershipOption.Takeover:
                return Client!.RequestOwnership(view.ViewId);
            case OwnershipOption.Request:
                // The controller is asked rather than the owner, so for a view with owner 0 the
                // request reaches the master client.
                var controller = ControllerOf(view);
                return controller != 0 && Client!.Rpc(view.ViewId, OwnershipRequestCall, WireTarget.Player, [], controller);
            default:
                return false;
        }
    }

    public bool TransferOwnership(NetworkView view, int actorId)
    {
        if (!InRoom || view.IsSceneView || !Controls(view))
        {
            return false;
        }

        return Client!.TransferOwnership(view.ViewId, actorId);
    }

    private void OnOwnershipChanged(NetworkObject obj, int previous)
    {
        if (FindView(obj.ViewId) is not NetworkView view)
        {
            return;
        }

        // The owner is updated before anyone is told, so handlers that check control already see
        // the new state.
        view.OwnerActorNr = obj.OwnerActorId;
        var previousPlayer = GetPlayer(previous);
        Network.RaiseOwnershipTransferred(view, previousPlayer);
        Dispatch(c => c.OnOwnershipTransferred(view, previousPlayer));
    }

    // ---- remote calls --------------------------------------------------------------------------

    public void SendRpc(NetworkView view, string method, RpcTarget? target, Player? player, object?[]? args)
    {
        // In a room either player or target must be set, since reading an absent target throws.
        // When both are given, player wins.
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [];
        if (view.ViewId == 0)
        {
            Debug.LogError($"Network: {view.GameObject.Name} has no view id; {method} was not sent");
            return;
        }

        if (!InRoom)
        {
            // Offline, calls that would reach this client run here at once.
            if (target is RpcTarget.All or RpcTarget.AllBuffered or RpcTarget.MasterClient || player?.IsLocal == true)
            {
                RemoteCallTable.Invoke(view.GameObject, method, args, new MessageInfo(null, Network.Time, view));
            }

            return;
        }

        if (player is not null)
        {
            Client!.Rpc(view.ViewId, method, WireTarget.Player, args, player.ActorId);
        }
        else
        {
            Client!.Rpc(view.ViewId, method, ToWire(target!.Value), args);
        }
    }

    private void OnRpc(RemoteCall call)
    {
        if (FindView(call.ViewId) is not NetworkView view)
        {
            return;
        }

        var sender = GetPlayer(call.SenderActorId);
        // The two built-in calls are handled before the table lookup, so they never reach the
        // game's own remote calls.
        if (call.Method == KeysRequestCall)
        {
            if (sender is not null && call.Args is [int[] ids])
            {
                foreach (var id in ids.Take(Zorvane.Rooms.Protocol.WireLimits.MaxArrayLength))
                {
                    // Each id is checked by itself, because a view may have gone or changed
                    // controller while the request was under way.
                    if (FindView(id) is NetworkView asked && Controls(asked))
                    {
                        asked.Sender.RequestKeys();
                    }
                }
            }

            return;
        }

        if (call.Method == OwnershipRequestCall)
        {
            // Mode and control are tested again here, as either may have changed since the request
            // was sent.
            if (sender is not null && view.OwnershipTransfer == OwnershipOption.Request && Controls(view))
            {
                Dispatch(c => c.OnOwnershipRequest(view, sender));
            }

            return;
        }

        var args = call.Args as object?[] ?? call.Args.ToArray();
        var info = new MessageInfo(sender, Network.Time, view);
        // A result of 0 means nothing took the call. The warning key holds name and argument
        // count, so each such pair is reported once.
        if (RemoteCallTable.Invoke(view.GameObject, call.Method, args, info) == 0)
        {
            WarnOnce("rpc:" + call.Method + ":" + args.Length, $"no remote call {call.Method} taking {args.Length} such arguments on {view.GameObject.Name}; dropped");
        }
    }

    // ---- state streams -------------------------------------------------------------------------

    private void SerializeAndSend()
    {
        var client = Client;
        if (client is null || !InRoom)
        {
            return;
        }

        var now = Network.Time;
        // The clamp keeps the divisor positive: a rate of 0 gives one pass per second, 20 gives
        // 0.05 s, and 500 counts as 120.
        var serializeInterval = 1.0 / Math.Clamp(Settings.SerializationRate, 1, 120);
        // Say the interval is 0.05 and a pass was due at 10.00. At 10.02 the next is set to 10.05,
        // which keeps the rhythm; at 11.00 it is set to 10.95, so just one extra pass follows.
        if (now >= _nextSerialize)
        {
            // Catch up at most one interval, so a long frame does not cause a burst.
            _nextSerialize = Math.Max(_nextSerialize + serializeInterval, now - serializeInterval);
            WriteStreams(client, now);
        }

        var sendInterval = 1.0 / Math.Clamp(Settings.SendRate, 1, 120);
        if (now >= _nextSend)
        {
            _nextSend = Math.Max(_nextSend + sendInterval, now - sendInterval);
            client.Flush();
        }
    }

    private void WriteStreams(RoomClient client, double now)
    {
        var local = LocalActorId;
        var info = new MessageInfo(GetPlayer(local), now, null);
        _viewScratch.Clear();
        // Works on a copy because observers run game code, which may create or destroy views
        // during the loop. The field is reused to spare an allocation per pass.
        _viewScratch.AddRange(_views.Values);
        foreach (var view in _viewScratch)
        {
            if (!view || view.Synchronization == ViewSynchronization.Off || !view.GameObject.ActiveInHierarchy || !Controls(view))
            {
                continue;
            }

            var observers = view.Observers;
            if (observers.Length == 0)
            {
                continue;
            }

            // Control has just come to this client, so stream state left from the previous
            // controller is dropped once before the first write.
            if (view.LastController != local)
            {
                view.ResetStreams();
                view.LastController = local;
            }

            // One writer serves all views. Observers append their values in array order, and the
            // receiving side must read them in that same order.
            _writer.Clear();
            try
            {
                foreach (var o in observers)
                {
                    o.OnSerializeNetworkView(_writer, info with { View = view });
                }
            }
            catch (Exception e)
            {
                // A failing observer costs this view its whole tick, since a partial list would
                // not match what the readers expect. The other views go on.
                WarnOnce("write:" + view.ViewId, $"{view.GameObject.Name} could not write its stream: {e.Message}");
                continue;
            }

            try
            {
                if (view.Sender.Encode(_writer.Values, now, _bits))
                {
                    client.SendStream(view.ViewId, _bits.Finish());
                }
            }
            catch (ArgumentException e)
            {
                WarnOnce("size:" + view.ViewId, $"{view.GameObject.Name} streams too much: {e.Message}");
            }
        }
    }

    private void OnStream(int senderActorId, int viewId, ReadOnlySpan<byte> data)
    {
        if (FindView(viewId) is not NetworkView view || Controls(view) || senderActorId != ControllerOf(view))
        {
            // Unknown view, our own, or values from someone who does not act for it: dropped.
            return;
        }

        // Values from a new controller do not build on those of the old one, so the receiver
        // starts afresh.
        if (view.LastController != senderActorId)
        {
            view.ResetStreams();
            view.LastController = senderActorId;
        }

        var now = Network.Time;
        if (!view.Receiver.TryDecode(data, now))
        {
            // Values that cannot be read against what this client holds (a key was missed): ask for the whole state.
            if (now - view.LastKeysRequest > 1.0)
            {
                // Limits requests to one per view in more than a second: after one at 10.0,
                // failures up to and including 11.0 are dropped without asking.
                view.LastKeysRequest = now;
                Client!.Rpc(view.ViewId, KeysRequestCall, WireTarget.Player, [new[] { view.ViewId }], senderActorId);
            }

            return;
        }

        var observers = view.Observers;
        // All observers read on from one shared reader, each taking the values its counterpart
        // wrote.
        _reader.Load(view.Receiver.Values);
        var info = new MessageInfo(GetPlayer(senderActorId), now, view);
        foreach (var o in observers)
        {
            try
            {
                o.OnSerializeNetworkView(_reader, info);
            }
            catch (Exception e)
            {
                // After a failed read the reader's position is unreliable for the remaining
                // observers, so the rest of the tick is given up. Earlier observers keep what they
                // have read.
                WarnOnce("read:" + viewId, $"{view.GameObject.Name} dropped a stream tick it could not read: {e.Message}");
                return;
            }
        }
    }
}
