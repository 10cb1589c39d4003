/*
 * Checks who holds a room's master role and what that role permits. The role passes on by itself
 * when the master leaves or disconnects, by direct handover, or through an offer that the named
 * player then claims. Some rules are enforced in the client and again on the server, so SendAsIf
 * is used to reach the server's own check.
 */
using Zorvane.Rooms.Protocol;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

public class MasterClientTests
{
    [Fact]
    public void The_creator_is_master_and_the_lowest_remaining_actor_takes_over_when_it_leaves()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 4);
        Assert.All(peers, p => Assert.Equal(peers[0].Actor, p.Client.Room!.MasterActorId));

        peers[0].Client.LeaveRoom();
        var rest = peers[1..];
        // Polls all the peers, the leaving one included, so that its request to leave is actually
        // sent.
        RunUntil(() => rest.All(p => p.Client.Room!.MasterActorId == peers[1].Actor), "master moves to actor 2", null, peers);
        Assert.True(peers[1].Client.IsMasterClient);
        Assert.All(rest, p => Assert.Contains($"master {peers[1].Actor}", p.Log));

        // Disposing drops the connection without asking to leave, which is the other way a master
        // can vanish. From here on only the remaining two are polled.
        peers[1].Dispose();
        var last = peers[2..];
        RunUntil(() => last.All(p => p.Client.Room!.MasterActorId == peers[2].Actor), "master moves on disconnect", null, last);
        foreach (var p in peers) p.Dispose();
    }

    [Fact]
    public void A_grab_for_the_master_role_succeeds_only_after_the_master_offered_it()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (master, offered, other) = (peers[0], peers[1], peers[2]);

        Assert.True(other.Client.RequestMasterClient());
        RunUntil(() => other.OpRefusals.Count == 1, "unoffered grab refused", null, peers);
        Assert.Equal((MessageType.RequestMaster, ErrorCode.NotMasterClient), other.OpRefusals[0]);

        master.Client.OfferMasterClient(offered.Actor);
        // An offer names one actor, so a claim by someone else is refused and leaves the offer
        // open for the player it was made to.
        other.Client.RequestMasterClient();
        RunUntil(() => other.OpRefusals.Count == 2, "a grab by someone not offered is refused", null, peers);
        offered.Client.RequestMasterClient();
        RunUntil(() => peers.All(p => p.Client.Room!.MasterActorId == offered.Actor), "offered player becomes master", null, peers);

        // The offer was used up: the old master cannot take the role back by asking.
        master.Client.RequestMasterClient();
        RunUntil(() => master.OpRefusals.Count == 1, "old master's grab refused", null, peers);
        Assert.All(peers, p => Assert.Equal(offered.Actor, p.Client.Room!.MasterActorId));
        foreach (var p in peers) p.Dispose();
    }

    [Fact]
    public void The_master_may_hand_the_role_on_and_nobody_else_may()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        // The client itself turns this down and returns false, unlike RequestMasterClient, which
        // sends the request and lets the server decide.
        Assert.False(peers[1].Client.SetMasterClient(peers[1].Actor));

        peers[0].Client.SetMasterClient(peers[2].Actor);
        RunUntil(() => peers.All(p => p.Client.Room!.MasterActorId == peers[2].Actor), "handed on", null, peers);
        foreach (var p in peers) p.Dispose();
    }

    [Fact]
    public void The_master_can_kick_and_others_cannot()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (master, victim, other) = (peers[0], peers[1], peers[2]);

        // A non-master's client would not send it; a modified one gets refused by the server.
        var forged = new KickMsg(victim.Actor);
        SendAsIf(other, forged);
        RunUntil(() => other.OpRefusals.Count == 1, "kick by non-master refused", null, peers);
        Assert.Equal((MessageType.Kick, ErrorCode.NotMasterClient), other.OpRefusals[0]);
        // The refused kick has removed nobody, the victim included.
        Assert.Equal(3, master.Client.Room!.PlayerCount);

        Assert.True(master.Client.Kick(victim.Actor));
        // Waits for all three views, since the victim's disconnect and the others' new player
        // counts may arrive in any order.
        RunUntil(() => victim.Causes.Count == 1 && master.Client.Room!.PlayerCount == 2 && other.Client.Room!.PlayerCount == 2,
            "victim removed", null, peers);
        Assert.Equal(DisconnectCause.Kicked, victim.Causes[0]);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>Sends a message through the client's own connection, bypassing its local checks, as a modified client would.</summary>
    internal static void SendAsIf(Peer peer, IMessage message)
    {
        // A failed send stops the test here, where it would otherwise show up later as a wait that
        // never ends well.
        Assert.True(peer.Client.SendReliable(message));
    }
}
