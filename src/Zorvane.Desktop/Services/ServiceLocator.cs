using System.Net;
using System.Net.Sockets;
using Zorvane.Accounts;
using Zorvane.Networking;
using Zorvane.Rooms.Discovery;
using Zorvane.Hosting;

namespace Zorvane.Desktop.Services;

/// <summary>What <see cref="ServiceLocator"/> may use to find or start the services.</summary>
public sealed record ServiceLocatorOptions
{
    /// <summary>The host named on the command line; when set, nothing else is looked for.</summary>
    public ServiceAddress? Connect { get; init; }

    /// <summary>The account service named on the command line (goes with <see cref="Connect"/>).</summary>
    public Uri? AccountsUrl { get; init; }

    /// <summary>How long to listen for a host on this machine or the LAN before starting one.</summary>
    public TimeSpan DiscoveryTimeout { get; init; } = TimeSpan.FromSeconds(0.8);

    /// <summary>How long the host named by <see cref="Connect"/> gets to tell its account service.</summary>
    public TimeSpan AccountsQueryTimeout { get; init; } = TimeSpan.FromSeconds(0.6);

    /// <summary>The UDP port hosts answer discovery on (and the embedded host answers on).</summary>
    public int DiscoveryPort { get; init; } = LanDiscoveryResponder.DefaultPort;

    /// <summary>Further discovery ports asked besides <see cref="DiscoveryPort"/>, for hosts that answer on ports of their own.</summary>
    public IReadOnlyList<int> ExtraDiscoveryPorts { get; init; } = [];

    /// <summary>Every discovery port asked.</summary>
    public IReadOnlyList<int> AskedDiscoveryPorts => [DiscoveryPort, .. ExtraDiscoveryPorts.Where(p => p != DiscoveryPort)];

    /// <summary>Where discovery asks; null for this machine and the LAN broadcast address.</summary>
    public IReadOnlyList<IPAddress>? DiscoveryTargets { get; init; }

    /// <summary>The room port the embedded host takes when it is free (any free port otherwise).</summary>
    public int PreferredRoomPort { get; init; } = NetworkSettings.DefaultPort;

    /// <summary>Address the embedded host listens on: every IPv4 address, so the LAN can join.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;

    /// <summary>Folder of the embedded host's account database and reward secret.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The name the embedded host announces.</summary>
    public string HostName { get; init; } = Environment.MachineName;

    /// <summary>A host not to choose again (one that has just left); the others found, or the game's own, are used.</summary>
    public ServiceAddress? Avoid { get; init; }

    /// <summary>Where progress is logged (any thread).</summary>
    public Action<string> Log { get; init; } = _ => { };
}

/// <summary>
/// Chooses the game's services at start: the host given on the command line; else a host that answers discovery on
/// this machine or the LAN; else services the game starts itself. So a second copy of the game joins the first one's
/// rooms with no settings.
/// </summary>
public static class ServiceLocator
{
    /// <summary>Finds or starts the services. Bad answers and taken ports never fail it; only cancellation does.</summary>
    public static async Task<GameServices> LocateAsync(ServiceLocatorOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Connect is { } connect)
        {
            var accounts = options.AccountsUrl ?? await AskAccountsUrlAsync(connect, options, cancellationToken).ConfigureAwait(false);
            return new GameServices(ServiceSource.Connect, connect.Host, connect.Port, accounts, "", null);
        }

        var avoid = options.Avoid;
        // Looking past a host that left takes every answer, not the first (which may be that host's last one).
        var found = await LanDiscoveryClient.FindAsync(options.DiscoveryTimeout, options.AskedDiscoveryPorts, options.DiscoveryTargets,
            firstOnly: avoid is null, cancellationToken).ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();
        // This machine first: the same user's own host is the likeliest meant.
        foreach (var host in found.OrderByDescending(h => IPAddress.TryParse(h.Host, out var a) && IPAddress.IsLoopback(a)))
        {
            if (avoid is { } gone && host.RoomPort == gone.Port && SameHost(host.Host, gone.Host))
                continue;
            if (FromAnswer(host, options) is { } services)
                return services;
        }

        return await StartEmbeddedAsync(options, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The services a discovery answer names, or null (logged) when the answer is not usable.</summary>
    public static GameServices? FromAnswer(DiscoveredHost host, ServiceLocatorOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (host.RoomPort is < 1 or > 65535 || !IPAddress.TryParse(host.Host, out var from))
        {
            options.Log($"Ignored a discovery answer from {ServiceAddress.Shown(host.Host)} with room port {host.RoomPort}.");
            return null;
        }
        var name = ServiceAddress.Shown(host.Name);
        return new GameServices(ServiceSource.Discovered, host.Host, host.RoomPort, CheckedAccountsUrl(host.AccountsUrl, from, options.Log), name, null);
    }

    /// <summary>How a host is named among the ones found: its address and room port.</summary>
    public static string Key(string host, int roomPort) => $"{host}:{roomPort}";

    private static bool SameHost(string a, string b) =>
        string.Equals(a, b, StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(a, out var x) && IPAddress.TryParse(b, out var y) && (x.Equals(y) || (IPAddress.IsLoopback(x) && IPAddress.IsLoopback(y))));

    /// <summary>
    /// An announced account service URL, or null when it is not an http(s) URL on the machine that answered: an answer
    /// may only point at its own machine, so a stranger on the LAN cannot send logins elsewhere.
    /// </summary>
    internal static Uri? CheckedAccountsUrl(string announced, IPAddress from, Action<string> log)
    {
        if (string.IsNullOrEmpty(announced))
            return null;
        if (Uri.TryCreate(announced, UriKind.Absolute, out var url)
            && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(url.UserInfo)
            && IPAddress.TryParse(url.DnsSafeHost, out var at)
            && (at.Equals(from) || (IPAddress.IsLoopback(at) && IPAddress.IsLoopback(from))))
            return url;
        log($"Ignored the account service address announced by {from} ('{ServiceAddress.Shown(announced)}'): it is not an http address of that host.");
        return null;
    }

    // A directed discovery request to the named host: its answer carries the account service's address.
    private static async Task<Uri?> AskAccountsUrlAsync(ServiceAddress connect, ServiceLocatorOptions options, CancellationToken cancellationToken)
    {
        IPAddress? target = null;
        if (IPAddress.TryParse(connect.Host, out var literal))
            target = literal;
        else
        {
            try
            {
                using var resolve = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                resolve.CancelAfter(options.AccountsQueryTimeout);
                var addresses = await Dns.GetHostAddressesAsync(connect.Host, resolve.Token).ConfigureAwait(false);
                target = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
            {
                cancellationToken.ThrowIfCancellationRequested();
            }
        }
        if (target is null || target.AddressFamily != AddressFamily.InterNetwork)
        {
            options.Log($"Could not ask {connect.Host} for its account service (no IPv4 address); playing without accounts.");
            return null;
        }
        var answers = await LanDiscoveryClient.FindAsync(options.AccountsQueryTimeout, options.DiscoveryPort, [target],
            firstOnly: true, cancellationToken).ConfigureAwait(false);
        var mine = answers.FirstOrDefault(a => a.RoomPort == connect.Port);
        if (mine is null)
        {
            options.Log(answers.Count == 0
                ? $"{connect} did not say where its account service is; playing without accounts (--accounts URL names one)."
                : $"{connect.Host} answered for other room ports only; playing without accounts (--accounts URL names one).");
            return null;
        }
        return CheckedAccountsUrl(mine.AccountsUrl, target, options.Log);
    }

    private static async Task<GameServices> StartEmbeddedAsync(ServiceLocatorOptions options, CancellationToken cancellationToken)
    {
        var host = await StartHostAsync(options, options.PreferredRoomPort, accounts: true, cancellationToken).ConfigureAwait(false);
        var url = host.AccountsUrl is null ? null : LocalUrl(host.AccountsUrl);
        return new GameServices(ServiceSource.Embedded, "127.0.0.1", host.RoomPort, url, options.HostName, host);
    }

    private static async Task<ServiceHost> StartHostAsync(ServiceLocatorOptions options, int roomPort, bool accounts, CancellationToken cancellationToken)
    {
        if (roomPort != 0 && !UdpPortFree(options.BindAddress, roomPort))
        {
            options.Log($"Room port {roomPort} is taken; the room service takes another.");
            roomPort = 0;
        }
        var hostOptions = new ServiceHostOptions
        {
            BindAddress = options.BindAddress,
            RoomPort = roomPort,
            EnableAccounts = accounts,
            AccountsPort = 0,
            DataDirectory = options.DataDirectory,
            DiscoveryPort = options.DiscoveryPort,
            Name = options.HostName,
            Log = options.Log,
        };
        try
        {
            return await ServiceHost.StartAsync(hostOptions, cancellationToken).ConfigureAwait(false);
        }
        catch (SocketException) when (roomPort != 0)
        {
            options.Log($"Room port {roomPort} is taken; the room service takes another.");
            return await StartHostAsync(options, 0, accounts, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (accounts && e is not OperationCanceledException and not SocketException)
        {
            // A broken account database must not stop the rooms: play on without accounts.
            options.Log($"The account service could not start ({e.GetType().Name}: {e.Message}); playing without accounts.");
            return await StartHostAsync(options, roomPort, accounts: false, cancellationToken).ConfigureAwait(false);
        }
    }

    // Asked first so that a taken port costs no failed start (the start still falls back if it is taken meanwhile).
    private static bool UdpPortFree(IPAddress bind, int port)
    {
        try
        {
            using var probe = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(bind, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The service listens on every address; this game talks to it over loopback.
    private static Uri LocalUrl(Uri bound) =>
        bound.Host is "0.0.0.0" or "[::]" or "+" or "*" ? new UriBuilder(bound) { Host = "127.0.0.1" }.Uri : bound;
}
