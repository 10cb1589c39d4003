using Zorvane.Rooms.Client;

namespace Zorvane.Networking;

/// <summary>The room the local client has joined: name, limits, custom properties, members and master client.</summary>
public sealed class Room
{
    internal Room(ClientRoom source) => Source = source;

    internal ClientRoom Source { get; }

    /// <summary>The room's name.</summary>
    public string Name => Source.Name;

    /// <summary>Players in the room now.</summary>
    public int PlayerCount => Source.PlayerCount;

    /// <summary>Player limit (0: the server's maximum).</summary>
    public int MaxPlayers => Source.MaxPlayers;

    /// <summary>Whether new players may join.</summary>
    public bool IsOpen => Source.IsOpen;

    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsVisible => Source.IsVisible;

    /// <summary>Whether joining needs a password (the password itself never reaches clients).</summary>
    public bool IsProtected => Source.IsProtected;

    /// <summary>The keys of <see cref="CustomProperties"/> that the lobby lists.</summary>
    public IReadOnlyList<string> PropertiesListedInLobby => Source.LobbyKeys;

    /// <summary>
    /// The room's custom properties as this client holds them. A change this client makes is merged here at once
    /// and sent to the room; every member then hears it (this client included) in the order the server applied it.
    /// </summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Source.Properties;

    /// <summary>The actor id of the master client.</summary>
    public int MasterClientId => Source.MasterActorId;

    /// <summary>The scene the master last loaded for the room ("" for none).</summary>
    public string Level => Source.Level;

    /// <summary>
    /// Merges <paramref name="properties"/> into the room's (a null value removes a key). With
    /// <paramref name="expected"/> (check-and-set), the server applies the change only when every expected key
    /// holds the expected value (null: absent); otherwise nothing changes and
    /// <see cref="INetworkCallbacks.OnPropertiesRefused"/> follows with the values the server holds.
    /// </summary>
    /// <remarks>Without <paramref name="expected"/> the change is merged into the local copy at once.</remarks>
    /// <returns>False when not in this room.</returns>
    /// <exception cref="ArgumentException">A value of a type the room service cannot carry.</exception>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null) =>
        Network.Runtime.SetRoomProperties(this, properties, expected);

    /// <summary>A custom property of type <typeparamref name="T"/>, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T Get<T>(string key, T fallback = default!) => CustomProperties.TryGetValue(key, out var v) && v is T t ? t : fallback;

    /// <summary>Master only: opens or closes the room to new players.</summary>
    public bool SetOpen(bool isOpen) => Network.Runtime.Client?.SetRoomSettings(isOpen: isOpen) ?? false;

    /// <summary>Master only: shows or hides the room in the lobby.</summary>
    public bool SetVisible(bool isVisible) => Network.Runtime.Client?.SetRoomSettings(isVisible: isVisible) ?? false;

    /// <summary>Master only: changes the player limit.</summary>
    public bool SetMaxPlayers(int maxPlayers) => Network.Runtime.Client?.SetRoomSettings(maxPlayers: maxPlayers) ?? false;

    /// <summary>The member with this actor id, or null.</summary>
    public Player? GetPlayer(int actorId) => Network.Runtime.GetPlayer(actorId);

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
