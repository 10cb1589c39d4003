using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Networking;
using Zorvane.Testing;

namespace Zorvane.Game.Tests.core;

/// <summary>
/// What the headless game clients of the room tests share: an engine host in the client's own load context with
/// the game's content and the log captured, a bare first scene, a flat floor map, and entering rooms as the room
/// list does (the joined room's map loads on joining). The clients add what their tests look at.
/// </summary>
public abstract class MapRoomClient : IRoomPeer
{
    private const string BOOT_SCENE = "TestBoot";

    private readonly string map;
    private readonly float floorSize;
    private readonly List<string> log = new();
    private readonly List<string> problems = new();
    private EngineHost? host;
    private RoomEntry? entry;

    /// <param name="map">The floor map's scene name.</param>
    /// <param name="floorSize">The floor's width and length.</param>
    protected MapRoomClient(string map, float floorSize)
    {
        this.map = map;
        this.floorSize = floorSize;
    }

    public bool InLobby => Network.InLobby;

    public bool InRoom => Network.InRoom;

    public int ActorId => Network.LocalPlayer?.ActorId ?? 0;

    /// <summary>Every message the client logged.</summary>
    public IReadOnlyList<string> Log => log;

    /// <summary>The logged messages of a level <see cref="IsProblem"/> picks.</summary>
    public IReadOnlyList<string> Problems => problems;

    public string LastChat => ChatManager.Instance?.last_notice ?? string.Empty;

    protected static GameManager? Driver => EngineObject.FindObjectOfType<GameManager>();

    protected EngineHost Host => host ?? throw new InvalidOperationException("the client has not started");

    public void Start(TestClientInfo info)
    {
        host = EngineHost.CreateHeadless();
        Debug.LogMessage += e =>
        {
            log.Add(e.Message);
            if (IsProblem(e.Level))
            {
                problems.Add($"{e.Level}: {e.Message}");
            }
        };
        Physics.Threading = PhysicsThreading.SingleThreaded;
        GameBoot.Register();
        Prepare();
        Network.NickName = info.Name;
        Network.Settings.ServerHost = info.ServerHost;
        Network.Settings.ServerPort = info.ServerPort;
        Network.Settings.ConnectAttempts = 3;
        var keeper = new GameObject("RoomEntry");
        EngineObject.DontDestroyOnLoad(keeper);
        entry = keeper.AddComponent<RoomEntry>();
        // A bare first scene: nothing has registered the catalogue yet, as when the game starts straight in a map.
        SceneManager.Register(BOOT_SCENE, static () => new GameObject("Boot"));
        SceneManager.Register(map, BuildMap);
        SceneManager.LoadScene(BOOT_SCENE);
        host.Step(0.001);
    }

    public virtual void Step(double seconds) => Host.Step(seconds);

    public bool Connect() => Network.ConnectUsingSettings("test");

    public bool JoinRoom(string name)
    {
        entry!.pending = true;
        return Network.JoinRoom(name);
    }

    /// <summary>Presses and lets go of a key, a frame each.</summary>
    public void PressKey(string key)
    {
        var code = Enum.Parse<KeyCode>(key);
        InputFeed.SetKey(code, true);
        Step(1.0 / 60.0);
        InputFeed.SetKey(code, false);
        Step(1.0 / 60.0);
    }

    public virtual string Describe() => GetType().Name;

    public void Dispose()
    {
        Network.Disconnect();
        host?.Dispose();
        host = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Which log levels count as problems (all but plain messages unless a client says otherwise).</summary>
    protected virtual bool IsProblem(LogLevel level) => level != LogLevel.Log;

    /// <summary>Runs after the game's content is registered and before the first scene (virtual buttons a client presses).</summary>
    protected virtual void Prepare()
    {
    }

    /// <summary>Creates a room with the game's creation properties on <paramref name="roomMap"/>; its map loads once in.</summary>
    protected bool CreateMapRoom(string name, string roomMap, int mode, int maxProps, int maxVehicles, bool pvp)
    {
        entry!.pending = true;
        return Network.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 8,
            CustomRoomProperties = RoomProperties.CreationProperties(roomMap, (RoomProperties.GameMode)mode, maxProps, maxVehicles, pvp, null),
            CustomRoomPropertiesForLobby = PropertiesKeys.LobbyKeys,
        });
    }

    private void BuildMap()
    {
        var scene = MapScene.Frame(map, MapScene.EarthGravity, Vector3.Zero, 0f, new Vector3(0f, 20f, -30f), Vector3.Zero);
        MapScene.Solid(scene, "Floor", new Vector3(floorSize, 1f, floorSize), Looks.Paint(Color.Gray), new Vector3(0f, -0.5f, 0f));
    }

    /// <summary>Loads the joined room's map, as the room list does after a join.</summary>
    private sealed class RoomEntry : NetworkBehaviour
    {
        public bool pending;

        public override void OnJoinedRoom()
        {
            if (!pending)
            {
                return;
            }

            pending = false;
            Network.LoadLevel(RoomProperties.GetMap());
        }
    }
}
