/*
 * Buys items through a client on a running service and checks the charge, the inventory and the
 * refusal codes, also with twenty requests at once. Each test starts its own TestHost and reads
 * the outcome back through further service calls. The sequential tests use the default catalogue
 * with 1000 starting coins, while the parallel ones pass in ManyItemsCatalog with a balance chosen
 * to decide which rule refuses the losers. Tests that take a store name run on SQLite, and on
 * PostgreSQL too when a server is available.
 */
namespace Zorvane.Accounts.Tests.Service;

public sealed class PurchaseTests
{
    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task A_purchase_takes_the_catalogue_price_and_grants_the_item(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        var client = await host.LoggedInAsync("buyer");
        Assert.Equal(1000, await client.BalanceAsync());

        var bought = ResultAssert.Ok(await client.PurchaseItemAsync(new PurchaseItemRequest("pack_a", "GO", 500, "Packs")));
        Assert.Equal(500, bought.Balance);
        var item = Assert.Single(bought.Items);
        Assert.Equal(("pack_a", "Packs", 500), (item.ItemId, item.CatalogVersion, item.UnitPrice));

        ResultAssert.Ok(await client.PurchaseItemAsync(new PurchaseItemRequest("character_a", "GO", 300, "Characters")));
        var inventory = ResultAssert.Ok(await client.GetInventoryAsync());
        // Items are expected in the order they were bought, and the balance is 1000 - 500 - 300 =
        // 200.
        Assert.Equal(["pack_a", "character_a"], inventory.Inventory.Select(i => i.ItemId));
        Assert.Equal(200, inventory.VirtualCurrency["GO"]);
        // Instance ids must differ between purchases, unlike item ids, which name the catalogue
        // entry.
        Assert.Equal(2, inventory.Inventory.Select(i => i.ItemInstanceId).Distinct().Count());
    }

    /// <summary>
    /// Rows before the last spoil one field of a valid purchase of pack_a. An item counts as
    /// missing when it is in another catalogue than the one named, and "go" shows that the currency
    /// code is case-sensitive. The last row is a correct request for 2000 coins against a balance
    /// of 1000.
    /// </summary>
    [Theory]
    [InlineData("pack_a", "GO", 499, "Packs", AccountErrorCode.WrongPrice)]
    [InlineData("pack_a", "GO", 0, "Packs", AccountErrorCode.WrongPrice)]
    [InlineData("pack_a", "GO", -500, "Packs", AccountErrorCode.WrongPrice)]
    [InlineData("pack_missing", "GO", 500, "Packs", AccountErrorCode.ItemNotFound)]
    [InlineData("pack_a", "GO", 500, "Characters", AccountErrorCode.ItemNotFound)]
    [InlineData("pack_a", "GO", 500, "Hats", AccountErrorCode.CatalogNotFound)]
    [InlineData("pack_a", "GO", 500, null, AccountErrorCode.CatalogNotFound)]
    [InlineData(null, "GO", 500, "Packs", AccountErrorCode.ItemNotFound)]
    [InlineData("pack_a", "GEMS", 500, "Packs", AccountErrorCode.CurrencyNotFound)]
    [InlineData("pack_a", "go", 500, "Packs", AccountErrorCode.CurrencyNotFound)]
    [InlineData("character_b", "GO", 2000, "Characters", AccountErrorCode.InsufficientFunds)]
    public async Task Refused_purchases_change_nothing(string? itemId, string? currency, int price, string? catalog, AccountErrorCode expected)
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("buyer");

        ResultAssert.Fails(expected, await client.PurchaseItemAsync(new PurchaseItemRequest(itemId, currency, price, catalog)));

        // Balance and inventory are both read, since a purchase written by half would show in just
        // one of them.
        Assert.Equal(1000, await client.BalanceAsync());
        Assert.Empty(await client.ItemIdsAsync());
    }

    [Fact]
    public async Task Buying_an_owned_item_again_is_refused_and_costs_nothing()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("buyer");
        ResultAssert.Ok(await client.PurchaseItemAsync(new PurchaseItemRequest("item_a", "GO", 100, "ItemsCatalog")));

        // The 900 coins left would pay for the item again, so ownership is what refuses it.
        ResultAssert.Fails(AccountErrorCode.ItemAlreadyOwned,
            await client.PurchaseItemAsync(new PurchaseItemRequest("item_a", "GO", 100, "ItemsCatalog")));

        // A second charge would have left 800.
        Assert.Equal(900, await client.BalanceAsync());
        Assert.Equal(["item_a"], await client.ItemIdsAsync());
    }

    [Fact]
    public async Task One_account_purchases_do_not_touch_another()
    {
        await using var host = await TestHost.StartAsync();
        var alice = await host.LoggedInAsync("alice");
        var bob = await host.LoggedInAsync("bob");
        ResultAssert.Ok(await alice.PurchaseItemAsync(new PurchaseItemRequest("pack_b", "GO", 700, "Packs")));

        Assert.Equal(1000, await bob.BalanceAsync());
        Assert.Empty(await bob.ItemIdsAsync());
        // Ownership is counted per account, so Alice's pack_b does not stop Bob from buying his.
        ResultAssert.Ok(await bob.PurchaseItemAsync(new PurchaseItemRequest("pack_b", "GO", 700, "Packs")));
    }

    /// <summary>
    /// Builds a catalogue of pack_0 to pack_19 at 100 coins each. With two dollar signs, double
    /// braces insert a value and single braces stay as JSON.
    /// </summary>
    static string ManyItemsCatalog(int initialBalance) => $$"""
        {
          "currency": "GO",
          "initialBalance": {{initialBalance}},
          "catalogs": [ { "version": "Packs", "items": [
            {{string.Join(",\n", Enumerable.Range(0, 20).Select(i => $$"""{ "itemId": "pack_{{i}}", "price": 100 }"""))}} ] } ]
        }
        """;

    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task Twenty_parallel_purchases_with_coins_for_one_sell_exactly_one(string store)
    {
        // One purchase uses up the 100 coins, so the twenty requests compete for the same balance.
        await using var host = await TestHost.StartAsync(store, ManyItemsCatalog(initialBalance: 100));
        var client = await host.LoggedInAsync("buyer");

        // All twenty leave at once, each on its own connection.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => client.PurchaseItemAsync(new PurchaseItemRequest($"pack_{i}", "GO", 100, "Packs")))));

        Assert.Single(results, r => r.Succeeded);
        // The requests name twenty different packs, so ownership cannot be the reason and lack of
        // coins is the one refusal allowed.
        Assert.All(results.Where(r => !r.Succeeded), r => Assert.Equal(AccountErrorCode.InsufficientFunds, r.Error!.Code));
        // Purchases that each checked the balance before another had written would have taken it
        // below zero or sold a second pack.
        Assert.Equal(0, await client.BalanceAsync());
        Assert.Single(await client.ItemIdsAsync());
    }

    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task Twenty_parallel_purchases_of_one_item_charge_once(string store)
    {
        // All twenty purchases would cost 2000, so 5000 coins rule out a refusal for lack of funds
        // and leave ownership as the limit.
        await using var host = await TestHost.StartAsync(store, ManyItemsCatalog(initialBalance: 5000));
        var client = await host.LoggedInAsync("buyer");

        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            Task.Run(() => client.PurchaseItemAsync(new PurchaseItemRequest("pack_7", "GO", 100, "Packs")))));

        Assert.Single(results, r => r.Succeeded);
        Assert.All(results.Where(r => !r.Succeeded), r => Assert.Equal(AccountErrorCode.ItemAlreadyOwned, r.Error!.Code));
        // One charge leaves 5000 - 100 = 4900, where twenty would leave 3000.
        Assert.Equal(4900, await client.BalanceAsync());
        Assert.Equal(["pack_7"], await client.ItemIdsAsync());
    }

    [Fact]
    public async Task The_catalogue_can_be_read()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("reader");
        var packs = ResultAssert.Ok(await client.GetCatalogAsync("Packs"));
        // Items are expected in the order of the catalogue text, with prices keyed by currency
        // code.
        Assert.Equal([("pack_a", 500), ("pack_b", 700)], packs.Catalog.Select(i => (i.ItemId, i.VirtualCurrencyPrices["GO"])));
        ResultAssert.Fails(AccountErrorCode.CatalogNotFound, await client.GetCatalogAsync("Hats"));
    }
}
