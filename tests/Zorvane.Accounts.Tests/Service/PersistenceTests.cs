/*
 * Exercises what the account service leaves in its database and how it starts on one it finds
 * there: accounts and sessions across a restart, and older, newer or unreadable files. The tests
 * get a running service from TestHost and talk to it over HTTP. Where a test looks into the SQLite
 * file itself, it stops the service first and opens its own unpooled connection. RestartAsync, or
 * another AccountService given the same options, then shows what was kept or refused.
 */
using Microsoft.Data.Sqlite;

namespace Zorvane.Accounts.Tests.Service;

public sealed class PersistenceTests
{
    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task A_restarted_service_keeps_every_account(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        var before = new Dictionary<string, (string AccountId, long Balance, string[] Items, string? Name)>();
        // The devices end in different states, so mixed-up or reset accounts would show: 0, 2 and
        // 4 buy pack_a and hold 1000 - 500 = 500, 1 is granted coins and holds 1050, and 3 keeps
        // 1000.
        for (var i = 0; i < 5; i++)
        {
            var client = await host.LoggedInAsync($"device-{i}");
            if (i % 2 == 0) ResultAssert.Ok(await client.PurchaseItemAsync(new PurchaseItemRequest("pack_a", "GO", 500, "Packs")));
            if (i == 1) ResultAssert.Ok(await client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 50, GrantReasons.PlayTime)));
            ResultAssert.Ok(await client.UpdateDisplayNameAsync($"Player {i}"));
            before[$"device-{i}"] = (client.AccountId!, await client.BalanceAsync(), await client.ItemIdsAsync(),
                ResultAssert.Ok(await client.GetAccountInfoAsync()).TitleInfo.DisplayName);
        }
        var oldSession = host.NewClient();
        ResultAssert.Ok(await oldSession.LoginWithCustomIdAsync("device-0", false));

        await host.RestartAsync();

        foreach (var (device, expected) in before)
        {
            // The service gets a new port on restart, and a client keeps the address it was made
            // with, so fresh clients are needed here.
            var client = host.NewClient();
            // With createAccount true a lost account would be made anew and the login would still
            // succeed, so NewlyCreated is what tells the two cases apart.
            var login = ResultAssert.Ok(await client.LoginWithCustomIdAsync(device, createAccount: true));
            Assert.False(login.NewlyCreated);
            Assert.Equal(expected.AccountId, login.AccountId);
            Assert.Equal(expected.Balance, await client.BalanceAsync());
            Assert.Equal(expected.Items, await client.ItemIdsAsync());
            Assert.Equal(expected.Name, ResultAssert.Ok(await client.GetAccountInfoAsync()).TitleInfo.DisplayName);
        }
        // Play-time slots survive too: a restart is no way round the one-a-minute rule.
        var second = host.NewClient();
        // The host's clock has not moved and is kept across the restart, so the grant to device-1
        // above still fills the current slot.
        ResultAssert.Ok(await second.LoginWithCustomIdAsync("device-1", false));
        ResultAssert.Fails(AccountErrorCode.GrantNotAllowed,
            await second.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 50, GrantReasons.PlayTime)));
    }

    [Fact]
    public async Task Sessions_outlive_a_restart_until_they_expire()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("device");
        // LoggedInAsync hands back a client, not a token, so a further login is made to get the
        // token as text.
        var token = ResultAssert.Ok(await client.LoginWithCustomIdAsync("device", true)).SessionToken;

        await host.RestartAsync();
        // A plain HTTP request carries the old token. Logging in again would open a new session
        // and prove nothing about the earlier one.
        using var http = new HttpClient { BaseAddress = host.Url };
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/inventory");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode);
    }

    [Fact]
    public async Task A_new_database_gets_the_latest_schema_in_WAL_mode()
    {
        await using var host = await TestHost.StartAsync();
        await host.Service.StopAsync();
        // Without pooling, disposing the connection closes its file handle, so the host can then
        // delete its folder.
        await using var db = new SqliteConnection($"Data Source={host.DatabasePath};Pooling=False");
        await db.OpenAsync();
        // SQLite integers come back as boxed long values, so the expected version is widened to
        // the same type.
        Assert.Equal((long)Storage.Migrations.LatestVersion, await Scalar(db, "SELECT version FROM schema_version"));
        Assert.Equal(1L, await Scalar(db, "SELECT COUNT(*) FROM schema_version"));
        // WAL mode is recorded in the database file, so a new connection reports it after the
        // service has stopped.
        Assert.Equal("wal", await Scalar(db, "PRAGMA journal_mode"));
    }

    [Fact]
    public async Task An_older_database_is_migrated_step_by_step_and_keeps_its_accounts()
    {
        var folder = Directory.CreateTempSubdirectory("zorvane-accounts-").FullName;
        var path = Path.Combine(folder, "old.db");
        try
        {
            await using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                await db.OpenAsync();
                // Builds a version 1 database by hand: the first migration step, a version row of
                // 1 and one account. The account's values are positional, so they depend on the
                // column order in that step.
                foreach (var statement in Storage.Migrations.Steps[0]
                    .Append("CREATE TABLE schema_version (version INTEGER NOT NULL)")
                    .Append("INSERT INTO schema_version (version) VALUES (1)")
                    .Append("INSERT INTO accounts VALUES ('00000000000000AA', 'old-device', 'Veteran', 777, 0, NULL)"))
                {
                    await using var command = db.CreateCommand();
                    command.CommandText = statement;
                    await command.ExecuteNonQueryAsync();
                }
            }
            // The configure callback runs last in Options, so this path replaces the host's own
            // database path.
            await using var host = await TestHost.StartAsync(configure: o => o.DatabasePath = path);
            var client = host.NewClient();
            var login = ResultAssert.Ok(await client.LoginWithCustomIdAsync("old-device", false));
            // The stored id and 777 coins, not the catalogue's 1000, show that the old row was
            // carried over.
            Assert.Equal("00000000000000AA", login.AccountId);
            Assert.Equal(777, await client.BalanceAsync());
            await host.Service.StopAsync();
            await using var check = new SqliteConnection($"Data Source={path};Pooling=False");
            await check.OpenAsync();
            Assert.Equal((long)Storage.Migrations.LatestVersion, await Scalar(check, "SELECT version FROM schema_version"));
        }
        finally
        {
            // Pooled connections may still hold the file open after the host is disposed, and that
            // can block the delete on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_database_from_a_newer_program_is_left_alone()
    {
        await using var host = await TestHost.StartAsync();
        await host.LoggedInAsync("device");
        await host.Service.StopAsync();
        await using (var db = new SqliteConnection($"Data Source={host.DatabasePath};Pooling=False"))
        {
            await db.OpenAsync();
            await using var command = db.CreateCommand();
            // The refusal depends on 99 being above Migrations.LatestVersion.
            command.CommandText = "UPDATE schema_version SET version = 99";
            await command.ExecuteNonQueryAsync();
        }

        var service = new AccountService();
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => service.StartAsync(host.Options()));
        Assert.Contains("newer", e.Message);
        Assert.False(service.IsRunning);
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_stops_the_start_with_a_clear_error_and_is_kept()
    {
        await using var host = await TestHost.StartAsync();
        await host.Service.StopAsync();
        var garbage = new byte[8192];
        Random.Shared.NextBytes(garbage);
        // File.Delete ignores a missing file, so this works whether or not the stopped service
        // left its side files. A leftover WAL would not belong to the new content.
        File.Delete(host.DatabasePath + "-wal");
        File.Delete(host.DatabasePath + "-shm");
        await File.WriteAllBytesAsync(host.DatabasePath, garbage);

        var service = new AccountService();
        await Assert.ThrowsAsync<SqliteException>(() => service.StartAsync(host.Options()));
        Assert.False(service.IsRunning);
        // Comparing all the bytes shows that the failed start neither repaired nor recreated the
        // file.
        Assert.Equal(garbage, await File.ReadAllBytesAsync(host.DatabasePath));
    }

    [Fact]
    public async Task Two_services_run_side_by_side_and_stop_twice_safely()
    {
        await using var first = await TestHost.StartAsync();
        await using var second = await TestHost.StartAsync();
        Assert.NotEqual(first.Url, second.Url);
        await first.LoggedInAsync("same-device");
        // The first host already knows this device id. NewlyCreated shows that the second host has
        // a separate database.
        var other = ResultAssert.Ok(await second.NewClient().LoginWithCustomIdAsync("same-device", true));
        Assert.True(other.NewlyCreated);
        await first.Service.StopAsync();
        // A repeated stop has to return quietly, because DisposeAsync on the host stops the
        // service once more.
        await first.Service.StopAsync();
        // Nothing answers at that address now, and the client reports this as a result instead of
        // throwing.
        ResultAssert.Fails(AccountErrorCode.ServiceUnavailable, await first.NewClient().LoginWithCustomIdAsync("x", true));
    }

    /// <summary>
    /// Gives the first column of the first row as a boxed value, or null when the query returns no
    /// row.
    /// </summary>
    static async Task<object?> Scalar(SqliteConnection db, string sql)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}
