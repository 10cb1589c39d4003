/*
 * Wraps one headless game client so that a test can drive it and name networked objects by view
 * id. Start must come first, since it sets up the host, content, lobby scene and connection
 * details that the other calls use; then come Connect and creating or joining a room, after which
 * JoinLoader loads the map. Time moves on this client through Step, which also notes when props
 * are first seen exploding. Methods that go through View or PropOf throw when the object is
 * absent, while lookups such as Exists, Owner and Health answer with a default.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.World;

namespace Zorvane.Game.Tests.world;

/// <summary>One headless game client in its own load context, driven through <see cref="IPropsClient"/>.</summary>
public sealed class PropsClient : IPropsClient
{
    private readonly List<string> _problems = new();
    /// <summary>
    /// Maps a view id to this client's game time when its prop was first seen exploding. Entries
    /// outlive the object, so the time can be read after the prop is gone.
    /// </summary>
    private readonly Dictionary<int, float> _explodedAt = new();
    private EngineHost? _host;
    private TestClientInfo _info = null!;

    public int ActorId => Network.LocalPlayer?.ActorId ?? 0;

    /// <summary>
    /// Being in the room is not enough: the map must be the active scene and no level load may be
    /// running.
    /// </summary>
    public bool InMap => Network.InRoom && SceneManager.ActiveSceneName == PropsTestContent.Map && !Network.IsLoadingLevel;

    public bool IsMaster => Network.IsMasterClient;

    public bool InLobby => Network.InLobby;

    public float GameTime => Time.Elapsed;

    public IReadOnlyList<string> Problems => _problems;

    public string LastWarning => ChatManager.Instance?.last_notice ?? string.Empty;

    public void Start(TestClientInfo info)
    {
        _info = info;
        _host = EngineHost.CreateHeadless();
        Debug.LogMessage += e =>
        {
            if (e.Level is LogLevel.Error or LogLevel.Exception)
            {
                _problems.Add($"{e.Level}: {e.Message}");
            }
        };
        GameContent.Register();
        PropsTestContent.Register();
        SceneManager.Register("Lobby", () => new GameObject("lobby"));
        var hooks = new GameObject("Hooks");
        // Must survive scene changes, since the lobby loads just below and the map later;
        // otherwise the JoinLoader on it would be gone before the room is joined.
        EngineObject.DontDestroyOnLoad(hooks);
        hooks.AddComponent<JoinLoader>();
        Network.NickName = info.Name;
        Network.Settings.ConnectAttempts = 3;
        SceneManager.LoadScene("Lobby");
        _host.Step(0.001);
    }

    public void Step(double seconds)
    {
        _host!.Step(seconds);
        // Scanned after the step, so a recorded time is that of the step's end and can be late by
        // up to one step.
        foreach (var prop in EngineObject.FindObjectsOfType<Prop>())
        {
            // Keeps the first sighting only, and skips props that have no positive view id and so
            // cannot be asked for by a test.
            if (prop.explode_setup.explode && prop.View is { ViewId: > 0 } view && !_explodedAt.ContainsKey(view.ViewId))
            {
                _explodedAt[view.ViewId] = Time.Elapsed;
            }
        }
    }

    public bool Connect() => Network.Connect(_info.ServerHost, _info.ServerPort, "props-test");

    /// <summary>
    /// Both counters start as an explicit 0, so the tests can compare them as integers from the
    /// start. The lobby gets only the map, the mode and the PvP flag.
    /// </summary>
    public bool CreateRoom(string name, int gameMode, int maxProps = 400, int maxVehicles = 50) =>
        Network.CreateRoom(name, new RoomOptions
        {
            CustomRoomProperties = new Dictionary<string, object?>
            {
                ["Map"] = PropsTestContent.Map,
                ["GameMode"] = gameMode,
                ["MaxProps"] = maxProps,
                ["PropsCount"] = 0,
                ["MaxVehicles"] = maxVehicles,
                ["VehiclesCount"] = 0,
                ["PvP"] = true,
            },
            CustomRoomPropertiesForLobby = ["Map", "GameMode", "PvP"],
        });

    public bool JoinRoom(string name) => Network.JoinRoom(name);

    public bool LeaveRoom() => Network.LeaveRoom();

    /// <summary>
    /// Returns null both outside a room and for a key that is not set.
    /// </summary>
    public object? RoomProperty(string key) => Network.CurrentRoom?.CustomProperties.GetValueOrDefault(key);

    /// <summary>
    /// Returns the new view id, or 0 when the spawn is refused or fails. In a Free room only the
    /// master may spawn, and the object belongs to the room; in other modes it belongs to the
    /// caller.
    /// </summary>
    public int Spawn(string template, Vector3 position)
    {
        var free = RoomProperties.GetGameMode() == RoomProperties.GameMode.Building_Free;
        if (free && !Network.IsMasterClient)
        {
            return 0;
        }

        // The template's name decides the counter: a name starting with Prop, matched by exact
        // case, is a prop and anything else a vehicle.
        if (template.StartsWith("Prop", StringComparison.Ordinal))
        {
            RoomProperties.AddPropsCount(1);
        }
        else
        {
            RoomProperties.AddVehiclesCount(1);
        }

        var go = free
            ? Network.InstantiateRoomObject(template, position, Quaternion.Identity)
            : Network.Instantiate(template, position, Quaternion.Identity);
        if (go is null)
        {
            return 0;
        }

        Registry_()?.AddProp(go);
        return go.GetComponent<NetworkView>()!.ViewId;
    }

    public int SpawnCharacter(Vector3 position) =>
        Network.Instantiate(PropsTestContent.Character, position, Quaternion.Identity)?.GetComponent<NetworkView>()?.ViewId ?? 0;

    /// <summary>
    /// In a private room only the owner may remove an object. In a Free room any player may, unless
    /// it is a vehicle with someone in it.
    /// </summary>
    public bool Remove(int viewId)
    {
        var view = Network.GetView(viewId);
        if (view is null || view.GetComponent<Prop>() is not { } prop)
        {
            return false;
        }

        var registry = Registry_();
        if (RoomProperties.GetGameMode() == RoomProperties.GameMode.Building_Private)
        {
            if (!view.IsMine)
            {
                ChatManager.Instance?.PostWarning(Localization.Instance.GetWord("ObjectNotMy") + " " + (view.Owner?.NickName ?? ""));
                return false;
            }

            registry?.RemoveProp(prop.GameObject);
            return Network.Destroy(view);
        }

        if (prop.vehicle is { } car && car.PlayersInVehicle())
        {
            return false;
        }

        registry?.RemoveProp(prop.GameObject);
        if (view.IsMine)
        {
            return Network.Destroy(view);
        }

        // True here means only that the request was sent: the object still exists until its owner
        // acts on it, so callers wait for it to go.
        view.RPC("Remove", RpcTarget.Others);
        return true;
    }

    /// <summary>
    /// The target is parsed by name, case included, so a misspelt one throws instead of sending to
    /// nobody.
    /// </summary>
    public void Rpc(int viewId, string method, string target, params object?[] args) =>
        View(viewId).RPC(method, Enum.Parse<RpcTarget>(target), args);

    public void TakeDamageProp(int viewId) => PropOf(viewId).TakeDamageProp();

    public void ChangeOwner(int viewId) => PropOf(viewId).ChangeOwner();

    public void Hold(int viewId, bool held)
    {
        var prop = PropOf(viewId);
        if (held)
        {
            // Raised first, so the rule that runs each frame leaves the body alone. The body is
            // then kinematic without the prop being frozen, and stays where Place puts it.
            prop.local_take = true;
            prop.SetKinematic(false);
            prop.rigidbody!.IsKinematic = true;
        }
        else
        {
            // The body is not touched directly here: with the frozen flag and the hold both
            // cleared, the frame rule makes it dynamic again.
            prop.SetKinematic(false);
            prop.local_take = false;
        }
    }

    public void Freeze(int viewId, bool frozen) => PropOf(viewId).SetKinematic(frozen);

    public void Place(int viewId, Vector3 position)
    {
        var view = View(viewId);
        view.Transform.Position = position;
        // The body keeps a position of its own, so it is moved along with the transform; objects
        // without a body need only the transform.
        if (view.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = position;
        }
    }

    public Vector3 Position(int viewId) => View(viewId).Transform.Position;

    /// <summary>
    /// A view can still be found after its object was destroyed, so both conditions are needed.
    /// </summary>
    public bool Exists(int viewId) => Network.GetView(viewId) is { } v && !v.IsDestroyed;

    public int Owner(int viewId) => Network.GetView(viewId)?.OwnerActorNr ?? -1;

    public bool IsMine(int viewId) => Network.GetView(viewId)?.IsMine ?? false;

    /// <summary>
    /// Reads this client's own state, which may differ from the owner's. The frozen flag is the
    /// wanted state and the kinematic body the actual one: a copy of a free prop is not frozen, yet
    /// its body is kinematic.
    /// </summary>
    public bool PropFlag(int viewId, string flag)
    {
        var prop = PropOf(viewId);
        return flag switch
        {
            "take" => prop.take,
            "local_take" => prop.local_take,
            "frozen" => prop.is_kinematic,
            "kinematic body" => prop.rigidbody!.IsKinematic,
            "exploded" => prop.explode_setup.explode,
            "can get" => prop.CanGet(),
            _ => throw new ArgumentException("unknown flag " + flag, nameof(flag)),
        };
    }

    /// <summary>
    /// The filter drops entries whose object was destroyed; without a registry in the scene the
    /// result is empty.
    /// </summary>
    public string[] Registry() => Registry_()?.props.Where(p => p).Select(p => p.Name).ToArray() ?? [];

    /// <summary>
    /// NaN compares false with everything, so a wait such as health below 100 cannot pass just
    /// because the character is missing.
    /// </summary>
    public float Health(int viewId) => Network.GetView(viewId)?.GetComponent<PlayerManager>()?.hp ?? float.NaN;

    public float VehicleHealth(int viewId) => Network.GetView(viewId)?.GetComponent<Vehicle>()?.current_hp ?? float.NaN;

    public (float Time, Vector3 Position)[] Blasts() => PropsTestContent.Blasts.ToArray();

    public float? ExplodedAt(int viewId) => _explodedAt.TryGetValue(viewId, out var t) ? t : null;

    public void DoAction(int viewId) => View(viewId).GetComponent<MechanismBase>()!.DoAction();

    public bool MechanismActive(int viewId) => View(viewId).GetComponent<MechanismBase>()!.active;

    /// <summary>
    /// Reports what a player would see rather than the stored flag: the animator's parameter for a
    /// door, running particles otherwise. A mechanism that is neither kind fails here.
    /// </summary>
    public bool MechanismShows(int viewId)
    {
        var view = View(viewId);
        if (view.GetComponent<Mechanism>() is { } door)
        {
            return door.animator!.GetBool(Mechanism.OPEN_PARAMETER);
        }

        return view.GetComponent<MechanismSnow>()!.particle!.IsEmitting;
    }

    public bool? ActiveAtFirstTick(int viewId) => View(viewId).GetComponent<FirstTickProbe>()?.active_at_first_tick;

    public string Word(string key) => Localization.Instance.GetWord(key);

    public string Describe() =>
        $"{_info.Name} actor {ActorId} scene {SceneManager.ActiveSceneName} in room {Network.InRoom} " +
        $"props [{string.Join(",", Registry())}] problems [{string.Join("; ", _problems.TakeLast(5))}]";

    public void Dispose()
    {
        // Leaves the network while the host still exists; clearing the field afterwards keeps a
        // second call from disposing the host again.
        Network.Disconnect();
        _host?.Dispose();
        _host = null;
    }

    private static PropsManager? Registry_() => EngineObject.FindObjectOfType<PropsManager>();

    /// <summary>
    /// Throws with the id in the message, so a test that acts too early fails here and not on a
    /// null further on.
    /// </summary>
    private static NetworkView View(int viewId) => Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId} here");

    private static Prop PropOf(int viewId) => View(viewId).GetComponent<Prop>() ?? throw new InvalidOperationException($"view {viewId} has no prop");
}

/// <summary>Loads the room's map on joining, as the game's room list does.</summary>
public sealed class JoinLoader : NetworkBehaviour
{
    public override void OnJoinedRoom() => Network.LoadLevel(PropsTestContent.Map);
}
