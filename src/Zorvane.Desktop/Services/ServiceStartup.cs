using System.Net;
using Zorvane.Accounts;
using Zorvane.AdNetwork;
using Zorvane.Engine;
using Zorvane.Networking;
using Zorvane.Rooms.Discovery;

namespace Zorvane.Desktop.Services;

/// <summary>
/// The game's services at start, wired on the main thread: the ad network at once (its receipts signed with this
/// installation's reward secret), then, once <see cref="ServiceLocator"/> has chosen a host off the main thread, the
/// room server address and the account client. Stops what it started on dispose.
/// </summary>
internal sealed class ServiceStartup : IAsyncDisposable
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _stop = new();
    private readonly ServiceLocatorOptions _options;
    private Task<GameServices> _locating;
    private Task<GameServices>? _relocating;
    private Task<IReadOnlyList<DiscoveredHost>>? _searching;
    private IReadOnlyList<DiscoveredHost> _found = [];
    private readonly List<GameServices> _retired = new();
    private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();
    private AccountClient? _accounts;
    private bool _disposed;

    private ServiceStartup(ServiceLocatorOptions options, LocalAdNetwork ads)
    {
        Ads = ads;
        _options = options;
        _locating = Task.Run(() => ServiceLocator.LocateAsync(options, _stop.Token));
        Zorvane.Game.Online.ServicePlace.Relocate = _ => Relocate();
        Zorvane.Game.Online.ServicePlace.Search = Search;
        Zorvane.Game.Online.ServicePlace.Choose = Choose;
    }

    /// <summary>Looks for every host answering on this machine and the LAN; the answer goes to the host picker.</summary>
    public void Search()
    {
        if (_searching is not null || _disposed)
            return;
        _searching = Task.Run(() => LanDiscoveryClient.FindAsync(_options.DiscoveryTimeout, _options.AskedDiscoveryPorts, _options.DiscoveryTargets,
            firstOnly: false, _stop.Token));
    }

    /// <summary>
    /// Moves to the host of <paramref name="key"/> from the last search, or (null) to this game's own services, started
    /// once and kept. False for a key the last search did not find, or while another move is on its way.
    /// </summary>
    public bool Choose(string? key)
    {
        if (_relocating is not null || _disposed)
            return false;
        if (key is null)
        {
            var own = OwnServices();
            var options = _options with { Connect = null, AccountsUrl = null, Avoid = null, DiscoveryTargets = [], DiscoveryTimeout = TimeSpan.Zero };
            _relocating = own is not null ? Task.FromResult(own) : Task.Run(() => ServiceLocator.LocateAsync(options, _stop.Token));
            return true;
        }
        var host = _found.FirstOrDefault(h => ServiceLocator.Key(h.Host, h.RoomPort) == key);
        if (host is null || ServiceLocator.FromAnswer(host, _options) is not { } services)
            return false;
        _relocating = Task.FromResult(services);
        return true;
    }

    // The services this game started itself, in use or kept from before a move.
    private GameServices? OwnServices() =>
        (Services is { Source: ServiceSource.Embedded } current ? current : null) ?? _retired.FirstOrDefault(s => s.Source == ServiceSource.Embedded);

    /// <summary>
    /// Looks for services again after the host in use left: another host found on the LAN, else the game's own.
    /// The menu's next "Multiplayer" waits for the choice.
    /// </summary>
    public void Relocate()
    {
        if (_relocating is not null || _disposed || Services is not { } current)
            return;
        var avoid = new ServiceAddress(current.RoomHost, current.RoomPort);
        var options = _options with { Avoid = avoid, Connect = null, AccountsUrl = null };
        _options.Log($"The host at {avoid} left; looking for another, else starting this game's own services.");
        _relocating = Task.Run(() => ServiceLocator.LocateAsync(options, _stop.Token));
    }

    /// <summary>The installed ad network (owned here).</summary>
    public LocalAdNetwork Ads { get; }

    /// <summary>The chosen services once applied; null before.</summary>
    public GameServices? Services { get; private set; }

    /// <summary>True once the choice is made and applied (or failed, and the defaults stand).</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// Installs the ad network and starts looking for services. Call after creating the engine host, before the first
    /// scene, from the main thread.
    /// </summary>
    public static ServiceStartup Begin(ServiceLocatorOptions options, AdNetworkSettings? adSettings = null)
    {
        var ads = new LocalAdNetwork((adSettings ?? AdNetworkSettings.Default) with { ReceiptSigner = new RewardReceiptSigner(LoadRewardSecret(options.DataDirectory)) });
        AdNetworkHost.Install(ads);
        return new ServiceStartup(options, ads);
    }

    /// <summary>The command line's part of the choice, with the data folder of this run.</summary>
    public static ServiceLocatorOptions OptionsFor(DesktopOptions options) => new()
    {
        Connect = options.Connect,
        AccountsUrl = options.AccountsUrl,
        DataDirectory = UserPaths.DataDirectory,
        ExtraDiscoveryPorts = DiscoveryPorts(Environment.GetEnvironmentVariable(DiscoveryPortsVariable)),
        Log = line => Debug.Log("Services: " + line),
    };

    /// <summary>Further discovery ports to ask, comma separated (hosts started with a discovery port of their own).</summary>
    public const string DiscoveryPortsVariable = "ZORVANE_DISCOVERY_PORTS";

    /// <summary>The ports of a <see cref="DiscoveryPortsVariable"/> value; what is not a port is left out.</summary>
    internal static IReadOnlyList<int> DiscoveryPorts(string? value) =>
        (value ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) ? port : 0)
            .Where(p => p is >= 1 and <= 65535)
            .Distinct()
            .ToArray();

    /// <summary>Applies the choice once it is made: call every frame from the main thread, before the engine's tick.</summary>
    public void Poll()
    {
        if (_searching is { IsCompleted: true } search)
        {
            _searching = null;
            _found = search.IsCompletedSuccessfully ? search.Result : [];
            // This game's own services answer too; the picker shows them as "this computer".
            var own = OwnServices();
            Zorvane.Game.Online.ServicePlace.SetFound(_found
                .Where(h => own is null || h.RoomPort != own.RoomPort || !IPAddress.TryParse(h.Host, out var at) || !IPAddress.IsLoopback(at))
                .Select(h => new Zorvane.Game.Online.HostChoice(ServiceLocator.Key(h.Host, h.RoomPort), ServiceAddress.Shown(h.Name), ServiceLocator.Key(h.Host, h.RoomPort)))
                .ToArray());
        }
        if (_relocating is { IsCompleted: true } next)
        {
            _relocating = null;
            if (next.IsCompletedSuccessfully)
            {
                if (Services is not null && Services != next.Result)
                    _retired.Add(Services);
                _retired.Remove(next.Result);
                _locating = next;
                IsReady = false;
            }
            else
            {
                // Nothing better was found or started: the menu tries the old address again.
                Zorvane.Game.Online.ServicePlace.Set(Zorvane.Game.Online.ServicePlace.Host, Zorvane.Game.Online.ServicePlace.CurrentKey);
            }
        }
        if (IsReady || !_locating.IsCompleted)
            return;
        IsReady = true;
        if (!_locating.IsCompletedSuccessfully)
        {
            if (_locating.Exception is { } e)
                Debug.LogError($"Could not find or start the game's services: {e.GetBaseException().Message}. Rooms are looked for at {Network.Settings.ServerHost}:{Network.Settings.ServerPort}.");
            return;
        }
        var services = _locating.Result;
        Services = services;
        Network.Settings.ServerHost = services.RoomHost;
        Network.Settings.ServerPort = services.RoomPort;
        if (services.AccountsUrl is { } url)
        {
            var old = _accounts;
            _accounts = new AccountClient(url);
            AccountBackend.Install(_accounts);
            old?.Dispose();
        }
        Zorvane.Game.Online.ServicePlace.Set(services.Source == ServiceSource.Embedded ? null : services.PlaceName,
            ServiceLocator.Key(services.RoomHost, services.RoomPort));
        Debug.Log($"{services.Describe()} (chosen in {_since.ElapsedMilliseconds} ms)");
        if (!services.SharesRewardSecret && services.AccountsUrl is not null)
            Debug.LogWarning("Rewarded ads are signed with this installation's secret; the host's account service checks them with its own, so it refuses their rewards unless the host shares this installation's data folder.");
    }

    /// <summary>Waits for the choice and applies it (for runs that have no frames to spare, such as tests).</summary>
    public bool WaitUntilReady(TimeSpan timeout)
    {
        try
        {
            _locating.Wait(timeout);
        }
        catch (AggregateException)
        {
        }
        Poll();
        return IsReady;
    }

    /// <summary>Stops looking, stops the embedded host (telling its players), and closes the clients.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
        try
        {
            if (_relocating is not null)
                _retired.Add(await _relocating.WaitAsync(StopLimit).ConfigureAwait(false));
            _retired.Add(await _locating.WaitAsync(StopLimit).ConfigureAwait(false));
            foreach (var services in _retired.Distinct())
                await services.DisposeAsync().AsTask().WaitAsync(StopLimit).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Stopping the game's services: {e.GetBaseException().Message}");
        }
        _accounts?.Dispose();
        Ads.Dispose();
        _stop.Dispose();
    }

    // The same secret the embedded account service verifies receipts with: one file in the data folder.
    private static string LoadRewardSecret(string dataDirectory)
    {
        try
        {
            return RewardSecrets.LoadOrCreate(Path.Combine(dataDirectory, RewardSecrets.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The reward secret could not be read or made ({e.Message}); rewarded ads will not pay in this run.");
            return RewardReceiptSigner.GenerateSecret();
        }
    }
}
