using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Discovery;

/// <summary>What a host announces: where its room service and account service are.</summary>
/// <param name="Host">Address the answer came from (what a client connects to).</param>
/// <param name="RoomPort">UDP port of the room service.</param>
/// <param name="AccountsUrl">Base URL of the account service, or "" when the host runs none.</param>
/// <param name="Name">The host's name, for display.</param>
public sealed record DiscoveredHost(string Host, int RoomPort, string AccountsUrl, string Name);

/// <summary>The discovery messages: a request and an answer, both unconnected datagrams.</summary>
internal static class DiscoveryMessages
{
    private const uint Magic = 0x44565A5A; // "ZZVD"
    private const byte Request = 1;
    private const byte Answer = 2;

    /// <summary>
    /// Size of a request, padded with zeros: an answer is never longer, so a forged source address cannot make a
    /// host send anyone more than the forger sent.
    /// </summary>
    public const int RequestBytes = 256;

    public static byte[] EncodeRequest()
    {
        var w = new WireWriter(RequestBytes);
        w.WriteRaw(BitConverter.GetBytes(Magic));
        w.WriteByte(Request);
        w.WriteVarUInt(ConnectRequest.CurrentProtocolVersion);
        w.WriteRaw(new byte[RequestBytes - w.Length]);
        return w.ToArray();
    }

    public static bool IsRequest(ReadOnlySpan<byte> data)
    {
        if (data.Length != RequestBytes)
            return false;
        try
        {
            var r = new WireReader(data);
            return BitConverter.ToUInt32(r.ReadRaw(4)) == Magic && r.ReadByte() == Request
                && r.ReadCount(int.MaxValue) == ConnectRequest.CurrentProtocolVersion;
        }
        catch (MalformedMessageException)
        {
            return false;
        }
    }

    public static byte[] EncodeAnswer(int roomPort, string accountsUrl, string name)
    {
        // Keep the answer within a request's size: shorten the display name if it would not fit.
        while (name.Length > 0 && 16 + System.Text.Encoding.UTF8.GetByteCount(accountsUrl) + System.Text.Encoding.UTF8.GetByteCount(name) > RequestBytes)
            name = name[..^1];
        var w = new WireWriter(64);
        w.WriteRaw(BitConverter.GetBytes(Magic));
        w.WriteByte(Answer);
        w.WriteVarUInt(ConnectRequest.CurrentProtocolVersion);
        w.WriteVarUInt((uint)roomPort);
        w.WriteString(accountsUrl);
        w.WriteString(name);
        return w.ToArray();
    }

    public static (int RoomPort, string AccountsUrl, string Name)? ReadAnswer(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            if (BitConverter.ToUInt32(r.ReadRaw(4)) != Magic || r.ReadByte() != Answer || r.ReadCount(int.MaxValue) != ConnectRequest.CurrentProtocolVersion)
                return null;
            int port = r.ReadCount(65535);
            string url = r.ReadString(512);
            string name = r.ReadString(WireLimits.MaxNameBytes);
            r.ExpectEnd();
            return (port, url, name);
        }
        catch (MalformedMessageException)
        {
            return null;
        }
    }
}

/// <summary>Answers LAN discovery requests for a host: tells askers the room port and the account service URL.</summary>
public sealed class LanDiscoveryResponder : IDisposable
{
    /// <summary>The UDP port discovery uses unless told otherwise.</summary>
    public const int DefaultPort = 47_650;

    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly Zorvane.Rooms.Server.AddressRateLimiter _limiter = new(new Zorvane.Rooms.Server.RateLimit(10, 20), 4096);
    private byte[] _answer;

    /// <summary>Starts answering on <paramref name="port"/> (0 picks a free one) at <paramref name="bind"/> (default: all IPv4 addresses, so broadcasts arrive).</summary>
    public LanDiscoveryResponder(int roomPort, string accountsUrl, string name, int port = DefaultPort, IPAddress? bind = null)
    {
        _answer = DiscoveryMessages.EncodeAnswer(roomPort, accountsUrl, name);
        _listener.NetworkReceiveUnconnectedEvent += OnRequest;
        _listener.ConnectionRequestEvent += request => request.Reject();
        _net = new NetManager(_listener)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            // Several hosts on one machine may answer on the same port.
            ReuseAddress = true,
            // Stateless answers straight from the receive thread; there is nothing to share.
            UnsyncedEvents = true,
            IPv6Enabled = false,
        };
        if (!_net.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        Port = _net.LocalPort;
    }

    /// <summary>The bound discovery port.</summary>
    public int Port { get; }

    /// <summary>Changes what later answers say.</summary>
    public void Update(int roomPort, string accountsUrl, string name) =>
        Volatile.Write(ref _answer, DiscoveryMessages.EncodeAnswer(roomPort, accountsUrl, name));

    private void OnRequest(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!DiscoveryMessages.IsRequest(reader.GetRemainingBytesSpan()))
            return;
        bool allowed;
        lock (_limiter)
            allowed = _limiter.TryTake(from.Address, System.Diagnostics.Stopwatch.GetTimestamp());
        if (allowed)
            _net.SendUnconnectedMessage(Volatile.Read(ref _answer), from);
    }

    /// <summary>Stops answering.</summary>
    public void Dispose() => _net.Stop();
}

/// <summary>Finds hosts on this machine and on the LAN that run a room service.</summary>
public static class LanDiscoveryClient
{
    /// <summary>
    /// The setting that keeps discovery on this machine: with it at "1" a search with no targets of its own asks
    /// only 127.0.0.1, never the broadcast address. CI and the test runs set it; a normal game start does not.
    /// </summary>
    public const string LoopbackOnlyVariable = "ZORVANE_LOOPBACK_ONLY";

    /// <summary>Where a search with no targets of its own asks: 127.0.0.1, and the LAN's broadcast address unless <see cref="LoopbackOnlyVariable"/> is "1".</summary>
    public static IReadOnlyList<IPAddress> DefaultTargets() =>
        Environment.GetEnvironmentVariable(LoopbackOnlyVariable) == "1" ? [IPAddress.Loopback] : [IPAddress.Loopback, IPAddress.Broadcast];

    /// <summary>
    /// Asks on this machine (127.0.0.1) and, unless told to stay on it, by broadcast, repeating the question every 150 ms, and returns the hosts that
    /// answered within <paramref name="timeout"/>; with <paramref name="firstOnly"/> it returns at the first answer.
    /// </summary>
    /// <param name="timeout">How long to listen for answers.</param>
    /// <param name="port">The discovery port the hosts answer on.</param>
    /// <param name="targets">Where to ask; null asks the <see cref="DefaultTargets"/>.</param>
    /// <param name="firstOnly">Return as soon as one host has answered.</param>
    /// <param name="cancellationToken">Stops the search early.</param>
    public static Task<IReadOnlyList<DiscoveredHost>> FindAsync(
        TimeSpan timeout, int port = LanDiscoveryResponder.DefaultPort, IReadOnlyList<IPAddress>? targets = null,
        bool firstOnly = false, CancellationToken cancellationToken = default) =>
        FindAsync(timeout, [port], targets, firstOnly, cancellationToken);

    /// <summary>As the other overload, asking on each of <paramref name="ports"/> (hosts answering on ports of their own).</summary>
    public static async Task<IReadOnlyList<DiscoveredHost>> FindAsync(
        TimeSpan timeout, IReadOnlyList<int> ports, IReadOnlyList<IPAddress>? targets = null,
        bool firstOnly = false, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(ports);
        targets ??= DefaultTargets();
        var found = new ConcurrentDictionary<string, DiscoveredHost>();
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            if (DiscoveryMessages.ReadAnswer(reader.GetRemainingBytesSpan()) is not var (roomPort, url, name))
                return;
            string host = from.Address.ToString();
            found.TryAdd($"{host}:{roomPort}", new DiscoveredHost(host, roomPort, AddressedUrl(url, from.Address), name));
            first.TrySetResult();
        };
        listener.ConnectionRequestEvent += request => request.Reject();
        var net = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, IPv6Enabled = false };
        if (!net.Start())
            return [];
        try
        {
            byte[] request = DiscoveryMessages.EncodeRequest();
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline && !cancellationToken.IsCancellationRequested)
            {
                foreach (var port in ports)
                {
                    foreach (var target in targets)
                    {
                        if (target.Equals(IPAddress.Broadcast))
                            net.SendBroadcast(request, port);
                        else
                            net.SendUnconnectedMessage(request, new IPEndPoint(target, port));
                    }
                }
                var left = deadline - DateTime.UtcNow;
                var pause = TimeSpan.FromMilliseconds(150) < left ? TimeSpan.FromMilliseconds(150) : left;
                if (pause <= TimeSpan.Zero)
                    break;
                var waitFor = firstOnly ? Task.WhenAny(first.Task, Task.Delay(pause, cancellationToken)) : Task.Delay(pause, cancellationToken);
                try
                {
                    await waitFor.ConfigureAwait(false);
                }
                catch (TaskCanceledException)
                {
                    break;
                }
                if (firstOnly && first.Task.IsCompleted)
                    break;
            }
        }
        finally
        {
            net.Stop();
        }
        return found.Values.OrderBy(h => h.Host, StringComparer.Ordinal).ThenBy(h => h.RoomPort).ToArray();
    }

    /// <summary>A URL whose host is a wildcard, or loopback while the answer came from elsewhere, points at the answering address instead.</summary>
    internal static string AddressedUrl(string url, IPAddress from)
    {
        if (url.Length == 0 || !Uri.TryCreate(url.Replace("://+:", "://0.0.0.0:").Replace("://*:", "://0.0.0.0:"), UriKind.Absolute, out var uri))
            return url;
        bool wildcard = uri.Host is "0.0.0.0" or "[::]" or "::";
        bool loopbackElsewhere = uri.IsLoopback && !IPAddress.IsLoopback(from);
        if (!wildcard && !loopbackElsewhere)
            return url;
        var builder = new UriBuilder(uri) { Host = from.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{from}]" : from.ToString() };
        return builder.Uri.ToString().TrimEnd('/') + (url.EndsWith('/') ? "/" : "");
    }
}
