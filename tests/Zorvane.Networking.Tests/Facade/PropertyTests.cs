/*
 * Checks the shared state of a room: properties of the room and its players, and the master role.
 * A write shows at once on the writer and later reaches the members through the server, which also
 * settles competing check-and-set writes. The methods return true when a request is accepted for
 * sending, so refusals and final values are read afterwards from the logs and properties once the
 * group has been stepped.
 */
using Zorvane.Networking.Tests.Harness;
using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Facade;

public class PropertyTests
{
    [Fact]
    public void A_write_is_read_back_at_once_and_reaches_every_member_in_order()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);

        // Nothing is stepped between writing and reading, so the value read back comes from the
        // writer's local state.
        for (var i = 1; i <= 5; i++)
        {
            Assert.True(a.SetRoomProperty("PropsCount", i));
            Assert.Equal(i, a.RoomProperty("PropsCount"));
        }

        clients.WaitFor(() => Equals(b.RoomProperty("PropsCount"), 5), "B has the last value");
        // The prefix skips the "room by" lines. All five values must be heard, not only the last
        // one.
        var heard = b.Log.Where(l => l.StartsWith("room PropsCount", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"room PropsCount={i}"), heard);
        // Every member hears who made each change, the writer included (which confirms its own write).
        Assert.Contains($"room by {a.ActorId} PropsCount=5", b.Log);
        clients.WaitFor(() => a.Log.Contains($"room by {a.ActorId} PropsCount=5"), "A hears its own change come back");

        Assert.True(b.SetPlayerProperty("skin", 3));
        clients.WaitFor(() => Equals(a.PlayerProperty(b.ActorId, "skin"), 3), "A sees B's property");
        Assert.Contains($"player {b.ActorId} skin=3", a.Log);
    }

    [Fact]
    public void Of_two_simultaneous_check_and_set_increments_exactly_one_wins()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        a.SetRoomProperty("VehiclesCount", 0);
        clients.WaitFor(() => Equals(b.RoomProperty("VehiclesCount"), 0), "both start at 0");

        // Both writes are made with no step between them, so each client still sees 0 and both
        // return true. One reaches the server first; the other's expected 0 no longer matches and
        // it is refused.
        Assert.True(a.SetRoomProperty("VehiclesCount", 1, checkAndSet: true, expected: 0));
        Assert.True(b.SetRoomProperty("VehiclesCount", 1, checkAndSet: true, expected: 0));
        clients.WaitFor(() => clients.Any(c => c.Log.Any(l => l.StartsWith("refused", StringComparison.Ordinal))), "one is refused");
        clients.Run(0.3);
        Assert.Equal(1, a.RoomProperty("VehiclesCount"));
        Assert.Equal(1, b.RoomProperty("VehiclesCount"));
        // Counts over both logs together, because either client may lose. One refusal and a final
        // value of 1 mean that a single increment took effect.
        Assert.Single(clients.SelectMany(c => c.Log), l => l.StartsWith("refused 32704 VehiclesCount=1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_master_role_moves_when_handed_on_and_a_member_cannot_seize_it_unoffered()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        RoomSetup.Fill(clients);
        var (a, b, c) = (clients[0], clients[1], clients[2]);

        // The call returns true, yet A is still master after the run: the request is sent but has
        // no effect without an offer.
        Assert.True(c.SetMaster(c.ActorId));
        clients.Run(0.3);
        Assert.True(a.IsMaster);

        // The current master can name a successor directly, with no offer first.
        Assert.True(a.SetMaster(b.ActorId));
        clients.WaitFor(() => clients.All(x => x.Log.Contains($"master {b.ActorId}")), "everyone hears of the new master");
        Assert.True(b.IsMaster);
        Assert.Contains($"{b.ActorId} B master", c.Players());

        Assert.True(b.OfferMaster(c.ActorId));
        // Lets the offer take effect before C claims the role with the same call that achieved
        // nothing earlier.
        clients.Run(0.2);
        Assert.True(c.SetMaster(c.ActorId));
        clients.WaitFor(() => c.IsMaster, "C takes the offered role");
    }
}
