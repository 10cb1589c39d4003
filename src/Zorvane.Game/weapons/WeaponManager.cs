using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Weapons;

/// <summary>
/// The character's weapon set. On the owner: selection, the fire step with hit-scan and projectiles, the
/// sniper zoom and the animation flags. On every other client: the third-person weapon from the owner's
/// one-value stream, the gravity gun's glow, the shot sounds, and the rockets and grenades the owner fired.
/// </summary>
public class WeaponManager : NetworkBehaviour, IStreamObserver
{
    public const string FIRE_BUTTON = "Fire";

    /// <summary>The sound other clients play for one weapon's shot.</summary>
    public class NetworkWeapon
    {
        public AudioClip? fire_sound;
    }

    // How many projectile shots a peer may send back to back before its weapon's rate holds it: room for a
    // burst that network jitter bunches up, none for a faster weapon.
    private const float SHOT_BURST = 2f;

    public RootWeapon? root_weapon;
    public Weapon[] local_weapons = [];
    public NetworkWeapon[] network_weapons = [];
    public int current_local_weapon;
    public int current_network_weapon;
    public GameObject? rpg_rocket;
    public GameObject? grenade;
    public AnimSync? anim_sync;
    public Camera? camera;
    public AudioSource? audio_source;
    public SkinManager? skin_manager;

    [NonSerialized]
    public Weapon? current_weapon;

    [NonSerialized]
    public float timer;

    [NonSerialized]
    public GUIManager? gui_manager;

    [NonSerialized]
    public PlayerManager? player_manager;

    [NonSerialized]
    private bool _zoom;

    [NonSerialized]
    private GraviGun? _gravi_gun;

    // Scratch values of the shot, reused so a shot makes no garbage.
    [NonSerialized]
    private Vector3 cache_rotation;

    [NonSerialized]
    private Vector3 cache_position;

    [NonSerialized]
    private Ray cache_ray;

    // Per projectile kind: shots a peer may still send now, and when that was last worked out.
    [NonSerialized]
    private float rpg_allowance = SHOT_BURST;

    [NonSerialized]
    private float grenade_allowance = SHOT_BURST;

    [NonSerialized]
    private float rpg_allowance_at = float.NegativeInfinity;

    [NonSerialized]
    private float grenade_allowance_at = float.NegativeInfinity;

    [NonSerialized]
    private float last_network_sound = float.NegativeInfinity;

    /// <summary>The gravity gun of weapon 0.</summary>
    public GraviGun? gravi_gun => _gravi_gun;

    /// <summary>Sniper zoom on.</summary>
    public bool zoom => _zoom;

    /// <summary>Weapon index to select when first active.</summary>
    public int previous_weapon { get; set; }

    /// <summary>The selected weapon's numbers and state, for the HUD.</summary>
    public Weapon? CurrentWeapon => current_weapon;

    protected override void Awake()
    {
        base.Awake();
        anim_sync ??= GetComponent<AnimSync>();
        skin_manager ??= GetComponent<SkinManager>();
        audio_source ??= GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        base.Start();
        if (!IsMine)
        {
            return;
        }

        camera ??= GetComponentInChildren<Camera>(true);
        player_manager = GetComponent<PlayerManager>();
        gui_manager = player_manager ? player_manager!.gui_manager : null;
        _gravi_gun = local_weapons.Length > 0 && local_weapons[0] ? local_weapons[0].GetComponent<GraviGun>() : null;
        // A selection made before the first frame (a HUD button, a test) is kept, not put back to weapon 0.
        current_weapon = current_local_weapon >= 0 && current_local_weapon < local_weapons.Length ? local_weapons[current_local_weapon] : null;
        SetWeapon(previous_weapon);
        gui_manager?.SetWeaponIcon(current_local_weapon);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsMine)
        {
            if (skin_manager.Alive())
            {
                skin_manager.ActivePhysicGunHalo(current_network_weapon == 0 && anim_sync && anim_sync!.fire);
            }

            return;
        }

        if (Input.GetButton(FIRE_BUTTON))
        {
            InputUpdate();
        }

        SyncAnimation();
        timer += Time.DeltaTime;
    }

    /// <summary>The owner writes its selection; the others show that third-person weapon.</summary>
    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        var number = current_local_weapon;
        stream.Serialize(ref number);
        if (stream.IsReading)
        {
            current_network_weapon = number;
            ActiveNetworkWeapon();
        }
    }

    /// <summary>Selects weapon <paramref name="number"/>.</summary>
    public void SetWeapon(int number)
    {
        if (number == current_local_weapon || number < 0 || number >= local_weapons.Length || !local_weapons[number])
        {
            return;
        }

        if (root_weapon && root_weapon!.change_weapon)
        {
            return;
        }

        var old = current_weapon;
        if (old && old!.weapon_type == Weapon.WeaponType.SniperRifle)
        {
            LeaveZoom(old);
        }

        root_weapon?.ChangeWeapon();
        if (old.Alive())
        {
            old.fire = false;
            old.reload = false;
            old.FireOnChange(string.Empty);
        }

        current_local_weapon = number;
        current_weapon = local_weapons[number];
        ActiveLocalWeapon();
        var weapon = current_weapon;
        if (weapon.weapon_type == Weapon.WeaponType.SniperRifle)
        {
            gui_manager?.ActiveSniperButton(true);
            gui_manager?.ActiveAim(false);
        }

        if (weapon.bullets <= 0 && weapon.weapon_type is not (Weapon.WeaponType.GraviGun or Weapon.WeaponType.Katana))
        {
            weapon.Reload();
        }

        if (anim_sync.Alive())
        {
            anim_sync.weapon_state = weapon.weapon_state;
        }
    }

    /// <summary>Selects the next weapon, the gravity gun after the last.</summary>
    public void NextWeapon()
    {
        if (local_weapons.Length == 0)
        {
            return;
        }

        var next = current_local_weapon + 1;
        SetWeapon(next >= local_weapons.Length ? 0 : next);
    }

    /// <summary>Toggles the sniper zoom; only with the sniper rifle selected.</summary>
    public void SniperZoom()
    {
        var weapon = current_weapon;
        if (!weapon || weapon!.weapon_type != Weapon.WeaponType.SniperRifle)
        {
            return;
        }

        if (_zoom)
        {
            _zoom = false;
            SetFieldOfView(WeaponTuning.NORMAL_FIELD_OF_VIEW);
            weapon.ActiveSniperMesh(true);
        }
        else
        {
            _zoom = true;
            SetFieldOfView(weapon.field_of_view);
            weapon.ActiveSniperMesh(false);
        }
    }

    /// <summary>Zoom off and the normal field of view.</summary>
    public void SniperZoomDisable()
    {
        _zoom = false;
        SetFieldOfView(WeaponTuning.NORMAL_FIELD_OF_VIEW);
    }

    /// <summary>The character died: zoom and view put back, the body shown with its weapon, this set stopped.</summary>
    public void PlayerDeath()
    {
        var weapon = current_weapon;
        if (weapon && weapon!.weapon_type == Weapon.WeaponType.SniperRifle)
        {
            _zoom = false;
            ShowZoomOverlay(false);
            gui_manager?.ActiveAim(true);
            SetFieldOfView(WeaponTuning.NORMAL_FIELD_OF_VIEW);
        }

        _zoom = false;
        if (camera.Alive())
        {
            camera.GameObject.SetActive(false);
        }

        if (weapon.Alive())
        {
            weapon.fire = false;
            weapon.reload = false;
        }

        skin_manager?.ActivePlayerOnDeath(current_local_weapon);
        Enabled = false;
        weapon?.FireOnChange(string.Empty);
    }

    /// <summary>Event of the third-person fire animation: the shot sound of the weapon shown.</summary>
    public void OnFireNetworkWeapon()
    {
        var number = current_network_weapon;
        if (!audio_source || number < 0 || number >= network_weapons.Length || network_weapons[number] is not { } sound)
        {
            return;
        }

        // The fire loop runs as long as the flag streams as set; a slow weapon's one shot is still one sound.
        var now = Time.Elapsed;
        var interval = number < local_weapons.Length && local_weapons[number] ? local_weapons[number].fire_speed : 0f;
        if (now - last_network_sound < interval * 0.9f)
        {
            return;
        }

        last_network_sound = now;
        audio_source!.PlayOneShot(sound.fire_sound);
    }

    /// <summary>A rocket fired by this character's owner, flown on this client.</summary>
    [RemoteCall]
    public void RpgShot(Vector3 position, Vector3 rotation, MessageInfo info)
    {
        if (AcceptShot(position, rotation, info, Weapon.WeaponType.RPG, ref rpg_allowance, ref rpg_allowance_at))
        {
            RpgShot(position, rotation);
        }
    }

    /// <summary>A grenade fired by this character's owner, flown on this client.</summary>
    [RemoteCall]
    public void GrenadeLauncherShot(Vector3 position, Vector3 rotation, MessageInfo info)
    {
        if (AcceptShot(position, rotation, info, Weapon.WeaponType.GrenadeLauncher, ref grenade_allowance, ref grenade_allowance_at))
        {
            GrenadeLauncherShot(position, rotation);
        }
    }

    /// <summary>The fire step of the held button.</summary>
    public void InputUpdate()
    {
        var weapon = current_weapon;
        if (current_local_weapon == 0 || !weapon || (root_weapon && root_weapon!.change_weapon))
        {
            return;
        }

        if (timer < weapon!.fire_speed || weapon.reload)
        {
            return;
        }

        weapon.Fire();
        timer = 0f;
        var eye = camera ? camera!.Transform : Transform;
        switch (weapon.weapon_type)
        {
            case Weapon.WeaponType.RPG:
            case Weapon.WeaponType.GrenadeLauncher:
                LaunchProjectile(eye, weapon.weapon_type);
                break;
            case Weapon.WeaponType.Rifle:
            case Weapon.WeaponType.Katana:
            case Weapon.WeaponType.SniperRifle:
                HitScan(eye, weapon);
                break;
        }
    }

    /// <summary>The shot's direction in world space: the view axis, or for an unzoomed sniper rifle a stray one.</summary>
    public Vector3 ShotDirection(Transform eye, Weapon weapon)
    {
        if (weapon.weapon_type != Weapon.WeaponType.SniperRifle || _zoom)
        {
            return eye.Forward;
        }

        float x, y;
        do
        {
            x = Random.Shared.NextSingle() * 2f - 1f;
            y = Random.Shared.NextSingle() * 2f - 1f;
        }
        while (x * x + y * y > 1f);

        var local = Vector3.Normalize(new Vector3(70f * x, 70f * y, weapon.distance));
        return eye.TransformDirection(local);
    }

    private void LaunchProjectile(Transform eye, Weapon.WeaponType type)
    {
        var pitch = eye.LocalEulerAngles.X;
        var yaw = Transform.EulerAngles.Y;
        cache_rotation = new Vector3(pitch, yaw, 0f);
        cache_position = eye.Position + eye.Forward * 2f;
        var method = type == Weapon.WeaponType.RPG ? nameof(RpgShot) : nameof(GrenadeLauncherShot);
        if (type == Weapon.WeaponType.RPG)
        {
            RpgShot(cache_position, cache_rotation);
        }
        else
        {
            GrenadeLauncherShot(cache_position, cache_rotation);
        }

        if (View is { ViewId: > 0 } view)
        {
            view.RPC(method, RpcTarget.Others, cache_position, cache_rotation);
        }
    }

    private void HitScan(Transform eye, Weapon weapon)
    {
        cache_ray = new Ray(eye.Position, ShotDirection(eye, weapon));
        if (Physics.Raycast(cache_ray.Origin, cache_ray.Direction, out var hit, weapon.distance, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            && hit.Collider is { } collider && collider)
        {
            if (weapon.weapon_type == Weapon.WeaponType.Katana && weapon.hit_sound is not null)
            {
                AudioSource.PlayClipAtPoint(weapon.hit_sound, hit.Point);
            }

            Hit(collider, hit.Point, weapon);
        }

        if (weapon.bullets <= 0 && weapon.weapon_type is Weapon.WeaponType.Rifle or Weapon.WeaponType.SniperRifle)
        {
            weapon.Reload();
        }
    }

    private void Hit(Collider collider, Vector3 point, Weapon weapon)
    {
        var view = collider.GetComponentInParent<NetworkView>();
        if (view is null || !view || view.ViewId <= 0)
        {
            return;
        }

        switch (collider.OwnTag())
        {
            case "Player":
            {
                if (view == View)
                {
                    return;
                }

                if (!RoomProperties.PvPAllowed(out var known))
                {
                    if (known)
                    {
                        ChatManager.Instance?.PostWarning(Localization.Instance.GetWord(WordKeys.NoPvP));
                    }

                    return;
                }

                var target = view.Transform.Position;
                var level = new Vector3(point.X, target.Y, point.Z);
                var direction = GlobalCommand.PlayerRepulsion(target, level);
                view.RPC(nameof(PlayerManager.TakeDamagePlayer), RpcTarget.All, weapon.damage, direction, weapon.repulsion_force, point);
                break;
            }

            case "Vehicle":
                view.RPC(nameof(Vehicle.TakeDamage), RpcTarget.All, weapon.damage);
                break;
            case "Prop":
                if (view.GetComponent<Prop>() is { type: Prop.PropType.Explode or Prop.PropType.Mine })
                {
                    view.RPC(nameof(Prop.TakeDamageProp), RpcTarget.All);
                }

                break;
        }
    }

    private void RpgShot(Vector3 position, Vector3 rotation)
    {
        if (!rpg_rocket)
        {
            return;
        }

        var copy = Pooling.InstantiateObject(rpg_rocket!, position, Rotations.Euler(rotation));
        var rocket = copy.GetComponent<Rocket>();
        if (rocket is null)
        {
            return;
        }

        rocket.my_shoot = IsMine;
        rocket.Init();
    }

    private void GrenadeLauncherShot(Vector3 position, Vector3 rotation)
    {
        if (!grenade)
        {
            return;
        }

        var copy = Instantiate(grenade!, position, Rotations.Euler(rotation));
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            body.AddForce(copy.Transform.Forward * ProjectileTuning.GRENADE_IMPULSE, ForceMode.Impulse);
        }
    }

    // A peer's shot counts only from the player who controls this character, with usable values, and no
    // faster than the weapon fires: a forged or flooded call launches nothing.
    private bool AcceptShot(Vector3 position, Vector3 rotation, MessageInfo info, Weapon.WeaponType type, ref float allowance, ref float since)
    {
        var view = View;
        if (view is null || info.Sender is null || view.Controller is not { } controller || controller.ActorId != info.Sender.ActorId)
        {
            return false;
        }

        if (!IsFinite(position) || !IsFinite(rotation))
        {
            return false;
        }

        var interval = FireInterval(type);
        var now = Time.Elapsed;
        if (float.IsFinite(since))
        {
            allowance = Math.Min(SHOT_BURST, allowance + (now - since) / interval);
        }

        since = now;
        if (allowance < 1f)
        {
            return false;
        }

        allowance -= 1f;
        return true;
    }

    private float FireInterval(Weapon.WeaponType type)
    {
        foreach (var weapon in local_weapons)
        {
            if (weapon && weapon.weapon_type == type && weapon.fire_speed > 0f)
            {
                return weapon.fire_speed;
            }
        }

        return WeaponTuning.All[(int)type].FireSpeed;
    }

    private void ActiveLocalWeapon()
    {
        foreach (var weapon in local_weapons)
        {
            if (weapon && weapon.GameObject.ActiveSelf)
            {
                weapon.GameObject.SetActive(false);
            }
        }

        current_weapon?.GameObject.SetActive(true);
    }

    private void ActiveNetworkWeapon() => skin_manager?.ActiveWeapon(current_network_weapon);

    private void LeaveZoom(Weapon sniper)
    {
        ShowZoomOverlay(false);
        gui_manager?.ActiveSniperButton(false);
        gui_manager?.ActiveAim(true);
        SetFieldOfView(WeaponTuning.NORMAL_FIELD_OF_VIEW);
        sniper.ActiveSniperMesh(true);
        _zoom = false;
    }

    private void ShowZoomOverlay(bool shown)
    {
        var overlay = gui_manager ? gui_manager!.sniper_zoom : null;
        if (overlay && overlay!.ActiveSelf != shown)
        {
            overlay.SetActive(shown);
        }
    }

    private void SetFieldOfView(float degrees)
    {
        if (camera.Alive())
        {
            camera.FieldOfView = degrees;
        }
    }

    private void SyncAnimation()
    {
        if (!anim_sync)
        {
            return;
        }

        var weapon = current_weapon;
        anim_sync!.fire = current_local_weapon == 0 ? _gravi_gun && _gravi_gun!.take : weapon && weapon!.fire;
        anim_sync.reload = weapon && weapon!.reload;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
