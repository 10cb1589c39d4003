using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Weapons;

/// <summary>
/// One first-person weapon: its magazine, its numbers and its fire and reload cycle. The fire and reload
/// animations end with the events <see cref="OnFireEnd"/> and <see cref="OnReloadEnd"/>, which clear the flags.
/// </summary>
public class Weapon : Behaviour
{
    public enum WeaponType
    {
        GraviGun = 0,
        Rifle = 1,
        Katana = 2,
        RPG = 3,
        GrenadeLauncher = 4,
        SniperRifle = 5,
    }

    public const string FIRE_TRIGGER = "Fire";
    public const string RELOAD_TRIGGER = "Reload";

    public WeaponType weapon_type;
    public int max_bullets;
    public int bullets;
    public float damage;
    public float distance;
    public float fire_speed;
    public int weapon_state;
    public float field_of_view = WeaponTuning.NORMAL_FIELD_OF_VIEW;
    public float repulsion_force = 10f;
    public GameObject? muzzle_flash;
    public Vector3 muzzle_rotation_vector;
    public MeshRenderer[] sniper_mesh = [];
    public AudioClip? fire_sound;
    public AudioClip? reload_sound;
    public AudioClip? hit_sound;

    [NonSerialized]
    public AudioSource? audio_source;

    [NonSerialized]
    public Animator? animator;

    [NonSerialized]
    public bool reload;

    [NonSerialized]
    public bool fire;

    protected override void Awake()
    {
        base.Awake();
        audio_source = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
    }

    protected override void OnDisable()
    {
        // A weapon put away mid-animation must not finish that animation when it comes back out.
        if (animator.Alive())
        {
            animator.ResetTrigger(FIRE_TRIGGER);
            animator.ResetTrigger(RELOAD_TRIGGER);
            animator.Play("Idle");
        }

        base.OnDisable();
    }

    /// <summary>One shot: a bullet less, the fire animation and sound.</summary>
    public void Fire()
    {
        bullets--;
        animator?.SetTrigger(FIRE_TRIGGER);
        audio_source?.PlayOneShot(fire_sound);
        fire = true;
        FireOnChange(string.Empty);
    }

    /// <summary>Starts the reload animation; the magazine fills at its end.</summary>
    public void Reload()
    {
        animator?.ResetTrigger(FIRE_TRIGGER);
        animator?.SetTrigger(RELOAD_TRIGGER);
        audio_source?.PlayOneShot(reload_sound);
        reload = true;
        fire = false;
        FireOnChange(string.Empty);
    }

    /// <summary>Shows or hides every part of the model hidden while the sniper scope is up.</summary>
    public void ActiveSniperMesh(bool active)
    {
        foreach (var mesh in sniper_mesh)
        {
            if (mesh)
            {
                mesh.Enabled = active;
            }
        }
    }

    /// <summary>The rifle's muzzle flash: shown and spun at random while a shot is in progress.</summary>
    public void FireOnChange(string key)
    {
        if (weapon_type != WeaponType.Rifle || !muzzle_flash)
        {
            return;
        }

        if (fire)
        {
            if (!muzzle_flash!.ActiveSelf)
            {
                muzzle_flash.SetActive(true);
            }

            muzzle_flash.Transform.LocalEulerAngles = muzzle_rotation_vector * Random.Shared.Next(0, 360);
        }
        else if (muzzle_flash!.ActiveSelf)
        {
            muzzle_flash.SetActive(false);
        }
    }

    /// <summary>Event at the end of the fire animation.</summary>
    public void OnFireEnd()
    {
        fire = false;
        if (weapon_type is WeaponType.RPG or WeaponType.GrenadeLauncher)
        {
            Reload();
        }

        FireOnChange(string.Empty);
    }

    /// <summary>Event at the end of the reload animation.</summary>
    public void OnReloadEnd()
    {
        reload = false;
        bullets = max_bullets;
    }

    /// <summary>Makes this a weapon of <paramref name="type"/> with the numbers of <paramref name="tuning"/>, the magazine full.</summary>
    public void Apply(WeaponType type, WeaponTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        weapon_type = type;
        max_bullets = tuning.MaxBullets;
        bullets = tuning.MaxBullets;
        damage = tuning.Damage;
        distance = tuning.Distance;
        fire_speed = tuning.FireSpeed;
        weapon_state = tuning.WeaponState;
        field_of_view = tuning.FieldOfView;
        repulsion_force = tuning.RepulsionForce;
    }
}
