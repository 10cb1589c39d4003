namespace Zorvane.Networking;

/// <summary>Settings of a room to create.</summary>
public sealed class RoomOptions
{
    /// <summary>The custom property key that holds a room's password at creation.</summary>
    /// <remarks>It is taken out of the properties and given to the server, which checks joins against it.</remarks>
    public const string PasswordKey = "Password";

    /// <summary>Player limit; 0 lets the server choose its maximum.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Whether players may join.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>The room's password; null or "" for none. A text under <see cref="PasswordKey"/> in <see cref="CustomRoomProperties"/> counts too.</summary>
    public string? Password { get; set; }

    /// <summary>The room's custom properties at creation.</summary>
    public IReadOnlyDictionary<string, object?>? CustomRoomProperties { get; set; }

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby lists, in order.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; set; } = [];
}
