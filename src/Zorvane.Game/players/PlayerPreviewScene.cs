using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Players;

/// <summary>
/// Development scenes for looking at the characters without a room: "PlayerPreview" is the own character's
/// first-person view with another character walking, firing and reloading in front of it;
/// "PlayerPreviewOutside" watches both bodies from a camera beside them; in "PlayerPreviewDeath" the own
/// character is killed after a second, so the death camera shows the fall. Start one with --scene.
/// </summary>
public static class PlayerPreviewScene
{
    public const string FIRST_PERSON = "PlayerPreview";
    public const string OUTSIDE = "PlayerPreviewOutside";
    public const string DEATH = "PlayerPreviewDeath";
    public const string ROOM_VARIABLE = DevLook.PreviewRoomVariable;
    public const string AUTOPILOT_VARIABLE = DevLook.PreviewAutopilotVariable;

    public static void Register()
    {
        SceneManager.Register(FIRST_PERSON, static () => Build(outside: false));
        SceneManager.Register(OUTSIDE, static () => Build(outside: true));
        SceneManager.Register(DEATH, static () => Build(outside: false, die: true));
    }

    private static void Build(bool outside, bool die = false)
    {
        RenderSettings.Reset();
        RenderSettings.SkyColor = new Color(0.55f, 0.7f, 0.9f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.42f, 0.46f);
        new GameObject("GlobalSettings").AddComponent<GlobalSettings>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Shadows = LightShadows.Soft;

        var scene = new GameObject("Scene");
        new GameObject("Center", scene.Transform);
        new GameObject("MapSetup").AddComponent<MapSetup>();

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(200f, 200f, 20);
        ground.AddComponent<MeshRenderer>().Material = new Material("Sand")
        {
            Color = new Color(0.86f, 0.76f, 0.56f),
            MainTexture = Texture2D.Checker(256, 8, new Color(1f, 1f, 1f), new Color(0.9f, 0.88f, 0.84f)),
            TextureScale = new Vector2(40f, 40f),
        };
        var groundCollider = new GameObject("GroundCollider");
        groundCollider.Transform.Position = new Vector3(0f, -0.5f, 0f);
        groundCollider.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        // Stairs, a ramp and some crates to walk over.
        for (var i = 0; i < 4; i++)
        {
            Block($"Stair{i}", new Vector3(-5f, 0.15f + i * 0.15f, 6f + i * 0.6f), new Vector3(3f, 0.3f + i * 0.3f, 0.6f), new Color(0.6f, 0.6f, 0.62f));
        }

        Block("Ramp", new Vector3(6f, 0.6f, 9f), new Vector3(3f, 0.4f, 6f), new Color(0.55f, 0.45f, 0.35f), Rotations.Euler(-14f, 0f, 0f));
        for (var i = 0; i < 3; i++)
        {
            var crate = Block($"Crate{i}", new Vector3(3.2f + i * 0.2f, 0.4f + i * 0.8f, 5f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.72f, 0.52f, 0.3f));
            crate.AddComponent<Rigidbody>().Mass = 10f;
        }

        var canvas = UIFactory.CreateCanvas("HUD");
        var hud = canvas.GameObject.AddComponent<GUIManager>();
        hud.hp_slider = UIFactory.CreateSlider(canvas, 0f, 100f, 100f, name: "HpSlider", size: new Vector2(420f, 36f));
        UIFactory.Place(hud.hp_slider.RectTransform, new Vector2(0f, 0f), new Vector2(250f, 50f));
        hud.hp_count_text = UIFactory.CreateText(canvas, "100", 30, "HpText", new Vector2(120f, 40f));
        UIFactory.Place(hud.hp_count_text.RectTransform, new Vector2(0f, 0f), new Vector2(520f, 50f));
        var aim = UIFactory.CreateImage(canvas, "Aim", new Vector2(8f, 8f), Color.White);
        aim.RaycastTarget = false;
        UIFactory.Place(aim.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);

        var driver = new GameObject("GameManager").AddComponent<GameManager>();
        driver.gui_manager = hud;
        var room = outside || die ? null : DevLook.Current.PreviewRoom;
        if (!string.IsNullOrEmpty(room))
        {
            var online = new GameObject("PreviewRoom").AddComponent<PreviewRoom>();
            online.room = room;
            online.game_manager = driver;
            online.autopilot = DevLook.Current.PreviewAutopilot;
            return;
        }

        var start = new GameObject("PreviewStart").AddComponent<PreviewStart>();
        start.game_manager = driver;
        start.outside = outside;
        start.die = die;
    }

    private static GameObject Block(string name, Vector3 position, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var block = Primitives.Create(PrimitiveType.Box, name, color);
        block.Transform.Position = position;
        block.Transform.Rotation = rotation ?? Quaternion.Identity;
        block.Transform.LocalScale = size;
        block.AddComponent<BoxCollider>();
        return block;
    }
}

/// <summary>Spawns the own character and a walking stand-in for another player in the preview scenes.</summary>
public class PreviewStart : Behaviour
{
    public GameManager? game_manager;
    public bool outside;
    public bool die;

    protected override void Start()
    {
        base.Start();
        game_manager?.SpawnPlayer(new Vector3(0f, PlayerRig.Height * 0.5f, 0f), Quaternion.Identity, false);
        var style = new BodyStyle
        {
            Shirt = new Color(0.75f, 0.2f, 0.18f),
            Trousers = new Color(0.25f, 0.28f, 0.2f),
            Headgear = BodyHeadgear.Cap,
            HatColor = new Color(0.15f, 0.2f, 0.5f),
        };
        var template = PlayerRig.BuildCharacter("Other", style);
        var other = Instantiate(template, new Vector3(0f, PlayerRig.Height * 0.5f, 5f), Rotations.Euler(0f, 180f, 0f));
        Destroy(template);
        other.AddComponent<PreviewPuppet>();

        if (outside && game_manager?.player is GameObject me)
        {
            me.AddComponent<PreviewOutsideView>();
        }

        if (die)
        {
            Invoke(nameof(Kill), 1f);
        }
    }

    private void Kill()
    {
        var player = game_manager?.player_manager;
        if (player.Alive())
        {
            // A shot from the front: blood and a push back, then the fall.
            var hit = player.Transform.Position + player.Transform.Forward * 0.3f + Vector3.UnitY * 0.4f;
            player.TakeDamagePlayer(100f, -player.Transform.Forward, 3f, hit);
        }
    }
}

/// <summary>
/// Makes a character copy behave as another player's copy does (kinematic body, movement off, body shown,
/// animator driven by the flags) and walks it to and fro, firing and reloading on the way.
/// </summary>
public class PreviewPuppet : Behaviour
{
    [NotCopied] private float _time;
    [NotCopied] private Vector3 _start;
    [NotCopied] private bool _ready;

    protected override void Awake()
    {
        base.Awake();
        // Before their first frame, so the owner's set-up (camera, movement, hidden body) never runs.
        GetComponent<PlayerControllerRigidbody>()!.Enabled = false;
        GetComponent<PlayerManager>()!.Enabled = false;
        GetComponent<WeaponManager>()!.Enabled = false;
        GetComponent<Rigidbody>()!.IsKinematic = true;
    }

    protected override void Update()
    {
        base.Update();
        var manager = GetComponent<PlayerManager>()!;
        if (!_ready)
        {
            _ready = true;
            _start = Transform.Position;
            GameObject.Name = "Kestrel";
            manager.characterGraphic!.SetActive(true);
            Transform.Find("NameLabel")!.GameObject.SetActive(true);
            GetComponent<Animator>()!.Enabled = true;
            GetComponent<SkinManager>()!.ActiveWeapon(1);
        }

        _time += Time.DeltaTime;
        // Walks across in front of the viewer for 4 s, stands and fires for 2 s, reloads for 1.5 s.
        var t = _time % 7.5f;
        var sync = GetComponent<AnimSync>()!;
        sync.move = t < 4f;
        sync.grounded = true;
        sync.weapon_state = 1;
        sync.fire = t is >= 4f and < 6f;
        sync.reload = t >= 6f;
        sync.UpdateAnimator();
        var x = MathF.Sin(_time * 0.6f) * 3f;
        var heading = MathF.Cos(_time * 0.6f) >= 0f ? 90f : -90f;
        if (sync.move)
        {
            Transform.Position = _start + new Vector3(x, 0f, 0f);
            Transform.Rotation = Rotations.Euler(0f, heading - 25f, 0f);
        }
        else
        {
            // Aims off to the side, so the viewer sees the pose from the side.
            Transform.Rotation = Rotations.Euler(0f, 125f, 0f);
        }

        manager.camera!.LocalRotation = Rotations.Euler(sync.fire ? -5f : 10f, 0f, 0f);
    }
}

/// <summary>Watches the own character from beside it, its body shown and animated, instead of through its eyes.</summary>
public class PreviewOutsideView : Behaviour
{
    protected override void Update()
    {
        base.Update();
        var manager = GetComponent<PlayerManager>();
        if (!manager || manager!.death)
        {
            return;
        }

        if (manager.camera && manager.camera!.GameObject.ActiveSelf)
        {
            manager.camera.GameObject.SetActive(false);
        }

        manager.characterGraphic?.SetActive(true);
        var animator = GetComponent<Animator>();
        if (animator && !animator!.Enabled)
        {
            animator.Enabled = true;
        }

        GetComponent<AnimSync>()?.UpdateAnimator();
        var third = manager.third_camera;
        if (third.Alive())
        {
            third.GameObject.SetActive(true);
            third.LocalPosition = new Vector3(3.2f, 1.1f, -1.2f);
            third.LocalRotation = Rotations.Euler(12f, -48f, 0f);
        }
    }
}

/// <summary>Plays the preview online: connects, joins or creates the named room, and spawns the own character there.</summary>
public class PreviewRoom : Zorvane.Networking.NetworkBehaviour
{
    public string room = "Preview";
    public GameManager? game_manager;
    public bool autopilot;

    [NotCopied] private float _retry;
    [NotCopied] private bool _asked;
    [NotCopied] private bool _spawned;

    protected override void Update()
    {
        base.Update();
        if (Zorvane.Networking.Network.ClientState == Zorvane.Networking.NetworkClientState.Disconnected)
        {
            if (string.IsNullOrEmpty(Zorvane.Networking.Network.NickName))
            {
                var stored = PlayerPrefs.GetString("PlayerName", string.Empty);
                Zorvane.Networking.Network.NickName = stored.Length > 0 ? stored : "Guest" + Random.Shared.Next(100, 1000);
            }

            // The game's services may still be being chosen at start: try again each second.
            _retry -= Time.DeltaTime;
            if (_retry <= 0f)
            {
                _retry = 1f;
                _asked = false;
                Zorvane.Networking.Network.ConnectUsingSettings(Application.Version);
            }

            return;
        }

        if (Zorvane.Networking.Network.InLobby && !_asked)
        {
            _asked = true;
            Zorvane.Networking.Network.JoinRoom(room);
        }

        if (Zorvane.Networking.Network.InRoom && !_spawned && game_manager)
        {
            _spawned = true;
            // The first player stands at the origin looking along +Z; the next ones face it from 11 units away.
            var first = Zorvane.Networking.Network.PlayerList.Length <= 1;
            var position = first ? new Vector3(0f, PlayerRig.Height * 0.5f, 0f) : new Vector3(0f, PlayerRig.Height * 0.5f, 11f);
            game_manager!.SpawnPlayer(position, Rotations.Euler(0f, first ? 0f : 180f, 0f), false);
            if (autopilot && game_manager.player)
            {
                game_manager.player!.AddComponent<PreviewAutopilot>();
            }
        }
    }

    public override void OnJoinRoomFailed(short returnCode, string message) => Zorvane.Networking.Network.CreateRoom(room);

    public override void OnCreateRoomFailed(short returnCode, string message) => _asked = false;
}

/// <summary>Walks the own character in circles, firing and reloading by turns (for looking at it from another client).</summary>
public class PreviewAutopilot : Behaviour
{
    [NotCopied] private float _time;

    protected override void Update()
    {
        base.Update();
        _time += Time.DeltaTime;
        var t = _time % 6f;
        var walking = t < 3f;
        VirtualInput.SetAxis(PlayerControllerRigidbody.VERTICAL, walking ? 1f : 0f);
        VirtualInput.SetAxis(MouseLook.MOUSE_X, walking ? 2f : 0f);
        var sync = GetComponent<AnimSync>();
        if (sync.Alive())
        {
            sync.weapon_state = 1;
            sync.fire = t is >= 3f and < 4.5f;
            sync.reload = t >= 4.5f;
        }
    }
}
