using Zorvane.Networking.Streams;

namespace Zorvane.Networking.Tests.Streams;

/// <summary>One sending view and one receiving copy, joined by a byte array instead of a socket.</summary>
internal sealed class StreamPair
{
    private readonly BitWriter _bits = new();
    private readonly NetworkStreamWriter _writer = new();

    public StreamSender Sender { get; } = new();

    public StreamReceiver Receiver { get; } = new();

    public NetworkStreamReader Reader { get; } = new();

    /// <summary>Writes one tick; returns the entry bytes, or null when the view had nothing to send.</summary>
    public byte[]? Write(double now, Action<NetworkStreamWriter> write)
    {
        _writer.Clear();
        write(_writer);
        return Sender.Encode(_writer.Values, now, _bits) ? _bits.Finish().ToArray() : null;
    }

    /// <summary>Delivers an entry; false when the receiver dropped it.</summary>
    public bool Deliver(byte[] entry, double now)
    {
        if (!Receiver.TryDecode(entry, now))
        {
            return false;
        }

        Reader.Load(Receiver.Values);
        return true;
    }

    /// <summary>Writes and delivers one tick.</summary>
    public bool Tick(double now, Action<NetworkStreamWriter> write)
    {
        var entry = Write(now, write);
        return entry is not null && Deliver(entry, now);
    }
}
