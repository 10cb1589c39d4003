using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// The registry of spawned objects, the same on every client: spawn paths announce new objects, removal paths
/// announce their removal, a late joiner receives the master's list, and the master sweeps away objects that
/// have left the map.
/// </summary>
public class PropsManager : NetworkBehaviour
{
    public float checkTime = 5f;
    public float radius = 800f;
    public List<GameObject> props = new();

    [NonSerialized]
    public List<GameObject> propsToRemove = new();

    [NonSerialized]
    public Transform? mapCenter;

    [NonSerialized]
    public GameManager? game_manager;

    [NonSerialized]
    public float timer;

    protected override void Start()
    {
        base.Start();
        mapCenter = MapSetup.GetCenter();
    }

    protected override void Update()
    {
        base.Update();
        CheckObjectsOutOfBounds();
    }

    /// <summary>Announces a new object to every client.</summary>
    public void AddProp(GameObject prop)
    {
        if (prop && prop.GetComponent<NetworkView>() is { } view)
        {
            View?.RPC(nameof(AddPropRPC), RpcTarget.All, view.ViewId);
        }
    }

    /// <summary>Announces a removal to every client; the caller destroys the object itself.</summary>
    /// <remarks>
    /// This client drops the entry at once: the caller destroys the object before the call could come back, and the
    /// returning call would no longer find the object to drop.
    /// </remarks>
    public void RemoveProp(GameObject prop)
    {
        if (prop && prop.GetComponent<NetworkView>() is { } view)
        {
            props.Remove(prop);
            View?.RPC(nameof(RemovePropRPC), RpcTarget.Others, view.ViewId);
        }
    }

    [RemoteCall]
    public void AddPropRPC(int viewID)
    {
        if (Register(viewID) is { } obj)
        {
            Debug.Log(obj.Name);
        }
    }

    [RemoteCall]
    public void RemovePropRPC(int viewID)
    {
        if (Network.GetView(viewID) is { } view)
        {
            props.Remove(view.GameObject);
        }
    }

    /// <summary>The master's list for a newcomer: only the client whose nickname is <paramref name="player_name"/> takes it.</summary>
    [RemoteCall]
    public void AddListRPC(string player_name, int[] viewIdArr)
    {
        if (!string.Equals(player_name, Network.NickName, StringComparison.Ordinal) || viewIdArr is null)
        {
            return;
        }

        foreach (var id in viewIdArr)
        {
            Register(id);
        }
    }

    public override void OnPlayerEnteredRoom(Player newPlayer)
    {
        if (!Network.IsMasterClient)
        {
            return;
        }

        var ids = new List<int>(props.Count);
        foreach (var prop in props)
        {
            if (prop && prop.GetComponent<NetworkView>() is { } view)
            {
                ids.Add(view.ViewId);
            }
        }

        View?.RPC(nameof(AddListRPC), RpcTarget.Others, newPlayer.NickName, ids.ToArray());
    }

    /// <summary>The master's sweep: every <see cref="checkTime"/> seconds, objects farther than <see cref="radius"/> from the map centre are removed.</summary>
    public void CheckObjectsOutOfBounds()
    {
        if (!Network.IsMasterClient)
        {
            return;
        }

        timer += Time.DeltaTime;
        if (timer < checkTime)
        {
            return;
        }

        propsToRemove.Clear();
        var center = mapCenter ? mapCenter!.Position : Vector3.Zero;
        foreach (var prop in props)
        {
            if (prop && Vector3.Distance(prop.Transform.Position, center) > radius)
            {
                propsToRemove.Add(prop);
            }
        }

        foreach (var prop in propsToRemove)
        {
            game_manager?.RemoveObject(prop);
        }

        timer = 0f;
    }

    // Objects in the registry are spawnables: a view without a Prop (a player, the room driver) is not entered.
    private GameObject? Register(int viewID)
    {
        if (Network.GetView(viewID) is not { } view || view.GetComponent<Prop>() is not { } prop)
        {
            return null;
        }

        prop.props_manager = this;
        if (prop.type == Prop.PropType.Vehicle && prop.vehicle is { } vehicle)
        {
            vehicle.props_manager = this;
        }

        props.Add(view.GameObject);
        return view.GameObject;
    }
}
