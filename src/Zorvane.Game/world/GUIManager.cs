using System.Globalization;
using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Engine.UI;

/// <summary>
/// The in-room HUD, reduced to what the room driver and the player character talk to until the full HUD lands:
/// the object spawner the spawn menu uses (forwarding to the room driver), the screen state, the health bar and
/// the death notice.
/// </summary>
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

    public Slider? hp_slider;
    public Text? hp_count_text;

    [NonSerialized]
    public GameManager? game_manager;

    [NonSerialized]
    public VehicleManager? vehicle_manager;

    [NonSerialized]
    public WeaponManager? weapon_manager;

    [NonSerialized]
    public PlayerList? player_list;

    [NonSerialized]
    public GuiState current_gui_state;

    [NonSerialized]
    public GuiState last_gui_state;

    public void SpawnObject(string name) => game_manager?.SpawnOjectGui(name);

    public void DeleteObject() => game_manager?.RemoveObject();

    public void DoAction() => game_manager?.DoAction();

    public void SitDown() => game_manager?.SitDownVehicle();

    public void SetGuiState(GuiState gui_state) => current_gui_state = gui_state;

    /// <summary>Shows a health value on the bar and as a number.</summary>
    public void SetSliderHpValue(float value, float max_value)
    {
        if (!hp_slider)
        {
            return;
        }

        hp_slider!.MaxValue = max_value;
        hp_slider.Value = value;
        if (hp_count_text)
        {
            hp_count_text!.Value = hp_slider.Value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The local character died.</summary>
    public void OnPlayerDeath()
    {
    }
}
