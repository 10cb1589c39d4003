/*
 * Builds the multiplayer page and connects its controls to three components: ServerList for the
 * room logic, ScrollRectOptimizer for paging and MapGroup for the map choice. Build makes the list
 * card, the creation form and the panels that lie over them, then hands the finished controls to
 * ServerList and the pager by setting their fields. Three buttons are made before the things they
 * open or refresh, so they wait in private fields until Build can add their listeners. The row
 * templates must be registered under their resource paths before Build loads them. MenuScene reads
 * the three public properties after Build returns.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>
/// The menu's multiplayer page: the room list with paging, search and refresh, the room-creation form and
/// the password panel for protected rooms.
/// </summary>
internal sealed class MenuMultiplayerPage(MenuKit kit)
{
    /// <summary>
    /// These three buttons are created inside the cards, but their listeners belong to the pager,
    /// the host picker and the saves panel, which come later. They are null until BuildRoomList and
    /// BuildCreateForm have run.
    /// </summary>
    private Button? refreshButton;
    private Button? hostButton;
    private Button? savesButton;

    /// <summary>
    /// Null until Build sets it, despite the non-nullable type; the same goes for Pager and
    /// MapGroup.
    /// </summary>
    public ServerList ServerList { get; private set; } = null!;

    public ScrollRectOptimizer Pager { get; private set; } = null!;

    public MapGroup MapGroup { get; private set; } = null!;

    /// <summary>
    /// Meant to run once per page: a second call would add another set of controls and components
    /// and point the properties at the new ones. The order of steps matters, because later ones use
    /// fields filled by earlier ones.
    /// </summary>
    public void Build(RectTransform page, MainMenu menu)
    {
        var back = kit.BackButton(page);
        back.OnClick.AddListener(() => menu.SwitchPage(MainMenu.Page.MAIN_MENU));
        var title = kit.Word(page, WordKeys.Multiplayer, 56, new Vector2(700f, 80f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(260f, -34f));

        var players = UIFactory.CreateText(page, string.Empty, 30, "PlayersOnline", new Vector2(300f, 50f), TextAnchor.MiddleRight, UITemplates.MutedTextColor);
        // Left of the balance and the language button, which stand on every page.
        UIFactory.Place(players.RectTransform, new Vector2(1f, 1f), new Vector2(-760f, -50f));
        var servers = UIFactory.CreateText(page, string.Empty, 30, "ServersOnline", new Vector2(300f, 50f), TextAnchor.MiddleRight, UITemplates.MutedTextColor);
        // The counters stand side by side: this one starts 460 from the right edge and is 300
        // wide, so it ends at 760, where the players counter begins.
        UIFactory.Place(servers.RectTransform, new Vector2(1f, 1f), new Vector2(-460f, -50f));

        // One object carries the list logic and the pager, as the pager expects.
        var logic = UIFactory.CreateRect(page, "ServerList");
        logic.Stretch();
        // Added before the cards are built, because their listeners bind to this instance and the
        // form reads its setup and limits.
        var serverList = logic.GameObject.AddComponent<ServerList>();
        ServerList = serverList;

        var listCard = MenuKit.Card(page, "ServerListCard", new Vector2(40f, 40f), new Vector2(1040f, 890f));
        // Across the 1920-wide canvas: 40 margin, 1040 list card, 40 gap (so x = 1120), 760 form
        // card and 40 margin again. BuildCreateForm repeats the 760 in its own sums, so change
        // both together.
        var formCard = MenuKit.Card(page, "CreateRoomCard", new Vector2(1120f, 40f), new Vector2(760f, 890f));

        var (scroll, empty, find) = BuildRoomList(listCard, serverList);
        BuildCreateForm(formCard, serverList);
        var passwordPanel = BuildPasswordPanel(page, serverList);
        var picker = BuildHostPicker(page, menu);
        // The null-forgiving mark holds because BuildRoomList has already set hostButton;
        // savesButton likewise relies on BuildCreateForm.
        hostButton!.OnClick.AddListener(picker.Open);
        var savesList = SavesPanel.Build(page, serverList, kit.Words);
        savesButton!.OnClick.AddListener(savesList.Open);

        serverList.button_parent = scroll.Content!.Transform;
        // MenuScene.Register ties this path to MenuRowTemplates.BuildServerButton, so it has to
        // run before the page is built.
        serverList.server_button = Resources.Load<GameObject>(MenuScene.ServerButtonPath);
        serverList.password_panel = passwordPanel;
        serverList.find_server_input_field = find;

        var pager = logic.GameObject.AddComponent<ScrollRectOptimizer>();
        pager.player_count_text = players;
        pager.servers_count_text = servers;
        pager.scroll_rect = scroll;
        pager.switch_button_prefab = Resources.Load<GameObject>(MenuScene.PageSwitchRowPath);
        // The pager takes the row template and the parent from ServerList, so both must be set
        // there first. That way the two components share one template and one container.
        pager.server_button = serverList.server_button;
        pager.button_parent = serverList.button_parent;
        pager.empty_list_text = empty;
        Pager = pager;
        // Refresh goes to the pager, not to ServerList, and can be connected only now that the
        // pager exists.
        refreshButton!.OnClick.AddListener(pager.UpdateRoomList);
        // BuildPasswordPanel returns its panel still active, so it is hidden here; the host picker
        // hides itself in its own builder.
        passwordPanel.SetActive(false);
        // The panel and its dimmer lie above both cards.
        passwordPanel.GetComponent<RectTransform>()!.SetAsLastSibling();
    }

    /// <summary>
    /// Fills the list card from the top down and returns what Build must pass on: the scroll view
    /// for the rows, the text for an empty list and the search field. The refresh and host buttons
    /// leave through fields instead.
    /// </summary>
    private (ScrollRect Scroll, GameObject Empty, InputField Find) BuildRoomList(RectTransform card, ServerList serverList)
    {
        var heading = kit.Word(card, WordKeys.ServerList, 40, new Vector2(600f, 60f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0f, 1f), new Vector2(30f, -24f));

        refreshButton = kit.IconButton(card, "RefreshButton", WordKeys.Refresh, MenuIcons.RefreshPath, new Vector2(230f, 64f));
        UIFactory.Place(refreshButton.RectTransform, new Vector2(1f, 1f), new Vector2(-30f, -22f));

        // Where the rooms listed are played; it opens the host picker.
        hostButton = UIFactory.CreateButton(card, string.Empty, null, "HostButton", new Vector2(380f, 64f));
        hostButton.Image!.Color = Widgets.PlainButton;
        hostButton.Image.CornerRadius = 10f;
        var hostLabel = hostButton.GetComponentInChildren<Text>(true)!;
        hostLabel.FontSize = 22;
        hostLabel.Color = UITemplates.TextColor;
        // The button is created with an empty caption; ServicePlaceLabel is given its inner text,
        // as the main page does with its own place label.
        hostLabel.GameObject.AddComponent<ServicePlaceLabel>().label = hostLabel;
        // Clears the refresh button beside it: 30 + 230 = 260 from the right edge, plus a gap of
        // 16, gives 276.
        UIFactory.Place(hostButton.RectTransform, new Vector2(1f, 1f), new Vector2(-276f, -22f));

        var find = kit.Field(card, "FindServer", WordKeys.FindPlaceholder, new Vector2(760f, 68f));
        // The search shares the limit of the room name field, so any name typed in the creation
        // form can also be searched for in full.
        find.CharacterLimit = ServerList.ROOM_NAME_LIMIT;
        UIFactory.Place(find.RectTransform, new Vector2(0f, 1f), new Vector2(30f, -104f));
        // Enter does the same as the Find button. The submitted text is dropped, as FindGame takes
        // no argument; Build gives ServerList the field itself as find_server_input_field.
        find.OnSubmit.AddListener(_ => serverList.FindGame());
        var findButton = kit.BigButton(card, WordKeys.Find, MenuScene.PlainButtonColor, new Vector2(210f, 68f), 30);
        UIFactory.Place(findButton.RectTransform, new Vector2(1f, 1f), new Vector2(-30f, -104f));
        findButton.OnClick.AddListener(serverList.FindGame);

        // Column headings over the rows.
        var header = UIFactory.CreateRect(card, "ListHeader", new Vector2(980f, 40f));
        UIFactory.Place(header, new Vector2(0.5f, 1f), new Vector2(0f, -190f));
        // Headings use the same constants as the row templates, so moving a column there moves its
        // heading too. The extra 8 shifts from the 960-wide row to the wider 980 header: the map
        // heading stands at 440 + 8 = 448.
        Column(header, WordKeys.ColumnServer, MenuRowTemplates.ColName + 8f, 300f);
        Column(header, WordKeys.Map, MenuRowTemplates.ColMap + 8f, 170f);
        Column(header, WordKeys.Mode, MenuRowTemplates.ColMode + 8f, 140f);
        Column(header, WordKeys.Players, MenuRowTemplates.ColPlayers + 8f, 120f);

        var scroll = UIFactory.CreateScrollView(card, "RoomScroll", new Vector2(980f, 560f), spacing: 8f);
        UIFactory.Place(scroll.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -236f));
        scroll.GetComponent<Image>()!.Color = new Color(0.07f, 0.08f, 0.11f, 1f);
        scroll.GetComponent<Image>()!.CornerRadius = 10f;
        scroll.ScrollSensitivity = 60f;

        // A child of the card, not of the scroll content, so it is not laid out among the rows. It
        // lies over the list area, and the pager receives it as empty_list_text.
        var empty = kit.Word(card, WordKeys.NoServers, 32, new Vector2(900f, 60f), UITemplates.MutedTextColor);
        UIFactory.Place(empty.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -470f));

        // The legend of the marks.
        var legend = UIFactory.CreateRect(card, "Legend", new Vector2(980f, 44f));
        UIFactory.Place(legend, new Vector2(0.5f, 0f), new Vector2(0f, 22f));
        var x = 0f;
        // Each call moves x on by its slot width: 0, then 200, then 420. The join text is 520 wide
        // at the right of a 980 legend, so it starts at 460 and stays clear.
        LegendItem(legend, MenuIcons.LockPath, WordKeys.LegendProtected, ref x, 200f);
        LegendItem(legend, MenuIcons.NoWeaponsPath, WordKeys.LegendNoWeapons, ref x, 220f);
        var join = kit.Word(legend, WordKeys.ClickToJoin, 26, new Vector2(520f, 44f), UITemplates.MutedTextColor, TextAnchor.MiddleRight);
        UIFactory.Place(join.RectTransform, new Vector2(1f, 0.5f), Vector2.Zero);
        return (scroll, empty.GameObject, find);
    }

    /// <summary>
    /// Stacks the form's rows downward with a running y and stores each input in the server list's
    /// setup object. That object has to exist as soon as ServerList is added, since nothing here
    /// creates it. Choices such as map, mode and limits go to ServerList through callbacks.
    /// </summary>
    private void BuildCreateForm(RectTransform card, ServerList serverList)
    {
        var setup = serverList.server_create_setup;
        var heading = kit.Word(card, WordKeys.CreateRoom, 40, new Vector2(600f, 60f), UITemplates.TextColor, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0f, 1f), new Vector2(30f, -24f));

        const float labelWidth = 250f;
        const float controlX = 30f + labelWidth;
        // The card's 760 less a 30 margin on both sides and the label column: 760 - 60 - 250 =
        // 450. Controls therefore run from x = 280 to 730.
        const float controlWidth = 760f - 60f - labelWidth;
        const float rowHeight = 60f;
        const float gap = 14f;
        // Distance of the current row from the card's top, negative going down. An ordinary row
        // takes 60 + 14 = 74, so the map label stands at -174 and the password row ends up at
        // -690, its lower edge at -750. The create button's top is at 780, so 30 is left before a
        // further row would collide.
        var y = -100f;

        FormLabel(card, WordKeys.RoomName, y, rowHeight);
        var name = kit.Field(card, "RoomNameField", WordKeys.RoomNamePlaceholder, new Vector2(controlWidth, rowHeight));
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
        // The order must match ServerList.Maps, because one index picks both the caption and the
        // map. A key added here without a matching map would run past the end of that list.
        string[] mapKeys = [WordKeys.MapDesert, WordKeys.MapMoon, WordKeys.MapSpace, WordKeys.MapGridsand, WordKeys.MapSnow];
        var marker = MenuKit.Marker(mapRow, "SelectedMap");
        for (var i = 0; i < mapKeys.Length; i++)
        {
            var button = kit.ChoiceButton(mapRow, mapKeys[i], "Map" + ServerList.Maps[i], new Vector2(132f, rowHeight));
            // Buttons 132 wide in steps of 142 leave gaps of 10. The fifth ends at 4 * 142 + 132 =
            // 700, the full width of the row, so a sixth would need narrower buttons.
            UIFactory.Place(button.RectTransform, new Vector2(0f, 0.5f), new Vector2(i * 142f, 0f));
            mapGroup.buttons.Add(button);
        }

        mapGroup.visual_selected = marker;
        mapGroup.server_list = serverList;
        // The buttons, marker and server list are all set before this call and the first
        // selection, so MapGroup has its parts when it starts to work. Index 0 is the first map.
        mapGroup.AddListener();
        mapGroup.SelectMap(0);
        MapGroup = mapGroup;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.Mode, y, rowHeight);
        var modeHint = kit.Word(card, WordKeys.ModeFreeHint, 24, new Vector2(controlWidth, 30f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        // Both mode hints share this place under the buttons, so at most one may be active. The
        // private hint is switched off below to agree with the starting index 0, and the callback
        // swaps them after that.
        UIFactory.Place(modeHint.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y - rowHeight - 2f));
        var modeHintPrivate = kit.Word(card, WordKeys.ModePrivateHint, 24, new Vector2(controlWidth, 30f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(modeHintPrivate.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y - rowHeight - 2f));
        modeHintPrivate.GameObject.SetActive(false);
        kit.ChoiceRow(card, "ModeButtons", [WordKeys.ModeFreeShort, WordKeys.ModePrivateShort], new Vector2(controlX, y), controlWidth, rowHeight, 0, i =>
        {
            serverList.SetMode(i);
            modeHint.GameObject.SetActive(i == 0);
            modeHintPrivate.GameObject.SetActive(i == 1);
        });
        // This row is taller by its hint, which starts 62 below y and is 30 high: 62 + 30 = 92 =
        // rowHeight + 32. The usual gap follows.
        y -= rowHeight + 32f + gap;

        FormLabel(card, WordKeys.PlayerLimit, y, rowHeight);
        // The callback gets the position in PlayerLimits, as the mode row's does, not the number
        // on the button. The captions are plain numbers, so translation is turned off for them.
        kit.ChoiceRow(card, "PlayerLimitButtons", ServerList.PlayerLimits.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
            new Vector2(controlX, y), controlWidth, rowHeight, 1, serverList.SetMaxPlayers, translate: false);
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.PropsLimit, y, rowHeight);
        var props = LimitField(card, "MaxPropsField", serverList.current_props, serverList.max_props, controlX, y, rowHeight);
        // OnEndEdit passes the typed text when editing finishes, not on each key, so half-typed
        // numbers do not reach SetMaxProps.
        props.OnEndEdit.AddListener(serverList.SetMaxProps);
        setup.max_props_input_field = props;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.VehiclesLimit, y, rowHeight);
        var vehicles = LimitField(card, "MaxVehiclesField", serverList.current_vehicles, serverList.max_vehicles, controlX, y, rowHeight);
        vehicles.OnEndEdit.AddListener(serverList.SetMaxVehicles);
        setup.max_vehicles_input_field = vehicles;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.Weapons, y, rowHeight);
        // The caption is read at once from Localization.Instance, so the localization object must
        // exist before the page is built; MenuScene creates it first.
        var weapons = UIFactory.CreateToggle(card, Localization.Instance.GetWord(WordKeys.WeaponsHint), isOn: true, "WeaponsToggle",
            new Vector2(controlWidth, rowHeight));
        UIFactory.Place(weapons.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y));
        var weaponsLabel = weapons.GetComponentInChildren<Text>(true)!;
        // The toggle makes its own label, outside kit.Word. Naming the object after the word key
        // and adding it to kit.Words by hand brings it into the set of texts MenuScene hands to
        // the localization.
        weaponsLabel.GameObject.Name = WordKeys.WeaponsHint;
        weaponsLabel.FontSize = 24;
        weaponsLabel.Color = UITemplates.MutedTextColor;
        kit.Words.Add(weaponsLabel);
        setup.weapons_toogle = weapons;
        y -= rowHeight + gap;

        FormLabel(card, WordKeys.Password, y, rowHeight);
        var password = kit.Field(card, "RoomPasswordField", WordKeys.PasswordPlaceholder, new Vector2(controlWidth, rowHeight), InputContentType.Password);
        // The password panel's field uses the same limit, so a password that fits here can be
        // entered in full when joining.
        password.CharacterLimit = ServerList.PASSWORD_LIMIT;
        UIFactory.Place(password.RectTransform, new Vector2(0f, 1f), new Vector2(controlX, y));
        password.OnSubmit.AddListener(_ => serverList.OnCreateRoom());
        setup.password_input_field = password;

        var create = kit.BigButton(card, WordKeys.Create, MenuScene.GoColor, new Vector2(440f, 84f), 38);
        UIFactory.Place(create.RectTransform, new Vector2(0.5f, 0f), new Vector2(-130f, 26f));
        create.OnClick.AddListener(serverList.OnCreateRoom);
        // A room from a save takes the form's other values: the saves sit beside the create button.
        var saves = kit.BigButton(card, WordKeys.Saves, MenuScene.PlainButtonColor, new Vector2(240f, 84f), 32);
        // Create spans -350 to 90 and saves 110 to 350 around the card's centre: a gap of 20, and
        // 700 in all, the card's width less its margins.
        UIFactory.Place(saves.RectTransform, new Vector2(0.5f, 0f), new Vector2(230f, 26f));
        savesButton = saves;
    }

    /// <summary>
    /// Makes a whole-number field with its allowed range written beside it. The field does not hold
    /// the input to max, which is used just for the note; the caller attaches the setter that
    /// receives the text.
    /// </summary>
    private InputField LimitField(RectTransform card, string name, int value, int max, float x, float y, float height)
    {
        var field = kit.Field(card, name, string.Empty, new Vector2(170f, height), InputContentType.IntegerNumber);
        // Twelve characters are more than an int needs (2147483647 has ten), so the typed text can
        // be a number beyond that range.
        field.CharacterLimit = 12;
        // Puts in the current value without raising a change event, so filling the form does not
        // count as an edit.
        field.SetTextWithoutNotify(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIFactory.Place(field.RectTransform, new Vector2(0f, 1f), new Vector2(x, y));
        var note = UIFactory.CreateText(card, "0 – " + max.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, name + "Range",
            new Vector2(200f, height), TextAnchor.MiddleLeft, UITemplates.MutedTextColor);
        UIFactory.Place(note.RectTransform, new Vector2(0f, 1f), new Vector2(x + 190f, y));
        return field;
    }

    /// <summary>
    /// Builds the question for a protected room and gives its parts to ServerList, which checks the
    /// password. The returned root covers the page and holds both the dimmer and the frame, so
    /// switching it hides them together.
    /// </summary>
    private GameObject BuildPasswordPanel(RectTransform page, ServerList serverList)
    {
        var root = UIFactory.CreateRect(page, "PasswordPanel");
        root.Stretch();
        var frame = UITemplates.DimmedFrame(root, new Vector2(940f, 500f));

        var heading = kit.Word(frame, WordKeys.EnterPassword, 40, new Vector2(860f, 60f), UITemplates.TextColor);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        var lockIcon = UIFactory.CreateImage(frame, "Lock", new Vector2(44f, 44f), MenuScene.MarkColor, MenuIcons.Get(MenuIcons.LockPath));
        lockIcon.RaycastTarget = false;
        UIFactory.Place(lockIcon.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -108f));
        var roomName = UIFactory.CreateText(frame, string.Empty, 30, "PasswordRoomName", new Vector2(860f, 46f), color: UITemplates.MutedTextColor);
        // The name of a room is chosen by whoever created it, so tags in it are shown as plain
        // characters.
        roomName.RichText = false;
        UIFactory.Place(roomName.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -156f));
        var field = kit.Field(frame, "CheckPasswordField", WordKeys.Password, new Vector2(620f, 72f), InputContentType.Password);
        field.CharacterLimit = ServerList.PASSWORD_LIMIT;
        UIFactory.Place(field.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -214f));
        field.OnSubmit.AddListener(_ => serverList.CheckPassword());
        var message = UIFactory.CreateText(frame, string.Empty, 28, "PasswordMessage", new Vector2(860f, 44f), color: MenuScene.WarningColor);
        UIFactory.Place(message.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -296f));
        // The message starts switched off and empty; ServerList gets it below as
        // password_message_text.
        message.GameObject.SetActive(false);

        var cancel = kit.BigButton(frame, WordKeys.Cancel, MenuScene.PlainButtonColor, new Vector2(300f, 84f), 32);
        UIFactory.Place(cancel.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 40f));
        cancel.OnClick.AddListener(serverList.ClosePasswordPanel);
        var join = kit.BigButton(frame, WordKeys.Join, MenuScene.GoColor, new Vector2(300f, 84f), 32);
        UIFactory.Place(join.RectTransform, new Vector2(0.5f, 0f), new Vector2(170f, 40f));
        join.OnClick.AddListener(serverList.CheckPassword);

        serverList.check_password_input_field = field;
        serverList.password_message_text = message;
        serverList.password_join_button = join;
        serverList.password_room_name_text = roomName;
        return root.GameObject;
    }

    // Over the page like the password question: this computer first, then the hosts found, then search and close.
    private HostPicker BuildHostPicker(RectTransform page, MainMenu menu)
    {
        var root = UIFactory.CreateRect(page, "HostPicker");
        root.Stretch();
        var frame = UITemplates.DimmedFrame(root, new Vector2(940f, 760f));

        var heading = kit.Word(frame, WordKeys.HostPick, 40, new Vector2(860f, 60f), UITemplates.TextColor);
        heading.FontStyle = FontStyle.Bold;
        UIFactory.Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -36f));
        var own = kit.ChoiceButton(frame, WordKeys.HostThisComputer, "HostOwn", new Vector2(780f, 70f));
        UIFactory.Place(own.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -116f));
        var rows = UIFactory.CreateRect(frame, "HostRows", new Vector2(780f, 340f));
        UIFactory.Place(rows, new Vector2(0.5f, 1f), new Vector2(0f, -200f));
        var status = UIFactory.CreateText(frame, string.Empty, 26, "HostStatus", new Vector2(860f, 44f), color: UITemplates.MutedTextColor);
        UIFactory.Place(status.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 136f));

        var search = kit.BigButton(frame, WordKeys.HostSearch, MenuScene.PlainButtonColor, new Vector2(300f, 84f), 30);
        UIFactory.Place(search.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 36f));
        // The search starts on the static ServicePlace, not through the picker, so no picker
        // instance is involved in the click.
        search.OnClick.AddListener(ServicePlace.BeginSearch);
        var close = kit.BigButton(frame, WordKeys.Close, MenuScene.PlainButtonColor, new Vector2(300f, 84f), 30);
        UIFactory.Place(close.RectTransform, new Vector2(0.5f, 0f), new Vector2(170f, 36f));

        var picker = root.GameObject.AddComponent<HostPicker>();
        picker.rows = rows;
        picker.own_button = own;
        picker.status = status;
        picker.menu = menu;
        // Lets the picker add rows in the kit's style without knowing the kit. The text is a
        // caption ready to show, not a word key, so it is not translated; the key goes into the
        // object's name.
        picker.make_row = (parent, key, text) => kit.ChoiceButton(parent, text, "Host " + key, new Vector2(780f, 70f), translate: false);
        // Null stands for this computer, the choice that has no found host behind it.
        own.OnClick.AddListener(() => picker.Pick(null));
        close.OnClick.AddListener(picker.Close);
        root.GameObject.SetActive(false);
        root.SetAsLastSibling();
        return picker;
    }

    /// <summary>
    /// Labels start at 30 and are 240 wide, so they end at 270, 10 short of the controls at 280.
    /// The y and height are those of the row, which keeps label and control level.
    /// </summary>
    private void FormLabel(RectTransform card, string key, float y, float height)
    {
        var label = kit.Word(card, key, 27, new Vector2(240f, height), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(label.RectTransform, new Vector2(0f, 1f), new Vector2(30f, y));
    }

    private void Column(RectTransform header, string key, float x, float width)
    {
        var text = kit.Word(header, key, 24, new Vector2(width, 40f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(x, 0f));
    }

    /// <summary>
    /// Draws one mark with its meaning and moves x past the slot, so calls line up from left to
    /// right. The width covers the icon as well: the text begins 40 in and gets width - 40.
    /// </summary>
    private void LegendItem(RectTransform legend, string icon, string key, ref float x, float width)
    {
        // The colours match the icons in the room rows: MarkColor for the lock, WarningColor for
        // any other icon. A new kind of mark would get the warning colour.
        var picture = UIFactory.CreateImage(legend, "LegendIcon", new Vector2(30f, 30f), icon == MenuIcons.LockPath ? MenuScene.MarkColor : MenuScene.WarningColor, MenuIcons.Get(icon));
        picture.RaycastTarget = false;
        UIFactory.Place(picture.RectTransform, new Vector2(0f, 0.5f), new Vector2(x, 0f));
        var text = kit.Word(legend, key, 26, new Vector2(width - 40f, 44f), UITemplates.MutedTextColor, TextAnchor.MiddleLeft);
        UIFactory.Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(x + 40f, 0f));
        x += width;
    }
}
