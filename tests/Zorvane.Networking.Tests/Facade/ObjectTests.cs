/*
 * Checks the life of networked objects: creation with data, refusal, destruction, the departure of
 * an owner and the transfer of ownership. RoomSetup.Fill puts the clients in one room with the
 * first as master, and each then already has the scene view, which is why it turns up in the
 * expected ids. One client acts, the group is stepped until the others have caught up, and the
 * same view id is then examined on different clients. Ownership is judged by both Owner and
 * IsMine, since a room object has owner 0 yet belongs to the master.
 */
using System.Numerics;
using Zorvane.Networking.Tests.Harness;
using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Facade;

public class ObjectTests
{
    [Fact]
    public void A_networked_instantiate_appears_on_every_client_with_its_data_and_owner()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        RoomSetup.Fill(clients);
        var (a, b, c) = (clients[0], clients[1], clients[2]);

        // B creates the object, not the master, so the checks below cannot pass merely because the
        // master owns things by default.
        var id = b.Instantiate(TestContent.Box, new Vector3(1, 2, 3), [7, "skin", new[] { 1, 2 }]);
        Assert.NotEqual(0, id);
        clients.WaitFor(() => a.ViewIds().Contains(id) && c.ViewIds().Contains(id), "the copies appear");

        // The creator is included, so its own instance must report the same data, owner and
        // position as the copies.
        foreach (var client in clients)
        {
            Assert.Equal([7, "skin", new[] { 1, 2 }], client.InstantiationData(id));
            Assert.Equal(b.ActorId, client.Owner(id));
            Assert.Equal(client == b, client.IsMine(id));
            Assert.Equal(new Vector3(1, 2, 3), client.Position(id));
            // The copy's components already know who they are when they wake.
            Assert.Equal($"{id} {client == b} 3", client.AwakeSaw(id));
        }
    }

    [Fact]
    public void Instantiating_a_missing_template_or_outside_a_room_creates_nothing()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);
        // Runs before RoomSetup.Fill, while A is in no room. An id of 0 means that nothing was
        // created.
        Assert.Equal(0, a.Instantiate(TestContent.Box, Vector3.Zero));
        RoomSetup.Fill(clients);

        Assert.Equal(0, a.Instantiate("Test/Nothing", Vector3.Zero));
        // B is not the master, and only the master may create a room object, so this is refused
        // although the template exists.
        Assert.Equal(0, b.Instantiate(TestContent.Box, Vector3.Zero, roomObject: true));
        // A copy sent by mistake would need time to arrive; after this wait both clients must
        // still hold the scene view alone.
        clients.Run(0.2);
        Assert.Equal([TestContent.SceneViewId], a.ViewIds());
        Assert.Equal([TestContent.SceneViewId], b.ViewIds());
    }

    [Fact]
    public void A_leavers_objects_vanish_everywhere_while_room_objects_stay_and_move_to_the_new_master()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        RoomSetup.Fill(clients);
        var (a, b, c) = (clients[0], clients[1], clients[2]);

        var own = a.Instantiate(TestContent.Box, Vector3.Zero);
        var room = a.Instantiate(TestContent.Box, Vector3.One, roomObject: true);
        var others = b.Instantiate(TestContent.Box, Vector3.UnitX);
        // Four ids: the scene view and the three new objects.
        clients.WaitFor(() => clients.All(x => x.ViewIds().Length == 4), "three objects everywhere");
        Assert.Equal(0, b.Owner(room));
        Assert.True(a.IsMine(room));
        Assert.False(b.IsMine(room));

        // Kept before leaving, because the others' logs name A by the id it had in the room.
        var leaver = a.ActorId;
        a.LeaveRoom();
        clients.WaitFor(() => b.Log.Contains($"gone {leaver}") && c.Log.Contains($"gone {leaver}"), "A has gone");
        foreach (var x in new[] { b, c })
        {
            // A's own object is missing from the expected ids, while the room object and B's box
            // remain. Only the expected side is sorted, so ViewIds has to return ascending ids.
            Assert.Equal(new[] { TestContent.SceneViewId, room, others }.Order(), x.ViewIds());
        }

        // Either remaining client may take over. The test accepts whichever does and then requires
        // the room object to be controlled by that one alone.
        clients.WaitFor(() => b.IsMaster || c.IsMaster, "a new master");
        var master = b.IsMaster ? b : c;
        clients.WaitFor(() => master.Log.Contains($"master {master.ActorId}"), "a new master is named");
        Assert.True(master.IsMine(room));
        Assert.False((master == b ? c : b).IsMine(room));
        // The one who left keeps nothing of the room either.
        clients.WaitFor(() => a.InLobby, "A back in the lobby");
        Assert.DoesNotContain(own, a.ViewIds());
        Assert.DoesNotContain(room, a.ViewIds());
    }

    [Fact]
    public void Only_the_owner_destroys_and_the_copies_go_everywhere()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var id = a.Instantiate(TestContent.Plain, Vector3.Zero);
        clients.WaitFor(() => b.ViewIds().Contains(id), "B has the copy");

        // The return value alone would not show that A's object survived, so the group runs on
        // before A is checked.
        Assert.False(b.Destroy(id));
        Assert.False(b.Destroy(TestContent.SceneViewId));
        clients.Run(0.2);
        Assert.Contains(id, a.ViewIds());

        Assert.True(a.Destroy(id));
        clients.WaitFor(() => !b.ViewIds().Contains(id) && !a.ViewIds().Contains(id), "gone on both");
    }

    [Fact]
    public void Ownership_takeover_moves_the_view_and_its_stream_to_the_new_owner()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        RoomSetup.Fill(clients);
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        var id = a.Instantiate(TestContent.Box, Vector3.Zero);
        clients.WaitFor(() => b.ViewIds().Contains(id) && c.ViewIds().Contains(id), "copies");

        // This view is given away without the owner's consent, unlike the "Request" option in the
        // next test.
        Assert.True(b.RequestOwnership(id));
        // For actors 1 and 2 and view 1001 this reads "owner 1001 1->2".
        var line = $"owner {id} {a.ActorId}->{b.ActorId}";
        clients.WaitFor(() => clients.All(x => x.Log.Contains(line)), "everyone hears the transfer");
        Assert.True(b.IsMine(id));
        Assert.False(a.IsMine(id));

        // The new owner's stream is what the others now see; the old owner's values no longer count.
        b.SetCounter(id, 42);
        // A writes 13 into its own copy after losing the view. The wait needs B's 42 to overwrite
        // it, and the further run would expose a 13 that was still being sent.
        a.SetCounter(id, 13);
        clients.WaitFor(() => a.Counter(id).Counter == 42 && c.Counter(id).Counter == 42, "B's value everywhere");
        clients.Run(0.3);
        Assert.Equal(42, a.Counter(id).Counter);
        Assert.Equal(42, c.Counter(id).Counter);
    }

    [Fact]
    public void A_fixed_view_refuses_requests_and_a_request_view_asks_its_owner()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var id = a.Instantiate(TestContent.Plain, Vector3.Zero);
        clients.WaitFor(() => b.ViewIds().Contains(id), "copy");

        // Only B's copy is set to "Fixed", so the immediate false comes from B's own setting,
        // without asking A.
        b.SetOwnershipOption(id, "Fixed");
        Assert.False(b.RequestOwnership(id));

        // Both sides are set: B's copy decides how the request is made and A's how it is answered.
        b.SetOwnershipOption(id, "Request");
        a.SetOwnershipOption(id, "Request");
        // True means the request was sent, not granted. A logs the question and stays owner as
        // long as it does not grant requests.
        Assert.True(b.RequestOwnership(id));
        clients.WaitFor(() => a.Log.Contains($"asked {id} by {b.ActorId}"), "A is asked");
        clients.Run(0.2);
        Assert.True(a.IsMine(id));

        // The same request now leads to a transfer, and the wait requires both clients to agree on
        // the new owner.
        a.GrantOwnershipRequests = true;
        Assert.True(b.RequestOwnership(id));
        clients.WaitFor(() => b.IsMine(id) && a.Owner(id) == b.ActorId, "A hands it over");
        Assert.False(a.IsMine(id));
    }
}
