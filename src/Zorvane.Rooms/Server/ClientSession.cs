using System.Diagnostics;
using LiteNetLib;

namespace Zorvane.Rooms.Server;

/// <summary>The server's record of one connection: who it is, where it is, and how it behaves.</summary>
internal sealed class ClientSession
{
    public ClientSession(NetPeer peer, string gameVersion, string nickname, int timeoutMs, RoomServerSettings s, long now)
    {
        Peer = peer;
        GameVersion = gameVersion;
        Nickname = nickname;
        TimeoutMs = timeoutMs;
        RoomOps = new TokenBucket(s.RoomOperations, now);
        PropertyOps = new TokenBucket(s.PropertyChanges, now);
        ObjectOps = new TokenBucket(s.ObjectOperations, now);
        Calls = new TokenBucket(s.RemoteCalls, now);
        Streams = new TokenBucket(s.StreamPackets, now);
        PasswordTries = new TokenBucket(s.PasswordAttempts, now);
        InBytes = new TokenBucket(s.SenderBytes, now);
        Notices = new TokenBucket(s.RefusalNotices, now);
        _lastStrikeTicks = now;
    }

    public NetPeer Peer { get; }

    /// <summary>The lane whose socket the client talks to; its thread handles the client's messages.</summary>
    public RoomServer.Lane? Lane { get; init; }

    /// <summary>Queues bytes for the client and has its lane's sender woken, whichever thread sends.</summary>
    public void Transmit(ReadOnlySpan<byte> bytes, DeliveryMethod method)
    {
        Peer.Send(bytes, method);
        Lane?.Wake();
    }
    public string GameVersion { get; }
    public string Nickname { get; set; }
    public int TimeoutMs { get; set; }

    /// <summary>False once the session has been removed (kicked, timed out, disconnected).</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>The client asked to be in the lobby; it returns there after leaving a room.</summary>
    public bool WantsLobby { get; set; }
    public bool InLobby { get; set; }

    public Room? Room { get; set; }
    public int ActorId { get; set; }
    public Dictionary<string, object?> PlayerProperties { get; set; } = new(StringComparer.Ordinal);
    public int ViewBlocks { get; set; }

    /// <summary>The source address's counts; this session is one of them.</summary>
    public AddressCount? AddressCount { get; set; }

    /// <summary>Counted among its address's connections that have not joined a room.</summary>
    public bool CountedPending { get; set; }

    /// <summary>Marked for a disconnect that waits until no handler is walking the room's members.</summary>
    public bool DropPending { get; set; }

    /// <summary>Bytes this player has added to its room's replay (instantiations and buffered calls).</summary>
    public long CacheBytes { get; set; }

    /// <summary>The replay still to be sent to this joiner, or null once it is done (or none was due).</summary>
    public CacheEntry[]? Replay { get; set; }
    public int ReplayIndex { get; set; }
    public double ReplayTokens { get; set; }
    public long ReplayTicks { get; set; }

    /// <summary>Live messages for this joiner that wait behind its replay, in order.</summary>
    public Queue<byte[]> Held { get; } = new();
    public long HeldBytes { get; set; }

    /// <summary>The last join challenge this client got: for which room, its nonce, until when; used once.</summary>
    public string? ChallengeRoom { get; set; }
    public byte[]? ChallengeNonce { get; set; }
    public long ChallengeExpires { get; set; }

    /// <summary>Lets go of everything the session holds, once it is closed.</summary>
    public void Release()
    {
        Room = null;
        PlayerProperties = new(StringComparer.Ordinal);
        Replay = null;
        Held.Clear();
        HeldBytes = 0;
        AddressCount = null;
    }

    public TokenBucket RoomOps;
    public TokenBucket PropertyOps;
    public TokenBucket ObjectOps;
    public TokenBucket Calls;
    public TokenBucket Streams;
    public TokenBucket PasswordTries;
    public TokenBucket InBytes;
    public TokenBucket Notices;

    private double _strikes;
    private long _lastStrikeTicks;

    /// <summary>Counts a bad message; true when the client has now earned a disconnect.</summary>
    public bool Strike(long nowTicks, double weight, int maxStrikes)
    {
        double elapsed = (nowTicks - _lastStrikeTicks) / (double)Stopwatch.Frequency;
        _lastStrikeTicks = nowTicks;
        _strikes = Math.Max(0, _strikes - elapsed) + weight;
        return _strikes >= maxStrikes;
    }
}
