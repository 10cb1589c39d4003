using System.Globalization;
using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// The in-room screen: the walking panel, one panel per vehicle kind, free look and pause, the spawn menu, the
/// weapon selector, the health bar, the sniper overlay, the gravity-gun buttons, the player list and the chat
/// field. The other in-room parts call it when what the player sees changes; the spawn menu spawns through it.
/// </summary>
/// <remarks>
/// Keys on the desktop: Enter opens the chat field, Q or Tab the spawn menu, L the player list, E the sit-down
/// or action button shown, F leaves a vehicle, 1 to 6 or Ctrl with the wheel pick a weapon, the right mouse button
/// zooms the sniper rifle, R turns and G freezes what the gravity gun holds, Esc closes what is open or pauses.
/// </remarks>
public class GUIManager : Behaviour, IObjectSpawner
{
    public enum GuiState
    {
        Main = 0,
        Car = 1,
        Aeroplane = 2,
        Helicopter = 3,
        SpaceShip = 4,
        FreeLook = 5,
        Pause = 6,
    }

    /// <summary>The panel objects of the HUD.</summary>
    public class GuiSetup
    {
        public GameObject? main_panel;
        public GameObject? main_panel_buttons;
        public GameObject? general_panel;
        public GameObject[] physic_gun_buttons = [];
        public GameObject? sniper_button;
        public GameObject? weapons_panel;
        public GameObject? tool_menu;
        public GameObject? car_panel;
        public GameObject? aeroplane_panel;
        public GameObject? helicopter_panel;
        public GameObject? space_ship_panel;
        public GameObject? free_look_panel;
        public GameObject? pause_panel;
    }

    /// <summary>The weapon button's picture and the picture of each weapon by number.</summary>
    public class WeaponSelect
    {
        public Image? weapon_main_image;
        public Sprite?[] weapon_images = [];
    }

    /// <summary>The player list panel's parts, filled by the player list.</summary>
    public class PlayersListSetup
    {
        public GameObject? player_list_panel;
        public Transform? root_list;
        public Text? room_name;
        public Text? players_count;
        public Text? props_and_vehicles_count;
    }

    public GuiSetup gui_setup = new();
    public WeaponSelect weapon_select = new();
    public PlayersListSetup players_list_setup = new();
    public Slider? hp_slider;
    public Text? hp_count_text;
    public Text? ray_info_text;
    public GameObject? sit_down_button;
    public GameObject? action_button;
    public GameObject? sniper_zoom;
    public GameObject? main_aim;
    public GameObject? chat_button;
    public GameObject? player_list_button;
    public Image? damage_image;
    public Transform? chat;
    public GameObject? kick_text_panel;

    /// <summary>The chat field and the panel it sits in (hidden until the player opens it).</summary>
    public InputField? chat_field;
    public GameObject? chat_field_panel;

    [NonSerialized]
    public GameManager? game_manager;

    [NonSerialized]
    public VehicleManager? vehicle_manager;

    [NonSerialized]
    public WeaponManager? weapon_manager;

    [NonSerialized]
    public PlayerList? player_list;

    [NonSerialized]
    public LoadScreen? loadScreen;

    [NonSerialized]
    public GuiState current_gui_state;

    [NonSerialized]
    public GuiState last_gui_state;

    // Keys that ended a chat edit are still down for a few frames; they must not act again on the HUD.
    [NonSerialized]
    private bool wait_for_key_release;

    /// <summary>The first-run hint while it shows.</summary>
    [NonSerialized]
    public FirstRunHint? hint;

    // Whether the mouse looked around before a panel took it.
    [NonSerialized]
    private bool mouse_was_captured;

    protected override void Awake()
    {
        base.Awake();
        if (chat_field.Alive())
        {
            chat_field.OnSubmit.AddListener(OnChatSubmit);
            chat_field.OnEndEdit.AddListener(OnChatEndEdit);
        }
    }

    protected override void Start()
    {
        base.Start();
        // Only in a room: the HUD of a scene still outside one (the start path joins first) waits for the next load.
        if (Zorvane.Networking.Network.InRoom)
        {
            hint = FirstRunHint.ShowIfNew();
        }

        if (HudDevOptions.Any)
        {
            StartCoroutine(HudDevOptions.Apply(this));
        }
    }

    protected override void Update()
    {
        base.Update();
        HandleKeys();
    }

    // ---- IObjectSpawner ----

    public void SpawnObject(string name) => game_manager?.SpawnOjectGui(name);

    public void DeleteObject() => game_manager?.RemoveObject();

    public void DoAction() => game_manager?.DoAction();

    // ---- controls ----

    public void SitDown() => game_manager?.SitDownVehicle();

    public void QuitVehicle() => vehicle_manager?.ExitVehicle();

    /// <summary>Opens or closes the spawn menu; while the player is dead it can only be closed.</summary>
    public void ActiveToolMenu()
    {
        var menu = gui_setup.tool_menu;
        var open = menu && menu!.ActiveSelf;
        if (!open && game_manager && game_manager!.player_death)
        {
            return;
        }

        Flip(gui_setup.general_panel);
        Flip(gui_setup.main_panel_buttons);
        Flip(menu);
        if (menu.Alive())
        {
            FreeMouse(menu.ActiveSelf);
        }
    }

    public void ActiveWeaponsPanel()
    {
        Flip(gui_setup.weapons_panel);
        var closed = !(gui_setup.weapons_panel && gui_setup.weapons_panel!.ActiveSelf);
        Show(chat_button, closed);
        Show(player_list_button, closed);
    }

    public void SetWeapon(int num)
    {
        if (weapon_manager.Alive())
        {
            weapon_manager.SetWeapon(num);
            // A pick refused mid-switch keeps the picture of the weapon still held.
            SetWeaponIcon(weapon_manager.current_local_weapon);
        }

        Show(chat_button, true);
        Show(player_list_button, true);
    }

    public void NextWeapon()
    {
        if (weapon_manager.Alive())
        {
            weapon_manager.NextWeapon();
            SetWeaponIcon(weapon_manager.current_local_weapon);
        }
    }

    public void SniperZoom()
    {
        if (!weapon_manager)
        {
            return;
        }

        weapon_manager!.SniperZoom();
        Show(sniper_zoom, weapon_manager.zoom);
    }

    public void PhysicGunFreezeObject()
    {
        if (GraviGunOfPlayer() is { } gun)
        {
            gun.FreezeObject();
        }
    }

    public void PhysicGunRotateObject()
    {
        if (GraviGunOfPlayer() is { } gun)
        {
            gun.SetRotation(!gun.rotation);
        }
    }

    public void ActivePlayerListPanel()
    {
        player_list?.UpdatePlayerList();
        Show(players_list_setup.player_list_panel, true);
        FreeMouse(true);
    }

    /// <summary>Closes the player list panel (its close button).</summary>
    public void ClosePlayerListPanel()
    {
        Show(players_list_setup.player_list_panel, false);
        FreeMouse(false);
    }

    /// <summary>Opens the chat field and gives it the keyboard (the chat button, Enter).</summary>
    public void ActiveChatField()
    {
        if (!chat_field)
        {
            return;
        }

        Show(chat_field_panel, true);
        FreeMouse(true);
        chat_field!.ActivateInputField();
    }

    public void SendMessage(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        ChatManager.Instance?.SendMessagePlayer(message);
    }

    public void Pause(bool active)
    {
        if (active)
        {
            if (current_gui_state == GuiState.Pause)
            {
                return;
            }

            last_gui_state = current_gui_state;
            Show(gui_setup.general_panel, false);
            SetGuiState(GuiState.Pause);
            FreeMouse(true);
        }
        else
        {
            if (current_gui_state != GuiState.Pause)
            {
                return;
            }

            Show(gui_setup.general_panel, true);
            SetGuiState(last_gui_state);
            // Back to playing: the mouse looks around again (Esc had already freed it before the pause opened).
            mouse_was_captured = true;
            FreeMouse(false);
        }
    }

    /// <summary>The pause button.</summary>
    public void PauseGame() => Pause(true);

    /// <summary>The pause panel's resume button.</summary>
    public void ResumeGame() => Pause(false);

    /// <summary>Leaves the room through the load screen, which shows an interstitial first when one is due.</summary>
    public void Quit()
    {
        loadScreen = LoadScreen.Create();
        loadScreen.TryToShowAd(LeaveRoom);
        loadScreen.GameObject.SetActive(false);
    }

    public void LeaveRoom()
    {
        Network.LeaveRoom();
        SceneManager.LoadScene(StartScene.MENU_SCENE);
    }

    // ---- called by the other in-room parts ----

    public void SetGuiState(GuiState gui_state)
    {
        current_gui_state = gui_state;
        Show(gui_setup.main_panel, false);
        Show(gui_setup.car_panel, false);
        Show(gui_setup.aeroplane_panel, false);
        Show(gui_setup.helicopter_panel, false);
        Show(gui_setup.free_look_panel, false);
        Show(gui_setup.pause_panel, false);
        Show(gui_setup.space_ship_panel, false);
        switch (gui_state)
        {
            case GuiState.Main:
                Show(gui_setup.main_panel, true);
                Show(gui_setup.general_panel, true);
                break;
            case GuiState.Car:
                Show(gui_setup.car_panel, true);
                break;
            case GuiState.Aeroplane:
                Show(gui_setup.aeroplane_panel, true);
                break;
            case GuiState.Helicopter:
                Show(gui_setup.helicopter_panel, true);
                break;
            case GuiState.SpaceShip:
                Show(gui_setup.space_ship_panel, true);
                break;
            case GuiState.FreeLook:
                Show(gui_setup.free_look_panel, true);
                break;
            default:
                Show(gui_setup.pause_panel, true);
                break;
        }
    }

    public void OnPlayerDeath()
    {
        var menu = gui_setup.tool_menu;
        if (menu && menu!.ActiveSelf)
        {
            menu.SetActive(false);
            Show(gui_setup.main_panel_buttons, true);
            Show(gui_setup.general_panel, true);
        }
    }

    /// <summary>Sets the health bar; the text shows the value the bar keeps, in its shortest form.</summary>
    public void SetSliderHpValue(float value, float max_value)
    {
        if (!hp_slider)
        {
            return;
        }

        hp_slider!.MaxValue = max_value;
        hp_slider.Value = value;
        if (hp_count_text.Alive())
        {
            // At most one decimal: 73.3333 reads 73.3, a whole value stays whole.
            hp_count_text.Value = hp_slider.Value.ToString("0.#", CultureInfo.InvariantCulture);
        }
    }

    public void SetWeaponIcon(int num)
    {
        var images = weapon_select.weapon_images;
        if (weapon_select.weapon_main_image && images is not null && num >= 0 && num < images.Length)
        {
            weapon_select.weapon_main_image!.Sprite = images[num];
        }
    }

    public void ActiveSniperButton(bool active) => Show(gui_setup.sniper_button, active);

    public void ActiveAim(bool active) => Show(main_aim, active);

    public void ActivePhysicGunButtons(bool active)
    {
        foreach (var button in gui_setup.physic_gun_buttons ?? [])
        {
            Show(button, active);
        }
    }

    // ---- keys ----

    private void HandleKeys()
    {
        if (wait_for_key_release)
        {
            wait_for_key_release = Input.GetKey(KeyCode.Return) || Input.GetKey(KeyCode.KeypadEnter) || Input.GetKey(KeyCode.Escape);
            return;
        }

        if (chat_field && chat_field!.IsFocused)
        {
            return;
        }

        var paused = current_gui_state == GuiState.Pause;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The panel drawn on top closes first; an open chat field (even one clicked away from) before any.
            if (IsShown(chat_field_panel))
            {
                chat_field?.SetTextWithoutNotify(string.Empty);
                OnChatEndEdit(string.Empty);
            }
            else if (IsShown(players_list_setup.player_list_panel))
            {
                ClosePlayerListPanel();
            }
            else if (IsShown(gui_setup.tool_menu))
            {
                ActiveToolMenu();
            }
            else if (IsShown(gui_setup.weapons_panel))
            {
                ActiveWeaponsPanel();
            }
            else
            {
                Pause(!paused);
            }

            return;
        }

        if (paused)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ActiveChatField();
        }
        else if (current_gui_state == GuiState.Main && (Input.GetKeyDown(KeyCode.Q) || Input.GetKeyDown(KeyCode.Tab)))
        {
            ActiveToolMenu();
        }
        else if (Input.GetKeyDown(KeyCode.L))
        {
            if (IsShown(players_list_setup.player_list_panel))
            {
                ClosePlayerListPanel();
            }
            else
            {
                ActivePlayerListPanel();
            }
        }
        else if (current_gui_state != GuiState.Main && Input.GetKeyDown(KeyCode.F))
        {
            QuitVehicle();
        }
        else if (TryWeaponKey(out var weapon))
        {
            SetWeapon(weapon);
        }
        else if (Input.GetKeyDown(KeyCode.E))
        {
            if (IsShown(sit_down_button))
            {
                SitDown();
            }
            else if (IsShown(action_button))
            {
                DoAction();
            }
        }
        else if (current_gui_state == GuiState.Main && weapon_manager)
        {
            WeaponKeys();
        }
    }

    // On foot: the right mouse button zooms the sniper rifle, Ctrl with the wheel steps through the weapons,
    // R turns and G freezes what the gravity gun holds.
    private void WeaponKeys()
    {
        var looking = Cursor.LockState == CursorLockMode.Locked;
        if (looking && Input.GetMouseButtonDown(1))
        {
            SniperZoom();
            return;
        }

        var wheel = Input.MouseScrollDelta.Y;
        if (looking && wheel != 0f && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            var count = weapon_manager!.local_weapons.Length;
            if (count > 0)
            {
                var step = wheel < 0f ? 1 : count - 1;
                SetWeapon((weapon_manager.current_local_weapon + step) % count);
            }

            return;
        }

        // Rotate mode holds the view still, so it only comes on with something to turn.
        if (weapon_manager!.gravi_gun is not { take: true })
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.R))
        {
            PhysicGunRotateObject();
        }
        else if (Input.GetKeyDown(KeyCode.G))
        {
            PhysicGunFreezeObject();
        }
    }

    // The number keys 1 to 6 pick weapons 0 to 5 while walking.
    private bool TryWeaponKey(out int weapon)
    {
        weapon = -1;
        if (current_gui_state != GuiState.Main || !weapon_manager)
        {
            return false;
        }

        for (var i = 0; i < HudTemplate.WeaponIcons.Length; i++)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1 + i))
            {
                weapon = i;
                return true;
            }
        }

        return false;
    }

    private void OnChatSubmit(string text)
    {
        SendMessage(text);
        chat_field?.SetTextWithoutNotify(string.Empty);
    }

    private void OnChatEndEdit(string text)
    {
        Show(chat_field_panel, false);
        wait_for_key_release = true;
        FreeMouse(false);
    }

    // ---- helpers ----

    // Panels that need the pointer free it; closing the last one gives it back to looking around if it had it.
    private void FreeMouse(bool free)
    {
        if (free)
        {
            // A panel opened: the player has found the controls the first-run hint points at.
            if (hint.Alive())
            {
                hint.Used();
            }

            if (Cursor.LockState == CursorLockMode.Locked)
            {
                mouse_was_captured = true;
                Cursor.LockState = CursorLockMode.None;
            }
        }
        else if (mouse_was_captured && !AnyPanelOpen())
        {
            mouse_was_captured = false;
            Cursor.LockState = CursorLockMode.Locked;
        }
    }

    private bool AnyPanelOpen() =>
        IsShown(gui_setup.tool_menu) || IsShown(players_list_setup.player_list_panel) || IsShown(chat_field_panel) ||
        current_gui_state == GuiState.Pause;

    private GraviGun? GraviGunOfPlayer()
    {
        var player = game_manager ? game_manager!.player : null;
        return player ? player!.GetComponentInChildren<GraviGun>(true) : null;
    }

    private static bool IsShown(GameObject? go) => go && go!.ActiveSelf;

    private static void Flip(GameObject? go)
    {
        if (go.Alive())
        {
            go.SetActive(!go.ActiveSelf);
        }
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go && go!.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
