/*
 * Covers what the lobby shows, how protected rooms admit players, and which code each refused
 * create or join carries. A join to a protected room takes two steps: a JoinRoomMsg with an empty
 * answer brings a PasswordChallengeMsg holding salt, iterations and nonce, and a second
 * JoinRoomMsg carries the answer worked out from them. Ordinary peers go through the client, which
 * does this by itself, while RawPeer sends single messages so a test can inspect or forge a step.
 * Each test starts its own server, and every peer it waits on must be passed to RunUntil to be
 * polled.
 */
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

public class LobbyAndJoinTests
{
    /// <summary>
    /// Names Password both as a property and as a lobby key. A non-null value protects the room and
    /// is then found in neither place, while null leaves the room open. MaxProps and PropsCount are
    /// not lobby keys, so they stay out of the listing.
    /// </summary>
    private static RoomOptions GameRoom(string? password) => new()
    {
        MaxPlayers = 4,
        LobbyKeys = ["Map", "GameMode", "Password", "PvP"],
        Properties = Props(("Map", "Moon"), ("GameMode", 1), ("MaxProps", 400), ("PropsCount", 0), ("PvP", true),
            ("Password", password)),
    };

    [Fact]
    public void The_lobby_lists_only_lobby_keys_and_a_protected_flag_never_the_password()
    {
        using var server = new TestServer();
        using var host = Connect(server, "host");
        using var browser = Connect(server, "browser");
        browser.Client.JoinLobby();
        RunUntil(() => browser.Client.InLobby, "browser in lobby", null, browser);

        var options = GameRoom("s3cret");
        // Only the properties are replaced here; the lobby keys from GameRoom, with Password among
        // them, stay as they were.
        options.Properties = Props(("Map", "Moon"), ("GameMode", 1), ("MaxProps", 400), ("PvP", true), ("Password", "s3cret"));
        host.Client.CreateRoom("Locked", options);
        RunUntil(() => browser.Client.RoomList.Any(r => r.Name == "Locked"), "room appears in the lobby", null, host, browser);

        var listing = browser.Client.RoomList.Single(r => r.Name == "Locked");
        Assert.True(listing.IsProtected);
        // Of the four lobby keys Password has gone, and MaxProps is missing because it was never a
        // lobby key.
        Assert.Equal(["Map", "GameMode", "PvP"], listing.Properties.Keys.ToArray());
        Assert.Equal("Moon", listing.Properties["Map"]);
        Assert.Equal((1, 4), (listing.PlayerCount, listing.MaxPlayers));
        // The password is not a property anywhere, not even for the members.
        Assert.False(host.Client.Room!.Properties.ContainsKey("Password"));
        Assert.True(host.Client.Room.IsProtected);
        Assert.DoesNotContain("Password", host.Client.Room.LobbyKeys);
    }

    [Fact]
    public void The_password_appears_in_no_datagram_either_way_of_a_create_a_join_or_later_traffic()
    {
        // The test searches raw packets for these bytes, so the text is long and distinctive
        // enough not to turn up by chance.
        const string password = "Zq7-unmistakable-secret";
        using var server = new TestServer();
        // Serves as a recorder: host and friend connect through its port, so their traffic with
        // the server can be read back from Captured.
        using var proxy = new LossyProxy(server.Port, 0, TimeSpan.Zero, seed: 5) { Capture = true };
        // Connects straight to the server, so what it gets is kept in its own RawReceived and not
        // by the proxy.
        using var watcher = RawPeer.WithHandshake(server.Port, nickname: "watcher");
        RunUntil(() => watcher.IsConnected, "watcher connects", null, watcher);
        watcher.Send(new JoinLobbyMsg());
        using var host = Connect(server, "host", port: proxy.Port);
        var options = GameRoom(password);
        host.Client.CreateRoom("Locked", options);
        RunUntil(() => watcher.Received.OfType<RoomListMsg>().Any(m => m.Rooms.Any(r => r.Name == "Locked")), "listed", null, host, watcher);
        using var friend = Connect(server, "friend", port: proxy.Port);
        friend.Client.JoinRoom("Locked", password);
        RunUntil(() => friend.Client.InRoom, "friend joins with the password", null, host, friend, watcher);

        // The watcher answers its own challenge as a client would, to see what members see.
        watcher.Send(new JoinRoomMsg("Locked", [], new()));
        RunUntil(() => watcher.Received.OfType<PasswordChallengeMsg>().Any(), "challenged", null, host, friend, watcher);
        var challenge = watcher.Received.OfType<PasswordChallengeMsg>().Single();
        // The hash depends on the password and on the salt and iterations from the challenge. Only
        // the answer computed from it, the nonce and the room name is sent.
        byte[] hash = PasswordProof.Derive(password, challenge.Salt, challenge.Iterations);
        watcher.Send(new JoinRoomMsg("Locked", PasswordProof.Answer(hash, challenge.Nonce, "Locked"), new()));
        RunUntil(() => watcher.Received.OfType<ReplayDoneMsg>().Any(), "watcher joins", null, host, friend, watcher);
        // Produces traffic after the joins, a property change and a call, so the scan covers more
        // than the create and join exchanges.
        host.Client.SetRoomProperties(Props(("Pvp", false)));
        host.Client.Rpc(1, "Marker", RpcTarget.All);
        RunUntil(() => watcher.Received.OfType<RpcCallMsg>().Any(), "later traffic seen", null, host, friend, watcher);

        byte[] secret = System.Text.Encoding.UTF8.GetBytes(password);
        // Joins both recordings: what the server sent the watcher, and what passed through the
        // proxy for host and friend.
        byte[][] wire = [.. watcher.RawReceived, .. proxy.Captured()];
        // Without a minimum count, the scan would also pass if the proxy had recorded nothing.
        Assert.True(proxy.Captured().Length > 10);
        Assert.All(wire, packet => Assert.True(packet.AsSpan().IndexOf(secret) < 0, "a datagram carried the password"));
    }

    [Fact]
    public void A_captured_join_answer_cannot_be_replayed_by_anyone()
    {
        using var server = new TestServer();
        using var host = Connect(server, "host");
        host.Client.CreateRoom("Locked", new RoomOptions { Password = "secret" });
        RunUntil(() => host.Client.InRoom, "created", null, host);

        using var first = RawPeer.WithHandshake(server.Port, nickname: "first");
        using var thief = RawPeer.WithHandshake(server.Port, nickname: "thief");
        RunUntil(() => first.IsConnected && thief.IsConnected, "raw peers connect", null, host, first, thief);
        // An empty answer to a protected room asks for a challenge and does not count as a failed
        // join.
        first.Send(new JoinRoomMsg("Locked", [], new()));
        thief.Send(new JoinRoomMsg("Locked", [], new()));
        RunUntil(() => first.Received.OfType<PasswordChallengeMsg>().Any() && thief.Received.OfType<PasswordChallengeMsg>().Any(),
            "both challenged", null, host, first, thief);
        var c = first.Received.OfType<PasswordChallengeMsg>().Single();
        byte[] answer = PasswordProof.Answer(PasswordProof.Derive("secret", c.Salt, c.Iterations), c.Nonce, "Locked");
        // The rest of the test depends on this: an answer is tied to one nonce, so it can fit only
        // the connection that was given that nonce.
        Assert.NotEqual(c.Nonce, thief.Received.OfType<PasswordChallengeMsg>().Single().Nonce);

        // The thief replays the answer it overheard, against its own challenge: refused.
        thief.Send(new JoinRoomMsg("Locked", answer, new()));
        // The rightful owner sends the same bytes and gets in, which shows that the answer itself
        // is correct and that the thief fails only because its challenge is different.
        first.Send(new JoinRoomMsg("Locked", answer, new()));
        RunUntil(() => thief.Received.OfType<JoinFailedMsg>().Any() && first.Received.OfType<JoinedRoomMsg>().Any(), "answers judged", null, host, first, thief);
        Assert.Equal(ErrorCode.InvalidPassword, thief.Received.OfType<JoinFailedMsg>().Single().Code);

        // A used answer is worth nothing even to its owner.
        first.Send(new LeaveRoomMsg());
        RunUntil(() => first.Received.OfType<LeftRoomMsg>().Any(), "first leaves", null, host, first);
        // The host is still inside, so the room exists and the refusal must concern the answer. No
        // new challenge was requested after the first join used up the old one.
        first.Send(new JoinRoomMsg("Locked", answer, new()));
        RunUntil(() => first.Received.OfType<JoinFailedMsg>().Any(), "replay refused", null, host, first);
        // Single holds because the first join succeeded, so this replay is the only failure this
        // peer has received.
        Assert.Equal(ErrorCode.InvalidPassword, first.Received.OfType<JoinFailedMsg>().Single().Code);
    }

    [Fact]
    public void A_create_carrying_the_password_in_clear_or_a_weak_verifier_is_refused()
    {
        // The server is set to 5,000 iterations, which makes the 100 used for room B's verifier
        // too weak to accept.
        using var server = new TestServer(new RoomServerSettings { PasswordHashIterations = 5000 });
        using var raw = RawPeer.WithHandshake(server.Port);
        RunUntil(() => raw.IsConnected, "raw connects", null, raw);
        // This needs a raw peer, because the ordinary client's create never leaves Password among
        // the properties.
        raw.Send(new CreateRoomMsg("A", 4, true, true, null, [], Props(("Password", "in clear")), new()));
        raw.Send(new CreateRoomMsg("B", 4, true, true, PasswordProof.CreateVerifier("pw", 100), [], new(), new()));
        RunUntil(() => raw.Received.OfType<JoinFailedMsg>().Count() == 2, "both refused", null, raw);
        Assert.All(raw.Received.OfType<JoinFailedMsg>(), f => Assert.Equal(ErrorCode.InvalidOperation, f.Code));
        // Both refusals must come before any room is made, not merely be reported afterwards.
        Assert.Equal(0, server.Server.RoomCount);
    }

    [Fact]
    public void An_unprotected_room_shows_no_protected_flag()
    {
        using var server = new TestServer();
        using var host = Connect(server, "host");
        using var browser = Connect(server, "browser");
        browser.Client.JoinLobby();
        // Password is present as a key here but its value is null, which counts as having no
        // password.
        host.Client.CreateRoom("Open", GameRoom(null));
        RunUntil(() => browser.Client.RoomList.Any(r => r.Name == "Open"), "room listed", null, host, browser);
        Assert.False(browser.Client.RoomList.Single().IsProtected);
    }

    /// <summary>
    /// The comparison is exact, with no trimming and no case folding: "Secret" differs only in its
    /// first letter and "secret " only in a trailing space, and both are refused. A missing
    /// password ends as InvalidPassword as well, not as an unanswered challenge.
    /// </summary>
    [Theory]
    [InlineData(null, ErrorCode.InvalidPassword)]
    [InlineData("", ErrorCode.InvalidPassword)]
    [InlineData("wrong", ErrorCode.InvalidPassword)]
    [InlineData("Secret", ErrorCode.InvalidPassword)]
    [InlineData("secret ", ErrorCode.InvalidPassword)]
    [InlineData("secret", ErrorCode.Ok)]
    public void A_protected_room_admits_only_the_exact_password(string? typed, ErrorCode expected)
    {
        using var server = new TestServer();
        using var host = Connect(server, "host");
        host.Client.CreateRoom("Locked", new RoomOptions { MaxPlayers = 4, Password = "secret" });
        RunUntil(() => host.Client.InRoom, "host in room", null, host);
        using var guest = Connect(server, "guest");

        guest.Client.JoinRoom("Locked", typed);
        // Waits for either outcome, so a wrong result reaches the assertion below and is reported
        // there rather than as a timeout.
        RunUntil(() => guest.Client.InRoom || guest.Failures.Count > 0, "join answered", null, host, guest);

        if (expected == ErrorCode.Ok)
            Assert.True(guest.Client.InRoom);
        else
            Assert.Equal([expected], guest.Failures);
    }

    [Fact]
    public void Rapid_password_guesses_are_slowed_down()
    {
        var clock = new SteppedClock();
        // The stepped clock keeps the allowance from refilling while the guesses run, however slow
        // the machine is, so the counts below are exact.
        using var server = new TestServer(new RoomServerSettings
        {
            LobbyUpdateInterval = TimeSpan.FromMilliseconds(50), PasswordHashIterations = 1000, Clock = clock,
        });
        using var host = Connect(server, "host");
        host.Client.CreateRoom("Locked", new RoomOptions { Password = "secret" });
        RunUntil(() => host.Client.InRoom, "host in room", null, host);
        using var guesser = Connect(server, "guesser");
        // Waits for each answer before the next guess, so Failures lists the results in the order
        // of the attempts. The text is built from the running count, which makes every guess
        // different.
        void Guess(int times)
        {
            for (int i = 0; i < times; i++)
            {
                int answers = guesser.Failures.Count;
                guesser.Client.JoinRoom("Locked", $"guess{answers}");
                RunUntil(() => guesser.Failures.Count == answers + 1, "answer", null, host, guesser);
            }
        }

        // A connection's burst of five attempts, then refusals until its allowance refills at two a second.
        Guess(8);
        // Attempts one to five are checked and found wrong; six to eight are turned away by the
        // limit, which shows as a different code.
        Assert.Equal([.. Enumerable.Repeat(ErrorCode.InvalidPassword, 5), .. Enumerable.Repeat(ErrorCode.RateLimited, 3)], guesser.Failures);
        clock.Advance(TimeSpan.FromSeconds(1));
        Guess(3);
        // Skips the eight earlier results. One second at two a second allows two more checked
        // guesses and the third is refused, so the three attempts turned away earlier left no debt
        // behind.
        Assert.Equal([ErrorCode.InvalidPassword, ErrorCode.InvalidPassword, ErrorCode.RateLimited], guesser.Failures[8..]);
    }

    [Fact]
    public void A_password_given_as_the_Password_property_protects_the_room()
    {
        using var server = new TestServer();
        using var host = Connect(server, "host");
        host.Client.CreateRoom("ByProperty", GameRoom("pw"));
        RunUntil(() => host.Client.InRoom, "host in room", null, host);
        using var wrong = Connect(server, "wrong");
        using var right = Connect(server, "right");

        // Differs from the real password only in case, so it also shows that a password taken from
        // the property is compared exactly.
        wrong.Client.JoinRoom("ByProperty", "PW");
        right.Client.JoinRoom("ByProperty", "pw");
        RunUntil(() => wrong.Failures.Count > 0 && right.Client.InRoom, "both answered", null, host, wrong, right);

        Assert.Equal([ErrorCode.InvalidPassword], wrong.Failures);
        Assert.False(right.Client.Room!.Properties.ContainsKey("Password"));
    }

    [Fact]
    public void Setting_Password_later_neither_stores_nor_sends_it()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        // PvP travels in the same request so that some change does arrive. With Password alone
        // there would be nothing to wait for, and its absence would prove nothing.
        peers[0].Client.SetRoomProperties(Props(("Password", "x"), ("PvP", false)));
        RunUntil(() => peers[1].RoomChanges.Count > 0, "change arrives", null, peers);
        // Includes the peer that made the request, so the value is not kept in the sender's own
        // copy of the room either.
        Assert.All(peers, p => Assert.False(p.Client.Room!.Properties.ContainsKey("Password")));
        Assert.Equal(["PvP"], peers[1].RoomChanges.Single().Props.Keys.ToArray());
        foreach (var p in peers) p.Dispose();
    }

    [Fact]
    public void Clients_of_different_versions_never_see_each_others_rooms()
    {
        using var server = new TestServer();
        using var oldHost = Connect(server, "old", version: "1.0");
        using var newBrowser = Connect(server, "new", version: "1.1");
        newBrowser.Client.JoinLobby();
        oldHost.Client.CreateRoom("Shared name", new RoomOptions { MaxPlayers = 4 });
        RunUntil(() => oldHost.Client.InRoom && newBrowser.Client.InLobby, "set up", null, oldHost, newBrowser);
        // The absence of a listing cannot be waited for, so the peers are polled for 200 ms to
        // give a wrong one time to arrive.
        Settle(TimeSpan.FromMilliseconds(200), oldHost, newBrowser);

        Assert.Empty(newBrowser.Client.RoomList);
        // Two clients are connected, but the count covers only those of the browser's own version.
        Assert.Equal(1, newBrowser.Client.PlayersOnline);
        newBrowser.Client.JoinRoom("Shared name");
        RunUntil(() => newBrowser.Failures.Count > 0, "join refused", null, oldHost, newBrowser);
        // The refusal is the same as for a name that was never used, so it does not reveal that
        // the room exists in another version.
        Assert.Equal([ErrorCode.GameDoesNotExist], newBrowser.Failures);

        // The same name is free in the other version.
        newBrowser.Client.CreateRoom("Shared name", new RoomOptions { MaxPlayers = 4 });
        RunUntil(() => newBrowser.Client.InRoom, "same name created in the other version", null, oldHost, newBrowser);
    }

    [Fact]
    public void Join_refusals_carry_their_codes()
    {
        using var server = new TestServer();
        using var host = Connect(server, "host");
        host.Client.CreateRoom("Pair", new RoomOptions { MaxPlayers = 2 });
        RunUntil(() => host.Client.InRoom, "host in room", null, host);
        using var second = Connect(server, "second");
        second.Client.JoinRoom("Pair");
        RunUntil(() => second.Client.InRoom, "second joins", null, host, second);

        using var third = Connect(server, "third");
        third.Client.JoinRoom("Pair");
        RunUntil(() => third.Failures.Count == 1, "full", null, host, second, third);
        Assert.Equal(ErrorCode.GameFull, third.Failures[0]);
        // Checks the number as well as the name, so renumbering the enum fails here even if the
        // names still match.
        Assert.Equal(32765, (int)third.Failures[0]);

        third.Client.JoinRoom("Nowhere");
        RunUntil(() => third.Failures.Count == 2, "missing", null, host, second, third);
        // Failures collects the codes in order, so each step waits for the count to grow by one
        // and then reads the newest entry.
        Assert.Equal(32758, (int)third.Failures[1]);

        third.Client.CreateRoom("Pair", new RoomOptions());
        RunUntil(() => third.Failures.Count == 3, "name taken", null, host, second, third);
        Assert.Equal(32766, (int)third.Failures[2]);

        // Raising the limit to four leaves two free places, so the next refusal can only come from
        // the room being closed and not from it being full.
        Assert.True(host.Client.SetRoomSettings(isOpen: false, maxPlayers: 4));
        // A member seeing the change shows that the server has applied it before the third player
        // tries again.
        RunUntil(() => second.Client.Room!.IsOpen == false, "closed", null, host, second, third);
        third.Client.JoinRoom("Pair");
        RunUntil(() => third.Failures.Count == 4, "closed refusal", null, host, second, third);
        Assert.Equal(32764, (int)third.Failures[3]);
        // Four refusals in a row leave the connection up and ready for another attempt.
        Assert.Equal(RoomClientState.Connected, third.Client.State);
    }

    [Fact]
    public void Lobby_members_see_rooms_appear_change_and_go()
    {
        using var server = new TestServer();
        using var browser = Connect(server, "browser");
        browser.Client.JoinLobby();
        using var host = Connect(server, "host");
        host.Client.CreateRoom("Live", new RoomOptions { MaxPlayers = 4, LobbyKeys = ["Map"], Properties = Props(("Map", "Snow"), ("Hidden", 1)) });
        // The listing can reach the browser before the host has heard it is in its room, and only a member may change it.
        RunUntil(() => browser.Client.RoomList.Count == 1 && host.Client.InRoom, "appears", null, browser, host);
        Assert.False(browser.Client.RoomList[0].Properties.ContainsKey("Hidden"));

        Assert.True(host.Client.SetRoomProperties(Props(("Map", "Space"))));
        RunUntil(() => Equals(browser.Client.RoomList[0].Properties["Map"], "Space"), "lobby key change shows", null, browser, host);

        using var guest = Connect(server, "guest");
        guest.Client.JoinRoom("Live");
        RunUntil(() => browser.Client.RoomList[0].PlayerCount == 2, "count shows", null, browser, host, guest);
        // Counts the browser, the host and the guest: players inside a room are included, not only
        // those in the lobby.
        Assert.Equal(3, browser.Client.PlayersOnline);

        // Hiding removes the listing while both members stay in the room, which is why it can be
        // shown again below.
        host.Client.SetRoomSettings(isVisible: false);
        RunUntil(() => browser.Client.RoomList.Count == 0, "hidden room goes", null, browser, host, guest);
        host.Client.SetRoomSettings(isVisible: true);
        RunUntil(() => browser.Client.RoomList.Count == 1, "shown again", null, browser, host, guest);

        // Both members have to leave, because the room lasts until its last member has gone.
        host.Client.LeaveRoom();
        guest.Client.LeaveRoom();
        RunUntil(() => browser.Client.RoomList.Count == 0, "empty room goes", null, browser, host, guest);
    }

    [Fact]
    public void Leaving_a_room_returns_a_lobby_member_to_the_lobby()
    {
        using var server = new TestServer();
        using var p = Connect(server, "p");
        p.Client.JoinLobby();
        RunUntil(() => p.Client.InLobby, "lobby", null, p);
        p.Client.CreateRoom("Solo", new RoomOptions());
        // Entering a room takes the player out of the lobby, so both conditions are needed here.
        RunUntil(() => p.Client.InRoom && !p.Client.InLobby, "in room", null, p);
        p.Client.LeaveRoom();
        RunUntil(() => p.Client.InLobby && p.Client.State == RoomClientState.Connected, "back in lobby", null, p);
        // The second "lobby" entry appears although JoinLobby was called once: the membership is
        // remembered through the stay in the room.
        Assert.Equal(["connected", "lobby", "joined Solo", "left", "lobby"], p.Log);
    }

    [Fact]
    public void A_client_of_another_protocol_is_refused_at_the_handshake()
    {
        using var server = new TestServer();
        // Passes its own handshake bytes where the other raw peers use WithHandshake, so the
        // server can judge it before any message is exchanged.
        using var raw = new RawPeer(server.Port, [0x5A, 0x52, 0x56, 0x4E, 99]);
        RunUntil(() => raw.Disconnected is not null, "refused", null, raw);
        // The cause tells a deliberate refusal from a connection that merely timed out.
        Assert.Equal(DisconnectCause.Rejected, raw.Cause);
    }
}
