/*
 * Exercises the HUD through the same routes a player uses: key taps, widget clicks and typed text,
 * with direct calls where the game itself would notify it. A test makes the HUD in a bare scene
 * and adds the room driver or a spawned character only when the behaviour needs one, so several
 * cases also cover the HUD without them. Input takes effect when frames run, so the checks come
 * after a step or a timed run. Cursor lock and culture are global state that some tests set
 * themselves.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Tests.world;

public sealed class HudTests : HudTest
{
    /// <summary>
    /// States without an arm of their own, Pause among them, fall through to the pause panel.
    /// </summary>
    private static GameObject? PanelOf(GUIManager hud, GUIManager.GuiState state) => state switch
    {
        GUIManager.GuiState.Main => hud.gui_setup.main_panel,
        GUIManager.GuiState.Car => hud.gui_setup.car_panel,
        GUIManager.GuiState.Aeroplane => hud.gui_setup.aeroplane_panel,
        GUIManager.GuiState.Helicopter => hud.gui_setup.helicopter_panel,
        GUIManager.GuiState.SpaceShip => hud.gui_setup.space_ship_panel,
        GUIManager.GuiState.FreeLook => hud.gui_setup.free_look_panel,
        _ => hud.gui_setup.pause_panel,
    };

    /// <summary>
    /// Yields one entry per state, so filtering by Shown and comparing with a single panel proves
    /// that no other state's panel is visible. A new state left to the fallback in PanelOf would
    /// list the pause panel twice and break the checks made while paused.
    /// </summary>
    private static GameObject?[] StatePanels(GUIManager hud) =>
        Enum.GetValues<GUIManager.GuiState>().Select(s => PanelOf(hud, s)).ToArray();

    [Theory]
    [InlineData(GUIManager.GuiState.Main)]
    [InlineData(GUIManager.GuiState.Car)]
    [InlineData(GUIManager.GuiState.Aeroplane)]
    [InlineData(GUIManager.GuiState.Helicopter)]
    [InlineData(GUIManager.GuiState.SpaceShip)]
    [InlineData(GUIManager.GuiState.FreeLook)]
    public void Each_state_shows_its_own_panel_and_pausing_from_it_resumes_it(GUIManager.GuiState state)
    {
        // MakeHud leaves the HUD in the walking state, so the general controls are already up
        // before the tested state is set.
        var hud = MakeHud();
        hud.SetGuiState(state);
        Host.Step(0.02);
        Assert.Equal([PanelOf(hud, state)], StatePanels(hud).Where(Shown));
        // Only walking brings the general controls; the others leave them as they are.
        Assert.True(Shown(hud.gui_setup.general_panel));

        Click(Find<Button>(hud, "PauseButton"));
        Assert.Equal(GUIManager.GuiState.Pause, hud.current_gui_state);
        Assert.Equal([hud.gui_setup.pause_panel], StatePanels(hud).Where(Shown));
        Assert.False(Shown(hud.gui_setup.general_panel));

        // A second pause does not forget the state to go back to.
        hud.Pause(true);
        Click(Find<Button>(hud, "ResumeButton"));
        Assert.Equal(state, hud.current_gui_state);
        Assert.Equal([PanelOf(hud, state)], StatePanels(hud).Where(Shown));
        Assert.True(Shown(hud.gui_setup.general_panel));
    }

    [Fact]
    public void Escape_closes_the_open_panel_first_and_otherwise_pauses_and_resumes()
    {
        var hud = MakeHud();
        Tap(KeyCode.Q);
        Assert.True(Shown(hud.gui_setup.tool_menu));
        // Two taps are needed to get from an open menu to the pause state: the first is spent on
        // closing the menu.
        Tap(KeyCode.Escape);
        Assert.False(Shown(hud.gui_setup.tool_menu));
        Assert.Equal(GUIManager.GuiState.Main, hud.current_gui_state);

        Tap(KeyCode.Escape);
        Assert.Equal(GUIManager.GuiState.Pause, hud.current_gui_state);
        // Paused, the game keys do nothing.
        Tap(KeyCode.Q);
        Assert.False(Shown(hud.gui_setup.tool_menu));
        Tap(KeyCode.Escape);
        Assert.Equal(GUIManager.GuiState.Main, hud.current_gui_state);
        Assert.True(Shown(hud.gui_setup.main_panel));
    }

    [Fact]
    public void The_spawn_menu_hides_the_general_controls_closes_at_death_and_cannot_be_reopened_while_dead()
    {
        var hud = MakeHud();
        var (driver, _, _) = MakeDriver(hud);
        var menu = hud.gui_setup.tool_menu!;

        Click(Find<Button>(hud, "SpawnMenuButton"));
        Assert.True(Shown(menu));
        Assert.False(Shown(hud.gui_setup.general_panel));
        Assert.False(Shown(hud.gui_setup.main_panel_buttons));

        // The death is reported straight to the driver; no character has been spawned, and the HUD
        // reacts through the link set up by MakeDriver.
        driver.OnPlayerDeath();
        Assert.False(Shown(menu));
        Assert.True(Shown(hud.gui_setup.general_panel));
        Assert.True(Shown(hud.gui_setup.main_panel_buttons));

        // Both ways of opening the menu are tried, the button and then the Tab key, because either
        // could miss the death check.
        Click(Find<Button>(hud, "SpawnMenuButton"));
        Tap(KeyCode.Tab);
        Assert.False(Shown(menu));
        Assert.True(Shown(hud.gui_setup.general_panel));

        // Opened before death, it can still be closed while dead.
        driver.player_death = false;
        // The flag is set by hand this time, since OnPlayerDeath would close the menu itself and
        // leave nothing for the second tap to prove.
        Tap(KeyCode.Q);
        driver.player_death = true;
        Tap(KeyCode.Q);
        Assert.False(Shown(menu));
        Assert.True(Shown(hud.gui_setup.main_panel_buttons));
    }

    [Fact]
    public void The_weapon_selector_hides_the_chat_and_player_list_buttons_until_a_weapon_is_picked()
    {
        var hud = MakeHud();
        Click(Find<Button>(hud, "WeaponButton"));
        Assert.True(Shown(hud.gui_setup.weapons_panel));
        Assert.False(Shown(hud.chat_button));
        Assert.False(Shown(hud.player_list_button));

        // No character yet: picking does nothing to weapons but brings the buttons back.
        Click(Find<HudWeaponButton>(hud, "Weapon3").GetComponentInChildren<Button>()!);
        Assert.True(Shown(hud.chat_button));
        Assert.True(Shown(hud.player_list_button));
        // The main image still shows the hand, which confirms that the pick changed no weapon.
        Assert.Same(HudIcons.Get("hand"), hud.weapon_select.weapon_main_image!.Sprite);

        // This click must end with the selector closed and the chat button still visible, so it
        // may neither reopen the panel nor hide the buttons again.
        Click(Find<Button>(hud, "WeaponButton"));
        Assert.False(Shown(hud.gui_setup.weapons_panel));
        Assert.True(Shown(hud.chat_button));

        hud.SetWeaponIcon(5);
        Assert.Same(hud.weapon_select.weapon_images[5], hud.weapon_select.weapon_main_image.Sprite);
        // An index with no matching icon must be ignored: the image of slot 5 stays and nothing is
        // thrown.
        hud.SetWeaponIcon(99);
        Assert.Same(hud.weapon_select.weapon_images[5], hud.weapon_select.weapon_main_image.Sprite);
    }

    /// <summary>
    /// The rows cover clamping at both ends (150 of 100 becomes 100, -20 becomes 0) and maxima
    /// other than 100. Rounding touches only the text: 99.96 stays 99.96 on the slider but is
    /// written as "100", without a trailing ".0". A half rounds away from zero, so 33.25 gives
    /// "33.3", where rounding to even would give "33.2".
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 100f, "100")]
    [InlineData(70f, 100f, 70f, "70")]
    [InlineData(99.5f, 100f, 99.5f, "99.5")]
    [InlineData(-20f, 100f, 0f, "0")]
    [InlineData(250f, 300f, 250f, "250")]
    [InlineData(33.25f, 50f, 33.25f, "33.3")]
    [InlineData(73.33333f, 100f, 73.33333f, "73.3")]
    [InlineData(99.96f, 100f, 99.96f, "100")]
    public void The_health_bar_keeps_its_range_and_writes_at_most_one_decimal(float value, float max, float shown, string text)
    {
        var hud = MakeHud();
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when the call throws; otherwise later tests could format numbers with a comma. Under
        // ru-RU a culture-dependent 99.5 would read "99,5".
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // A comma-decimal culture must not change the number shown.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
        try
        {
            hud.SetSliderHpValue(value, max);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal(max, hud.hp_slider!.MaxValue);
        Assert.Equal(shown, hud.hp_slider.Value);
        Assert.Equal(text, hud.hp_count_text!.Value);
    }

    [Fact]
    public void Context_controls_follow_the_parts_that_call_them()
    {
        var hud = MakeHud();
        hud.ActivePhysicGunButtons(true);
        Assert.All(hud.gui_setup.physic_gun_buttons, b => Assert.True(Shown(b)));
        hud.ActivePhysicGunButtons(false);
        Assert.All(hud.gui_setup.physic_gun_buttons, b => Assert.False(Shown(b)));
        hud.ActiveSniperButton(true);
        Assert.True(Shown(hud.gui_setup.sniper_button));
        hud.ActiveAim(false);
        Assert.False(Shown(hud.main_aim));
        hud.ActiveAim(true);
        Assert.True(Shown(hud.main_aim));

        // Without a character the weapon and gravity-gun buttons do nothing, and nothing fails.
        Click(Find<Button>(hud, "SniperButton"));
        hud.ActivePhysicGunButtons(true);
        Click(Find<Button>(hud, "FreezeButton"));
        Click(Find<Button>(hud, "RotateButton"));
        hud.NextWeapon();
        Assert.False(Shown(hud.sniper_zoom));
        // Searching the log also catches a failure that was recorded there instead of being thrown
        // at the test.
        Assert.DoesNotContain(Logs, l => l.Level is LogLevel.Exception or LogLevel.Error);
    }

    [Fact]
    public void The_rotate_button_flips_the_gravity_gun_of_the_character()
    {
        var hud = MakeHud();
        var (driver, _, _) = MakeDriver(hud);
        var player = SpawnCharacter(driver);
        // The character's tool, as the weapon set carries it.
        var gun = player.GameObject.AddComponent<GraviGun>();
        // The buttons are brought up first so that the click, which goes through the event system,
        // has something to hit.
        hud.ActivePhysicGunButtons(true);
        Click(Find<Button>(hud, "RotateButton"));
        Assert.True(gun!.rotation);
        Click(Find<Button>(hud, "RotateButton"));
        Assert.False(gun.rotation);
    }

    /// <summary>
    /// The rows sit on both sides of the limits. The target is a cube of side 1 centred at the
    /// given distance, so its near face is half a unit closer: 7.5 away in the last row that shows
    /// the sit-down button and 8.5 in the first that does not. Names reach further, with 15 inside
    /// and 25 outside. The target is called Bob in all rows, yet only the Player tag may bring up
    /// the name.
    /// </summary>
    public static TheoryData<string, float, bool, bool, string> LookTargets => new()
    {
        // tag, distance from the camera, sit-down shown, action shown, name shown
        { "Vehicle", 7f, true, false, "" },
        { "Vehicle", 8f, true, false, "" },
        { "Vehicle", 9f, false, false, "" },
        { "Mechanism", 7f, false, true, "" },
        { "Mechanism", 9f, false, false, "" },
        { "Player", 15f, false, false, "Bob" },
        { "Player", 25f, false, false, "" },
        { "Prop", 5f, false, false, "" },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void The_look_probe_shows_context_buttons_near_enough_and_names_within_its_reach(string tag, float distance, bool sit, bool action, string name)
    {
        var hud = MakeHud();
        var (driver, _, _) = MakeDriver(hud);
        var player = SpawnCharacter(driver);
        var eye = player.camera!;
        var target = new GameObject("Bob") { Tag = tag };
        // Placed along the view direction, the target lies in the centre of the view whatever the
        // camera's height.
        target.Transform.Position = eye.Position + eye.Forward * distance;
        target.AddComponent<BoxCollider>().Size = Vector3.One;
        // A kinematic body is not pulled down by gravity, so the target stays in the line of sight
        // while the frames run.
        target.AddComponent<Rigidbody>().IsKinematic = true;

        // The wait is longer than the quarter second within which the HUD has to notice a change,
        // so at least one probe has run.
        Run(0.3);
        Assert.Equal(sit, Shown(hud.sit_down_button));
        Assert.Equal(action, Shown(hud.action_button));
        Assert.Equal(name, hud.ray_info_text!.Value);

        // Looking away hides them again at the next probe.
        EngineObject.Destroy(target);
        Run(0.3);
        Assert.False(Shown(hud.sit_down_button));
        Assert.False(Shown(hud.action_button));
        Assert.Equal("", hud.ray_info_text.Value);
    }

    [Fact]
    public void A_vehicle_coming_within_reach_shows_the_sit_down_button_within_a_quarter_second()
    {
        var hud = MakeHud();
        var (driver, _, _) = MakeDriver(hud);
        var player = SpawnCharacter(driver);
        var eye = player.camera!;
        var car = new GameObject("Car") { Tag = "Vehicle" };
        car.Transform.Position = eye.Position + eye.Forward * 9f;
        car.AddComponent<BoxCollider>().Size = Vector3.One;
        // Half a second out of reach shows that the button is hidden because of the distance, and
        // not because no probe has happened yet.
        Run(0.5);
        Assert.False(Shown(hud.sit_down_button));

        car.Transform.Position = eye.Position + eye.Forward * 7f;
        // Run rounds up to whole frames: 0.26 * 60 = 15.6 becomes 16 frames, about 0.267 seconds,
        // just over the promised quarter second.
        Run(0.26);
        Assert.True(Shown(hud.sit_down_button));
    }

    [Fact]
    public void Enter_opens_the_chat_field_Enter_sends_and_closes_it_and_the_held_key_does_not_reopen_it()
    {
        var hud = MakeHud();
        MakeDriver(hud);
        Tap(KeyCode.Return);
        Assert.True(Shown(hud.chat_field_panel));
        Assert.True(hud.chat_field!.IsFocused);

        foreach (var ch in "hi all")
        {
            EventSystem.Current.TypeText(ch.ToString());
        }

        // Enter reaches the field through the event system here. The game's own key state is fed
        // separately below, and held over two frames, to imitate one long press that both sides
        // see.
        EventSystem.Current.PressKey(UIKey.Enter);
        EventSystem.Current.Process();
        // The desktop hands the Enter key back to the game once the field lets go of the keyboard.
        InputFeed.SetKey(KeyCode.Return, true);
        Host.Step(0.02);
        Host.Step(0.02);
        InputFeed.SetKey(KeyCode.Return, false);
        Host.Step(0.02);

        Assert.False(Shown(hud.chat_field_panel));
        Assert.Equal("", hud.chat_field.Text);
        // The line carries the colour from the text component, then the sender's nickname and the
        // message. An exact match on the whole list also rules out a message sent twice.
        Assert.Equal([$"{ChatManager.WHITE.ToHex()}: {Zorvane.Networking.Network.NickName}: hi all"], ChatLines(hud));

        // Esc in the field drops the text and sends nothing.
        Click(Find<Button>(hud, "ChatButton"));
        EventSystem.Current.TypeText("draft");
        EventSystem.Current.PressKey(UIKey.Escape);
        EventSystem.Current.Process();
        Host.Step(0.02);
        Assert.False(Shown(hud.chat_field_panel));
        // Only the earlier message is left, so the draft was not sent.
        Assert.Single(ChatLines(hud));
        // The Escape that closed the field must not also be taken as a request to pause.
        Assert.NotEqual(GUIManager.GuiState.Pause, hud.current_gui_state);
    }

    [Fact]
    public void Resume_after_escape_gives_the_mouse_back_to_looking_around()
    {
        var hud = MakeHud();
        // No frame runs between locking and freeing the mouse, so code that looked at the cursor
        // only once per frame would miss that the player had been looking around.
        Cursor.LockState = CursorLockMode.Locked;
        // The desktop frees the mouse as Esc goes down, before the game hears the key.
        Cursor.LockState = CursorLockMode.None;
        Tap(KeyCode.Escape);
        Assert.Equal(GUIManager.GuiState.Pause, hud.current_gui_state);

        Click(Find<Button>(hud, "ResumeButton"));
        Assert.Equal(GUIManager.GuiState.Main, hud.current_gui_state);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
    }

    [Theory]
    [InlineData("look")] // the mouse looks around for a moment
    [InlineData("objects")] // Q opens the objects
    public void The_first_run_hint_shows_once_and_fades_when_used(string use)
    {
        // A hint is returned only while it is new; the last line of the test relies on a second
        // call giving null.
        var hint = FirstRunHint.ShowIfNew()!;
        Host.Step(0.02);
        Assert.True(hint.IsShowing);
        var words = hint.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        // One text component is expected per entry of Lines, so a line added there needs its own
        // component.
        Assert.Equal(FirstRunHint.Lines.Length, words.Length);
        Assert.Contains(words, w => w.Contains('Q') && w.Contains("objects", StringComparison.Ordinal));
        // Three seconds without any use show that the hint does not fade merely because time has
        // passed.
        Run(3);
        Assert.True(hint.IsShowing, "it waits for the player");

        if (use == "look")
        {
            Cursor.LockState = CursorLockMode.Locked;
            // The extra tenth of a second takes the run safely past the threshold; the fade below
            // gets the same margin.
            Run(FirstRunHint.LOOK_SECONDS + 0.1);
        }
        else
        {
            Tap(KeyCode.Q);
        }

        Run(FirstRunHint.FADE_SECONDS + 0.1);
        Assert.False(hint, "faded away");
        Assert.Null(FirstRunHint.ShowIfNew());
    }

    /// <summary>
    /// Converts seconds to frames of 1/60 second, rounding up so that the simulated time does not
    /// fall short of the request. Three seconds become 180 frames.
    /// </summary>
    private void Run(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60.0), 1.0 / 60.0);

    [Fact]
    public void Panels_free_the_mouse_and_closing_them_gives_it_back_only_if_it_looked_around_before()
    {
        var hud = MakeHud();
        Cursor.LockState = CursorLockMode.Locked;
        Tap(KeyCode.Q);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        // L opens a list on top of the spawn menu, and the Escape that follows closes only that
        // list.
        Tap(KeyCode.L);
        Tap(KeyCode.Escape);
        // The spawn menu is still open under the closed list: the mouse stays free.
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Tap(KeyCode.Q);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        // The same opening and closing now starts from a free mouse. Locking it at the end would
        // take the cursor from a player who was not looking around.
        Cursor.LockState = CursorLockMode.None;
        Click(Find<Button>(hud, "SpawnMenuButton"));
        Tap(KeyCode.Q);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
    }

    [Fact]
    public void Leaving_the_room_goes_through_the_load_screen_to_the_main_menu()
    {
        var hud = MakeHud();
        Click(Find<Button>(hud, "PauseButton"));
        Click(Find<Button>(hud, "LeaveButton"));
        Host.Step(0.1);
        Assert.Equal(StartScene.MENU_SCENE, SceneManager.ActiveSceneName);
        // The HUD belonged to the scene that was left, so it must be destroyed along with it.
        Assert.False(hud);
    }
}
