/*
 * Checks how a player moves between room servers that share a Redis directory and a secret. A
 * client asks its own node to join or create a room; when the room belongs on another node, the
 * client ends up connected there while its caller sees one continuous session. Full clients cover
 * the moves that work and the one that fails, and raw peers present hand-made tickets straight to
 * the node holding the room. Room counts on each node's server show where a room really lives, and
 * waits must include the peers on both nodes.
 */
using System.Numerics;
using System.Text;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Cluster;
using Zorvane.Rooms.Protocol;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Cluster;

/// <summary>Players handed between nodes with signed tickets, and new rooms placed on the least loaded node (real Redis, real UDP).</summary>
public sealed class CrossNodeTests
{
    /// <summary>
    /// Given to the nodes and also used by the ticket test to sign its own tickets, so a ticket
    /// made here passes the signature check and fails only for the fault under test.
    /// </summary>
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("cluster-secret-for-tests-3b1f");

    /// <summary>
    /// Returns a connected peer once its lobby is entered; the caller owns it and must dispose it.
    /// </summary>
    private static Peer InLobby(ClusterNode node, string name)
    {
        var peer = Connect(node.Server, name);
        Assert.True(peer.Client.JoinLobby());
        RunUntil(() => peer.Client.InLobby, $"{name} in the lobby", null, peer);
        return peer;
    }

    /// <summary>
    /// Creates the room directly on the given node and returns once the peer is inside, so the room
    /// exists there before another player looks for it.
    /// </summary>
    private static Peer Host(ClusterNode node, string name, string room, string? password = null)
    {
        var host = Connect(node.Server, name);
        Assert.True(host.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 8, Password = password }));
        RunUntil(() => host.Client.InRoom, $"{name} hosts {room}", null, host);
        return host;
    }

    [RedisFact]
    public async Task A_player_on_one_node_joins_a_protected_room_on_another_through_its_ticket_and_plays_with_its_players()
    {
        using var redis = new RedisServer();
        await using var a = await ClusterNode.StartAsync(redis, "a", secret: Secret);
        await using var b = await ClusterNode.StartAsync(redis, "b", secret: Secret);
        using var host = Host(b, "host", "Bravo", "pw-7");
        using var other = Connect(b.Server, "other");
        Assert.True(other.Client.JoinRoom("Bravo", "pw-7"));
        RunUntil(() => host.Client.Room?.PlayerCount == 2, "a second player on b", null, host, other);
        Assert.Equal(1, b.Server.Server.RoomCount);

        using var guest = InLobby(a, "guest");
        // The listing reaches node a through the directory, so its player count of 2 shows that a
        // knows the current state of a room it does not hold.
        RunUntil(() => guest.Client.RoomList.Any(r => r.Name == "Bravo" && r.PlayerCount == 2), "Bravo listed on a", null, guest, host, other);
        // The players online are the cluster's, not just this node's.
        RunUntil(() => guest.Client.PlayersOnline == 3, "three players online cluster-wide", null, guest, host, other);

        // A wrong password is refused by the node holding the room; the player stays connected and in the lobby.
        Assert.True(guest.Client.JoinRoom("Bravo", "wrong"));
        RunUntil(() => guest.Failures.Count > 0, "the wrong password is answered", null, guest, host, other);
        Assert.Equal([ErrorCode.InvalidPassword], guest.Failures);
        // The refused attempt must leave the guest with a filled lobby list again, not just a live
        // connection.
        RunUntil(() => guest.Client.InLobby && guest.Client.RoomList.Any(r => r.Name == "Bravo"), "back in the lobby", null, guest, host, other);
        Assert.True(guest.Client.IsConnected);

        // Cleared so that the empty check after the second join speaks only of that join.
        guest.Failures.Clear();
        Assert.True(guest.Client.JoinRoom("Bravo", "pw-7"));
        RunUntil(() => guest.Client.InRoom && host.Client.Room?.PlayerCount == 3, "the guest joins Bravo on b", null, guest, host, other);
        Assert.Empty(guest.Failures);
        // The order is the order of joining, with the player from the other node last.
        Assert.Equal(["host", "other", "guest"], guest.Client.Room!.Players.Select(p => p.Nickname).ToArray());
        // Moving between nodes may leave a ClientRequest cause behind, but no other kind of
        // disconnect may be reported.
        Assert.DoesNotContain(guest.Causes, c => c != DisconnectCause.ClientRequest);
        // The guest has used more than one node by now, yet its connected event was raised a
        // single time.
        Assert.Equal(1, guest.Log.Count(l => l == "connected"));
        // The room was joined where it is, not copied to the node the guest came from.
        Assert.Equal(0, a.Server.Server.RoomCount);

        // Play: an object and a call from the guest reach b's players and theirs reach the guest.
        int car = guest.Client.Instantiate("Car", Vector3.One, Quaternion.Identity);
        Assert.True(guest.Client.Rpc(car, "Honk", RpcTarget.Others, [1]));
        int crate = host.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        Assert.True(host.Client.Rpc(crate, "Open", RpcTarget.Others, [2]));
        // Honk has to reach both players on b, and Open has to come back to the guest, so both
        // directions are covered before the events are checked.
        RunUntil(() => host.Calls.Any(c => c.Method == "Honk") && other.Calls.Any(c => c.Method == "Honk") && guest.Calls.Any(c => c.Method == "Open"),
            "calls cross both ways", null, guest, host, other);
        Assert.Contains($"inst {car} Car", other.Events);

        // Leaving puts the player in the lobby of the node it now holds: the whole list, this room included.
        Assert.True(guest.Client.LeaveRoom());
        // The count falls from 3 to 2 when the guest leaves, which tells a fresh listing from one
        // taken before.
        RunUntil(() => guest.Client.InLobby && guest.Client.RoomList.Any(r => r.Name == "Bravo" && r.PlayerCount == 2), "back in the lobby on b", null, guest, host, other);
    }

    [RedisFact]
    public async Task A_join_sent_to_a_node_that_cannot_be_reached_fails_with_the_reason_and_the_player_stays_in_its_lobby()
    {
        using var redis = new RedisServer();
        await using var a = await ClusterNode.StartAsync(redis, "a", secret: Secret);
        // A node that tells players a wrong address: nothing answers there.
        await using var b = await ClusterNode.StartAsync(redis, "b", secret: Secret, address: $"127.0.0.1:{Hosting.ServerProcessTests.FreeUdpPort()}");
        using var host = Host(b, "host", "Bravo");
        // Built by hand instead of through Connect so it can carry its own settings; two attempts
        // keep the wait for the unreachable node short.
        var guest = new Peer("guest", new RoomClientSettings { ConnectAttempts = 2 });
        using var _ = guest;
        string? reason = null;
        // Keeps the failure text, since the Failures list is compared by error code only.
        guest.Client.JoinRoomFailed += (_, text) => reason = text;
        Assert.True(guest.Client.Connect("127.0.0.1", a.Server.Port, "1.0", "guest"));
        RunUntil(() => guest.Client.State == RoomClientState.Connected, "guest connects", null, guest);
        Assert.True(guest.Client.JoinLobby());
        RunUntil(() => guest.Client.RoomList.Any(r => r.Name == "Bravo"), "Bravo listed on a", null, guest, host);

        Assert.True(guest.Client.JoinRoom("Bravo"));
        // Longer than the other waits, because the connection attempts have to run out before the
        // join is reported as failed.
        RunUntil(() => reason is not null, "the join fails", TimeSpan.FromSeconds(15), guest, host);
        Assert.Contains("could not be reached", reason);
        Assert.Equal([ErrorCode.InvalidOperation], guest.Failures);
        RunUntil(() => guest.Client.InLobby && guest.Client.RoomList.Any(r => r.Name == "Bravo"), "back in a's lobby", null, guest, host);
        // The failed move surfaces as a failed join only; the caller is not told of a disconnect.
        Assert.Empty(guest.Causes);
        Assert.Equal(RoomClientState.Connected, guest.Client.State);
        Assert.Equal(1, host.Client.Room!.PlayerCount);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below, except "reused", which takes the
    /// default arm and gets a valid ticket that is then spent once.
    /// </summary>
    public static TheoryData<string> BadTickets => new() { "forged", "other secret", "reused", "expired", "other player", "other room", "other node", "create ticket" };

    [RedisTheory]
    [MemberData(nameof(BadTickets))]
    public async Task A_ticket_that_is_forged_reused_expired_or_made_for_another_player_room_node_or_use_is_refused(string fault)
    {
        using var redis = new RedisServer();
        await using var b = await ClusterNode.StartAsync(redis, "b", secret: Secret);
        using var host = Host(b, "host", "Bravo");
        Host(b, "host2", "Charlie").Dispose();

        // Describes a ticket that b would accept from ann for Bravo. The faulty cases built from
        // it change one thing each, so a refusal points at that one check.
        var subject = new TicketSubject("ann", "127.0.0.1", "1.0", "Bravo", "b");
        // Far enough ahead that a ticket does not run out during the test and hide the fault being
        // tried.
        var good = DateTimeOffset.UtcNow + TimeSpan.FromSeconds(20);
        // The forged ticket has the right length and starts with two bytes of 1; the rest follow i
        // * 7 cut to a byte, so index 2 gives 14 and index 3 gives 21. It is not signed with a
        // secret.
        byte[] ticket = fault switch
        {
            "forged" => [.. Enumerable.Range(0, JoinTicket.Bytes).Select(i => (byte)(i == 0 ? 1 : i == 1 ? 1 : i * 7))],
            "other secret" => JoinTicket.Issue(Encoding.UTF8.GetBytes("some-other-secret-0123456789"), TicketKind.Join, subject, good),
            "expired" => JoinTicket.Issue(Secret, TicketKind.Join, subject, DateTimeOffset.UtcNow - TimeSpan.FromSeconds(1)),
            "other player" => JoinTicket.Issue(Secret, TicketKind.Join, subject with { Player = "bob" }, good),
            "other room" => JoinTicket.Issue(Secret, TicketKind.Join, subject with { Room = "Charlie" }, good),
            "other node" => JoinTicket.Issue(Secret, TicketKind.Join, subject with { Node = "a" }, good),
            "create ticket" => JoinTicket.Issue(Secret, TicketKind.Create, subject, good),
            _ => JoinTicket.Issue(Secret, TicketKind.Join, subject, good),
        };
        // Null in the other cases, which a using declaration accepts. In the reused case this peer
        // spends the ticket and stays in the room while ann tries it again.
        using var first = fault == "reused" ? RawPeer.WithHandshake(b.Server.Port, nickname: "ann") : null;
        if (first is not null)
        {
            RunUntil(() => first.IsConnected, "first holder connects", null, first, host);
            first.Send(new JoinRoomMsg("Bravo", [], new(), ticket));
            RunUntil(() => first.Received.OfType<JoinedRoomMsg>().Any() || first.Received.OfType<JoinFailedMsg>().Any(), "b answers the first holder", null, first, host);
            // Without this success, the later refusal could come from a ticket that never worked.
            Assert.True(first.Received.OfType<JoinedRoomMsg>().Any(), $"the ticket works once: {string.Join(", ", first.Received.OfType<JoinFailedMsg>())}");
        }

        // Uses the name in the ticket, also when the first holder had it, so that only the "other
        // player" case has a name mismatch.
        using var ann = RawPeer.WithHandshake(b.Server.Port, nickname: "ann");
        RunUntil(() => ann.IsConnected, "ann connects", null, ann, host);
        ann.Send(new JoinRoomMsg("Bravo", [], new(), ticket));
        // Waits for either answer, so a ticket wrongly accepted fails at the next assertion
        // instead of running into the timeout.
        RunUntil(() => ann.Received.OfType<JoinFailedMsg>().Any() || ann.Received.OfType<JoinedRoomMsg>().Any(), "b answers", null, ann, host);
        var refusal = Assert.Single(ann.Received.OfType<JoinFailedMsg>());
        Assert.Equal(ErrorCode.InvalidTicket, refusal.Code);
        // In the reused case the room holds the host and the first holder; otherwise only the
        // host. Ann is never counted.
        Assert.Equal(fault == "reused" ? 2 : 1, host.Client.Room!.PlayerCount);
        // A bad ticket costs the player the join, not the connection.
        Assert.True(ann.IsConnected);
    }

    [RedisFact]
    public async Task A_new_room_goes_to_the_least_loaded_of_three_nodes_and_its_creator_follows_it_there()
    {
        using var redis = new RedisServer();
        await using var a = await ClusterNode.StartAsync(redis, "a", secret: Secret);
        await using var b = await ClusterNode.StartAsync(redis, "b", secret: Secret);
        await using var c = await ClusterNode.StartAsync(redis, "c", secret: Secret);
        // Sets up connection loads of 4 on a, 2 on b and 0 on c, which leaves c as the clear
        // choice for a new room.
        var idle = new List<Peer>();
        for (int i = 0; i < 4; i++)
            idle.Add(InLobby(a, $"idle-a{i}"));
        for (int i = 0; i < 2; i++)
            idle.Add(InLobby(b, $"idle-b{i}"));
        IPolled[] idlers = [.. idle];
        // The loads travel with the heartbeats: wait until every node counts every player.
        RunUntil(() => idle.All(p => p.Client.PlayersOnline == 6), "every node knows the loads", null, idlers);

        // Starts on the busiest node, so the room can only land on c if the creator is moved.
        using var creator = Connect(a.Server, "creator");
        Assert.True(creator.Client.CreateRoom("Placed", new RoomOptions { MaxPlayers = 4, Password = "pw" }));
        RunUntil(() => creator.Client.InRoom, "the creator is in its room", null, [.. idlers, creator]);
        Assert.Equal("Placed", creator.Client.Room!.Name);
        Assert.True(creator.Client.IsMasterClient);
        Assert.True(creator.Client.Room.IsProtected);
        // One room in the whole cluster, on c: neither the creator's first node nor b made a copy.
        Assert.Equal((0, 0, 1), (a.Server.Server.RoomCount, b.Server.Server.RoomCount, c.Server.Server.RoomCount));
        RunUntil(() => idle.All(p => p.Client.RoomList.Any(r => r.Name == "Placed" && r.IsProtected)), "listed everywhere", null, [.. idlers, creator]);

        // The password travelled as the creator's verifier: a player on a joins through c with it.
        var joiner = idle[0];
        // Joins from a with the plain password, which c must be able to check although the room
        // was first requested on a.
        Assert.True(joiner.Client.JoinRoom("Placed", "pw"));
        RunUntil(() => creator.Client.Room?.PlayerCount == 2 && joiner.Client.InRoom, "a player from a joins Placed on c", null, [.. idlers, creator]);

        // A create on the least loaded node stays there, and a name held anywhere is refused before any move.
        using var onC = Connect(c.Server, "on-c");
        Assert.True(onC.Client.CreateRoom("Local", new RoomOptions()));
        RunUntil(() => onC.Client.InRoom, "Local created", null, [.. idlers, onC]);
        // Placed and Local are both on c.
        Assert.Equal(2, c.Server.Server.RoomCount);
        // This player is still on a while the name is held on c, so the refusal has to come from
        // the shared claim rather than from a's own rooms.
        Assert.True(idle[1].Client.CreateRoom("Placed", new RoomOptions()));
        RunUntil(() => idle[1].Failures.Count > 0, "the taken name is refused", null, idlers);
        Assert.Equal([ErrorCode.GameIdAlreadyExists], idle[1].Failures);
        foreach (var p in idle)
            p.Dispose();
    }
}
