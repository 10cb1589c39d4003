/*
 * Checks when the service pays virtual currency: small play-time grants limited by time, and
 * rewarded-ad grants backed by a signed receipt. Each account starts with 1000 GO, so the expected
 * balances are 1000 plus what was paid. Time comes from the host's clock, which the tests move by
 * hand; receipts are dated by the same clock so that their age is exact. Tests of simultaneous
 * requests run once per store kind, because paying only once depends on how the store handles
 * competing writes.
 */
namespace Zorvane.Accounts.Tests.Service;

public sealed class GrantTests
{
    /// <summary>
    /// The default of 50 is an amount the service pays; tests that need a refusal for another cause
    /// rely on it being acceptable.
    /// </summary>
    static AddVirtualCurrencyRequest PlayTime(int amount = 50) => new("GO", amount, GrantReasons.PlayTime);

    static AddVirtualCurrencyRequest Rewarded(RewardReceipt? receipt, int amount = 500) => new("GO", amount, GrantReasons.RewardedAd, receipt);

    /// <summary>
    /// Signs a receipt the service accepts unless an argument spoils it: by default a fresh nonce,
    /// the host's secret and an ad finished two seconds ago. A negative age puts the completion
    /// into the future.
    /// </summary>
    static RewardReceipt Receipt(TestHost host, string? nonce = null, TimeSpan? age = null, string secret = TestHost.Secret) =>
        RewardReceipts.Create(secret, "rewarded/main", nonce ?? RewardReceipts.NewNonce(), host.Clock.GetUtcNow() - (age ?? TimeSpan.FromSeconds(2)));

    [Fact]
    public async Task Amount_zero_reads_the_balance_without_a_reason()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("player");
        var read = ResultAssert.Ok(await client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0)));
        Assert.Equal(("GO", 1000L, 0), (read.CurrencyCode, read.Balance, read.BalanceChange));
        // Even a plain read must name a known currency.
        ResultAssert.Fails(AccountErrorCode.CurrencyNotFound, await client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("XP", 0)));
    }

    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task A_play_time_grant_is_paid_at_most_once_a_minute(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        var client = await host.LoggedInAsync("player");

        Assert.Equal(1050, ResultAssert.Ok(await client.AddVirtualCurrencyAsync(PlayTime())).Balance);
        host.Clock.Advance(TimeSpan.FromSeconds(30));
        ResultAssert.Fails(AccountErrorCode.GrantNotAllowed, await client.AddVirtualCurrencyAsync(PlayTime()));
        // Neither this refused attempt nor the one at 30 s restarts the wait, or the request at 60
        // s would fail too.
        host.Clock.Advance(TimeSpan.FromSeconds(27.9)); // 57.9 s: still early, beyond the 2 s allowance
        ResultAssert.Fails(AccountErrorCode.GrantNotAllowed, await client.AddVirtualCurrencyAsync(PlayTime()));
        host.Clock.Advance(TimeSpan.FromSeconds(2.1)); // 60 s
        Assert.Equal(1100, ResultAssert.Ok(await client.AddVirtualCurrencyAsync(PlayTime())).Balance);
        Assert.Equal(1100, await client.BalanceAsync());
    }

    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task Ten_play_time_grants_at_once_pay_once(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        var client = await host.LoggedInAsync("player");

        // Task.Run puts the calls on pool threads, so they overlap instead of starting one after
        // another from this thread.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => client.AddVirtualCurrencyAsync(PlayTime()))));

        Assert.Single(results, r => r.Succeeded);
        // The nine losers must get the ordinary refusal; a storage conflict showing up as some
        // other error would fail here.
        Assert.All(results.Where(r => !r.Succeeded), r => Assert.Equal(AccountErrorCode.GrantNotAllowed, r.Error!.Code));
        Assert.Equal(1050, await client.BalanceAsync());
    }

    [Fact]
    public async Task Asking_every_second_for_ten_minutes_pays_one_grant_per_minute()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("greedy");
        var paid = 0;
        // The request goes out before the clock moves, so seconds 0 to 599 are asked and the last
        // slot at 598 s is still reached.
        for (var second = 0; second < 600; second++)
        {
            if ((await client.AddVirtualCurrencyAsync(PlayTime())).Succeeded) paid++;
            host.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Paid at 0, 58, 118, ..., 598 s: each slot is a full minute after the last one, and the 2 s allowance
        // for network delay is never more than 2 s early, however often the client asks.
        Assert.Equal(11, paid);
        Assert.Equal(1000 + 11 * 50, await client.BalanceAsync());
    }

    [Fact]
    public async Task Play_time_is_counted_per_account()
    {
        await using var host = await TestHost.StartAsync();
        var alice = await host.LoggedInAsync("alice");
        var bob = await host.LoggedInAsync("bob");
        ResultAssert.Ok(await alice.AddVirtualCurrencyAsync(PlayTime()));
        ResultAssert.Ok(await bob.AddVirtualCurrencyAsync(PlayTime()));
        // A second login to the same account gets a new session but no new minute, so the wait
        // belongs to the account and not to the session.
        var aliceOnOtherDevice = await host.LoggedInAsync("alice");
        ResultAssert.Fails(AccountErrorCode.GrantNotAllowed, await aliceOnOtherDevice.AddVirtualCurrencyAsync(PlayTime()));
    }

    /// <summary>
    /// 51 is one more than the amount paid elsewhere in this class. Reasons are compared exactly,
    /// so another letter case or a trailing space makes them unknown, and a negative amount cannot
    /// be used to take currency away.
    /// </summary>
    [Theory]
    [InlineData(51, GrantReasons.PlayTime)]
    [InlineData(500, GrantReasons.PlayTime)]
    [InlineData(-50, GrantReasons.PlayTime)]
    [InlineData(1_000_000, null)]
    [InlineData(50, "")]
    [InlineData(50, "bonus")]
    [InlineData(50, "PLAYTIME")]
    [InlineData(500, GrantReasons.RewardedAd + " ")]
    [InlineData(-1000, null)]
    public async Task Grants_outside_the_rules_are_refused(int amount, string? reason)
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("cheater");
        ResultAssert.Fails(AccountErrorCode.GrantNotAllowed, await client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", amount, reason)));
        // A refusal must also leave the balance alone, so the starting 1000 is read back.
        Assert.Equal(1000, await client.BalanceAsync());
    }

    [Fact]
    public async Task A_watched_rewarded_ad_pays_once_per_receipt()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("viewer");
        // One receipt is kept and sent three times, because each call to Receipt would make a new
        // nonce and so a different receipt.
        var receipt = Receipt(host);

        var paid = ResultAssert.Ok(await client.AddVirtualCurrencyAsync(Rewarded(receipt)));
        Assert.Equal((1500L, 500), (paid.Balance, paid.BalanceChange));
        ResultAssert.Fails(AccountErrorCode.ReceiptAlreadyUsed, await client.AddVirtualCurrencyAsync(Rewarded(receipt)));
        var otherAccount = await host.LoggedInAsync("friend");
        // Used receipts are remembered across accounts; if they were tracked per account, friends
        // could pass one around and each be paid.
        ResultAssert.Fails(AccountErrorCode.ReceiptAlreadyUsed, await otherAccount.AddVirtualCurrencyAsync(Rewarded(receipt)));

        // A new receipt is paid at once, without moving the clock: rewarded ads have no waiting
        // time like play time has.
        ResultAssert.Ok(await client.AddVirtualCurrencyAsync(Rewarded(Receipt(host))));
        Assert.Equal(2000, await client.BalanceAsync());
        Assert.Equal(1000, await otherAccount.BalanceAsync());
    }

    /// <summary>
    /// Each row holds a function instead of a receipt, since the receipt must be dated by the clock
    /// of a host that does not exist yet when the rows are built. The "with" rows alter a field
    /// after signing, so the signature no longer matches. Rows passing an argument to Receipt,
    /// apart from the foreign secret, are signed correctly and must fail on their content. The last
    /// row has a valid receipt, so only the amount is at fault and the error differs.
    /// </summary>
    public static TheoryData<string, Func<TestHost, RewardReceipt?>, int, AccountErrorCode> BadReceipts => new()
    {
        { "no receipt", _ => null, 500, AccountErrorCode.InvalidReceipt },
        { "signed with another secret", h => Receipt(h, secret: "some-other-secret-0123456789"), 500, AccountErrorCode.InvalidReceipt },
        { "nonce changed after signing", h => Receipt(h) with { Nonce = RewardReceipts.NewNonce() }, 500, AccountErrorCode.InvalidReceipt },
        { "ad unit changed after signing", h => Receipt(h) with { AdUnit = "rewarded/other" }, 500, AccountErrorCode.InvalidReceipt },
        { "completion time moved", h => Receipt(h) with { CompletedAt = Receipt(h).CompletedAt + 1 }, 500, AccountErrorCode.InvalidReceipt },
        { "signature not hex", h => Receipt(h) with { Signature = new string('z', 64) }, 500, AccountErrorCode.InvalidReceipt },
        { "signature empty", h => Receipt(h) with { Signature = "" }, 500, AccountErrorCode.InvalidReceipt },
        { "nonce too short", h => Receipt(h, nonce: "short"), 500, AccountErrorCode.InvalidReceipt },
        { "nonce with a separator", h => Receipt(h, nonce: "abcdefgh\nijklmnopq"), 500, AccountErrorCode.InvalidReceipt },
        { "eleven minutes old", h => Receipt(h, age: TimeSpan.FromMinutes(11)), 500, AccountErrorCode.InvalidReceipt },
        { "from the future", h => Receipt(h, age: TimeSpan.FromMinutes(-5)), 500, AccountErrorCode.InvalidReceipt },
        { "valid receipt, wrong amount", h => Receipt(h), 5000, AccountErrorCode.GrantNotAllowed },
    };

    [Theory]
    [MemberData(nameof(BadReceipts))]
    public async Task Forged_stale_or_missing_receipts_pay_nothing(string why, Func<TestHost, RewardReceipt?> receipt, int amount, AccountErrorCode expected)
    {
        // The label is there to tell the rows apart in test output; the discard marks the
        // parameter as used.
        _ = why;
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("viewer");
        ResultAssert.Fails(expected, await client.AddVirtualCurrencyAsync(Rewarded(receipt(host), amount)));
        Assert.Equal(1000, await client.BalanceAsync());
    }

    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task One_receipt_sent_ten_times_at_once_pays_once(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        var client = await host.LoggedInAsync("viewer");
        var receipt = Receipt(host);

        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => client.AddVirtualCurrencyAsync(Rewarded(receipt)))));

        Assert.Single(results, r => r.Succeeded);
        // Losing the race must look the same to a client as sending a used receipt later.
        Assert.All(results.Where(r => !r.Succeeded), r => Assert.Equal(AccountErrorCode.ReceiptAlreadyUsed, r.Error!.Code));
        Assert.Equal(1500, await client.BalanceAsync());
    }

    [Fact]
    public async Task Without_a_reward_secret_no_rewarded_grant_is_paid()
    {
        await using var host = await TestHost.StartAsync(configure: o => o.RewardSecret = null);
        var client = await host.LoggedInAsync("viewer");
        // The receipt is signed with the usual test secret, yet a service without one has nothing
        // to check it against and refuses. Play time needs no receipt and is still paid.
        ResultAssert.Fails(AccountErrorCode.InvalidReceipt, await client.AddVirtualCurrencyAsync(Rewarded(Receipt(host))));
        ResultAssert.Ok(await client.AddVirtualCurrencyAsync(PlayTime()));
    }

    [Fact]
    public async Task A_reward_secret_that_is_too_short_stops_the_start()
    {
        var service = new AccountService();
        var folder = Directory.CreateTempSubdirectory("zorvane-accounts-").FullName;
        try
        {
            // The catalogue path is the good shipped one, so the secret is the only setting that
            // can stop this start.
            await Assert.ThrowsAsync<ArgumentException>(() => service.StartAsync(new AccountServiceOptions
            {
                DatabasePath = Path.Combine(folder, "a.db"),
                CatalogPath = BackendCatalog.DefaultPath,
                RewardSecret = "short",
            }));
            Assert.False(service.IsRunning);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
