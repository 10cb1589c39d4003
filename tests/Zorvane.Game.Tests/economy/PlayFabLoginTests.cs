/*
 * Checks the menu's account component against a service run by the harness: login, balance
 * display, purchases and currency grants, both with the service up and with it down. A test
 * creates the component, waits until login and its follow-up reads are done, acts, and lets the
 * harness settle before comparing the label, the stored "money" value, the inventory, the log and
 * the requests sent. Request counts and logs are cumulative, so tests take a count or clear the
 * log just before the step they measure. The second class repeats the main paths through the real
 * menu scene, including the cover that blocks clicks during a purchase.
 */
using Zorvane.AdNetwork;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Tests.Economy;

public sealed class PlayFabLoginTests
{
    /// <summary>
    /// Both messages are built from the component's own tag, so a test can require one and rule out
    /// the other by exact line.
    /// </summary>
    const string NewAccount = PlayFabLogin.LogTag + "This is a new account!";
    const string ExistingAccount = PlayFabLogin.LogTag + "This is an existing account!";

    /// <summary>
    /// Waits for the id and for an empty request queue, since the inventory and balance reads go
    /// out after login and would otherwise still be changing the state under test.
    /// </summary>
    static void LoggedIn(BackendHarness h, PlayFabLogin login) =>
        h.RunUntil(() => login.PlayFabId is not null && h.Client.OutstandingCount == 0, "login and first reads");

    [Fact]
    public async Task The_first_login_of_a_device_creates_its_account_and_later_runs_find_it()
    {
        var first = await BackendHarness.StartAsync();
        string? announced = null;
        var login = first.Menu();
        // Attached before LoggedIn runs the frames that deliver the answer, so the announcement is
        // not missed.
        login.OnLogin += id => announced = id;
        var changed = 0;
        // This event is static, so the handler hears changes from whichever login component raises
        // them, not just the one above.
        PlayFabLogin.OnChanged += () => changed++;
        LoggedIn(first, login);

        Assert.Equal(announced, login.PlayFabId);
        Assert.Contains("Login", first.Lines);
        // Level and text are matched together, because this line is expected as an error even
        // though the login succeeds.
        Assert.Contains(first.Logs, l => l.Level == LogLevel.Error && l.Message == PlayFabLogin.LogTag + "zorvane");
        Assert.Contains(NewAccount, first.Lines);
        Assert.DoesNotContain(ExistingAccount, first.Lines);
        Assert.Equal("1000", login.money!.Value);
        Assert.Equal(1000, PlayerPrefs.GetInt("money"));
        Assert.Equal(1, changed);
        Assert.Equal("POST v1/login/custom-id", first.Requests.Sent[0]);
        // Skip(1) drops the login request. The two reads go out side by side, so they are sorted
        // before comparing, and the list comparison also proves that nothing else was sent.
        Assert.Equal(["GET v1/inventory", "POST v1/currency/add"], first.Requests.Sent.Skip(1).Order());

        await using var later = await first.NextRunAsync();
        var again = later.Menu();
        LoggedIn(later, again);
        Assert.Equal(login.PlayFabId, again.PlayFabId);
        Assert.Contains(ExistingAccount, later.Lines);
        Assert.DoesNotContain(NewAccount, later.Lines);
    }

    [Fact]
    public async Task Until_the_backend_answers_the_stored_balance_or_the_authored_text_shows()
    {
        await using var h = await BackendHarness.StartAsync(serviceUp: false);
        // Nothing is stored under "money" yet, so the authored text has to stand.
        var fresh = h.Menu(authoredMoney: "authored");
        Assert.Equal("authored", fresh.money!.Value);

        PlayerPrefs.SetInt("money", 321);
        // A second menu is needed because the stored value is picked up when a menu is created.
        var stored = h.Menu(authoredMoney: "authored");
        Assert.Equal("321", stored.money!.Value);

        h.Settle(); // the service is down: the login fails and the shown balance stays
        Assert.Equal("321", stored.money.Value);
        Assert.Equal(321, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public async Task A_failed_login_is_logged_by_its_code_name_and_not_retried()
    {
        await using var h = await BackendHarness.StartAsync(serviceUp: false);
        var login = h.Menu();
        h.Settle();
        // The login has already failed by now; these further frames give a retry the chance to
        // show up in the request count.
        h.Host.RunFrames(120);

        Assert.Contains(PlayFabLogin.LogTag + "There was an error Logging In With Custom ID (Client)! The error is: 'ServiceUnavailable'!", h.Lines);
        Assert.Equal(1, h.Requests.Count("v1/login/custom-id"));
        Assert.Null(login.PlayFabId);
        Assert.Empty(login.inventory_items);
    }

    [Fact]
    public async Task A_menu_opened_again_after_login_only_refreshes_inventory_and_balance()
    {
        await using var h = await BackendHarness.StartAsync();
        var first = h.Menu();
        LoggedIn(h, first);
        EngineObject.Destroy(first.GameObject);
        // Lets the destruction take effect before the count is taken and the log cleared, so that
        // what follows belongs to the second menu alone.
        h.Host.Step(0.02);
        var logins = h.Requests.Count("v1/login/custom-id");
        h.Logs.Clear();

        var second = h.Menu();
        h.Settle();

        // The client is still logged in from the first menu, so a new component has no reason to
        // log in again, yet it must still fill its own label and inventory.
        Assert.Equal(logins, h.Requests.Count("v1/login/custom-id"));
        Assert.DoesNotContain("Login", h.Lines);
        Assert.Contains("Inventory", h.Lines);
        Assert.Equal("1000", second.money!.Value);
    }

    [Fact]
    public async Task A_purchase_shows_one_new_balance_reads_the_inventory_once_and_raises_OnChanged_once()
    {
        await using var h = await BackendHarness.StartAsync();
        var login = h.Menu();
        LoggedIn(h, login);
        var changed = 0;
        PlayFabLogin.OnChanged += () => changed++;
        // Records each change of the label rather than each frame, so a brief wrong balance
        // between 1000 and 500 would appear as an extra entry.
        var shown = new List<string>();
        h.Host.Step(0.02);
        // Taken once the login traffic is over, so skipping this many requests leaves just those
        // of the purchase.
        var before = h.Requests.Sent.Count;

        login.TryPurchase("GO", 500, "pack_a", "Packs");
        Assert.True(login.load_panel!.ActiveSelf);
        // The condition is evaluated repeatedly while the harness runs, which is what lets it
        // sample the label as well as decide when to stop.
        h.RunUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != login.money!.Value) shown.Add(login.money!.Value);
            return !login.load_panel.ActiveSelf && h.Client.OutstandingCount == 0;
        }, "purchase done");
        h.Settle();

        // The ownership check, the purchase, then the balance and inventory reads side by side.
        Assert.Equal(["GET v1/inventory", "POST v1/purchase"], h.Requests.Sent.Skip(before).Take(2));
        // After the ownership check and the purchase, exactly these two reads may follow. A
        // repeated inventory read would make the list longer and fail here.
        Assert.Equal(["GET v1/inventory", "POST v1/currency/add"], h.Requests.Sent.Skip(before + 2).Order());
        Assert.Equal(1, changed);
        Assert.Equal(["1000", "500"], shown);
        Assert.Equal(500, PlayerPrefs.GetInt("money"));
        Assert.Equal(["pack_a"], login.inventory_items);
        Assert.Contains("Check 2 True", h.Lines);
        Assert.Contains("Dummy Purchase success", h.Lines);
        Assert.False(login.load_panel.ActiveSelf);
    }

    [Fact]
    public async Task Buying_an_owned_item_sends_no_purchase_and_only_flashes_the_busy_panel()
    {
        await using var h = await BackendHarness.StartAsync();
        var login = h.Menu();
        LoggedIn(h, login);
        // The first purchase makes the item owned and takes the balance from 1000 to 900; the
        // second attempt below must leave it there.
        login.TryPurchase("GO", 100, "item_a", "ItemsCatalog");
        h.Settle();
        var purchases = h.Requests.Count("v1/purchase");
        // The first purchase logged "Check 2 True" too, so the log is emptied before testing that
        // the line is absent.
        h.Logs.Clear();

        login.TryPurchase("GO", 100, "item_a", "ItemsCatalog");
        Assert.True(login.load_panel!.ActiveSelf);
        h.Settle();

        Assert.False(login.load_panel.ActiveSelf);
        Assert.Equal(purchases, h.Requests.Count("v1/purchase"));
        // This line appears when a purchase goes past the ownership check, so its absence shows
        // that the second attempt ended there.
        Assert.DoesNotContain("Check 2 True", h.Lines);
        Assert.Equal("900", login.money!.Value);
    }

    /// <summary>
    /// Each row breaks one condition of a valid purchase. The account holds 1000, so pack_b at 5000
    /// fails on funds, while the pack_a rows could be afforded and fail on price or catalogue.
    /// </summary>
    [Theory]
    [InlineData("pack_b", 5000, "Packs")]      // too little currency
    [InlineData("pack_a", 1, "Packs")]         // a price other than the catalogue's
    [InlineData("pack_zzz", 500, "Packs")]     // not in the catalogue
    [InlineData("pack_a", 500, "Characters")]  // the wrong catalogue
    public async Task A_refused_purchase_hides_the_panel_and_changes_nothing(string itemId, int price, string catalog)
    {
        await using var h = await BackendHarness.StartAsync();
        var login = h.Menu();
        LoggedIn(h, login);
        var changed = 0;
        PlayFabLogin.OnChanged += () => changed++;

        login.TryPurchase("GO", price, itemId, catalog);
        h.Settle();

        Assert.False(login.load_panel!.ActiveSelf);
        Assert.Equal(0, changed);
        Assert.Equal("1000", login.money!.Value);
        Assert.Empty(login.inventory_items);
        Assert.DoesNotContain("Dummy Purchase success", h.Lines);
        // A grant of 0 changes nothing and returns the balance, so this asks the service itself
        // instead of relying on the label.
        var balance = await h.Client.AddVirtualCurrencyAsync(new Zorvane.Accounts.AddVirtualCurrencyRequest("GO", 0));
        Assert.Equal(1000, balance.Value!.Balance);
    }

    [Fact]
    public async Task While_logged_out_grants_and_purchases_do_nothing_and_log_nothing()
    {
        await using var h = await BackendHarness.StartAsync(serviceUp: false);
        GameBoot.Register(); // the word table, for the purchase's refusal
        var login = h.Menu();
        h.Settle();
        // Stored after the failed login has settled, so any later change to 42 must come from the
        // calls below.
        PlayerPrefs.SetInt("money", 42);
        // The failed login has already sent a request and logged an error; both are set aside here
        // before the calls under test.
        var sent = h.Requests.Sent.Count;
        h.Logs.Clear();

        login.AddVirtualCurrency(500);
        login.AddVirtualCurrency(500, new RewardReceiptSigner(BackendHarness.Secret).Sign("rewarded/main", DateTimeOffset.UtcNow));
        login.ShowVirtualCurrency("GO");
        login.TryPurchase("GO", 500, "pack_a", "Packs");
        h.Settle();

        Assert.Empty(h.Logs);
        Assert.Equal(sent, h.Requests.Sent.Count);
        Assert.False(login.load_panel!.ActiveSelf);
        Assert.Equal(42, PlayerPrefs.GetInt("money"));
        // The player is told why nothing was bought.
        Assert.Equal(Localization.Instance.GetWord(WordKeys.PurchaseUnavailable), ToastNotice.Shown);
    }

    [Fact]
    public async Task A_rewarded_ad_pays_500_against_its_receipt_and_a_grant_without_one_is_refused()
    {
        await using var h = await BackendHarness.StartAsync();
        var login = h.Menu();
        LoggedIn(h, login);
        // Signs with the secret the harness shares with the service, which is why the service
        // accepts the receipt.
        var signer = new RewardReceiptSigner(BackendHarness.Secret);

        // Called through the interface that the ad side uses, so the test also holds the component
        // to that contract.
        IRewardedAdAccount account = login;
        account.AddVirtualCurrency(500, signer.Sign("rewarded/main", DateTimeOffset.UtcNow));
        h.Settle();
        Assert.Equal("1500", login.money!.Value);
        Assert.Equal(1500, PlayerPrefs.GetInt("money"));

        // Without a receipt a grant is play time, and 500 is not a play-time grant.
        login.AddVirtualCurrency(500);
        // The receipt is well formed but signed with another secret, so the service answers
        // InvalidReceipt, whereas the call without a receipt gets GrantNotAllowed. Counting one
        // line of each shows that both were refused, each for its own reason.
        login.AddVirtualCurrency(500, new RewardReceiptSigner("a-different-secret-0123456789").Sign("rewarded/main", DateTimeOffset.UtcNow));
        h.Settle();
        Assert.Equal(1, h.Lines.Count(l =>
            l == PlayFabLogin.LogTag + "There was an error Adding User Virtual Currency (Client)! The error is: 'InvalidReceipt'!"));
        Assert.Equal(1, h.Lines.Count(l =>
            l == PlayFabLogin.LogTag + "There was an error Adding User Virtual Currency (Client)! The error is: 'GrantNotAllowed'!"));
        Assert.Equal("1500", login.money.Value);
        Assert.Equal(1500, PlayerPrefs.GetInt("money"));
    }

    [Fact]
    public async Task Answers_that_arrive_after_the_menu_is_gone_are_dropped_but_the_balance_is_kept()
    {
        await using var h = await BackendHarness.StartAsync();
        var login = h.Menu();
        LoggedIn(h, login);
        var signer = new RewardReceiptSigner(BackendHarness.Secret);

        login.AddVirtualCurrency(500, signer.Sign("rewarded/main", DateTimeOffset.UtcNow));
        login.TryPurchase("GO", 500, "pack_a", "Packs");
        // Immediate destruction removes the component before any frame can deliver an answer, so
        // both calls are still pending when it goes.
        EngineObject.DestroyImmediate(login.GameObject);
        h.Settle();

        // The grant had already been sent, so its answer still updates the stored balance: 1000
        // plus 500.
        Assert.Equal(1500, PlayerPrefs.GetInt("money"));
        // A purchase starts with an ownership check. That answer reaches a destroyed menu and is
        // dropped, so the purchase request itself is not sent.
        Assert.Equal(0, h.Requests.Count("v1/purchase"));
        Assert.DoesNotContain(h.Logs, l => l.Level == LogLevel.Exception);
    }
}

/// <summary>The login as the menu scene carries it: started with the menu, its balance and busy cover on screen.</summary>
public sealed class MenuAccountTests
{
    /// <summary>
    /// The scene is registered before it is loaded, and one frame is run so that the menu has
    /// started by the time Current is read.
    /// </summary>
    private static MenuScene OpenMenu(BackendHarness h)
    {
        Application.SystemLanguage = SystemLanguage.English;
        GameBoot.Register();
        SceneManager.LoadScene(StartScene.MENU_SCENE);
        h.Host.Step(1.0 / 60.0);
        return MenuScene.Current!;
    }

    [Fact]
    public async Task The_menu_logs_in_as_it_opens_and_its_balance_follows_a_purchase_under_the_busy_cover()
    {
        await using var h = await BackendHarness.StartAsync();
        var menu = OpenMenu(h);
        var login = menu.PlayFab;
        Assert.Same(login, login.GameObject.GetComponent<PlayFabLogin>());
        Assert.Equal("PlayFab", login.GameObject.Name);
        // The placeholder shows because nothing is stored and no answer has been delivered yet.
        Assert.Equal("--", login.money!.Value);
        h.RunUntil(() => login.PlayFabId is not null && login.money.Value == "1000", "logged in with the balance shown");
        Assert.True(login.money.IsActiveAndEnabled);
        Assert.False(login.load_panel!.ActiveSelf);

        login.TryPurchase("GO", 300, "character_a", "Characters");
        Assert.True(login.load_panel.ActiveInHierarchy);
        // A click at the centre of the screen must land on the cover or one of its children;
        // otherwise the page beneath could still be used during a purchase.
        var blocked = UITestDriver.ClickAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(blocked is not null && blocked.Transform.IsChildOf(login.load_panel.Transform), $"the click lands on {blocked?.Name ?? "nothing"}");
        // Balance and inventory come from separate requests, so all three conditions are awaited
        // together. The balance is 1000 minus 300.
        h.RunUntil(() => !login.load_panel.ActiveSelf && login.money.Value == "700" && login.inventory_items.Contains("character_a"),
            "purchase done, balance and inventory shown");

        // Every page shows the same balance.
        menu.Menu.SwitchPage(MainMenu.Page.MULTIPLAYER_PANEL);
        h.Host.Step(1.0 / 60.0);
        Assert.True(login.money.IsActiveAndEnabled);
    }

    [Fact]
    public async Task Without_an_account_service_the_menu_opens_with_the_last_known_balance()
    {
        await using var h = await BackendHarness.StartAsync(serviceUp: false);
        // Stored before the menu opens, since the label takes its first value from there.
        PlayerPrefs.SetInt("money", 450);
        var menu = OpenMenu(h);
        h.Settle();

        Assert.Equal("450", menu.PlayFab.money!.Value);
        Assert.Null(menu.PlayFab.PlayFabId);
        Assert.Contains(PlayFabLogin.LogTag + "There was an error Logging In With Custom ID (Client)! The error is: 'ServiceUnavailable'!", h.Lines);
        Assert.True(menu.Menu.main_menu!.ActiveSelf);
    }
}
