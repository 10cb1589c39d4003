using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>
/// Builds the menu scene "MainMenu" from one builder per page (<see cref="MenuMainPage"/>,
/// <see cref="MenuMultiplayerPage"/>, <see cref="MenuShopPage"/>), the account bar and the language button,
/// all from <see cref="MenuKit"/>. Laid out on a 1920 x 1080 canvas that scales with the window.
/// </summary>
public sealed class MenuScene
{
    public const string ServerButtonPath = "UI/ServerButton";
    public const string PageSwitchRowPath = "UI/PageSwitchRow";

    public static readonly Color Background = new(0.06f, 0.07f, 0.1f, 1f);
    public static readonly Color CardColor = new(0.1f, 0.11f, 0.15f, 1f);
    public static readonly Color RowColor = new(0.15f, 0.17f, 0.22f, 1f);
    public static readonly Color SwitchRowColor = new(0.12f, 0.13f, 0.17f, 1f);
    public static readonly Color Accent = Widgets.Accent;
    public static readonly Color GoColor = new(0.2f, 0.58f, 0.36f, 1f);
    public static readonly Color PlainButtonColor = Widgets.PlainButton;
    public static readonly Color MarkColor = new(1f, 0.78f, 0.35f, 1f);
    public static readonly Color WarningColor = new(1f, 0.45f, 0.4f, 1f);

    private readonly MenuKit kit = new();

    /// <summary>The built menu's parts, for the host and for tests.</summary>
    public MainMenu Menu { get; private set; } = null!;

    public ServerList ServerList { get; private set; } = null!;

    public ScrollRectOptimizer Pager { get; private set; } = null!;

    public MapGroup MapGroup { get; private set; } = null!;

    public InputField NicknameField { get; private set; } = null!;

    /// <summary>The backend login of this menu (on the "PlayFab" object, where the shop and the nickname find it).</summary>
    public PlayFabLogin PlayFab { get; private set; } = null!;

    /// <summary>The ad manager beside the login, which pays a watched rewarded ad into the account.</summary>
    public AdManager Ads { get; private set; } = null!;

    /// <summary>The shop's logic beside the login, and the nickname that settles with the account.</summary>
    public Shop Shop { get; private set; } = null!;

    public NickName NickName { get; private set; } = null!;

    /// <summary>The menu of the scene built last (null before the first build).</summary>
    public static MenuScene? Current { get; private set; }

    /// <summary>Registers the row templates and icons; the scene itself with <see cref="Build"/>.</summary>
    public static void Register()
    {
        MenuIcons.Register();
        Resources.RegisterLazy(ServerButtonPath, MenuRowTemplates.BuildServerButton);
        Resources.RegisterLazy(PageSwitchRowPath, MenuRowTemplates.BuildPageSwitchRow);
    }

    /// <summary>The scene builder of "MainMenu".</summary>
    public static void Build()
    {
        var scene = new MenuScene();
        scene.BuildScene();
        Current = scene;
    }

    private void BuildScene()
    {
        AddCamera();
        // Ads for the whole run, from the first scene that has loading points.
        AdPlacement.EnsureController();
        // The table first, so the texts made below find it.
        var table = new GameObject("Localization");
        var localization = table.AddComponent<Localization>();
        var helper = table.AddComponent<LocalizationHelper>();
        new GameObject("GlobalSettings").AddComponent<GlobalSettings>();
        // The catalogue lives from the first menu for the whole run.
        new GameObject("ItemManagement").AddComponent<Module.Management.Item.ItemManagement>();

        var canvas = UIFactory.CreateCanvas("MenuCanvas");
        // Every page fits whatever the window's shape.
        canvas.FitWithin = true;
        UIFactory.CreatePanel(canvas, "Background", Background).RaycastTarget = false;

        var mainPage = MenuKit.PageRoot(canvas, "MainMenuPage");
        var multiplayerPage = MenuKit.PageRoot(canvas, "MultiplayerPage");
        var shopPage = MenuKit.PageRoot(canvas, "ShopPage");

        // The menu wakes (and picks its first page) once the pages exist: its object starts switched off.
        var menuObject = new GameObject("MainMenu");
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MainMenu>();

        var multiplayer = new MenuMultiplayerPage(kit);
        multiplayer.Build(multiplayerPage, menu);
        ServerList = multiplayer.ServerList;
        Pager = multiplayer.Pager;
        MapGroup = multiplayer.MapGroup;
        var community = MenuMainPage.Build(kit, mainPage, menu, out var nickname);
        NicknameField = nickname;
        var shopParts = MenuShopPage.Build(kit, shopPage, menu);
        // The bottom centre of the main page is free: the banner shows there and nowhere else.
        mainPage.GameObject.AddComponent<AdBannerSpot>();

        // The language button stands on every page.
        var languageButton = UIFactory.CreateButton(canvas, string.Empty, null, "LanguageButton", new Vector2(116f, 80f));
        UIFactory.Place(languageButton.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -34f));
        languageButton.Image!.Color = new Color(1f, 1f, 1f, 0.1f);
        languageButton.Image.CornerRadius = 12f;
        var flag = UIFactory.CreateImage(languageButton, "Flag", new Vector2(84f, 56f), Color.White);
        flag.RaycastTarget = false;
        helper.image = flag;
        helper.vk_icon = community;
        helper.country_images =
        [
            Resources.Load<Sprite>(GameContent.FlagRuPath)!,
            Resources.Load<Sprite>(GameContent.FlagEnPath)!,
        ];
        languageButton.OnClick.AddListener(helper.NextLanguage);
        community.SetActive(localization.language == Localization.LangType.ru);

        // The account logs in as the menu starts; its balance stands on every page, its busy cover over all.
        var account = new GameObject("PlayFab");
        account.SetActive(false);
        PlayFab = account.AddComponent<PlayFabLogin>();
        PlayFab.money = MenuAccountBar.BuildBalance(canvas);
        PlayFab.load_panel = MenuAccountBar.BuildBusyPanel(kit, canvas);
        // The nickname, the shop and the rewarded ad all work through this login, so they stand beside it.
        NickName = account.AddComponent<NickName>();
        NickName.nick_name = NicknameField;
        Ads = account.AddComponent<AdManager>();
        Shop = MenuShopPage.Wire(account, shopParts, kit, Ads);
        account.SetActive(true);

        // The settings' fps meter stands in the menu's top-left corner; a picked save is forgotten as the menu opens.
        var meter = UIFactory.CreateText(canvas, "0.0 ms (0 fps)", 24, "FpsDisplay", new Vector2(300f, 36f), TextAnchor.MiddleLeft, UITemplates.MutedTextColor);
        UIFactory.Place(meter.RectTransform, new Vector2(0f, 1f), new Vector2(24f, -8f));
        meter.RaycastTarget = false;
        meter.GameObject.AddComponent<FpsDisplay>();
        meter.GameObject.SetActive(false);
        var targets = canvas.GameObject.AddComponent<SettingsTargets>();
        targets.fps_meter = meter.GameObject;
        SettingsPanel.ApplyStored(meter.GameObject, null);
        PlayerPrefs.SetString(SaveAndLoad.SAVE_FILE_PREF, string.Empty);

        localization.translate_text = kit.Words.Texts.ToArray();
        localization.Translation();

        menu.main_menu = mainPage.GameObject;
        menu.multiplayer_panel = multiplayerPage.GameObject;
        menu.shop = shopPage.GameObject;
        menu.server_list = ServerList;
        Menu = menu;
        menuObject.AddComponent<MenuDevOptions>();
        menuObject.SetActive(true);
        // The menu's own load screen lives as long as the menu: its words follow a language switch too.
        if (menu.loadScreen.Alive())
        {
            foreach (var text in menu.loadScreen.GetComponentsInChildren<Text>(true).Where(t => t.GetComponent<LocalizationText>() is not null))
            {
                kit.Words.Add(text);
            }

            localization.translate_text = kit.Words.Texts.ToArray();
        }
    }

    private static void AddCamera() => GameBoot.AddFlatCamera(Background);
}
