namespace Zorvane.Networking;

/// <summary>
/// The call-backs of the room service, on the main thread. Every enabled <see cref="NetworkBehaviour"/> gets
/// them; other objects get them after <see cref="Network.AddCallbackTarget"/>. Each method does nothing by default.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>The connection is up (before the lobby is joined).</summary>
    void OnConnected()
    {
    }

    /// <summary>The connection ended or could not be made.</summary>
    void OnDisconnected(DisconnectCause cause)
    {
    }

    /// <summary>The client is in the lobby; the room list follows.</summary>
    void OnJoinedLobby()
    {
    }

    /// <summary>The client left the lobby.</summary>
    void OnLeftLobby()
    {
    }

    /// <summary>The lobby's room list changed (<see cref="Network.RoomList"/> holds it).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
    }

    /// <summary>This client created the room it is joining (<see cref="OnJoinedRoom"/> follows).</summary>
    void OnCreatedRoom()
    {
    }

    /// <summary>Creating a room was refused, for example because the name is taken (<see cref="ErrorCodes"/>).</summary>
    void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    /// <summary>The client is in a room, with its members and properties known.</summary>
    void OnJoinedRoom()
    {
    }

    /// <summary>Joining a room was refused: full, closed, missing or wrong password (<see cref="ErrorCodes"/>).</summary>
    void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    /// <summary>The client left its room.</summary>
    void OnLeftRoom()
    {
    }

    /// <summary>Another player joined the room.</summary>
    void OnPlayerEnteredRoom(Player newPlayer)
    {
    }

    /// <summary>A player left the room; its objects are gone already.</summary>
    void OnPlayerLeftRoom(Player otherPlayer)
    {
    }

    /// <summary>The master client role moved.</summary>
    void OnMasterClientSwitched(Player newMasterClient)
    {
    }

    /// <summary>Room properties changed (removed keys hold null), in the order the server applied them.</summary>
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties)
    {
    }

    /// <summary>A player's properties changed (removed keys hold null).</summary>
    void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProperties)
    {
    }

    /// <summary>
    /// A check-and-set property change of this client was refused; <paramref name="current"/> holds the values
    /// the server has (already merged into the local copy). <paramref name="target"/> is null for room properties.
    /// </summary>
    void OnPropertiesRefused(Player? target, short returnCode, IReadOnlyDictionary<string, object?> current)
    {
    }

    /// <summary>Another player asked for a view this client owns whose <see cref="NetworkView.OwnershipTransfer"/> is <see cref="OwnershipOption.Request"/>.</summary>
    void OnOwnershipRequest(NetworkView view, Player requestingPlayer)
    {
    }

    /// <summary>A view has a new owner (null: the room, which the master acts for).</summary>
    void OnOwnershipTransferred(NetworkView view, Player? previousOwner)
    {
    }
}
