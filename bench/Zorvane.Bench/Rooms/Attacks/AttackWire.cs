using Zorvane.Rooms.Protocol;

namespace Zorvane.Bench.Rooms.Attacks;

/// <summary>
/// The few protocol-specific bytes the attacks need, in one place, so the same attacks can be pointed at a server
/// that speaks an older handshake by swapping only this file.
/// </summary>
internal static class AttackWire
{
    /// <summary>Whether a connection needs the admission cookie round trip first.</summary>
    public const bool NeedsCookie = true;

    public static byte[] Hello() => AdmissionHello.WriteHello();

    public static byte[]? ReadCookie(ReadOnlySpan<byte> answer) => AdmissionHello.ReadAnswer(answer);

    /// <summary>Connection data; a null cookie stands for one the sender never got (a spoofed source, or a flood that never reads).</summary>
    public static byte[] ConnectData(byte[]? cookie, string nickname, int timeoutMs = 300_000)
    {
        var w = new WireWriter();
        new ConnectRequest(ConnectRequest.CurrentProtocolVersion, "attack", nickname, timeoutMs) { Cookie = cookie ?? [] }.Write(w);
        return w.ToArray();
    }

    public static byte[] CreateRoom(string name) =>
        MessageCodec.Encode(new CreateRoomMsg(name, 64, true, true, null, [], new(), new()));

    public static byte[] JoinRoom(string name) => MessageCodec.Encode(new JoinRoomMsg(name, [], new()));
}
