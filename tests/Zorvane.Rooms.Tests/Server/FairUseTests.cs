/*
 * Pushes senders and rooms past the budgets set in RoomServerSettings and checks who is refused,
 * who is dropped and who carries on. Where a budget refills with time the server runs on a
 * SteppedClock, so each expected count follows from the burst, plus the refill for the time a test
 * has stepped forward. The tests wait with RunUntil until the peers' recorded calls, refusals or
 * changes show that the server has answered, and only then assert. The last test needs no clock,
 * as it checks a size cap.
 */
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

/// <summary>Byte and fan-out budgets: one busy sender or room pays for itself and leaves the others alone.</summary>
public class FairUseTests
{
    [Fact]
    public void A_room_over_its_fan_out_budget_refuses_its_own_senders_while_another_room_is_untouched()
    {
        var clock = new SteppedClock();
        // The room may make 60 deliveries at once and regains 20 a second. RemoteCalls is set far
        // above what the test sends, so it is the room's budget that refuses and not the sender's
        // own call rate.
        using var server = new TestServer(new RoomServerSettings
        {
            RoomFanoutDeliveries = new(20, 60), RemoteCalls = new(10_000, 10_000), PasswordHashIterations = 1000, Clock = clock,
        });
        var busy = CreateRoom(server, "Busy", 3);
        var calm = new Peer[2];
        calm[0] = Connect(server, "c1");
        calm[0].Client.CreateRoom("Calm", new RoomOptions());
        RunUntil(() => calm[0].Client.InRoom, "calm made", null, calm[0]);
        calm[1] = Connect(server, "c2");
        calm[1].Client.JoinRoom("Calm");
        RunUntil(() => calm[0].Client.Room!.PlayerCount == 2, "calm joined", null, calm);
        // Both rooms are polled in the same loop, so the calm room is served while the busy one is
        // being refused.
        IPolled[] all = [.. busy, .. calm];

        // A property change after the calls comes back once the server has handled every call before it.
        void Flood(int calls, int mark)
        {
            for (int i = 0; i < calls; i++)
                busy[0].Client.Rpc(1, "Spam", RpcTarget.All, [i]);
            // Each flood adds exactly one room change per member, so the marks must run 1, 2 and
            // so on for the wait below to match the count.
            busy[0].Client.SetRoomProperties(Props(("mark", mark)));
            RunUntil(() => busy.All(p => p.RoomChanges.Count == mark), $"flood {mark} handled", null, all);
        }

        Flood(100, 1);
        for (int i = 0; i < 10; i++)
            calm[0].Client.Rpc(1, "Chat", RpcTarget.Others, [i]);
        RunUntil(() => calm[1].Calls.Count == 10, "calm served", null, all);
        // Polling a little longer lets any surplus arrive, so a forty-first notice or a
        // twenty-first call would break the exact counts below.
        Settle(TimeSpan.FromMilliseconds(100), all);

        // 60 deliveries are 20 calls to three members; of the 80 refusals, the notice burst of 40 is told and the
        // rest are counted in the log's summary.
        Assert.All(busy[0].OpRefusals, r => Assert.Equal((MessageType.Rpc, ErrorCode.RateLimited), r));
        Assert.Equal(Enumerable.Range(0, 20), busy[1].Calls.Select(c => (int)c.Args[0]!));
        Assert.Equal(40, busy[0].OpRefusals.Count);
        Assert.Equal(Enumerable.Range(0, 10), calm[1].Calls.Select(c => (int)c.Args[0]!));

        // A second later the room has 20 more deliveries (six calls) and its sender 20 more notices.
        clock.Advance(TimeSpan.FromSeconds(1));
        Flood(10, 2);
        // Six calls use 18 of the 20 new deliveries, taking the total from 20 to 26. The other
        // four are refused and all four are told, taking 40 to 44.
        Assert.Equal(26, busy[1].Calls.Count);
        Assert.Equal(44, busy[0].OpRefusals.Count);
    }

    [Fact]
    public void Instantiations_sent_to_every_member_count_against_the_rooms_fan_out_bytes()
    {
        // ObjectOperations is raised out of the way, so the refusals can come only from the bytes
        // the room fans out.
        var clock = new SteppedClock();
        using var server = new TestServer(new RoomServerSettings
        {
            RoomFanoutBytes = new(100_000, 100_000), ObjectOperations = new(10_000, 10_000), PasswordHashIterations = 1000, Clock = clock,
        });
        var peers = CreateRoom(server, "R", 3);
        var blob = new byte[10_000];
        // Each object goes to two others: a little over 20 KB of the room's 100 KB, so four fit and the fifth does not.
        var views = Enumerable.Range(0, 6).Select(_ => peers[0].Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob])).ToList();
        RunUntil(() => peers[0].OpRefusals.Count == 2, "the fifth and sixth refused", null, peers);
        Assert.All(peers[0].OpRefusals, r => Assert.Equal((MessageType.Instantiate, ErrorCode.RateLimited), r));
        RunUntil(() => views.Take(4).All(peers[2].Client.Objects.ContainsKey), "four arrive", null, peers);
        // Instantiate returns an id at once, even for an object the server then refuses, so views
        // holds six ids and index 4 is the fifth, refused one.
        Assert.DoesNotContain(views[4], peers[1].Client.Objects.Keys);

        // The budget refills with time: a quarter of a second gives 25 KB, room for one more.
        clock.Advance(TimeSpan.FromSeconds(0.25));
        int next = peers[0].Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob]);
        RunUntil(() => peers[1].Client.Objects.ContainsKey(next), "one more after a while", null, peers);
    }

    [Fact]
    public void A_sender_over_its_byte_budget_has_its_calls_refused_but_stays_connected()
    {
        var clock = new SteppedClock();
        // A sender may spend 20,000 bytes at once and regains 10,000 a second; the call rate is
        // lifted so that it plays no part.
        using var server = new TestServer(new RoomServerSettings
        {
            SenderBytes = new(10_000, 20_000), RemoteCalls = new(10_000, 10_000), PasswordHashIterations = 1000, Clock = clock,
        });
        var peers = CreateRoom(server, "R", 2);
        var blob = new byte[8000];
        for (int i = 0; i < 10; i++)
            peers[0].Client.Rpc(1, "Big", RpcTarget.Others, [blob]);
        // Each call ends either as a refusal to the sender or as a delivery to the other member,
        // so the two counts adding up to ten means none is still pending.
        RunUntil(() => peers[0].OpRefusals.Count + peers[1].Calls.Count == 10, "every call answered", null, peers);
        // Two calls of 8,000 bytes fit in 20,000 and leave under 4,000, too little for a third.
        Assert.Equal(2, peers[1].Calls.Count);
        Assert.All(peers[0].OpRefusals, r => Assert.Equal((MessageType.Rpc, ErrorCode.RateLimited), r));
        Assert.True(peers[0].Client.InRoom);

        // A second refills 10,000 bytes: one more call of 8,000.
        clock.Advance(TimeSpan.FromSeconds(1));
        peers[0].Client.Rpc(1, "Big", RpcTarget.Others, [blob]);
        peers[0].Client.Rpc(1, "Big", RpcTarget.Others, [blob]);
        // The remainder and the refill make less than 14,000 bytes, so the first call passes and
        // the second does not, whatever the message overhead.
        RunUntil(() => peers[0].OpRefusals.Count + peers[1].Calls.Count == 12, "both answered", null, peers);
        Assert.Equal(3, peers[1].Calls.Count);
    }

    [Fact]
    public void A_sender_that_keeps_sending_big_messages_far_past_its_byte_budget_is_disconnected()
    {
        var clock = new SteppedClock();
        using var server = new TestServer(new RoomServerSettings
        {
            SenderBytes = new(10_000, 20_000), RemoteCalls = new(10_000, 10_000), PasswordHashIterations = 1000, Clock = clock,
        });
        var peers = CreateRoom(server, "R", 2);
        // One such call holds 60,000 bytes, three times the burst, and forty of them come to 2.4
        // million. That volume separates this case from the test above, where the sender was only
        // refused.
        object?[] big = [new byte[15_000], new byte[15_000], new byte[15_000], new byte[15_000]];
        for (int i = 0; i < 40; i++)
            peers[0].Client.Rpc(1, "Hoard", RpcTarget.Others, big);
        RunUntil(() => peers[0].Causes.Count == 1, "the hoarder dropped", null, peers);
        Assert.Equal(DisconnectCause.ProtocolViolation, peers[0].Causes[0]);
        // The room outlives the dropped sender, although it was the one that created it.
        Assert.True(peers[1].Client.InRoom);
    }

    [Fact]
    public void Lobby_listed_properties_are_capped_while_other_properties_may_be_larger()
    {
        using var server = new TestServer(new RoomServerSettings { MaxLobbyListedBytes = 1000, PasswordHashIterations = 1000 });
        var p = Connect(server, "p");
        // Two thousand characters take at least 2,000 bytes, twice the cap on listed properties.
        string big = new('x', 2000);
        p.Client.CreateRoom("R", new RoomOptions { LobbyKeys = ["Map"], Properties = Props(("Map", big)) });
        RunUntil(() => p.Failures.Count == 1, "listed too large", null, p);
        Assert.Equal(ErrorCode.InvalidOperation, p.Failures[0]);

        // The same text is accepted under Notes, which is not a lobby key. The name is still free
        // because the refused create left no room behind.
        p.Client.CreateRoom("R", new RoomOptions { LobbyKeys = ["Map"], Properties = Props(("Map", "Desert"), ("Notes", big)) });
        RunUntil(() => p.Client.InRoom, "unlisted may be large", null, p);
        // The cap holds for later changes too, and a refused change leaves the earlier value in
        // place.
        p.Client.SetRoomProperties(Props(("Map", big)));
        RunUntil(() => p.Refusals.Count == 1, "listed change refused", null, p);
        Assert.Equal("Desert", p.Client.Room!.Properties["Map"]);
        p.Client.SetRoomProperties(Props(("Notes", big + "y")));
        RunUntil(() => p.RoomChanges.Count == 1, "unlisted change accepted", null, p);
        p.Dispose();
    }
}
