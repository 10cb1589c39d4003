using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zorvane.Accounts.Storage;

/// <summary>SQLite in one file, in WAL mode. Writers queue on an in-process gate and then take BEGIN IMMEDIATE.</summary>
internal sealed class SqliteStorageProvider : IStorageProvider
{
    readonly string _connectionString;
    readonly string _path;
    readonly SemaphoreSlim _writerGate = new(1, 1);

    public SqliteStorageProvider(string databasePath)
    {
        _path = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Name => "sqlite";
    public bool IsSoleWriter => true;
    public string LockRowSuffix => ""; // BEGIN IMMEDIATE already holds the database's write lock
    public string? MigrationLockSql => null;

    public async Task InitializeAsync(CancellationToken ct)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Sql.Command(connection, null, "PRAGMA journal_mode=WAL;");
        var mode = (string?)await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The account database '{_path}' could not be switched to WAL mode (it reports '{mode}').");
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // Deferred: a plain BEGIN takes a WAL read snapshot; BeginTransaction() without it would be BEGIN IMMEDIATE
    // and queue every reader behind the writer lock.
    public Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public async Task<WriteTransaction> BeginWriteAsync(CancellationToken ct)
    {
        await _writerGate.WaitAsync(ct).ConfigureAwait(false);
        var release = new GateRelease(_writerGate);
        DbConnection? connection = null;
        try
        {
            connection = await OpenAsync(ct).ConfigureAwait(false);
            var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false); // BEGIN IMMEDIATE
            return new WriteTransaction(connection, transaction, release);
        }
        catch
        {
            if (connection is not null) await connection.DisposeAsync().ConfigureAwait(false);
            release.Dispose();
            throw;
        }
    }

    public bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } sqlite
        && sqlite.SqliteExtendedErrorCode is 1555 or 2067; // SQLITE_CONSTRAINT_PRIMARYKEY, SQLITE_CONSTRAINT_UNIQUE

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go so the host can restart on the same file or delete it.
        using (var connection = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    sealed class GateRelease(SemaphoreSlim gate) : IDisposable
    {
        int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) gate.Release();
        }
    }
}
