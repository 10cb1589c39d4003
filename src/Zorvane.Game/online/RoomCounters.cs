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

    private static void Finish(Change change, bool granted)
    {
        try
        {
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
            if (change is null || sender is not { IsLocal: true } || !changes.TryGetValue(change.Key, out var value) || value is not int n || n != change.Value)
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
            if (target is not null || change is null || !current.ContainsKey(change.Key))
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
