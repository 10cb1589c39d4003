namespace Zorvane.Rooms.Protocol;

/// <summary>
/// The connection request a client sends with the transport handshake: magic, protocol version, game
/// version, nickname and the time-out the client asks the server to keep its place for.
/// </summary>
public sealed record ConnectRequest(int ProtocolVersion, string GameVersion, string Nickname, int TimeoutMilliseconds)
{
    /// <summary>The protocol version this build speaks. Bump it when any message layout changes.</summary>
    public const int CurrentProtocolVersion = 1;

    private const uint Magic = 0x4E56525A; // "ZRVN" little-endian

    public void Write(WireWriter w)
    {
        w.WriteRaw(BitConverter.GetBytes(Magic));
        w.WriteVarUInt((uint)ProtocolVersion);
        w.WriteString(GameVersion);
        w.WriteString(Nickname);
        w.WriteVarUInt((uint)TimeoutMilliseconds);
    }

    /// <summary>Reads a request; the magic and protocol version are checked by the caller through the returned values.</summary>
    public static ConnectRequest Read(ReadOnlySpan<byte> bytes)
    {
        var r = new WireReader(bytes);
        if (BitConverter.ToUInt32(r.ReadRaw(4)) != Magic)
            throw new MalformedMessageException("not a room-service handshake");
        int version = r.ReadCount(int.MaxValue);
        if (version != CurrentProtocolVersion)
            return new ConnectRequest(version, "", "", 0);
        var request = new ConnectRequest(version, r.ReadString(WireLimits.MaxNameBytes), r.ReadString(WireLimits.MaxNameBytes), r.ReadCount(int.MaxValue));
        r.ExpectEnd();
        return request;
    }
}

/// <summary>Disconnect and reject data: one marker byte and a <see cref="DisconnectCause"/>.</summary>
public static class DisconnectData
{
    private const byte Marker = 0x5A;

    public static byte[] Encode(DisconnectCause cause) => [Marker, (byte)cause];

    /// <summary>The cause carried by disconnect data, or null when the data is absent or foreign.</summary>
    public static DisconnectCause? Decode(ReadOnlySpan<byte> data) =>
        data.Length == 2 && data[0] == Marker && data[1] <= (byte)DisconnectCause.NetworkError ? (DisconnectCause)data[1] : null;
}
