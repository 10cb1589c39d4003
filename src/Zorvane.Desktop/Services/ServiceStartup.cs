using Zorvane.Accounts;
using Zorvane.AdNetwork;
using Zorvane.Engine;
using Zorvane.Networking;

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
    private readonly Task<GameServices> _locating;
    private readonly System.Diagnostics.Stopwatch _since = System.Diagnostics.Stopwatch.StartNew();
    private AccountClient? _accounts;
    private bool _disposed;

    private ServiceStartup(ServiceLocatorOptions options, LocalAdNetwork ads)
    {
        Ads = ads;
        _locating = Task.Run(() => ServiceLocator.LocateAsync(options, _stop.Token));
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
        Log = line => Debug.Log("Services: " + line),
    };

    /// <summary>Applies the choice once it is made: call every frame from the main thread, before the engine's tick.</summary>
    public void Poll()
    {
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
            _accounts = new AccountClient(url);
            AccountBackend.Install(_accounts);
        }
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
            var services = await _locating.WaitAsync(StopLimit).ConfigureAwait(false);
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
