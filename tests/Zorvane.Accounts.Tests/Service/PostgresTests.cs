/*
 * Runs two account services on one PostgreSQL schema to check that they agree on migrations,
 * accounts, purchases and single-use ad receipts. Each test takes its schema from a TestHost and
 * starts further services from host.Options(), so they share the database, catalogue, reward
 * secret and manual clock. Clients on both addresses then act on the same account, and the results
 * are compared across the instances.
 */
using Npgsql;

namespace Zorvane.Accounts.Tests.Service;

public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Two_hosts_starting_on_one_schema_at_once_migrate_it_once_and_share_accounts()
    {
        await using var host = await TestHost.StartAsync("postgresql");
        // The host was started for its schema and connection string. Its service must be gone
        // before the tables are dropped.
        await host.Service.StopAsync();
        await using (var reset = new NpgsqlConnection(host.Options().ConnectionString))
        {
            await reset.OpenAsync();
            // Dropping the tables in one statement lets them refer to each other without CASCADE.
            // A table added by a later migration belongs in this list too, or it would remain
            // while schema_version is gone.
            await using var drop = new NpgsqlCommand(
                "DROP TABLE reward_receipts, inventory, sessions, accounts, schema_version", reset);
            await drop.ExecuteNonQueryAsync();
        }

        await using var a = new AccountService();
        await using var b = new AccountService();
        // Both starts are under way before either is awaited, so they meet the empty schema
        // together. WhenAll returns the addresses in argument order.
        var urls = await Task.WhenAll(a.StartAsync(host.Options()), b.StartAsync(host.Options()));

        using var onA = new AccountClient(urls[0]);
        using var onB = new AccountClient(urls[1]);
        var created = ResultAssert.Ok(await onA.LoginWithCustomIdAsync("shared", true));
        // This login may create an account, so NewlyCreated being false shows that the second
        // service found the first one's row.
        var found = ResultAssert.Ok(await onB.LoginWithCustomIdAsync("shared", true));
        Assert.Equal(created.AccountId, found.AccountId);
        Assert.False(found.NewlyCreated);

        await using var check = new NpgsqlConnection(host.Options().ConnectionString);
        await check.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*), MAX(version) FROM schema_version", check);
        await using var reader = await count.ExecuteReaderAsync();
        await reader.ReadAsync();
        // A second row would mean that both services had recorded the migration.
        Assert.Equal((1L, Storage.Migrations.LatestVersion), (reader.GetInt64(0), reader.GetInt32(1)));
    }

    /// <summary>
    /// Ten items at 100 coins and a starting balance of 100, so a single purchase empties the
    /// account.
    /// </summary>
    const string TwentyPacks = """
        { "currency": "GO", "initialBalance": 100, "catalogs": [ { "version": "Packs", "items": [
          { "itemId": "pack_0", "price": 100 }, { "itemId": "pack_1", "price": 100 }, { "itemId": "pack_2", "price": 100 },
          { "itemId": "pack_3", "price": 100 }, { "itemId": "pack_4", "price": 100 }, { "itemId": "pack_5", "price": 100 },
          { "itemId": "pack_6", "price": 100 }, { "itemId": "pack_7", "price": 100 }, { "itemId": "pack_8", "price": 100 },
          { "itemId": "pack_9", "price": 100 } ] } ] }
        """;

    [PostgresFact]
    public async Task Two_instances_on_one_database_sell_and_grant_exactly_once()
    {
        await using var host = await TestHost.StartAsync("postgresql", TwentyPacks);
        await using var second = new AccountService();
        var secondUrl = await second.StartAsync(host.Options());
        var onA = await host.LoggedInAsync("buyer");
        using var onB = new AccountClient(secondUrl);
        ResultAssert.Ok(await onB.LoginWithCustomIdAsync("buyer", createAccount: true));

        // Twenty purchases leave at once, alternating between the instances, with coins for one.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => (i % 2 == 0 ? onA : onB).PurchaseItemAsync(new PurchaseItemRequest($"pack_{i % 10}", "GO", 100, "Packs")))));

        Assert.Single(results, r => r.Succeeded);
        // Calls i and i + 10 name the same pack. The winner's twin can be refused as already
        // owned, while the others lack the coins.
        Assert.All(results.Where(r => !r.Succeeded), r =>
            Assert.Contains(r.Error!.Code, new[] { AccountErrorCode.InsufficientFunds, AccountErrorCode.ItemAlreadyOwned }));
        // Both instances must report 0, so neither may answer with the 100 it knew before the
        // sale.
        Assert.Equal((0L, 0L), (await onA.BalanceAsync(), await onB.BalanceAsync()));
        Assert.Single(await onB.ItemIdsAsync());

        // One ad receipt presented to both instances ten times each pays once.
        var receipt = RewardReceipts.Create(TestHost.Secret, "rewarded/main", RewardReceipts.NewNonce(),
            host.Clock.GetUtcNow() - TimeSpan.FromSeconds(2));
        var grants = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => (i % 2 == 0 ? onA : onB).AddVirtualCurrencyAsync(
                new AddVirtualCurrencyRequest("GO", 500, GrantReasons.RewardedAd, receipt)))));
        Assert.Single(grants, g => g.Succeeded);
        // The balance was 0 before the grants, so one payment gives 500, where twenty would give
        // 10,000.
        Assert.Equal(500, await onA.BalanceAsync());
    }
}
