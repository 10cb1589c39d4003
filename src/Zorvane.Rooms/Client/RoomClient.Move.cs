using System.Globalization;
using System.Net;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Client;

// Following a redirect: the room of a create or join lives (or is to live) on another node of the server's
// cluster. The client closes this connection, connects to that node and sends the same request with the
// node's ticket; to the game it is one create or join that takes a moment longer. The lobby membership
// moves along once the request is answered.
public sealed partial class RoomClient
{
    /// <param name="Redirect">Where the client was sent, with the ticket.</param>
    /// <param name="WasInLobby">The client was in the lobby: it enters the lobby again once the request is answered.</param>
    /// <param name="Origin">The node the client came from, to go back to when the other cannot be reached.</param>
    /// <param name="Returning">Going back to <paramref name="Origin"/> after the move failed.</param>
    private sealed record Move(RedirectMsg Redirect, bool WasInLobby, IPEndPoint? Origin, bool Returning = false);

    /// <summary>Whether the client is moving to another node of the cluster for a create or join.</summary>
    public bool IsMovingToNode => _move is not null;

    private void StartMove(RedirectMsg m)
    {
        bool expected = State == RoomClientState.Joining && _move is null
            && (m.WasCreate ? _create is not null : _join is { } join && join.Room == m.Room);
        if (!expected)
            return;
        if (!TryParseAddress(m.Address, out string host, out int port) || ResolveHost(host) is not { } address)
        {
            State = RoomClientState.Connected;
            _join = null;
            _create = null;
            const string text = "the server named a node for the room that cannot be reached";
            if (m.WasCreate)
                CreateRoomFailed?.Invoke(ErrorCode.InvalidOperation, text);
            else
                JoinRoomFailed?.Invoke(ErrorCode.InvalidOperation, text);
            return;
        }
        Log($"moving to node {m.Address} for room {Names.Escape(m.Room)}");
        // The node knows this player by the name its ticket is made out to.
        if (m.Nickname.Length > 0 && Names.IsAcceptable(m.Nickname))
            Nickname = m.Nickname;
        var old = _net;
        _peer = null;
        _pendingDisconnect = null;
        _move = new Move(m, InLobby || _settings.AutoJoinLobby, _server);
        old?.Stop(true);
        _net = null;
        if (!StartTransport(address, port))
        {
            if (!ReturnFromFailedMove())
                Finish(DisconnectCause.ConnectionFailed);
            return;
        }
        // Still one create or join to the game while the new connection comes up.
        State = RoomClientState.Joining;
    }

    /// <summary>
    /// The node the client was sent to could not be reached or dropped the connection before answering: go back
    /// to the node it came from, so the player stays connected and in the lobby. False when there is no way back.
    /// </summary>
    private bool ReturnFromFailedMove()
    {
        if (_move is not { Returning: false, Origin: { } origin } move)
            return false;
        Log($"node {move.Redirect.Address} could not be reached; back to {origin}");
        _peer = null;
        _net = null;
        _pendingDisconnect = null;
        _move = move with { Returning = true };
        if (!StartTransport(origin.Address, origin.Port))
            return false;
        State = RoomClientState.Joining;
        return true;
    }

    /// <summary>Back on the node the client came from: the create or join fails with the reason, the lobby is entered again.</summary>
    private void FinishReturn(Move move)
    {
        _move = null;
        _join = null;
        _create = null;
        State = RoomClientState.Connected;
        if (move.WasInLobby)
            SendReliable(new JoinLobbyMsg());
        const string text = "the server node holding the room could not be reached";
        if (move.Redirect.WasCreate)
            CreateRoomFailed?.Invoke(ErrorCode.InvalidOperation, text);
        else
            JoinRoomFailed?.Invoke(ErrorCode.InvalidOperation, text);
    }

    /// <summary>The new node greeted the client: the create or join goes again, with the ticket.</summary>
    private void ContinueMove()
    {
        if (_move is { Returning: true } back)
        {
            FinishReturn(back);
            return;
        }
        var redirect = _move!.Redirect;
        State = RoomClientState.Connected;
        bool sent = redirect.WasCreate
            ? _create is { } create && SendReliable(create with { Ticket = redirect.Ticket })
            : _join is { } join && SendReliable(new JoinRoomMsg(join.Room, [], join.Props, redirect.Ticket));
        if (sent)
            State = RoomClientState.Joining;
    }

    /// <summary>The request on the new node was answered: the lobby membership follows the player there.</summary>
    private void EndMove()
    {
        if (_move is not { } move)
            return;
        _move = null;
        if (move.WasInLobby)
            SendReliable(new JoinLobbyMsg());
    }

    /// <summary>Splits HOST:PORT (an IPv6 host in brackets).</summary>
    internal static bool TryParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is 0 or > 65535)
            return false;
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        else if (host.Contains(':', StringComparison.Ordinal))
            return false;
        return host.Length > 0 && (IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) != UriHostNameType.Unknown);
    }
}
