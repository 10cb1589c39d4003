using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Weapons;

/// <summary>
/// The character's weapon set, reduced to what the character's look and death need until the full weapon
/// set lands: the zoom state and the hand-over to the third-person body at death.
/// </summary>
public class WeaponManager : NetworkBehaviour
{
    public int current_local_weapon;
    public Camera? camera;
    public SkinManager? skin_manager;

    private bool _zoom;

    /// <summary>Sniper zoom on.</summary>
    public bool zoom => _zoom;

    /// <summary>Weapon index to select when first active.</summary>
    public int previous_weapon { get; set; }

    protected override void Start()
    {
        base.Start();
        if (!IsMine)
        {
            return;
        }

        camera ??= GetComponentInChildren<Camera>(true);
        skin_manager ??= GetComponent<SkinManager>();
    }

    /// <summary>The HUD's weapon selector; switching lands with the full weapon set.</summary>
    public void SetWeapon(int num)
    {
    }

    /// <summary>The HUD's next-weapon control.</summary>
    public void NextWeapon()
    {
    }

    /// <summary>The HUD's sniper button.</summary>
    public void SniperZoom()
    {
    }

    /// <summary>The character died: the view leaves the first-person camera and the body shows with its weapon.</summary>
    public void PlayerDeath()
    {
        _zoom = false;
        if (camera)
        {
            camera!.GameObject.SetActive(false);
        }

        skin_manager?.ActivePlayerOnDeath(current_local_weapon);
        Enabled = false;
    }
}
