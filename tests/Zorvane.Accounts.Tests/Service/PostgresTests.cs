using Npgsql;

namespace Zorvane.Accounts.Tests.Service;

public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Two_hosts_starting_on_one_schema_at_once_migrate_it_once_and_share_accounts()
    {
        await using var host = await TestHost.StartAsync("postgresql");
        await host.Service.StopAsync();
        await using (var reset = new NpgsqlConnection(host.Options().ConnectionString))
        {
            await reset.OpenAsync();
            await using var drop = new NpgsqlCommand(
                "DROP TABLE reward_receipts, inventory, sessions, accounts, schema_version", reset);
            await drop.ExecuteNonQueryAsync();
        }

        await using var a = new AccountService();
        await using var b = new AccountService();
        var urls = await Task.WhenAll(a.StartAsync(host.Options()), b.StartAsync(host.Options()));

        using var onA = new AccountClient(urls[0]);
        using var onB = new AccountClient(urls[1]);
        var created = ResultAssert.Ok(await onA.LoginWithCustomIdAsync("shared", true));
        var found = ResultAssert.Ok(await onB.LoginWithCustomIdAsync("shared", true));
        Assert.Equal(created.AccountId, found.AccountId);
        Assert.False(found.NewlyCreated);

        await using var check = new NpgsqlConnection(host.Options().ConnectionString);
        await check.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*), MAX(version) FROM schema_version", check);
        await using var reader = await count.ExecuteReaderAsync();
        await reader.ReadAsync();
        Assert.Equal((1L, Storage.Migrations.LatestVersion), (reader.GetInt64(0), reader.GetInt32(1)));
    }
}
