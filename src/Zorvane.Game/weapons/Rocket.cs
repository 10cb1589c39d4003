using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Weapons;

/// <summary>
/// A projectile, flown and exploded by every client on its own copy: the RPG's rocket (from the pool, straight
/// on at its speed) or the launcher's grenade (made fresh, on a ballistic arc). The explosion hurts players,
/// vehicles and explosive props in range and pushes props; each target's owner is the one that acts.
/// </summary>
public class Rocket : Behaviour
{
    public enum RocketType
    {
        Rocket = 0,
        Grenade = 1,
    }

    /// <summary>Distance up to which the explosion does its full damage.</summary>
    public const float FULL_DAMAGE_DISTANCE = 3f;

    /// <summary>The push every prop in range receives.</summary>
    public const float PROP_PUSH_FORCE = 25000f;

    public RocketType type;

    [NonSerialized]
    public bool explode;

    public float speed;
    public float damage;
    public float radius;
    public float life_time;
    public float repulsion_force_player = 10f;
    public GameObject? rocket;
    public ParticleSystem? explosion_particle;

    /// <summary>The full blast look (flash, fireball, shake) made at the explosion; it removes itself.</summary>
    public GameObject? explosion_effect;

    [NonSerialized]
    public Rigidbody? rigidbody;

    [NonSerialized]
    public AudioSource? audio_source;

    [NonSerialized]
    public float timer;

    [NonSerialized]
    public bool my_shoot;

    [NonSerialized]
    public List<GameObject> obj_car_damage = new();

    // Reused by every explosion of this copy: the overlap query writes into it.
    [NonSerialized]
    private Collider[] overlap = new Collider[64];

    /// <summary>Where the last explosion happened (tests and effects read it).</summary>
    [NonSerialized]
    public Vector3 explode_position;

    protected override void Awake()
    {
        base.Awake();
        rigidbody = GetComponent<Rigidbody>();
        audio_source = GetComponent<AudioSource>();
    }

    /// <summary>Readies a pooled rocket for a new flight.</summary>
    public void Init()
    {
        timer = 0f;
        if (rigidbody.Alive())
        {
            rigidbody.IsKinematic = false;
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }

        explode = false;
        if (rocket.Alive())
        {
            rocket.SetActive(true);
        }

        obj_car_damage.Clear();
    }

    protected override void Update()
    {
        base.Update();
        var body = rigidbody;
        if (body.Alive())
        {
            if (type == RocketType.Rocket && !explode)
            {
                body.Velocity = Transform.Forward * speed;
                body.AngularVelocity += Transform.Right * 0.0001f;
            }
            else if (type == RocketType.Grenade && !explode)
            {
                var v = body.Velocity;
                if (v.LengthSquared() > 1e-6f)
                {
                    body.Rotation = Rotations.LookRotation(Vector3.Normalize(v));
                }
            }
        }

        timer += Time.DeltaTime;
        if (timer >= life_time && !explode)
        {
            Explosion();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!explode)
        {
            Explosion();
        }
    }

    /// <summary>The damage at <paramref name="distance"/> from the centre: full up to three metres, then damage / d.</summary>
    public static float DamageAt(float damage, float distance) => distance <= FULL_DAMAGE_DISTANCE ? damage : damage / distance;

    /// <summary>Explodes here, once.</summary>
    public void Explosion()
    {
        if (explode)
        {
            return;
        }

        if (rigidbody.Alive())
        {
            rigidbody.IsKinematic = true;
        }

        explode = true;
        explosion_particle?.Play();
        if (rocket.Alive())
        {
            rocket.SetActive(false);
        }

        var position = Transform.Position;
        explode_position = position;
        if (explosion_effect)
        {
            Instantiate(explosion_effect!, position, Quaternion.Identity);
        }

        Damage(position);
        audio_source?.Play();
        if (type == RocketType.Grenade)
        {
            // Grenades are made fresh for every shot: queued in the pool they would pile up, never taken again.
            Destroy(GameObject, ProjectileTuning.LINGER);
        }
        else
        {
            Pooling.DestroyObject(GameObject, ProjectileTuning.LINGER);
        }
    }

    private void Damage(Vector3 position)
    {
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            return;
        }

        var count = Physics.OverlapSphereNonAlloc(position, radius, overlap);
        if (count == overlap.Length)
        {
            // Crowded: take them all this once, and keep the bigger buffer for next time.
            overlap = Physics.OverlapSphere(position, radius);
            count = overlap.Length;
        }

        var pvp = RoomProperties.PvPAllowed(out var known);
        for (var i = 0; i < count; i++)
        {
            var collider = overlap[i];
            if (!collider || collider.Transform == Transform || collider.Transform.IsChildOf(Transform))
            {
                continue;
            }

            var d = Vector3.Distance(position, collider.Transform.Position);
            var hurt = DamageAt(damage, d);
            switch (collider.OwnTag())
            {
                case "Vehicle":
                {
                    var car = collider.GetComponentInParent<Vehicle>();
                    var root = car ? car!.GameObject : collider.Transform.Root.GameObject;
                    if (obj_car_damage.Contains(root))
                    {
                        continue;
                    }

                    obj_car_damage.Add(root);
                    if (car.Alive())
                    {
                        if (car.type_vehicle == Vehicle.TypeVehicle.Aeroplane)
                        {
                            hurt = car.current_hp;
                        }

                        car.TakeDamage(hurt);
                    }

                    break;
                }

                case "Player":
                {
                    var player = collider.GetComponentInParent<PlayerManager>();
                    if (!player)
                    {
                        continue;
                    }

                    if (pvp)
                    {
                        var direction = GlobalCommand.PlayerRepulsion(player!.Transform.Position, position, Vector3.UnitY);
                        player.TakeDamagePlayer(hurt, direction, repulsion_force_player, Vector3.Zero);
                    }
                    else if (my_shoot && known)
                    {
                        ChatManager.Instance?.PostWarning(Localization.Instance.GetWord(WordKeys.NoPvP));
                    }

                    break;
                }

                case "Prop":
                {
                    var prop = collider.GetComponentInParent<Prop>();
                    if (!prop)
                    {
                        continue;
                    }

                    prop!.AddForce(PROP_PUSH_FORCE, position, radius);
                    if (prop.type is Prop.PropType.Explode or Prop.PropType.Mine && !prop.explode_setup.explode)
                    {
                        prop.TakeDamageProp();
                    }

                    break;
                }
            }
        }

        Array.Clear(overlap, 0, Math.Min(count, overlap.Length));
    }

}
