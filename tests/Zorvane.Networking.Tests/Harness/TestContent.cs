/*
 * Gives client tests their objects, scenes and recorders. Register fills Resources with three
 * templates and SceneManager with a builder for each map, so it has to run before a test
 * instantiates a template or loads a map by name. TestProbe turns remote calls and stream reads
 * into strings, counts and times that a test can compare, Mover shifts an owned object so that
 * there is movement to stream, and CallbackLog turns networking events into lines whose order can
 * be checked. Recorded state belongs to each component, but GrantRequests is static and shared by
 * the probes of the whole process.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Networking.Tests.Harness;

/// <summary>
/// A probe on a networked object: records the remote calls it receives and streams a counter. What it
/// records is what a peer would observe on this client.
/// </summary>
public sealed class TestProbe : NetworkBehaviour, IStreamObserver
{
    [NotCopied]
    private int _counter;

    [NotCopied]
    private List<string>? _calls;

    [NotCopied]
    private List<double>? _tickTimes;

    /// <summary>
    /// The list is made on first use, so a probe that has heard nothing gives an empty list, not
    /// null.
    /// </summary>
    public List<string> Calls => _calls ??= new();

    public List<double> TickTimes => _tickTimes ??= new();

    public int Counter
    {
        get => _counter;
        set => _counter = value;
    }

    public int TicksRead { get; private set; }

    /// <summary>What the copy's view said about itself when this probe woke: id, mine, data count.</summary>
    [NotCopied]
    public string AwakeSaw = "";

    protected override void Awake()
    {
        base.Awake();
        // Read after base.Awake and kept as text, so later changes to the view don't alter it:
        // view 7, owned here and without data, gives "7 True 0".
        var view = View;
        AwakeSaw = view is null ? "no view" : $"{view.ViewId} {view.IsMine} {view.InstantiationData.Length}";
    }

    public static bool GrantRequests { get; set; }

    [RemoteCall]
    public void Add(int n, MessageInfo info) => Calls.Add($"Add({n}) from {info.Sender?.ActorId ?? 0}");

    [RemoteCall]
    public void Note(string text) => Calls.Add($"Note({text})");

    [RemoteCall]
    public void Hit(float damage, Vector3 direction, int[] seats, bool flag) =>
        Calls.Add($"Hit({damage}, {direction.X}/{direction.Y}/{direction.Z}, [{string.Join(",", seats)}], {flag})");

    [RemoteCall]
    public void Fail() => throw new InvalidOperationException("a remote call that throws");

    // Not marked: never callable from the network.
    public void Secret() => Calls.Add("Secret()");

    /// <summary>
    /// One call serves both directions: a writing stream takes the counter, a reading one
    /// overwrites it through the ref. Only reads are counted and timed, so TicksRead shows how many
    /// states reached this copy.
    /// </summary>
    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        stream.Serialize(ref _counter);
        if (stream.IsReading)
        {
            TicksRead++;
            TickTimes.Add(Network.Time);
        }
    }

    /// <summary>
    /// Answers only for the probe's own view. GrantRequests keeps its value until it is set again,
    /// so one test's setting can carry over to the next.
    /// </summary>
    public override void OnOwnershipRequest(NetworkView view, Player requestingPlayer)
    {
        if (GrantRequests && view == View)
        {
            view.TransferOwnership(requestingPlayer);
        }
    }
}

/// <summary>Moves its object at a set velocity on the client that owns it.</summary>
public sealed class Mover : Behaviour
{
    [NotCopied]
    public Vector3 Velocity;

    protected override void Update()
    {
        // A missing view compares as null == true, which is false, so an object without one stays
        // put. Copies owned elsewhere are left to the incoming stream.
        if (Velocity != Vector3.Zero && GetComponent<NetworkView>()?.IsMine == true)
        {
            Transform.Position += Velocity * Time.DeltaTime;
        }
    }
}

/// <summary>Writes every networking call-back into the client's log, in order.</summary>
public sealed class CallbackLog : NetworkBehaviour
{
    [NotCopied]
    public List<string> Lines = new();

    public override void OnConnected() => Lines.Add("connected");

    public override void OnDisconnected(DisconnectCause cause) => Lines.Add($"disconnected {cause}");

    public override void OnJoinedLobby() => Lines.Add("lobby");

    public override void OnLeftLobby() => Lines.Add("left lobby");

    public override void OnCreatedRoom() => Lines.Add("created");

    public override void OnCreateRoomFailed(short returnCode, string message) => Lines.Add($"create failed {returnCode}");

    [NotCopied]
    public bool LoadMapOnJoin;

    public override void OnJoinedRoom()
    {
        // The line is logged before the level load starts, so "joined" precedes anything the load
        // logs. A null map fails the type pattern and loads nothing.
        Lines.Add($"joined {Network.CurrentRoom!.Name}");
        if (LoadMapOnJoin && Network.CurrentRoom.Get<string>("Map") is string map)
        {
            Network.LoadLevel(map);
        }
    }

    public override void OnJoinRoomFailed(short returnCode, string message) => Lines.Add($"join failed {returnCode}");

    public override void OnLeftRoom() => Lines.Add("left room");

    public override void OnPlayerEnteredRoom(Player newPlayer) => Lines.Add($"entered {newPlayer.ActorId}");

    public override void OnPlayerLeftRoom(Player otherPlayer) => Lines.Add($"gone {otherPlayer.ActorId}");

    public override void OnMasterClientSwitched(Player newMasterClient) => Lines.Add($"master {newMasterClient.ActorId}");

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties) =>
        Lines.Add("room " + string.Join(",", changedProperties.Select(kv => $"{kv.Key}={kv.Value}")));

    public override void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProperties) =>
        Lines.Add($"player {targetPlayer.ActorId} " + string.Join(",", changedProperties.Select(kv => $"{kv.Key}={kv.Value}")));

    /// <summary>
    /// Logs the values in force, not the refused ones, and leaves the target out.
    /// </summary>
    public override void OnPropertiesRefused(Player? target, short returnCode, IReadOnlyDictionary<string, object?> current) =>
        Lines.Add($"refused {returnCode} " + string.Join(",", current.Select(kv => $"{kv.Key}={kv.Value}")));

    public override void OnOwnershipRequest(NetworkView view, Player requestingPlayer) => Lines.Add($"asked {view.ViewId} by {requestingPlayer.ActorId}");

    /// <summary>
    /// The new owner is read from the view, and no previous owner prints as 0, as in "owner 7
    /// 0-&gt;2".
    /// </summary>
    public override void OnOwnershipTransferred(NetworkView view, Player? previousOwner) =>
        Lines.Add($"owner {view.ViewId} {previousOwner?.ActorId ?? 0}->{view.OwnerActorNr}");
}

/// <summary>The templates and scenes every test client registers.</summary>
public static class TestContent
{
    public const string Box = "Test/Box";
    public const string Plain = "Test/Plain";
    public const string Ball = "Test/Ball";
    public const int SceneViewId = 7;

    public static void Register()
    {
        var box = GameObject.CreateTemplate("Box");
        box.AddComponent<NetworkView>();
        // The probe is added before the transform sync because observers stream in component
        // order, so the counter comes first.
        box.AddComponent<TestProbe>();
        box.AddComponent<NetworkTransformSync>();
        box.AddComponent<Mover>();
        Resources.Register(Box, box);

        var plain = GameObject.CreateTemplate("Plain");
        plain.AddComponent<NetworkView>().Synchronization = ViewSynchronization.Off;
        plain.AddComponent<TestProbe>();
        Resources.Register(Plain, plain);

        var ball = GameObject.CreateTemplate("Ball");
        ball.AddComponent<NetworkView>();
        ball.AddComponent<TestProbe>();
        ball.AddComponent<NetworkTransformSync>();
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        Resources.Register(Ball, ball);

        foreach (var map in new[] { "Menu", "Desert", "Moon" })
        {
            SceneManager.Register(map, () =>
            {
                // Every scene has a driver object with a scene view, as a map's room driver does.
                var driver = new GameObject("Driver");
                // The same id is used in every map, and it lies below 1000, where scene ids end.
                driver.AddComponent<NetworkView>().ViewId = SceneViewId;
                driver.AddComponent<TestProbe>();
                // The marker's name tells a test which map was built, for example "Scene:Moon".
                _ = new GameObject("Scene:" + map);
            });
        }
    }
}
