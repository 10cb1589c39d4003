using Zorvane.Engine;
using Zorvane.Networking;

/// <summary>
/// Stand-in: the registry of spawned objects, reduced to its announcements until the full registry lands (it
/// replaces this file). Every client lists the objects in order; props hold a reference back to it.
/// </summary>
public class PropsManager : NetworkBehaviour
{
    public List<GameObject> props = new();

    /// <summary>Announces a new object to every client.</summary>
    public void AddProp(GameObject prop)
    {
        if (prop.GetComponent<NetworkView>() is { ViewId: > 0 } view)
        {
            View?.RPC(nameof(AddPropRPC), RpcTarget.All, view.ViewId);
        }
    }

    /// <summary>Announces a removal to every client; the caller destroys the object itself.</summary>
    public void RemoveProp(GameObject prop)
    {
        if (prop.GetComponent<NetworkView>() is { ViewId: > 0 } view)
        {
            View?.RPC(nameof(RemovePropRPC), RpcTarget.All, view.ViewId);
        }
    }

    [RemoteCall]
    public void AddPropRPC(int viewID)
    {
        if (Network.GetView(viewID) is not { } view)
        {
            return;
        }

        if (view.GetComponent<Prop>() is { } prop)
        {
            prop.props_manager = this;
        }

        props.Add(view.GameObject);
    }

    [RemoteCall]
    public void RemovePropRPC(int viewID)
    {
        if (Network.GetView(viewID) is { } view)
        {
            props.Remove(view.GameObject);
        }
    }
}
