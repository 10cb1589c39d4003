namespace Zorvane.Game.Weapons;

/// <summary>
/// The authored numbers of one first-person weapon kind, shared by every character template, read from the
/// content tuning table. Clip lengths are the fire and reload animations whose end events clear the flags.
/// </summary>
public sealed record WeaponTuning(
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

    /// <summary>The weapon set in index order (index = weapon kind): every character's, and its third-person models'.</summary>
    public static IReadOnlyList<WeaponTuning> All { get; } = Enum.GetValues<Weapon.WeaponType>().Select(ContentTuning.Shipped.Weapon).ToArray();

    /// <summary>The numbers of one weapon kind.</summary>
    public static WeaponTuning Of(Weapon.WeaponType type) => All[(int)type];
}

/// <summary>The authored numbers of one projectile kind, read from the content tuning table.</summary>
public sealed record ProjectileTuning(float Speed, float Damage, float Radius, float LifeTime, float RepulsionForcePlayer)
{
    /// <summary>Launch impulse of a grenade along its forward axis.</summary>
    public const float GRENADE_IMPULSE = 20f;

    /// <summary>Seconds an exploded projectile stays for its particles and sound before it goes.</summary>
    public const float LINGER = 3f;

    /// <summary>The RPG's rocket.</summary>
    public static ProjectileTuning Rocket { get; } = ContentTuning.Shipped.Projectile(Weapons.Rocket.RocketType.Rocket);

    /// <summary>The launcher's grenade.</summary>
    public static ProjectileTuning Grenade { get; } = ContentTuning.Shipped.Projectile(Weapons.Rocket.RocketType.Grenade);
}
