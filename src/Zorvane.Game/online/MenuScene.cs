using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

/// <summary>
/// Builds the menu scene "MainMenu": the main menu page (title, nickname field, multiplayer, shop and quit),
/// the multiplayer panel (room list with paging, search and refresh; the room-creation form; the password
/// panel), the shop page and the language button. Laid out on a 1920 x 1080 canvas that scales with the window.
/// </summary>
public sealed class MenuScene
{
    public const string ServerButtonPath = "UI/ServerButton";
    public const string PageSwitchRowPath = "UI/PageSwitchRow";

    public static readonly Color Background = new(0.06f, 0.07f, 0.1f, 1f);
    public static readonly Color CardColor = new(0.1f, 0.11f, 0.15f, 1f);
    public static readonly Color RowColor = new(0.15f, 0.17f, 0.22f, 1f);
    public static readonly Color SwitchRowColor = new(0.12f, 0.13f, 0.17f, 1f);
    public static readonly Color Accent = new(0.3f, 0.6f, 1f, 1f);
    public static readonly Color GoColor = new(0.2f, 0.58f, 0.36f, 1f);
    public static readonly Color PlainButtonColor = new(0.22f, 0.25f, 0.31f, 1f);
    public static readonly Color MarkColor = new(1f, 0.78f, 0.35f, 1f);
    public static readonly Color WarningColor = new(1f, 0.45f, 0.4f, 1f);

    // Columns of the room list, shared by the header and the rows (x from the row's left edge).
    private const float ColName = 24f;
    private const float ColMap = 440f;
    private const float ColMode = 620f;
    private const float ColPlayers = 770f;
    private const float ColMarks = 880f;
    private const float RowHeight = 72f;

    private readonly List<Text> words = new();
    private Button? refreshButton;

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

    /// <summary>The menu of the scene built last (null before the first build).</summary>
    public static MenuScene? Current { get; private set; }

    /// <summary>Registers the row templates and icons; the scene itself with <see cref="Build"/>.</summary>
    public static void Register()
    {
        MenuIcons.Register();
        Resources.RegisterLazy(ServerButtonPath, BuildServerButton);
        Resources.RegisterLazy(PageSwitchRowPath, BuildPageSwitchRow);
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
        AdPlacement.EnsureController();
        // The table first, so the texts made below find it.
        var table = new GameObject("Localization");
        var localization = table.AddComponent<Localization>();
        var helper = table.AddComponent<LocalizationHelper>();
        new GameObject("GlobalSettings").AddComponent<GlobalSettings>();
        // The catalogue lives from the first menu for the whole run.
        new GameObject("ItemManagement").AddComponent<Module.Management.Item.ItemManagement>();

        var canvas = UIFactory.CreateCanvas("MenuCanvas");
        UIFactory.CreatePanel(canvas, "Background", Background).RaycastTarget = false;

        var mainPage = PageRoot(canvas, "MainMenuPage");
        var multiplayerPage = PageRoot(canvas, "MultiplayerPage");
        var shopPage = PageRoot(canvas, "ShopPage");

        // The menu wakes (and picks its first page) once the pages exist: its object starts switched off.
        var menuObject = new GameObject("MainMenu");
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MainMenu>();

        BuildMultiplayerPage(multiplayerPage, menu);
        var community = BuildMainPage(mainPage, menu);
        BuildShopPage(shopPage, menu);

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
        PlayFab.money = BuildBalance(canvas);
        PlayFab.load_panel = BuildBusyPanel(canvas);
        // The nickname settles with the account's display name after each login, so it sits beside the login.
        account.AddComponent<NickName>().nick_name = NicknameField;
        // The rewarded ad pays into this account, so its ad manager stands beside the login.
        Ads = account.AddComponent<AdManager>();
        account.SetActive(true);

        localization.translate_text = words.ToArray();
        localization.Translation();

        menu.main_menu = mainPage.GameObject;
        menu.multiplayer_panel = multiplayerPage.GameObject;
        menu.shop = shopPage.GameObject;
        menu.server_list = ServerList;
        Menu = menu;
        menuObject.AddComponent<MenuDevOptions>();
        menuObject.SetActive(true);
        // The menu's own load screen lives as long as the menu: its words follow a language switch too.
        if (menu.loadScreen)
        {
            words.AddRange(menu.loadScreen!.GetComponentsInChildren<Text>(true).Where(t => t.GetComponent<LocalizationText>() is not null));
            localization.translate_text = words.ToArray();
        }
    }

    // ---- main menu ----------------------------------------------------------------------------

    private GameObject BuildMainPage(RectTransform page, MainMenu menu)
    {
        var title = UIFactory.CreateText(page, "ZORVANE", 150, "Title", new Vector2(1400f, 190f), color: UITemplates.TextColor);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f));
        var rule = UIFactory.CreateImage(page, "Rule", new Vector2(520f, 6f), Accent);
        rule.CornerRadius = 3f;
        rule.RaycastTarget = false;
        UIFactory.Place(rule.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 232f));
        var tagline = Word(page, WordKeys.Tagline, 36, new Vector2(1400f, 56f), UITemplates.MutedTextColor);
        UIFactory.Place(tagline.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f));

        // The nickname: filled and checked by the nickname component, which finds this field by name.
        var nickLabel = Word(page, WordKeys.Nickname, 28, new Vector2(560f, 40f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(nickLabel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f));
        NicknameField = Field(page, "NickName", WordKeys.NicknamePlaceholder, new Vector2(560f, 76f));
        NicknameField.CharacterLimit = 25;
        UIFactory.Place(NicknameField.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));

        var multiplayer = BigButton(page, WordKeys.Multiplayer, Accent, new Vector2(560f, 112f), 46);
        UIFactory.Place(multiplayer.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -88f));
        multiplayer.OnClick.AddListener(menu.Connect);

        var shop = BigButton(page, WordKeys.Shop, PlainButtonColor, new Vector2(560f, 88f), 36);
        UIFactory.Place(shop.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -212f));
        shop.OnClick.AddListener(() => menu.ActiveShop(true));

        var quit = BigButton(page, WordKeys.Quit, PlainButtonColor, new Vector2(560f, 88f), 36);
        UIFactory.Place(quit.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -324f));
        quit.OnClick.AddListener(menu.QuitGame);

        var privacy = LinkButton(page, WordKeys.PrivacyPolicy, new Vector2(460f, 56f));
        UIFactory.Place(privacy.RectTransform, new Vector2(0f, 0f), new Vector2(36f, 34f));
        privacy.OnClick.AddListener(menu.OpenPrivacyPolicy);
        var community = LinkButton(page, WordKeys.Community, new Vector2(300f, 56f));
        UIFactory.Place(community.RectTransform, new Vector2(0f, 0f), new Vector2(516f, 34f));
        community.OnClick.AddListener(menu.OpenVk);

        var hint = Word(page, WordKeys.LanguageHint, 22, new Vector2(500f, 36f), UITemplates.MutedTextColor, TextAnchor.MiddleRight);
        UIFactory.Place(hint.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -124f));

        var versionWord = Word(page, WordKeys.Version, 24, new Vector2(240f, 40f), UITemplates.MutedTextColor, TextAnchor.MiddleRight);
        UIFactory.Place(versionWord.RectTransform, new Vector2(1f, 0f), new Vector2(-150f, 42f));
        var version = UIFactory.CreateText(page, string.Empty, 24, "VersionNumber", new Vector2(120f, 40f), TextAnchor.MiddleLeft,
            UITemplates.MutedTextColor);
        UIFactory.Place(version.RectTransform, new Vector2(1f, 0f), new Vector2(-20f, 42f));
        version.GameObject.AddComponent<VersionText>();
        // The bottom centre of this page is free: the banner shows here and nowhere else.
        page.GameObject.AddComponent<AdBannerSpot>();
        return community.GameObject;
    }

    // ---- account -------------------------------------------------------------------------------

    // Left of the language button: a "GO" coin and the balance, "--" until one is known.
    private static Text BuildBalance(Canvas canvas)
    {
        var pill = UIFactory.CreateImage(canvas, "Balance", new Vector2(260f, 80f), new Color(1f, 1f, 1f, 0.1f));
        pill.CornerRadius = 12f;
        pill.RaycastTarget = false;
        UIFactory.Place(pill.RectTransform, new Vector2(1f, 1f), new Vector2(-172f, -34f));
        var coin = UIFactory.CreateImage(pill, "Coin", new Vector2(56f, 56f), MarkColor);
        coin.CornerRadius = 28f;
        coin.RaycastTarget = false;
        UIFactory.Place(coin.RectTransform, new Vector2(0f, 0.5f), new Vector2(12f, 0f));
        var code = UIFactory.CreateText(coin, PlayFabLogin.CURRENCY, 22, "Currency", new Vector2(56f, 56f), color: Background);
        code.FontStyle = FontStyle.Bold;
        code.RaycastTarget = false;
        var money = UIFactory.CreateText(pill, "--", 36, "Money", new Vector2(170f, 64f), TextAnchor.MiddleRight, UITemplates.TextColor);
        money.FontStyle = FontStyle.Bold;
        money.RaycastTarget = false;
        UIFactory.Place(money.RectTransform, new Vector2(1f, 0.5f), new Vector2(-20f, 0f));
        return money;
    }

    // Covers the whole menu while a purchase runs, so nothing is clicked twice.
    private GameObject BuildBusyPanel(Canvas canvas)
    {
        var panel = UIFactory.CreatePanel(canvas, "LoadPanel", new Color(0f, 0f, 0f, 0.6f));
        var spinner = UITemplates.Spinner(panel);
        UIFactory.Place(spinner.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));
        spinner.color = Accent;
        var label = Word(panel, WordKeys.Loading, 36, new Vector2(600f, 60f), UITemplates.MutedTextColor);
        UIFactory.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // ---- shop ---------------------------------------------------------------------------------

    private void BuildShopPage(RectTransform page, MainMenu menu)
    {
        var back = BackButton(page);
        back.OnClick.AddListener(() => menu.ActiveShop(false));
        var title = Word(page, WordKeys.Shop, 56, new Vector2(800f, 80f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(260f, -34f));
        // The shop fills this area with its packs and characters.
        var content = UIFactory.CreateRect(page, "ShopContent");
        content.Stretch();
        content.OffsetMin = new Vector2(40f, 40f);
        content.OffsetMax = new Vector2(-40f, -150f);
        var soon = Word(content, WordKeys.ShopComing, 34, new Vector2(1200f, 60f), UITemplates.MutedTextColor);
        UIFactory.Place(soon.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
    }

    // ---- multiplayer panel ------------------------------------------------------------------

    private void BuildMultiplayerPage(RectTransform page, MainMenu menu)
    {
        var back = BackButton(page);
        back.OnClick.AddListener(() => menu.SwitchPage(MainMenu.Page.MAIN_MENU));
        var title = Word(page, WordKeys.Multiplayer, 56, new Vector2(700f, 80f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(260f, -34f));

        var players = UIFactory.CreateText(page, string.Empty, 30, "PlayersOnline", new Vector2(300f, 50f), TextAnchor.MiddleRight, UITemplates.MutedTextColor);
        // Left of the balance and the language button, which stand on every page.
        UIFactory.Place(players.RectTransform, new Vector2(1f, 1f), new Vector2(-760f, -50f));
        var servers = UIFactory.CreateText(page, string.Empty, 30, "ServersOnline", new Vector2(300f, 50f), TextAnchor.MiddleRight, UITemplates.MutedTextColor);
        UIFactory.Place(servers.RectTransform, new Vector2(1f, 1f), new Vector2(-460f, -50f));

        // One object carries the list logic and the pager, as the pager expects.
        var logic = UIFactory.CreateRect(page, "ServerList");
        logic.Stretch();
        var serverList = logic.GameObject.AddComponent<ServerList>();
        ServerList = serverList;

        var listCard = Card(page, "ServerListCard", new Vector2(40f, 40f), new Vector2(1040f, 890f));
        var formCard = Card(page, "CreateRoomCard", new Vector2(1120f, 40f), new Vector2(760f, 890f));

        var (scroll, empty, find) = BuildRoomList(listCard, serverList);
        BuildCreateForm(formCard, serverList);
        var passwordPanel = BuildPasswordPanel(page, serverList);

        serverList.button_parent = scroll.Content!.Transform;
        serverList.server_button = Resources.Load<GameObject>(ServerButtonPath);
        serverList.password_panel = passwordPanel;
        serverList.find_server_input_field = find;

        var pager = logic.GameObject.AddComponent<ScrollRectOptimizer>();
        pager.player_count_text = players;
        pager.servers_count_text = servers;
        pager.scroll_rect = scroll;
        pager.switch_button_prefab = Resources.Load<GameObject>(PageSwitchRowPath);
        pager.server_button = serverList.server_button;
        pager.button_parent = serverList.button_parent;
        pager.empty_list_text = empty;
        Pager = pager;
        refreshButton!.OnClick.AddListener(pager.UpdateRoomList);
        passwordPanel.SetActive(false);
        // The panel and its dimmer lie above both cards.
        passwordPanel.GetComponent<RectTransform>()!.SetAsLastSibling();
    }

    private (ScrollRect Scroll, GameObject Empty, InputField Find) BuildRoomList(RectTransform card, ServerList serverList)
    {
        var heading = Word(card, WordKeys.ServerList, 40, new Vector2(600f, 60f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0f, 1f), new Vector2(30f, -24f));

        refreshButton = IconButton(card, "RefreshButton", WordKeys.Refresh, MenuIcons.RefreshPath, new Vector2(230f, 64f));
        UIFactory.Place(refreshButton.RectTransform, new Vector2(1f, 1f), new Vector2(-30f, -22f));

        var find = Field(card, "FindServer", WordKeys.FindPlaceholder, new Vector2(760f, 68f));
        find.CharacterLimit = ServerList.ROOM_NAME_LIMIT;
        UIFactory.Place(find.RectTransform, new Vector2(0f, 1f), new Vector2(30f, -104f));
        find.OnSubmit.AddListener(_ => serverList.FindGame());
        var findButton = BigButton(card, WordKeys.Find, PlainButtonColor, new Vector2(210f, 68f), 30);
        UIFactory.Place(findButton.RectTransform, new Vector2(1f, 1f), new Vector2(-30f, -104f));
        findButton.OnClick.AddListener(serverList.FindGame);

        // Column headings over the rows.
        var header = UIFactory.CreateRect(card, "ListHeader", new Vector2(980f, 40f));
        UIFactory.Place(header, new Vector2(0.5f, 1f), new Vector2(0f, -190f));
        Column(header, WordKeys.ColumnServer, ColName + 8f, 300f);
        Column(header, WordKeys.Map, ColMap + 8f, 170f);
        Column(header, WordKeys.Mode, ColMode + 8f, 140f);
        Column(header, WordKeys.Players, ColPlayers + 8f, 120f);

        var scroll = UIFactory.CreateScrollView(card, "RoomScroll", new Vector2(980f, 560f), spacing: 8f);
        UIFactory.Place(scroll.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -236f));
        scroll.GetComponent<Image>()!.Color = new Color(0.07f, 0.08f, 0.11f, 1f);
        scroll.GetComponent<Image>()!.CornerRadius = 10f;
        scroll.ScrollSensitivity = 60f;

        var empty = Word(card, WordKeys.NoServers, 32, new Vector2(900f, 60f), UITemplates.MutedTextColor);
        UIFactory.Place(empty.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -470f));

        // The legend of the marks.
        var legend = UIFactory.CreateRect(card, "Legend", new Vector2(980f, 44f));
        UIFactory.Place(legend, new Vector2(0.5f, 0f), new Vector2(0f, 22f));
        var x = 0f;
        LegendItem(legend, MenuIcons.LockPath, WordKeys.LegendProtected, ref x, 200f);
        LegendItem(legend, MenuIcons.NoWeaponsPath, WordKeys.LegendNoWeapons, ref x, 220f);
        var join = Word(legend, WordKeys.ClickToJoin, 26, new Vector2(520f, 44f), UITemplates.MutedTextColor, TextAnchor.MiddleRight);
        UIFactory.Place(join.RectTransform, new Vector2(1f, 0.5f), Vector2.Zero);
        return (scroll, empty.GameObject, find);
    }

    private void BuildCreateForm(RectTransform card, ServerList serverList)
    {
        var setup = serverList.server_create_setup;
        var heading = Word(card, WordKeys.CreateRoom, 40, new Vector2(600f, 60f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0f, 1f), new Vector2(30f, -24f));

        const float labelWidth = 250f;
        const float controlX = 30f + labelWidth;
        const float controlWidth = 760f - 60f - labelWidth;
        const float rowHeight = 60f;
        const float gap = 14f;
        var y = -100f;

        FormLabel(card, WordKeys.RoomName, y, rowHeight);
        var name = Field(card, "RoomNameField", WordKeys.RoomNamePlaceholder, new Vector2(controlWidth, rowHeight));
        name.CharacterLimit = ServerList.ROOM_NAME_LIMIT;
        UIFactory.Place(name.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y));
        name.OnSubmit.AddListener(_ => serverList.OnCreateRoom());
        setup.server_name_input_field = name;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.Map, y, 36f);
        y -= 40f;
        var mapRow = UIFactory.CreateRect(card, "MapButtons", new Vector2(700f, rowHeight));
        UIFactory.Place(mapRow, new Vector2(0f, 1f), new Vector2(30f, y));
        var mapGroup = mapRow.GameObject.AddComponent<MapGroup>();
        string[] mapKeys = [WordKeys.MapDesert, WordKeys.MapMoon, WordKeys.MapSpace, WordKeys.MapGridsand, WordKeys.MapSnow];
        var marker = Marker(mapRow, "SelectedMap");
        for (var i = 0; i < mapKeys.Length; i++)
        {
            var button = ChoiceButton(mapRow, mapKeys[i], "Map" + ServerList.Maps[i], new Vector2(132f, rowHeight));
            UIFactory.Place(button.RectTransform, new Vector2(0f, 0.5f), new Vector2(i * 142f, 0f));
            mapGroup.buttons.Add(button);
        }

        mapGroup.visual_selected = marker;
        mapGroup.server_list = serverList;
        mapGroup.AddListener();
        mapGroup.SelectMap(0);
        MapGroup = mapGroup;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.Mode, y, rowHeight);
        var modeHint = Word(card, WordKeys.ModeFreeHint, 24, new Vector2(controlWidth, 30f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(modeHint.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y - rowHeight - 2f));
        var modeHintPrivate = Word(card, WordKeys.ModePrivateHint, 24, new Vector2(controlWidth, 30f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(modeHintPrivate.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y - rowHeight - 2f));
        modeHintPrivate.GameObject.SetActive(false);
        ChoiceRow(card, "ModeButtons", [WordKeys.ModeFreeShort, WordKeys.ModePrivateShort], new Vector2(controlX, y), controlWidth, rowHeight, 0, i =>
        {
            serverList.SetMode(i);
            modeHint.GameObject.SetActive(i == 0);
            modeHintPrivate.GameObject.SetActive(i == 1);
        });
        y -= rowHeight + 32f + gap;

        FormLabel(card, WordKeys.PlayerLimit, y, rowHeight);
        ChoiceRow(card, "PlayerLimitButtons", ServerList.PlayerLimits.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
            new Vector2(controlX, y), controlWidth, rowHeight, 1, serverList.SetMaxPlayers, translate: false);
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.PropsLimit, y, rowHeight);
        var props = LimitField(card, "MaxPropsField", serverList.current_props, serverList.max_props, controlX, y, rowHeight);
        props.OnEndEdit.AddListener(serverList.SetMaxProps);
        setup.max_props_input_field = props;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.VehiclesLimit, y, rowHeight);
        var vehicles = LimitField(card, "MaxVehiclesField", serverList.current_vehicles, serverList.max_vehicles, controlX, y, rowHeight);
        vehicles.OnEndEdit.AddListener(serverList.SetMaxVehicles);
        setup.max_vehicles_input_field = vehicles;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.Weapons, y, rowHeight);
        var weapons = UIFactory.CreateToggle(card, Localization.Instance.GetWord(WordKeys.WeaponsHint), isOn: true, "WeaponsToggle",
            new Vector2(controlWidth, rowHeight));
        UIFactory.Place(weapons.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y));
        var weaponsLabel = weapons.GetComponentInChildren<Text>(true)!;
        weaponsLabel.GameObject.Name = WordKeys.WeaponsHint;
        weaponsLabel.FontSize = 24;
        weaponsLabel.Color = UITemplates.MutedTextColor;
        words.Add(weaponsLabel);
        setup.weapons_toogle = weapons;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.Password, y, rowHeight);
        var password = Field(card, "RoomPasswordField", WordKeys.PasswordPlaceholder, new Vector2(controlWidth, rowHeight), InputContentType.Password);
        password.CharacterLimit = ServerList.PASSWORD_LIMIT;
        UIFactory.Place(password.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y));
        password.OnSubmit.AddListener(_ => serverList.OnCreateRoom());
        setup.password_input_field = password;

        var create = BigButton(card, WordKeys.Create, GoColor, new Vector2(700f, 84f), 38);
        UIFactory.Place(create.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 26f));
        create.OnClick.AddListener(serverList.OnCreateRoom);
    }

    private InputField LimitField(RectTransform card, string name, int value, int max, float x, float y, float height)
    {
        var field = Field(card, name, string.Empty, new Vector2(170f, height), InputContentType.IntegerNumber);
        field.CharacterLimit = 12;
        field.SetTextWithoutNotify(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIFactory.Place(field.RectTransform, new Vector2(0f, 1f), new Vector2(x, y));
        var note = UIFactory.CreateText(card, "0 – " + max.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, name + "Range",
            new Vector2(200f, height), TextAnchor.MiddleLeft, UITemplates.MutedTextColor);
        UIFactory.Place(note.RectTransform, new Vector2(0f, 1f), new Vector2(x + 190f, y));
        return field;
    }

    private GameObject BuildPasswordPanel(RectTransform page, ServerList serverList)
    {
        var root = UIFactory.CreateRect(page, "PasswordPanel");
        root.Stretch();
        // The dimmer takes every tap, so the list under the question is not pressed meanwhile.
        var dim = root.GameObject.AddComponent<Image>();
        dim.Color = UITemplates.DimColor;

        var frame = UIFactory.CreateRect(root, "Frame", new Vector2(940f, 500f));
        UITemplates.FramedPanel(frame, 28f, takesTaps: true);

        var heading = Word(frame, WordKeys.EnterPassword, 40, new Vector2(860f, 60f), UITemplates.TextColor);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        var lockIcon = UIFactory.CreateImage(frame, "Lock", new Vector2(44f, 44f), MarkColor, MenuIcons.Get(MenuIcons.LockPath));
        lockIcon.RaycastTarget = false;
        UIFactory.Place(lockIcon.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -108f));
        var roomName = UIFactory.CreateText(frame, string.Empty, 30, "PasswordRoomName", new Vector2(860f, 46f), color: UITemplates.MutedTextColor);
        roomName.RichText = false;
        UIFactory.Place(roomName.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -156f));
        var field = Field(frame, "CheckPasswordField", WordKeys.Password, new Vector2(620f, 72f), InputContentType.Password);
        field.CharacterLimit = ServerList.PASSWORD_LIMIT;
        UIFactory.Place(field.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -214f));
        field.OnSubmit.AddListener(_ => serverList.CheckPassword());
        var message = UIFactory.CreateText(frame, string.Empty, 28, "PasswordMessage", new Vector2(860f, 44f), color: WarningColor);
        UIFactory.Place(message.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -296f));
        message.GameObject.SetActive(false);

        var cancel = BigButton(frame, WordKeys.Cancel, PlainButtonColor, new Vector2(300f, 84f), 32);
        UIFactory.Place(cancel.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 40f));
        cancel.OnClick.AddListener(serverList.ClosePasswordPanel);
        var join = BigButton(frame, WordKeys.Join, GoColor, new Vector2(300f, 84f), 32);
        UIFactory.Place(join.RectTransform, new Vector2(0.5f, 0f), new Vector2(170f, 40f));
        join.OnClick.AddListener(serverList.CheckPassword);

        serverList.check_password_input_field = field;
        serverList.password_message_text = message;
        serverList.password_join_button = join;
        serverList.password_room_name_text = roomName;
        return root.GameObject;
    }

    // ---- templates ----------------------------------------------------------------------------

    private static GameObject BuildServerButton()
    {
        var root = GameObject.CreateTemplate("ServerButton");
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(960f, RowHeight);
        var element = root.AddComponent<LayoutElement>();
        element.PreferredHeight = RowHeight;
        element.MinHeight = RowHeight;
        var image = root.AddComponent<Image>();
        image.Color = RowColor;
        image.CornerRadius = 10f;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = button.Colors with
        {
            Highlighted = new Color(1.25f, 1.25f, 1.3f, 1f),
            Pressed = new Color(0.85f, 0.85f, 0.9f, 1f),
        };

        // The name is clipped to its column: a long one must not run into the map.
        var nameBox = UIFactory.CreateRect(rect, "NameColumn", new Vector2(ColMap - ColName - 16f, RowHeight));
        UIFactory.Place(nameBox, new Vector2(0f, 0.5f), new Vector2(ColName, 0f));
        nameBox.GameObject.AddComponent<RectMask2D>();
        var name = RowText(nameBox, "RoomName", 30, ColMap - ColName - 16f, UITemplates.TextColor);
        name.FontStyle = FontStyle.Bold;
        UIFactory.Place(name.RectTransform, new Vector2(0f, 0.5f), Vector2.Zero);
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var map = RowText(rect, "MapName", 28, ColMode - ColMap - 10f, UITemplates.TextColor);
        UIFactory.Place(map.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMap, 0f));
        var mode = RowText(rect, "Mode", 28, ColPlayers - ColMode - 10f, UITemplates.MutedTextColor);
        UIFactory.Place(mode.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMode, 0f));
        var players = RowText(rect, "PlayersCount", 28, ColMarks - ColPlayers - 10f, UITemplates.TextColor);
        UIFactory.Place(players.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColPlayers, 0f));

        var lockIcon = UIFactory.CreateImage(rect, "PasswordIcon", new Vector2(36f, 36f), MarkColor, MenuIcons.Get(MenuIcons.LockPath));
        lockIcon.RaycastTarget = false;
        UIFactory.Place(lockIcon.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMarks, 0f));
        lockIcon.GameObject.SetActive(false);
        var noWeapons = UIFactory.CreateImage(rect, "NoWeaponsIcon", new Vector2(36f, 36f), WarningColor, MenuIcons.Get(MenuIcons.NoWeaponsPath));
        noWeapons.RaycastTarget = false;
        UIFactory.Place(noWeapons.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMarks + 44f, 0f));
        noWeapons.GameObject.SetActive(false);

        var row = root.AddComponent<ServerButton>();
        row.roomNameText = name;
        row.mapNameText = map;
        row.modeText = mode;
        row.playersCountText = players;
        row.passwordIcon = lockIcon.GameObject;
        row.noWeaponsIcon = noWeapons.GameObject;
        return root;
    }

    private static GameObject BuildPageSwitchRow()
    {
        var root = GameObject.CreateTemplate("PageSwitchRow");
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(960f, 64f);
        var element = root.AddComponent<LayoutElement>();
        element.PreferredHeight = 64f;
        element.MinHeight = 64f;
        var image = root.AddComponent<Image>();
        image.Color = SwitchRowColor;
        image.CornerRadius = 10f;
        image.RaycastTarget = false;

        var range = UIFactory.CreateText(rect, string.Empty, 30, "RoomRange", new Vector2(300f, 60f), color: UITemplates.TextColor);
        range.FontStyle = FontStyle.Bold;
        var previous = ArrowButton(rect, "PreviousPage", MenuIcons.ArrowLeftPath);
        UIFactory.Place(previous.RectTransform, new Vector2(0f, 0.5f), new Vector2(10f, 0f));
        var next = ArrowButton(rect, "NextPage", MenuIcons.ArrowRightPath);
        UIFactory.Place(next.RectTransform, new Vector2(1f, 0.5f), new Vector2(-10f, 0f));

        var row = root.AddComponent<ScrollRectOptimizerButton>();
        row.count_rooms = range;
        row.previous_button = previous;
        row.next_button = next;
        return root;
    }

    // ---- small builders -----------------------------------------------------------------------

    private static void AddCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        go.AddComponent<AudioListener>();
    }

    private static RectTransform PageRoot(Canvas canvas, string name)
    {
        var page = UIFactory.CreateRect(canvas, name);
        page.Stretch();
        return page;
    }

    private static RectTransform Card(RectTransform parent, string name, Vector2 bottomLeft, Vector2 size)
    {
        var card = UIFactory.CreateRect(parent, name, size);
        UIFactory.Place(card, Vector2.Zero, bottomLeft);
        var image = card.GameObject.AddComponent<Image>();
        image.Color = CardColor;
        image.CornerRadius = 22f;
        image.RaycastTarget = false;
        return card;
    }

    // A label translated from the word table, rewritten when the language switches.
    private Text Word(Component parent, string key, int fontSize, Vector2 size, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UIFactory.CreateText(parent, Localization.Instance.GetWord(key), fontSize, key, size, alignment, color ?? UITemplates.TextColor);
        words.Add(text);
        return text;
    }

    private InputField Field(Component parent, string name, string placeholderKey, Vector2 size, InputContentType type = InputContentType.Standard)
    {
        var field = UIFactory.CreateInputField(parent, string.Empty, name, type, size);
        field.Image!.CornerRadius = 10f;
        var hint = (Text)field.Placeholder!;
        hint.FontStyle = FontStyle.Normal;
        if (placeholderKey.Length > 0)
        {
            hint.GameObject.Name = placeholderKey;
            hint.Value = Localization.Instance.GetWord(placeholderKey);
            words.Add(hint);
        }

        return field;
    }

    private Button BigButton(Component parent, string key, Color color, Vector2 size, int fontSize)
    {
        var button = UIFactory.CreateButton(parent, Localization.Instance.GetWord(key), null, key + "Button", size);
        button.Image!.Color = color;
        button.Image.CornerRadius = Math.Min(18f, size.Y / 4f);
        var label = button.GetComponentInChildren<Text>(true)!;
        label.GameObject.Name = key;
        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
        words.Add(label);
        return button;
    }

    private Button LinkButton(Component parent, string key, Vector2 size)
    {
        var button = UIFactory.CreateButton(parent, Localization.Instance.GetWord(key), null, key + "Button", size);
        button.Image!.Color = new Color(1f, 1f, 1f, 0.06f);
        button.Image.CornerRadius = 10f;
        var label = button.GetComponentInChildren<Text>(true)!;
        label.GameObject.Name = key;
        label.FontSize = 26;
        label.Color = new Color(0.62f, 0.78f, 1f, 1f);
        words.Add(label);
        return button;
    }

    private Button BackButton(RectTransform page)
    {
        var back = IconButton(page, "BackButton", WordKeys.Back, MenuIcons.ArrowLeftPath, new Vector2(200f, 76f));
        UIFactory.Place(back.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -36f));
        return back;
    }

    private Button IconButton(Component parent, string name, string key, string icon, Vector2 size)
    {
        var button = UIFactory.CreateButton(parent, Localization.Instance.GetWord(key), null, name, size);
        button.Image!.Color = PlainButtonColor;
        button.Image.CornerRadius = 14f;
        var label = button.GetComponentInChildren<Text>(true)!;
        label.GameObject.Name = key;
        label.FontSize = 30;
        label.RectTransform.OffsetMin = new Vector2(48f, 0f);
        words.Add(label);
        var picture = UIFactory.CreateImage(button, "Icon", new Vector2(30f, 30f), UITemplates.TextColor, MenuIcons.Get(icon));
        picture.RaycastTarget = false;
        UIFactory.Place(picture.RectTransform, new Vector2(0f, 0.5f), new Vector2(22f, 0f));
        return button;
    }

    private static Button ArrowButton(RectTransform parent, string name, string icon)
    {
        var button = UIFactory.CreateButton(parent, string.Empty, null, name, new Vector2(120f, 50f));
        button.Image!.Color = PlainButtonColor;
        button.Image.CornerRadius = 10f;
        button.GetComponentInChildren<Text>(true)!.GameObject.SetActive(false);
        var picture = UIFactory.CreateImage(button, "Arrow", new Vector2(34f, 34f), UITemplates.TextColor, MenuIcons.Get(icon));
        picture.RaycastTarget = false;
        return button;
    }

    private Button ChoiceButton(RectTransform parent, string key, string name, Vector2 size, bool translate = true)
    {
        var button = UIFactory.CreateButton(parent, translate ? Localization.Instance.GetWord(key) : key, null, name, size);
        button.Image!.Color = PlainButtonColor;
        button.Image.CornerRadius = 10f;
        var label = button.GetComponentInChildren<Text>(true)!;
        label.FontSize = 26;
        if (translate)
        {
            label.GameObject.Name = key;
            words.Add(label);
        }

        return button;
    }

    // The highlight laid over the chosen button of a row.
    private static GameObject Marker(RectTransform parent, string name)
    {
        var marker = UIFactory.CreateImage(parent, name, null, Accent);
        marker.CornerRadius = 10f;
        marker.RaycastTarget = false;
        return marker.GameObject;
    }

    // A row of buttons of which one is chosen: the marker moves onto the clicked one and it reports its index.
    private void ChoiceRow(RectTransform parent, string name, string[] labels, Vector2 topLeft, float width, float height, int chosen,
        Action<int> choose, bool translate = true)
    {
        var row = UIFactory.CreateRect(parent, name, new Vector2(width, height));
        UIFactory.Place(row, new Vector2(0f, 1f), topLeft);
        var marker = Marker(row, "Selected" + name);
        const float gap = 10f;
        var each = (width - gap * (labels.Length - 1)) / labels.Length;
        for (var i = 0; i < labels.Length; i++)
        {
            var index = i;
            var button = ChoiceButton(row, labels[i], name + i, new Vector2(each, height), translate);
            UIFactory.Place(button.RectTransform, new Vector2(0f, 0.5f), new Vector2(i * (each + gap), 0f));
            button.OnClick.AddListener(() =>
            {
                PutMarker(marker, button);
                choose(index);
            });
            if (i == chosen)
            {
                PutMarker(marker, button);
            }
        }
    }

    private static void PutMarker(GameObject marker, Button button)
    {
        marker.Transform.SetParent(button.Transform, false);
        var rect = marker.GetComponent<RectTransform>()!;
        rect.Stretch();
        rect.SetAsFirstSibling();
    }

    private void FormLabel(RectTransform card, string key, float y, float height)
    {
        var label = Word(card, key, 27, new Vector2(240f, height), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(label.RectTransform, new Vector2(0f, 1f), new Vector2(30f, y));
    }

    private void Column(RectTransform header, string key, float x, float width)
    {
        var text = Word(header, key, 24, new Vector2(width, 40f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(x, 0f));
    }

    private void LegendItem(RectTransform legend, string icon, string key, ref float x, float width)
    {
        var picture = UIFactory.CreateImage(legend, "LegendIcon", new Vector2(30f, 30f), icon == MenuIcons.LockPath ? MarkColor : WarningColor, MenuIcons.Get(icon));
        picture.RaycastTarget = false;
        UIFactory.Place(picture.RectTransform, new Vector2(0f, 0.5f), new Vector2(x, 0f));
        var text = Word(legend, key, 26, new Vector2(width - 40f, 44f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(x + 40f, 0f));
        x += width;
    }

    private static Text RowText(RectTransform parent, string name, int fontSize, float width, Color color)
    {
        var text = UIFactory.CreateText(parent, string.Empty, fontSize, name, new Vector2(width, RowHeight), TextAnchor.MiddleLeft, color);
        // Room names and listed values come from other players: never read as colour tags.
        text.RichText = false;
        return text;
    }
}
