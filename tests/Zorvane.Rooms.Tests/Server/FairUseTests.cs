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
        using var server = new TestServer(new RoomServerSettings
        {
            RoomFanoutDeliveries = new(20, 60), RemoteCalls = new(10_000, 10_000), PasswordHashIterations = 1000,
        });
        var busy = CreateRoom(server, "Busy", 3);
        var calm = new Peer[2];
        calm[0] = Connect(server, "c1");
        calm[0].Client.CreateRoom("Calm", new RoomOptions());
        RunUntil(() => calm[0].Client.InRoom, "calm made", null, calm[0]);
        calm[1] = Connect(server, "c2");
        calm[1].Client.JoinRoom("Calm");
        RunUntil(() => calm[0].Client.Room!.PlayerCount == 2, "calm joined", null, calm);
        IPolled[] all = [.. busy, .. calm];

        for (int i = 0; i < 100; i++)
            busy[0].Client.Rpc(1, "Spam", RpcTarget.All, [i]);
        for (int i = 0; i < 10; i++)
            calm[0].Client.Rpc(1, "Chat", RpcTarget.Others, [i]);
        RunUntil(() => busy[0].OpRefusals.Count > 0 && calm[1].Calls.Count == 10, "busy refused, calm served", null, all);
        Settle(TimeSpan.FromMilliseconds(300), all);

        // Refusals are told, up to the notice rate; the rest are counted in the log's summary.
        Assert.All(busy[0].OpRefusals, r => Assert.Equal((MessageType.Rpc, ErrorCode.RateLimited), r));
        Assert.InRange(busy[1].Calls.Count, 1, 60);
        Assert.InRange(busy[0].OpRefusals.Count, 1, 100 - busy[1].Calls.Count);
        Assert.Equal(Enumerable.Range(0, 10), calm[1].Calls.Select(c => (int)c.Args[0]!));
    }

    [Fact]
    public void A_sender_over_its_byte_budget_has_its_calls_refused_but_stays_connected()
    {
        using var server = new TestServer(new RoomServerSettings
        {
            SenderBytes = new(10_000, 20_000), RemoteCalls = new(10_000, 10_000), PasswordHashIterations = 1000,
        });
        var peers = CreateRoom(server, "R", 2);
        var blob = new byte[8000];
        for (int i = 0; i < 10; i++)
            peers[0].Client.Rpc(1, "Big", RpcTarget.Others, [blob]);
        RunUntil(() => peers[0].OpRefusals.Count + peers[1].Calls.Count == 10, "every call answered", null, peers);
        Assert.InRange(peers[1].Calls.Count, 2, 4);
        Assert.All(peers[0].OpRefusals, r => Assert.Equal((MessageType.Rpc, ErrorCode.RateLimited), r));
        Assert.True(peers[0].Client.InRoom);
    }

    [Fact]
    public void Lobby_listed_properties_are_capped_while_other_properties_may_be_larger()
    {
        using var server = new TestServer(new RoomServerSettings { MaxLobbyListedBytes = 1000, PasswordHashIterations = 1000 });
        var p = Connect(server, "p");
        string big = new('x', 2000);
        p.Client.CreateRoom("R", new RoomOptions { LobbyKeys = ["Map"], Properties = Props(("Map", big)) });
        RunUntil(() => p.Failures.Count == 1, "listed too large", null, p);
        Assert.Equal(ErrorCode.InvalidOperation, p.Failures[0]);

        p.Client.CreateRoom("R", new RoomOptions { LobbyKeys = ["Map"], Properties = Props(("Map", "Desert"), ("Notes", big)) });
        RunUntil(() => p.Client.InRoom, "unlisted may be large", null, p);
        p.Client.SetRoomProperties(Props(("Map", big)));
        RunUntil(() => p.Refusals.Count == 1, "listed change refused", null, p);
        Assert.Equal("Desert", p.Client.Room!.Properties["Map"]);
        p.Client.SetRoomProperties(Props(("Notes", big + "y")));
        RunUntil(() => p.RoomChanges.Count == 1, "unlisted change accepted", null, p);
        p.Dispose();
    }
}
