using System.Data.Common;

namespace Zorvane.Accounts.Storage;

/// <summary>
/// The few things that differ between the databases the account store runs on. The schema and every
/// statement are shared; a provider opens connections, starts write transactions and names its errors.
/// </summary>
internal interface IStorageProvider : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Name { get; }

    /// <summary>
    /// Whether this service is the database's only writer (a local file it owns), so what it read stays true until
    /// it writes again; false for a server that other hosts share.
    /// </summary>
    bool IsSoleWriter { get; }

    /// <summary>Appended to a SELECT of an account row inside a write transaction to lock that row.</summary>
    string LockRowSuffix { get; }

    /// <summary>Run first inside the migration transaction so two hosts never migrate at once; null if not needed.</summary>
    string? MigrationLockSql { get; }

    /// <summary>Prepares the database itself (file, folder, journal mode) before migrations run.</summary>
    Task InitializeAsync(CancellationToken ct);

    Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Starts a read-only transaction that sees one consistent snapshot and does not block writers.</summary>
    Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Opens a connection and starts a transaction that may write; concurrent writers wait their turn.</summary>
    Task<WriteTransaction> BeginWriteAsync(CancellationToken ct);

    bool IsUniqueViolation(DbException e);
}

/// <summary>A connection with an open write transaction; disposing without <see cref="CommitAsync"/> rolls back.</summary>
internal sealed class WriteTransaction : IAsyncDisposable
{
    readonly IDisposable? _gate;
    bool _done;

    public WriteTransaction(DbConnection connection, DbTransaction transaction, IDisposable? gate)
    {
        Connection = connection;
        Transaction = transaction;
        _gate = gate;
    }

    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }

    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        Sql.Command(Connection, Transaction, sql, parameters);

    public async Task CommitAsync(CancellationToken ct)
    {
        await Transaction.CommitAsync(ct).ConfigureAwait(false);
        _done = true;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_done)
            {
                try { await Transaction.RollbackAsync(CancellationToken.None).ConfigureAwait(false); }
                catch (DbException) { /* the connection is gone; the database rolls back on its own */ }
                catch (InvalidOperationException) { }
            }
            await Transaction.DisposeAsync().ConfigureAwait(false);
            await Connection.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate?.Dispose();
        }
    }
}

internal static class Sql
{
    /// <summary>A command with named parameters; every outside value goes in as a parameter, never into the text.</summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }
}
