/*
 * Checks MessageCodec in three ways: sample messages must survive encoding and decoding unchanged,
 * broken input must fail with MalformedMessageException, and thousands of random or damaged inputs
 * must raise nothing else. AllMessages is the shared source of samples for the round-trip theory,
 * the check that no MessageType lacks a sample, and the mutation test. DeepEqual does the
 * comparing by walking two object graphs in step. Two smaller tests work below the messages, on
 * WireWriter, WireReader and Values.
 */
using System.Collections;
using System.Numerics;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Tests.Protocol;

public class MessageCodecTests
{
    /// <summary>
    /// Builds a new table per call, so no two samples share one. The coverage test looks at message
    /// types and not at value types, so a value type added to the wire format goes untested unless
    /// it gets an entry here or in Args.
    /// </summary>
    private static Dictionary<string, object?> Table() => new(StringComparer.Ordinal)
    {
        ["Map"] = "Desert", ["GameMode"] = 1, ["PvP"] = false, ["Gravity"] = -9.81f, ["Up"] = Vector3.UnitY,
        ["Ids"] = new[] { 1000, -1, int.MaxValue, int.MinValue }, ["Nothing"] = null, ["Big"] = long.MaxValue,
        ["Turn"] = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), ["Flat"] = new Vector2(3, -4), ["Bytes"] = new byte[] { 0, 255 },
        ["Names"] = new[] { "a", "Тест" }, ["Floats"] = new[] { 1.5f, float.NaN }, ["D"] = 0.25, ["B"] = (byte)7,
    };

    private static object?[] Args() => [1, 2.5f, true, "text", new Vector3(1, 2, 3), new[] { 4, 5 }, null];

    /// <summary>Every message of the protocol, with fields that exercise its encodings.</summary>
    public static TheoryData<IMessage> Messages() => new(AllMessages());

    /// <summary>
    /// A type appears more than once where its optional or variable parts need both forms: a null
    /// and a filled password verifier, an empty and a 58-byte array, a flag set and unset. A new
    /// message type must be added here, or The_table_covers_every_message_type fails.
    /// </summary>
    private static IMessage[] AllMessages() =>
    [
        new JoinLobbyMsg(),
        new LeaveLobbyMsg(),
        new CreateRoomMsg("Room 42", 12, true, false, new PasswordVerifier([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16], 20_000, new byte[32]), ["Map", "GameMode", "PvP"], Table(), new() { ["skin"] = 3 }),
        new JoinRoomMsg("Room 42", [], new()),
        new JoinRoomMsg("Room 42", new byte[32], new()),
        new JoinRoomMsg("Room 42", [], new() { ["skin"] = 3 }, [.. Enumerable.Range(0, 58).Select(i => (byte)i)]),
        new CreateRoomMsg("", 0, true, true, null, [], new(), new(), new byte[58]),
        new RedirectMsg(true, "Room 42", "[::1]:7301", "Player 1", [.. Enumerable.Range(0, 58).Select(i => (byte)(255 - i))]),
        new RedirectMsg(false, "Room 42", "node-2.example:7302", "", new byte[58]),
        new PasswordChallengeMsg("Room 42", new byte[16], 20_000, new byte[32]),
        new LeaveRoomMsg(),
        new SetRoomPropertiesMsg(Table(), null),
        new SetRoomPropertiesMsg(new() { ["PropsCount"] = 5 }, new() { ["PropsCount"] = 4, ["Absent"] = null }),
        new SetPlayerPropertiesMsg(3, new() { ["hp"] = 100 }, new() { ["hp"] = 90 }),
        new SetRoomSettingsMsg(false, null, 8),
        new SetRoomSettingsMsg(null, true, null),
        new SetMasterClientMsg(2),
        new OfferMasterMsg(7),
        new RequestMasterMsg(),
        new KickMsg(5),
        new InstantiateMsg(1001, "PlayerCharacter", new Vector3(1, 5, -2), Quaternion.Identity, 0, [3], false),
        new InstantiateMsg(2999, "PropBox", Vector3.Zero, new Quaternion(0, 1, 0, 0), 255, [], true),
        new DestroyMsg(1001),
        new RequestOwnershipMsg(1002),
        new TransferOwnershipMsg(1002, 0),
        new RpcMsg(1, "PostMassage", RpcTarget.Others, 0, ["hello"]),
        new RpcMsg(1001, "AddListRPC", RpcTarget.Player, 4, ["nick", new[] { 1001, 1002 }]),
        new RpcMsg(1001, "Everything", RpcTarget.AllBuffered, 0, Args()),
        new StreamBatchMsg([new StreamEntry(1001, [1, 2, 3]), new StreamEntry(1002, [])]),
        new LoadLevelMsg("Moon"),
        new SetNicknameMsg("Игрок"),
        new RequestViewIdsMsg(),
        new SetTimeoutMsg(90_000),
        new WelcomeMsg(1, 90_000),
        new LobbyJoinedMsg(),
        new RoomListMsg(true, [new RoomListing("A", 1, 4, true, true, new() { ["Map"] = "Snow" }), new RoomListing("B", 12, 12, false, false, new())], []),
        new RoomListMsg(false, [], ["A", "C"]),
        new LobbyStatsMsg(17, 3),
        new JoinedRoomMsg("A", 2, 1, 4, true, true, true, ["Map"], Table(),
            [new PlayerState(1, "host", new() { ["k"] = 1 }), new PlayerState(2, "me", new())], "Desert", 2000, 1000),
        new JoinFailedMsg(false, ErrorCode.GameFull, "the room is full"),
        new JoinFailedMsg(true, ErrorCode.InvalidOperation, ""),
        new LeftRoomMsg(),
        new PlayerEnteredMsg(new PlayerState(3, "new", new() { ["skin"] = 2 })),
        new PlayerLeftMsg(3),
        new MasterChangedMsg(2),
        new RoomPropertiesChangedMsg(2, new() { ["PropsCount"] = 1, ["Gone"] = null }),
        new PlayerPropertiesChangedMsg(1, 2, new() { ["hp"] = 50 }),
        new PropertiesRefusedMsg(0, ErrorCode.PropertiesChanged, new() { ["PropsCount"] = 7 }),
        new RoomSettingsChangedMsg(false, true, 2),
        new InstantiatedMsg(1001, 2, 3, "Car", new Vector3(0, 1, 0), Quaternion.Identity, 0, [1, "x"]),
        new DestroyedMsg(1001),
        new OwnershipChangedMsg(1001, 3, 0),
        new RpcCallMsg(2, 1001, "TakeDamagePlayer", RpcTarget.All, Args()),
        new StreamRelayMsg(2, [new StreamEntry(1001, [9, 9])]),
        new LevelLoadMsg("Space"),
        new NicknameChangedMsg(2, "renamed"),
        new ViewIdBlockMsg(5000, 1000),
        new OperationRefusedMsg(MessageType.Kick, ErrorCode.NotMasterClient),
        new ReplayDoneMsg(),
    ];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_reads_back_as_written(IMessage message)
    {
        byte[] bytes = MessageCodec.Encode(message);
        var back = MessageCodec.Decode(bytes);

        // Checked before DeepEqual, which reads the expected type's properties from the decoded
        // object and would throw a reflection error on another type.
        Assert.Equal(message.GetType(), back.GetType());
        Assert.Equal((byte)message.Type, bytes[0]);
        DeepEqual(message, back, message.GetType().Name);
        // DeepEqual looks table entries up by key and so ignores their order; comparing the bytes
        // of a second encoding also catches a change of order.
        Assert.Equal(bytes, MessageCodec.Encode(back));
    }

    /// <summary>
    /// Set equality works both ways: an enum member without a sample fails, and so does a sample
    /// whose Type is not a declared member.
    /// </summary>
    [Fact]
    public void The_table_covers_every_message_type()
    {
        var covered = AllMessages().Select(m => m.Type).ToHashSet();
        Assert.Equal(Enum.GetValues<MessageType>().ToHashSet(), covered);
    }

    /// <summary>
    /// Pairs a label for the failure text with bytes that break a rule of the format. The truncated
    /// string announces ten bytes and carries one; the long varint sets the continuation bit in
    /// five bytes, though 32 bits need at most five groups of seven; 0xC3 opens a two-byte UTF-8
    /// sequence that 0x28 cannot continue. The huge count, read as seven-bit groups with the lowest
    /// first, is 33,554,431 elements with none behind it.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "empty", [] },
        { "unknown type", [200] },
        { "truncated string", [(byte)MessageType.LoadLevel, 10, (byte)'a'] },
        { "trailing byte", [(byte)MessageType.LeaveRoom, 0] },
        { "bad value tag", [(byte)MessageType.SetRoomProperties, 1, 1, (byte)'k', 99, 0] },
        { "bad boolean", [(byte)MessageType.SetRoomProperties, 0, 2] },
        { "varint too long", [(byte)MessageType.Destroy, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "huge array count", [(byte)MessageType.Rpc, 1, 1, (byte)'m', 0, 1, (byte)ValueTag.IntArray, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "too many properties", [(byte)MessageType.SetRoomProperties, 0xFF, 0x7F] },
        { "bad rpc target", [(byte)MessageType.Rpc, 1, 1, (byte)'m', 9, 0] },
        { "invalid utf8", [(byte)MessageType.SetNickname, 2, 0xC3, 0x28] },
        { "bad settings flags", [(byte)MessageType.SetRoomSettings, 0xF0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_are_refused_with_one_exception_type(string what, byte[] bytes)
    {
        // Record.Exception takes in whatever is thrown and gives null when nothing is, so a wrong
        // exception and an accepted input both fail with the row's label.
        var e = Record.Exception(() => MessageCodec.Decode(bytes));
        Assert.True(e is MalformedMessageException, $"{what}: {e?.GetType().Name ?? "accepted"}");
    }

    [Fact]
    public void Random_and_mutated_bytes_never_escape_as_another_exception()
    {
        // The fixed seed repeats the same inputs on the next run, so a failure can be reproduced.
        var rng = new Random(1234);
        var samples = AllMessages().Select(MessageCodec.Encode).ToArray();
        for (int i = 0; i < 20_000; i++)
        {
            byte[] bytes;
            // Even rounds use pure noise of 0 to 63 bytes; odd rounds damage a valid message,
            // which can reach deeper into the decoder.
            if (i % 2 == 0)
            {
                bytes = new byte[rng.Next(0, 64)];
                rng.NextBytes(bytes);
            }
            else
            {
                // The clone keeps the samples intact; without it the damage would pile up from
                // round to round.
                bytes = (byte[])samples[rng.Next(samples.Length)].Clone();
                int flips = rng.Next(1, 4);
                for (int f = 0; f < flips && bytes.Length > 0; f++)
                    bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                // One time in three the message is also cut. The upper bound of Next is exclusive,
                // so + 1 lets the cut keep the full length as well as nothing.
                if (rng.Next(3) == 0)
                    bytes = bytes[..rng.Next(bytes.Length + 1)];
            }
            // Decoding without an error is fine too, since damage can leave a valid message.
            // Another exception type is not caught here and fails the test.
            try
            {
                MessageCodec.Decode(bytes);
            }
            catch (MalformedMessageException)
            {
            }
        }
    }

    /// <summary>
    /// The values sit on the edges of the encoding: 63 and -64 are the last that must fit one byte,
    /// while 64 is held only to the round trip.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(63)]
    [InlineData(-64)]
    [InlineData(64)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Signed_varints_round_trip_and_small_ones_take_one_byte(int value)
    {
        var w = new WireWriter();
        w.WriteVarInt(value);
        var r = new WireReader(w.WrittenSpan);
        Assert.Equal(value, r.ReadVarInt());
        if (value is >= -64 and < 64)
            Assert.Equal(1, w.Length);
    }

    [Fact]
    public void An_unsupported_value_type_is_refused_when_written()
    {
        var w = new WireWriter();
        Assert.Throws<ArgumentException>(() => Values.Write(w, new object()));
        Assert.Throws<ArgumentException>(() => Values.Write(w, DateTime.UtcNow));
    }

    /// <summary>
    /// Compares by content, since arrays and tables inside a message would otherwise be compared by
    /// reference. It calls itself for table values, list elements and properties, and path grows by
    /// [key], [index] or .Property to show where a difference lies.
    /// </summary>
    private static void DeepEqual(object? expected, object? actual, string path)
    {
        // Order matters: a string and a table are enumerable too, so their cases must come before
        // IEnumerable.
        switch (expected)
        {
            case null:
                Assert.True(actual is null, $"{path}: expected null");
                return;
            case string or ValueType:
                if (expected is float f && float.IsNaN(f))
                    Assert.True(actual is float g && float.IsNaN(g), path);
                else
                    Assert.True(Equals(expected, actual), $"{path}: {expected} != {actual}");
                Assert.Equal(expected.GetType(), actual!.GetType());
                return;
            case IDictionary dict:
                var other = Assert.IsAssignableFrom<IDictionary>(actual);
                Assert.Equal(dict.Count, other.Count);
                foreach (DictionaryEntry e in dict)
                {
                    Assert.True(other.Contains(e.Key), $"{path}[{e.Key}] missing");
                    DeepEqual(e.Value, other[e.Key], $"{path}[{e.Key}]");
                }
                return;
            case IEnumerable list:
                var a = list.Cast<object?>().ToList();
                var b = Assert.IsAssignableFrom<IEnumerable>(actual).Cast<object?>().ToList();
                // The container type must match as well, so an int array that came back as an
                // object array with equal elements is an error.
                Assert.Equal(expected.GetType(), actual!.GetType());
                Assert.Equal(a.Count, b.Count);
                for (int i = 0; i < a.Count; i++)
                    DeepEqual(a[i], b[i], $"{path}[{i}]");
                return;
            default:
                Assert.Equal(expected.GetType(), actual!.GetType());
                // Indexers are left out because GetValue needs an index for them. A public
                // property added to a message is compared without a change here.
                foreach (var prop in expected.GetType().GetProperties().Where(p => p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract"))
                    DeepEqual(prop.GetValue(expected), prop.GetValue(actual), $"{path}.{prop.Name}");
                return;
        }
    }
}
