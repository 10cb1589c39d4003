namespace Zorvane.Networking;

/// <summary>
/// A behaviour that receives the room service's call-backs (override the ones you need) and reaches the
/// <see cref="NetworkView"/> of its object. Only enabled behaviours of active objects are called.
/// </summary>
public abstract class NetworkBehaviour : Zorvane.Engine.Behaviour, INetworkCallbacks
{
    [Zorvane.Engine.NotCopied]
    private NetworkView? _view;

    /// <summary>The network view of this object (or of its nearest parent that has one), or null.</summary>
    public NetworkView? View
    {
        get
        {
            if (_view is null || _view.IsDestroyed)
            {
                _view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
            }

            return _view;
        }
    }

    /// <summary>Whether this client controls the object's view (true without a view).</summary>
    public bool IsMine => View?.IsMine ?? true;

    /// <inheritdoc/>
    public virtual void OnConnected()
    {
    }

    /// <inheritdoc/>
    public virtual void OnDisconnected(DisconnectCause cause)
    {
    }

    /// <inheritdoc/>
    public virtual void OnJoinedLobby()
    {
    }

    /// <inheritdoc/>
    public virtual void OnLeftLobby()
    {
    }

    /// <inheritdoc/>
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
    }

    /// <inheritdoc/>
    public virtual void OnCreatedRoom()
    {
    }

    /// <inheritdoc/>
    public virtual void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    /// <inheritdoc/>
    public virtual void OnJoinedRoom()
    {
    }

    /// <inheritdoc/>
    public virtual void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    /// <inheritdoc/>
    public virtual void OnLeftRoom()
    {
    }

    /// <inheritdoc/>
    public virtual void OnPlayerEnteredRoom(Player newPlayer)
    {
    }

    /// <inheritdoc/>
    public virtual void OnPlayerLeftRoom(Player otherPlayer)
    {
    }

    /// <inheritdoc/>
    public virtual void OnMasterClientSwitched(Player newMasterClient)
    {
    }

    /// <inheritdoc/>
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties)
    {
    }

    /// <inheritdoc/>
    public virtual void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProperties)
    {
    }

    /// <inheritdoc/>
    public virtual void OnPropertiesRefused(Player? target, short returnCode, IReadOnlyDictionary<string, object?> current)
    {
    }

    /// <inheritdoc/>
    public virtual void OnOwnershipRequest(NetworkView view, Player requestingPlayer)
    {
    }

    /// <inheritdoc/>
    public virtual void OnOwnershipTransferred(NetworkView view, Player? previousOwner)
    {
    }
}
