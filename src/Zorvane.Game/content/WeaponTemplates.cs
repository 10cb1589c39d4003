/*
 * Builds the six first-person weapons, the rocket and grenade templates and their sounds from
 * procedural meshes and sound functions. Register must run before Equip, because Equip loads both
 * projectiles by the paths that Register binds. Equip calls Model for each weapon, which adds the
 * shared components, lets a builder for that type attach the parts, then sets sounds and shadows.
 * The gravity gun's halo is driven by HaloPulse, which shares one Light with GraviGun and finds
 * the glow and beam by child name. Sound clips are made on first use and kept in static fields, so
 * characters share them.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;

namespace Zorvane.Game.Content;

/// <summary>
/// The weapons' content: the six first-person models under the character's tool socket (each with its
/// numbers, animations and sounds), the switch animation on their root, the rocket and grenade templates, and
/// the procedural sounds. Each model has its own silhouette and colour so a player knows it at a glance.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>
    /// Both paths serve as keys twice, in Register and again in Equip, so the constants keep the
    /// two ends matched.
    /// </summary>
    public const string ROCKET_PATH = "Projectiles/Rocket";
    public const string GRENADE_PATH = "Projectiles/Grenade";

    private static readonly Color Gunmetal = new(0.16f, 0.17f, 0.19f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Olive = new(0.33f, 0.4f, 0.22f);
    private static readonly Color Wood = new(0.45f, 0.28f, 0.14f);
    /// <summary>
    /// Shared by the launcher's chambers and muzzle and the grenade's band, so a change recolours
    /// the weapon and its projectile together.
    /// </summary>
    private static readonly Color Orange = new(1f, 0.55f, 0.1f);

    /// <summary>
    /// Only factories are handed over here. Projectile itself loads an explosion effect from
    /// Resources, so that effect has to be available by the time a factory runs, not when this
    /// method does.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterLazy(ROCKET_PATH, static () => Projectile("Rocket", Rocket.RocketType.Rocket, ProjectileTuning.Rocket));
        Resources.RegisterLazy(GRENADE_PATH, static () => Projectile("Grenade", Rocket.RocketType.Grenade, ProjectileTuning.Grenade));
    }

    /// <summary>
    /// Fills the weapon set of a character: the models under <paramref name="socket"/> (only the gravity gun
    /// shown), the root's switch animation, the projectiles and the sounds other clients play.
    /// </summary>
    public static void Equip(WeaponManager manager, Transform socket, Transform eye)
    {
        // RootWeapon and the Animator go on the same object because the switch clip ends with an
        // event naming RootWeapon.OnWeaponChangeEnd.
        var root = socket.GameObject.AddComponent<RootWeapon>();
        root.weapon_switch_sound = Sounds.Switch;
        socket.GameObject.AddComponent<Animator>().Controller = SwitchController;
        Source(socket.GameObject, 0.6f);

        // The loop index is at once the WeaponType value, the position in WeaponTuning.All and the
        // slot in local_weapons. The enum and the tuning list must keep the same order, or a model
        // gets another weapon's numbers.
        var weapons = new Weapon[WeaponTuning.All.Count];
        for (var i = 0; i < weapons.Length; i++)
        {
            weapons[i] = Model(socket, (Weapon.WeaponType)i, WeaponTuning.All[i], eye);
            weapons[i].GameObject.SetActive(i == 0);
        }

        manager.root_weapon = root;
        manager.local_weapons = weapons;
        // Taken from the finished weapons, so it must follow the loop, where Model sets
        // fire_sound. The order is kept, so one index means the same weapon in both arrays.
        manager.network_weapons = weapons.Select(w => new WeaponManager.NetworkWeapon { fire_sound = w.fire_sound }).ToArray();
        manager.rpg_rocket = Resources.Load<GameObject>(ROCKET_PATH);
        manager.grenade = Resources.Load<GameObject>(GRENADE_PATH);
        // Source reuses an AudioSource already on the manager and overwrites its volume. Full
        // spatial blend then makes shots heard from the character's position.
        manager.audio_source = Source(manager.GameObject, 1f);
        manager.audio_source.SpatialBlend = 1f;
    }

    /// <summary>
    /// The order matters: the builder in the switch creates the renderers that the shadow pass at
    /// the end visits, so parts added after that pass would still cast shadows.
    /// </summary>
    private static Weapon Model(Transform socket, Weapon.WeaponType type, WeaponTuning tuning, Transform eye)
    {
        var go = new GameObject(type.ToString(), socket);
        var weapon = go.AddComponent<Weapon>();
        weapon.Apply(type, tuning);
        go.AddComponent<Animator>().Controller = WeaponController(type, tuning);
        Source(go, 0.8f);
        // There is no default case. A new WeaponType needs its own branch, otherwise it gets a
        // Weapon, an Animator and sounds but nothing to see.
        switch (type)
        {
            case Weapon.WeaponType.GraviGun:
                GraviGunModel(go, eye, tuning.Distance);
                break;
            case Weapon.WeaponType.Rifle:
                RifleModel(go, weapon);
                break;
            case Weapon.WeaponType.Katana:
                KatanaModel(go);
                weapon.hit_sound = Sounds.Hit;
                break;
            case Weapon.WeaponType.RPG:
                RpgModel(go);
                break;
            case Weapon.WeaponType.GrenadeLauncher:
                LauncherModel(go);
                break;
            case Weapon.WeaponType.SniperRifle:
                SniperModel(go, weapon);
                break;
        }

        weapon.fire_sound = Sounds.Fire(type);
        // The gravity gun and the katana get null here, though their controllers still contain a
        // Reload state.
        weapon.reload_sound = type is Weapon.WeaponType.GraviGun or Weapon.WeaponType.Katana ? null : Sounds.Reload;
        // Part turns shadows on unless told otherwise, and this undoes it for the whole model.
        // Passing true includes inactive children, which is needed because the halo and the muzzle
        // flash are already switched off.
        foreach (var renderer in go.GetComponentsInChildren<MeshRenderer>(true))
        {
            renderer.CastShadows = false;
        }

        return weapon;
    }

    private static void GraviGunModel(GameObject go, Transform eye, float reach)
    {
        var metal = Looks.Paint(Steel);
        Bevel(go, "Body", new Vector3(0.08f, 0.09f, 0.3f), 0.02f, metal, Vector3.Zero);
        Box(go, "Grip", new Vector3(0.045f, 0.1f, 0.055f), Looks.Paint(Gunmetal), new Vector3(0f, -0.075f, -0.08f), Euler(-12f, 0f, 0f));
        Part(go, "Ring", ShapeMeshes.Torus("GraviRing", 0.045f, 0.011f), Looks.Glow(new Color(1f, 0.45f, 0.05f), 1.2f), new Vector3(0f, 0f, 0.17f), Euler(90f, 0f, 0f));
        for (var i = 0; i < 3; i++)
        {
            // Prongs stand at 0, 120 and 240 degrees around the Z axis, 0.05 from it. For i = 1
            // the height is 0.05 * cos 120° = -0.025. The same angle turns each prong, so its
            // faces follow the circle.
            var angle = i * 120f;
            var dir = Vector3.Transform(Vector3.UnitY, Rotations.Euler(0f, 0f, angle));
            Box(go, "Prong", new Vector3(0.014f, 0.014f, 0.1f), metal, new Vector3(dir.X * 0.05f, dir.Y * 0.05f, 0.22f), Euler(0f, 0f, angle));
        }

        var halo = Point(go, "Halo", new Vector3(0f, 0f, 0.25f));
        var light = halo.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.65f, 0.2f);
        light.Intensity = 3f;
        // HaloPulse divides the current range by this same 0.35 to get the glow's scale, so change
        // both numbers together.
        light.Range = 0.35f;
        light.Shadows = LightShadows.None;
        Ball(halo, "Glow", 0.06f, Looks.Glow(new Color(0.45f, 0.85f, 1f, 0.55f), 3f), Vector3.Zero);
        // A thin beam from the emitter to what is held; the pulse stretches it there every frame.
        Part(halo, "Beam", PrimitiveMeshes.Cylinder(1f, 1f), Looks.Glow(new Color(0.45f, 0.85f, 1f, 0.45f), 2.5f), Vector3.Zero, null, new Vector3(0.012f, 1f, 0.012f), shadows: false);
        // The pulse is wired in two steps: the light now, the gun at the end of the method once
        // that component exists.
        var pulse = halo.AddComponent<HaloPulse>();
        pulse.light = light;
        // HaloPulse sits on the halo itself, so neither the glow nor the beam is updated until the
        // halo is activated.
        halo.SetActive(false);

        var gun = go.AddComponent<GraviGun>();
        gun.camera = eye;
        gun.max_distance = reach;
        gun.light = light;
        pulse.gun = gun;
    }

    private static void RifleModel(GameObject go, Weapon weapon)
    {
        var black = Looks.Paint(Gunmetal);
        Bevel(go, "Receiver", new Vector3(0.06f, 0.09f, 0.32f), 0.015f, black, Vector3.Zero);
        Box(go, "Handguard", new Vector3(0.065f, 0.07f, 0.2f), Looks.Paint(Olive), new Vector3(0f, 0f, 0.24f));
        // Cylinders stand on Y and are centred, so a quarter turn about X lays them along Z, the
        // gun's forward. This barrel spans 0.42 ± 0.08, from 0.34 to 0.50, which puts the muzzle
        // flash at 0.52 just ahead of its end.
        Tube(go, "Barrel", 0.012f, 0.16f, black, new Vector3(0f, 0.01f, 0.42f), Euler(90f, 0f, 0f));
        Box(go, "Magazine", new Vector3(0.04f, 0.14f, 0.06f), black, new Vector3(0f, -0.1f, 0.06f), Euler(12f, 0f, 0f));
        Box(go, "Stock", new Vector3(0.05f, 0.09f, 0.14f), Looks.Paint(Olive), new Vector3(0f, -0.02f, -0.2f));
        Box(go, "Sight", new Vector3(0.02f, 0.03f, 0.05f), black, new Vector3(0f, 0.06f, 0.05f));

        var flash = Point(go, "MuzzleFlash", new Vector3(0f, 0.01f, 0.52f));
        var fire = Looks.Glow(new Color(1f, 0.85f, 0.3f, 0.9f), 4f);
        // Two thin boxes, one 0.12 wide and one 0.12 tall, cross in the plane facing along the
        // barrel and form a four-pointed star around the core.
        Box(flash, "Blade", new Vector3(0.12f, 0.02f, 0.01f), fire, Vector3.Zero);
        Box(flash, "Blade", new Vector3(0.02f, 0.12f, 0.01f), fire, Vector3.Zero);
        Ball(flash, "Core", 0.03f, fire, Vector3.Zero);
        flash.SetActive(false);
        weapon.muzzle_flash = flash;
        weapon.muzzle_rotation_vector = new Vector3(0f, 0f, 1f);
    }

    private static void KatanaModel(GameObject go)
    {
        // The parts are laid out straight along this pivot's Z axis and the pivot alone is tilted.
        // Along Z the grip covers -0.14 to 0.06, the guard 0.064 to 0.076 and the edge 0.08 to
        // 0.78, so moving one means checking its neighbours.
        var blade = Point(go, "Blade", Vector3.Zero, Euler(-35f, 0f, 8f));
        Tube(blade, "Grip", 0.016f, 0.2f, Looks.Paint(new Color(0.08f, 0.06f, 0.06f)), new Vector3(0f, 0f, -0.04f), Euler(90f, 0f, 0f));
        Tube(blade, "Guard", 0.045f, 0.012f, Looks.Paint(new Color(0.85f, 0.68f, 0.2f)), new Vector3(0f, 0f, 0.07f), Euler(90f, 0f, 0f));
        Box(blade, "Edge", new Vector3(0.008f, 0.035f, 0.7f), Looks.Paint(new Color(0.88f, 0.9f, 0.94f)), new Vector3(0f, 0.004f, 0.43f));
    }

    private static void RpgModel(GameObject go)
    {
        var olive = Looks.Paint(Olive);
        Tube(go, "Tube", 0.055f, 0.75f, olive, new Vector3(0f, 0.03f, 0.08f), Euler(90f, 0f, 0f));
        // The lathe profile lists radius and height pairs, spun around Y and then turned to point
        // forward. The tube ends at 0.08 + 0.375 = 0.455 and the warhead starts at 0.45, so they
        // overlap slightly and leave no gap.
        Part(go, "Warhead", ShapeMeshes.Lathe("Warhead", [new(0f, 0f), new(0.05f, 0.02f), new(0.065f, 0.1f), new(0f, 0.24f)]), Looks.Paint(new Color(0.75f, 0.12f, 0.1f)), new Vector3(0f, 0.03f, 0.45f), Euler(90f, 0f, 0f));
        Box(go, "Grip", new Vector3(0.035f, 0.1f, 0.04f), Looks.Paint(Gunmetal), new Vector3(0f, -0.06f, 0f));
        Box(go, "Sight", new Vector3(0.02f, 0.06f, 0.04f), Looks.Paint(Gunmetal), new Vector3(-0.06f, 0.08f, 0.1f));
    }

    private static void LauncherModel(GameObject go)
    {
        var dark = Looks.Paint(new Color(0.25f, 0.26f, 0.28f));
        Tube(go, "Drum", 0.075f, 0.12f, dark, new Vector3(0f, 0f, 0.02f), Euler(90f, 0f, 0f));
        // Six chambers, 60 degrees apart. Each reaches 0.05 + 0.018 = 0.068 from the axis, inside
        // the drum's 0.075, but is 0.125 long against the drum's 0.12, so 0.0025 of orange shows
        // at either end.
        for (var i = 0; i < 6; i++)
        {
            var dir = Vector3.Transform(Vector3.UnitY, Rotations.Euler(0f, 0f, i * 60f));
            Tube(go, "Chamber", 0.018f, 0.125f, Looks.Paint(Orange), new Vector3(dir.X * 0.05f, dir.Y * 0.05f, 0.02f), Euler(90f, 0f, 0f));
        }

        Tube(go, "Barrel", 0.04f, 0.26f, dark, new Vector3(0f, 0.02f, 0.2f), Euler(90f, 0f, 0f));
        Tube(go, "Muzzle", 0.046f, 0.03f, Looks.Paint(Orange), new Vector3(0f, 0.02f, 0.33f), Euler(90f, 0f, 0f));
        Box(go, "Grip", new Vector3(0.035f, 0.1f, 0.04f), Looks.Paint(Gunmetal), new Vector3(0f, -0.09f, -0.03f));
    }

    private static void SniperModel(GameObject go, Weapon weapon)
    {
        var wood = Looks.Paint(Wood);
        var black = Looks.Paint(Gunmetal);
        Bevel(go, "Stock", new Vector3(0.055f, 0.09f, 0.5f), 0.02f, wood, new Vector3(0f, -0.01f, -0.02f));
        Tube(go, "Barrel", 0.011f, 0.45f, black, new Vector3(0f, 0.01f, 0.45f), Euler(90f, 0f, 0f));
        Tube(go, "Scope", 0.026f, 0.26f, black, new Vector3(0f, 0.085f, 0.05f), Euler(90f, 0f, 0f));
        // The scope spans -0.08 to 0.18 and the lens starts at 0.18, so the glass sits on its
        // front end.
        Tube(go, "Lens", 0.03f, 0.02f, Looks.Glass(new Color(0.3f, 0.6f, 0.9f, 0.8f)), new Vector3(0f, 0.085f, 0.19f), Euler(90f, 0f, 0f));
        Box(go, "Mount", new Vector3(0.02f, 0.04f, 0.1f), black, new Vector3(0f, 0.05f, 0.05f));
        Box(go, "Bolt", new Vector3(0.05f, 0.015f, 0.015f), black, new Vector3(0.04f, 0.03f, -0.05f));
        // Gathered last so that the array holds the renderers of all the parts above; a part added
        // below this line would be left out.
        weapon.sniper_mesh = go.GetComponentsInChildren<MeshRenderer>(true);
    }

    /// <summary>
    /// Speed, damage, blast radius, lifetime and push come from the tuning, while the type picks
    /// the explosion effect, gravity, trigger size and look. Only the grenade falls; gravity does
    /// not bend the rocket's path.
    /// </summary>
    private static GameObject Projectile(string name, Rocket.RocketType type, ProjectileTuning tuning)
    {
        var root = GameObject.CreateTemplate(name);
        var rocket = root.AddComponent<Rocket>();
        rocket.type = type;
        rocket.speed = tuning.Speed;
        rocket.damage = tuning.Damage;
        rocket.radius = tuning.Radius;
        rocket.life_time = tuning.LifeTime;
        rocket.repulsion_force_player = tuning.RepulsionForcePlayer;
        rocket.explosion_effect = Resources.Load<GameObject>(type == Rocket.RocketType.Rocket ? ExplosionEffect.EXPLOSION_PATH : ExplosionEffect.SMALL_EXPLOSION_PATH);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.UseGravity = type == Rocket.RocketType.Grenade;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var trigger = root.AddComponent<SphereCollider>();
        // The trigger is wider than the drawn shell: 0.15 against 0.05 for the rocket, 0.1 against
        // 0.08 for the grenade. Being a trigger, it reports overlaps without pushing anything.
        trigger.Radius = type == Rocket.RocketType.Rocket ? 0.15f : 0.1f;
        trigger.IsTrigger = true;

        // The visible parts hang under their own child, passed on as rocket.rocket, so they can be
        // hidden without touching the sparks or the audio source on the root.
        var look = Point(root, "Body", Vector3.Zero);
        if (type == Rocket.RocketType.Rocket)
        {
            Part(look, "Shell", ShapeMeshes.Lathe("RocketShell", [new(0f, -0.3f), new(0.05f, -0.28f), new(0.05f, 0.12f), new(0f, 0.3f)]), Looks.Paint(new Color(0.75f, 0.12f, 0.1f)), Vector3.Zero, Euler(90f, 0f, 0f));
            // The ball is stretched to 0.07 * 1.8 = 0.126 along Z, so it runs from -0.466 to
            // -0.214 and covers the shell's tail at -0.3.
            Ball(look, "Flame", 0.07f, Looks.Glow(new Color(1f, 0.6f, 0.15f, 0.9f), 4f), new Vector3(0f, 0f, -0.34f), new Vector3(1f, 1f, 1.8f));
        }
        else
        {
            Ball(look, "Shell", 0.08f, Looks.Paint(Olive), Vector3.Zero, new Vector3(1f, 1f, 1.4f));
            // The band's radius is just above the shell's 0.08; at an equal or smaller radius it
            // would sink into the shell.
            Tube(look, "Band", 0.082f, 0.03f, Looks.Glow(Orange, 2f), Vector3.Zero, Euler(90f, 0f, 0f));
        }

        rocket.rocket = look;

        // With no looping, no play on awake and an emission rate of zero, the sparks are a single
        // burst of 24 that appears only when something plays the system. They fade because the end
        // colour has zero alpha.
        var sparks = Point(root, "Sparks", Vector3.Zero).AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.PlayOnAwake = false;
        sparks.Duration = 0.1f;
        sparks.EmissionRate = 0f;
        sparks.Burst = 24;
        sparks.StartLifetime = 0.5f;
        sparks.StartSpeed = 7f;
        sparks.StartSize = 0.06f;
        sparks.StartColor = new Color(1f, 0.8f, 0.3f, 1f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.GravityModifier = 1f;
        sparks.ConeAngle = 90f;
        rocket.explosion_particle = sparks;

        var audio = Source(root, 1f);
        audio.Clip = Sounds.Debris;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 5f;
        audio.MaxDistance = 120f;
        return root;
    }

    /// <summary>
    /// Returns the object's existing AudioSource or adds one, so a second call on the same object
    /// changes that source's volume instead of stacking another.
    /// </summary>
    private static AudioSource Source(GameObject go, float volume)
    {
        var source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = volume;
        return source;
    }

    // Idle, then fire or reload on their triggers, each clip ending with the event that clears its flag.
    private static AnimatorController WeaponController(Weapon.WeaponType type, WeaponTuning tuning)
    {
        var c = new AnimatorController("Weapon" + type);
        c.AddParameter(Weapon.FIRE_TRIGGER, AnimatorParameterType.Trigger)
            .AddParameter(Weapon.RELOAD_TRIGGER, AnimatorParameterType.Trigger);
        // Each event is placed at the clip's own length, so a new tuning time moves the
        // animation's end and the callback together. The methods are found by name, hence nameof.
        c.AddState("Idle", new AnimationClip("Idle", 1f))
            .AddState("Fire", new AnimationClip("Fire", tuning.FireClip, loop: false).AddEvent(tuning.FireClip, nameof(Weapon.OnFireEnd)))
            .AddState("Reload", new AnimationClip("Reload", tuning.ReloadClip, loop: false).AddEvent(tuning.ReloadClip, nameof(Weapon.OnReloadEnd)));
        c.DefaultState = "Idle";
        // A null source state lets a trigger interrupt whichever state is playing. The two returns
        // to Idle instead wait for the clip's full length (1), by which time its end event is due.
        c.AddTransition(null, "Reload", null, new AnimatorCondition(Weapon.RELOAD_TRIGGER, AnimatorConditionMode.If));
        c.AddTransition(null, "Fire", null, new AnimatorCondition(Weapon.FIRE_TRIGGER, AnimatorConditionMode.If));
        c.AddTransition("Fire", "Idle", 1f);
        c.AddTransition("Reload", "Idle", 1f);
        return c;
    }

    /// <summary>
    /// Built once and shared by the sockets' Animators, since the switch clip has one fixed length.
    /// Weapon controllers are made per weapon because their clip lengths come from the tuning.
    /// </summary>
    private static AnimatorController SwitchController { get; } = BuildSwitchController();

    private static AnimatorController BuildSwitchController()
    {
        var c = new AnimatorController("RootWeapon");
        c.AddParameter(RootWeapon.CHANGE_TRIGGER, AnimatorParameterType.Trigger);
        c.AddState("Idle", new AnimationClip("Idle", 1f))
            .AddState(RootWeapon.CHANGE_STATE, new AnimationClip(RootWeapon.CHANGE_STATE, WeaponTuning.SWITCH_CLIP, loop: false)
                .AddEvent(WeaponTuning.SWITCH_CLIP, nameof(RootWeapon.OnWeaponChangeEnd)));
        c.DefaultState = "Idle";
        c.AddTransition(null, RootWeapon.CHANGE_STATE, null, new AnimatorCondition(RootWeapon.CHANGE_TRIGGER, AnimatorConditionMode.If));
        c.AddTransition(RootWeapon.CHANGE_STATE, "Idle", 1f);
        return c;
    }

    /// <summary>The weapons' sounds, made in code once.</summary>
    public static class Sounds
    {
        private static AudioClip? rifle, katana, rpg, launcher, sniper, reload, change, hit, debris;

        /// <summary>
        /// The fallback arm gives the gravity gun the switch sound, and would do so for a type
        /// added without its own arm.
        /// </summary>
        public static AudioClip Fire(Weapon.WeaponType type) => type switch
        {
            Weapon.WeaponType.Rifle => rifle ??= ProceduralSounds.Shot(0.22f, 21),
            Weapon.WeaponType.Katana => katana ??= Swish(),
            Weapon.WeaponType.RPG => rpg ??= Whoosh(),
            Weapon.WeaponType.GrenadeLauncher => launcher ??= Thump(),
            Weapon.WeaponType.SniperRifle => sniper ??= ProceduralSounds.Shot(0.7f, 33),
            _ => Switch,
        };

        /// <summary>
        /// Three ticks at 0.02, 0.22 and 0.4 seconds, the last the loudest. Each fades to about 4%
        /// within 0.02 seconds, so they stay distinct.
        /// </summary>
        public static AudioClip Reload => reload ??= ProceduralSounds.FromFunction("Reload", 0.5f, static t =>
            Click(t, 0.02f) + Click(t, 0.22f) * 0.8f + Click(t, 0.4f) * 1.2f);

        /// <summary>
        /// A tick plus a rising chirp. Because the phase holds 900 * t * t, the pitch heard is 300
        /// + 1800t, climbing from 300 Hz to 750 Hz at 0.25 seconds.
        /// </summary>
        public static AudioClip Switch => change ??= ProceduralSounds.FromFunction("Switch", 0.25f, static t =>
            Click(t, 0.01f) * 0.6f + MathF.Sin(MathF.Tau * (300f + 900f * t) * t) * MathF.Exp(-t * 18f) * 0.25f);

        /// <summary>
        /// The two tones are not in a whole-number ratio (2730 / 1250 is about 2.18), which gives a
        /// metallic ring. It decays to about 1% by the clip's end.
        /// </summary>
        public static AudioClip Hit => hit ??= ProceduralSounds.FromFunction("Hit", 0.4f, static t =>
            (MathF.Sin(MathF.Tau * 1250f * t) * 0.5f + MathF.Sin(MathF.Tau * 2730f * t) * 0.3f) * MathF.Exp(-t * 11f));

        public static AudioClip Debris => debris ??= ProceduralSounds.Explosion(0.8f, 19);

        /// <summary>
        /// Half a sine wave shapes the noise: silent at 0, loudest at 0.15 and silent again at 0.3
        /// seconds, so the clip starts and stops without a click. The 0.3 divisor must match the
        /// clip length.
        /// </summary>
        private static AudioClip Swish() => ProceduralSounds.FromFunction("Swish", 0.3f, static t =>
            Noise(t) * MathF.Sin(MathF.PI * Math.Clamp(t / 0.3f, 0f, 1f)) * 0.45f);

        /// <summary>
        /// The last factor ramps the volume up over the first 1/60 second to avoid a hard start,
        /// and the exponential leaves about 7% at 0.9 seconds.
        /// </summary>
        private static AudioClip Whoosh() => ProceduralSounds.FromFunction("Whoosh", 0.9f, static t =>
            (Noise(t) * 0.6f + MathF.Sin(MathF.Tau * 90f * t) * 0.4f) * MathF.Exp(-t * 3f) * MathF.Min(1f, t * 60f));

        /// <summary>
        /// The pitch heard is 140 - 400t, which sinks to zero exactly at the clip's 0.35 seconds. A
        /// longer clip would make it rise again.
        /// </summary>
        private static AudioClip Thump() => ProceduralSounds.FromFunction("Thump", 0.35f, static t =>
            MathF.Sin(MathF.Tau * (140f - 200f * t) * t) * MathF.Exp(-t * 12f) * 0.9f);

        // A metallic tick at `at` seconds.
        private static float Click(float t, float at)
        {
            // Time since the tick began. Negative values give silence, so ticks can simply be
            // added together, and the sine starts at zero, so there is no jump at the onset.
            var d = t - at;
            return d < 0f ? 0f : MathF.Sin(MathF.Tau * 2400f * d) * MathF.Exp(-d * 160f) * 0.7f;
        }

        // Repeatable noise from the time alone (the sound functions get no random source).
        private static float Noise(float t)
        {
            // Scaling the sine up makes its fractional part vary wildly between nearby times. That
            // fraction, from 0 up to 1, is then stretched to the range -1 to 1.
            var n = MathF.Sin(t * 12_989.8f) * 43_758.547f;
            return (n - MathF.Floor(n)) * 2f - 1f;
        }
    }
}

/// <summary>The gravity gun's halo: the glow's size follows the light's pulsing range, the beam reaches what is held.</summary>
public class HaloPulse : Behaviour
{
    public Light? light;
    public GraviGun? gun;

    /// <summary>
    /// Found by name under this halo on first use, and marked so that a copy looks up its own child
    /// rather than keeping this one's.
    /// </summary>
    [NotCopied]
    private Transform? glow;

    [NotCopied]
    private Transform? beam;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Without a light the method stops here, so the beam is not updated either.
        if (!light)
        {
            return;
        }

        glow ??= Transform.Find("Glow");
        beam ??= Transform.Find("Beam");
        if (glow.Alive())
        {
            // At a range of 0.35 the base scale is 1 and the sine swings it between 0.75 and 1.25,
            // about every 0.7 seconds. At a range of 0.7 it swings between 1.5 and 2.5.
            glow.LocalScale = Vector3.One * (light!.Range / 0.35f) * (1f + 0.25f * MathF.Sin(Time.Elapsed * 9f));
        }

        // Something counts as held only while the gun exists, its take flag is set and its current
        // body is still there; otherwise the beam is hidden below.
        var held = gun && gun!.take && gun.current_rigidbody ? gun.current_rigidbody!.Transform : null;
        if (beam is null || !beam)
        {
            return;
        }

        if (held is null)
        {
            beam.GameObject.SetActive(false);
            return;
        }

        var from = Transform.Position;
        var to = held.Position;
        var length = Vector3.Distance(from, to);
        // Guards the division by length that gives the beam's direction. Written as a negation so
        // that a NaN distance hides the beam as well.
        if (!(length > 0.01f))
        {
            beam.GameObject.SetActive(false);
            return;
        }

        beam.GameObject.SetActive(true);
        // The cylinder is centred on its origin, so it goes at the midpoint and reaches half the
        // length each way.
        beam.Position = (from + to) * 0.5f;
        // The cylinder stands on its Y axis: turn Y onto the line to the object.
        beam.Rotation = Rotations.FromToRotation(Vector3.UnitY, (to - from) / length);
        var thickness = 0.012f * (1f + 0.3f * MathF.Sin(Time.Elapsed * 14f));
        // Y is reset to 1 first so that LossyScale.Y shows only what the parents contribute. With
        // a parent scale of 2 and a length of 3, the next step sets Y to 3 / 2 = 1.5, which is 3
        // in the world. Without the reset, last frame's stretch would enter the measurement.
        beam.LocalScale = new Vector3(thickness, 1f, thickness);
        var scale = beam.LossyScale;
        // The floor of 1e-4 keeps a parent scaled to zero from causing a division by zero.
        beam.LocalScale = new Vector3(thickness, length / MathF.Max(1e-4f, scale.Y) * beam.LocalScale.Y, thickness);
    }
}
