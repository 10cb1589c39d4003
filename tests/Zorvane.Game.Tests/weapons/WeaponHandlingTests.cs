/*
 * Plays weapon scenes on a small map: a test spawns a character, selects a weapon, feeds buttons,
 * keys or the wheel, steps the host and reads the weapon's fields. The Spawn declared here also
 * hands the new WeaponManager to the HUD, so HUD calls reach the latest character. Select waits
 * out the switch and one shot interval, so the next press can fire at once. Input stays set until
 * it is released, and HoldFire steps no frame itself, so the test decides how long a press lasts.
 * Times come from the tuning tables, with small margins on either side.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.player;

namespace Zorvane.Game.Tests.weapons;

/// <summary>The local character's weapon set and gravity gun on a headless map, driven by the fire button and the HUD.</summary>
public sealed class WeaponHandlingTests : PlayerWorld
{
    /// <summary>
    /// These numbers index both local_weapons and WeaponTuning.All, so their order has to match
    /// both; the tuning table test checks that a weapon's place equals its WeaponType value.
    /// </summary>
    private const int GRAVI_GUN = 0, RIFLE = 1, KATANA = 2, RPG = 3, LAUNCHER = 4, SNIPER = 5;

    public WeaponHandlingTests()
    {
        // The tests press these buttons through VirtualInput, so they are registered before any
        // test body runs.
        foreach (var button in (string[])[WeaponManager.FIRE_BUTTON, GraviGun.PLUS_BUTTON, GraviGun.MINUS_BUTTON])
        {
            VirtualInput.RegisterButton(button);
        }

        BuildMap();
        Hud.game_manager = Driver;
        // The zoom overlay and the sniper button start switched off and the aim stays on, so a
        // test can see the weapon code change each of them.
        Hud.sniper_zoom = new GameObject("SniperZoom");
        Hud.sniper_zoom.SetActive(false);
        Hud.main_aim = new GameObject("Aim");
        Hud.gui_setup.sniper_button = new GameObject("SniperButton");
        Hud.gui_setup.sniper_button.SetActive(false);
    }

    [Fact]
    public void Every_weapon_of_the_character_and_both_projectiles_carry_the_numbers_of_the_tuning_table()
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        var table = ContentTuning.Shipped;
        // One weapon for each enum value; together with the index check below, a weapon type can
        // be used directly as its place in the set.
        Assert.Equal(Enum.GetValues<Weapon.WeaponType>().Length, weapons.local_weapons.Length);
        foreach (var weapon in weapons.local_weapons)
        {
            var t = table.Weapon(weapon.weapon_type);
            Assert.Equal((int)weapon.weapon_type, Array.IndexOf(weapons.local_weapons, weapon));
            Assert.Equal((t.MaxBullets, t.Damage, t.Distance, t.FireSpeed, t.WeaponState, t.FieldOfView, t.RepulsionForce),
                (weapon.max_bullets, weapon.damage, weapon.distance, weapon.fire_speed, weapon.weapon_state, weapon.field_of_view, weapon.repulsion_force));
        }

        Assert.Equal(table.Weapon(Weapon.WeaponType.GraviGun).Distance, weapons.gravi_gun!.max_distance);
        // These are the templates the weapons copy from, so their numbers are checked without
        // firing a shot.
        foreach (var (template, kind) in new[] { (weapons.rpg_rocket!, Rocket.RocketType.Rocket), (weapons.grenade!, Rocket.RocketType.Grenade) })
        {
            var rocket = template.GetComponent<Rocket>()!;
            var t = table.Projectile(kind);
            Assert.Equal((kind, t.Speed, t.Damage, t.Radius, t.LifeTime, t.RepulsionForcePlayer),
                (rocket.type, rocket.speed, rocket.damage, rocket.radius, rocket.life_time, rocket.repulsion_force_player));
        }
    }

    [Theory]
    [InlineData(GRAVI_GUN, RIFLE)]
    [InlineData(RIFLE, KATANA)]
    [InlineData(LAUNCHER, SNIPER)]
    [InlineData(SNIPER, GRAVI_GUN)]
    public void Next_weapon_steps_through_the_set_and_wraps_to_the_gravity_gun(int from, int to)
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        // Waits until the switch is over, because a weapon change asked for during a switch is
        // ignored.
        Select(weapons, from);
        weapons.NextWeapon();
        Assert.Equal(to, weapons.current_local_weapon);
        Assert.True(weapons.local_weapons[to].GameObject.ActiveSelf);
        // Exactly one weapon object may be on; this catches an old weapon left visible after the
        // switch.
        Assert.Single(weapons.local_weapons, w => w.GameObject.ActiveSelf);
    }

    [Fact]
    public void Selecting_the_weapon_already_held_starts_no_switch_and_a_switch_blocks_firing_until_its_animation_ends()
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        // A new character already holds the gravity gun, so this asks for the current weapon.
        weapons.SetWeapon(GRAVI_GUN);
        Assert.False(weapons.root_weapon!.change_weapon);

        weapons.SetWeapon(RIFLE);
        Assert.True(weapons.root_weapon.change_weapon);
        // Asked while the switch to the rifle still runs, so it is dropped and not queued: the
        // rifle stays selected.
        weapons.SetWeapon(KATANA);
        Assert.Equal(RIFLE, weapons.current_local_weapon);

        HoldFire(true);
        // Half the switch clip with fire held: the magazine must still have all its 30 bullets.
        Run(WeaponTuning.SWITCH_CLIP * 0.5);
        Assert.Equal(30, weapons.local_weapons[RIFLE].bullets);
        // One and a half clips have now passed, so the switch is over and the button, held all
        // along, has started to fire.
        Run(WeaponTuning.SWITCH_CLIP);
        HoldFire(false);
        Assert.False(weapons.root_weapon.change_weapon);
        Assert.True(weapons.local_weapons[RIFLE].bullets < 30);
    }

    [Theory]
    [InlineData(RIFLE, true)]
    [InlineData(SNIPER, true)]
    [InlineData(RPG, true)]
    [InlineData(LAUNCHER, true)]
    [InlineData(KATANA, false)]
    public void Selecting_a_weapon_with_an_empty_magazine_reloads_it_unless_it_is_the_katana(int number, bool reloads)
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        weapons.local_weapons[number].bullets = 0;
        weapons.SetWeapon(number);
        // No frame is run between selecting and this check, so the reload has to begin inside
        // SetWeapon.
        Assert.Equal(reloads, weapons.local_weapons[number].reload);
        if (reloads)
        {
            Run(WeaponTuning.All[number].ReloadClip + 0.1);
            Assert.False(weapons.local_weapons[number].reload);
            Assert.Equal(weapons.local_weapons[number].max_bullets, weapons.local_weapons[number].bullets);
        }
    }

    [Fact]
    public void A_rifle_with_one_bullet_fires_then_reloads_at_once_and_the_next_shot_waits_for_the_reload_to_end()
    {
        var player = Spawn(Vector3.Zero);
        var weapons = Weapons(player);
        Select(weapons, RIFLE);
        var rifle = weapons.local_weapons[RIFLE];
        // Set after Select, so the single shot below empties the magazine.
        rifle.bullets = 1;

        HoldFire(true);
        // A single frame must hold the shot, the empty magazine and the start of the reload.
        Host.Step(Frame);
        Assert.Equal(0, rifle.bullets);
        Assert.True(rifle.reload);
        Assert.True(player.GetComponent<AnimSync>()!.reload);

        // Stops just short of the end of the reload; with fire still held, the magazine must stay
        // at 0.
        Run(WeaponTuning.All[RIFLE].ReloadClip - 0.1);
        Assert.Equal(0, rifle.bullets);
        Run(0.2);
        HoldFire(false);
        Assert.False(rifle.reload);
        // The 0.2 seconds pass the end of the reload by about 0.1, enough for one or two shots
        // from the full magazine.
        Assert.InRange(rifle.bullets, rifle.max_bullets - 2, rifle.max_bullets - 1);
    }

    [Theory]
    [InlineData(RPG)]
    [InlineData(LAUNCHER)]
    public void The_projectile_weapons_reload_after_every_shot_whatever_their_magazine(int number)
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        Select(weapons, number);
        var weapon = weapons.local_weapons[number];
        // Five rounds in place of the tuned number, so that 4 are left after the shot and the
        // reload cannot come from an empty magazine.
        weapon.max_bullets = weapon.bullets = 5;

        HoldFire(true);
        Host.Step(Frame);
        HoldFire(false);
        Assert.True(weapon.fire);
        Assert.Equal(4, weapon.bullets);
        // The reload follows the fire animation, so its flag is checked once that clip has run
        // out.
        Run(WeaponTuning.All[number].FireClip + 0.05);
        Assert.False(weapon.fire);
        Assert.True(weapon.reload);
    }

    [Fact]
    public void The_sniper_rifle_goes_along_the_view_when_zoomed_and_strays_up_to_the_spread_bound_when_not()
    {
        // A heading off the world axes, so the result does not rest on the view lining up with one
        // of them.
        var player = Spawn(Vector3.Zero, yaw: 37f);
        var weapons = Weapons(player);
        Select(weapons, SNIPER);
        var sniper = weapons.local_weapons[SNIPER];
        var eye = weapons.camera!.Transform;
        // The spread reaches up to 70 units sideways at the weapon's full distance. For a distance
        // of 1000 that would be atan(0.07), about 4 degrees.
        var bound = MathF.Atan(70f / sniper.distance);

        var largest = 0f;
        for (var i = 0; i < 2000; i++)
        {
            largest = Math.Max(largest, Angle(eye.Forward, weapons.ShotDirection(eye, sniper)));
        }

        // The shots are random, so 2000 of them are taken to have the largest come within a tenth
        // of the bound; the small addition allows for rounding in the angle.
        Assert.InRange(largest, bound * 0.9f, bound + 1e-4f);

        weapons.SniperZoom();
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(0f, Angle(eye.Forward, weapons.ShotDirection(eye, sniper)), 4);
        }

        // Other hit-scan weapons never stray.
        Assert.Equal(0f, Angle(eye.Forward, weapons.ShotDirection(eye, weapons.local_weapons[RIFLE])), 4);
    }

    [Fact]
    public void Leaving_the_zoomed_sniper_rifle_restores_sixty_degrees_and_coming_back_the_next_press_zooms_in()
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        var camera = weapons.camera!;
        Select(weapons, SNIPER);
        Assert.True(Hud.gui_setup.sniper_button!.ActiveSelf);
        Assert.False(Hud.main_aim!.ActiveSelf);

        // Goes through the HUD, as a player's press does, so the link from HUD to weapon manager
        // is tested too.
        Hud.SniperZoom();
        Assert.True(weapons.zoom);
        Assert.True(Hud.sniper_zoom!.ActiveSelf);
        Assert.Equal(WeaponTuning.All[SNIPER].FieldOfView, camera.FieldOfView);
        Assert.All(weapons.local_weapons[SNIPER].sniper_mesh, m => Assert.False(m.Enabled));

        // Leaving the weapon has to undo each effect of the zoom: the flag, the field of view, the
        // overlay, the aim and the hidden rifle meshes.
        Select(weapons, RIFLE);
        Assert.False(weapons.zoom);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.False(Hud.sniper_zoom.ActiveSelf);
        Assert.True(Hud.main_aim.ActiveSelf);
        Assert.All(weapons.local_weapons[SNIPER].sniper_mesh, m => Assert.True(m.Enabled));

        // The zoom press does nothing with another weapon.
        Hud.SniperZoom();
        Assert.Equal(60f, camera.FieldOfView);

        Select(weapons, SNIPER);
        Hud.SniperZoom();
        // One press is enough to zoom in, which shows that leaving the rifle cleared the zoom; a
        // leftover flag would have made this press zoom out.
        Assert.True(weapons.zoom);
        Assert.Equal(WeaponTuning.All[SNIPER].FieldOfView, camera.FieldOfView);
    }

    [Fact]
    public void Death_while_zoomed_puts_the_view_back_and_the_weapon_index_survives_a_respawn_with_saved_data()
    {
        var player = Spawn(Vector3.Zero);
        var weapons = Weapons(player);
        Select(weapons, SNIPER);
        weapons.SniperZoom();
        // A hit of 100 kills the character, and the view has to be restored within this call,
        // since no frame is run before the checks.
        player.TakeDamagePlayer(100f, Vector3.Zero, 0f, Vector3.Zero);
        Assert.False(weapons.zoom);
        Assert.Equal(60f, weapons.camera!.FieldOfView);
        Assert.False(Hud.sniper_zoom!.ActiveSelf);
        Assert.True(Hud.main_aim!.ActiveSelf);
        Assert.False(weapons.Enabled);

        // Sitting down keeps the selection for the character made on standing up.
        var second = Spawn(new Vector3(5f, 0f, 0f));
        Select(Weapons(second), LAUNCHER);
        // Removes the character while keeping its selection; the true passed to SpawnPlayer below
        // asks for that saved state.
        Driver.DestroyPlayerWithSaveDate();
        Host.Step(Frame);
        Driver.SpawnPlayer(new Vector3(0f, 1f, 0f), Quaternion.Identity, true);
        Run(0.1);
        // Fetched again through the driver, because the earlier WeaponManager belonged to the
        // removed character.
        var again = Weapons(Driver.player!.GetComponent<PlayerManager>()!);
        Assert.Equal(LAUNCHER, again.current_local_weapon);
        Assert.True(again.local_weapons[LAUNCHER].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_rpg_launches_a_pooled_rocket_two_metres_ahead_that_explodes_at_its_life_time_and_returns_after_three_seconds()
    {
        var player = Spawn(Vector3.Zero);
        var weapons = Weapons(player);
        // Looking a little up, clear of the floor for the whole flight.
        Look(0f, 20f);
        // Look input keeps acting while it is set, so it is given for one frame and then cleared,
        // leaving the view tilted up.
        Host.Step(Frame);
        Look(0f, 0f);
        Select(weapons, RPG);
        // Eye and direction are read before the shot, so the flight is measured against the line
        // it was fired along.
        var eye = weapons.camera!.Transform.Position;
        var forward = weapons.camera.Transform.Forward;

        HoldFire(true);
        Host.Step(Frame);
        HoldFire(false);
        var rocket = EngineObject.FindObjectOfType<Rocket>()!;
        Assert.True(rocket.my_shoot);
        // The rocket may already have moved during the frame that launched it, hence the tolerance
        // of one unit around the two metre mark.
        Assert.True(Vector3.Distance(eye + forward * 2f, rocket.Transform.Position) < 1f);

        var life = ProjectileTuning.Rocket.LifeTime;
        // This run ends before the life time and the 0.15 seconds further on end after it, which
        // pins the explosion to that moment.
        Run(life - 0.1);
        Assert.False(rocket.explode);
        // A dot product above 0.99 keeps the rocket within about 8 degrees of the line of fire.
        Assert.True(Vector3.Dot(Vector3.Normalize(rocket.Transform.Position - eye), forward) > 0.99f, "flies straight on");
        Run(0.15);
        Assert.True(rocket.explode);
        // The rocket's body disappears at once, while its object stays active for the linger time
        // and is then switched off, not destroyed.
        Assert.False(rocket.rocket!.ActiveSelf);
        Run(ProjectileTuning.LINGER + 0.1);
        Assert.False(rocket.GameObject.ActiveSelf);

        // The next shot takes the same copy back out, cleared.
        Run(WeaponTuning.All[RPG].FireSpeed);
        HoldFire(true);
        Host.Step(Frame);
        HoldFire(false);
        // The same reference is active again, so the shot reused this copy; the checks after it
        // cover what the last flight left behind.
        Assert.True(rocket.GameObject.ActiveSelf);
        Assert.False(rocket.explode);
        Assert.True(rocket.rocket.ActiveSelf);
        Assert.Empty(rocket.obj_car_damage);
    }

    [Fact]
    public void A_rocket_blast_pushes_props_sets_off_explosives_hurts_a_car_once_and_destroys_an_aeroplane_whole()
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        var crate = Crate(new Vector3(2f, 0.5f, 8f));
        // Crate makes props frozen, and a frozen one could not be pushed.
        crate.SetKinematic(false);
        var barrel = Crate(new Vector3(-2f, 0.5f, 8f));
        barrel.type = Prop.PropType.Explode;
        // A small blast of its own: with a radius of 1 it does not reach the crate, car or
        // aeroplane, so what happens to them comes from the rocket.
        barrel.explode_setup = new Prop.ExplodeSetup { damage = 10f, radius = 1f };
        barrel.SetKinematic(false);
        var car = MakeVehicle(new Vector3(0f, 0.6f, 11f), Vehicle.TypeVehicle.Car);
        var plane = MakeVehicle(new Vector3(-4f, 0.6f, 10f), Vehicle.TypeVehicle.Aeroplane);
        // Far more health than a blast of 100 could take, so reaching zero shows that aeroplanes
        // are destroyed outright and not by the amount of damage.
        plane.current_hp = 5000f;

        // Down at the ground between them, eight metres ahead.
        Look(0f, -MathF.Atan2(PlayerRig.EyeHeight + PlayerRig.Height * 0.5f, 8f) * Mathf.Rad2Deg / GlobalSettings.sensitivity);
        Host.Step(Frame);
        Look(0f, 0f);
        Select(weapons, RPG);
        HoldFire(true);
        Host.Step(Frame);
        HoldFire(false);
        Run(0.6);

        var rocket = EngineObject.FindObjectOfType<Rocket>()!;
        Assert.True(rocket.explode);
        Assert.InRange(rocket.explode_position.Z, 6f, 9f);
        Assert.True(crate.Transform.Position.X > 2.3f, $"the crate pushed away: {crate.Transform.Position}");
        Assert.True(barrel.explode_setup.explode, "the explosive set off");
        // The car has two colliders, and its health must match one hit from either. A collider 4
        // units away costs 100 / 4 = 25 and leaves 75; counting both would leave about 50, which
        // matches neither.
        var hits = car.GetComponentsInChildren<Collider>().Select(c => 100f - Rocket.DamageAt(100f, Vector3.Distance(rocket.explode_position, c.Transform.Position)));
        Assert.Contains(hits, h => MathF.Abs(h - car.current_hp) < 0.01f);
        Assert.True(plane.current_hp <= 0f, $"the aeroplane at {plane.current_hp}");
    }

    [Fact]
    public void While_the_fire_button_is_held_its_own_touch_pad_feeds_the_look_instead_of_the_main_one()
    {
        var helper = new GameObject("FireButton").AddComponent<TouchpadFireHelper>();
        helper.main_touchpad = new GameObject("MainPad").AddComponent<CameraShake>();
        helper.fire_touchpad = new GameObject("FirePad").AddComponent<CameraShake>();
        // Set to the resting state, main pad on and fire pad off, so both halves of the swap can
        // be seen.
        helper.fire_touchpad.Enabled = false;

        VirtualInput.SetButtonDown(WeaponManager.FIRE_BUTTON);
        Host.Step(Frame);
        Assert.False(helper.main_touchpad.Enabled);
        Assert.True(helper.fire_touchpad.Enabled);
        VirtualInput.SetButtonUp(WeaponManager.FIRE_BUTTON);
        Host.Step(Frame);
        Assert.True(helper.main_touchpad.Enabled);
        Assert.False(helper.fire_touchpad.Enabled);
    }

    [Fact]
    public void A_grenade_flies_on_an_arc_pointing_along_it_explodes_on_the_ground_and_is_gone_three_seconds_later()
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        Select(weapons, LAUNCHER);
        var eye = weapons.camera!.Transform.Position;
        HoldFire(true);
        Host.Step(Frame);
        HoldFire(false);
        var grenade = EngineObject.FindObjectOfType<Rocket>()!;
        Assert.Equal(Rocket.RocketType.Grenade, grenade.type);
        // A grenade does not carry the my_shoot flag that the shooter's own rocket has.
        Assert.False(grenade.my_shoot);

        var highest = float.MinValue;
        // Ends at the explosion or after 120 frames, so a grenade that never lands fails the check
        // below and does not hang the test.
        for (var i = 0; i < 120 && !grenade.explode; i++)
        {
            Host.Step(Frame);
            highest = Math.Max(highest, grenade.Transform.Position.Y);
            // A slow or resting grenade has no useful direction of travel, so the heading is
            // compared above one unit a second; 0.95 allows about 18 degrees.
            if (!grenade.explode && grenade.rigidbody!.Velocity.LengthSquared() > 1f)
            {
                Assert.True(Vector3.Dot(grenade.Transform.Forward, Vector3.Normalize(grenade.rigidbody.Velocity)) > 0.95f, "points along its path");
            }
        }

        Assert.True(grenade.explode, "it met the ground within two seconds");
        // Its timer had not run out, so the ground set it off.
        Assert.True(grenade.timer < ProjectileTuning.Grenade.LifeTime);
        Assert.InRange(grenade.explode_position.Z, 6f, 40f);
        Assert.True(grenade.explode_position.Y < 1f && highest < eye.Y + 1f, $"fell from {highest} to {grenade.explode_position}");

        // Held on to before the wait, so the destroyed state can still be asked for afterwards.
        var copy = grenade.GameObject;
        Run(ProjectileTuning.LINGER + 0.1);
        Assert.True(copy.IsDestroyed, "made fresh, it goes instead of waiting in the pool");
    }

    /// <summary>
    /// The damage is not continuous at the limit: 100 at 3 metres, about 33.2 at 3.01 and about
    /// 16.7 at 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(3f, 100f)]
    [InlineData(3.01f, 100f / 3.01f)]
    [InlineData(6f, 100f / 6f)]
    public void Explosion_damage_is_full_up_to_three_metres_then_falls_as_one_over_distance(float distance, float damage) =>
        Assert.Equal(damage, Rocket.DamageAt(100f, distance), 3);

    [Fact]
    public void The_gravity_gun_grabs_what_it_points_at_carries_it_at_a_distance_the_buttons_change_and_drops_or_freezes_it()
    {
        var player = Spawn(Vector3.Zero);
        var weapons = Weapons(player);
        var gun = weapons.gravi_gun!;
        var eye = weapons.camera!.Transform;
        var crate = Crate(eye.Position + eye.Forward * 4f);
        Run(0.2);

        Press(WeaponManager.FIRE_BUTTON);
        Run(0.1);
        Assert.True(gun.take);
        Assert.True(crate.local_take);
        Assert.True(crate.rigidbody!.IsKinematic);
        // The crate's centre is 4 ahead and its size is 1, so its near face is at 3.5; the range
        // covers a grab measured to the surface.
        Assert.InRange(gun.distance, 3f, 4f);
        Assert.True(gun.light!.GameObject.ActiveSelf);
        Assert.InRange(gun.light.Range, 0.35f, 0.38f);
        Assert.True(player.GetComponent<AnimSync>()!.fire, "the grab streams as the firing flag");

        VirtualInput.SetButtonDown(GraviGun.PLUS_BUTTON);
        // Long enough to run into the upper limit, so the distance must stop at max_distance
        // exactly.
        Run(5);
        Assert.Equal(gun.max_distance, gun.distance, 3);
        Assert.True(Vector3.Distance(gun.CarryTarget(), eye.Position + eye.Forward * gun.max_distance) < 1e-3f);
        VirtualInput.SetButtonUp(GraviGun.PLUS_BUTTON);
        VirtualInput.SetButtonDown(GraviGun.MINUS_BUTTON);
        Host.Step(Frame);
        // One frame of the minus button takes off 0.1.
        Assert.Equal(gun.max_distance - 0.1f, gun.distance, 3);
        Run(5);
        VirtualInput.SetButtonUp(GraviGun.MINUS_BUTTON);
        // Five more seconds would go far past zero, so this shows the lower limit.
        Assert.Equal(0f, gun.distance);

        VirtualInput.SetButtonDown(GraviGun.PLUS_BUTTON);
        // Moves the crate out from the eye again; the second run without buttons gives it time to
        // catch up with the carry point.
        Run(0.5);
        VirtualInput.SetButtonUp(GraviGun.PLUS_BUTTON);
        Run(1);
        var carried = crate.Transform.Position;
        Assert.True(Vector3.Distance(carried, gun.point!.Position) < 1.5f, $"the crate at {carried} follows the point {gun.point.Position}");

        // Freezing lets go of the crate but leaves it kinematic, so it hangs where it was instead
        // of falling.
        Hud.PhysicGunFreezeObject();
        Assert.False(gun.take);
        Assert.True(crate.is_kinematic);
        Run(1);
        Assert.True(Vector3.Distance(carried, crate.Transform.Position) < 0.05f, "frozen in the air");

        // Grabbing a frozen crate clears its frozen state, so the next press drops it and gravity
        // takes over.
        Press(WeaponManager.FIRE_BUTTON);
        Run(0.1);
        Assert.True(gun.take);
        Assert.False(crate.is_kinematic);
        Press(WeaponManager.FIRE_BUTTON);
        Run(1);
        Assert.False(gun.take);
        Assert.False(crate.local_take);
        Assert.True(crate.Transform.Position.Y < carried.Y - 0.5f, "a dropped crate falls");
    }

    [Fact]
    public void Switching_weapons_drops_what_the_gravity_gun_holds_and_an_object_destroyed_while_held_frees_it_next_frame()
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        var gun = weapons.gravi_gun!;
        var eye = weapons.camera!.Transform;
        var crate = Crate(eye.Position + eye.Forward * 3f);
        Run(0.2);
        Press(WeaponManager.FIRE_BUTTON);
        Run(0.1);
        Assert.True(gun.take);

        Hud.SetWeapon(RIFLE);
        Assert.False(gun.take);
        Assert.False(crate.local_take);
        // The body must go back to being moved by physics, since the grab had made it kinematic.
        Assert.False(crate.rigidbody!.IsKinematic);

        // Freezes the dropped crate and puts it back in front of the eye, so the second grab finds
        // it there after two weapon switches.
        crate.SetKinematic(true);
        crate.rigidbody.Position = eye.Position + eye.Forward * 3f;
        Run(WeaponTuning.SWITCH_CLIP + 0.1);
        Hud.SetWeapon(GRAVI_GUN);
        Run(WeaponTuning.SWITCH_CLIP + 0.5);
        Press(WeaponManager.FIRE_BUTTON);
        Run(0.1);
        Assert.True(gun.take);
        Hud.ActivePhysicGunButtons(true);

        EngineObject.Destroy(crate.GameObject);
        // Two frames cover the destruction and the gun's next update, in which it must notice that
        // the held object is gone.
        Host.Step(Frame);
        Host.Step(Frame);
        Assert.False(gun.take);
        Assert.False(gun.light!.GameObject.ActiveSelf);
        // Using the destroyed crate would show up as a logged exception, even if the flags above
        // were right.
        Assert.All(Logs, l => Assert.NotEqual(LogLevel.Exception, l.Level));
    }

    [Fact]
    public void On_the_desktop_ctrl_and_the_wheel_step_through_weapons_the_right_button_zooms_and_r_and_g_turn_and_freeze_what_is_held()
    {
        var weapons = Weapons(Spawn(Vector3.Zero));
        // Cursor state is static, so it is set for this test and put back at the end.
        Cursor.LockState = CursorLockMode.Locked;
        InputFeed.SetKey(KeyCode.LeftControl, true);
        // A notch up steps back and wraps from 0 to 5; the notch down below steps forward from 5
        // to 0.
        Wheel(1f);
        Assert.Equal(SNIPER, weapons.current_local_weapon);
        Run(WeaponTuning.SWITCH_CLIP + 0.05);
        Wheel(-1f);
        Assert.Equal(GRAVI_GUN, weapons.current_local_weapon);
        InputFeed.SetKey(KeyCode.LeftControl, false);
        // The switch is waited out here; otherwise a weapon that stays the same on the next notch
        // could just mean that switching was blocked.
        Run(WeaponTuning.SWITCH_CLIP + 0.05);

        // Without Ctrl the wheel is the gravity gun's, not the weapon set's.
        Wheel(-1f);
        Assert.Equal(GRAVI_GUN, weapons.current_local_weapon);

        var gun = weapons.gravi_gun!;
        var eye = weapons.camera!.Transform;
        var crate = Crate(eye.Position + eye.Forward * 3f);
        Key(KeyCode.R);
        Assert.False(gun.rotation, "nothing held, nothing to turn");
        Press(WeaponManager.FIRE_BUTTON);
        Run(0.1);
        Key(KeyCode.R);
        Assert.True(gun.rotation);
        // Freezing ends the turning as well, so the next object taken does not start out in
        // rotation mode.
        Key(KeyCode.G);
        Assert.False(gun.take);
        Assert.False(gun.rotation);
        Assert.True(crate.is_kinematic);

        Hud.SetWeapon(SNIPER);
        Run(WeaponTuning.SWITCH_CLIP + 0.05);
        InputFeed.SetMouseButton(MouseButton.Right, true);
        Host.Step(Frame);
        InputFeed.SetMouseButton(MouseButton.Right, false);
        Assert.True(weapons.zoom);
        Assert.True(Hud.sniper_zoom!.ActiveSelf);
        Cursor.LockState = CursorLockMode.None;
    }

    private void Wheel(float notch)
    {
        InputFeed.SetScroll(new Vector2(0f, notch));
        Host.Step(Frame);
        // Without this the same notch would be read again on the next frame and step one weapon
        // too far.
        InputFeed.SetScroll(Vector2.Zero);
    }

    private void Key(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        Host.Step(Frame);
        InputFeed.SetKey(key, false);
        // The extra frame lets the game see the key up, so a later press counts as a new one.
        Host.Step(Frame);
    }

    // A crate frozen in the air where the camera looks.
    private static Prop Crate(Vector3 position)
    {
        var crate = new GameObject("Crate") { Tag = "Prop" };
        crate.Transform.Position = position;
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<Rigidbody>().Mass = 20f;
        var prop = crate.AddComponent<Prop>();
        // Kinematic, so the crate stays where it was put until a test or the gravity gun frees it.
        prop.SetKinematic(true);
        return prop;
    }

    // A vehicle of two colliders a metre apart, frozen where it stands.
    private static Vehicle MakeVehicle(Vector3 position, Vehicle.TypeVehicle kind)
    {
        var root = new GameObject(kind.ToString()) { Tag = "Vehicle" };
        root.Transform.Position = position;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        // Two parts on one vehicle let a blast touch it twice; they are 0.9 wide with centres 1
        // apart, so a gap of 0.1 lies between them.
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            var part = new GameObject("Part", root.Transform) { Tag = "Vehicle" };
            part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1f, 1f);
        }

        // Added after the colliders, so the vehicle's parts exist when the component joins the
        // object.
        var vehicle = root.AddComponent<Vehicle>();
        vehicle.type_vehicle = kind;
        return vehicle;
    }

    private PlayerManager Spawn(Vector3 feet, float yaw = 0f)
    {
        var player = base.Spawn(feet, yaw);
        // Without this the HUD calls in the tests would still act on the previous character, or on
        // none.
        Hud.weapon_manager = Weapons(player);
        return player;
    }

    private void Select(WeaponManager weapons, int number)
    {
        weapons.SetWeapon(number);
        // Past the switch animation and one shot interval: the first shot after creation waits one interval.
        Run(Math.Max(WeaponTuning.SWITCH_CLIP, WeaponTuning.All[number].FireSpeed) + 0.05);
        // Checked here so that a failed or unfinished switch is reported at the selection and not
        // by a later, unrelated check.
        Assert.Equal(number, weapons.current_local_weapon);
        Assert.False(weapons.root_weapon!.change_weapon);
    }

    private void Press(string button)
    {
        VirtualInput.SetButtonDown(button);
        // The button is down for exactly one frame, which makes this a single press; the release
        // is read on the caller's next frame.
        Host.Step(Frame);
        VirtualInput.SetButtonUp(button);
    }

    private static void HoldFire(bool held)
    {
        if (held)
        {
            VirtualInput.SetButtonDown(WeaponManager.FIRE_BUTTON);
        }
        else
        {
            VirtualInput.SetButtonUp(WeaponManager.FIRE_BUTTON);
        }
    }

    private static WeaponManager Weapons(PlayerManager player) => player.GetComponent<WeaponManager>()!;

    /// <summary>
    /// In radians. Rounding can push the dot product of two equal directions just above 1, where
    /// Acos gives NaN, so it is clamped first.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
}
