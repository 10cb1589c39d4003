using System.Diagnostics;
using System.Net;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;

namespace Zorvane.Rooms.Tests;

/// <summary>A real room server on a loopback port, for one test.</summary>
internal sealed class TestServer : IDisposable
{
    public TestServer(RoomServerSettings? settings = null, int port = 0)
    {
        Server = new RoomServer(settings ?? new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50), PasswordHashIterations = 1000 });
        Port = Server.Start(port, IPAddress.Loopback);
    }

    public RoomServer Server { get; }
    public int Port { get; }

    public void Dispose() => Server.Dispose();
}

/// <summary>
/// A clock for the server's rates and budgets that moves only when the test moves it: what a limit lets through
/// no longer depends on how busy the machine is. Passed among the polled peers, each poll round moves it one step.
/// </summary>
internal sealed class SteppedClock : TimeProvider, IPolled
{
    private long _ticks = Stopwatch.Frequency;

    /// <summary>How far each poll round moves the clock; zero keeps it still.</summary>
    public TimeSpan Step { get; set; }

    public override long TimestampFrequency => Stopwatch.Frequency;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, (long)(by.TotalSeconds * Stopwatch.Frequency));

    public void Poll() => Advance(Step);
}

/// <summary>A <see cref="RoomClient"/> that records what it hears, for assertions.</summary>
internal interface IPolled
{
    void Poll();
}

internal sealed class Peer : IPolled, IDisposable
{
    public Peer(string name, RoomClientSettings? settings = null)
    {
        Name = name;
        Client = new RoomClient(settings);
        Client.Connected += () => Log.Add("connected");
        Client.Disconnected += c => { Causes.Add(c); Log.Add($"disconnected {c}"); };
        Client.JoinedLobby += () => Log.Add("lobby");
        Client.JoinedRoom += r => Log.Add($"joined {r.Name}");
        Client.CreateRoomFailed += (c, _) => Failures.Add(c);
        Client.JoinRoomFailed += (c, _) => Failures.Add(c);
        Client.LeftRoom += () => Log.Add("left");
        Client.PlayerEntered += p => Log.Add($"entered {p.ActorId}");
        Client.PlayerLeft += p => Log.Add($"gone {p.ActorId}");
        Client.MasterClientSwitched += p => Log.Add($"master {p.ActorId}");
        Client.RoomPropertiesChanged += (props, sender) => RoomChanges.Add((sender, new Dictionary<string, object?>(props)));
        Client.PropertiesRefused += (actor, code, _) => Refusals.Add(code);
        Client.OperationRefused += (op, code) => OpRefusals.Add((op, code));
        Client.Instantiated += o => Events.Add($"inst {o.ViewId} {o.Template}");
        Client.Destroyed += o => Events.Add($"destroy {o.ViewId}");
        Client.OwnershipChanged += (o, prev) => Events.Add($"owner {o.ViewId} {prev}->{o.OwnerActorId}");
        Client.RpcReceived += c => { Calls.Add(c); Events.Add($"rpc {c.Method} from {c.SenderActorId}"); };
        Client.StreamReceived += (sender, view, data) => Streams.Add((sender, view, data.ToArray()));
        Client.LevelLoadRequested += l => Log.Add($"level {l}");
        Client.ReplayCompleted += () => Events.Add("replayed");
    }

    public string Name { get; }
    public RoomClient Client { get; }
    public List<string> Log { get; } = [];
    public List<string> Events { get; } = [];
    public List<DisconnectCause> Causes { get; } = [];
    public List<ErrorCode> Failures { get; } = [];
    public List<ErrorCode> Refusals { get; } = [];
    public List<(MessageType Op, ErrorCode Code)> OpRefusals { get; } = [];
    public List<(int Sender, Dictionary<string, object?> Props)> RoomChanges { get; } = [];
    public List<RemoteCall> Calls { get; } = [];
    public List<(int Sender, int View, byte[] Data)> Streams { get; } = [];

    public int Actor => Client.LocalActorId;

    public void Poll() => Client.Poll();

    public override string ToString() => Name;

    public void Dispose() => Client.Dispose();
}

/// <summary>Polls clients until a condition holds or a bounded time passes.</summary>
internal static class Net
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);
    private static readonly ManualResetEventSlim NeverSet = new(false);

    /// <summary>Polls every client until <paramref name="condition"/> holds; fails the test after <paramref name="timeout"/>.</summary>
    public static void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null, params IPolled[] peers)
    {
        if (!TryRunUntil(condition, timeout ?? DefaultTimeout, peers))
            Assert.Fail($"timed out waiting for: {what}{Describe(peers)}");
    }

    /// <summary>What each client last heard: a wait that runs out once in many runs is read from this alone.</summary>
    private static string Describe(IPolled[] peers) => string.Concat(peers.OfType<Peer>().Select(p =>
        $"\n  {p.Name}: {p.Client.State}; log [{string.Join(", ", p.Log.TakeLast(6))}]; failures [{string.Join(", ", p.Failures)}]; " +
        $"refused [{string.Join(", ", p.OpRefusals.TakeLast(4))}]"));

    public static bool TryRunUntil(Func<bool> condition, TimeSpan timeout, params IPolled[] peers)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var p in peers)
                p.Poll();
            if (condition())
                return true;
            if (clock.Elapsed > timeout)
                return false;
            NeverSet.Wait(1);
        }
    }

    /// <summary>Polls for a fixed span so that messages that should not arrive have had every chance to.</summary>
    public static void Settle(TimeSpan span, params IPolled[] peers) => TryRunUntil(() => false, span, peers);

    public static Peer Connect(TestServer server, string name, string version = "1.0", RoomClientSettings? settings = null, int? port = null)
    {
        var peer = new Peer(name, settings);
        Assert.True(peer.Client.Connect("127.0.0.1", port ?? server.Port, version, name));
        RunUntil(() => peer.Client.State == RoomClientState.Connected, $"{name} connects", null, peer);
        return peer;
    }

    public static Peer[] CreateRoom(TestServer server, string room, int clients, RoomOptions? options = null)
    {
        var peers = new Peer[clients];
        peers[0] = Connect(server, "p1");
        Assert.True(peers[0].Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 12 }));
        RunUntil(() => peers[0].Client.InRoom, "creator joins", null, peers[0]);
        for (int i = 1; i < clients; i++)
        {
            peers[i] = Connect(server, $"p{i + 1}");
            Assert.True(peers[i].Client.JoinRoom(room, options?.Password));
            var joined = peers[..(i + 1)];
            RunUntil(() => joined.All(p => p.Client.Room?.PlayerCount == i + 1), $"p{i + 1} joins", null, joined);
        }
        return peers;
    }

    public static Dictionary<string, object?> Props(params (string Key, object? Value)[] entries)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in entries)
            d[k] = v;
        return d;
    }
}
