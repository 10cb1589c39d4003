/*
 * Turns test calls into actions on one running game instance and reads its state back as numbers,
 * strings and tuples. Manager and Hud look their objects up on each access, so no reference
 * outlives a scene change. Polled queries such as Exists, Owner and VehicleHealth give a neutral
 * value while the object is missing, but those that go through VehicleOf throw. SitDown and Delete
 * first place the character with LookAt and then use the HUD. Step keeps last_character and
 * characters_made up to date, so a respawn between two checks still shows in the count.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Tests.core;
using Zorvane.Game.Vehicles;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>One headless game client in its own load context, in a room on a flat test map with the shipped HUD and vehicles.</summary>
public sealed class VehicleGameClient : MapRoomClient, IVehicleClient
{
    public const string TEST_MAP = "TestMap";

    /// <summary>
    /// The character seen at the end of the previous step, or null if there was none; Step compares
    /// it with the current one to notice a new character.
    /// </summary>
    private GameObject? last_character;
    private int characters_made;

    public VehicleGameClient()
        : base(TEST_MAP, 400f)
    {
    }

    private static VehicleManager? Manager => VehicleManager.Instance;

    private static GUIManager? Hud => EngineObject.FindObjectOfType<GUIManager>();

    public bool HasCharacter => Driver is { } d && d.player;

    public int CharactersMade => characters_made;

    public string GuiState => Hud?.current_gui_state.ToString() ?? string.Empty;

    public bool InVehicle => Manager?.player_in_car == true;

    /// <summary>
    /// The NaN pair equals nothing, so a wait for a given value keeps waiting while there is no HUD
    /// or slider.
    /// </summary>
    public (float Value, float Max) HealthBar => Hud?.hp_slider is { } s ? (s.Value, s.MaxValue) : (float.NaN, float.NaN);

    public string ActiveCamera
    {
        get
        {
            var m = Manager;
            if (m is null)
            {
                return string.Empty;
            }

            // The first active camera in this order wins, and its component type name is the
            // answer, for example RCCCarCamera. An empty string means no vehicle camera is on.
            foreach (var c in (Behaviour?[])[m.car_camera, m.aeroplane_camera, m.free_look_camera, m.helicopter_camera, m.space_ship_camera])
            {
                if (c && c!.GameObject.ActiveInHierarchy)
                {
                    return c.GetType().Name;
                }
            }

            return string.Empty;
        }
    }

    /// <summary>
    /// Health is NaN without a character, so a test such as Health &lt; 100 stays false instead of
    /// taking a missing character for a hurt one.
    /// </summary>
    public (Vector3 Position, float Health) Character =>
        Driver is { player: { } p } d && p ? (p.Transform.Position, d.player_manager?.hp ?? float.NaN) : (Vector3.Zero, float.NaN);

    public override void Step(double seconds)
    {
        // The game advances first, so a character made during this step is counted in this step.
        base.Step(seconds);
        var player = Driver?.player;
        if (player && player != last_character)
        {
            characters_made++;
        }

        // Stored even when null: the sequence character, none, new character counts two, while the
        // same character over many steps counts one.
        last_character = player;
    }

    public bool CreateRoom(string name, int mode, bool pvp) => CreateMapRoom(name, TEST_MAP, mode, 400, 50, pvp);

    public void SpawnAt(string template, Vector3 position) => Driver!.SpawnObject(template, position);

    /// <summary>
    /// Drops vehicles whose view is missing, destroyed or still has id 0. Comparing the ids from
    /// before and after a spawn gives the new vehicle's id.
    /// </summary>
    public int[] VehicleIds(string template) => EngineObject.FindObjectsOfType<Vehicle>()
        .Select(v => v.View)
        .Where(v => v is not null && v.ViewId != 0 && !v.IsDestroyed && v.TemplatePath == template)
        .Select(v => v!.ViewId)
        .Order()
        .ToArray();

    public void SitDown(int viewId)
    {
        // The character is moved, so this needs one on foot; LookAt throws if there is none.
        LookAt(viewId);
        Hud!.SitDown();
    }

    public void Delete(int viewId)
    {
        LookAt(viewId);
        ((Module.Management.Item.IObjectSpawner)Hud!).DeleteObject();
    }

    // The keys a desktop player holds; the car panel's controls turn them into the steering and pedal axes.
    public void Hold(float steer, float pedal)
    {
        // All four keys are written on each call, so opposite keys are not held together and
        // Hold(0, 0) releases everything. Just the sign counts: a pedal of 0.2 presses W as 1
        // does.
        InputFeed.SetKey(KeyCode.W, pedal > 0f);
        InputFeed.SetKey(KeyCode.S, pedal < 0f);
        InputFeed.SetKey(KeyCode.D, steer > 0f);
        InputFeed.SetKey(KeyCode.A, steer < 0f);
    }

    public void HoldKey(string key, bool held) => InputFeed.SetKey(Enum.Parse<KeyCode>(key), held);

    public float Flight(int viewId, string what)
    {
        var v = VehicleOf(viewId);
        var heli = v.GetComponent<HelicopterController>();
        var plane = v.GetComponent<AeroplaneAudioNetwork>();
        var ship = v.GetComponent<SpaceShipController>();
        // Arms are tried from the top, and the guards pick the reading by the controller the
        // vehicle carries. "sound" without helicopter or aeroplane falls to the space ship, while
        // "pitch" has no such arm and throws. "power" reads the plane model on the owner's copy
        // and the engine_power field on the others.
        return what switch
        {
            "engine" => heli!.EngineForce,
            "rotor" => heli!.MainRotorController!.RotarSpeed,
            "pitch" when heli => heli!.HelicopterSound!.Pitch,
            "pitch" when plane => plane!.m_EngineSoundSource ? plane.m_EngineSoundSource!.Pitch : 0f,
            "sound" when heli => heli!.HelicopterSound!.IsPlaying ? 1f : 0f,
            "sound" when plane => plane!.m_StartedSound ? 1f : 0f,
            "sound" => ship!.SpaceShipSound!.IsPlaying ? 1f : 0f,
            "power" => plane!.IsMine ? plane.m_Plane!.EnginePower : plane.engine_power,
            "ship" => ship!.sound_force,
            _ => throw new ArgumentException(what),
        };
    }

    /// <summary>
    /// An array copy, so a result kept by a test does not change when the seats do.
    /// </summary>
    public int[] Seats(int viewId) => VehicleOf(viewId).players.ToArray();

    public float VehicleHealth(int viewId) => Network.GetView(viewId)?.GetComponent<Vehicle>()?.current_hp ?? float.NaN;

    public string[] Labels(int viewId) => VehicleOf(viewId).nicknames_text
        .Select(t => t && t!.GameObject.ActiveInHierarchy ? t.Text : string.Empty)
        .ToArray();

    public (bool Shown, int Skin) ChairBody(int viewId)
    {
        var v = VehicleOf(viewId);
        // A body counts as shown when the sitting point is on and at least one skin model under it
        // is on too.
        return (v.sit_down_point && v.sit_down_point!.GameObject.ActiveSelf && v.player_skins.Any(s => s.model && s.model!.ActiveSelf), v.player_skin);
    }

    public bool ControlsOn(int viewId) => VehicleOf(viewId).ControllerEnabled;

    /// <summary>
    /// -1 means no such vehicle, which keeps it apart from 0, the owner number of a vehicle nobody
    /// owns.
    /// </summary>
    public int Owner(int viewId) => Network.GetView(viewId) is { } v && !v.IsDestroyed ? v.OwnerActorNr : -1;

    public bool Exists(int viewId) => Network.GetView(viewId) is { } v && !v.IsDestroyed && !v.GameObject.IsDestroyed;

    public Vector3 Position(int viewId) => VehicleOf(viewId).Transform.Position;

    /// <summary>
    /// Identity stands for a vehicle without a car controller or wheel mesh; an unknown view id
    /// throws in VehicleOf.
    /// </summary>
    public Quaternion WheelRotation(int viewId, int wheel) =>
        VehicleOf(viewId).car_setup.car_controller?.m_WheelMeshes[wheel]?.Transform.LocalRotation ?? Quaternion.Identity;

    public bool Exploded(int viewId) => Network.GetView(viewId)?.GetComponent<Vehicle>()?.destroy == true;

    public void Rpc(int viewId, string method, string target, params object?[] args) =>
        (Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}")).RPC(method, Enum.Parse<RpcTarget>(target), args);

    public void DamageHere(int viewId, float damage) => VehicleOf(viewId).TakeDamage(damage);

    public void Launch(int viewId, Vector3 velocity) => VehicleOf(viewId).GetComponent<Rigidbody>()!.Velocity = velocity;

    /// <summary>
    /// Writes the seat straight into this client's copy, without a seat request, so tests can set
    /// up an entry the game would not make.
    /// </summary>
    public void ForceSeat(int viewId, int seat, int actorId) => VehicleOf(viewId).players[seat] = actorId;

    public void PlaceCharacter(Vector3 position)
    {
        var player = Driver!.player!;
        player.Transform.Position = position;
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            // Transform and body get the same place and the old speed is cleared, so the next
            // physics step does not carry the character off.
            body.Velocity = Vector3.Zero;
            body.Position = position;
        }
    }

    public string Word(string key) => Localization.Instance?.GetWord(key) ?? string.Empty;

    public override string Describe()
    {
        var vehicles = EngineObject.FindObjectsOfType<Vehicle>()
            .Where(v => v.View is { ViewId: > 0 })
            .Select(v => $"{v.View!.ViewId}:{v.View.TemplatePath} owner {v.View.OwnerActorNr} seats [{string.Join(",", v.players)}] hp {v.current_hp} at {v.Transform.Position}");
        return $"actor {ActorId} scene {SceneManager.ActiveSceneName} character {HasCharacter} in vehicle {InVehicle} gui {GuiState} camera {ActiveCamera} vehicles [{string.Join("; ", vehicles)}] problems [{string.Join("; ", Problems.TakeLast(3))}]";
    }

    private static Vehicle VehicleOf(int viewId) =>
        Network.GetView(viewId)?.GetComponent<Vehicle>() ?? throw new InvalidOperationException($"no vehicle {viewId}");

    // Stands the character two units behind the object's middle, looking straight at it.
    private static void LookAt(int viewId)
    {
        var target = Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}");
        var driver = Driver!;
        var player = driver.player ?? throw new InvalidOperationException("no character");
        var eye = driver.player_manager!.camera!;
        // For a target at (0, 0.2, 12) the aim is (0, 1, 12) and the eye should stand at (0, 1,
        // 8): four units back along Z and level with the aim.
        var aim = target.Transform.Position + new Vector3(0f, 0.8f, 0f);
        var back = target.Transform.Position - new Vector3(0f, 0f, 4f);
        // The root is the wanted eye position less the eye's offset from the root. With an eye 0.7
        // above the root, an eye height of 1 puts the root at 0.3.
        var root = new Vector3(back.X, aim.Y, back.Z) - (eye.Position - player.Transform.Position);
        player.Transform.Rotation = Quaternion.Identity;
        eye.LocalRotation = Quaternion.Identity;
        player.Transform.Position = root;
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.Position = root;
        }

        // The HUD action follows with no step between, so physics must learn the new positions
        // now.
        Physics.SyncTransforms();
    }
}
