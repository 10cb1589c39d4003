using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// A spawnable object players sit in: a car, an aeroplane, a helicopter, a spaceship or a chair. It holds the
/// seat list (seat 0 is the driver's), the health, the nickname labels over the seats and a chair's seated body;
/// hands the type's controller to the driver, explodes when its health runs out or it crashes hard, hurts players
/// it runs over, and streams its seats and health. Only the owner changes seats and health; the others read them.
/// </summary>
public class Vehicle : NetworkBehaviour, IStreamObserver
{
    public enum TypeVehicle
    {
        Car = 0,
        Aeroplane = 1,
        Helicopter = 2,
        SpaceShip = 3,
        Chair = 4,
    }

    /// <summary>Resource path of the label template shown over a taken seat.</summary>
    public const string NICKNAME_PATH = "Nickname";

    /// <summary>Seconds between two refreshes of the seat labels.</summary>
    public const float LABEL_REFRESH = 0.5f;

    /// <summary>Seconds from an explosion to the owner's removal of the wreck.</summary>
    public const float REMOVE_AFTER_EXPLODE = 2f;

    /// <summary>Seconds from an explosion to the death of the players inside.</summary>
    public const float DEATH_DELAY = 2f;

    /// <summary>Relative speed above which a driven vehicle hurts a player it hits, and the damage per m/s.</summary>
    public const float RUN_OVER_SPEED = 10f;
    public const float RUN_OVER_DAMAGE = 5f;
    public const float RUN_OVER_FORCE = 500f;

    public TypeVehicle type_vehicle;

    /// <summary>One entry per seat: the seated player's actor id, 0 for a free seat; seat 0 is the driver's.</summary>
    public List<int> players = new() { 0 };

    public Transform[] nickname_points = [];
    public int player_skin;
    public Transform? sit_down_point;
    public CarSetup car_setup = new();
    public AeroplaneSetup aeroplane_setup = new();
    public HelicopterSetup helicopter_setup = new();
    public SpaceShipSetup space_ship_setup = new();
    public GameObject? explosion_particle;
    public Vector3 explosion_position;
    public float explosion_up_force = 5000f;
    public float max_hp = 100f;

    [NonSerialized]
    public bool destroy;

    public bool explode_on_collision;
    public float force_for_explode = 40f;

    [NonSerialized]
    public VehicleManager? vehicle_manager;

    [NonSerialized]
    public Rigidbody? rigidbody;

    [NonSerialized]
    public GameObject?[] nicknames = [];

    [NonSerialized]
    public TextMesh?[] nicknames_text = [];

    [NonSerialized]
    public List<PlayerSkin> player_skins = new();

    [NonSerialized]
    public int players_count;

    [NonSerialized]
    public PropsManager? props_manager;

    [NonSerialized]
    private float hp = float.NaN;

    [NonSerialized]
    private bool controller_enabled;

    /// <summary>Current health; starts full.</summary>
    public float current_hp
    {
        get => float.IsNaN(hp) ? max_hp : hp;
        set => hp = value;
    }

    protected override void Awake()
    {
        base.Awake();
        players ??= new List<int> { 0 };
        if (players.Count == 0)
        {
            // Every vehicle has at least the driver's seat.
            players.Add(0);
        }

        players_count = players.Count;
        rigidbody = GetComponent<Rigidbody>();
        FindControllers();
        SetupNickNames();
        StartCoroutine(UpdateNickNames());
    }

    protected override void Start()
    {
        base.Start();
        vehicle_manager = VehicleManager.Instance;
    }

    protected override void OnDisable()
    {
        // Deleted or swept away with the local player inside: put the player down beside it.
        if (!destroy && InVehicle() && vehicle_manager)
        {
            var t = Transform;
            vehicle_manager!.ExtraExit(t.Position + t.Right * 2f + Vector3.UnitY * 2f);
        }

        base.OnDisable();
    }

    // ---- queries -----------------------------------------------------------------------------------

    /// <summary>Whether seat 0 holds the local player.</summary>
    public bool IsDriver() => LocalId() is var id and not 0 && players.Count > 0 && players[0] == id;

    /// <summary>Whether the driver's seat is free.</summary>
    public bool CanSitOnDriverPlace() => players.Count > 0 && players[0] == 0;

    /// <summary>Whether the local player may sit down: someone else's chair in a private room says whose it is and refuses.</summary>
    public bool CanSit()
    {
        if (type_vehicle == TypeVehicle.Chair && !IsMine && RoomProperties.SafeGameMode() == RoomProperties.GameMode.Building_Private)
        {
            ChatManager.Instance?.PostMassagePrivatProp(View?.Owner?.NickName ?? string.Empty);
            return false;
        }

        for (var i = 0; i < players_count && i < players.Count; i++)
        {
            if (players[i] == 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether any seat is taken.</summary>
    public bool PlayersInVehicle()
    {
        foreach (var id in players)
        {
            if (id != 0)
            {
                return true;
            }
        }

        return false;
    }

    // ---- seats -------------------------------------------------------------------------------------

    /// <summary>The owner seats <paramref name="id"/> in the first free seat (a player already seated keeps the seat it has).</summary>
    public void AddPlayer(int id)
    {
        if (!IsMine || id <= 0 || players.Contains(id))
        {
            return;
        }

        var seat = players.IndexOf(0);
        if (seat >= 0 && seat < players_count)
        {
            players[seat] = id;
        }
    }

    /// <summary>A seat request from another client: taken only for the sender's own actor id.</summary>
    [RemoteCall]
    public void AddPlayer(int id, MessageInfo info)
    {
        if (info.Sender is { } sender && sender.ActorId == id)
        {
            AddPlayer(id);
        }
    }

    /// <summary>The owner frees the seat of <paramref name="id"/>.</summary>
    public void RemovePlayer(int id)
    {
        if (!IsMine || id == 0)
        {
            return;
        }

        var seat = players.IndexOf(id);
        if (seat >= 0)
        {
            players[seat] = 0;
        }
    }

    /// <summary>A leave from another client: taken only for the sender's own actor id.</summary>
    [RemoteCall]
    public void RemovePlayer(int id, MessageInfo info)
    {
        if (info.Sender is { } sender && sender.ActorId == id)
        {
            RemovePlayer(id);
        }
    }

    public override void OnPlayerLeftRoom(Player otherPlayer)
    {
        base.OnPlayerLeftRoom(otherPlayer);
        if (otherPlayer is not null)
        {
            RemovePlayer(otherPlayer.ActorId);
        }
    }

    /// <summary>The local player leaves this vehicle: controls back, seat freed by the owner.</summary>
    public void ExitVehicle() => ExitVehicle(notify: true);

    /// <summary>As <see cref="ExitVehicle()"/>; without <paramref name="notify"/> (the vehicle is going away) no request is sent.</summary>
    public void ExitVehicle(bool notify)
    {
        if (IsDriver())
        {
            EnableOrDisableController(false);
        }

        var id = LocalId();
        if (IsMine)
        {
            RemovePlayer(id);
            if (type_vehicle == TypeVehicle.Chair)
            {
                DisableVisualPlayer();
            }
        }
        else if (notify && View is { ViewId: > 0 } view)
        {
            view.RPC(nameof(RemovePlayer), RpcTarget.All, id);
        }
    }

    // ---- controls ----------------------------------------------------------------------------------

    /// <summary>Hands the type's controls to the local player, or takes them away.</summary>
    public void EnableOrDisableController(bool active)
    {
        controller_enabled = active;
        switch (type_vehicle)
        {
            case TypeVehicle.Car:
                var car = car_setup;
                car.car_audio?.StopSound();
                SetEnabled(car.car_audio, active);
                SetEnabled(car.car_user_control, active);
                if (!active && car.car_controller)
                {
                    car.car_controller!.Move(0f, 0f, 0f, 0f);
                }

                break;
            case TypeVehicle.Aeroplane:
                var plane = aeroplane_setup;
                SetEnabled(plane.aeroplane_user_control, active);
                if (active)
                {
                    plane.aeroplane_audio?.StartSound();
                }
                else
                {
                    plane.aeroplane_audio?.StopSound();
                    plane.aeroplane_controller?.Immobilize();
                }

                break;
            case TypeVehicle.Helicopter:
                if (helicopter_setup.helicopter_controller is { } heli && heli)
                {
                    heli.isDriver = active;
                    if (active)
                    {
                        heli.Sit();
                    }
                    else
                    {
                        heli.Exit();
                    }
                }

                break;
            case TypeVehicle.SpaceShip:
                if (space_ship_setup.space_ship_controller is { } ship && ship)
                {
                    ship.isDriver = active;
                    if (active)
                    {
                        ship.Sit();
                    }
                    else
                    {
                        ship.Exit();
                    }
                }

                break;
        }
    }

    /// <summary>Whether the controls are with the local player now.</summary>
    public bool ControllerEnabled => controller_enabled;

    // ---- health ------------------------------------------------------------------------------------

    /// <summary>Damage from weapons, explosions and crashes: applied by the owner; every seated client shows the health.</summary>
    [RemoteCall]
    public void TakeDamage(float damage)
    {
        if (IsMine && float.IsFinite(damage) && damage > 0f && !destroy)
        {
            current_hp -= damage;
            if (current_hp <= 0f)
            {
                VehicleExplode();
                if (View is { ViewId: > 0 } view)
                {
                    view.RPC(nameof(VehicleExplode), RpcTarget.Others);
                }
            }
        }

        ShowHealthIfInside();
    }

    /// <summary>The explosion as every client runs it: effect, push, death of those inside, removal by the owner.</summary>
    public void VehicleExplode()
    {
        if (destroy)
        {
            return;
        }

        destroy = true;
        if (explosion_particle)
        {
            var effect = Instantiate(explosion_particle!, Transform.Position + explosion_position, Quaternion.Identity);
            effect.Transform.SetParent(Transform, worldPositionStays: true);
        }

        if (IsMine && rigidbody)
        {
            rigidbody!.AddForce(Vector3.UnitY * explosion_up_force, ForceMode.Impulse);
        }

        if (InVehicle() && vehicle_manager)
        {
            if (IsMine)
            {
                EnableOrDisableController(false);
            }

            vehicle_manager!.StartCoroutine(vehicle_manager.DeathInVehicle(DEATH_DELAY));
        }

        if (IsMine)
        {
            StartCoroutine(RemoveAfterExplosion());
        }
    }

    /// <summary>The owner's announcement that the vehicle exploded; taken only from the client that acts for it.</summary>
    [RemoteCall]
    public void VehicleExplode(MessageInfo info)
    {
        var view = View;
        if (view is null || info.Sender is null || view.Controller is not { } controller || controller.ActorId != info.Sender.ActorId)
        {
            return;
        }

        VehicleExplode();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision is null || destroy)
        {
            return;
        }

        var speed = collision.RelativeVelocity.Length();
        if (!float.IsFinite(speed))
        {
            return;
        }

        if (explode_on_collision && IsMine && speed > force_for_explode)
        {
            TakeDamage(current_hp);
            return;
        }

        if (IsDriver() && speed > RUN_OVER_SPEED && TagOf(collision) == "Player")
        {
            RunOver(collision, speed);
        }
    }

    private void RunOver(Collision collision, float speed)
    {
        if (!SafePvP())
        {
            ChatManager.Instance?.PostWarning(Localization.Instance?.GetWord("NoPvP") ?? string.Empty);
            return;
        }

        var target = collision.Transform.GameObject.GetComponentInParent<PlayerManager>();
        var view = target ? target!.View : null;
        if (view is not { ViewId: > 0 })
        {
            return;
        }

        var dir = GlobalCommand.PlayerRepulsion(target!.Transform.Position, Transform.Position);
        view.RPC(nameof(PlayerManager.TakeDamagePlayer), RpcTarget.All, RUN_OVER_DAMAGE * speed, dir, RUN_OVER_FORCE, Vector3.Zero);
    }

    private IEnumerator RemoveAfterExplosion()
    {
        yield return new WaitForSeconds(REMOVE_AFTER_EXPLODE);
        var registry = props_manager ? props_manager : FindObjectOfType<PropsManager>();
        registry?.RemoveProp(GameObject);
        if (View is { IsSceneView: false })
        {
            Network.Destroy(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    // ---- stream ------------------------------------------------------------------------------------

    /// <summary>Seats in order, then health, then (chairs) the seated skin. Seats and skin are the owner's; health always follows.</summary>
    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        for (var i = 0; i < players_count; i++)
        {
            var id = i < players.Count ? players[i] : 0;
            stream.Serialize(ref id);
            if (stream.IsReading && !IsMine && i < players.Count)
            {
                // A seat naming nobody in the room (a forged or stale value) shows as free.
                players[i] = id > 0 && Network.CurrentRoom?.GetPlayer(id) is not null ? id : 0;
            }
        }

        // Another client took the driver's seat (it read a stale free seat and took the car over): controls off here.
        if (stream.IsReading && controller_enabled && !IsDriver())
        {
            EnableOrDisableController(false);
            vehicle_manager?.LostDriverSeat(this);
        }

        var health = current_hp;
        stream.Serialize(ref health);
        if (stream.IsReading && float.IsFinite(health))
        {
            current_hp = Math.Min(health, max_hp);
            ShowHealthIfInside();
        }

        if (type_vehicle == TypeVehicle.Chair)
        {
            var skin = player_skin;
            stream.Serialize(ref skin);
            if (stream.IsReading && !IsMine)
            {
                player_skin = skin;
            }
        }
    }

    // ---- labels and the chair's body ---------------------------------------------------------------

    /// <summary>One hidden label per seat anchor, a child of the anchor.</summary>
    public void SetupNickNames()
    {
        var points = nickname_points ?? [];
        nicknames = new GameObject?[points.Length];
        nicknames_text = new TextMesh?[points.Length];
        var template = Resources.Load<GameObject>(NICKNAME_PATH);
        for (var i = 0; i < points.Length; i++)
        {
            var anchor = points[i];
            if (!anchor)
            {
                continue;
            }

            GameObject label;
            if (template)
            {
                label = Instantiate(template!, anchor.Position, Quaternion.Identity);
            }
            else
            {
                label = new GameObject("Nickname");
                label.Transform.Position = anchor.Position;
                label.AddComponent<TextMesh>();
            }

            label.Transform.SetParent(anchor, worldPositionStays: true);
            label.SetActive(false);
            nicknames[i] = label;
            nicknames_text[i] = label.GetComponentInChildren<TextMesh>(true);
        }
    }

    private IEnumerator UpdateNickNames()
    {
        var wait = new WaitForSeconds(LABEL_REFRESH);
        while (true)
        {
            yield return wait;
            RefreshNickNames();
        }
    }

    /// <summary>Labels show the nicknames of the seated players; a chair shows its body while taken.</summary>
    public void RefreshNickNames()
    {
        for (var i = 0; i < players_count && i < players.Count; i++)
        {
            var label = i < nicknames.Length ? nicknames[i] : null;
            var text = i < nicknames_text.Length ? nicknames_text[i] : null;
            var id = players[i];
            if (id == 0)
            {
                if (label && label!.ActiveSelf)
                {
                    label.SetActive(false);
                }

                if (text.Alive())
                {
                    text.Text = string.Empty;
                }

                if (type_vehicle == TypeVehicle.Chair)
                {
                    DisableVisualPlayer();
                }

                continue;
            }

            if (Network.CurrentRoom?.GetPlayer(id) is not { } player)
            {
                continue;
            }

            // The others see who sits here; the seated player's own label would only stand in its own view.
            var own = id == LocalId();
            if (label && label!.ActiveSelf == own)
            {
                label.SetActive(!own);
            }

            if (text.Alive())
            {
                text.Text = player.NickName ?? string.Empty;
            }

            if (type_vehicle == TypeVehicle.Chair)
            {
                SetupVisualPlayer();
            }
        }
    }

    /// <summary>Shows the chair's body for <see cref="player_skin"/>, made once per skin and reused.</summary>
    public void SetupVisualPlayer()
    {
        if (!sit_down_point)
        {
            return;
        }

        var point = sit_down_point!;
        var entry = player_skins.Find(s => s.id == player_skin && s.model);
        if (entry is not null)
        {
            foreach (var other in player_skins)
            {
                if (other != entry && other.model && other.model!.ActiveSelf)
                {
                    other.model.SetActive(false);
                }
            }

            if (!entry.model!.ActiveSelf)
            {
                entry.model.SetActive(true);
            }
        }
        else if (Resources.Load<GameObject>(CharacterTemplates.BODY_FOLDER + player_skin) is { } template)
        {
            foreach (var other in player_skins)
            {
                if (other.model && other.model!.ActiveSelf)
                {
                    other.model.SetActive(false);
                }
            }

            var model = Instantiate(template, point.Position, point.Rotation);
            model.Transform.SetParent(point, worldPositionStays: true);
            SeatedPose(model);
            player_skins.Add(new PlayerSkin(player_skin, model));
        }

        if (!point.GameObject.ActiveSelf)
        {
            point.GameObject.SetActive(true);
        }
    }

    /// <summary>Hides the chair's body.</summary>
    public void DisableVisualPlayer()
    {
        if (!sit_down_point || !sit_down_point!.GameObject.ActiveSelf)
        {
            return;
        }

        sit_down_point.GameObject.SetActive(false);
        foreach (var skin in player_skins)
        {
            if (skin.model.Alive())
            {
                skin.model.SetActive(false);
            }
        }
    }

    // The body models stand; on a chair the hips sit on the seat point with the thighs forward and the shins down.
    private static void SeatedPose(GameObject model)
    {
        var rig = model.GetComponentInChildren<BodyRig>(true);
        if (rig is null)
        {
            return;
        }

        model.Transform.LocalPosition = new Vector3(0f, -rig.hip_height, 0.05f);
        foreach (var hip in (Transform?[])[rig.left_hip, rig.right_hip])
        {
            if (hip.Alive())
            {
                hip.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
            }
        }

        foreach (var knee in (Transform?[])[rig.left_knee, rig.right_knee])
        {
            if (knee.Alive())
            {
                knee.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            }
        }

        foreach (var animator in model.GetComponentsInChildren<Behaviour>(true))
        {
            if (animator is LimbAnimator)
            {
                animator.Enabled = false;
            }
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------

    // A template that did not wire its type's controllers gets the ones on its own object.
    private void FindControllers()
    {
        car_setup ??= new CarSetup();
        car_setup.car_controller ??= GetComponent<CarController>();
        car_setup.car_user_control ??= GetComponent<CarUserControl>();
        car_setup.car_audio ??= GetComponent<CarAudio>();
        aeroplane_setup ??= new AeroplaneSetup();
        aeroplane_setup.aeroplane_controller ??= GetComponent<AeroplaneController>();
        aeroplane_setup.aeroplane_user_control ??= GetComponent<AeroplaneUserControl>();
        aeroplane_setup.aeroplane_audio ??= GetComponent<AeroplaneAudioNetwork>();
        helicopter_setup ??= new HelicopterSetup();
        helicopter_setup.helicopter_controller ??= GetComponent<HelicopterController>();
        space_ship_setup ??= new SpaceShipSetup();
        space_ship_setup.space_ship_controller ??= GetComponent<SpaceShipController>();
    }

    /// <summary>Whether the local player sits in this vehicle (by the vehicle manager, which knows before the seat list does).</summary>
    public bool InVehicle() => vehicle_manager ? vehicle_manager!.PlayerInVehicle(this) : LocalId() is var id and not 0 && players.Contains(id);

    private void ShowHealthIfInside()
    {
        if (InVehicle() && vehicle_manager && vehicle_manager!.gui_manager)
        {
            vehicle_manager.gui_manager!.SetSliderHpValue(current_hp, max_hp);
        }
    }

    private static int LocalId() => Network.LocalPlayer?.ActorId ?? 0;

    private static void SetEnabled(Behaviour? behaviour, bool enabled)
    {
        if (behaviour && behaviour!.Enabled != enabled)
        {
            behaviour.Enabled = enabled;
        }
    }

    private static string TagOf(Collision collision)
    {
        var tag = collision.Collider.Tag;
        if (tag == "Untagged" && collision.Rigidbody is { } body && body)
        {
            tag = body.Tag;
        }

        return tag;
    }

    private static bool SafePvP()
    {
        try
        {
            return RoomProperties.GetPvP();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            return false;
        }
    }
}
