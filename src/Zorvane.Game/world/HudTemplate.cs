/*
 * Builds the HUD's object tree in code and hands its builders to Resources under three paths: the
 * HUD itself, a chat line and a player list row. Build creates the canvas with its GUIManager
 * first, then adds full-screen layers and dialogs, storing the parts in the manager's fields as it
 * goes. The order of those steps matters, because later siblings draw over earlier ones and
 * BuildSettingsParts looks up the pause card and the top button bar by name. Small helpers at the
 * end pair the widget kit with icons from HudIcons.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using static Zorvane.Engine.UI.UIFactory;

namespace Zorvane.Game.World;

/// <summary>
/// Builds the in-room HUD template in code and registers it with the chat line and player list row
/// templates. Laid out on the 1920 x 1080 reference canvas, which scales with the window.
/// </summary>
public static class HudTemplate
{
    public const string PATH = "UI/PlayerGUI";
    public const int SORT_ORDER = 100;

    /// <summary>
    /// Translucent, for bars that float over the game; PanelSolid is nearly opaque and backs the
    /// dialog cards.
    /// </summary>
    public static readonly Color Panel = new(0.06f, 0.07f, 0.1f, 0.78f);
    public static readonly Color PanelSolid = new(0.07f, 0.08f, 0.11f, 0.98f);
    public static readonly Color Control = Widgets.Control;
    public static readonly Color Accent = Widgets.Accent;
    public static readonly Color Danger = new(0.86f, 0.27f, 0.25f, 1f);
    public static readonly Color Health = new(0.92f, 0.3f, 0.32f, 1f);
    public static readonly Color TextColor = Widgets.TextColor;
    public static readonly Color Muted = new(0.66f, 0.7f, 0.78f, 1f);
    /// <summary>
    /// White at 6 % opacity, so a row only lightens the card behind it.
    /// </summary>
    public static readonly Color Row = new(1f, 1f, 1f, 0.06f);

    /// <summary>The weapon pictures by weapon number: gravity gun, rifle, katana, rocket launcher, grenade launcher, sniper rifle.</summary>
    public static readonly string[] WeaponIcons = ["hand", "rifle", "katana", "rocket", "grenade", "sniper"];

    /// <summary>
    /// Passes the builder methods themselves, not their results, so nothing is built during this
    /// call. It has to run before anything asks for these paths.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterLazy(PATH, Build);
        Resources.RegisterLazy(ChatManager.MESSAGE_PREFAB_PATH, BuildChatLine);
        Resources.RegisterLazy(PlayerList.PLAYER_BUTTON_PATH, BuildPlayerRow);
    }

    /// <summary>The HUD template: an inactive canvas carrying <see cref="GUIManager"/> with every panel wired.</summary>
    public static GameObject Build()
    {
        var canvas = UITemplates.TemplateCanvas("PlayerGUI", SORT_ORDER);
        var root = canvas.RectTransform;
        // Added before any widget, since the builders below bind its methods as click handlers and
        // write into its fields.
        var gui = canvas.GameObject.AddComponent<GUIManager>();
        // A short name for the manager's setup object; the helpers reach the same one through
        // gui.gui_setup.
        var setup = gui.gui_setup;

        // A red wash over the screen for hits; authored clear, as nothing drives it.
        var damage = CreateImage(root, "DamageImage", Vector2.Zero, new Color(0.8f, 0f, 0f, 0f));
        damage.RectTransform.Stretch();
        // The image covers the whole screen, so with raycasts on it could swallow clicks even
        // while it is clear.
        damage.RaycastTarget = false;
        gui.damage_image = damage;

        // Walking: crosshair, context buttons, the main buttons.
        var main = Layer(root, "MainPanel");
        setup.main_panel = main.GameObject;
        BuildAim(gui, main);
        BuildMainButtons(gui, main);

        // The controls always present: health, the top-right buttons, the chat.
        var general = Layer(root, "GeneralPanel");
        setup.general_panel = general.GameObject;
        BuildHealth(gui, general);
        // Must run before BuildSettingsParts, which finds the "TopButtons" bar under this layer to
        // widen it and add a button.
        BuildTopButtons(gui, general);
        BuildChat(gui, general);

        // Each vehicle panel is made in two steps: VehiclePanel supplies the layer and the exit
        // button, then the craft's own builder adds its controls to the same rect.
        setup.car_panel = VehiclePanel(gui, root, "CarPanel");
        HudCarPanel.Build(gui, setup.car_panel.GetComponent<RectTransform>()!);
        setup.aeroplane_panel = VehiclePanel(gui, root, "AeroplanePanel");
        HudFlightPanels.Aeroplane(setup.aeroplane_panel.GetComponent<RectTransform>()!);
        setup.helicopter_panel = VehiclePanel(gui, root, "HelicopterPanel");
        HudFlightPanels.Helicopter(setup.helicopter_panel.GetComponent<RectTransform>()!);
        setup.space_ship_panel = VehiclePanel(gui, root, "SpaceShipPanel");
        HudFlightPanels.SpaceShip(setup.space_ship_panel.GetComponent<RectTransform>()!);
        // Has no builder of its own, so the exit button is all it holds.
        setup.free_look_panel = VehiclePanel(gui, root, "FreeLookPanel");

        // The menus and dialogs from here on come after the control layers in the tree and
        // therefore draw over them.
        setup.tool_menu = SpawnMenu.Build(gui, root);
        setup.pause_panel = BuildPause(gui, root);
        // Needs the pause panel just built. The saves panel it creates under root comes after the
        // pause panel, so it opens on top of it.
        BuildSettingsParts(canvas.GameObject, root, general, setup.pause_panel);
        BuildPlayerList(gui, root);
        // Created last, so the notice lies above the other panels.
        gui.kick_text_panel = BuildKickNotice(root);

        // Walking is the starting state; the room driver sets it at every spawn.
        foreach (var panel in new[] { setup.car_panel, setup.aeroplane_panel, setup.helicopter_panel, setup.space_ship_panel, setup.free_look_panel })
        {
            // Done once the panels are complete; the flags are saved with the template, so a copy
            // starts with these panels hidden.
            panel!.SetActive(false);
        }

        return canvas.GameObject;
    }

    // ---- parts ----

    private static RectTransform Layer(RectTransform parent, string name)
    {
        // The layer carries no image of its own, so empty areas of it have nothing that could
        // catch a click.
        var rt = CreateRect(parent, name);
        rt.Stretch();
        return rt;
    }

    private static void BuildAim(GUIManager gui, RectTransform main)
    {
        var aim = CreateImage(main, "Crosshair", new Vector2(48f, 48f), Color.White, HudIcons.Get("crosshair"));
        aim.RaycastTarget = false;
        gui.main_aim = aim.GameObject;

        var info = CreateText(main, string.Empty, 30, "RayInfo", new Vector2(700f, 46f), color: TextColor);
        // Sits 62 below the crosshair's place. Their half heights are 24 and 23, which leaves 15
        // between them.
        info.RectTransform.AnchoredPosition = new Vector2(0f, -62f);
        info.FontStyle = FontStyle.Bold;
        gui.ray_info_text = info;

        gui.sit_down_button = ContextButton(main, "SitDownButton", "seat", WordKeys.Sit, gui.SitDown).GameObject;
        gui.action_button = ContextButton(main, "ActionButton", "action", WordKeys.Action, gui.DoAction).GameObject;

        // The scope: a dark ring round a clear centre, over the whole screen.
        var zoom = CreateImage(main, "SniperZoom", Vector2.Zero, Color.White, ScopeSprite());
        zoom.RectTransform.Stretch();
        // The scope picture is square; keeping its aspect would leave the sides of a wide screen
        // uncovered.
        zoom.PreserveAspect = false;
        zoom.RaycastTarget = false;
        zoom.GameObject.SetActive(false);
        // Created last but moved to the front of the list, so the scope draws beneath the
        // crosshair, the text and the buttons.
        zoom.RectTransform.SetAsFirstSibling();
        gui.sniper_zoom = zoom.GameObject;
    }

    /// <summary>
    /// The sit and action buttons made here share one place and the same "E" key, so showing both
    /// at once would stack them. Each starts hidden, and the caller stores its object in the
    /// manager.
    /// </summary>
    private static Button ContextButton(RectTransform parent, string name, string icon, string word, Action onClick)
    {
        var button = IconButton(parent, name, icon, new Vector2(250f, 76f), onClick, word, "E");
        Place(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(190f, -10f));
        button.GameObject.SetActive(false);
        return button;
    }

    private static void BuildMainButtons(GUIManager gui, RectTransform main)
    {
        // Buttons line up in the order they are created. The bar is 900 wide but its content is
        // aligned to the lower right, so the last button, the spawn menu, stands in the corner.
        var bar = CreateRect(main, "MainPanelButtons", new Vector2(900f, 132f));
        Place(bar, new Vector2(1f, 0f), new Vector2(-32f, 32f));
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14f;
        row.ChildAlignment = TextAnchor.LowerRight;
        // With child sizing off, the layout only positions the buttons, so the spawn button keeps
        // its 132 beside the others' 116.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        gui.gui_setup.main_panel_buttons = bar.GameObject;

        var size = new Vector2(116f, 116f);
        var freeze = IconButton(bar, "FreezeButton", "freeze", size, gui.PhysicGunFreezeObject, WordKeys.Freeze, "G");
        var rotate = IconButton(bar, "RotateButton", "rotate", size, gui.PhysicGunRotateObject, WordKeys.Rotate, "R");
        // Kept as an array so the pair can be shown and hidden together; both start hidden, like
        // the sniper button.
        gui.gui_setup.physic_gun_buttons = [freeze.GameObject, rotate.GameObject];
        freeze.GameObject.SetActive(false);
        rotate.GameObject.SetActive(false);

        var sniper = IconButton(bar, "SniperButton", "zoom", size, gui.SniperZoom, WordKeys.Zoom, "RMB");
        sniper.GameObject.SetActive(false);
        gui.gui_setup.sniper_button = sniper.GameObject;

        // The returned button is dropped, as no manager field refers to it; it is visible whenever
        // the bar is.
        IconButton(bar, "DeleteButton", "trash", size, gui.DeleteObject, WordKeys.Delete, null);

        var weapon = IconButton(bar, "WeaponButton", "hand", size, gui.ActiveWeaponsPanel, WordKeys.Weapons, "1-6");
        // Finds the picture by the child name "Icon" that the kit's icon button uses. If that name
        // changes there, Find returns null and this line throws.
        gui.weapon_select.weapon_main_image = weapon.Transform.Find("Icon")!.GetComponent<Image>();
        var images = new Sprite?[WeaponIcons.Length];
        for (var i = 0; i < images.Length; i++)
        {
            // Filled in WeaponIcons order, so an index here is the same weapon number that the
            // selector buttons store in num.
            images[i] = HudIcons.Get(WeaponIcons[i]);
        }

        gui.weapon_select.weapon_images = images;

        var spawn = IconButton(bar, "SpawnMenuButton", "spawn", new Vector2(132f, 132f), gui.ActiveToolMenu, WordKeys.SpawnMenu, "Q");
        spawn.Image!.Color = Accent.WithAlpha(0.92f);
        spawn.Colors = Widgets.ColouredTints;

        // The weapon selector: a column of weapon pictures above the buttons.
        var panel = CreateRect(main, "WeaponsPanel", new Vector2(132f, 6f * 104f + 28f));
        // The height of 652 allows 104 for each of six entries (96 plus 8 spacing) and 28 for the
        // padding; the 6 is a literal and has to follow the length of WeaponIcons. The x of -178
        // skips the spawn button and its spacing, putting the panel's right edge in line with the
        // weapon button's. The y of 180 clears the bar, whose top is at 164.
        Place(panel, new Vector2(1f, 0f), new Vector2(-32f - 132f - 14f, 180f));
        Rounded(panel.GameObject.AddComponent<Image>(), Panel, 22f);
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = RectOffset.All(14f);
        column.Spacing = 8f;
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.UpperCenter;
        for (var i = 0; i < WeaponIcons.Length; i++)
        {
            // The HudWeaponButton sits on a holder and the visible button is its child, so Select
            // can be passed as the click handler when that child is made.
            var pick = CreateRect(panel, "Weapon" + i, new Vector2(104f, 96f)).GameObject.AddComponent<HudWeaponButton>();
            // Zero based, while the key shown is one higher: the rifle has num 1 and shows "2".
            pick.num = i;
            pick.gui_manager = gui;
            var button = IconButton(pick.GetComponent<RectTransform>()!, "Button", WeaponIcons[i], new Vector2(104f, 96f), pick.Select, null,
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            button.RectTransform.Stretch();
        }

        panel.GameObject.SetActive(false);
        gui.gui_setup.weapons_panel = panel.GameObject;
    }

    private static void BuildHealth(GUIManager gui, RectTransform general)
    {
        var bar = CreateRect(general, "Health", new Vector2(470f, 78f));
        Place(bar, new Vector2(0f, 1f), new Vector2(32f, -32f));
        Rounded(bar.GameObject.AddComponent<Image>(), Panel, 22f).RaycastTarget = false;

        var heart = CreateImage(bar, "Heart", new Vector2(42f, 42f), Health, HudIcons.Get("heart"));
        Place(heart.RectTransform, new Vector2(0f, 0.5f), new Vector2(22f, 0f));
        heart.RaycastTarget = false;

        // The range 0 to 100 and the start at 100 agree with the "100" written in the count text
        // below; the two are separate parts and both have to be updated.
        var slider = CreateSlider(bar, 0f, 100f, 100f, name: "HpSlider", size: new Vector2(290f, 30f));
        Place(slider.RectTransform, new Vector2(0f, 0.5f), new Vector2(80f, 0f));
        // The slider is a display here. Transition is off as well, because a selectable that is
        // not interactable would otherwise be drawn in its disabled tint.
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        var track = slider.Transform.Find("Background")!.GetComponent<Image>()!;
        track.Color = new Color(1f, 1f, 1f, 0.12f);
        track.CornerRadius = 7f;
        track.RaycastTarget = false;
        var fillArea = slider.Transform.Find("Fill Area")!.GetComponent<RectTransform>()!;
        // Removes the margin a slider normally keeps for its handle, so that a full bar reaches
        // both ends of the track.
        fillArea.OffsetMin = Vector2.Zero;
        fillArea.OffsetMax = Vector2.Zero;
        var fill = slider.FillRect!.GetComponent<Image>()!;
        fill.Color = Health;
        fill.CornerRadius = 7f;
        // Takes the handle's container, not just the handle. It is read before HandleRect is
        // cleared, as that reference is the only way used here to reach it.
        var handle = slider.HandleRect!.Transform.Parent!.GameObject;
        // Cleared before the object goes, so the slider is not left pointing at a destroyed rect.
        slider.HandleRect = null;
        // Destroyed at once, so the container is already gone when the template is handed out for
        // copying.
        EngineObject.DestroyImmediate(handle);
        gui.hp_slider = slider;

        var count = CreateText(bar, "100", 32, "HpCount", new Vector2(84f, 50f), TextAnchor.MiddleRight, TextColor);
        Place(count.RectTransform, new Vector2(1f, 0.5f), new Vector2(-20f, 0f));
        count.FontStyle = FontStyle.Bold;
        gui.hp_count_text = count;
    }

    private static void BuildTopButtons(GUIManager gui, RectTransform general)
    {
        // Three buttons need 316 of the 420 width (3 x 96 plus 2 x 14); BuildSettingsParts widens
        // the bar when it adds a fourth.
        var bar = CreateRect(general, "TopButtons", new Vector2(420f, 96f));
        Place(bar, new Vector2(1f, 1f), new Vector2(-32f, -32f));
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14f;
        row.ChildAlignment = TextAnchor.UpperRight;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var size = new Vector2(96f, 96f);
        // The player list and chat buttons are stored so the manager can change them later; the
        // pause button is not.
        gui.player_list_button = IconButton(bar, "PlayerListButton", "players", size, gui.ActivePlayerListPanel, null, "L").GameObject;
        gui.chat_button = IconButton(bar, "ChatButton", "chat", size, gui.ActiveChatField, null, "Enter").GameObject;
        IconButton(bar, "PauseButton", "pause", size, gui.PauseGame, null, "Esc");
    }

    private static void BuildChat(GUIManager gui, RectTransform general)
    {
        var column = CreateRect(general, "Chat", new Vector2(820f, 420f));
        // The column starts at 124, which is 20 above the chat field's top edge (32 + 72). Lower
        // left alignment makes the lines gather at the bottom, next to the field.
        Place(column, new Vector2(0f, 0f), new Vector2(32f, 124f));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.LowerLeft;
        // Each line takes the size its text asks for, up to the column's width (longer lines wrap).
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        gui.chat = column.Transform;

        var fieldPanel = CreateRect(general, "ChatFieldPanel", new Vector2(820f, 72f));
        Place(fieldPanel, new Vector2(0f, 0f), new Vector2(32f, 32f));
        Rounded(fieldPanel.GameObject.AddComponent<Image>(), Panel, 18f);
        var field = CreateInputField(fieldPanel, WordKeys.ChatPlaceholder, "ChatField", size: new Vector2(0f, 0f));
        field.RectTransform.Stretch();
        // The zero size given above is replaced by the stretch, and these offsets leave a rim of 8
        // inside the panel.
        field.RectTransform.OffsetMin = new Vector2(8f, 8f);
        field.RectTransform.OffsetMax = new Vector2(-8f, -8f);
        field.CharacterLimit = 140;
        field.Image!.Color = new Color(1f, 1f, 1f, 0.08f);
        field.Image.CornerRadius = 12f;
        var fieldText = field.TextComponent!;
        fieldText.Color = TextColor;
        fieldText.FontSize = 30;
        // The cast requires the field's placeholder to be a Text; another kind of graphic would
        // throw here.
        var hint = (Text)field.Placeholder!;
        // The object carries the word key as its name before LocalizationText is added to it; keep
        // the name and this order when restyling the hint.
        hint.GameObject.Name = WordKeys.ChatPlaceholder;
        hint.FontSize = 30;
        hint.Color = Muted;
        hint.GameObject.AddComponent<LocalizationText>();
        // The whole panel is hidden, background included, which is why both the field and its
        // panel are stored.
        fieldPanel.GameObject.SetActive(false);
        gui.chat_field = field;
        gui.chat_field_panel = fieldPanel.GameObject;
    }

    /// <summary>
    /// The exit button fills the bottom right corner up to y = 128 (32 + 96), so controls added to
    /// the right side of a vehicle panel have to start above that.
    /// </summary>
    private static GameObject VehiclePanel(GUIManager gui, RectTransform root, string name)
    {
        var panel = Layer(root, name);
        var exit = IconButton(panel, "ExitButton", "exit", new Vector2(250f, 96f), gui.QuitVehicle, WordKeys.Exit, "F");
        Place(exit.RectTransform, new Vector2(1f, 0f), new Vector2(-32f, 32f));
        return panel.GameObject;
    }

    private static GameObject BuildPause(GUIManager gui, RectTransform root)
    {
        var dim = CreatePanel(root, "PausePanel", new Color(0f, 0f, 0f, 0.55f));
        // BuildSettingsParts finds this rect by the name "Card"; renaming it breaks that lookup.
        var card = CreateRect(dim, "Card", new Vector2(640f, 730f));
        Rounded(card.GameObject.AddComponent<Image>(), PanelSolid, 28f);
        var title = Widgets.Label(card, WordKeys.Pause, 56, new Vector2(560f, 90f), TextColor);
        title.FontStyle = FontStyle.Bold;
        Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f));

        var resume = WideButton(card, "ResumeButton", "play", WordKeys.Resume, Accent, gui.ResumeGame);
        // The card's four buttons sit at y = 140, 10, -120 and -250, in steps of 130 that leave 30
        // between heights of 100. The middle two are added by BuildSettingsParts.
        Place(resume.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f));
        var leave = WideButton(card, "LeaveButton", "exit", WordKeys.LeaveRoom, Danger, gui.Quit);
        Place(leave.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -250f));
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    // The saves and settings buttons of the pause card, the saves panel, the fps meter, the screenshot button and
    // the loader's sign; the settings show and hide the meter and the button.
    private static void BuildSettingsParts(GameObject hud, RectTransform root, RectTransform general, GameObject pause)
    {
        var card = pause.Transform.Find("Card")!.GetComponent<RectTransform>()!;
        // Placed under root and not inside the pause card, so it has the full screen for itself
        // and does not depend on the card's size.
        var saves = SavesPanel.Build(root, null, WordBinding.SelfTranslated);
        var savesButton = WideButton(card, "SavesButton", "save", WordKeys.Saves, Widgets.PlainButton, saves.Open);
        Place(savesButton.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f));

        // The controls keep to the screen's safe area (the whole window on the desktop).
        general.GameObject.AddComponent<SafeAreaFitter>();
        // Created before the settings button, which needs its OpenSettings as handler; the two
        // fields that point to the meter and the screenshot button are filled further down.
        var targets = hud.AddComponent<SettingsTargets>();
        var settingsButton = WideButton(card, "SettingsButton", "settings", WordKeys.Settings, Widgets.PlainButton, targets.OpenSettings);
        Place(settingsButton.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -120f));

        var meter = CreateText(general, "0.0 ms (0 fps)", 26, "FpsDisplay", new Vector2(300f, 40f), TextAnchor.MiddleLeft, TextColor);
        // Under the health bar in the top-left corner.
        Place(meter.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -140f));
        meter.RaycastTarget = false;
        meter.GameObject.AddComponent<FpsDisplay>();
        // Hidden in the template; the reference stored next is what lets the settings show it.
        meter.GameObject.SetActive(false);
        targets.fps_meter = meter.GameObject;

        // Lives on the HUD's root and not on its button, so hiding the button leaves the component
        // active.
        var shooter = hud.AddComponent<ScreenShoot>();
        var bar = general.Transform.Find("TopButtons")!.GetComponent<RectTransform>()!;
        // Four buttons take 4 x 96 plus 3 x 14 = 426, more than the bar's first width of 420.
        bar.SizeDelta = new Vector2(530f, bar.SizeDelta.Y);
        var shot = IconButton(bar, "ScreenShotButton", "camera", new Vector2(96f, 96f), shooter.TakeScreenShot, null, "F12");
        // Moved to the front of the row, so showing it adds a button at the left and the other
        // three keep their places at the right.
        shot.Transform.SetAsFirstSibling();
        shot.GameObject.SetActive(false);
        targets.screen_shot_button = shot.GameObject;

        var indicator = CreateRect(general, "SaveLoading", new Vector2(420f, 64f));
        Place(indicator, new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        Rounded(indicator.GameObject.AddComponent<Image>(), Panel, 18f);
        var icon = CreateImage(indicator, "Icon", new Vector2(44f, 44f), Accent, HudIcons.Get("rotate"));
        icon.RaycastTarget = false;
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(36f, 0f));
        icon.GameObject.AddComponent<RotateIcon>();
        var word = Widgets.Label(indicator, WordKeys.Loading, 28, new Vector2(320f, 56f), TextColor, TextAnchor.MiddleLeft);
        Place(word.RectTransform, new Vector2(0f, 0.5f), new Vector2(80f, 0f));
        indicator.GameObject.AddComponent<SaveLoadingIndicator>();
        indicator.GameObject.SetActive(false);
    }

    private static void BuildPlayerList(GUIManager gui, RectTransform root)
    {
        // The same setup object the manager holds; the texts, row container and panel stored in it
        // below are what the list is filled through.
        var list = gui.players_list_setup;
        var dim = CreatePanel(root, "PlayerListPanel", new Color(0f, 0f, 0f, 0.45f));
        var card = CreateRect(dim, "Card", new Vector2(1040f, 800f));
        Rounded(card.GameObject.AddComponent<Image>(), PanelSolid, 28f);

        var icon = CreateImage(card, "Icon", new Vector2(52f, 52f), Accent, HudIcons.Get("players"));
        Place(icon.RectTransform, new Vector2(0f, 1f), new Vector2(44f, -40f));
        icon.RaycastTarget = false;
        var name = CreateText(card, string.Empty, 40, "RoomName", new Vector2(600f, 56f), TextAnchor.MiddleLeft, TextColor);
        Place(name.RectTransform, new Vector2(0f, 1f), new Vector2(112f, -38f));
        name.FontStyle = FontStyle.Bold;
        // Keeps a long room name inside its 600 width, so it cannot run sideways into the player
        // count.
        name.HorizontalOverflow = HorizontalWrapMode.Wrap;
        list.room_name = name;
        var count = CreateText(card, string.Empty, 34, "PlayersCount", new Vector2(180f, 56f), TextAnchor.MiddleRight, Accent);
        // The close button takes up 102 from the right edge (30 + 72), so an inset of 120 leaves
        // 18 between it and the count.
        Place(count.RectTransform, new Vector2(1f, 1f), new Vector2(-120f, -38f));
        count.FontStyle = FontStyle.Bold;
        list.players_count = count;
        var props = CreateText(card, string.Empty, 26, "PropsAndVehicles", new Vector2(900f, 76f), TextAnchor.UpperLeft, Muted);
        Place(props.RectTransform, new Vector2(0f, 1f), new Vector2(48f, -108f));
        list.props_and_vehicles_count = props;

        var close = IconButton(card, "CloseButton", "close", new Vector2(72f, 72f), gui.ClosePlayerListPanel, null, null);
        Place(close.RectTransform, new Vector2(1f, 1f), new Vector2(-30f, -30f));

        var scroll = CreateScrollView(card, "Rows", new Vector2(944f, 560f), 10f);
        // The list reaches 600 up from the card's bottom, while the counts text above it ends at
        // 616 (800 - 108 - 76).
        Place(scroll.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 40f));
        scroll.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.25f);
        scroll.GetComponent<Image>()!.CornerRadius = 18f;
        var content = scroll.Content!;
        var rows = content.GetComponent<VerticalLayoutGroup>()!;
        rows.Padding = RectOffset.All(12f);
        // Rows are stretched to the list's width, so the 900 in the row template is only its size
        // outside a layout.
        rows.ChildControlWidth = true;
        rows.ChildForceExpandWidth = true;
        list.root_list = content.Transform;

        dim.GameObject.SetActive(false);
        list.player_list_panel = dim.GameObject;
    }

    private static GameObject BuildKickNotice(RectTransform root)
    {
        var dim = CreatePanel(root, "KickTextPanel", new Color(0f, 0f, 0f, 0.6f));
        var card = CreateRect(dim, "Card", new Vector2(1000f, 200f));
        UITemplates.FramedPanel(card, 28f, takesTaps: true);
        var text = Widgets.Label(card, WordKeys.KickedNotice, 44, new Vector2(920f, 120f), TextColor);
        text.FontStyle = FontStyle.Bold;
        // Returned hidden; Build stores it in the manager, which is then the one to show it.
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    // ---- the other templates ----

    /// <summary>One chat line: a dark pill sized to its text.</summary>
    public static GameObject BuildChatLine()
    {
        var root = GameObject.CreateTemplate("ChatLine");
        root.AddComponent<RectTransform>();
        Rounded(root.AddComponent<Image>(), new Color(0.03f, 0.04f, 0.06f, 0.7f), 12f).RaycastTarget = false;
        var layout = root.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(16f, 16f, 6f, 6f);
        // The layout measures the text, so the pill is as large as its text plus 16 on each side
        // and 6 above and below.
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var text = CreateText(root.GetComponent<RectTransform>()!, string.Empty, 30, "Text", alignment: TextAnchor.MiddleLeft, color: Color.White);
        // When the 820 wide chat column limits the pill, the text breaks at 788 and the pill grows
        // in height.
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return root;
    }

    /// <summary>One row of the player list: the name, then the kick and make-host buttons.</summary>
    public static GameObject BuildPlayerRow()
    {
        var root = GameObject.CreateTemplate("PlayerListRow");
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(900f, 78f);
        Rounded(root.AddComponent<Image>(), Row, 16f).RaycastTarget = false;
        // Repeats the height from SizeDelta for layouts that ask for a preferred height; change
        // the two together.
        root.AddComponent<LayoutElement>().PreferredHeight = 78f;
        // Added before the buttons, because they take its Kick and Host methods as handlers.
        var row = root.AddComponent<PlayerListButton>();

        var name = CreateText(rt, string.Empty, 32, "PlayerName", new Vector2(520f, 60f), TextAnchor.MiddleLeft, TextColor);
        Place(name.RectTransform, new Vector2(0f, 0.5f), new Vector2(28f, 0f));
        row.player_name = name;

        var kick = LabelButton(rt, "KickButton", WordKeys.Kick, Danger, new Vector2(150f, 56f), row.Kick);
        Place(kick.RectTransform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f));
        var host = LabelButton(rt, "HostButton", WordKeys.MakeHost, Accent, new Vector2(220f, 56f), row.Host);
        // The kick button covers the range from 12 to 162 from the right edge, so an inset of 174
        // leaves 12 between the two.
        Place(host.RectTransform, new Vector2(1f, 0.5f), new Vector2(-174f, 0f));
        // Both start hidden, so a new row offers neither action until its button is switched on
        // through the references stored below.
        kick.GameObject.SetActive(false);
        host.GameObject.SetActive(false);
        row.kick_button = kick.GameObject;
        row.host_button = host.GameObject;
        return root;
    }

    // ---- widgets: the kit's, with the HUD's icons by name ----

    internal static Image Rounded(Image image, Color color, float radius) => Widgets.Rounded(image, color, radius);

    /// <summary>The kit's icon button with the HUD icon of that name.</summary>
    internal static Button IconButton(RectTransform parent, string name, string icon, Vector2 size, Action onClick, string? word, string? key) =>
        Widgets.IconButton(parent, name, HudIcons.Get(icon), size, onClick, word, key);

    private static Button WideButton(RectTransform parent, string name, string icon, string word, Color color, Action onClick)
    {
        // One fixed size gives the pause card's buttons the same shape; the height also goes to
        // HudWide, so the styling follows it.
        var size = new Vector2(480f, 100f);
        return Widgets.WideButton(parent, name, HudIcons.Get(icon), word, size, Widgets.HudWide(color, size.Y, Widgets.ColouredTints), WordBinding.SelfTranslated, onClick);
    }

    private static Button LabelButton(RectTransform parent, string name, string word, Color color, Vector2 size, Action onClick) =>
        Widgets.LabelButton(parent, name, word, size, new LabelStyle(color, 14f, 26, true, Widgets.ColouredTints), WordBinding.SelfTranslated, onClick);

    /// <summary>
    /// Unlike the icons, this sprite bypasses the cache in HudIcons, so each call to Build draws it
    /// anew.
    /// </summary>
    private static Sprite ScopeSprite()
    {
        var p = new ShapePainter(128);
        // The box reaches from -0.1 to 1.1 and so covers the whole picture, corners included;
        // cutting the circle leaves everything outside radius 0.42 dark.
        p.Fill(ShapePainter.Cut(ShapePainter.Box(0.5f, 0.5f, 0.6f, 0.6f), ShapePainter.Circle(0.5f, 0.5f, 0.42f)), new Color(0f, 0f, 0f, 0.92f));
        // Traces the edge of the hole in full black, which gives the softer dark area a sharp rim.
        p.Fill(ShapePainter.Ring(0.5f, 0.5f, 0.42f, 0.012f), new Color(0f, 0f, 0f, 1f));
        // The hairlines run from 0.1 to 0.9 and the hole from 0.08 to 0.92, so they stop just
        // short of its edge.
        p.Fill(ShapePainter.Union(ShapePainter.Line(0.5f, 0.1f, 0.5f, 0.9f, 0.004f), ShapePainter.Line(0.1f, 0.5f, 0.9f, 0.5f, 0.004f)), new Color(0f, 0f, 0f, 0.85f));
        return p.ToSprite("SniperScope");
    }
}
