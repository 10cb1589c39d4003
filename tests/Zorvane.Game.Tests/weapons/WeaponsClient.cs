/*
 * Wraps one running game client so that tests can act as its player and read back what that client
 * sees. Calls such as Aim, Press and SelectWeapon work through virtual input, transforms and the
 * HUD, while getters look networked objects up by view id in this client's own copy of the world.
 * Step runs after the base class's frame and gathers rocket explosions, which tests read later.
 * The acting methods need a spawned character, so callers wait for HasCharacter first.
 */
using System.Numerics;
using Zorvane.Engine;
using MapRoomClient = Zorvane.Game.Tests.core.MapRoomClient;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.weapons;

/// <summary>One headless game client in its own load context, with the game's characters, props and HUD, on a floor map.</summary>
public sealed class WeaponsClient : MapRoomClient, IWeaponsClient
{
    public const string TEST_MAP = "WeaponsMap";

    /// <summary>
    /// Kept in the order seen and not cleared, so a test's count covers the client's whole life.
    /// </summary>
    private readonly List<Vector3> explosions = new();
    /// <summary>
    /// Holds the explode flag last seen for each rocket, keyed by reference so that two rockets
    /// stay apart whatever equality the class defines.
    /// </summary>
    private readonly Dictionary<Rocket, bool> exploded = new(ReferenceEqualityComparer.Instance);

    public WeaponsClient()
        : base(TEST_MAP, 200f)
    {
    }

    /// <summary>
    /// A nonzero view id is required too, because CharacterId falls back to 0 when there is no
    /// player or view.
    /// </summary>
    public bool HasCharacter => Driver is { } d && d.player && CharacterId != 0;

    public int CharacterId => Driver?.player?.GetComponent<NetworkView>()?.ViewId ?? 0;

    /// <summary>
    /// Gives -1 without a weapon manager, since 0 is a real weapon number.
    /// </summary>
    public int CurrentWeapon => Weapons?.current_local_weapon ?? -1;

    public bool Holding => Weapons?.gravi_gun is { } gun && gun.take;

    /// <summary>
    /// True when the shot interval has passed, no reload is running and the root weapon, if there
    /// is one, is not in the middle of a change.
    /// </summary>
    public bool ReadyToFire => Weapons is { current_weapon: { } w } m && m.timer >= w.fire_speed && !w.reload && !(m.root_weapon && m.root_weapon!.change_weapon);

    private static WeaponManager? Weapons => Driver?.player?.GetComponent<WeaponManager>();

    /// <summary>
    /// Warnings and lower levels do not count as problems.
    /// </summary>
    protected override bool IsProblem(LogLevel level) => level is LogLevel.Error or LogLevel.Exception;

    protected override void Prepare()
    {
        foreach (var button in (string[])[WeaponManager.FIRE_BUTTON, GraviGun.PLUS_BUTTON, GraviGun.MINUS_BUTTON])
        {
            VirtualInput.RegisterButton(button);
        }
    }

    public override void Step(double seconds)
    {
        base.Step(seconds);
        foreach (var rocket in EngineObject.FindObjectsOfType<Rocket>())
        {
            // Records only the change from false to true: flags of false, true, true over three
            // frames give one entry. A rocket first seen already exploded counts as well, since a
            // missing entry reads as false.
            var was = exploded.TryGetValue(rocket, out var e) && e;
            if (rocket.explode && !was)
            {
                explosions.Add(rocket.explode_position);
            }

            exploded[rocket] = rocket.explode;
        }
    }

    public bool CreateRoom(string name, int mode, bool pvp) => CreateMapRoom(name, TEST_MAP, mode, 400, 50, pvp);

    /// <summary>
    /// Characters without a network id yet are left out, so the length counts those already known
    /// on the network.
    /// </summary>
    public int[] Characters() => EngineObject.FindObjectsOfType<PlayerManager>()
        .Select(p => p.GetComponent<NetworkView>()?.ViewId ?? 0)
        .Where(id => id != 0)
        .Order()
        .ToArray();

    public int Spawn(string template, Vector3 position)
    {
        var free = RoomProperties.GetGameMode() == RoomProperties.GameMode.Building_Free;
        // In free building mode only the master client may spawn; others get 0, which callers must
        // treat as nothing spawned.
        if (free && !Network.IsMasterClient)
        {
            return 0;
        }

        RoomProperties.AddPropsCount(1);
        var go = free
            ? Network.InstantiateRoomObject(template, position, Quaternion.Identity)
            : Network.Instantiate(template, position, Quaternion.Identity);
        if (go is null)
        {
            return 0;
        }

        Driver?.props_manager?.AddProp(go);
        return go.GetComponent<NetworkView>()!.ViewId;
    }

    /// <summary>
    /// Acts on this client's copy; other clients learn of it through the network, so tests wait for
    /// the flag there. Clearing the velocity stops earlier motion from carrying on.
    /// </summary>
    public void Freeze(int viewId, Vector3 position)
    {
        var view = View(viewId);
        view.GetComponent<Prop>()!.SetKinematic(true);
        var body = view.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.Position = position;
    }

    public void Stand(Vector3 feet)
    {
        var player = Driver!.player!;
        // The root sits half the rig's height above the feet. Transform and body are both set to
        // it, so that neither pulls the player back to the old place.
        var root = feet + new Vector3(0f, PlayerRig.Height * 0.5f, 0f);
        player.Transform.Position = root;
        var body = player.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.Position = root;
    }

    public void Aim(Vector3 point)
    {
        var player = Driver!.player!;
        var eye = Driver.player_manager!.camera!;
        // Measured from the eye's present place, so Stand has to come before Aim. Yaw turns the
        // body and pitch the eye: an offset of (5, 0, 0) gives yaw 90, and (0, 5, 5) gives pitch
        // -45, so looking up is negative.
        var to = point - eye.Position;
        var yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        var pitch = MathF.Atan2(-to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * Mathf.Rad2Deg;
        player.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        eye.LocalRotation = Rotations.Euler(pitch, 0f, 0f);
        // The look keeps its own target angles; start them from here.
        player.GetComponent<PlayerControllerRigidbody>()!.mouseLook.Init(player.Transform, eye);
    }

    public void Press(string button)
    {
        VirtualInput.SetButtonDown(button);
        // The frame between down and up is what lets the game see the press. It advances this
        // client alone, not the whole group.
        Host.Step(1.0 / 60.0);
        VirtualInput.SetButtonUp(button);
    }

    /// <summary>
    /// Steps no frame itself: the button stays down through later frames until a call with false.
    /// </summary>
    public void Hold(string button, bool held)
    {
        if (held)
        {
            VirtualInput.SetButtonDown(button);
        }
        else
        {
            VirtualInput.SetButtonUp(button);
        }
    }

    public void SelectWeapon(int number) => Hud().SetWeapon(number);

    public void FreezeHeld() => Hud().PhysicGunFreezeObject();

    /// <summary>
    /// Reads the number carried by this client's copy of the character, which may lag behind the
    /// owner's CurrentWeapon.
    /// </summary>
    public int ShownWeapon(int characterId) => View(characterId).GetComponent<SkinManager>()!.network_weapon_number;

    public bool PropFlag(int viewId, string flag)
    {
        var prop = View(viewId).GetComponent<Prop>()!;
        return flag switch
        {
            "take" => prop.take,
            "local_take" => prop.local_take,
            "frozen" => prop.is_kinematic,
            "kinematic body" => prop.rigidbody!.IsKinematic,
            _ => throw new ArgumentException("unknown flag " + flag, nameof(flag)),
        };
    }

    public Vector3 Position(int viewId) => View(viewId).Transform.Position;

    /// <summary>
    /// Gives -1 for a missing view, where Position and Health throw.
    /// </summary>
    public int Owner(int viewId) => Network.GetView(viewId)?.OwnerActorNr ?? -1;

    /// <summary>
    /// A view can still be found after it or its object was destroyed, so both are checked.
    /// </summary>
    public bool Exists(int viewId) => Network.GetView(viewId) is { } v && !v.IsDestroyed && !v.GameObject.IsDestroyed;

    public float Health(int characterId) => View(characterId).GetComponent<PlayerManager>()!.hp;

    public Vector3[] Explosions() => explosions.ToArray();

    /// <summary>
    /// Sends the call straight to the other clients, past the local weapon and its timer, and even
    /// for a character this client does not own. All repeats go out without a frame between them,
    /// and the sender does not run the shot.
    /// </summary>
    public void SendShot(int characterId, string method, Vector3 position, Vector3 rotation, int times)
    {
        var view = View(characterId);
        for (var i = 0; i < times; i++)
        {
            view.RPC(method, RpcTarget.Others, position, rotation);
        }
    }

    public string Word(string key) => Localization.Instance.GetWord(key);

    public override string Describe() =>
        $"actor {ActorId} scene {SceneManager.ActiveSceneName} character {CharacterId} weapon {CurrentWeapon} holding {Holding} " +
        $"explosions [{string.Join(" ", explosions)}] chat '{LastChat}' problems [{string.Join("; ", Problems.TakeLast(4))}]";

    private static GUIManager Hud() => EngineObject.FindObjectOfType<GUIManager>() ?? throw new InvalidOperationException("no HUD");

    /// <summary>
    /// Turns a missing object into an error that names the id, instead of a null reference further
    /// on.
    /// </summary>
    private static NetworkView View(int viewId) => Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId} here");
}
