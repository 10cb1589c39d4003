namespace Zorvane.Rooms.Protocol;

/// <summary>
/// The connection request a client sends with the transport handshake: magic, protocol version, the admission
/// cookie the server handed out, game version, nickname and the time-out the client asks the server to keep its
/// place for.
/// </summary>
public sealed record ConnectRequest(int ProtocolVersion, string GameVersion, string Nickname, int TimeoutMilliseconds)
{
    /// <summary>The protocol version this build speaks. Bump it when any message layout changes.</summary>
    public const int CurrentProtocolVersion = 3;

    /// <summary>The cookie from the server's answer to an <see cref="AdmissionHello"/>; empty in a request read with another version.</summary>
    public byte[] Cookie { get; init; } = [];

    private const uint Magic = 0x4E56525A; // "ZRVN" little-endian

    public void Write(WireWriter w)
    {
        w.WriteRaw(BitConverter.GetBytes(Magic));
        w.WriteVarUInt((uint)ProtocolVersion);
        var cookie = new byte[AdmissionHello.CookieBytes];
        Cookie.AsSpan(0, Math.Min(Cookie.Length, cookie.Length)).CopyTo(cookie);
        w.WriteRaw(cookie);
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
        byte[] cookie = r.ReadRaw(AdmissionHello.CookieBytes).ToArray();
        var request = new ConnectRequest(version, r.ReadString(WireLimits.MaxNameBytes), r.ReadString(WireLimits.MaxNameBytes), r.ReadCount(int.MaxValue))
        {
            Cookie = cookie,
        };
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

/// <summary>
/// The round trip that comes before a connection: the client sends a hello outside any connection, the server
/// answers with a cookie bound to the client's address, and the client's connection request must carry it. A
/// spoofed source never sees the cookie, so it cannot take a connection slot; the server keeps no state for a
/// hello. The hello is padded to at least the answer's size, so the server never sends more than it received.
/// </summary>
public static class AdmissionHello
{
    /// <summary>Bytes of the cookie.</summary>
    public const int CookieBytes = 16;

    /// <summary>Size of a hello (padded), never smaller than the answer.</summary>
    public const int HelloBytes = 32;

    private const uint HelloMagic = 0x4856525A; // "ZRVH"
    private const uint CookieMagic = 0x4B56525A; // "ZRVK"

    /// <summary>The hello a client sends before connecting.</summary>
    public static byte[] WriteHello()
    {
        var bytes = new byte[HelloBytes];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), HelloMagic);
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), ConnectRequest.CurrentProtocolVersion);
        return bytes;
    }

    /// <summary>Whether <paramref name="bytes"/> is a hello of this protocol version.</summary>
    public static bool IsHello(ReadOnlySpan<byte> bytes) =>
        bytes.Length == HelloBytes && BitConverter.ToUInt32(bytes[..4]) == HelloMagic
        && BitConverter.ToInt32(bytes[4..8]) == ConnectRequest.CurrentProtocolVersion;

    /// <summary>The server's answer carrying a cookie.</summary>
    public static byte[] WriteAnswer(ReadOnlySpan<byte> cookie)
    {
        var bytes = new byte[4 + CookieBytes];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), CookieMagic);
        cookie[..CookieBytes].CopyTo(bytes.AsSpan(4));
        return bytes;
    }

    /// <summary>The cookie in a server's answer, or null when the bytes are not one.</summary>
    public static byte[]? ReadAnswer(ReadOnlySpan<byte> bytes) =>
        bytes.Length == 4 + CookieBytes && BitConverter.ToUInt32(bytes[..4]) == CookieMagic ? bytes[4..].ToArray() : null;
}
