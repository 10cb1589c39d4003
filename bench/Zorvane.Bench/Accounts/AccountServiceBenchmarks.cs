using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Zorvane.Accounts;

namespace Zorvane.Bench.Accounts;

// Benchmark methods return plain types: the generated runner sees only this project, not Zorvane.Accounts.

/// <summary>
/// Requests on loopback against a real account service with its SQLite file in a temp folder. The baseline is
/// the service's constant health answer, so the ratio is what accounts, sessions and SQL cost over bare HTTP.
/// One request per iteration and no outliers dropped, so P50/P95/P99 are per-request latencies.
/// </summary>
[Config(typeof(PerRequestConfig))]
[MemoryDiagnoser]
public class AccountServiceLatencyBenchmarks
{
    readonly AccountServiceHarness _harness = new();

    [GlobalSetup]
    public void Setup() => _harness.Start();

    [GlobalCleanup]
    public void Cleanup() => _harness.Stop();

    [Benchmark(Baseline = true, Description = "constant answer")]
    public async Task<bool> Health() => (await _harness.Client.PingAsync()).Succeeded;

    [Benchmark(Description = "login (existing account)")]
    public async Task<bool> Login() => (await _harness.LoginClient.LoginWithCustomIdAsync("bench-login", createAccount: true)).Succeeded;

    [Benchmark(Description = "inventory")]
    public async Task<bool> Inventory() => (await _harness.Client.GetInventoryAsync()).Succeeded;

    [Benchmark(Description = "balance (add 0)")]
    public async Task<bool> Balance() =>
        (await _harness.Client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0))).Succeeded;

    /// <summary>What the menu does at start: log in, then read inventory and balance side by side.</summary>
    [Benchmark(Description = "login + inventory + balance")]
    public async Task LoginInventoryBalance()
    {
        var client = _harness.LoginClient;
        await client.LoginWithCustomIdAsync("bench-login", createAccount: true);
        await Task.WhenAll(client.GetInventoryAsync(), client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0)));
    }
}

/// <summary>
/// 16 or 64 requests in flight at once: each operation is one round of <see cref="InFlight"/> requests, so
/// requests per second are Op/s times InFlight, and the ratio to the constant answer is the ratio of requests per
/// second. Each invocation sends eight rounds, so starting the callers weighs little against the requests. Logins
/// are returning players' (each of the accounts logged in once at set-up), as most logins are.
/// </summary>
[Config(typeof(AccountBenchConfig))]
[MemoryDiagnoser]
public class AccountServiceThroughputBenchmarks
{
    const int Rounds = 8;
    const int MaxInFlight = 64;
    readonly AccountServiceHarness _harness = new();
    readonly Task[] _tasks = new Task[MaxInFlight];

    [Params(16, 64)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _harness.Start();
        for (var i = 0; i < MaxInFlight; i++)
            if (!_harness.LoginClients[i].LoginWithCustomIdAsync("bench-login-" + i, createAccount: true).GetAwaiter().GetResult().Succeeded)
                throw new InvalidOperationException("benchmark set-up failed");
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Stop();

    [Benchmark(Baseline = true, OperationsPerInvoke = Rounds, Description = "constant answer")]
    public Task Health() => Run(i => _harness.Clients[i].PingAsync());

    [Benchmark(OperationsPerInvoke = Rounds, Description = "login (one account per request in flight)")]
    public Task Login() => Run(i => _harness.LoginClients[i].LoginWithCustomIdAsync("bench-login-" + i, createAccount: true));

    [Benchmark(OperationsPerInvoke = Rounds, Description = "inventory")]
    public Task Inventory() => Run(i => _harness.Clients[i].GetInventoryAsync());

    [Benchmark(OperationsPerInvoke = Rounds, Description = "balance")]
    public Task Balance() => Run(i => _harness.Clients[i].AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0)));

    /// <summary>Each of <see cref="InFlight"/> callers sends <see cref="Rounds"/> requests one after another.</summary>
    async Task Run(Func<int, Task> request)
    {
        for (var i = 0; i < InFlight; i++) _tasks[i] = Caller(i, request);
        await Task.WhenAll(_tasks.AsSpan(0, InFlight)).ConfigureAwait(false);
    }

    static async Task Caller(int i, Func<int, Task> request)
    {
        for (var r = 0; r < Rounds; r++) await request(i).ConfigureAwait(false);
    }
}

sealed class AccountServiceHarness
{
    string _folder = "";
    AccountService _service = null!;

    public AccountClient Client { get; private set; } = null!;
    public AccountClient LoginClient { get; private set; } = null!;
    public AccountClient[] LoginClients { get; private set; } = [];

    /// <summary>One reading client per request in flight, each on its own account with a few items.</summary>
    public AccountClient[] Clients { get; private set; } = [];

    public void Start()
    {
        _folder = Directory.CreateTempSubdirectory("zorvane-bench-accounts-").FullName;
        // The shipped catalogue with a starting balance, so the reading account can own a few items.
        var catalogJson = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(BackendCatalog.DefaultPath))!;
        catalogJson["initialBalance"] = 100_000;
        var catalogPath = Path.Combine(_folder, "catalog.json");
        File.WriteAllText(catalogPath, catalogJson.ToJsonString());
        _service = new AccountService();
        var url = _service.StartAsync(new AccountServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            DatabasePath = Path.Combine(_folder, "accounts.db"),
            CatalogPath = catalogPath,
            // The benchmark logs in from one address far faster than a player may; it measures the login, not the limit.
            LoginsPerAddress = (1e9, 1e9),
            NewAccountsPerAddress = (1e9, 1e9),
        }).GetAwaiter().GetResult();
        Client = new AccountClient(url);
        LoginClient = new AccountClient(url);
        LoginClients = Enumerable.Range(0, 64).Select(_ => new AccountClient(url)).ToArray();
        Clients = Enumerable.Range(0, 64).Select(_ => new AccountClient(url)).ToArray();
        foreach (var (client, i) in Clients.Prepend(Client).Select((c, i) => (c, i)))
        {
            Check(client.LoginWithCustomIdAsync("bench-reader-" + i, createAccount: true).GetAwaiter().GetResult().Succeeded);
            // An inventory of a few items, as a player who bought some packs and characters has.
            foreach (var (version, item) in _service.Catalog!.Catalogs.SelectMany(c => c.Value.Take(2).Select(i => (c.Key, i))))
                Check(client.PurchaseItemAsync(new PurchaseItemRequest(item.ItemId, "GO", item.Price, version)).GetAwaiter().GetResult().Succeeded);
        }
    }

    public void Stop()
    {
        Client.Dispose();
        LoginClient.Dispose();
        foreach (var c in LoginClients) c.Dispose();
        foreach (var c in Clients) c.Dispose();
        _service.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    static void Check(bool ok)
    {
        if (!ok) throw new InvalidOperationException("benchmark set-up failed");
    }
}

sealed class PerRequestConfig : AccountBenchConfig
{
    public PerRequestConfig()
    {
        AddJob(Job.Default
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithWarmupCount(200).WithIterationCount(3000).WithGcForce(false)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
    }
}

class AccountBenchConfig : ManualConfig
{
    public AccountBenchConfig()
    {
        AddColumn(StatisticColumn.OperationsPerSecond, StatisticColumn.P50, StatisticColumn.P95, new P99Column());
        SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
    }

    /// <summary>99th percentile of the measured iteration means.</summary>
    sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of the measured iterations";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null) return "NA";
            var ns = stats.Percentiles.Percentile(99);
            return ns >= 1_000_000 ? $"{ns / 1_000_000:0.000} ms" : $"{ns / 1_000:0.0} us";
        }
    }
}
