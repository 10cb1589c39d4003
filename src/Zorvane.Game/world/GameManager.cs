using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

/// <summary>
/// The room driver, reduced to what the player character needs from it until the full driver lands:
/// spawning the local character and hearing of its death.
/// </summary>
public class GameManager : Behaviour
{
    public GameObject? player;
    public GUIManager? gui_manager;
    public VehicleManager? vehicle_manager;
    public PlayerManager? player_manager;
    public bool player_death;
    public int player_skin;

    /// <summary>Networked-creates the local character (skin number as instantiation data) and wires it to this driver.</summary>
    public void SpawnPlayer(Vector3 position, Quaternion rotation, bool player_old_data)
    {
        player_skin = PlayerPrefs.GetInt("CharacterNumber", 0);
        var data = new object?[] { player_skin };
        player = Network.InRoom
            ? Network.Instantiate(PlayerRig.DefaultTemplatePath, position, rotation, 0, data)
            : SpawnOffline(position, rotation);
        if (!player)
        {
            return;
        }

        player_manager = player!.GetComponent<PlayerManager>();
        if (player_manager)
        {
            player_manager!.characterGraphic?.SetActive(false);
            player_manager.game_manager = this;
            player_manager.vehicle_manager = vehicle_manager;
            player_manager.gui_manager = gui_manager;
        }

        player_death = false;
    }

    /// <summary>The local character died.</summary>
    public void OnPlayerDeath()
    {
        gui_manager?.OnPlayerDeath();
        player_death = true;
    }

    // Outside a room (a map opened straight from the command line) the character is a plain local copy.
    private static GameObject? SpawnOffline(Vector3 position, Quaternion rotation)
    {
        var template = Resources.Load<GameObject>(PlayerRig.DefaultTemplatePath);
        return template ? Instantiate(template!, position, rotation) : null;
    }
}
