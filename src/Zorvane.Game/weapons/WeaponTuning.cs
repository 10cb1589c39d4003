namespace Zorvane.Game.Weapons;

/// <summary>
/// The authored numbers of one first-person weapon, shared by every character template. Clip lengths are the
/// fire and reload animations whose end events clear the weapon's flags.
/// </summary>
public sealed record WeaponTuning(
    Weapon.WeaponType Type,
    int MaxBullets,
    float Damage,
    float Distance,
    float FireSpeed,
    int WeaponState,
    float FieldOfView,
    float RepulsionForce,
    float FireClip,
    float ReloadClip)
{
    /// <summary>The camera's field of view when nothing is zoomed.</summary>
    public const float NORMAL_FIELD_OF_VIEW = 60f;

    /// <summary>Length of the weapon switch animation; shots and further switches wait for its end.</summary>
    public const float SWITCH_CLIP = 0.35f;

    /// <summary>Reach of the gravity gun's grab ray and most distance it carries at.</summary>
    public const float GRAVI_GUN_MAX_DISTANCE = 12f;

    // Index = weapon number, the order of every character's weapon set and of its third-person models.
    private static readonly WeaponTuning[] weapons =
    [
        new(Weapon.WeaponType.GraviGun, 0, 0f, GRAVI_GUN_MAX_DISTANCE, 0.2f, 0, NORMAL_FIELD_OF_VIEW, 10f, 0.2f, 0.2f),
        // A fast, light rifle: many small hits, a long-ish reload.
        new(Weapon.WeaponType.Rifle, 30, 12f, 150f, 0.1f, 1, NORMAL_FIELD_OF_VIEW, 10f, 0.12f, 1.6f),
        // Close and heavy: one swing every half second at arm's reach, a strong shove.
        new(Weapon.WeaponType.Katana, 1, 35f, 2.4f, 0.5f, 2, NORMAL_FIELD_OF_VIEW, 25f, 0.4f, 0.4f),
        // One rocket, then a reload; the cycle is a little longer than fire plus reload animation.
        new(Weapon.WeaponType.RPG, 1, 0f, 0f, 1.6f, 3, NORMAL_FIELD_OF_VIEW, 10f, 0.3f, 1.2f),
        new(Weapon.WeaponType.GrenadeLauncher, 1, 0f, 0f, 0.9f, 4, NORMAL_FIELD_OF_VIEW, 10f, 0.25f, 0.55f),
        // Few, slow, hard hits; unzoomed shots stray by up to atan(70 / 400), about ten degrees.
        new(Weapon.WeaponType.SniperRifle, 5, 90f, 400f, 1.2f, 5, 20f, 30f, 0.3f, 2.4f),
    ];

    /// <summary>The weapon set in index order.</summary>
    public static IReadOnlyList<WeaponTuning> All => weapons;
}

/// <summary>The authored numbers of one projectile kind.</summary>
public sealed record ProjectileTuning(float Speed, float Damage, float Radius, float LifeTime, float RepulsionForcePlayer)
{
    /// <summary>Launch impulse of a grenade along its forward axis.</summary>
    public const float GRENADE_IMPULSE = 20f;

    /// <summary>Seconds an exploded projectile stays for its particles and sound before it goes.</summary>
    public const float LINGER = 3f;

    /// <summary>The RPG's rocket: straight and fast, a big blast.</summary>
    public static readonly ProjectileTuning Rocket = new(40f, 100f, 8f, 5f, 15f);

    /// <summary>The launcher's grenade: an arc, a short fuse, a smaller blast.</summary>
    public static readonly ProjectileTuning Grenade = new(0f, 70f, 6f, 2.5f, 12f);
}
