/*
 * Builds small prop, vehicle, mechanism and character templates in code, plus a map to put them
 * in, and records what some of them do at run time. Register is the entry point: it empties the
 * blast record, stores each template in Resources under its constant, and hands BuildMap to
 * SceneManager under the map's name. The networked templates start from Body and then add their
 * own colliders and behaviours. BlastProbe writes to the shared static Blasts list, while
 * FirstTickProbe, carried by the door, keeps its reading in its own fields.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Tests.world;

/// <summary>
/// Small templates and a test map for the props and mechanisms: explosive barrels with and without chain
/// reaction, a mine, a crate, a car of three colliders, a door, a snow machine and a player character.
/// </summary>
public static class PropsTestContent
{
    public const string Map = "PropsMap";
    /// <summary>
    /// Register uses each of these strings both as the Resources key and as the template's name.
    /// Blast differs: its key has a folder in front, and its template is called TestBlast.
    /// </summary>
    public const string Barrel = "PropBarrel";
    public const string PlainBarrel = "PropBarrelPlain";
    public const string Mine = "PropMine";
    public const string Crate = "PropCrate";
    public const string Car = "Car";
    public const string Door = "PropDoor";
    public const string Snow = "PropSnowMachine";
    public const string Character = "Character";
    public const string Blast = "Effects/TestBlast";

    /// <summary>
    /// The driver is built locally by BuildMap on each client, not spawned over the network, so its
    /// view needs one fixed id for calls between clients to find their counterpart.
    /// </summary>
    public const int DriverViewId = 1;

    /// <summary>Damage of every test explosive at distance 1 or less.</summary>
    public const float Damage = 40f;

    /// <summary>
    /// Applies to the barrels; MineTemplate replaces it with 4.
    /// </summary>
    public const float Radius = 6f;

    /// <summary>Where each blast was shown on this client, in order.</summary>
    public static List<(float Time, Vector3 Position)> Blasts { get; } = new();

    public static void Register()
    {
        // The list is static and would otherwise still hold the blasts of an earlier run.
        Blasts.Clear();
        // Built before the props because the barrels and the mine all keep a reference to this one
        // template as their explosion effect.
        var blast = GameObject.CreateTemplate("TestBlast");
        blast.AddComponent<BlastProbe>();
        blast.AddComponent<DestroyObject>().time = 0.5f;
        Resources.Register(Blast, blast);

        Resources.Register(Barrel, Explosive(Barrel, Prop.PropType.Explode, chain: true, blast));
        Resources.Register(PlainBarrel, Explosive(PlainBarrel, Prop.PropType.Explode, chain: false, blast));
        Resources.Register(Mine, MineTemplate(blast));
        Resources.Register(Crate, Crate_());
        Resources.Register(Car, CarTemplate());
        Resources.Register(Door, DoorTemplate());
        Resources.Register(Snow, SnowTemplate());
        Resources.Register(Character, CharacterTemplate());
        SceneManager.Register(Map, BuildMap);
    }

    /// <summary>A ground, and the room driver object with its network view, the props registry and the chat.</summary>
    public static void BuildMap()
    {
        var ground = new GameObject("Ground");
        // A box 1 high centred at -0.5 has its top face at y = 0, so heights on the map count from
        // zero.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        var driver = new GameObject("RoomDriver");
        driver.AddComponent<NetworkView>().ViewId = DriverViewId;
        driver.AddComponent<PropsManager>();
        driver.AddComponent<ChatManager>();
    }

    /// <summary>
    /// Gives the networked rigid root without a collider: each caller must add its own, or the body
    /// has nothing to touch the ground with.
    /// </summary>
    private static GameObject Body(string name, string tag, float mass)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = tag;
        root.AddComponent<NetworkView>();
        root.AddComponent<NetworkTransformSync>();
        root.AddComponent<Rigidbody>().Mass = mass;
        return root;
    }

    private static GameObject Explosive(string name, Prop.PropType type, bool chain, GameObject blast)
    {
        var root = Body(name, "Prop", 60f);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        var prop = root.AddComponent<Prop>();
        prop.type = type;
        // A new setup for each call, so MineTemplate can change the radius of its own without
        // touching the barrels.
        prop.explode_setup = new Prop.ExplodeSetup
        {
            chain_reaction = chain,
            damage = Damage,
            radius = Radius,
            explosion_particle = blast,
        };
        return root;
    }

    private static GameObject MineTemplate(GameObject blast)
    {
        var root = Explosive(Mine, Prop.PropType.Mine, chain: false, blast);
        root.GetComponent<BoxCollider>()!.Size = new Vector3(0.6f, 0.2f, 0.6f);
        // The plate's top is 0.1 above the centre and the trigger reaches 0.5, so a body is
        // noticed up to 0.4 above the plate, before it touches it.
        var volume = root.AddComponent<SphereCollider>();
        volume.Radius = 0.5f;
        volume.IsTrigger = true;
        root.GetComponent<Prop>()!.explode_setup.radius = 4f;
        return root;
    }

    /// <summary>
    /// The underscore keeps the method apart from the constant Crate. The prop's type is left at
    /// its default.
    /// </summary>
    private static GameObject Crate_()
    {
        var root = Body(Crate, "Prop", 40f);
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        root.AddComponent<Prop>();
        return root;
    }

    private static GameObject CarTemplate()
    {
        var root = Body(Car, "Vehicle", 800f);
        root.AddComponent<Prop>().type = Prop.PropType.Vehicle;
        root.AddComponent<Vehicle>();
        // The second tuple value goes into Z. Boxes 1.2 deep at 1.2, 0 and -1.2 meet edge to edge
        // and make a car 3.6 long. The root has no collider, so a search by collider can meet the
        // same car three times.
        foreach (var (part, x) in new[] { ("Front", 1.2f), ("Cabin", 0f), ("Back", -1.2f) })
        {
            var child = new GameObject(part, root.Transform);
            child.Tag = "Vehicle";
            child.Transform.LocalPosition = new Vector3(0f, 0.6f, x);
            child.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1f, 1.2f);
        }

        return root;
    }

    private static GameObject DoorTemplate()
    {
        var root = Body(Door, "Mechanism", 120f);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.1f, 0.6f);
        root.AddComponent<Prop>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = DoorController;
        root.AddComponent<Mechanism>();
        // Must come after the Mechanism: the probe reads the mechanism's state in its own stream
        // callback, which is meaningful only once the mechanism has read its part.
        root.AddComponent<FirstTickProbe>();
        var leaf = new GameObject("Leaf", root.Transform);
        var swing = root.AddComponent<DoorSwing>();
        swing.leaf = leaf.Transform;
        return root;
    }

    private static GameObject SnowTemplate()
    {
        var root = Body(Snow, "Mechanism", 80f);
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        root.AddComponent<Prop>();
        var snow = root.AddComponent<MechanismSnow>();
        var flakes = new GameObject("Snow", root.Transform);
        var particles = flakes.AddComponent<ParticleSystem>();
        // Without this the flakes would play as soon as the object appears, whatever the
        // mechanism's state.
        particles.PlayOnAwake = false;
        snow.particle = particles;
        return root;
    }

    private static GameObject CharacterTemplate()
    {
        var root = Body(Character, "Player", 70f);
        // Kinematic, so gravity and blasts do not move the character and it stays where a test
        // puts it.
        root.GetComponent<Rigidbody>()!.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        root.AddComponent<PlayerManager>();
        return root;
    }

    /// <summary>A door controller with its one "Open" parameter.</summary>
    public static AnimatorController DoorController { get; } = new AnimatorController("Door")
        .AddParameter(Mechanism.OPEN_PARAMETER, AnimatorParameterType.Bool)
        .AddState("Idle", null);
}

/// <summary>Stands in for the explosion effect: notes when and where it was shown.</summary>
public sealed class BlastProbe : Behaviour
{
    /// <summary>
    /// Runs once per shown effect, so the number of entries equals the number of blasts shown.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        PropsTestContent.Blasts.Add((Time.Elapsed, Transform.Position));
    }
}

/// <summary>Streamed after the mechanism: notes what the mechanism showed when this copy read its first tick.</summary>
public sealed class FirstTickProbe : Behaviour, IStreamObserver
{
    [NotCopied]
    public int ticks;

    /// <summary>
    /// Null until the first read, which tells a copy that never received a tick from one that read
    /// an inactive mechanism.
    /// </summary>
    [NotCopied]
    public bool? active_at_first_tick;

    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        // The counter moves only when reading, since a writing stream stops at the first
        // condition. The old value is compared: the first read sees 0 and notes the state, the
        // second sees 1 and leaves it alone.
        if (stream.IsReading && ticks++ == 0)
        {
            active_at_first_tick = GetComponent<MechanismBase>()!.active;
        }
    }
}
