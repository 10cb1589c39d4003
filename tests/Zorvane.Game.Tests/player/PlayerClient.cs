/*
 * Runs a whole game client without a window, so that a test can join several to a room server and
 * compare what they see. Start comes first: it creates the host, registers the character, the
 * inputs and the map, and loads that map. Connect and the room calls then go through the network
 * layer while Step advances the game. Spawn ties the local character to the room driver, through
 * which Own finds it, and the queries by view id go through Find.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.player;

/// <summary>One headless game client with a small map, in its own load context.</summary>
public sealed class PlayerClient : IPlayerClient
{
    private const string MapScene = "PlayerTestMap";

    private readonly List<string> _problems = new();
    private EngineHost? _host;
    private TestClientInfo _info = null!;

    public bool InLobby => Network.InLobby;

    public bool InRoom => Network.InRoom;

    public int PlayerCount => Network.PlayerList.Length;

    /// <summary>
    /// Zero means that there is no driver, no character or no network view, so a test can wait for
    /// a nonzero id after a death.
    /// </summary>
    public int Own => Driver?.player?.GetComponent<NetworkView>()?.ViewId ?? 0;

    public IReadOnlyList<string> Problems => _problems;

    /// <summary>
    /// Templates are skipped because they are patterns for copies, not splashes on show.
    /// </summary>
    public int BloodShown => EngineObject.FindObjectsOfType<BloodSplash>().Count(b => !b.GameObject.IsTemplate);

    private static GameManager? Driver => EngineObject.FindObjectOfType<GameManager>();

    public void Start(TestClientInfo info)
    {
        _info = info;
        _host = EngineHost.CreateHeadless();
        // Anything above a plain log line is kept for the tests to check. The handler is attached
        // before the registrations, so trouble during the set-up is recorded too.
        Debug.LogMessage += e =>
        {
            if (e.Level != LogLevel.Log)
            {
                _problems.Add($"{e.Level}: {e.Message}");
            }
        };
        PlayerRig.Register();
        // The catalogue the room driver turns the skin number into a character with, as the menu leaves it.
        SandboxContent.Register();
        new GameObject("ItemManagement").AddComponent<Module.Management.Item.ItemManagement>();
        foreach (var axis in (string[])[PlayerControllerRigidbody.HORIZONTAL, PlayerControllerRigidbody.VERTICAL, MouseLook.MOUSE_X, MouseLook.MOUSE_Y])
        {
            VirtualInput.RegisterAxis(axis);
        }

        VirtualInput.RegisterButton(PlayerControllerRigidbody.JUMP);
        SceneManager.Register(MapScene, BuildMap);
        Network.NickName = info.Name;
        Network.Settings.ConnectAttempts = 3;
        // The map is in place before the room's objects arrive.
        SceneManager.LoadScene(MapScene);
        // This gives the scene load a frame to run in while game time advances by only a
        // millisecond.
        _host.Step(0.001);
        Physics.Threading = PhysicsThreading.SingleThreaded;
    }

    /// <summary>
    /// Valid only between Start and Dispose, as there is no host outside that span.
    /// </summary>
    public void Step(double seconds) => _host!.Step(seconds);

    public bool Connect() => Network.Connect(_info.ServerHost, _info.ServerPort, "1.0");

    public bool CreateRoom(string name) => Network.CreateRoom(name);

    public bool JoinRoom(string name) => Network.JoinRoom(name);

    // As the room driver spawns the local character: networked, skin number as instantiation data, body hidden.
    public int Spawn(Vector3 feet)
    {
        var driver = Driver!;
        // The rig is positioned by its centre, so half its height is added to put the soles at the
        // given feet position.
        var go = Network.Instantiate(PlayerRig.DefaultTemplatePath, feet + new Vector3(0f, PlayerRig.Height * 0.5f, 0f), Quaternion.Identity, 0, [0])!;
        var player = go.GetComponent<PlayerManager>()!;
        player.characterGraphic!.SetActive(false);
        player.game_manager = driver;
        player.gui_manager = driver.gui_manager;
        // Own reads this field, so it has to be set before the return or the new character's id
        // would not be reported.
        driver.player = go;
        driver.player_manager = player;
        return Own;
    }

    /// <summary>
    /// Views with id 0 are left out, and sorting gives a stable order whatever order the search
    /// returns.
    /// </summary>
    public int[] Characters() => EngineObject.FindObjectsOfType<PlayerManager>()
        .Select(p => p.GetComponent<NetworkView>()!.ViewId).Where(id => id != 0).OrderBy(id => id).ToArray();

    public string Name(int viewId) => Find(viewId)?.GameObject.Name ?? string.Empty;

    /// <summary>
    /// A missing character gives NaN, which equals nothing, so waiting for a certain health cannot
    /// succeed by accident.
    /// </summary>
    public float Hp(int viewId) => Find(viewId)?.hp ?? float.NaN;

    public Vector3 Position(int viewId) => Find(viewId)?.Transform.Position ?? new Vector3(float.NaN);

    /// <summary>
    /// The axes keep these values over later steps. To turn the look once, call this, step once,
    /// then call it again with zero look.
    /// </summary>
    public void Input(float stickX, float stickY, float lookX, float lookY)
    {
        VirtualInput.SetAxis(PlayerControllerRigidbody.HORIZONTAL, stickX);
        VirtualInput.SetAxis(PlayerControllerRigidbody.VERTICAL, stickY);
        VirtualInput.SetAxis(MouseLook.MOUSE_X, lookX);
        VirtualInput.SetAxis(MouseLook.MOUSE_Y, lookY);
    }

    public void SetWeaponFlags(int weaponState, bool fire, bool reload)
    {
        // The weapon set owns the flags: select the weapon of that pose and set its own fire and reload flags.
        var weapons = Find(Own)!.GetComponent<WeaponManager>()!;
        weapons.SetWeapon(weaponState);
        var weapon = weapons.CurrentWeapon!;
        // The argument selects the weapon and is also the expected pose. If the two differ, this
        // throws at once, so a test does not wait for a pose that cannot come.
        if (weapon.weapon_state != weaponState)
        {
            throw new InvalidOperationException($"weapon {weaponState} has pose {weapon.weapon_state}");
        }

        weapon.fire = fire;
        weapon.reload = reload;
    }

    /// <summary>
    /// Angles run from 0 to 360, so 20 degrees up reads as 340.
    /// </summary>
    public float Pitch(int viewId) => Find(viewId)?.camera?.LocalEulerAngles.X ?? float.NaN;

    /// <summary>
    /// Puts the animator's parameters into one fixed text, so a test can compare the whole state at
    /// once. Without a character or animator the text is empty and matches no expected state.
    /// </summary>
    public string Animation(int viewId)
    {
        var a = Find(viewId)?.GetComponent<Animator>();
        if (a is null)
        {
            return string.Empty;
        }

        static string B(bool b) => b ? "1" : "0";
        return string.Create(CultureInfo.InvariantCulture,
            $"Move={B(a.GetBool("Move"))} WeaponState={a.GetInteger("WeaponState")} Fire={B(a.GetBool("Fire"))} Reload={B(a.GetBool("Reload"))} Death={B(a.GetBool("Death"))} Grounded={B(a.GetBool("Grounded"))}");
    }

    public float DeathAmount(int viewId) => Find(viewId)?.characterGraphic?.GetComponent<LimbAnimator>()?.DeathAmount ?? float.NaN;

    public (bool BodyShown, bool Kinematic, bool ControllerOn) Copy(int viewId)
    {
        var p = Find(viewId)!;
        return (p.characterGraphic!.ActiveSelf, p.GetComponent<Rigidbody>()!.IsKinematic, p.GetComponent<PlayerControllerRigidbody>()!.Enabled);
    }

    /// <summary>
    /// With remote set, the call goes to all clients, including this one, and each runs it on its
    /// own copy. Otherwise only this client's copy takes the hit, as when clients work out an
    /// explosion for themselves.
    /// </summary>
    public void Damage(int viewId, float damage, Vector3 dir, float force, Vector3 hitPoint, bool remote)
    {
        var p = Find(viewId)!;
        if (remote)
        {
            p.GetComponent<NetworkView>()!.RPC(nameof(PlayerManager.TakeDamagePlayer), RpcTarget.All, damage, dir, force, hitPoint);
        }
        else
        {
            p.TakeDamagePlayer(damage, dir, force, hitPoint);
        }
    }

    public string Describe() =>
        $"{_info.Name} in room {InRoom} characters [{string.Join(",", Characters().Select(id => $"{id}:{Name(id)}"))}] problems [{string.Join("; ", _problems.TakeLast(5))}]";

    public void Dispose()
    {
        // The network is left while the host still exists. Clearing the field afterwards keeps a
        // second call from disposing the host again.
        Network.Disconnect();
        _host?.Dispose();
        _host = null;
    }

    /// <summary>
    /// Gives null for an unknown id and also for a networked object that is not a character.
    /// </summary>
    private static PlayerManager? Find(int viewId) => Network.GetView(viewId)?.GetComponent<PlayerManager>();

    private static void BuildMap()
    {
        var scene = new GameObject("Scene");
        new GameObject("Center", scene.Transform);
        new GameObject("MapSetup").AddComponent<MapSetup>();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit thick and centred at -0.5, the floor has its top at y = 0, the height that feet
        // positions refer to.
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var canvas = UIFactory.CreateCanvas("HUD");
        var hud = canvas.GameObject.AddComponent<GUIManager>();
        hud.hp_slider = UIFactory.CreateSlider(canvas, 0f, 100f, 100f);
        var driver = new GameObject("GameManager").AddComponent<GameManager>();
        // Spawn hands this HUD on to the character, so the driver must have it before then.
        driver.gui_manager = hud;
    }
}
