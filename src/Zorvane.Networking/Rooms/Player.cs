using Zorvane.Rooms.Client;

namespace Zorvane.Networking;

/// <summary>A member of the joined room: actor id, nickname and custom properties.</summary>
public sealed class Player : IEquatable<Player>
{
    internal Player(RoomPlayer source) => Source = source;

    internal RoomPlayer Source { get; set; }

    /// <summary>The room-wide number of this player, stamped by the server; never 0 for a member.</summary>
    public int ActorId => Source.ActorId;

    /// <summary>The player's nickname. Nicknames need not be unique.</summary>
    public string NickName => Source.Nickname;

    /// <summary>The player's custom properties as this client last heard them.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Source.Properties;

    /// <summary>Whether this is the local player.</summary>
    public bool IsLocal => Source.IsLocal;

    /// <summary>Whether this player is the room's master client now.</summary>
    public bool IsMasterClient => Network.CurrentRoom?.MasterClientId == ActorId;

    /// <summary>
    /// Merges <paramref name="properties"/> into this player's (a null value removes a key). The local player may
    /// change its own; the master may change anyone's. With <paramref name="expected"/>, the server applies the
    /// change only when every expected key holds the expected value (null: absent), otherwise
    /// <see cref="INetworkCallbacks.OnPropertiesRefused"/> follows.
    /// </summary>
    /// <returns>False when not in a room or not allowed.</returns>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null) =>
        Network.Runtime.SetPlayerProperties(this, properties, expected);

    /// <summary>A player's custom property of type <typeparamref name="T"/>, or <paramref name="fallback"/>.</summary>
    public T Get<T>(string key, T fallback = default!) => CustomProperties.TryGetValue(key, out var v) && v is T t ? t : fallback;

    /// <inheritdoc/>
    public bool Equals(Player? other) => other is not null && other.ActorId == ActorId;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Player p && Equals(p);

    /// <inheritdoc/>
    public override int GetHashCode() => ActorId;

    /// <inheritdoc/>
    public override string ToString() => $"#{ActorId} {NickName}";
}
