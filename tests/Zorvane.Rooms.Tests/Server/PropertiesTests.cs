/*
 * Checks how room and player properties are merged, spread and guarded when several clients write
 * them. Tests write through Client and wait with RunUntil on what the peers recorded: RoomChanges
 * for accepted room writes, Refusals for failed expected-value writes and OpRefusals for
 * operations that are not permitted. A write may carry a second set of expected values, and the
 * server then accepts it only if those still match. Because the server decides the order, members
 * are compared with one another as well as with fixed values.
 */
using System.Numerics;
using Zorvane.Rooms.Protocol;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

public class PropertiesTests
{
    /// <summary>
    /// Two writes by different peers show the merge: the second touches only "i" and "extra", so
    /// the vector and the array from the first must survive it.
    /// </summary>
    [Fact]
    public void Property_values_of_every_game_type_reach_every_member_and_merge()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var set = Props(("i", 5), ("b", true), ("t", "text"), ("f", 1.5f), ("v", new Vector3(1, 2, 3)), ("a", new[] { 1, 2 }));
        peers[1].Client.SetRoomProperties(set);
        RunUntil(() => peers.All(p => p.RoomChanges.Count == 1), "change everywhere", null, peers);
        // A null value removes its key, so "i" is later checked as absent and not as present with
        // null.
        peers[2].Client.SetRoomProperties(Props(("i", null), ("extra", 9)));
        RunUntil(() => peers.All(p => p.RoomChanges.Count == 2), "second change everywhere", null, peers);

        foreach (var p in peers)
        {
            var props = p.Client.Room!.Properties;
            Assert.False(props.ContainsKey("i"));
            Assert.Equal(9, props["extra"]);
            Assert.Equal(new Vector3(1, 2, 3), props["v"]);
            Assert.Equal(new[] { 1, 2 }, props["a"]);
            // Each change names the member that wrote it, here peers[1], also in the record the
            // writer keeps itself.
            Assert.Equal(peers[1].Actor, p.RoomChanges[0].Sender);
        }
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// There is no polling between the writes and the reads, so the values can only come from the
    /// local copy: 1 is written, read back, raised and read again as 2.
    /// </summary>
    [Fact]
    public void A_write_without_expected_values_is_visible_locally_at_once()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 1);
        var c = peers[0].Client;
        c.SetRoomProperties(Props(("PropsCount", 1)));
        c.SetRoomProperties(Props(("PropsCount", (int)c.Room!.Properties["PropsCount"]! + 1)));
        Assert.Equal(2, c.Room.Properties["PropsCount"]);
        peers[0].Dispose();
    }

    /// <summary>
    /// Each round has exactly one winner. A race is fair only if both writers start from the same
    /// value, so a round must be settled everywhere before the next begins.
    /// </summary>
    [Fact]
    public void Of_two_racing_check_and_set_writers_one_wins_and_every_member_sees_the_same_order()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (a, b, watcher) = (peers[0], peers[1], peers[2]);
        a.Client.SetRoomProperties(Props(("Count", 0)));
        RunUntil(() => peers.All(p => p.RoomChanges.Count == 1), "start value", null, peers);

        const int rounds = 20;
        int answered = 0;
        for (int round = 0; round < rounds; round++)
        {
            // Both read the same value and race to raise it by one.
            int seen = (int)a.Client.Room!.Properties["Count"]!;
            Assert.Equal(seen, (int)b.Client.Room!.Properties["Count"]!);
            // The second argument holds the expected values. Whichever write is handled first
            // raises Count, so the other's expectation no longer matches and it is refused.
            a.Client.SetRoomProperties(Props(("Count", seen + 1), ("By", "a")), Props(("Count", seen)));
            b.Client.SetRoomProperties(Props(("Count", seen + 1), ("By", "b")), Props(("Count", seen)));
            // The start value is change 1 and each round adds one, so round 0 waits for 2 changes
            // in total and round 19 for 21. Refusals have no such start and reach round + 1.
            int target = round + 2;
            RunUntil(() => peers.All(p => p.RoomChanges.Count == target) && a.Refusals.Count + b.Refusals.Count == round + 1,
                $"round {round} settled", null, peers);
            answered++;
        }

        Assert.Equal(rounds, answered);
        Assert.Equal(rounds, a.Refusals.Count + b.Refusals.Count);
        Assert.All(a.Refusals.Concat(b.Refusals), code => Assert.Equal(ErrorCode.PropertiesChanged, code));
        // Turns a peer's changes into text such as "1a,2b", value and then winner. The first
        // change is skipped because the start value was written without a "By" key.
        string Sequence(Peer p) => string.Join(",", p.RoomChanges.Skip(1).Select(c => $"{c.Props["Count"]}{c.Props["By"]}"));
        Assert.Equal(Sequence(watcher), Sequence(a));
        Assert.Equal(Sequence(watcher), Sequence(b));
        Assert.All(peers, p => Assert.Equal(rounds, p.Client.Room!.Properties["Count"]));
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// An expected value of null means that the key must not exist. The first claim finds none and
    /// wins; the second finds "first", is refused and changes nothing.
    /// </summary>
    [Fact]
    public void Expecting_an_absent_key_succeeds_only_while_it_is_absent()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        peers[0].Client.SetRoomProperties(Props(("Claim", "first")), Props(("Claim", null)));
        RunUntil(() => peers.All(p => p.RoomChanges.Count == 1), "first claim", null, peers);
        peers[1].Client.SetRoomProperties(Props(("Claim", "second")), Props(("Claim", null)));
        RunUntil(() => peers[1].Refusals.Count == 1, "second claim refused", null, peers);
        Assert.All(peers, p => Assert.Equal("first", p.Client.Room!.Properties["Claim"]));
        foreach (var p in peers) p.Dispose();
    }

    [Fact]
    public void Player_properties_are_set_by_their_player_or_the_master_only()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (master, a, b) = (peers[0], peers[1], peers[2]);
        // One counter is shared by the three peers: two accepted writes seen by three peers each
        // make six events.
        int playerEvents = 0;
        foreach (var p in peers)
            p.Client.PlayerPropertiesChanged += (_, _, _) => playerEvents++;

        a.Client.SetPlayerProperties(Props(("skin", 2)));
        master.Client.SetPlayerProperties(b.Actor, Props(("team", 1)));
        // True only means that the request was sent. The refusal comes later from the server,
        // because b is neither player a nor the master.
        Assert.True(b.Client.SetPlayerProperties(a.Actor, Props(("skin", 9))));
        RunUntil(() => playerEvents == 6 && b.OpRefusals.Count == 1, "answers", null, peers);

        Assert.Equal((MessageType.SetPlayerProperties, ErrorCode.NotMasterClient), b.OpRefusals[0]);
        Assert.All(peers, p => Assert.Equal(2, p.Client.Room!.GetPlayer(a.Actor)!.Properties["skin"]));
        Assert.All(peers, p => Assert.Equal(1, p.Client.Room!.GetPlayer(b.Actor)!.Properties["team"]));
        foreach (var p in peers) p.Dispose();
    }
}
