/*
 * Remote calls are exercised end to end here: each test starts a TestServer and a group of
 * clients, has RoomSetup.Fill put them into one room, sends calls with Rpc and compares the text
 * entries that Calls returns for a view. A call that must not arrive can't be waited for, so three
 * of the tests send a marker Note last and look at the records only once it has arrived. This
 * rests on calls from one sender on one view arriving in order. The late-join test waits instead
 * for the number of replayed calls.
 */
using System.Numerics;
using Zorvane.Networking.Tests.Harness;
using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Facade;

public class RemoteCallTests
{
    /// <summary>
    /// The buffered rows expect the same receivers as their plain forms because all three clients
    /// are in the room before the call; what buffering adds shows only to a late joiner.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Targets => new()
    {
        // target, reaches A (the sender), B (the master), C
        { "All", true, true, true },
        { "Others", false, true, true },
        { "MasterClient", false, true, false },
        { "AllBuffered", true, true, true },
        { "OthersBuffered", false, true, true },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_call_reaches_exactly_its_targets_with_the_sender_stamped(string target, bool toA, bool toB, bool toC)
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        RoomSetup.Fill(clients);
        // The first client creates the room and so is its master; here it is named b, and the
        // sender a is an ordinary member. If the master were the sender, the MasterClient row
        // couldn't tell the two roles apart.
        var (b, a, c) = (clients[0], clients[1], clients[2]);
        var id = b.Instantiate(TestContent.Plain, Vector3.Zero);
        // The sender needs its copy too, since Rpc throws for a view its client doesn't know.
        clients.WaitFor(() => clients.All(x => x.ViewIds().Contains(id)), "copies");

        a.Rpc(id, "Add", target, 5);
        a.Rpc(id, "Note", "All", "done");
        // The marker follows Add from the same sender on the same view, so a client that has it
        // and no Add was not a target.
        clients.WaitFor(() => clients.All(x => x.Calls(id).Contains("Note(done)")), "the marker call arrives everywhere");
        var expected = $"Add(5) from {a.ActorId}";
        Assert.Equal(toA, a.Calls(id).Contains(expected));
        Assert.Equal(toB, b.Calls(id).Contains(expected));
        Assert.Equal(toC, c.Calls(id).Contains(expected));
    }

    [Fact]
    public void A_late_joiner_gets_instantiations_and_buffered_calls_in_the_order_they_were_made()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);

        var first = a.Instantiate(TestContent.Plain, Vector3.Zero, [1]);
        a.Rpc(first, "Add", "AllBuffered", 1);
        // B can call on the object only once its own copy exists.
        clients.WaitFor(() => b.ViewIds().Contains(first), "B has the first object");
        b.Rpc(first, "Add", "OthersBuffered", 2);
        // This call is not buffered, so it must be missing from what the late joiner gets.
        a.Rpc(first, "Add", "Others", 3);
        var second = b.Instantiate(TestContent.Plain, Vector3.One, [2]);
        // Waiting for Add(2) before sending Add(4) fixes the order across two senders; without it
        // the expected 1, 2, 4 would be a race.
        clients.WaitFor(() => a.Calls(first).Contains($"Add(2) from {b.ActorId}"), "A has B's call");
        a.Rpc(first, "Add", "AllBuffered", 4);
        b.Rpc(second, "Note", "AllBuffered", "on second");
        b.Rpc(TestContent.SceneViewId, "Note", "AllBuffered", "on the scene");
        clients.WaitFor(() => b.Calls(first).Contains($"Add(4) from {a.ActorId}"), "B got the calls");

        var late = RoomSetup.Join(clients);
        clients.WaitFor(() => late.Calls(second).Length == 1 && late.Calls(first).Length == 3, "the replay");
        Assert.Equal([$"Add(1) from {a.ActorId}", $"Add(2) from {b.ActorId}", $"Add(4) from {a.ActorId}"], late.Calls(first));
        Assert.Equal(["Note(on second)"], late.Calls(second));
        Assert.Equal(["Note(on the scene)"], late.Calls(TestContent.SceneViewId));
        Assert.Equal([2], late.InstantiationData(second));

        // A leaver's buffered calls are not replayed to those who come after it.
        var leaver = b.ActorId;
        b.LeaveRoom();
        // A later joiner tests the clean-up only if the leave has been handled before it joins.
        clients.WaitFor(() => a.Log.Contains($"gone {leaver}"), "B gone");
        var later = RoomSetup.Join(clients);
        clients.WaitFor(() => later.Calls(first).Length == 2, "the second replay");
        // Of the buffered 1, 2 and 4, the 2 was B's, which leaves two calls; B's own object is
        // gone as well.
        Assert.Equal([$"Add(1) from {a.ActorId}", $"Add(4) from {a.ActorId}"], later.Calls(first));
        Assert.DoesNotContain(second, later.ViewIds());
    }

    [Fact]
    public void Arguments_of_every_kind_arrive_and_bad_calls_are_dropped_without_harm()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var id = a.Instantiate(TestContent.Plain, Vector3.Zero);
        clients.WaitFor(() => b.ViewIds().Contains(id), "copy");

        a.Rpc(id, "Hit", "Others", 12.5f, new Vector3(0, 1, 0), new[] { 3, 0 }, true);
        // An int literal for a float parameter is widened, as a sender would expect.
        a.Rpc(id, "Hit", "Others", 7, Vector3.Zero, Array.Empty<int>(), false);
        // From here to Fail, no call may leave an entry: Add, for one, gets a string and then one
        // argument too many. The Note after them shows that later calls still get through.
        a.Rpc(id, "Secret", "Others");
        a.Rpc(id, "Add", "Others", "not a number");
        a.Rpc(id, "Add", "Others", 1, 2);
        a.Rpc(id, "Nothing", "Others");
        a.Rpc(id, "Fail", "Others");
        a.Rpc(id, "Note", "Others", "still fine");
        clients.WaitFor(() => b.Calls(id).Contains("Note(still fine)"), "the last call");
        // Comparing the whole list, not just looking for entries, also proves that nothing extra
        // was recorded.
        Assert.Equal(["Hit(12.5, 0/1/0, [3,0], True)", "Hit(7, 0/0/0, [], False)", "Note(still fine)"], b.Calls(id));
        Assert.Contains(b.Problems, p => p.Contains("a remote call that throws", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        RoomSetup.Fill(clients);
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        a.Rpc(TestContent.SceneViewId, "Add", $"Player:{c.ActorId}", 9);
        a.Rpc(TestContent.SceneViewId, "Note", "All", "end");
        clients.WaitFor(() => clients.All(x => x.Calls(TestContent.SceneViewId).Contains("Note(end)")), "marker");
        // The sender is held to the same rule: it sees its marker but not the call it addressed to
        // C.
        Assert.Equal(["Note(end)"], a.Calls(TestContent.SceneViewId));
        Assert.Equal(["Note(end)"], b.Calls(TestContent.SceneViewId));
        Assert.Equal([$"Add(9) from {a.ActorId}", "Note(end)"], c.Calls(TestContent.SceneViewId));
    }
}
