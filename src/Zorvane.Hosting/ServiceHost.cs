using System.Net;
using Microsoft.Extensions.Logging;
using Zorvane.Accounts;
using Zorvane.Rooms.Discovery;
using Zorvane.Rooms.Server;

namespace Zorvane.Hosting;

/// <summary>What a <see cref="ServiceHost"/> starts and where.</summary>
public sealed class ServiceHostOptions
{
    /// <summary>Address the room and account services listen on: <see cref="IPAddress.Any"/> for the LAN, loopback for this machine only.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>UDP port of the room service; 0 picks a free one.</summary>
    public int RoomPort { get; set; }

    /// <summary>Start the account service beside the rooms.</summary>
    public bool EnableAccounts { get; set; } = true;

    /// <summary>TCP port of the account service; 0 picks a free one.</summary>
    public int AccountsPort { get; set; }

    /// <summary>SQLite file of the account service; null puts "accounts.db" in <see cref="DataDirectory"/>.</summary>
    public string? AccountsDatabase { get; set; }

    /// <summary>PostgreSQL connection string; when set, accounts are stored there instead of in SQLite.</summary>
    public string? AccountsConnectionString { get; set; }

    /// <summary>Where the account database and the reward secret live; null for the per-user data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Answer LAN discovery requests, so games on this machine and the LAN find the host.</summary>
    public bool EnableDiscovery { get; set; } = true;

    /// <summary>UDP port discovery answers on.</summary>
    public int DiscoveryPort { get; set; } = LanDiscoveryResponder.DefaultPort;

    /// <summary>The name discovery announces.</summary>
    public string Name { get; set; } = Environment.MachineName;

    /// <summary>Relay threads of the room service when <see cref="RoomSettings"/> is null (see <see cref="RoomServerSettings.RelayThreads"/>).</summary>
    public int RelayThreads { get; set; } = 1;

    /// <summary>Room service settings; null for the defaults (with <see cref="Log"/> as its log and <see cref="RelayThreads"/>).</summary>
    public RoomServerSettings? RoomSettings { get; set; }

    /// <summary>Where the host writes its log lines; null for none.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The host's logging, handed to the account service (its errors and warnings); null keeps it silent.</summary>
    public ILoggerFactory? LoggerFactory { get; set; }
}

/// <summary>
/// The room service, the account service and the LAN discovery responder, started and stopped together. The
/// headless server runs one; the desktop game embeds one to host rooms for the players on its LAN.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly Action<string> _log;
    private LanDiscoveryResponder? _discovery;

    private ServiceHost(RoomServer rooms, AccountService? accounts, Uri? accountsUrl, Action<string> log)
    {
        Rooms = rooms;
        Accounts = accounts;
        AccountsUrl = accountsUrl;
        _log = log;
    }

    /// <summary>The running room service.</summary>
    public RoomServer Rooms { get; }

    /// <summary>The bound UDP port of the room service.</summary>
    public int RoomPort => Rooms.Port;

    /// <summary>The running account service, or null when it was not enabled.</summary>
    public AccountService? Accounts { get; }

    /// <summary>The account service's base URL, or null when it was not enabled.</summary>
    public Uri? AccountsUrl { get; }

    /// <summary>The port discovery answers on, or 0 when discovery is off (or its port could not be had).</summary>
    public int DiscoveryPort => _discovery?.Port ?? 0;

    /// <summary>Starts the services in order: rooms, accounts, then discovery announcing both.</summary>
    /// <exception cref="System.Net.Sockets.SocketException">The room port is taken.</exception>
    public static async Task<ServiceHost> StartAsync(ServiceHostOptions options, CancellationToken cancellationToken = default)
    {
        var log = options.Log ?? (_ => { });
        var settings = options.RoomSettings ?? new RoomServerSettings { Log = log, RelayThreads = options.RelayThreads };
        var rooms = new RoomServer(settings);
        rooms.Start(options.RoomPort, options.BindAddress);

        AccountService? accounts = null;
        Uri? accountsUrl = null;
        if (options.EnableAccounts)
        {
            try
            {
                string dataDir = options.DataDirectory ?? AccountPaths.DataDirectory;
                accounts = new AccountService();
                accountsUrl = await accounts.StartAsync(new AccountServiceOptions
                {
                    BindAddress = options.BindAddress,
                    Port = options.AccountsPort,
                    DatabasePath = options.AccountsDatabase ?? Path.Combine(dataDir, AccountPaths.DatabaseFileName),
                    ConnectionString = options.AccountsConnectionString,
                    RewardSecret = RewardSecrets.LoadOrCreate(Path.Combine(dataDir, RewardSecrets.FileName)),
                    LoggerFactory = options.LoggerFactory,
                }, cancellationToken).ConfigureAwait(false);
                log($"account service on {accountsUrl}");
            }
            catch
            {
                if (accounts is not null)
                    await accounts.DisposeAsync().ConfigureAwait(false);
                rooms.Stop();
                throw;
            }
        }

        var host = new ServiceHost(rooms, accounts, accountsUrl, log);
        if (options.EnableDiscovery)
        {
            try
            {
                host._discovery = new LanDiscoveryResponder(rooms.Port, accountsUrl?.ToString() ?? "", options.Name,
                    options.DiscoveryPort, options.BindAddress);
                log($"LAN discovery answering on UDP {host._discovery.Port}");
            }
            catch (System.Net.Sockets.SocketException e)
            {
                // Another program holds the port: the host still serves, it just cannot be found by discovery.
                log($"LAN discovery unavailable on UDP {options.DiscoveryPort}: {e.SocketErrorCode}");
            }
        }
        return host;
    }

    /// <summary>Stops discovery, then the rooms (telling clients), then the account service.</summary>
    public async Task StopAsync()
    {
        _discovery?.Dispose();
        _discovery = null;
        Rooms.Stop();
        if (Accounts is not null)
            await Accounts.StopAsync().ConfigureAwait(false);
        _log("services stopped");
    }

    /// <inheritdoc cref="StopAsync"/>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
