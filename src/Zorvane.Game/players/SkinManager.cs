using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>
/// Shows a character's third-person body on the other clients (and on the own character when it dies), the
/// weapon model in its hands and the gravity gun's glow. The skin number comes with the character's creation.
/// </summary>
public class SkinManager : NetworkBehaviour
{
    /// <summary>The bodies a template offers; authored, not read by the behaviour.</summary>
    public class PlayerSkinSetup
    {
        public GameObject? model;
        public BodyRig? avatar;
        public NetworkWeaponsHelper? root_network_weapon;
    }

    public PlayerSkinSetup[] player_skins = [];
    public int skin_number;
    public Animator? animator;
    public int network_weapon_number;
    public int last_network_weapon;
    public PlayerManager? player_manager;
    public NetworkWeaponsHelper? currentWeaponHelpers;

    protected override void Start()
    {
        base.Start();
        var data = View?.InstantiationData;
        // A creation without a usable skin number shows skin 0.
        skin_number = data is { Length: > 0 } && data[0] is int n ? n : 0;
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        player_manager = GetComponent<PlayerManager>();
        currentWeaponHelpers ??= GetComponentInChildren<NetworkWeaponsHelper>(true);
        if (!IsMine)
        {
            ActivePlayerSkin();
        }
    }

    /// <summary>Shows third-person weapon model <paramref name="number"/> and hides the others.</summary>
    public void ActiveWeapon(int number)
    {
        if (number == network_weapon_number)
        {
            return;
        }

        var skins = currentWeaponHelpers ? currentWeaponHelpers!.weapon_skins : null;
        // A weapon number this body has no slot for (a newer client, a damaged stream) keeps the model shown.
        if (skins is null || number < 0 || number >= skins.Length)
        {
            return;
        }

        network_weapon_number = number;
        foreach (var skin in skins)
        {
            if (skin.Alive())
            {
                skin.SetActive(false);
            }
        }

        if (skins[number])
        {
            skins[number]!.SetActive(true);
        }
    }

    /// <summary>Shows or hides the gravity gun's glow.</summary>
    public void ActivePhysicGunHalo(bool active)
    {
        var halo = currentWeaponHelpers ? currentWeaponHelpers!.physic_gun_halo : null;
        if (halo && halo!.ActiveSelf != active)
        {
            halo.SetActive(active);
        }
    }

    /// <summary>The own character died: its body shows, holding the weapon it held.</summary>
    public void ActivePlayerOnDeath(int weapon_number)
    {
        ActivePlayerSkin();
        ActiveWeapon(weapon_number);
    }

    private void ActivePlayerSkin()
    {
        var graphic = player_manager ? player_manager!.characterGraphic : null;
        if (graphic.Alive())
        {
            graphic.SetActive(true);
        }
    }
}
