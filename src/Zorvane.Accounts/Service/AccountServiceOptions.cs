using System.Net;
using Microsoft.Extensions.Logging;

namespace Zorvane.Accounts;

/// <summary>Settings of one <see cref="AccountService"/>.</summary>
public sealed class AccountServiceOptions
{
    /// <summary>Address to listen on: <see cref="IPAddress.Loopback"/> (default) for this machine only, <see cref="IPAddress.Any"/> for the LAN.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>TCP port; 0 picks a free one (the bound URL comes back from <see cref="AccountService.StartAsync"/>).</summary>
    public int Port { get; set; }

    /// <summary>SQLite database file. Used when <see cref="ConnectionString"/> is not set; null means
    /// <see cref="AccountPaths.DefaultDatabasePath"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>PostgreSQL connection string; when set, the service stores accounts there instead of in SQLite.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>The catalogue data file; null means <see cref="BackendCatalog.DefaultPath"/>.</summary>
    public string? CatalogPath { get; set; }

    /// <summary>
    /// The secret shared with the ad network that signs rewarded-ad receipts (at least
    /// <see cref="RewardReceipts.MinimumSecretLength"/> characters). Without it rewarded-ad grants are refused.
    /// See <see cref="RewardSecrets"/> for where it comes from.
    /// </summary>
    public string? RewardSecret { get; set; }

    /// <summary>Title id the clients must send at login.</summary>
    public string TitleId { get; set; } = AccountServiceDefaults.TitleId;

    /// <summary>How long a session token stays valid.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Amount of one play-time grant.</summary>
    public int PlayTimeGrantAmount { get; set; } = 50;

    /// <summary>At most one play-time grant per period per account.</summary>
    public TimeSpan PlayTimeGrantPeriod { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How much earlier than a full period a play-time grant may arrive (network delay); it never accumulates.</summary>
    public TimeSpan PlayTimeGrantTolerance { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Amount of one rewarded-ad grant.</summary>
    public int RewardedAdAmount { get; set; } = 500;

    /// <summary>A receipt older than this (by its completion time) is refused.</summary>
    public TimeSpan ReceiptMaxAge { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How far in the future a receipt's completion time may lie (clock differences).</summary>
    public TimeSpan ReceiptClockSkew { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock; tests pass a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Logins one address may make per second, and at once.</summary>
    public (double PerSecond, double Burst) LoginsPerAddress { get; set; } = (100, 400);

    /// <summary>New accounts one address may create per second, and at once.</summary>
    public (double PerSecond, double Burst) NewAccountsPerAddress { get; set; } = (2, 60);

    /// <summary>Where the service logs; null logs nothing. Tokens and secrets are never logged.</summary>
    public ILoggerFactory? LoggerFactory { get; set; }
}

public static class AccountServiceDefaults
{
    public const string TitleId = "zorvane";
}
