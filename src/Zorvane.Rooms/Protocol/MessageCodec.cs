/*
 * Turns room-protocol messages into byte arrays and back, in both directions between client and
 * server. Encode leaves the whole layout to the message's own Write, which puts the type byte
 * first; Decode reads that byte, hands the rest to the matching record's static ReadBody, and then
 * requires the input to be used up. The two halves agree only as long as each record's Write and
 * ReadBody keep the same field order. No state is held between calls.
 */
namespace Zorvane.Rooms.Protocol;

/// <summary>Encodes and decodes whole messages.</summary>
public static class MessageCodec
{
    /// <summary>Decodes one message; throws <see cref="MalformedMessageException"/> for an unknown type, a bad field or trailing bytes.</summary>
    public static IMessage Decode(ReadOnlySpan<byte> bytes)
    {
        var r = new WireReader(bytes);
        // The cast accepts any byte, defined or not; the switch's last arm is what rejects values
        // without a message, such as 0 or 23.
        var type = (MessageType)r.ReadByte();
        // The reader goes by ref so that the bytes a ReadBody consumes also count for the end
        // check below. For example, first byte 12 is Kick, and KickMsg.ReadBody then reads just
        // the actor id. A new message type needs its own arm here: without one it still encodes,
        // but decoding it throws. Client and server types share this switch, so the direction of a
        // message is not checked here.
        IMessage message = type switch
        {
            MessageType.JoinLobby => JoinLobbyMsg.ReadBody(ref r),
            MessageType.LeaveLobby => LeaveLobbyMsg.ReadBody(ref r),
            MessageType.CreateRoom => CreateRoomMsg.ReadBody(ref r),
            MessageType.JoinRoom => JoinRoomMsg.ReadBody(ref r),
            MessageType.LeaveRoom => LeaveRoomMsg.ReadBody(ref r),
            MessageType.SetRoomProperties => SetRoomPropertiesMsg.ReadBody(ref r),
            MessageType.SetPlayerProperties => SetPlayerPropertiesMsg.ReadBody(ref r),
            MessageType.SetRoomSettings => SetRoomSettingsMsg.ReadBody(ref r),
            MessageType.SetMasterClient => SetMasterClientMsg.ReadBody(ref r),
            MessageType.OfferMaster => OfferMasterMsg.ReadBody(ref r),
            MessageType.RequestMaster => RequestMasterMsg.ReadBody(ref r),
            MessageType.Kick => KickMsg.ReadBody(ref r),
            MessageType.Instantiate => InstantiateMsg.ReadBody(ref r),
            MessageType.Destroy => DestroyMsg.ReadBody(ref r),
            MessageType.RequestOwnership => RequestOwnershipMsg.ReadBody(ref r),
            MessageType.TransferOwnership => TransferOwnershipMsg.ReadBody(ref r),
            MessageType.Rpc => RpcMsg.ReadBody(ref r),
            MessageType.StreamBatch => StreamBatchMsg.ReadBody(ref r),
            MessageType.LoadLevel => LoadLevelMsg.ReadBody(ref r),
            MessageType.SetNickname => SetNicknameMsg.ReadBody(ref r),
            MessageType.RequestViewIds => RequestViewIdsMsg.ReadBody(ref r),
            MessageType.SetTimeout => SetTimeoutMsg.ReadBody(ref r),
            MessageType.Welcome => WelcomeMsg.ReadBody(ref r),
            MessageType.LobbyJoined => LobbyJoinedMsg.ReadBody(ref r),
            MessageType.RoomList => RoomListMsg.ReadBody(ref r),
            MessageType.LobbyStats => LobbyStatsMsg.ReadBody(ref r),
            MessageType.JoinedRoom => JoinedRoomMsg.ReadBody(ref r),
            MessageType.JoinFailed => JoinFailedMsg.ReadBody(ref r),
            MessageType.LeftRoom => LeftRoomMsg.ReadBody(ref r),
            MessageType.PlayerEntered => PlayerEnteredMsg.ReadBody(ref r),
            MessageType.PlayerLeft => PlayerLeftMsg.ReadBody(ref r),
            MessageType.MasterChanged => MasterChangedMsg.ReadBody(ref r),
            MessageType.RoomPropertiesChanged => RoomPropertiesChangedMsg.ReadBody(ref r),
            MessageType.PlayerPropertiesChanged => PlayerPropertiesChangedMsg.ReadBody(ref r),
            MessageType.PropertiesRefused => PropertiesRefusedMsg.ReadBody(ref r),
            MessageType.RoomSettingsChanged => RoomSettingsChangedMsg.ReadBody(ref r),
            MessageType.Instantiated => InstantiatedMsg.ReadBody(ref r),
            MessageType.Destroyed => DestroyedMsg.ReadBody(ref r),
            MessageType.OwnershipChanged => OwnershipChangedMsg.ReadBody(ref r),
            MessageType.RpcCall => RpcCallMsg.ReadBody(ref r),
            MessageType.StreamRelay => StreamRelayMsg.ReadBody(ref r),
            MessageType.LevelLoad => LevelLoadMsg.ReadBody(ref r),
            MessageType.NicknameChanged => NicknameChangedMsg.ReadBody(ref r),
            MessageType.ViewIdBlock => ViewIdBlockMsg.ReadBody(ref r),
            MessageType.OperationRefused => OperationRefusedMsg.ReadBody(ref r),
            MessageType.ReplayDone => ReplayDoneMsg.ReadBody(ref r),
            MessageType.PasswordChallenge => PasswordChallengeMsg.ReadBody(ref r),
            MessageType.Redirect => RedirectMsg.ReadBody(ref r),
            _ => throw new MalformedMessageException("unknown message type"),
        };
        // Must come after ReadBody has taken its fields. For messages without fields it is the
        // only check on the body: LeaveRoom is the single byte 5, so 5 followed by another byte is
        // refused here.
        r.ExpectEnd();
        return message;
    }

    /// <summary>Encodes a message into a new array.</summary>
    public static byte[] Encode(IMessage message)
    {
        var w = new WireWriter();
        // Write emits the type byte itself; adding it here too would shift every field by one byte
        // for Decode.
        message.Write(w);
        return w.ToArray();
    }
}
