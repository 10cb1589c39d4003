/*
 * Serves the account store from an NpgsqlDataSource that this provider creates and disposes. Other
 * hosts may write to the same database, so writers are kept apart by locks held in the database,
 * not by an in-process gate.
 */
using System.Data.Common;
using Npgsql;

namespace Zorvane.Accounts.Storage;

/// <summary>PostgreSQL by connection string; account rows are locked with SELECT ... FOR UPDATE.</summary>
internal sealed class PostgresStorageProvider : IStorageProvider
{
    readonly NpgsqlDataSource _dataSource;

    public PostgresStorageProvider(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public string Name => "postgresql";
    public bool IsSoleWriter => false;
    public string LockRowSuffix => " FOR UPDATE";
    /// <summary>
    /// The lock belongs to the transaction, so commit or rollback frees it without an unlock call.
    /// </summary>
    public string? MigrationLockSql => "SELECT pg_advisory_xact_lock(7310442516)";

    public Task InitializeAsync(CancellationToken ct) => Task.CompletedTask;

    public async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    /// <summary>
    /// Repeatable read keeps one snapshot for the whole transaction; PostgreSQL's default level
    /// would take a new one for each statement.
    /// </summary>
    public async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);

    public async Task<WriteTransaction> BeginWriteAsync(CancellationToken ct)
    {
        var connection = await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            return new WriteTransaction(connection, transaction, null);
        }
        catch
        {
            // No WriteTransaction owns the connection yet, so a failed begin must release it here.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
