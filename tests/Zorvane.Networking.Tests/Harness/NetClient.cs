/*
 * Tests drive a game client through this adapter, which turns INetClient members into calls on the
 * static Network class and on components of the client's objects. Start must come first, since it
 * creates the engine host, the callback log and the connection defaults that other members use;
 * Step then advances the engine. Many queries answer with a neutral value when a room or view is
 * missing, so that a test can poll them while waiting. Members that go through View throw instead.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Harness;

/// <summary>One headless game client in its own load context, driven by a test through <see cref="INetClient"/>.</summary>
public sealed class NetClient : INetClient
{
    private readonly List<string> _problems = new();
    private EngineHost? _host;
    private CallbackLog? _log;
    private TestClientInfo _info = null!;

    public IReadOnlyList<string> Log => _log!.Lines;

    public IReadOnlyList<string> Problems => _problems;

    /// <summary>
    /// 0 stands for no local player.
    /// </summary>
    public int ActorId => Network.LocalPlayer?.ActorId ?? 0;

    public bool InLobby => Network.InLobby;

    public bool InRoom => Network.InRoom;

    public bool IsMaster => Network.IsMasterClient;

    public string Scene => SceneManager.ActiveSceneName;

    public bool AutoSyncScene
    {
        get => Network.AutomaticallySyncScene;
        set => Network.AutomaticallySyncScene = value;
    }

    public float BackgroundTimeout
    {
        get => Network.BackgroundTimeout;
        set => Network.BackgroundTimeout = value;
    }

    /// <summary>
    /// The flag lives on the CallbackLog component, so it can be used only after Start.
    /// </summary>
    public bool LoadMapOnJoin
    {
        get => _log!.LoadMapOnJoin;
        set => _log!.LoadMapOnJoin = value;
    }

    public bool GrantOwnershipRequests
    {
        get => TestProbe.GrantRequests;
        set => TestProbe.GrantRequests = value;
    }

    public void Start(TestClientInfo info)
    {
        _info = info;
        _host = EngineHost.CreateHeadless();
        // Subscribed before the content is registered, so problems during the rest of the set-up
        // are kept too. Plain Log messages are left out; the others are stored as level, colon,
        // message, and tests match on that prefix.
        Debug.LogMessage += e =>
        {
            if (e.Level != LogLevel.Log)
            {
                _problems.Add($"{e.Level}: {e.Message}");
            }
        };
        TestContent.Register();
        var logObject = new GameObject("CallbackLog");
        // Loading a scene would otherwise destroy the object, and with it the recorded lines and
        // the LoadMapOnJoin flag.
        EngineObject.DontDestroyOnLoad(logObject);
        _log = logObject.AddComponent<CallbackLog>();
        // A change of Map to Desert by actor 2 is logged as "room by 2 Map=Desert"; a change
        // without a sender shows 0.
        Network.RoomPropertiesChangedBy += (changes, sender) =>
            _log.Lines.Add($"room by {sender?.ActorId ?? 0} " + string.Join(",", changes.Select(kv => $"{kv.Key}={kv.Value}")));
        Network.NickName = info.Name;
        Network.Settings.ConnectAttempts = 3;
        SceneManager.LoadScene("Menu");
        _host.Step(0.001);
    }

    public void Step(double seconds) => _host!.Step(seconds);

    /// <summary>
    /// Without arguments the client goes to the server named in its start info; a test can pass
    /// another port to route it elsewhere.
    /// </summary>
    public bool Connect(string gameVersion = "1.0", string? host = null, int? port = null) =>
        Network.Connect(host ?? _info.ServerHost, port ?? _info.ServerPort, gameVersion);

    public void Disconnect() => Network.Disconnect();

    public (int Players, int Rooms) LobbyCounts => (Network.CountOfPlayersOnline, Network.CountOfRooms);

    /// <summary>
    /// A room reads like "R 2/4 protected Map=Desert". Properties are sorted by key so that the
    /// text doesn't depend on dictionary order.
    /// </summary>
    public string[] Rooms() => Network.RoomList.Select(r =>
        $"{r.Name} {r.PlayerCount}/{r.MaxPlayers}" + (r.IsProtected ? " protected" : "") +
        string.Concat(r.CustomProperties.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $" {kv.Key}={Format(kv.Value)}"))).ToArray();

    public bool CreateRoom(string name, int maxPlayers = 0, string? password = null, string[]? lobbyKeys = null, params object?[] properties)
    {
        var table = new Dictionary<string, object?>();
        // Properties alternate name and value, so "Map", "Desert" gives one entry. A last name
        // without a value is ignored, and a repeated name keeps its last value.
        for (var i = 0; i + 1 < properties.Length; i += 2)
        {
            table[(string)properties[i]!] = properties[i + 1];
        }

        return Network.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = maxPlayers,
            Password = password,
            CustomRoomProperties = table,
            CustomRoomPropertiesForLobby = lobbyKeys ?? [],
        });
    }

    public bool JoinRoom(string name, string? password = null) => Network.JoinRoom(name, password);

    public bool LeaveRoom() => Network.LeaveRoom();

    public object? RoomProperty(string key) => Network.CurrentRoom?.CustomProperties.GetValueOrDefault(key);

    /// <summary>
    /// An expected value of null is a real condition, so checkAndSet decides whether there is a
    /// check at all: with it, null is sent as the expected value; without it, no expectation is
    /// passed. The result is false outside a room.
    /// </summary>
    public bool SetRoomProperty(string key, object? value, bool checkAndSet = false, object? expected = null) =>
        Network.CurrentRoom?.SetCustomProperties(
            new Dictionary<string, object?> { [key] = value },
            checkAndSet ? new Dictionary<string, object?> { [key] = expected } : null) ?? false;

    public bool SetPlayerProperty(string key, object? value) =>
        Network.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [key] = value }) ?? false;

    public object? PlayerProperty(int actorId, string key) => Network.CurrentRoom?.GetPlayer(actorId)?.CustomProperties.GetValueOrDefault(key);

    public string[] Players() => Network.PlayerList.Select(p => $"{p.ActorId} {p.NickName}" + (p.IsMasterClient ? " master" : "")).ToArray();

    /// <summary>
    /// An unknown actor gives false without asking Network for anything.
    /// </summary>
    public bool SetMaster(int actorId) => Network.CurrentRoom?.GetPlayer(actorId) is Player p && Network.SetMasterClient(p);

    public bool OfferMaster(int actorId) => Network.CurrentRoom?.GetPlayer(actorId) is Player p && Network.OfferMasterClient(p);

    public int Instantiate(string template, Vector3 position, object?[]? data = null, bool roomObject = false)
    {
        var go = roomObject
            ? Network.InstantiateRoomObject(template, position, Quaternion.Identity, 0, data)
            : Network.Instantiate(template, position, Quaternion.Identity, 0, data);
        // 0 means that no object, or none with a NetworkView, was created; ViewIds leaves out id 0
        // for the same reason.
        return go?.GetComponent<NetworkView>()?.ViewId ?? 0;
    }

    public bool Destroy(int viewId) => Network.Destroy(Network.GetView(viewId));

    /// <summary>
    /// A view counts only if it has an id, is not destroyed and is the very one Network returns for
    /// that id. The ids are sorted because the find order is no basis for comparison.
    /// </summary>
    public int[] ViewIds() => EngineObject.FindObjectsOfType<NetworkView>()
        .Where(v => v.ViewId != 0 && !v.IsDestroyed && Network.GetView(v.ViewId) == v).Select(v => v.ViewId).OrderBy(i => i).ToArray();

    public object?[]? InstantiationData(int viewId) => Network.GetView(viewId)?.InstantiationData;

    public string AwakeSaw(int viewId) => View(viewId).GetComponent<TestProbe>()!.AwakeSaw;

    /// <summary>
    /// -1 tells an unknown view apart from any owner number reported for a known one.
    /// </summary>
    public int Owner(int viewId) => Network.GetView(viewId)?.OwnerActorNr ?? -1;

    public bool IsMine(int viewId) => Network.GetView(viewId)?.IsMine ?? false;

    public bool RequestOwnership(int viewId) => Network.GetView(viewId)?.RequestOwnership() ?? false;

    public void SetOwnershipOption(int viewId, string option) =>
        View(viewId).OwnershipTransfer = Enum.Parse<OwnershipOption>(option);

    /// <summary>
    /// "Player:3" addresses actor 3 alone; other targets must be names of RpcTarget values, or the
    /// parse throws. The view must already exist on this client.
    /// </summary>
    public void Rpc(int viewId, string method, string target, params object?[] args)
    {
        var view = View(viewId);
        if (target.StartsWith("Player:", StringComparison.Ordinal))
        {
            var actor = int.Parse(target["Player:".Length..], CultureInfo.InvariantCulture);
            view.RPC(method, Network.CurrentRoom!.GetPlayer(actor)!, args);
        }
        else
        {
            view.RPC(method, Enum.Parse<RpcTarget>(target), args);
        }
    }

    /// <summary>
    /// An array copy, so the result a test holds doesn't grow with later calls. A missing view
    /// gives an empty array, which lets a test wait for calls before the copy exists.
    /// </summary>
    public string[] Calls(int viewId) => Network.GetView(viewId)?.GetComponent<TestProbe>()?.Calls.ToArray() ?? [];

    /// <summary>
    /// The position takes effect at once and the velocity is left to the Mover, so the object's
    /// template must have one. A zero velocity places the object at rest.
    /// </summary>
    public void Move(int viewId, Vector3 position, Vector3 velocity)
    {
        var view = View(viewId);
        view.Transform.Position = position;
        view.GetComponent<Mover>()!.Velocity = velocity;
    }

    public Vector3 Position(int viewId) => View(viewId).Transform.Position;

    /// <summary>
    /// False can also mean that the object has no Rigidbody.
    /// </summary>
    public bool IsKinematic(int viewId) => View(viewId).GetComponent<Rigidbody>()?.IsKinematic ?? false;

    public void SetCounter(int viewId, int value) => View(viewId).GetComponent<TestProbe>()!.Counter = value;

    public (int Counter, int TicksRead) Counter(int viewId)
    {
        var probe = Network.GetView(viewId)?.GetComponent<TestProbe>();
        // -1 keeps a missing view from passing for a counter that is still 0.
        return probe is null ? (-1, 0) : (probe.Counter, probe.TicksRead);
    }

    public double[] TickTimes(int viewId) => Network.GetView(viewId)?.GetComponent<TestProbe>()?.TickTimes.ToArray() ?? [];

    public bool LoadLevel(string scene) => Network.LoadLevel(scene);

    /// <summary>
    /// Only the last five problems are included.
    /// </summary>
    public string Describe() =>
        $"{_info.Name} actor {ActorId} scene {Scene} views [{string.Join(",", ViewIds())}] log [{string.Join("; ", Log)}] problems [{string.Join("; ", _problems.TakeLast(5))}]";

    public void Dispose()
    {
        // Disconnecting comes before the host is disposed, while the engine is still there.
        // Clearing _host lets a second Dispose skip the host.
        Network.Disconnect();
        _host?.Dispose();
        _host = null;
    }

    /// <summary>
    /// For members that make no sense without the view: a clear exception here beats a null
    /// reference further on.
    /// </summary>
    private static NetworkView View(int viewId) => Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId} here");

    /// <summary>
    /// Booleans need their own case to come out in lower case, as ToString gives "True". Numbers
    /// use the invariant culture, so 12.5 keeps its point on any machine.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
