/*
 * Checks that a rewarded ad changes the player's balance only when the ad was watched to the end
 * and its receipt carries the service's own secret. xUnit builds a new instance for each test
 * case, so InitializeAsync gives every one a fresh folder, database, service and logged-in
 * account. Menu then builds the ad scene around a signing secret chosen by the test, and stepping
 * the harness plays the ad. The payment leaves through RewardAccount, which keeps the running
 * task; a test awaits that task before it reads the balance back from the service.
 */
using Zorvane.Accounts;
using Zorvane.AdNetwork;
using AdReceipt = Zorvane.AdNetwork.RewardReceipt;
using Zorvane.Engine;
using static Zorvane.Game.Ads.AdmobController;
using SettingsFlags = Zorvane.Game.Ads.AdmobSettings.AdFlags;

namespace Zorvane.Game.Tests.Ads;

/// <summary>The rewarded-ad payment end to end: ad network, controller, ad manager and a real account service on loopback.</summary>
public sealed class RewardPaymentTests : IAsyncLifetime
{
    /// <summary>
    /// The balance assertions count from the initial balance here: 1000 when nothing is paid, 1000
    /// + 500 = 1500 after one reward. The currency must stay the "GO" that the requests name.
    /// </summary>
    private const string Catalog = """
        {
          "currency": "GO",
          "initialBalance": 1000,
          "catalogs": [
            { "version": "Characters", "items": [ { "itemId": "character_a", "price": 300, "skinNumber": 3 } ] },
            { "version": "Packs", "items": [ { "itemId": "pack_a", "price": 500, "pack": 0 } ] },
            { "version": "ItemsCatalog", "items": [ { "itemId": "item_a", "price": 100 } ] }
          ]
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("zorvane-ads-accounts-").FullName;
    /// <summary>
    /// Given to the service at start-up and, in the paying tests, to the ad network's signer as
    /// well. Both sides must hold the same value for a receipt to be accepted.
    /// </summary>
    private readonly string _secret = RewardReceiptSigner.GenerateSecret();
    private readonly AccountService _service = new();
    private AccountClient? _client;

    public async Task InitializeAsync()
    {
        var catalog = Path.Combine(_folder, "catalog.json");
        // Written before the service starts, because the service is handed only the path.
        await File.WriteAllTextAsync(catalog, Catalog);
        var url = await _service.StartAsync(new AccountServiceOptions
        {
            DatabasePath = Path.Combine(_folder, "accounts.db"),
            CatalogPath = catalog,
            RewardSecret = _secret,
        });
        _client = new AccountClient(url);
        var login = await _client.LoginWithCustomIdAsync("device-" + Guid.NewGuid().ToString("N"), createAccount: true);
        Assert.True(login.Succeeded);
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        // The service stops before the folder is deleted, since its database file lives there.
        await _service.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Builds the menu scene with receipts signed by the given secret. The account component sits
    /// on the same object as the ad manager, which is what lets the reward reach it. The final two
    /// seconds give start-up and the first load time to run before a test shows an ad. The caller
    /// owns the returned harness and must dispose it.
    /// </summary>
    private (AdsHarness Harness, AdManager Manager, RewardAccount Account) Menu(string networkSecret)
    {
        var h = new AdsHarness(AdsHarness.DefaultNetwork with { ReceiptSigner = new RewardReceiptSigner(networkSecret) });
        AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.AutoRefresh_Rewarded, refresh: 5), ControllerFlags.INIT_AT_START);
        var menu = new GameObject("Menu");
        var account = menu.AddComponent<RewardAccount>();
        account.Client = _client!;
        var manager = menu.AddComponent<AdManager>();
        h.Step(2);
        return (h, manager, account);
    }

    private async Task<long> BalanceAsync()
    {
        // Adding zero leaves the balance as it is, and the response carries the current total.
        var read = await _client!.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0));
        Assert.True(read.Succeeded);
        return read.Value!.Balance;
    }

    [Fact]
    public async Task A_rewarded_ad_watched_to_the_end_pays_500_once()
    {
        var (h, manager, account) = Menu(_secret);
        using var _ = h;

        manager.ShowRewardedVideo();
        h.Step(8.5);

        // Stepping the harness does not wait for the account call, so the stored task has to be
        // awaited before the balance is read.
        var grant = Assert.Single(account.Grants);
        var result = await grant.Task;
        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal(500, result.Value!.BalanceChange);
        Assert.Equal(1500, await BalanceAsync());

        // The same receipt sent again (a replayed request) pays nothing.
        var replay = await _client!.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 500, GrantReasons.RewardedAd, grant.Receipt.ToAccountReceipt()));
        Assert.False(replay.Succeeded);
        Assert.Equal(1500, await BalanceAsync());
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(7.5)]
    public async Task A_rewarded_ad_closed_early_pays_nothing(double watched)
    {
        var (h, manager, account) = Menu(_secret);
        using var _ = h;

        manager.ShowRewardedVideo();
        h.Step(watched);
        Assert.True(h.Network.Overlay.Close());
        // The extra time would let a late payment show up before the grants are checked.
        h.Step(20);

        Assert.Empty(account.Grants);
        Assert.Equal(1000, await BalanceAsync());
    }

    [Fact]
    public async Task A_receipt_signed_with_another_secret_is_refused_by_the_account_service()
    {
        var (h, manager, account) = Menu(RewardReceiptSigner.GenerateSecret());
        using var _ = h;

        manager.ShowRewardedVideo();
        h.Step(8.5);

        // The ad itself completes and one grant is sent; the refusal comes only in the service's
        // answer.
        var result = await Assert.Single(account.Grants).Task;
        Assert.False(result.Succeeded);
        Assert.Equal(1000, await BalanceAsync());
    }

    [Fact]
    public void Without_an_account_beside_the_ad_manager_the_reward_is_dropped()
    {
        using var h = new AdsHarness();
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Rewarded), ControllerFlags.INIT_AT_START);
        var manager = new GameObject("Alone").AddComponent<AdManager>();
        h.Step(2);

        manager.ShowRewardedVideo();
        h.Step(8.5);

        // The controller must end with no ad loaded and no receipt waiting to be claimed, so the
        // reward is not kept for later.
        Assert.Equal(AdFlags.NOT_LOADED, controller.RewardedFlags);
        Assert.Null(controller.ClaimingRewardReceipt);
    }

    /// <summary>Stands where the backend login component stands: pays through the real account client.</summary>
    public sealed class RewardAccount : Behaviour, IRewardedAdAccount
    {
        public AccountClient Client { get; set; } = null!;

        public List<(AdReceipt Receipt, Task<AccountResult<AddVirtualCurrencyResponse>> Task)> Grants { get; } = [];

        public void AddVirtualCurrency(int amount, AdReceipt receipt)
        {
            // The interface method returns nothing, so the task is stored instead of awaited, and
            // a failed payment is seen only by a test that awaits it.
            Grants.Add((receipt, Client.AddVirtualCurrencyAsync(
                new AddVirtualCurrencyRequest("GO", amount, GrantReasons.RewardedAd, receipt.ToAccountReceipt()))));
        }
    }
}
