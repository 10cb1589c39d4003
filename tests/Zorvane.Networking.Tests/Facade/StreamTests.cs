using System.Numerics;
using Zorvane.Networking.Tests.Harness;
using Zorvane.Testing;
using Zorvane.Testing.Networking;

namespace Zorvane.Networking.Tests.Facade;

public class StreamTests
{
    [Fact]
    public void A_moving_object_streams_at_the_send_rate_and_falls_silent_when_it_stops()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var id = a.Instantiate(TestContent.Box, Vector3.Zero);
        clients.WaitFor(() => b.ViewIds().Contains(id), "copy");

        a.Move(id, Vector3.Zero, new Vector3(2, 0, 0));
        // Frames of a sixtieth at most: a send goes out at most once a frame, so frames longer than the send interval
        // (a busy machine's) would thin the stream, not the sender.
        clients.Advance(2.0, maxFrame: 1.0 / 60.0);
        var times = b.TickTimes(id);
        var end = times[^1];
        var lastSecond = times.Count(t => t > end - 1.0);
        Assert.InRange(lastSecond, 16, 24);

        a.Move(id, a.Position(id), Vector3.Zero);
        var rest = a.Position(id);
        clients.Run(1.0);
        var heard = b.TickTimes(id).Length;
        clients.Run(1.0);
        Assert.Equal(heard, b.TickTimes(id).Length);
        // The copy has come to rest where the owner's object is, to the centimetre.
        Assert.True(Vector3.Distance(rest, b.Position(id)) < 0.011f, $"{rest} vs {b.Position(id)}");

        // A change of any streamed value starts the stream again.
        a.SetCounter(id, 5);
        clients.WaitFor(() => b.Counter(id).Counter == 5, "the counter arrives");
    }

    [Fact]
    public void A_copy_moves_smoothly_between_the_states_it_receives()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var id = a.Instantiate(TestContent.Box, Vector3.Zero);
        clients.WaitFor(() => b.ViewIds().Contains(id), "copy");
        a.Move(id, Vector3.Zero, new Vector3(3, 0, 0));
        clients.Run(0.5);

        // Frame by frame the copy moves forward in small steps, never jumping by a whole send interval's travel
        // (0.12 units); a frame stalled by a busy machine may carry it as far as that frame's own travel. The time
        // is the game time the steps covered: a pause of the test thread between two waits lands in the next step.
        var previous = b.Position(id).X;
        var steps = new List<(float Step, double Seconds)>();
        for (var i = 0; i < 60; i++)
        {
            var before = clients.SteppedSeconds;
            clients.RunUntil(() => false, 0.01);
            var x = b.Position(id).X;
            steps.Add((x - previous, clients.SteppedSeconds - before));
            previous = x;
        }

        Assert.All(steps, s => Assert.True(s.Step >= -0.001f && s.Step < Math.Max(0.12, 3 * 1.5 * s.Seconds), $"step {s.Step} in {s.Seconds:0.000} s"));
        Assert.True(steps.Sum(s => s.Step) > 0.5f);
        // It trails the owner by about the playout delay: an interval and a half of 3 units per second while states
        // come on time, up to five intervals when they come late.
        var lag = a.Position(id).X - b.Position(id).X;
        Assert.InRange(lag, 0.12f, 1.2f);
    }

    [Fact]
    public void A_falling_body_is_simulated_by_its_owner_and_followed_kinematically_by_the_copies()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var id = a.Instantiate(TestContent.Ball, new Vector3(0, 100, 0));
        clients.WaitFor(() => b.ViewIds().Contains(id), "copy");
        clients.WaitFor(() => b.Position(id).Y < 98, "the copy falls with the owner's body");
        Assert.False(a.IsKinematic(id));
        Assert.True(b.IsKinematic(id));
        Assert.True(Math.Abs(a.Position(id).Y - b.Position(id).Y) < 3f, $"{a.Position(id)} vs {b.Position(id)}");

        // The new owner simulates the body; the old owner's copy now follows.
        b.RequestOwnership(id);
        clients.WaitFor(() => b.IsMine(id) && !a.IsMine(id), "B owns the ball");
        clients.Run(0.2);
        Assert.False(b.IsKinematic(id));
        Assert.True(a.IsKinematic(id));
        var y = b.Position(id).Y;
        clients.WaitFor(() => b.Position(id).Y < y - 1 && a.Position(id).Y < y - 0.5f, "it keeps falling under B");
    }

    [Fact]
    public void A_late_joiner_sees_an_object_at_rest_where_it_is_not_where_it_was_created()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var id = a.Instantiate(TestContent.Box, Vector3.Zero);
        a.Move(id, new Vector3(5, 1, -2), Vector3.Zero);
        a.SetCounter(id, 3);
        clients.WaitFor(() => b.ViewIds().Contains(id) && b.Counter(id).Counter == 3, "B has the state");
        clients.Run(0.8);

        var late = RoomSetup.Join(clients);
        clients.WaitFor(() => late.Counter(id).Counter == 3, "the joiner gets the state of a quiet stream");
        clients.WaitFor(() => Vector3.Distance(late.Position(id), new Vector3(5, 1, -2)) < 0.011f, "and its position");
    }

    [Fact]
    public void A_joiner_whose_frames_stalled_while_the_owners_sent_their_keys_still_gets_the_state_at_rest()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);
        a.Connect();
        b.Connect();
        clients.WaitFor(() => a.InLobby && b.InLobby, "lobby");
        a.CreateRoom("R", 4, null, ["Map"], "Map", "Desert");
        clients.WaitFor(() => a.InRoom, "room");
        var id = a.Instantiate(TestContent.Box, Vector3.Zero);
        a.Move(id, new Vector3(-3, 0, 7), Vector3.Zero);
        a.SetCounter(id, 8);
        clients.Run(0.8);

        // B joins and loads the map on joining, but its frames stall until the owner's keys have come and gone.
        b.LoadMapOnJoin = true;
        b.JoinRoom("R");
        clients.Freeze(1);
        clients.WaitFor(() => a.Log.Contains("entered 2"), "A sees B enter");
        clients.Run(0.6);
        clients.Thaw(1);
        clients.WaitFor(() => b.Scene == "Desert" && b.Counter(id).Counter == 8, "B gets the state after all");
        clients.WaitFor(() => Vector3.Distance(b.Position(id), new Vector3(-3, 0, 7)) < 0.011f, "and the position");
    }

    [Fact]
    public void Streams_from_the_master_drive_room_objects_and_the_new_master_takes_over()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(3, server.Port);
        RoomSetup.Fill(clients);
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        var id = a.Instantiate(TestContent.Box, Vector3.Zero, roomObject: true);
        a.SetCounter(id, 1);
        clients.WaitFor(() => b.Counter(id).Counter == 1 && c.Counter(id).Counter == 1, "the master's values");

        a.LeaveRoom();
        var master = clients.RunUntil(() => b.IsMaster || c.IsMaster) ? (b.IsMaster ? b : c) : throw new TimeoutException("no new master");
        var other = master == b ? c : b;
        master.SetCounter(id, 2);
        clients.WaitFor(() => other.Counter(id).Counter == 2, "the new master's values");
    }
}
