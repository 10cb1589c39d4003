using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Zorvane.Accounts.Storage;

/// <summary>
/// Logins and live sessions. The sessions this service knows are held in memory and checked there, so a call
/// with a session token reads no session row; a returning player's login writes nothing on its way. Session
/// rows reach the database through one background writer that puts every pending change (and every pending
/// first login) into one transaction, so a burst of logins costs one log sync and never queues behind the
/// write gate one by one. A session written there survives a restart; one issued in the last moments before a
/// crash may be lost, which costs that player nothing but a fresh login (the client logs in again by itself).
/// Ending a session (the cap on live sessions, a logout) takes effect in memory at once and in the database
/// with the next batch.
/// </summary>
internal sealed class SessionStore : IAsyncDisposable
{
    readonly IStorageProvider _provider;
    readonly TimeProvider _clock;
    readonly ILogger _logger;
    readonly ConcurrentDictionary<string, Session> _byHash = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, AccountSessions> _byAccount = new(StringComparer.Ordinal);
    // Accounts are never deleted and a custom id never moves, so a found pair stays true.
    readonly ConcurrentDictionary<string, string> _accountOfCustomId = new(StringComparer.Ordinal);
    readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writer;
    long _nextSweepAt;

    public SessionStore(IStorageProvider provider, TimeProvider clock, ILogger logger)
    {
        _provider = provider;
        _clock = clock;
        _logger = logger;
        _writer = Task.Run(WriteLoopAsync);
    }

    sealed record Session(string Hash, string AccountId, long CreatedAt, long ExpiresAt);

    /// <summary>The live sessions of one account, newest last; null until read from the database.</summary>
    sealed class AccountSessions
    {
        public List<Session>? Live;
        public readonly SemaphoreSlim Loading = new(1, 1);
    }

    abstract record Work;

    sealed record InsertSession(Session Session) : Work;

    sealed record DeleteSession(string Hash) : Work;

    sealed record CreateAccount(string CustomId, long InitialBalance, long Now) : Work
    {
        public readonly TaskCompletionSource<(string AccountId, bool Created)> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Finds the account of a custom id (creating it when asked) and opens a session for it.</summary>
    /// <returns>null when there is no such account and creation was not asked for.</returns>
    public async Task<(string AccountId, bool Created)?> LoginAsync(
        string customId, bool create, long initialBalance, string sessionHash, long now, long expiresAt, CancellationToken ct)
    {
        var created = false;
        var accountId = await FindAccountAsync(customId, ct).ConfigureAwait(false);
        if (accountId is null)
        {
            if (!create) return null;
            var job = new CreateAccount(customId, initialBalance, now);
            Enqueue(job);
            (accountId, created) = await job.Done.Task.WaitAsync(ct).ConfigureAwait(false);
            _accountOfCustomId.TryAdd(customId, accountId);
        }

        var account = await SessionsOfAsync(accountId, fresh: created, now, ct).ConfigureAwait(false);
        var session = new Session(sessionHash, accountId, now, expiresAt);
        List<Session> ended = [];
        lock (account)
        {
            var live = account.Live!;
            live.RemoveAll(s => s.ExpiresAt <= now);
            live.Add(session);
            // Oldest first; on equal times the smaller hash is kept, as the database's own trim orders them.
            live.Sort((a, b) => a.CreatedAt != b.CreatedAt ? a.CreatedAt.CompareTo(b.CreatedAt) : string.CompareOrdinal(b.Hash, a.Hash));
            while (live.Count > AccountStore.MaxSessionsPerAccount)
            {
                ended.Add(live[0]);
                live.RemoveAt(0);
            }
            _byHash[sessionHash] = session;
            foreach (var old in ended) _byHash.TryRemove(old.Hash, out _);
        }
        Enqueue(new InsertSession(session));
        foreach (var old in ended) Enqueue(new DeleteSession(old.Hash));
        return (accountId, created);
    }

    /// <summary>The account of a live session, or null.</summary>
    public async Task<string?> FindAsync(string sessionHash, long now, CancellationToken ct)
    {
        if (_byHash.TryGetValue(sessionHash, out var known)) return known.ExpiresAt > now ? known.AccountId : null;
        // Not issued by this run (or by another host on the same database): read the account's sessions once.
        var accountId = await ReadSessionAccountAsync(sessionHash, now, ct).ConfigureAwait(false);
        if (accountId is null) return null;
        await SessionsOfAsync(accountId, fresh: false, now, ct).ConfigureAwait(false);
        return _byHash.TryGetValue(sessionHash, out known) && known.ExpiresAt > now ? known.AccountId : null;
    }

    /// <summary>Ends one session at once; its row goes with the next batch.</summary>
    public async Task<bool> EndAsync(string sessionHash, long now, CancellationToken ct)
    {
        var accountId = await FindAsync(sessionHash, now, ct).ConfigureAwait(false);
        if (accountId is null || !_byAccount.TryGetValue(accountId, out var account)) return false;
        lock (account)
        {
            account.Live?.RemoveAll(s => s.Hash == sessionHash);
            _byHash.TryRemove(sessionHash, out _);
        }
        Enqueue(new DeleteSession(sessionHash));
        return true;
    }

    /// <summary>Writes everything pending and stops the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    void Enqueue(Work work)
    {
        if (!_queue.Writer.TryWrite(work))
        {
            if (work is CreateAccount job) job.Done.TrySetException(new ObjectDisposedException(nameof(SessionStore)));
        }
    }

    async Task<string?> FindAccountAsync(string customId, CancellationToken ct)
    {
        if (_accountOfCustomId.TryGetValue(customId, out var known)) return known;
        await using var connection = await _provider.OpenAsync(ct).ConfigureAwait(false);
        await using var command = Sql.Command(connection, null, "SELECT account_id FROM accounts WHERE custom_id = @custom_id",
            ("@custom_id", customId));
        if (await command.ExecuteScalarAsync(ct).ConfigureAwait(false) is not string accountId) return null;
        _accountOfCustomId.TryAdd(customId, accountId);
        return accountId;
    }

    async Task<string?> ReadSessionAccountAsync(string sessionHash, long now, CancellationToken ct)
    {
        await using var connection = await _provider.OpenAsync(ct).ConfigureAwait(false);
        await using var command = Sql.Command(connection, null,
            "SELECT account_id FROM sessions WHERE token_hash = @hash AND expires_at > @now", ("@hash", sessionHash), ("@now", now));
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    /// <summary>The account's live sessions, read from the database the first time this run needs them.</summary>
    async Task<AccountSessions> SessionsOfAsync(string accountId, bool fresh, long now, CancellationToken ct)
    {
        var account = _byAccount.GetOrAdd(accountId, _ => new AccountSessions());
        if (Volatile.Read(ref account.Live) is not null) return account;
        await account.Loading.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (account.Live is not null) return account;
            var live = new List<Session>();
            if (!fresh)
            {
                await using var connection = await _provider.OpenAsync(ct).ConfigureAwait(false);
                await using var command = Sql.Command(connection, null,
                    "SELECT token_hash, created_at, expires_at FROM sessions WHERE account_id = @account AND expires_at > @now",
                    ("@account", accountId), ("@now", now));
                await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
                while (await reader.ReadAsync(ct).ConfigureAwait(false))
                    live.Add(new Session(reader.GetString(0), accountId, reader.GetInt64(1), reader.GetInt64(2)));
            }
            lock (account)
            {
                foreach (var s in live) _byHash.TryAdd(s.Hash, s);
                Volatile.Write(ref account.Live, live);
            }
            return account;
        }
        finally
        {
            account.Loading.Release();
        }
    }

    async Task WriteLoopAsync()
    {
        var batch = new List<Work>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < 4096 && _queue.Reader.TryRead(out var work)) batch.Add(work);
            try
            {
                await WriteAsync(batch, sweep: TakeSweep()).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // One bad statement (a drawn account id already taken) must not cost the others: again one by one.
                _logger.LogWarning(e, "A batch of {Count} session and account writes failed; writing them one by one.", batch.Count);
                foreach (var work in batch)
                {
                    try
                    {
                        await WriteAsync([work], sweep: false).ConfigureAwait(false);
                    }
                    catch (Exception single)
                    {
                        if (work is CreateAccount job) job.Done.TrySetException(single);
                        else _logger.LogWarning(single, "A session write was dropped.");
                    }
                }
            }
        }
    }

    bool TakeSweep()
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now < _nextSweepAt) return false;
        _nextSweepAt = now + 60_000;
        foreach (var (hash, session) in _byHash)
            if (session.ExpiresAt <= now) _byHash.TryRemove(new KeyValuePair<string, Session>(hash, session));
        return true;
    }

    async Task WriteAsync(IReadOnlyList<Work> batch, bool sweep)
    {
        var created = new List<(CreateAccount Job, string AccountId, bool Created)>();
        await using (var tx = await _provider.BeginWriteAsync(CancellationToken.None).ConfigureAwait(false))
        {
            if (sweep)
                await Exec(tx.Command("DELETE FROM sessions WHERE expires_at <= @now", ("@now", _clock.GetUtcNow().ToUnixTimeMilliseconds())))
                    .ConfigureAwait(false);
            foreach (var work in batch)
            {
                switch (work)
                {
                    case CreateAccount job:
                    {
                        var inserted = await Exec(tx.Command(
                            """
                            INSERT INTO accounts (account_id, custom_id, display_name, balance, created_at)
                            VALUES (@id, @custom_id, NULL, @balance, @now)
                            ON CONFLICT (custom_id) DO NOTHING
                            """,
                            ("@id", AccountStore.NewId()), ("@custom_id", job.CustomId), ("@balance", job.InitialBalance), ("@now", job.Now)))
                            .ConfigureAwait(false) == 1;
                        await using var find = tx.Command("SELECT account_id FROM accounts WHERE custom_id = @custom_id", ("@custom_id", job.CustomId));
                        var accountId = (string)(await find.ExecuteScalarAsync().ConfigureAwait(false))!;
                        created.Add((job, accountId, inserted));
                        break;
                    }
                    case InsertSession { Session: var s }:
                        await Exec(tx.Command(
                            "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES (@hash, @account, @now, @expires) ON CONFLICT (token_hash) DO NOTHING",
                            ("@hash", s.Hash), ("@account", s.AccountId), ("@now", s.CreatedAt), ("@expires", s.ExpiresAt))).ConfigureAwait(false);
                        break;
                    case DeleteSession { Hash: var hash }:
                        await Exec(tx.Command("DELETE FROM sessions WHERE token_hash = @hash", ("@hash", hash))).ConfigureAwait(false);
                        break;
                }
            }
            await tx.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        }
        // Only once durable: a player is told of an account that a crash could still take back.
        foreach (var (job, accountId, inserted) in created) job.Done.TrySetResult((accountId, inserted));
    }

    static async Task<int> Exec(DbCommand command)
    {
        await using (command) return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
