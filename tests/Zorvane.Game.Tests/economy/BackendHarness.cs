using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using Zorvane.Accounts;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Tests.Economy;

/// <summary>
/// One run of the game on a headless engine host, with a real account service on loopback (its database in
/// a temp folder) and the game's backend client installed; the client's requests are recorded.
/// </summary>
public sealed class BackendHarness : IAsyncDisposable
{
    public const string Secret = "economy-test-reward-secret-0123456789";

    public const string Catalog = """
        {
          "currency": "GO",
          "initialBalance": 1000,
          "catalogs": [
            { "version": "Characters", "items": [ { "itemId": "character_a", "price": 300, "skinNumber": 3 } ] },
            { "version": "Packs", "items": [ { "itemId": "pack_a", "price": 500, "pack": 0 },
                                             { "itemId": "pack_b", "price": 5000, "pack": 1 } ] },
            { "version": "ItemsCatalog", "items": [ { "itemId": "item_a", "price": 100 } ] }
          ]
        }
        """;

    private readonly bool ownsFolder;

    private BackendHarness(string folder, bool ownsFolder)
    {
        Folder = folder;
        this.ownsFolder = ownsFolder;
    }

    /// <summary>Holds the account database and the engine's user folder, both kept across runs.</summary>
    public string Folder { get; }

    public EngineHost Host { get; private set; } = null!;
    public AccountService Service { get; } = new();
    public AccountClient Client { get; private set; } = null!;
    public RecordingHandler Requests { get; private set; } = null!;
    public List<LogEntry> Logs { get; } = new();
    public Uri Url { get; private set; } = null!;

    public IEnumerable<string> Lines => Logs.Select(l => l.Message);

    /// <summary>
    /// Starts a run. <paramref name="shippedCatalog"/> serves the game's own catalogue data file instead of the small
    /// test one; <paramref name="clock"/> is the service's clock (the real one when null).
    /// </summary>
    public static Task<BackendHarness> StartAsync(bool serviceUp = true, bool shippedCatalog = false, TimeProvider? clock = null) =>
        StartAsync(Directory.CreateTempSubdirectory("zorvane-economy-").FullName, ownsFolder: true, serviceUp, shippedCatalog, clock);

    /// <summary>A later run of the game on the same machine: same user folder, same database, a new client.</summary>
    public async Task<BackendHarness> NextRunAsync(bool serviceUp = true)
    {
        await StopAsync();
        return await StartAsync(Folder, ownsFolder: true, serviceUp, ShippedCatalog, null);
    }

    public bool ShippedCatalog { get; private set; }

    private static async Task<BackendHarness> StartAsync(string folder, bool ownsFolder, bool serviceUp, bool shippedCatalog, TimeProvider? clock)
    {
        var harness = new BackendHarness(folder, ownsFolder) { ShippedCatalog = shippedCatalog };
        var catalog = shippedCatalog ? BackendCatalog.DefaultPath : Path.Combine(folder, "catalog.json");
        if (!shippedCatalog)
        {
            await File.WriteAllTextAsync(catalog, Catalog);
        }
        if (serviceUp)
        {
            harness.Url = await harness.Service.StartAsync(new AccountServiceOptions
            {
                DatabasePath = Path.Combine(folder, "accounts.db"),
                CatalogPath = catalog,
                RewardSecret = Secret,
                Clock = clock ?? TimeProvider.System,
            });
        }
        else
        {
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            harness.Url = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}/");
        }
        harness.Host = EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = Path.Combine(folder, "user") });
        Debug.LogMessage += harness.Logs.Add;
        harness.Requests = new RecordingHandler { InnerHandler = new SocketsHttpHandler() };
        harness.Client = new AccountClient(harness.Url, new AccountClientOptions { Handler = harness.Requests });
        AccountBackend.Install(harness.Client);
        return harness;
    }

    /// <summary>The menu object: <see cref="PlayFabLogin"/> with a busy panel and a balance text.</summary>
    public PlayFabLogin Menu(string authoredMoney = "---", bool withWidgets = true)
    {
        var menu = new GameObject("Menu");
        menu.SetActive(false); // authored fields are set before the component wakes, as a scene would
        var login = menu.AddComponent<PlayFabLogin>();
        if (withWidgets)
        {
            var canvas = UIFactory.CreateCanvas();
            login.money = UIFactory.CreateText(canvas, authoredMoney, name: "Money");
            login.load_panel = new GameObject("LoadPanel");
            login.load_panel.SetActive(false);
        }
        menu.SetActive(true);
        return login;
    }

    /// <summary>The ad network of this run, on a clock that follows the engine's real time; null until <see cref="InstallAds"/>.</summary>
    public Zorvane.AdNetwork.LocalAdNetwork? Ads { get; private set; }

    /// <summary>
    /// Installs the real ad network on a manual clock that follows the engine's real-time clock, its reward receipts
    /// signed with the service's secret (as the game's own account service shares it). Call before opening scenes.
    /// </summary>
    public Zorvane.AdNetwork.LocalAdNetwork InstallAds(double fillRate = 1) => Ads = Zorvane.Game.Tests.Ads.TestAdNetwork.Install(fillRate, Secret);

    /// <summary>The game's menu scene, as a player opens it (its login starts at once).</summary>
    public MenuScene OpenMenu(SystemLanguage language = SystemLanguage.English)
    {
        Application.SystemLanguage = language;
        Zorvane.Game.GameBoot.Register();
        SceneManager.LoadScene(StartScene.MENU_SCENE);
        Host.Step(1.0 / 60.0);
        Host.Step(1.0 / 60.0);
        return MenuScene.Current!;
    }

    /// <summary>Steps frames until the condition holds; fails after 10 s of real time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("not reached in 10 s: " + what);
            Host.Step(1.0 / 60.0);
        }
    }

    /// <summary>
    /// Runs a frame (so new components start), then steps until every request has been answered and its
    /// call-back has run, then a few frames more.
    /// </summary>
    public void Settle()
    {
        Host.Step(1.0 / 60.0);
        RunUntil(() => Client.OutstandingCount == 0, "requests settle");
        Host.RunFrames(5);
    }

    public async Task StopAsync()
    {
        Debug.LogMessage -= Logs.Add;
        Host.Dispose();
        Ads?.Dispose();
        Ads = null;
        Client.Dispose();
        await Service.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (ownsFolder)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Records the method and path of every request the client sends.</summary>
    public sealed class RecordingHandler : DelegatingHandler
    {
        private readonly ConcurrentQueue<string> sent = new();
        private int inFlight;

        public int InFlight => Volatile.Read(ref inFlight);

        public IReadOnlyList<string> Sent => sent.ToArray();

        public int Count(string path) => sent.Count(s => s.EndsWith(" " + path, StringComparison.Ordinal));

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            sent.Enqueue(request.Method + " " + request.RequestUri!.AbsolutePath.TrimStart('/'));
            Interlocked.Increment(ref inFlight);
            try { return await base.SendAsync(request, cancellationToken); }
            finally { Interlocked.Decrement(ref inFlight); }
        }
    }
}

/// <summary>A clock that moves only when told to: the account service's time in the timed-grant tests.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public ManualClock() : this(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
