using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// Carried by every spawnable object (plain props, vehicles, explosives, mines, mechanisms): one owner moves
/// it, every other copy keeps its body kinematic and follows the transform synchroniser. Streams whether the
/// owner holds it and whether it is frozen, carries explosions from the trigger to the damage, removes the
/// object on request and gives the room's counter back when it goes away.
/// </summary>
public class Prop : NetworkBehaviour, IStreamObserver
{
    public enum PropType
    {
        Default = 0,
        Vehicle = 1,
        Explode = 2,
        Mine = 3,
    }

    /// <summary>Explosion settings of an explosive prop or mine, and the exploded flag.</summary>
    public class ExplodeSetup
    {
        /// <summary>This explosion sets off explosive props in range.</summary>
        public bool chain_reaction;

        /// <summary>The object has exploded, or is exploding.</summary>
        public bool explode;

        /// <summary>Damage at distance 1 or less; beyond, damage / distance.</summary>
        public float damage;

        public float radius;

        /// <summary>Strength of the push given to players in range.</summary>
        public float repulsion_force_player = 10f;

        /// <summary>The effect template spawned at the explosion (it removes itself).</summary>
        public GameObject? explosion_particle;
    }

    /// <summary>The push every prop in range receives.</summary>
    public const float PROP_PUSH_FORCE = 25000f;

    /// <summary>Most speed an explosion's push gives any object, in units per second.</summary>
    public const float MAX_PUSH_SPEED = 25f;

    /// <summary>Seconds from the explosion's start to its damage: explosive props, then every other kind.</summary>
    public const float EXPLODE_DELAY = 0.5f;
    public const float OTHER_DELAY = 0.1f;

    /// <summary>Seconds after the damage that the owner removes the object.</summary>
    public const float REMOVE_AFTER_DAMAGE = 0.1f;

    public PropType type;

    /// <summary>Another client holds this object in its gravity gun (from the owner's stream).</summary>
    [NonSerialized]
    public bool take;

    /// <summary>This client holds it in its gravity gun.</summary>
    [NonSerialized]
    public bool local_take;

    /// <summary>Frozen in place (streamed). A template may author an object that starts frozen.</summary>
    public bool is_kinematic;

    public ExplodeSetup explode_setup = new();

    [NonSerialized]
    public Rigidbody? rigidbody;

    [NonSerialized]
    public Vehicle? vehicle;

    [NonSerialized]
    public PropsManager? props_manager;

    /// <summary>Vehicles already hit by the current explosion.</summary>
    [NonSerialized]
    public List<GameObject> obj_car_damage = new();

    // Players and props already hit by the current explosion: a body with several colliders is hit once.
    [NonSerialized]
    private readonly HashSet<EngineObject> hit_once = new(ReferenceEqualityComparer.Instance);

    [NonSerialized]
    private bool counter_given_back;

    protected override void Awake()
    {
        base.Awake();
        rigidbody = GetComponent<Rigidbody>();
        if (type == PropType.Vehicle)
        {
            vehicle = GetComponent<Vehicle>();
        }
    }

    protected override void Update()
    {
        base.Update();
        if (local_take || rigidbody is null || !rigidbody)
        {
            // The holder's gravity gun drives the body.
            return;
        }

        if (IsMine)
        {
            if (!take && rigidbody.IsKinematic != is_kinematic)
            {
                rigidbody.IsKinematic = is_kinematic;
            }
        }
        else if (!rigidbody.IsKinematic)
        {
            // Only the owner simulates; copies follow the transform synchroniser.
            rigidbody.IsKinematic = true;
        }
    }

    /// <summary>Held and frozen, in this order: the owner writes its own hold, the others store it as <see cref="take"/>.</summary>
    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        var held = local_take;
        stream.Serialize(ref held);
        stream.Serialize(ref is_kinematic);
        if (stream.IsReading)
        {
            take = held;
        }
    }

    /// <summary>Whether a gravity gun may take the object.</summary>
    public bool CanGet()
    {
        if (take)
        {
            return false;
        }

        switch (type)
        {
            case PropType.Vehicle:
                return vehicle is null || !vehicle || (!vehicle.destroy && !vehicle.PlayersInVehicle());
            case PropType.Explode:
            case PropType.Mine:
                return !explode_setup.explode;
            default:
                return true;
        }
    }

    /// <summary>Freezes or releases the body.</summary>
    public void SetKinematic(bool kinematic)
    {
        if (rigidbody.Alive())
        {
            rigidbody.IsKinematic = kinematic;
        }

        is_kinematic = kinematic;
    }

    /// <summary>An explosion's push, falling off over <paramref name="radius"/>; only the owner's body is pushed.</summary>
    public void AddForce(float force, Vector3 positon, float radius)
    {
        if (!IsMine || !rigidbody || !float.IsFinite(force) || !float.IsFinite(radius) || !IsFinite(positon))
        {
            return;
        }

        // The push acts for one physics step; a light object would fly off at hundreds of metres per second.
        var body = rigidbody!;
        var step = Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : 0.02f;
        force = Math.Min(force, body.Mass * MAX_PUSH_SPEED / step);
        body.AddExplosionForce(force, positon, radius);
    }

    /// <summary>Makes an explosive prop or mine explode; acted on by the owner only, once.</summary>
    [RemoteCall]
    public void TakeDamageProp()
    {
        // Only explosives explode: a call aimed at a plain prop or a vehicle would otherwise remove it.
        if (!IsMine || explode_setup.explode || type is not (PropType.Explode or PropType.Mine))
        {
            return;
        }

        PropExplode();
        if (View is { ViewId: > 0 } view)
        {
            view.RPC(nameof(PropExplode), RpcTarget.Others);
        }
    }

    /// <summary>Runs the explosion on this client: the damage after the delay, the removal after that.</summary>
    public void PropExplode()
    {
        if (explode_setup.explode)
        {
            return;
        }

        explode_setup.explode = true;
        StartCoroutine(Explosion(type == PropType.Explode ? EXPLODE_DELAY : OTHER_DELAY));
    }

    /// <summary>The owner's announcement that it exploded; taken only from the client that acts for the object.</summary>
    [RemoteCall]
    public void PropExplode(MessageInfo info)
    {
        var view = View;
        if (view is null || info.Sender is null || view.Controller is not { } controller || controller.ActorId != info.Sender.ActorId)
        {
            return;
        }

        PropExplode();
    }

    /// <summary>Asks for ownership when another client acts for the object.</summary>
    public void ChangeOwner()
    {
        var view = View;
        if (view is not null && !view.IsMine)
        {
            view.RequestOwnership();
        }
    }

    /// <summary>Removal asked by another client (a room object it does not act for); the owner removes and destroys it.</summary>
    [RemoteCall]
    public void Remove(MessageInfo info)
    {
        if (!IsMine)
        {
            return;
        }

        // Where every player owns what it spawned, only the owner removes its objects, and it does so itself.
        if (info.Sender is { IsLocal: false } && RoomProperties.SafeGameMode() != RoomProperties.GameMode.Building_Free)
        {
            return;
        }

        RemoveAndDestroy();
    }

    public override void OnPlayerLeftRoom(Player otherPlayer)
    {
        base.OnPlayerLeftRoom(otherPlayer);

        // The holder's stream has stopped: the object is free again.
        if (IsMine && !local_take && take)
        {
            take = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (type != PropType.Mine || !IsMine || explode_setup.explode || other is null || !other)
        {
            return;
        }

        // A volume entering a volume is nobody touching the mine (the mine's own body meeting a trigger).
        if (other.IsTrigger)
        {
            return;
        }

        if (local_take && other.OwnTag() is "Player" or "Vehicle")
        {
            // The carrier does not set it off.
            return;
        }

        if (View is { ViewId: > 0 } view)
        {
            view.RPC(nameof(TakeDamageProp), RpcTarget.All);
        }
        else
        {
            TakeDamageProp();
        }
    }

    protected override void OnDestroy()
    {
        DecreaseItemCounter();
        base.OnDestroy();
    }

    /// <summary>
    /// Gives the room's counter back, once per object, on the one client the room mode names: the master where
    /// every player owns its objects, the object's owner where they belong to the room.
    /// </summary>
    public void DecreaseItemCounter()
    {
        var view = View;
        if (counter_given_back || !Network.InRoom || view is null || view.IsSceneView)
        {
            // Objects that are part of the scene were never counted.
            return;
        }

        RoomProperties.GameMode mode;
        try
        {
            mode = RoomProperties.GetGameMode();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            Debug.LogWarning($"{GameObject.Name}: the room has no game mode; the counter is left as it is ({e.Message}).");
            return;
        }

        var decide = mode == RoomProperties.GameMode.Building_Private ? Network.IsMasterClient : view.IsMine;
        if (!decide)
        {
            return;
        }

        counter_given_back = true;
        if (type == PropType.Vehicle)
        {
            RoomProperties.AddVehiclesCount(-1);
        }
        else
        {
            RoomProperties.AddPropsCount(-1);
        }
    }

    private IEnumerator Explosion(float delay)
    {
        yield return new WaitForSeconds(delay);
        ExplodeDamage();
        yield return new WaitForSeconds(REMOVE_AFTER_DAMAGE);

        var view = View;
        if (view is null || view.IsSceneView)
        {
            // Part of the map: every client takes its own copy away.
            Destroy(GameObject);
        }
        else if (IsMine)
        {
            // Whoever acts for the object now removes it, so an owner that left mid-explosion leaves no wreck behind.
            RemoveAndDestroy();
        }
    }

    /// <summary>The explosion as every client computes it; each target is acted on only by its own owner.</summary>
    public void ExplodeDamage()
    {
        var position = Transform.Position;
        var setup = explode_setup;
        if (setup.explosion_particle)
        {
            Instantiate(setup.explosion_particle!, position, Quaternion.Identity);
        }

        obj_car_damage.Clear();
        hit_once.Clear();
        if (!float.IsFinite(setup.radius) || setup.radius <= 0f)
        {
            return;
        }

        var colliders = Physics.OverlapSphere(position, setup.radius);
        foreach (var collider in colliders)
        {
            if (!collider || collider.Transform == Transform || collider.Transform.IsChildOf(Transform))
            {
                continue;
            }

            var distance = Vector3.Distance(collider.Transform.Position, position);
            var damage = distance > 1f ? setup.damage / distance : setup.damage;
            switch (collider.OwnTag())
            {
                case "Vehicle":
                {
                    var car = collider.GetComponentInParent<Vehicle>();
                    if (car is null || !car || obj_car_damage.Contains(car.GameObject))
                    {
                        continue;
                    }

                    obj_car_damage.Add(car.GameObject);
                    car.TakeDamage(damage);
                    break;
                }

                case "Player":
                {
                    var player = collider.GetComponentInParent<PlayerManager>();
                    if (player is null || !player || !hit_once.Add(player))
                    {
                        continue;
                    }

                    var direction = GlobalCommand.PlayerRepulsion(player.Transform.Position, position);
                    player.TakeDamagePlayer(damage, direction, setup.repulsion_force_player, Vector3.Zero);
                    break;
                }

                case "Prop":
                {
                    var prop = collider.GetComponentInParent<Prop>();
                    if (prop is null || !prop || prop == this || !hit_once.Add(prop))
                    {
                        continue;
                    }

                    prop.AddForce(PROP_PUSH_FORCE, position, setup.radius);
                    if (setup.chain_reaction && prop.type == PropType.Explode && !prop.explode_setup.explode)
                    {
                        prop.TakeDamageProp();
                    }

                    break;
                }
            }
        }
    }

    /// <summary>The owner's removal: announce it to every registry, then destroy the object on every client.</summary>
    private void RemoveAndDestroy()
    {
        var registry = props_manager ? props_manager : FindObjectOfType<PropsManager>();
        if (registry.Alive())
        {
            registry.RemoveProp(GameObject);
        }

        if (View is { IsSceneView: false })
        {
            Network.Destroy(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
