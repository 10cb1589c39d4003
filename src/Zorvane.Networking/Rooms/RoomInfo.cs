using Zorvane.Rooms.Protocol;

namespace Zorvane.Networking;

/// <summary>A room as the lobby lists it: name, player count and limit, and the lobby-listed properties.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(RoomListing listing) => Listing = listing;

    internal RoomListing Listing { get; }

    /// <summary>The room's name.</summary>
    public string Name => Listing.Name;

    /// <summary>Players in the room.</summary>
    public int PlayerCount => Listing.PlayerCount;

    /// <summary>Player limit (0: the server's maximum).</summary>
    public int MaxPlayers => Listing.MaxPlayers;

    /// <summary>Whether new players may join.</summary>
    public bool IsOpen => Listing.IsOpen;

    /// <summary>Whether the room needs a password; the password itself is never listed.</summary>
    public bool IsProtected => Listing.IsProtected;

    /// <summary>The properties the room's creator chose to list in the lobby.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Listing.Properties;

    /// <summary>A listed property of type <typeparamref name="T"/>, or <paramref name="fallback"/>.</summary>
    public T Get<T>(string key, T fallback = default!) => CustomProperties.TryGetValue(key, out var v) && v is T t ? t : fallback;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
