/*
 * Plays through the shop page by clicking its widgets, and checks what the player sees against the
 * stored preferences and the account service. OpenShop brings up the menu and the page; Click runs
 * one frame after each press, and ClickAndWait also checks the busy cover around a purchase. The
 * tests cover packs, characters, the preview stage and rewarded ads, and some continue into a
 * second run or load a map to see whether the spawn menu is unlocked. A pack leaves two traces,
 * the account's inventory and a local "PackN" key, and several tests depend on which of them a
 * screen reads. The last class checks a single item button without the shop page.
 */
using Zorvane.Accounts;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Tests.Economy;

/// <summary>
/// The menu's shop page, clicked as a player clicks it, against a real account service serving the game's own
/// catalogue (a new account starts with 500 GO).
/// </summary>
public sealed class ShopTests
{
    /// <summary>
    /// Pass false for waitForLogin when the service is down: no id will arrive, so the harness is
    /// settled instead of waiting for one. Either way the method returns with the shop as the
    /// current page.
    /// </summary>
    static MenuScene OpenShop(BackendHarness h, bool waitForLogin = true)
    {
        var menu = h.OpenMenu();
        if (waitForLogin)
        {
            h.RunUntil(() => menu.PlayFab.PlayFabId is not null && h.Client.OutstandingCount == 0, "login and the first inventory");
            // A few frames after the last answer let the page take in the inventory before it is
            // opened.
            h.Host.RunFrames(3);
        }
        else
        {
            h.Settle();
        }
        Click(h, MenuTestWidgets.Named<Button>(WordKeys.Shop + "Button"));
        Assert.Equal(MainMenu.Page.SHOP, menu.Menu.CurrentPage);
        return menu;
    }

    /// <summary>
    /// A null result means that the click hit nothing, so the test fails here and not at some later
    /// assertion. The frame afterwards lets the page react.
    /// </summary>
    static void Click(BackendHarness h, Component widget)
    {
        Assert.NotNull(UITestDriver.Click(widget));
        h.Host.Step(1.0 / 60.0);
    }

    /// <summary>Clicks, checks the busy cover is up while the service works, and waits for the answers.</summary>
    static void ClickAndWait(BackendHarness h, MenuScene menu, Component widget)
    {
        Click(h, widget);
        // Read before Settle, because the cover is gone again once the answers are in. It is
        // asserted afterwards.
        var coveredWhileBusy = menu.PlayFab.load_panel!.ActiveSelf;
        h.Settle();
        Assert.True(coveredWhileBusy, "the busy cover shows while the purchase runs");
        Assert.False(menu.PlayFab.load_panel.ActiveSelf);
    }

    static Button PackButton(int n) => MenuTestWidgets.Named<Button>("BuyPack" + n);

    /// <summary>
    /// The price and the purchased text are separate widgets, so the one the player sees is found
    /// by whether the purchased text is active.
    /// </summary>
    static string PackLabel(MenuScene menu, int n)
    {
        var pack = menu.Shop.packs[n];
        return pack.buy_select_text!.GameObject.ActiveInHierarchy ? pack.buy_select_text.Value : pack.price_text!.Value;
    }

    /// <summary>
    /// The search includes inactive children, so the answer does not depend on the Packs component
    /// being switched on.
    /// </summary>
    static bool PackCovered(int n) => MenuTestWidgets.Named<RectTransform>("Pack" + n).GetComponentInChildren<Packs>(true)!.not_buy_panel!.ActiveSelf;

    /// <summary>
    /// Works like PackLabel, for the single button shared by all characters. It can read a price,
    /// Select or Selected.
    /// </summary>
    static string CharacterLabel(MenuScene menu) =>
        menu.Shop.buy_select_text_character!.GameObject.ActiveInHierarchy ? menu.Shop.buy_select_text_character.Value : menu.Shop.price_text_character!.Value;

    static Button CharacterButton => MenuTestWidgets.Named<Button>(MenuShopPage.CharacterButtonName);

    /// <summary>
    /// Walks forward only and does nothing if the shop already stands at or past the position. The
    /// position must be below the number of characters, because Next stops at the last one and the
    /// loop would not end.
    /// </summary>
    static void StepTo(BackendHarness h, int position)
    {
        var shop = MenuScene.Current!.Shop;
        while (shop.character_number < position)
        {
            Click(h, MenuTestWidgets.Named<Button>(MenuShopPage.NextName));
        }
    }

    static string Word(string key) => Localization.Instance.GetWord(key);

    /// <summary>The spawn menu of a room on this machine: whether the pack cover lies over a sub category's items.</summary>
    static bool SpawnMenuCovers(BackendHarness h, string main, string sub)
    {
        // A bare scene under a map's name, so the map's categories are allowed.
        SceneManager.Register("Desert", () => new GameObject("floor"));
        // Replaces the menu scene, so checks on the shop page have to come before a call to this
        // helper.
        SceneManager.LoadScene("Desert");
        h.Host.Step(1.0 / 60.0);
        var hud = EngineObject.Instantiate(Resources.Load<GameObject>(HudTemplate.PATH)!).GetComponent<GUIManager>()!;
        hud.SetGuiState(GUIManager.GuiState.Main);
        h.Host.Step(1.0 / 60.0);
        // The key is held for one frame and released for another, so the game sees a full press
        // before the categories are clicked.
        InputFeed.SetKey(KeyCode.Q, true);
        h.Host.Step(1.0 / 60.0);
        InputFeed.SetKey(KeyCode.Q, false);
        h.Host.Step(1.0 / 60.0);
        Click(h, hud.GetComponentsInChildren<MainCategoryUI>(true).Single(m => m.categoryID == main));
        var tool = hud.gui_setup.tool_menu!.GetComponent<ToolMenuUI>()!;
        // Single makes the test fail if the sub category is missing or shown twice, instead of
        // clicking an arbitrary one.
        Click(h, tool.subCatList.Single(s => s.GameObject.ActiveSelf && s.subCategoryID == sub));
        return tool.NotPurchaseUI!.ActiveSelf;
    }

    [Fact]
    public async Task A_bought_pack_is_paid_for_shown_as_purchased_and_unlocks_its_spawn_menu_category_now_and_after_a_restart()
    {
        // With the shipped catalogue an account starts with 500, exactly the price of the first
        // pack, so buying it leaves 0.
        var first = await BackendHarness.StartAsync(shippedCatalog: true);
        var menu = OpenShop(first);
        Assert.Equal("500", menu.PlayFab.money!.Value);
        Assert.Equal("500", PackLabel(menu, 0));
        Assert.True(PackCovered(0));

        ClickAndWait(first, menu, PackButton(0));

        Assert.Equal("0", menu.PlayFab.money.Value);
        Assert.Equal(Word(WordKeys.Purchased), PackLabel(menu, 0));
        Assert.False(PackCovered(0));
        // The neighbouring pack must stay locked, which shows that the purchase did not uncover
        // them all.
        Assert.True(PackCovered(1));
        Assert.True(PlayerPrefs.HasKey("Pack0"));
        // The first pack opens the explosives category. Its key is already stored, and this checks
        // the effect in the same run.
        Assert.False(SpawnMenuCovers(first, "explosives", "explosive"));

        // The next run keeps the account and the preferences, so both the purchased label and the
        // unlocked category can be checked after a restart.
        await using var later = await first.NextRunAsync();
        var again = OpenShop(later);
        Assert.Equal(Word(WordKeys.Purchased), PackLabel(again, 0));
        Assert.Equal("0", again.PlayFab.money!.Value);
        Assert.False(SpawnMenuCovers(later, "explosives", "explosive"));
        // The contrast to the line above: a category whose pack was not bought is still covered.
        Assert.True(SpawnMenuCovers(later, "vehicles", "aircraft"));
    }

    [Fact]
    public async Task A_stored_key_whose_pack_is_not_owned_shows_the_price_again_but_keeps_the_spawn_menu_unlocked()
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        // Written without a purchase, so the key and the inventory disagree. The shop label
        // follows the inventory and shows 1000, while the spawn menu follows the key and stays
        // open.
        PlayerPrefs.SetInt("Pack1", 1);
        var menu = OpenShop(h);

        Assert.Equal("1000", PackLabel(menu, 1));
        Assert.True(PlayerPrefs.HasKey("Pack1"));
        Assert.False(SpawnMenuCovers(h, "vehicles", "aircraft"));
    }

    [Fact]
    public async Task A_purchase_with_too_little_GO_is_refused_with_a_toast_and_changes_nothing()
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        var menu = OpenShop(h);

        // The third pack costs 1500 and the account has 500. The cover must still come up and go
        // down around the refusal.
        ClickAndWait(h, menu, PackButton(2));

        Assert.Equal(Word(WordKeys.NotEnoughMoney), ToastNotice.Shown);
        Assert.Equal("500", menu.PlayFab.money!.Value);
        Assert.Equal("1500", PackLabel(menu, 2));
        Assert.True(PackCovered(2));
        Assert.False(PlayerPrefs.HasKey("Pack2"));
        // Asks the service directly, so a purchase recorded there but not shown on the page would
        // be noticed.
        var inventory = await h.Client.GetInventoryAsync();
        Assert.Empty(inventory.Value!.Inventory);
    }

    [Fact]
    public async Task Walking_the_characters_stops_at_both_ends_and_only_the_twelfth_wears_the_new_badge()
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        var menu = OpenShop(h);
        var shop = menu.Shop;
        var badgeAt = new List<int>();
        var models = shop.characters.Select(c => c.model!).ToArray();

        // Twelve characters give twelve clicks on Next. Eleven of them reach position 11 and the
        // last one tests the stop at the end.
        for (var step = 0; step < shop.characters.Count; step++)
        {
            Assert.Equal(step, shop.character_number);
            // Collects the positions of all active models; the comparison with a one-element list
            // proves that just the current one is shown.
            Assert.Equal([shop.character_number], models.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i));
            if (shop.NewTag!.ActiveSelf)
            {
                badgeAt.Add(shop.character_number);
            }
            Click(h, MenuTestWidgets.Named<Button>(MenuShopPage.NextName));
        }

        Assert.Equal([Shop.NEW_CHARACTER_POSITION], badgeAt);
        Assert.Equal(11, shop.character_number);
        Assert.Equal(11, shop.previous_character_number); // the step at the end only records where it stood
        Assert.Equal("12 / 12", shop.position_text_character!.Value);

        // Thirteen clicks back from position 11: eleven reach 0 and two more test the stop at the
        // start.
        for (var step = 0; step < shop.characters.Count + 1; step++)
        {
            Click(h, MenuTestWidgets.Named<Button>(MenuShopPage.PreviousName));
        }
        Assert.Equal(0, shop.character_number);
        Assert.False(shop.NewTag!.ActiveSelf);
    }

    [Fact]
    public async Task A_free_character_is_chosen_without_the_account_service_and_a_bought_one_is_chosen_by_a_second_click()
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        var menu = OpenShop(h);
        Assert.Equal(Word(WordKeys.Selected), CharacterLabel(menu));

        StepTo(h, 1); // the scout, free
        Assert.Equal(Word(WordKeys.Select), CharacterLabel(menu));
        // Choosing a free character is stored locally, so the number of requests must be the same
        // after the click.
        var sent = h.Requests.Sent.Count;
        Click(h, CharacterButton);
        Assert.Equal(Word(WordKeys.Selected), CharacterLabel(menu));
        Assert.Equal(1, PlayerPrefs.GetInt(Shop.CHARACTER_NUMBER_KEY));
        Assert.Equal(sent, h.Requests.Sent.Count);

        // Continues from position 1, so two clicks on Next are made. The price of 300 then takes
        // the balance from 500 to 200.
        StepTo(h, 3); // the astronaut, 300 GO
        Assert.Equal("300", CharacterLabel(menu));
        ClickAndWait(h, menu, CharacterButton);
        Assert.Equal("200", menu.PlayFab.money!.Value);
        Assert.Equal(Word(WordKeys.Select), CharacterLabel(menu)); // bought, not chosen yet
        // Buying does not choose: the stored choice is still the scout at position 1 until the
        // button is clicked again.
        Assert.Equal(1, PlayerPrefs.GetInt(Shop.CHARACTER_NUMBER_KEY));

        Click(h, CharacterButton);
        Assert.Equal(Word(WordKeys.Selected), CharacterLabel(menu));
        Assert.Equal(3, PlayerPrefs.GetInt(Shop.CHARACTER_NUMBER_KEY));
        // The second click chose the character and did not charge for it again.
        Assert.Equal("200", menu.PlayFab.money.Value);
    }

    [Fact]
    public async Task With_the_account_service_unreachable_owned_packs_show_free_characters_can_be_chosen_and_purchases_are_refused()
    {
        // This run supplies what the offline run relies on: the stored Pack0 key and a stored
        // balance of 0.
        var first = await BackendHarness.StartAsync(shippedCatalog: true);
        var menu = OpenShop(first);
        ClickAndWait(first, menu, PackButton(0));

        await using var later = await first.NextRunAsync(serviceUp: false);
        var offline = OpenShop(later, waitForLogin: false);
        Assert.Equal("0", offline.PlayFab.money!.Value); // the stored balance
        Assert.Equal(Word(WordKeys.Purchased), PackLabel(offline, 0));
        Assert.False(PackCovered(0));

        StepTo(later, 2);
        Click(later, CharacterButton);
        Assert.Equal(2, PlayerPrefs.GetInt(Shop.CHARACTER_NUMBER_KEY));

        // A plain Click, because the purchase is refused at once and ClickAndWait would fail for
        // want of the busy cover.
        Click(later, PackButton(1));
        Assert.Equal(Word(WordKeys.PurchaseUnavailable), ToastNotice.Shown);
        Assert.False(offline.PlayFab.load_panel!.ActiveSelf);
        Assert.True(PlayerPrefs.HasKey("Pack0"));
        Assert.Equal(0, PlayerPrefs.GetInt("money"));
    }

    /// <summary>
    /// With false, the background building has time to finish before the page opens. With true, the
    /// page opens on the next click, and opening it has to complete the stage itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_character_stage_is_built_after_the_menu_is_up_and_is_whole_when_the_shop_first_opens(bool openAtOnce)
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        var menu = h.OpenMenu();
        var shop = menu.Shop;
        var builder = shop.GetComponent<ShopPreviewBuilder>()!;
        // The menu's first frames do not wait for the twelve bodies.
        Assert.All(shop.characters, c => Assert.Null(c.model));
        if (!openAtOnce)
        {
            // Built in the background, one body a frame, and left switched off until the page opens.
            h.Host.RunFrames(60);
            Assert.True(builder.Done);
            Assert.False(shop.root_character!.ActiveSelf);
        }

        Click(h, MenuTestWidgets.Named<Button>(WordKeys.Shop + "Button"));
        // Checked straight after the click's single frame, so with openAtOnce the bodies cannot
        // have been left to the one-a-frame background work.
        Assert.True(builder.Done);
        Assert.True(shop.root_character!.ActiveSelf);
        Assert.All(shop.characters, c => Assert.NotNull(c.model));
        Assert.Equal([shop.character_number], shop.characters.Select((c, i) => (c, i)).Where(x => x.c.model!.ActiveSelf).Select(x => x.i));
        // The picture on the page must show the very texture that the preview draws into; an
        // equal-looking copy would not be updated.
        Assert.Same(shop.root_character.GetComponent<CharacterPreview>()!.Target, MenuTestWidgets.Named<RawImage>(MenuShopPage.PreviewName).Texture);
    }

    [Fact]
    public async Task Clicking_the_model_plays_one_of_the_two_dances_and_it_returns_to_standing()
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        var menu = OpenShop(h);
        var animator = menu.Shop.characters[0].model!.GetComponent<Animator>()!;
        Assert.Equal(ShopDance.IDLE, animator.CurrentStateName);

        // Which dance a click starts is not fixed in advance, so the loop goes on until both have
        // been seen. After twelve clicks it gives up and the comparison below fails.
        var seen = new HashSet<string>();
        for (var i = 0; i < 12 && seen.Count < 2; i++)
        {
            Click(h, MenuTestWidgets.Named<RawImage>(MenuShopPage.PreviewName));
            h.Host.Step(1.0 / 60.0);
            seen.Add(animator.CurrentStateName);
            // Long enough, at about 2.7 seconds, for either dance to end; the model must be
            // standing again before the next click.
            h.Host.RunFrames(160, 1.0 / 60.0);
            Assert.Equal(ShopDance.IDLE, animator.CurrentStateName);
        }

        Assert.Equal([ShopDance.DANCE_1, ShopDance.DANCE_2], seen.Order());

        // The stage draws into the page's picture while the page is open, and rests when it closes.
        var preview = menu.Shop.root_character!.GetComponent<CharacterPreview>()!;
        Assert.Same(preview.Target, MenuTestWidgets.Named<RawImage>(MenuShopPage.PreviewName).Texture);
        var drawn = preview.DrawnFrames;
        h.Host.RunFrames(3);
        // One drawing per frame while the page is open, so three frames add three.
        Assert.Equal(drawn + 3, preview.DrawnFrames);
        Click(h, MenuTestWidgets.Named<Button>("BackButton"));
        h.Host.RunFrames(3);
        Assert.False(menu.Shop.root_character.ActiveSelf);
        // Neither the frame of the click on the back button nor the three after it may add a
        // drawing, so the count still stands at plus three.
        Assert.Equal(drawn + 3, preview.DrawnFrames);
    }

    [Fact]
    public async Task A_rewarded_ad_watched_from_the_shop_pays_500_once_through_its_receipt()
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        // Installed before the menu opens, so an ad can load while the shop is being brought up.
        var ads = h.InstallAds();
        var menu = OpenShop(h);
        h.RunUntil(() => AdmobController.Instance.IsRewardedAdLoaded, "a rewarded ad loaded");

        Click(h, MenuTestWidgets.Named<Button>(MenuShopPage.RewardedAdName));
        Assert.Equal(Zorvane.AdNetwork.AdOverlayKind.Rewarded, ads.Overlay.Showing);
        // Lets the ad play through 540 frames; the wait after it covers the payment's trip to the
        // service and back.
        h.Host.RunFrames(9 * 60);
        h.RunUntil(() => menu.PlayFab.money!.Value == "1000", "the reward paid and shown");
        // Further frames give a second payment the chance to arrive. The balance must stay at
        // 1000, which is the starting 500 plus one reward of 500.
        h.Host.RunFrames(60);

        Assert.Equal("1000", menu.PlayFab.money!.Value);
        var read = await h.Client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0));
        Assert.Equal(1000, read.Value!.Balance);
    }

    [Fact]
    public async Task With_no_ad_to_show_the_rewarded_ad_button_says_so()
    {
        await using var h = await BackendHarness.StartAsync(shippedCatalog: true);
        // With a fill rate of 0 no ad is supplied, and the frames below give the load attempt time
        // to come back empty.
        h.InstallAds(fillRate: 0);
        OpenShop(h);
        h.Host.RunFrames(120);

        Click(h, MenuTestWidgets.Named<Button>(MenuShopPage.RewardedAdName));

        Assert.Equal(Word(WordKeys.AdNotReady), ToastNotice.Shown);
    }
}

/// <summary>Finds the menu's widgets by object name, as the tests click them.</summary>
internal static class MenuTestWidgets
{
    /// <summary>
    /// Throws when no active widget, or more than one, has the name, so object names must be unique
    /// among the visible widgets of a type. Hidden pages do not count.
    /// </summary>
    public static T Named<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>().Single(w => w.Name == name && w.GameObject.ActiveInHierarchy);
}

/// <summary>A single buy button for one item of the account service's items catalogue.</summary>
public sealed class ItemInventoryTests
{
    [Fact]
    public async Task An_item_button_buys_from_the_items_catalogue_and_then_offers_to_choose_it()
    {
        await using var h = await BackendHarness.StartAsync();
        var login = h.Menu();
        h.RunUntil(() => login.PlayFabId is not null && h.Client.OutstandingCount == 0, "login");
        var button = UIFactory.CreateText(UIFactory.CreateCanvas(), "100 GO", name: "ItemText");
        var item = new GameObject("Item").AddComponent<ItemInventory>();
        item.ItemId = "item_a";
        item.price = 100;
        item.button_text = button;
        // The item takes the login it buys through from here, so this must come before the first
        // UpdateItem or Buy.
        item.SetupItem(login);

        // Before the purchase an update must leave both the flag and the authored text alone.
        item.UpdateItem();
        Assert.False(item.bought);
        Assert.Equal("100 GO", button.Value);

        item.Buy();
        h.Settle();
        // Called again once the answers are in, so the item can find itself in the inventory and
        // change its text.
        item.UpdateItem();

        Assert.True(item.bought);
        Assert.Equal(ItemInventory.CHOOSE_TEXT, button.Value);
        Assert.Equal("900", login.money!.Value);
        Assert.Contains("POST v1/purchase", h.Requests.Sent);
    }
}
