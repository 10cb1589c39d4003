using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// Writes the room's counters ("PropsCount", "VehiclesCount") by check-and-set, one change in flight per client:
/// each change says which value it expects, the room service applies it only if the counter still holds that
/// value, and a refused change is tried again on the value the service reports. Simultaneous spawns on several
/// clients therefore never pass a limit, and simultaneous adds are never lost.
/// </summary>
public static class RoomCounters
{
    /// <summary>How often one change is tried again after other clients' changes got in first.</summary>
    public const int MAX_ATTEMPTS = 64;

    /// <summary>Seconds a change may wait for the room service's answer before it is given up.</summary>
    public const double ANSWER_TIMEOUT = 10.0;

    private static readonly Queue<Change> queue = new();
    private static Change? inFlight;
    private static Hook? hook;

    static RoomCounters()
    {
        EngineHost.RegisterReset(static () =>
        {
            queue.Clear();
            inFlight = null;
            hook = null;
        });
    }

    /// <summary>Changes waiting or on their way to the room service.</summary>
    public static int Pending => queue.Count + (inFlight is null ? 0 : 1);

    /// <summary>Adds <paramref name="delta"/> to the counter <paramref name="key"/>, with no limit.</summary>
    public static void Add(string key, int delta) => Enqueue(new Change(key, delta, null, null, null, null));

    /// <summary>Sets the counter <paramref name="key"/> to <paramref name="value"/>.</summary>
    public static void Set(string key, int value) => Enqueue(new Change(key, 0, value, null, null, null));

    /// <summary>
    /// Raises the counter <paramref name="key"/> by one unless it has reached the int property <paramref name="limitKey"/>:
    /// <paramref name="granted"/> runs once the room service has applied the raise, <paramref name="refused"/> when the
    /// counter is full (or the change could not be made).
    /// </summary>
    public static void Reserve(string key, string limitKey, Action granted, Action? refused) =>
        Enqueue(new Change(key, 1, null, limitKey, granted, refused));

    /// <summary>
    /// Takes places for a run of objects in one change of both counters: <paramref name="kinds"/> lists them in order
    /// (true a prop, false a vehicle), and the run ends before the first one whose kind has reached its limit.
    /// <paramref name="granted"/> receives how many leading objects got a place (0 when the first is already over its
    /// limit, or the change could not be made).
    /// </summary>
    public static void ReserveRun(IReadOnlyList<bool> kinds, Action<int> granted) =>
        Enqueue(new Change(PropertiesKeys.PropsCountKey, 0, null, PropertiesKeys.MaxPropsKey, null, null) { Run = kinds, RunGranted = granted });

    private static void Enqueue(Change change)
    {
        if (!Network.InRoom)
        {
            throw new InvalidOperationException($"The room counter \"{change.Key}\" was changed outside a room.");
        }

        // Read once before queueing, so a room without the counter abandons the caller's operation at once.
        RoomProperties.Read<int>(change.Key);
        if (change.LimitKey is not null)
        {
            RoomProperties.Read<int>(change.LimitKey);
        }

        if (change.Run is not null)
        {
            RoomProperties.Read<int>(PropertiesKeys.VehiclesCountKey);
            RoomProperties.Read<int>(PropertiesKeys.MaxVehiclesKey);
        }

        EnsureHooked();
        queue.Enqueue(change);
        Pump();
    }

    private static void EnsureHooked()
    {
        if (hook is not null)
        {
            return;
        }

        hook = new Hook();
        Network.AddCallbackTarget(hook);
        Network.RoomPropertiesChangedBy += hook.OnChangedBy;
        EngineHost.Systems.Register(hook);
    }

    private static void Pump()
    {
        while (inFlight is null && queue.Count > 0)
        {
            Send(queue.Dequeue());
        }
    }

    private static void Send(Change change)
    {
        if (change.Run is not null)
        {
            SendRun(change);
            return;
        }

        var room = Network.CurrentRoom;
        int current, next;
        try
        {
            current = RoomProperties.Read<int>(change.Key);
            if (change.Absolute is int absolute)
            {
                next = absolute;
            }
            else
            {
                if (change.LimitKey is not null && current + change.Delta > RoomProperties.Read<int>(change.LimitKey))
                {
                    Finish(change, granted: false);
                    return;
                }

                next = current + change.Delta;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or InvalidCastException)
        {
            Debug.LogWarning($"The room counter change of \"{change.Key}\" was abandoned: {e.Message}");
            Finish(change, granted: false);
            return;
        }

        var changes = new Dictionary<string, object?>(StringComparer.Ordinal) { [change.Key] = next };
        var expected = change.Absolute is null ? new Dictionary<string, object?>(StringComparer.Ordinal) { [change.Key] = current } : null;
        if (room is null || !room.SetCustomProperties(changes, expected))
        {
            Finish(change, granted: false);
            return;
        }

        change.Value = next;
        change.SentAt = Time.RealtimeAsDouble;
        change.Attempts++;
        inFlight = change;
    }

    // Both counters change together, each checked against the value read here, so the run's cut stays right even
    // when another client spawns at the same moment (the refused change is planned again on the new values).
    private static void SendRun(Change change)
    {
        var room = Network.CurrentRoom;
        int props, vehicles, taken = 0;
        int propsBefore, vehiclesBefore;
        try
        {
            propsBefore = props = RoomProperties.Read<int>(PropertiesKeys.PropsCountKey);
            vehiclesBefore = vehicles = RoomProperties.Read<int>(PropertiesKeys.VehiclesCountKey);
            var maxProps = RoomProperties.Read<int>(PropertiesKeys.MaxPropsKey);
            var maxVehicles = RoomProperties.Read<int>(PropertiesKeys.MaxVehiclesKey);
            foreach (var isProp in change.Run!)
            {
                if (isProp ? props >= maxProps : vehicles >= maxVehicles)
                {
                    break;
                }

                if (isProp)
                {
                    props++;
                }
                else
                {
                    vehicles++;
                }

                taken++;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or InvalidCastException)
        {
            Debug.LogWarning($"The room counters' reservation was abandoned: {e.Message}");
            change.Taken = 0;
            Finish(change, granted: true);
            return;
        }

        change.Taken = taken;
        if (taken == 0)
        {
            Finish(change, granted: true);
            return;
        }

        // The echo of the counter that moved confirms the change.
        var confirmKey = props != propsBefore ? PropertiesKeys.PropsCountKey : PropertiesKeys.VehiclesCountKey;
        var changes = new Dictionary<string, object?>(StringComparer.Ordinal) { [confirmKey] = confirmKey == PropertiesKeys.PropsCountKey ? props : vehicles };
        if (props != propsBefore && vehicles != vehiclesBefore)
        {
            changes[PropertiesKeys.VehiclesCountKey] = vehicles;
        }

        var expected = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [PropertiesKeys.PropsCountKey] = propsBefore,
            [PropertiesKeys.VehiclesCountKey] = vehiclesBefore,
        };
        if (room is null || !room.SetCustomProperties(changes, expected))
        {
            change.Taken = 0;
            Finish(change, granted: true);
            return;
        }

        change.ConfirmKey = confirmKey;
        change.Value = (int)changes[confirmKey]!;
        change.SentAt = Time.RealtimeAsDouble;
        change.Attempts++;
        inFlight = change;
    }

    private static void Finish(Change change, bool granted)
    {
        try
        {
            if (change.RunGranted is { } run)
            {
                run(granted ? change.Taken : 0);
                return;
            }

            (granted ? change.Granted : change.Refused)?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void DropAll()
    {
        queue.Clear();
        inFlight = null;
    }

    private sealed class Change(string key, int delta, int? absolute, string? limitKey, Action? granted, Action? refused)
    {
        public string Key { get; } = key;
        public int Delta { get; } = delta;
        public int? Absolute { get; } = absolute;
        public string? LimitKey { get; } = limitKey;
        public Action? Granted { get; } = granted;
        public Action? Refused { get; } = refused;
        public IReadOnlyList<bool>? Run { get; init; }
        public Action<int>? RunGranted { get; init; }
        public int Taken { get; set; }
        public string? ConfirmKey { get; set; }
        public string WatchedKey => ConfirmKey ?? Key;
        public int Value { get; set; }
        public double SentAt { get; set; }
        public int Attempts { get; set; }
    }

    private sealed class Hook : INetworkCallbacks, IFrameSystem
    {
        // The service's echo of this client's own change confirms it.
        public void OnChangedBy(IReadOnlyDictionary<string, object?> changes, Player? sender)
        {
            var change = inFlight;
            if (change is null || sender is not { IsLocal: true } || !changes.TryGetValue(change.WatchedKey, out var value) || value is not int n || n != change.Value)
            {
                return;
            }

            inFlight = null;
            Finish(change, granted: true);
            Pump();
        }

        public void OnPropertiesRefused(Player? target, short returnCode, IReadOnlyDictionary<string, object?> current)
        {
            var change = inFlight;
            if (target is not null || change is null || !current.ContainsKey(change.WatchedKey))
            {
                return;
            }

            inFlight = null;
            // Another client changed the counter first: try again on the value the service holds (now merged here).
            if (returnCode == ErrorCodes.PropertiesChanged && change.Attempts < MAX_ATTEMPTS)
            {
                Send(change);
            }
            else
            {
                Debug.LogWarning($"The room refused the counter change of \"{change.Key}\" (code {returnCode}).");
                Finish(change, granted: false);
            }

            Pump();
        }

        public void OnJoinedRoom() => DropAll();

        public void OnLeftRoom() => DropAll();

        public void OnDisconnected(DisconnectCause cause) => DropAll();

        public void EarlyUpdate()
        {
            if (inFlight is { } change && Time.RealtimeAsDouble - change.SentAt > ANSWER_TIMEOUT)
            {
                inFlight = null;
                Debug.LogWarning($"The room did not answer the counter change of \"{change.Key}\"; it is given up.");
                Finish(change, granted: false);
                Pump();
            }
        }
    }
}
