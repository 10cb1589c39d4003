// TEMPORARY: stands in for other branches' types until they land on main; deleted on rebase.
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

/// <summary>
/// Room-wide mode and counters, held as integers in the current room's custom properties. Reading
/// throws KeyNotFoundException when there is no room, no such key or a value that is not an int, so
/// callers such as Prop and MechanismBase catch it.
/// </summary>
public static class RoomProperties
{
    public enum GameMode
    {
        Building_Free = 0,
        Building_Private = 1,
    }

    public static GameMode GetGameMode() => (GameMode)Read("GameMode");

    /// <summary>
    /// Takes a signed change: Prop passes -1 on removal, turning 5 into 4. A missing counter throws
    /// in Read before anything is written.
    /// </summary>
    public static void AddPropsCount(int count) => Write("PropsCount", Read("PropsCount") + count);

    public static void AddVehiclesCount(int count) => Write("VehiclesCount", Read("VehiclesCount") + count);

    private static int Read(string key) => Network.CurrentRoom?.CustomProperties.TryGetValue(key, out var v) == true && v is int i
        ? i
        : throw new KeyNotFoundException(key);

    private static void Write(string key, int value) =>
        Network.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [key] = value });
}

public class PropsManager : NetworkBehaviour
{
    public List<GameObject> props = new();

    /// <summary>
    /// Sends the view ID, which each client resolves to its own copy of the object.
    /// </summary>
    public void AddProp(GameObject prop) => View?.RPC(nameof(AddPropRPC), RpcTarget.All, prop.GetComponent<NetworkView>()!.ViewId);

    public void RemoveProp(GameObject prop) => View?.RPC(nameof(RemovePropRPC), RpcTarget.All, prop.GetComponent<NetworkView>()!.ViewId);

    [RemoteCall]
    public void AddPropRPC(int viewID)
    {
        if (Network.GetView(viewID) is { } v)
        {
            props.Add(v.GameObject);
            if (v.GetComponent<Prop>() is { } p)
            {
                // Lets the prop reach this registry on removal without searching the scene.
                p.props_manager = this;
            }
        }
    }

    [RemoteCall]
    public void RemovePropRPC(int viewID)
    {
        // The ID must still resolve here, so Prop announces the removal before destroying the
        // object.
        if (Network.GetView(viewID) is { } v)
        {
            props.Remove(v.GameObject);
        }
    }
}

public class Vehicle : NetworkBehaviour
{
    public List<int> players = new() { 0 };
    public bool destroy;
    public float current_hp = 100f;

    /// <summary>
    /// Zero marks an empty seat: { 0 } gives false, { 0, 7 } gives true.
    /// </summary>
    public bool PlayersInVehicle() => players.Exists(p => p != 0);

    [RemoteCall]
    public void TakeDamage(float damage)
    {
        // Explosions run on every client; this check makes only the owner's copy lose health.
        if (IsMine)
        {
            current_hp -= damage;
        }
    }
}

public class ChatManager : NetworkBehaviour
{
    private static ChatManager? instance;

    static ChatManager() => EngineHost.RegisterReset(static () => instance = null);

    /// <summary>
    /// Searches again once the cached object is null or destroyed, and may still return null.
    /// </summary>
    public static ChatManager? Instance => instance ? instance : instance = FindObjectOfType<ChatManager>();

    [NonSerialized]
    public string last_notice = string.Empty;

    public void PostWarning(string message) => last_notice = message;
}
