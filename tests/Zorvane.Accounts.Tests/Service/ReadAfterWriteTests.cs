/*
 * Lets six reader clients poll one account while a buyer changes it, then compares all seven views
 * with totals kept in the test. Each round starts the readers, writes, stops the readers and only
 * then compares. A restart at the end repeats the comparison on a service with no memory of the
 * writes.
 */
namespace Zorvane.Accounts.Tests.Service;

public sealed class ReadAfterWriteTests
{
    /// <summary>
    /// Reads race every purchase and grant; once the writes have answered, every read shows all of them, as the
    /// database holds them (reads are answered from memory between writes).
    /// </summary>
    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task Reads_racing_purchases_and_grants_end_on_what_was_written(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        var buyer = await host.LoggedInAsync("racer");
        var readers = Enumerable.Range(0, 6).Select(_ => host.NewClient()).ToArray();
        foreach (var r in readers) ResultAssert.Ok(await r.LoginWithCustomIdAsync("racer", false));
        // Three purchases, then play-time grants alone.
        var items = new (string Id, int Price, string Catalog)?[] { ("item_a", 100, "ItemsCatalog"), ("character_a", 300, "Characters"), ("pack_a", 500, "Packs") };
        var expected = 1000L;
        var owned = new List<string>();
        // Makes 103 rounds, where a null entry stands for a round without a purchase.
        foreach (var purchase in items.Concat(Enumerable.Repeat<(string, int, string)?>(null, 100)))
        {
            using var stop = new CancellationTokenSource();
            var reading = readers.Select(r => Task.Run(async () =>
            {
                // These answers are not checked, because a read during a write may rightly show
                // the state before or after it.
                while (!stop.IsCancellationRequested)
                {
                    await r.GetInventoryAsync();
                    await r.BalanceAsync();
                }
            })).ToArray();
            // The pattern does not match null, so grant-only rounds skip the block.
            if (purchase is var (id, price, catalog))
            {
                ResultAssert.Ok(await buyer.PurchaseItemAsync(new PurchaseItemRequest(id, "GO", price, catalog)));
                expected -= price;
                owned.Add(id);
            }
            var grant = await buyer.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 50, GrantReasons.PlayTime));
            // Moving on a minute frees the play-time slot for the next round's grant.
            host.Clock.Advance(TimeSpan.FromMinutes(1));
            stop.Cancel();
            await Task.WhenAll(reading);

            // A refused grant adds nothing. If the first three succeed, the totals are 950, 700
            // and 250.
            expected += grant.Succeeded ? 50 : 0;
            foreach (var r in readers.Prepend(buyer))
            {
                Assert.Equal(expected, await r.BalanceAsync());
                Assert.Equal(owned, await r.ItemIdsAsync());
            }
        }

        await host.RestartAsync();
        var after = host.NewClient();
        ResultAssert.Ok(await after.LoginWithCustomIdAsync("racer", false));
        Assert.Equal(expected, await after.BalanceAsync());
        Assert.Equal(owned, await after.ItemIdsAsync());
    }
}
