/*
 * Lets a test drive and inspect one running game client. Actions go through the game's own HUD,
 * room driver and network calls; state is read from the network layer, the scene and the driver
 * that the base class finds. Results are text lines, numbers, tuples and vectors, not game
 * objects, because each client's load context has its own copy of the game's types and only shared
 * types can be compared across clients. State readers mostly give an empty or -1 value when there
 * is no room or driver, while a missing view or HUD throws.
 */
using System.Globalization;
using System.Numerics;
using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Game.Tests.core;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.world;

/// <summary>One headless game client in its own load context: the game's content and scenes, entering rooms as the game does.</summary>
public sealed class RoomGameClient : MapRoomClient, IRoomClient
{
    /// <summary>A map with everything a map scene holds, on a plain floor instead of a terrain: quick to build.</summary>
    public const string TEST_MAP = "TestMap";

    public RoomGameClient()
        : base(TEST_MAP, 200f)
    {
    }

    public string Scene => SceneManager.ActiveSceneName;

    public bool IsMaster => Network.IsMasterClient;

    public bool HasCharacter => Driver is { } d && d.player;

    /// <summary>
    /// An empty name and skin -1 stand for no character, so a real skin 0 is not mistaken for it.
    /// </summary>
    public (string Template, int Skin) Character
    {
        get
        {
            var view = Driver?.player?.GetComponent<NetworkView>();
            return view is null ? (string.Empty, -1) : (view.TemplatePath, SkinOf(view));
        }
    }

    public (int Props, int Vehicles) Counts
    {
        get
        {
            var room = Network.CurrentRoom;
            // -1 covers both having no room and a room without the property, which keeps them
            // apart from a true count of 0.
            return room is null ? (-1, -1) : (room.Get(PropertiesKeys.PropsCountKey, -1), room.Get(PropertiesKeys.VehiclesCountKey, -1));
        }
    }

    public void SetSkin(int skin) => PlayerPrefs.SetInt(GameManager.CHARACTER_NUMBER, skin);

    public bool CreateRoom(string name, string map, int mode, int maxProps, int maxVehicles) => CreateMapRoom(name, map, mode, maxProps, maxVehicles, true);

    public bool CreateRawRoom(string name, string? password, params object?[] properties)
    {
        var table = new Dictionary<string, object?>(StringComparer.Ordinal);
        // The arguments alternate key and value: ("a", 1, "b") stores a = 1 and ignores the "b"
        // left without a value. A repeated key keeps its last value.
        for (var i = 0; i + 1 < properties.Length; i += 2)
        {
            table[(string)properties[i]!] = properties[i + 1];
        }

        // Written after the pairs, so a password given here wins over one among them. With null or
        // empty the key is not added.
        if (!string.IsNullOrEmpty(password))
        {
            table[PropertiesKeys.Password] = password;
        }

        return Network.CreateRoom(name, new RoomOptions { CustomRoomProperties = table, CustomRoomPropertiesForLobby = PropertiesKeys.LobbyKeys });
    }

    public bool JoinRawRoom(string name, string? password = null) => Network.JoinRoom(name, password);

    /// <summary>
    /// Calls a static method of RoomProperties by name and returns its result as text. If the
    /// method throws, the text is the exception's type name, so a test can compare both outcomes in
    /// the same way.
    /// </summary>
    public string Read(string accessor)
    {
        try
        {
            var value = typeof(RoomProperties).GetMethod(accessor)!.Invoke(null, null);
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Reflection wraps what the method threw; the inner exception is the real one.
            return e.InnerException!.GetType().Name;
        }
    }

    /// <summary>
    /// Any name other than the props key changes the vehicle counter.
    /// </summary>
    public void Add(string counter, int delta)
    {
        if (counter == PropertiesKeys.PropsCountKey)
        {
            RoomProperties.AddPropsCount(delta);
        }
        else
        {
            RoomProperties.AddVehiclesCount(delta);
        }
    }

    public string[] PropertyKeys() => Network.CurrentRoom?.CustomProperties.Keys.Order(StringComparer.Ordinal).ToArray() ?? [];

    public bool RoomIsProtected => RoomProperties.IsProtected();

    public string[] Lobby() => Network.RoomList.Select(r =>
        r.Name + (r.IsProtected ? " protected" : "") + string.Concat(r.CustomProperties.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $" {kv.Key}={kv.Value}"))).ToArray();

    public void StartInMap(string map) => SceneManager.LoadScene(map);

    /// <summary>
    /// A view id of 0 means the object is not on the network, so such characters are left out.
    /// </summary>
    public string[] Characters() => EngineObject.FindObjectsOfType<PlayerManager>()
        .Select(p => p.GetComponent<NetworkView>())
        .Where(v => v is not null && v.ViewId != 0)
        .OrderBy(v => v!.ViewId)
        .Select(v => $"{v!.ViewId} {v.TemplatePath} {SkinOf(v)}")
        .ToArray();

    public (Vector3 Position, Vector3 Forward) CharacterPose =>
        Driver?.player is { } p && p ? (p.Transform.Position, p.Transform.Forward) : (Vector3.Zero, Vector3.Zero);

    public Vector3 Position(int viewId) => (Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}")).Transform.Position;

    public Quaternion Rotation(int viewId) => (Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}")).Transform.Rotation;

    /// <summary>
    /// The lowest point of all the object's meshes, children included. An object without a mesh
    /// throws, as Min has no value for an empty sequence.
    /// </summary>
    public float Bottom(int viewId) =>
        (Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}")).GameObject
            .GetComponentsInChildren<MeshRenderer>().Min(r => r.Bounds.Min.Y);

    public string? Toast => ToastNotice.Shown;

    /// <summary>
    /// Asks through the HUD, which takes only a name; SpawnAt goes straight to the driver with a
    /// chosen position.
    /// </summary>
    public void Tap(string templateName)
    {
        IObjectSpawner spawner = EngineObject.FindObjectOfType<GUIManager>() ?? throw new InvalidOperationException("no HUD");
        spawner.SpawnObject(templateName);
    }

    public void SpawnAt(string templateName, Vector3 position) => Driver!.SpawnObject(templateName, position);

    /// <summary>
    /// Sends the master's call directly, without going through this client's own SpawnObject. The
    /// target is the exact name of an RpcTarget member; another text throws.
    /// </summary>
    public void SendSpawnCall(string templateName, Vector3 position, string target) =>
        Driver!.View!.RPC(nameof(GameManager.SpawnObjectMaster), Enum.Parse<RpcTarget>(target), templateName, position, Quaternion.Identity);

    /// <summary>
    /// Sorted by view id, so two clients with the same objects give equal arrays. Views already
    /// marked destroyed are skipped, although the search can still find them.
    /// </summary>
    public string[] Objects() => EngineObject.FindObjectsOfType<Prop>()
        .Select(p => p.GetComponent<NetworkView>())
        .Where(v => v is not null && v.ViewId != 0 && !v.IsDestroyed && !v.GameObject.IsDestroyed)
        .OrderBy(v => v!.ViewId)
        .Select(v => $"{v!.ViewId} {v.TemplatePath} {v.OwnerActorNr}")
        .ToArray();

    /// <summary>
    /// Keeps the order of the registry. An entry whose prop is gone or has no view becomes 0 and
    /// still counts towards the length, so a stale entry shows up in a comparison.
    /// </summary>
    public int[] Registry() => Driver?.props_manager?.props.Select(p => p && p.GetComponent<NetworkView>() is { } v ? v.ViewId : 0).ToArray() ?? [];

    public void Freeze(int viewId, Vector3 position)
    {
        var view = Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}");
        var prop = view.GetComponent<Prop>()!;
        prop.is_kinematic = true;
        var body = view.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        // Transform and body get the same position, so neither pulls the object back to the old
        // place.
        view.Transform.Position = position;
        body.Position = position;
    }

    public void LookAt(int viewId)
    {
        var target = Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}");
        var driver = Driver!;
        var player = driver.player!;
        var eye = driver.player_manager!.camera!;
        var aim = target.Transform.Position + new Vector3(0f, 0.4f, 0f);
        // Places the player so that the eye, not the root, is 2 units short of the aim along Z.
        // For a target at (5, 0, 5) and an eye 1.6 above the root, the aim is (5, 0.4, 5), the
        // root (5, -1.2, 3) and the eye (5, 0.4, 3), looking straight at the aim.
        var root = aim - new Vector3(0f, 0f, 2f) - (eye.Position - player.Transform.Position);
        player.Transform.Rotation = Quaternion.Identity;
        eye.LocalRotation = Quaternion.Identity;
        player.Transform.Position = root;
        var body = player.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.Position = root;
        }
    }

    /// <summary>
    /// Takes no id: the target follows from where the player looks, so call LookAt first.
    /// </summary>
    public void Delete()
    {
        IObjectSpawner spawner = EngineObject.FindObjectOfType<GUIManager>() ?? throw new InvalidOperationException("no HUD");
        spawner.DeleteObject();
    }

    public void Pause(bool paused) => Host.SetPaused(paused);

    public void Disconnect() => Network.Disconnect();

    public override string Describe() =>
        $"scene {Scene} room {Network.CurrentRoom?.Name} actor {ActorId} master {IsMaster} counts {Counts} objects [{string.Join(", ", Objects())}] registry [{string.Join(",", Registry())}] problems [{string.Join("; ", Problems.TakeLast(4))}]";

    /// <summary>
    /// The skin travels as the first item of the spawn data. Missing or empty data, or a first item
    /// that is not an int, gives -1.
    /// </summary>
    private static int SkinOf(NetworkView view) => view.InstantiationData is { Length: > 0 } data && data[0] is int skin ? skin : -1;
}
