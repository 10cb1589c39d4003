namespace Zorvane.Rooms.Protocol;

/// <summary>Size limits every reader enforces, so a hostile message cannot make the server allocate without bound.</summary>
public static class WireLimits
{
    /// <summary>Largest reliable message in either direction (fragmented by the transport).</summary>
    public const int MaxReliableMessageBytes = 64 * 1024;

    /// <summary>Longest text value (property or argument).</summary>
    public const int MaxTextBytes = 16 * 1024;

    /// <summary>Longest name: room, nickname, game version, property key, method, template, level.</summary>
    public const int MaxNameBytes = 128;

    /// <summary>Most elements in an array value.</summary>
    public const int MaxArrayLength = 16 * 1024;

    /// <summary>Most entries in one property table.</summary>
    public const int MaxProperties = 256;

    /// <summary>Most arguments of one remote call or instantiation.</summary>
    public const int MaxArguments = 64;

    /// <summary>Most players described in one message.</summary>
    public const int MaxPlayers = 1024;

    /// <summary>Most rooms described in one room-list message.</summary>
    public const int MaxRoomsPerMessage = 4096;

    /// <summary>Most entries in one state-stream packet.</summary>
    public const int MaxStreamEntries = 512;

    /// <summary>Longest cluster ticket carried by a redirect, create or join.</summary>
    public const int MaxTicketBytes = 64;
}
