/*
 * Provides what the service tests share: a manual clock, a PostgreSQL-dependent fact, a host for a
 * real service and assertions on client results. TestHost.StartAsync prepares the storage, starts
 * the service and sets the Url that NewClient needs. RestartAsync replaces the service but keeps
 * the storage and the clock, so data and time carry over. DisposeAsync takes it all down again,
 * and ResultAssert unwraps the results that clients return.
 */
using System.Net;
using Npgsql;

namespace Zorvane.Accounts.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time is kept as a tick count because Interlocked can read and change a long in one step
    /// while service threads ask for the time.
    /// </summary>
    long _ticks = start.UtcTicks;

    public ManualClock() : this(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    /// <summary>
    /// Just the wall clock is replaced. Timers and timestamps taken from this provider still follow
    /// real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    /// <summary>
    /// One minute, for example, adds 600,000,000 ticks.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Skipped, with the reason, when neither ZORVANE_TEST_POSTGRES nor a local PostgreSQL install is there.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // xUnit skips a test whose Skip text is set. With no reason it stays null and the test
        // runs.
        if (PostgresServer.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// A real account service on a loopback port with its database in a temp folder (or a fresh PostgreSQL
/// schema), and clients that talk to it over HTTP.
/// </summary>
public sealed class TestHost : IAsyncDisposable
{
    /// <summary>
    /// The service checks receipts with this value, so tests must sign theirs with it too.
    /// </summary>
    public const string Secret = "test-reward-secret-0123456789abcdef";

    /// <summary>A small catalogue: every test states its own prices.</summary>
    public const string DefaultCatalog = """
        {
          "currency": "GO",
          "initialBalance": 1000,
          "catalogs": [
            { "version": "Characters", "items": [
              { "itemId": "character_a", "price": 300, "skinNumber": 3 },
              { "itemId": "character_b", "price": 2000, "skinNumber": 4 } ] },
            { "version": "Packs", "items": [
              { "itemId": "pack_a", "price": 500, "pack": 0 },
              { "itemId": "pack_b", "price": 700, "pack": 1 } ] },
            { "version": "ItemsCatalog", "items": [
              { "itemId": "item_a", "price": 100 } ] }
          ]
        }
        """;

    readonly List<AccountClient> _clients = [];
    /// <summary>
    /// Both PostgreSQL fields stay null on SQLite, and DisposeAsync uses this one to tell whether
    /// there is a schema to drop.
    /// </summary>
    readonly string? _postgresSchema;
    readonly string? _postgresConnection;

    TestHost(string store, string catalogJson, Action<AccountServiceOptions>? configure)
    {
        Folder = Directory.CreateTempSubdirectory("zorvane-accounts-").FullName;
        CatalogPath = Path.Combine(Folder, "catalog.json");
        File.WriteAllText(CatalogPath, catalogJson);
        Store = store;
        if (store == "postgresql")
        {
            // The "N" format gives 32 hexadecimal digits, so the name starts with a letter, needs
            // no quoting and, at 35 characters, fits PostgreSQL's limit of 63 bytes.
            _postgresSchema = "zt_" + Guid.NewGuid().ToString("N");
            using (var admin = new NpgsqlConnection(PostgresConnectionString))
            {
                admin.Open();
                using var create = new NpgsqlCommand($"CREATE SCHEMA {_postgresSchema}", admin);
                create.ExecuteNonQuery();
            }
            // The search path sends unqualified table names to this schema, which keeps hosts on
            // one server apart.
            _postgresConnection = new NpgsqlConnectionStringBuilder(PostgresConnectionString) { SearchPath = _postgresSchema }.ToString();
        }
        Configure = configure;
    }

    public static string PostgresConnectionString => PostgresServer.ConnectionString;

    /// <summary>"sqlite", plus "postgresql" when a server is available or can be started.</summary>
    public static TheoryData<string> Stores
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PostgresServer.Available) data.Add("postgresql");
            return data;
        }
    }

    public string Folder { get; }
    public string CatalogPath { get; }
    public string DatabasePath => Path.Combine(Folder, "accounts.db");
    public string Store { get; }
    public ManualClock Clock { get; } = new();
    public AccountService Service { get; private set; } = new();
    /// <summary>
    /// Null until the service has started. StartAsync returns the host after that, so tests do not
    /// see the null.
    /// </summary>
    public Uri Url { get; private set; } = null!;
    Action<AccountServiceOptions>? Configure { get; }

    public static async Task<TestHost> StartAsync(string store = "sqlite", string catalogJson = DefaultCatalog,
        Action<AccountServiceOptions>? configure = null)
    {
        var host = new TestHost(store, catalogJson, configure);
        try
        {
            await host.StartServiceAsync();
            return host;
        }
        catch
        {
            // The caller gets no host to dispose when the start fails, so the cleanup happens here
            // before the exception goes on.
            await host.DisposeAsync();
            throw;
        }
    }

    public AccountServiceOptions Options()
    {
        // Each call builds new options, so a test can start another service on the same storage.
        // Port 0 lets the system pick a free port, and the callback runs last so that it can
        // override any value.
        var options = new AccountServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            DatabasePath = DatabasePath,
            ConnectionString = _postgresConnection,
            CatalogPath = CatalogPath,
            RewardSecret = Secret,
            Clock = Clock,
        };
        Configure?.Invoke(options);
        return options;
    }

    async Task StartServiceAsync()
    {
        // A new instance and address come with each start, so clients made earlier still point to
        // the old address.
        Service = new AccountService();
        Url = await Service.StartAsync(Options());
    }

    /// <summary>Stops the service and starts a new one on the same database (on a new port).</summary>
    public async Task RestartAsync()
    {
        // The old service has to finish stopping first, or two services would have the database
        // open at once.
        await Service.StopAsync();
        await StartServiceAsync();
    }

    public AccountClient NewClient(AccountClientOptions? options = null)
    {
        var client = new AccountClient(Url, options);
        // Remembered so that DisposeAsync can dispose the client, which tests therefore need not
        // do.
        _clients.Add(client);
        return client;
    }

    /// <summary>A new client logged in to the account of <paramref name="customId"/> (created if new).</summary>
    public async Task<AccountClient> LoggedInAsync(string customId)
    {
        // Runs before the first await, so logins started in a loop on one thread add their clients
        // to the plain list one after another.
        var client = NewClient();
        var login = await client.LoginWithCustomIdAsync(customId, createAccount: true);
        Assert.True(login.Succeeded, login.Error?.Name);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, then the service, then its storage, so nothing is still using the
        // schema or folder when it is removed.
        foreach (var client in _clients) client.Dispose();
        await Service.StopAsync();
        if (_postgresSchema is not null)
        {
            await using var admin = new NpgsqlConnection(PostgresConnectionString);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_postgresSchema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
        // A file that is still in use leaves a temporary folder behind instead of failing the
        // test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

public static class ResultAssert
{
    /// <summary>
    /// Returns the value so that a call can be checked and used in one expression. The error's name
    /// and message go into the failure text.
    /// </summary>
    public static T Ok<T>(AccountResult<T> result) where T : class
    {
        Assert.True(result.Succeeded, $"expected success, got {result.Error?.Name}: {result.Error?.Message}");
        return result.Value!;
    }

    public static void Fails<T>(AccountErrorCode expected, AccountResult<T> result) where T : class
    {
        Assert.False(result.Succeeded, $"expected {expected}, but it succeeded");
        Assert.Equal(expected, result.Error!.Code);
        // The error's name must match the enum member's spelling as well as its code.
        Assert.Equal(expected.ToString(), result.Error.Name);
    }

    /// <summary>
    /// A grant of 0 coins leaves the balance as it is and answers with it, so this read takes the
    /// grant route, not the inventory one.
    /// </summary>
    public static async Task<long> BalanceAsync(this AccountClient client) =>
        Ok(await client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0))).Balance;

    /// <summary>
    /// Keeps the order in which the service lists the items, which tests compare with the order of
    /// purchase.
    /// </summary>
    public static async Task<string[]> ItemIdsAsync(this AccountClient client) =>
        Ok(await client.GetInventoryAsync()).Inventory.Select(i => i.ItemId).ToArray();
}
