/*
 * Keeps accounts, balances, bought items and used reward nonces in a SQL database reached through
 * a storage provider. MigrateAsync comes first, because it brings the schema to the version the
 * other queries rely on. Each change of a balance runs in a write transaction that commits only on
 * success, and its public method then drops the account's cached state, whatever the outcome.
 * Inventory and balance reads go through that cache when the provider is the sole writer, and
 * straight to the database otherwise. A version number per cache entry keeps a slow read from
 * storing a state that a write has since replaced.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Security.Cryptography;

namespace Zorvane.Accounts.Storage;

internal sealed record AccountRow(string AccountId, string CustomId, string? DisplayName, long Balance, long CreatedAt);

internal sealed record InventoryRow(string InstanceId, string ItemId, string CatalogVersion, long UnitPrice, string CurrencyCode, long PurchasedAt);

/// <summary>
/// Only Purchased is committed; the other outcomes return before the commit, with the balance
/// unchanged.
/// </summary>
internal enum PurchaseOutcome { Purchased, AccountMissing, AlreadyOwned, InsufficientFunds }

internal enum RewardOutcome { Granted, AccountMissing, ReceiptAlreadyUsed }

/// <summary>Every read and write of account data, as parameterised SQL shared by all providers.</summary>
internal sealed class AccountStore(IStorageProvider provider)
{
    /// <summary>Live sessions kept per account; a login beyond that ends the oldest, so a login loop cannot fill memory or disk.</summary>
    public const int MaxSessionsPerAccount = 10;

    // What players read most (inventory and balance), kept per account while this service is the database's
    // only writer. Every write of an account's balance or items drops its entry once committed, and a read
    // that overlapped a write does not store what it read, so an entry is never older than the last write.
    readonly ConcurrentDictionary<string, CachedAccount>? _cache = provider.IsSoleWriter ? new(StringComparer.Ordinal) : null;

    /// <summary>
    /// Both fields are read and written under a lock on the entry itself, never across a database
    /// call.
    /// </summary>
    sealed class CachedAccount
    {
        /// <summary>
        /// Goes up by one with each Forget, so a reader can tell that a write ended while it was
        /// querying.
        /// </summary>
        public long Version;
        /// <summary>
        /// Null means not loaded or dropped, and the next read goes to the database.
        /// </summary>
        public (List<InventoryRow> Items, long Balance)? State;
    }

    public IStorageProvider Provider => provider;

    /// <summary>
    /// Runs every missing migration step and records the new version in a single write transaction,
    /// so the commit at the end stores both together. Running it again on a current database finds
    /// no step to do.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await provider.InitializeAsync(ct).ConfigureAwait(false);
        await using (var tx = await provider.BeginWriteAsync(ct).ConfigureAwait(false))
        {
            // The provider's lock, if it has one, must come before the version is read; otherwise
            // two programs starting together could both see the old version and run the same
            // steps.
            if (provider.MigrationLockSql is { } lockSql) await Exec(tx.Command(lockSql), ct).ConfigureAwait(false);
            await Exec(tx.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"), ct).ConfigureAwait(false);
            var current = await ReadVersionAsync(tx, ct).ConfigureAwait(false);
            // An empty table means a new database, which starts at version 0 so that the later
            // UPDATE has a row to change.
            if (current is null)
            {
                await Exec(tx.Command("INSERT INTO schema_version (version) VALUES (0)"), ct).ConfigureAwait(false);
                current = 0;
            }
            // A newer schema is refused before any step runs, because these queries may not fit
            // it.
            if (current > Migrations.LatestVersion)
                throw new InvalidOperationException(
                    $"The account database has schema version {current}, newer than this program's {Migrations.LatestVersion}; refusing to touch it.");
            // Steps is indexed from 0 while versions count from 1: at version 1 with a latest
            // version of 3, the loop runs Steps[1] and then Steps[2]. Steps therefore have to keep
            // their positions once a database has recorded them.
            for (var version = current.Value + 1; version <= Migrations.LatestVersion; version++)
            {
                foreach (var statement in Migrations.Steps[version - 1]) await Exec(tx.Command(statement), ct).ConfigureAwait(false);
                await Exec(tx.Command("UPDATE schema_version SET version = @v", ("@v", version)), ct).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Needs the table that MigrateAsync creates. A table without a row gives 0, because Convert
    /// turns null into 0.
    /// </summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken ct)
    {
        await using var connection = await provider.OpenAsync(ct).ConfigureAwait(false);
        await using var command = Sql.Command(connection, null, "SELECT version FROM schema_version");
        return Convert.ToInt32(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads the row from the database each time, past the cache, which holds no names. Returns
    /// null for an unknown id.
    /// </summary>
    public async Task<AccountRow?> GetAccountAsync(string accountId, CancellationToken ct)
    {
        await using var connection = await provider.OpenAsync(ct).ConfigureAwait(false);
        await using var command = Sql.Command(connection, null,
            "SELECT account_id, custom_id, display_name, balance, created_at FROM accounts WHERE account_id = @id", ("@id", accountId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new AccountRow(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.GetInt64(3), reader.GetInt64(4));
    }

    /// <summary>
    /// Returns false when no account has the id. No Forget is needed, since the cached state holds
    /// only items and balance.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct)
    {
        await using var tx = await provider.BeginWriteAsync(ct).ConfigureAwait(false);
        var changed = await Exec(tx.Command("UPDATE accounts SET display_name = @name WHERE account_id = @id",
            ("@name", displayName), ("@id", accountId)), ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return changed == 1;
    }

    public async Task<long?> GetBalanceAsync(string accountId, CancellationToken ct)
    {
        // With a cache, the balance comes from the same entry as the inventory, so a miss loads
        // both and later calls for either need no query.
        if (_cache is not null) return (await GetInventoryAsync(accountId, ct).ConfigureAwait(false))?.Balance;
        await using var connection = await provider.OpenAsync(ct).ConfigureAwait(false);
        await using var command = Sql.Command(connection, null, "SELECT balance FROM accounts WHERE account_id = @id", ("@id", accountId));
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) is { } value and not DBNull ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Items in purchase order and the balance, read in one transaction so they agree. The list is shared: do not change it.</summary>
    public async Task<(List<InventoryRow> Items, long Balance)?> GetInventoryAsync(string accountId, CancellationToken ct)
    {
        if (_cache is null) return await ReadInventoryAsync(accountId, ct).ConfigureAwait(false);
        var entry = _cache.GetOrAdd(accountId, static _ => new CachedAccount());
        long version;
        lock (entry)
        {
            // A known state is returned without a query; Forget clears it under this same lock.
            if (entry.State is { } known) return known;
            // The version has to be noted before the query starts, or a write that ends during the
            // query would go unnoticed.
            version = entry.Version;
        }
        // The query runs outside the lock, as await is not allowed inside one. Two callers that
        // miss together may both query, which costs time but gives no wrong result.
        var state = await ReadInventoryAsync(accountId, ct).ConfigureAwait(false);
        if (state is null)
        {
            // Removes the entry just added, so that lookups of unknown ids do not pile up in the
            // cache.
            _cache.TryRemove(accountId, out _);
            return null;
        }
        lock (entry)
        {
            // If the version was 4 before the query and a purchase made it 5 meanwhile, the state
            // read may predate the purchase. It still goes to this caller but is not kept for
            // later ones.
            if (entry.Version == version) entry.State = state;
        }
        return state;
    }

    /// <summary>Drops the account's cached reads: call after every committed (or attempted) write of its balance or items.</summary>
    void Forget(string accountId)
    {
        // Without an entry nothing is cached, so none is created here.
        if (_cache is null || !_cache.TryGetValue(accountId, out var entry)) return;
        lock (entry)
        {
            // Clearing State alone would not do: a read already under way could put the old state
            // back afterwards.
            entry.Version++;
            entry.State = null;
        }
    }

    /// <summary>
    /// Always queries the database. Returns null for a missing account, but an empty list with the
    /// balance for an account that owns nothing.
    /// </summary>
    async Task<(List<InventoryRow> Items, long Balance)?> ReadInventoryAsync(string accountId, CancellationToken ct)
    {
        await using var connection = await provider.OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await provider.BeginReadAsync(connection, ct).ConfigureAwait(false);
        long balance;
        await using (var command = Sql.Command(connection, transaction, "SELECT balance FROM accounts WHERE account_id = @id", ("@id", accountId)))
        {
            if (await command.ExecuteScalarAsync(ct).ConfigureAwait(false) is not { } value || value is DBNull) return null;
            balance = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        var items = new List<InventoryRow>();
        await using (var command = Sql.Command(connection, transaction,
            """
            SELECT instance_id, item_id, catalog_version, unit_price, currency_code, purchased_at
            FROM inventory WHERE account_id = @id ORDER BY seq
            """, ("@id", accountId)))
        await using (var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
                items.Add(new InventoryRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
                    reader.GetString(4), reader.GetInt64(5)));
        }
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return (items, balance);
    }

    /// <summary>
    /// Takes the price and grants the item in one transaction. The balance only moves through a conditional
    /// UPDATE (balance &gt;= price) on the locked account row, so concurrent purchases never spend the same coins.
    /// </summary>
    public async Task<(PurchaseOutcome Outcome, InventoryRow? Item, long Balance)> PurchaseAsync(
        string accountId, string catalogVersion, CatalogItem item, string currencyCode, long now, CancellationToken ct)
    {
        try
        {
            return await WritePurchaseAsync(accountId, catalogVersion, item, currencyCode, now, ct).ConfigureAwait(false);
        }
        finally
        {
            // Runs on failure too, because a commit that throws may still have reached the
            // database. It must follow the transaction: dropped earlier, the entry could be
            // refilled with the old balance under the new version, and nothing would drop it
            // again.
            Forget(accountId);
        }
    }

    /// <summary>
    /// Checks the account, then ownership, then funds, and returns at the first that fails, so an
    /// owned item is reported as owned even when the balance is too low.
    /// </summary>
    async Task<(PurchaseOutcome Outcome, InventoryRow? Item, long Balance)> WritePurchaseAsync(
        string accountId, string catalogVersion, CatalogItem item, string currencyCode, long now, CancellationToken ct)
    {
        await using var tx = await provider.BeginWriteAsync(ct).ConfigureAwait(false);
        // The provider's suffix locks the row before the ownership check and the seq query below,
        // so that two purchases by one account cannot both pass the check or get the same seq.
        var balance = await Scalar(tx.Command("SELECT balance FROM accounts WHERE account_id = @id" + provider.LockRowSuffix,
            ("@id", accountId)), ct).ConfigureAwait(false);
        if (balance is null) return (PurchaseOutcome.AccountMissing, null, 0);
        // Ownership goes by item id alone, whatever the catalogue version; ids are unique across
        // all catalogues.
        var owned = await Scalar(tx.Command("SELECT 1 FROM inventory WHERE account_id = @id AND item_id = @item",
            ("@id", accountId), ("@item", item.ItemId)), ct).ConfigureAwait(false);
        if (owned is not null) return (PurchaseOutcome.AlreadyOwned, null, ToLong(balance));
        var paid = await Exec(tx.Command(
            "UPDATE accounts SET balance = balance - @price WHERE account_id = @id AND balance >= @price",
            ("@price", (long)item.Price), ("@id", accountId)), ct).ConfigureAwait(false);
        // With a balance of 100, a price of 30 changes one row and leaves 70, while a price of 120
        // matches no row and changes nothing.
        if (paid != 1) return (PurchaseOutcome.InsufficientFunds, null, ToLong(balance));
        // COALESCE makes the first item's seq 1. The number counts per account and gives
        // GetInventoryAsync its purchase order.
        var seq = ToLong(await Scalar(tx.Command("SELECT COALESCE(MAX(seq), 0) + 1 FROM inventory WHERE account_id = @id",
            ("@id", accountId)), ct).ConfigureAwait(false));
        // The price paid is stored with the item, so a later catalogue price does not alter it.
        var row = new InventoryRow(NewId(), item.ItemId, catalogVersion, item.Price, currencyCode, now);
        await Exec(tx.Command(
            """
            INSERT INTO inventory (instance_id, account_id, seq, item_id, catalog_version, unit_price, currency_code, purchased_at)
            VALUES (@instance, @id, @seq, @item, @catalog, @price, @currency, @now)
            """,
            ("@instance", row.InstanceId), ("@id", accountId), ("@seq", seq), ("@item", row.ItemId), ("@catalog", catalogVersion),
            ("@price", row.UnitPrice), ("@currency", currencyCode), ("@now", now)), ct).ConfigureAwait(false);
        var newBalance = ToLong(await Scalar(tx.Command("SELECT balance FROM accounts WHERE account_id = @id", ("@id", accountId)), ct).ConfigureAwait(false));
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (PurchaseOutcome.Purchased, row, newBalance);
    }

    /// <summary>
    /// Pays a play-time grant if the account's play-time slot allows it, in one conditional statement.
    /// The slot moves on by one period per grant (or to now after a pause), so the allowance never adds up.
    /// </summary>
    /// <returns>The new balance, or null when the rule refuses (or the account is gone).</returns>
    public async Task<long?> GrantPlayTimeAsync(string accountId, int amount, long now, long periodMs, long toleranceMs, CancellationToken ct)
    {
        try
        {
            return await WritePlayTimeAsync(accountId, amount, now, periodMs, toleranceMs, ct).ConfigureAwait(false);
        }
        finally
        {
            // A refused grant also drops the entry, which costs no more than one extra read.
            Forget(accountId);
        }
    }

    async Task<long?> WritePlayTimeAsync(string accountId, int amount, long now, long periodMs, long toleranceMs, CancellationToken ct)
    {
        await using var tx = await provider.BeginWriteAsync(ct).ConfigureAwait(false);
        // With a period of 60000, a tolerance of 2000 and the slot at 100000, a grant at 157999 is
        // refused and one at 158000 is paid. The slot then becomes 160000, not 158000, so the next
        // grant opens at 218000 and early arrivals gain nothing over time. After a pause, a grant
        // at 200000 sets the slot to 200000, so missed periods are not paid later. An account
        // whose slot is null is paid at once.
        var balance = await Scalar(tx.Command(
            """
            UPDATE accounts SET
                balance = balance + @amount,
                playtime_slot_at = CASE WHEN playtime_slot_at IS NULL OR playtime_slot_at + @period < @now
                                        THEN @now ELSE playtime_slot_at + @period END
            WHERE account_id = @id AND (playtime_slot_at IS NULL OR playtime_slot_at + @period - @tolerance <= @now)
            RETURNING balance
            """,
            ("@amount", (long)amount), ("@period", periodMs), ("@now", now), ("@tolerance", toleranceMs), ("@id", accountId)), ct).ConfigureAwait(false);
        // No row came back, so nothing was changed and there is nothing to commit.
        if (balance is null) return null;
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return ToLong(balance);
    }

    /// <summary>Marks the receipt's nonce used and pays, in one transaction; a nonce already used pays nothing.</summary>
    public async Task<(RewardOutcome Outcome, long Balance)> GrantRewardAsync(
        string accountId, int amount, RewardReceipt receipt, long now, long forgetBefore, CancellationToken ct)
    {
        try
        {
            return await WriteRewardAsync(accountId, amount, receipt, now, forgetBefore, ct).ConfigureAwait(false);
        }
        finally
        {
            Forget(accountId);
        }
    }

    /// <summary>
    /// The nonce is recorded before the payment and both are committed together, so a failure in
    /// between neither uses up the receipt nor pays for it.
    /// </summary>
    async Task<(RewardOutcome Outcome, long Balance)> WriteRewardAsync(
        string accountId, int amount, RewardReceipt receipt, long now, long forgetBefore, CancellationToken ct)
    {
        await using var tx = await provider.BeginWriteAsync(ct).ConfigureAwait(false);
        // Receipts this old are refused as stale before they get here, so their nonces need not be kept.
        await Exec(tx.Command("DELETE FROM reward_receipts WHERE completed_at < @before", ("@before", forgetBefore)), ct).ConfigureAwait(false);
        // Locks the account row where the provider supports it, so the account found here is still
        // there for the payment below.
        var exists = await Scalar(tx.Command("SELECT 1 FROM accounts WHERE account_id = @id" + provider.LockRowSuffix, ("@id", accountId)), ct).ConfigureAwait(false);
        if (exists is null) return (RewardOutcome.AccountMissing, 0);
        var fresh = await Exec(tx.Command(
            """
            INSERT INTO reward_receipts (nonce, account_id, ad_unit, completed_at, redeemed_at)
            VALUES (@nonce, @id, @unit, @completed, @now)
            ON CONFLICT (nonce) DO NOTHING
            """,
            ("@nonce", receipt.Nonce), ("@id", accountId), ("@unit", receipt.AdUnit), ("@completed", receipt.CompletedAt), ("@now", now)), ct).ConfigureAwait(false);
        // The conflict is on the nonce alone, so a receipt redeemed by one account pays no other
        // account either. Zero inserted rows means it was used before, and returning here leaves
        // the transaction uncommitted, including the clean-up of old nonces.
        if (fresh != 1) return (RewardOutcome.ReceiptAlreadyUsed, 0);
        var balance = ToLong(await Scalar(tx.Command("UPDATE accounts SET balance = balance + @amount WHERE account_id = @id RETURNING balance",
            ("@amount", (long)amount), ("@id", accountId)), ct).ConfigureAwait(false));
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (RewardOutcome.Granted, balance);
    }

    /// <summary>16 upper-case hex characters from a cryptographic source.</summary>
    internal static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Null means the table has no row, which MigrateAsync takes as a new database; the table
    /// itself must exist.
    /// </summary>
    static async Task<int?> ReadVersionAsync(WriteTransaction tx, CancellationToken ct)
    {
        var value = await Scalar(tx.Command("SELECT version FROM schema_version"), ct).ConfigureAwait(false);
        return value is null ? null : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Accepts whichever integer type the database driver returns. Null becomes 0, so callers check
    /// for a missing row first where that matters.
    /// </summary>
    static long ToLong(object? value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes over the command and disposes it, even on failure. The returned row count is what
    /// callers use to see whether a conditional statement applied.
    /// </summary>
    static async Task<int> Exec(DbCommand command, CancellationToken ct)
    {
        await using (command) return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Disposes the command as Exec does. No row and a NULL value both come back as null, so
    /// callers cannot tell them apart.
    /// </summary>
    static async Task<object?> Scalar(DbCommand command, CancellationToken ct)
    {
        await using (command)
        {
            var value = await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return value is DBNull ? null : value;
        }
    }
}
