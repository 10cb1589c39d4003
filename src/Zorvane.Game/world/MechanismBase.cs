using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// A spawnable object with an on/off state that players toggle by looking at it. The client that acts for the
/// object flips the state and streams it; every other copy shows what the stream says, so late joiners and
/// clients that missed a toggle converge on the owner's state.
/// </summary>
public abstract class MechanismBase : NetworkBehaviour, IStreamObserver
{
    /// <summary>The authored start state; then the current state.</summary>
    public bool active;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void Start()
    {
        base.Start();
        OnDoAction(active);
    }

    /// <summary>Runs at creation.</summary>
    public virtual void Init()
    {
    }

    /// <summary>The toggle request of the room driver's action ray.</summary>
    public void DoAction() => DoActionSetup();

    /// <summary>Where only owners handle their objects, others are told so; otherwise the owner toggles, asked by anyone.</summary>
    public virtual void DoActionSetup()
    {
        if (!Network.InRoom)
        {
            DoActionOwner();
            return;
        }

        RoomProperties.GameMode mode;
        try
        {
            mode = RoomProperties.GetGameMode();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            Debug.LogWarning($"{GameObject.Name}: the room has no game mode; the action is dropped ({e.Message}).");
            return;
        }

        if (mode == RoomProperties.GameMode.Building_Private)
        {
            if (!IsMine)
            {
                ChatManager.Instance?.PostWarning(Localization.Instance.GetWord("ObjectNotMy"));
                return;
            }

            DoActionOwner();
            return;
        }

        if (IsMine)
        {
            DoActionOwner();
        }
        else
        {
            View?.RPC(nameof(DoActionOwner), RpcTarget.Others);
        }
    }

    /// <summary>Flips the state and shows it.</summary>
    public virtual void DoActionOwner()
    {
        active = !active;
        OnDoAction(active);
    }

    /// <summary>Another client's toggle; taken only where anyone may handle any object, or from the client acting for it.</summary>
    [RemoteCall]
    public void DoActionOwner(MessageInfo info)
    {
        if (info.Sender is null)
        {
            return;
        }

        var fromController = View?.Controller is { } controller && controller.ActorId == info.Sender.ActorId;
        if (!fromController && SafeGameMode() != RoomProperties.GameMode.Building_Free)
        {
            return;
        }

        DoActionOwner();
    }

    /// <summary>Shows the state.</summary>
    public abstract void OnDoAction(bool enable);

    /// <summary>One value: the owner's state, applied and shown on every tick.</summary>
    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        stream.Serialize(ref active);
        if (stream.IsReading)
        {
            OnDoAction(active);
        }
    }

    private static RoomProperties.GameMode? SafeGameMode()
    {
        try
        {
            return RoomProperties.GetGameMode();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or InvalidOperationException)
        {
            return null;
        }
    }
}
