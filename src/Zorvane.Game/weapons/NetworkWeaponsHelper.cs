using Zorvane.Engine;

namespace Zorvane.Game.Weapons;

/// <summary>The third-person weapon models of one character skin, by weapon index, and the gravity gun's glow.</summary>
public class NetworkWeaponsHelper : Behaviour
{
    public GameObject?[] weapon_skins = new GameObject?[7];
    public GameObject? physic_gun_halo;
}
