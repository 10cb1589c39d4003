using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvane.Accounts.Storage;

namespace Zorvane.Accounts;

/// <summary>
/// The account service: HTTP + JSON under /v1, backed by SQLite (default) or PostgreSQL. Several can run in one
/// process (each on its own port and database); the room service's host starts one beside the rooms.
/// </summary>
public sealed class AccountService : IAsyncDisposable
{
    readonly SemaphoreSlim _lifecycle = new(1, 1);
    WebApplication? _app;
    AccountStore? _store;
    SessionStore? _sessions;

    /// <summary>The bound URL while running, such as http://127.0.0.1:41234/.</summary>
    public Uri? Url { get; private set; }

    public bool IsRunning => _app is not null;

    /// <summary>The catalogue loaded at start, or null before.</summary>
    public BackendCatalog? Catalog { get; private set; }

    /// <summary>"sqlite" or "postgresql" while running.</summary>
    public string? StorageName => _store?.Provider.Name;

    /// <summary>Loads the catalogue, opens and migrates the database, and starts listening.</summary>
    /// <returns>The bound URL (with the port chosen when <see cref="AccountServiceOptions.Port"/> is 0); for a
    /// wildcard bind address, the loopback URL of that port.</returns>
    /// <exception cref="InvalidDataException">The catalogue file is missing or invalid.</exception>
    /// <exception cref="ArgumentException">A setting is out of range (for example a reward secret that is too short).</exception>
    public async Task<Uri> StartAsync(AccountServiceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        await _lifecycle.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_app is not null) throw new InvalidOperationException("The account service is already running.");
            Validate(options);
            var logger = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Zorvane.Accounts");
            var catalog = BackendCatalog.Load(options.CatalogPath ?? BackendCatalog.DefaultPath);

            IStorageProvider provider = !string.IsNullOrWhiteSpace(options.ConnectionString)
                ? new PostgresStorageProvider(options.ConnectionString)
                : new SqliteStorageProvider(options.DatabasePath ?? AccountPaths.DefaultDatabasePath);
            var store = new AccountStore(provider);
            WebApplication? app = null;
            SessionStore? sessions = null;
            try
            {
                await store.MigrateAsync(ct).ConfigureAwait(false);
                sessions = new SessionStore(provider, options.Clock, logger);
                app = Build(options, logger, new AccountEndpoints(store, sessions, catalog, options, logger));
                await app.StartAsync(ct).ConfigureAwait(false);
                var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                    ?? throw new InvalidOperationException("The account service started but reports no address.");
                var url = LocalUrl(new Uri(address.EndsWith('/') ? address : address + "/"));
                if (string.IsNullOrEmpty(options.RewardSecret))
                    logger.LogWarning("No reward secret is set: rewarded-ad grants will be refused.");
                logger.LogInformation("Account service on {Url} ({Storage}).", url, provider.Name);
                _app = app;
                _store = store;
                _sessions = sessions;
                Catalog = catalog;
                Url = url;
                return url;
            }
            catch
            {
                if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
                if (sessions is not null) await sessions.DisposeAsync().ConfigureAwait(false);
                await provider.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        finally
        {
            _lifecycle.Release();
        }
    }

    /// <summary>Stops listening, lets requests in flight finish, and closes the database. Safe to call twice.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        await _lifecycle.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_app is null) return;
            try { await _app.StopAsync(ct).ConfigureAwait(false); }
            finally
            {
                await _app.DisposeAsync().ConfigureAwait(false);
                // Pending session rows are written before the database closes, so sessions outlive a restart.
                if (_sessions is not null) await _sessions.DisposeAsync().ConfigureAwait(false);
                if (_store is not null) await _store.Provider.DisposeAsync().ConfigureAwait(false);
                _app = null;
                _store = null;
                _sessions = null;
                Url = null;
            }
        }
        finally
        {
            _lifecycle.Release();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    // Bound to every address, the service is reached on this machine through loopback; other machines use
    // this machine's own address with the same port.
    static Uri LocalUrl(Uri bound) =>
        bound.Host is "0.0.0.0" or "[::]"
            ? new UriBuilder(bound) { Host = "127.0.0.1" }.Uri
            : bound;

    static void Validate(AccountServiceOptions o)
    {
        if (o.BindAddress is null) throw new ArgumentException("BindAddress is required.", nameof(o));
        if (o.Port is < 0 or > 65535) throw new ArgumentException("Port must be 0..65535.", nameof(o));
        if (!string.IsNullOrEmpty(o.RewardSecret) && o.RewardSecret.Length < RewardReceipts.MinimumSecretLength)
            throw new ArgumentException($"RewardSecret must have at least {RewardReceipts.MinimumSecretLength} characters.", nameof(o));
        if (string.IsNullOrWhiteSpace(o.TitleId)) throw new ArgumentException("TitleId is required.", nameof(o));
        if (o.SessionLifetime <= TimeSpan.Zero) throw new ArgumentException("SessionLifetime must be positive.", nameof(o));
        if (o.PlayTimeGrantAmount <= 0 || o.RewardedAdAmount <= 0) throw new ArgumentException("Grant amounts must be positive.", nameof(o));
        if (o.PlayTimeGrantPeriod <= TimeSpan.Zero || o.PlayTimeGrantTolerance < TimeSpan.Zero || o.PlayTimeGrantTolerance >= o.PlayTimeGrantPeriod)
            throw new ArgumentException("PlayTimeGrantPeriod must be positive and PlayTimeGrantTolerance in [0, period).", nameof(o));
        if (o.ReceiptMaxAge <= TimeSpan.Zero || o.ReceiptClockSkew < TimeSpan.Zero)
            throw new ArgumentException("ReceiptMaxAge must be positive and ReceiptClockSkew not negative.", nameof(o));
        ArgumentNullException.ThrowIfNull(o.Clock);
    }

    static WebApplication Build(AccountServiceOptions options, ILogger logger, AccountEndpoints endpoints)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(AccountService).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // The host runs inside the game or the server; their own lifetime handles signals, not this one.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Listen(options.BindAddress, options.Port);
        });
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (BadHttpRequestException) when (!context.Response.HasStarted)
            {
                await AccountEndpoints.Error(AccountErrorCode.InvalidRequest, "The request could not be read.").ExecuteAsync(context).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // the caller went away
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                logger.LogError(e, "Request {Method} {Path} failed.", context.Request.Method, context.Request.Path);
                await AccountEndpoints.Error(AccountErrorCode.InternalServerError, "The service failed to handle the request.")
                    .ExecuteAsync(context).ConfigureAwait(false);
            }
        });
        endpoints.Map(app);
        return app;
    }

    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
