/*
 * Checks the stream encoding from written values to decoded ones without a network. Most tests
 * drive a StreamPair: its Write encodes one tick into bytes or null, Deliver decodes them and
 * loads the reader, and Tick does both. Sender and receiver keep state between ticks, because a
 * delta only makes sense against values already held, so the order and times of the calls matter.
 * Other tests build entries bit by bit to see that bad input is refused, and random input uses
 * fixed seeds so that a failure repeats.
 */
using System.Numerics;
using Zorvane.Networking.Streams;

namespace Zorvane.Networking.Tests.Streams;

public class StreamEncodingTests
{
    /// <summary>
    /// Each entry is one run of the theory. The list holds integer extremes, empty text and arrays,
    /// non-ASCII text and very small and large floats, where a compact encoding is likeliest to
    /// lose something.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null,
        true,
        false,
        (byte)200,
        0,
        7,
        -1,
        int.MaxValue,
        int.MinValue,
        long.MinValue,
        3.25f,
        -0f,
        float.MaxValue,
        Math.PI,
        "",
        "Привет, world",
        new Vector2(1.5f, -2f),
        new Vector3(1e-7f, -12345.678f, 3f),
        new[] { 1, -2, 300000, int.MinValue },
        new[] { 0.5f, -1f },
        new byte[] { 0, 255, 7 },
        Array.Empty<int>(),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_of_value_arrives_as_sent_in_keys_and_in_deltas(object? value)
    {
        var pair = new StreamPair();
        // A key first, then a delta in which the value is unchanged, then one in which it changed.
        Assert.True(pair.Tick(0.00, w => { w.SendNext(1); w.SendNext(value); }));
        // Index 1 is the value under test, since the number 1 was sent before it. Values empties
        // the reader, so each load can be listed only once.
        Assert.Equal(value, pair.Reader.Values()[1]);
        // These ticks use up the sender's opening burst of keys, so that the next change can go
        // out as a delta. Results are not asserted here, because Tick also returns false when
        // there was nothing to send.
        for (var i = 1; i <= StreamSender.KeyBurst; i++)
        {
            pair.Tick(0.05 * i, w => { w.SendNext(1); w.SendNext(value); });
        }

        // Only the leading number changes, so the receiver has to supply the second value from
        // what it already holds.
        Assert.True(pair.Tick(0.25, w => { w.SendNext(2); w.SendNext(value); }));
        Assert.False(pair.Sender.LastWasKey);
        var got = pair.Reader.Values();
        Assert.Equal(2, got[0]);
        Assert.Equal(value, got[1]);
    }

    [Fact]
    public void Rotations_come_back_within_a_fifth_of_a_degree_for_any_sign_and_axis()
    {
        var random = new Random(5);
        var cases = new List<Quaternion>
        {
            Quaternion.Identity,
            new(0, 0, 0, -1),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI - 0.001f),
            Quaternion.CreateFromYawPitchRoll(1, 2, 3),
            new(0.5f, 0.5f, 0.5f, 0.5f),
            new(-0.5f, 0.5f, -0.5f, 0.5f),
        };
        // Four normally distributed components, once normalised, give directions spread evenly
        // over all rotations, so no axis is favoured.
        for (var i = 0; i < 500; i++)
        {
            cases.Add(Quaternion.Normalize(new Quaternion(Gauss(random), Gauss(random), Gauss(random), Gauss(random))));
        }

        foreach (var q in cases)
        {
            var back = Quantization.UnpackRotation(Quantization.PackRotation(q));
            // A quaternion and its negation are the same rotation, hence the absolute value.
            // Rounding can push the dot product just above 1, where Acos gives NaN, so it is
            // capped.
            var dot = Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), back)));
            // The angle between two rotations is twice the arc cosine of their dot product; the
            // 0.2 degree limit therefore needs a dot of about 0.9999985.
            var degrees = 2 * MathF.Acos(dot) * 180 / MathF.PI;
            Assert.True(degrees < 0.2f, $"{q} came back {degrees} degrees off");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12.345f, -0.004f, 799.996f)]
    [InlineData(-20000f, 150000f, 3f)]
    [InlineData(0.005f, -0.005f, 0.015f)]
    public void Positions_come_back_rounded_to_the_centimetre(float x, float y, float z)
    {
        var pair = new StreamPair();
        var p = new Vector3(x, y, z);
        Assert.True(pair.Tick(0, w => w.SendPosition(p)));
        var got = pair.Reader.ReceivePosition();
        Assert.Equal(Quantization.Quantize(p), got);
        // Rounding to a centimetre moves each axis by up to 0.005, so the distance is at most
        // 0.005 * √3, about 0.0087. The factor allows for coarser floats far from the origin: at
        // 150000 it is 16, which permits about 0.14.
        Assert.True(Vector3.Distance(p, got) <= 0.0087f * (1 + (Math.Max(Math.Abs(x), Math.Max(Math.Abs(y), Math.Abs(z))) / 1e4f)));
    }

    [Fact]
    public void A_view_stops_sending_when_nothing_changes_and_starts_again_with_a_key()
    {
        var pair = new StreamPair();
        var sent = new List<bool>();
        for (var tick = 0; tick < 20; tick++)
        {
            // The value runs 0, 1, 2, 3, 4, 5 and then stays at 5, so tick 5 is the last change.
            var value = tick < 5 ? tick : 5;
            sent.Add(pair.Write(tick * 0.05, w => { w.SendNext(value); w.SendNext(true); }) is not null);
        }

        // Changes stop at tick 5; the change is repeated for the following ticks, then the view is quiet.
        Assert.All(sent.Take(5 + StreamSender.RepeatTicks), Assert.True);
        // RepeatTicks counts the tick of the change itself: with a value of 3, ticks 5 to 7 would
        // send and tick 8 would be the first silent one.
        Assert.All(sent.Skip(5 + StreamSender.RepeatTicks), Assert.False);

        var resumed = pair.Write(2.0, w => { w.SendNext(6); w.SendNext(true); });
        Assert.NotNull(resumed);
        Assert.True(pair.Sender.LastWasKey);
    }

    [Fact]
    public void An_unchanged_value_costs_one_bit()
    {
        var pair = new StreamPair();
        void Write(NetworkStreamWriter w, float changing)
        {
            for (var i = 0; i < 9; i++)
            {
                w.SendNext(i * 1.5f);
            }

            w.SendNext(changing);
        }

        // The last value changes every tick; the other nine never do.
        for (var tick = 0; tick < 60; tick++)
        {
            var entry = pair.Write(tick * 0.05, w => Write(w, tick));
            Assert.NotNull(entry);
            // Early ticks and keys are left out, because a key carries every value in full and has
            // another size.
            if (tick > 10 && !pair.Sender.LastWasKey)
            {
                // One flag bit, nine one-bit "unchanged" marks, one mark and 32 bits for the float.
                Assert.Equal((1 + 9 + 1 + 32 + 7) / 8, entry.Length);
            }

            Assert.True(pair.Deliver(entry, tick * 0.05));
            Assert.Equal((float)tick, pair.Reader.Values()[9]);
        }
    }

    [Fact]
    public void A_walking_object_streams_position_and_rotation_in_eight_bytes()
    {
        var pair = new StreamPair();
        var sizes = new List<int>();
        for (var tick = 0; tick < 100; tick++)
        {
            var t = tick * 0.05;
            var p = new Vector3((float)(5 * t), 1, (float)Math.Sin(t));
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)t);
            var entry = pair.Write(t, w => { w.SendPosition(p); w.SendNext(q); });
            Assert.NotNull(entry);
            // Only deltas are measured, but keys are delivered too, since later deltas build on
            // them.
            if (!pair.Sender.LastWasKey)
            {
                sizes.Add(entry.Length);
            }

            Assert.True(pair.Deliver(entry, t));
            Assert.Equal(Quantization.Quantize(p), pair.Reader.ReceivePosition());
        }

        Assert.All(sizes, s => Assert.True(s <= 8, $"delta of {s} bytes"));
    }

    [Fact]
    public void With_entries_lost_every_accepted_entry_decodes_exactly_and_the_receiver_converges()
    {
        var random = new Random(11);
        var pair = new StreamPair();
        var position = Vector3.Zero;
        var velocity = new Vector3(3, 0, -2);
        var accepted = 0;
        for (var tick = 0; tick < 2000; tick++)
        {
            var t = tick * 0.05;
            if (tick % 200 == 0)
            {
                velocity = new Vector3(random.Next(-30, 30), random.Next(-5, 5), random.Next(-30, 30));
            }

            // A jump of 500 units tests a change far larger than a walking step. It also happens
            // at tick 0.
            if (tick % 337 == 0)
            {
                position += new Vector3(500, 0, 0);
            }

            // The object moves for 300 ticks and rests for 100. The run ends in a rest: the
            // position last changes at tick 1899, which leaves 100 ticks for a key to bring the
            // final value across.
            var moving = tick % 400 < 300;
            if (moving)
            {
                position += velocity * 0.05f;
            }

            var p = position;
            var flag = tick / 50 % 2 == 0;
            var entry = pair.Write(t, w => { w.SendPosition(p); w.SendNext(flag); w.SendNext(tick / 10); });
            // The entry is lost after encoding and the sender is not told, as on an unreliable
            // link. Besides the random tenth, ticks 901 to 914 are all lost, a gap of 0.7 seconds.
            if (entry is null || random.NextDouble() < 0.1 || (tick > 900 && tick < 915))
            {
                continue;
            }

            // A refusal is allowed here, because a delta may lack its base; what is accepted must
            // match exactly.
            if (pair.Deliver(entry, t))
            {
                accepted++;
                Assert.Equal(Quantization.Quantize(p), pair.Reader.ReceivePosition());
                Assert.Equal(flag, pair.Reader.ReceiveBool());
            }
        }

        Assert.True(accepted > 1000);
        // Keys bring every receiver back: after the last change it holds the owner's final values.
        var values = pair.Receiver.Values;
        Assert.Equal(Quantization.Quantize(position), values[0].AsVector3());
    }

    [Fact]
    public void After_a_long_gap_deltas_are_refused_until_a_key_arrives()
    {
        var pair = new StreamPair();
        var entries = new List<(double Time, byte[] Entry, bool Key)>();
        for (var tick = 0; tick < 40; tick++)
        {
            var t = tick * 0.05;
            var p = new Vector3(tick * 0.2f, 0, 0);
            // The position changes on every tick, so each one yields an entry. All are stored
            // first and delivered selectively below.
            var entry = pair.Write(t, w => w.SendPosition(p));
            entries.Add((t, entry!, pair.Sender.LastWasKey));
        }

        Assert.True(pair.Deliver(entries[0].Entry, entries[0].Time));
        // Skip half a second: wrapped positions could now be ambiguous.
        var firstDelta = entries.FindIndex(12, e => !e.Key);
        Assert.False(pair.Deliver(entries[firstDelta].Entry, entries[firstDelta].Time));
        var nextKey = entries.FindIndex(firstDelta, e => e.Key);
        Assert.True(pair.Deliver(entries[nextKey].Entry, entries[nextKey].Time));
        Assert.True(pair.Deliver(entries[nextKey + 1].Entry, entries[nextKey + 1].Time));
    }

    /// <summary>
    /// Each row gives the reason, whether the receiver starts without state, and the entry. The
    /// first bit marks a key or a delta. The last row needs a receiver with state, so that its
    /// cut-off text is reached instead of a missing key.
    /// </summary>
    public static TheoryData<string, bool, byte[]> Malformed => new()
    {
        { "empty", false, [] },
        { "delta before any key", true, Bits(w => { w.WriteBool(false); w.WriteBool(true); w.Write(0, 2); w.Write(4, 4); }) },
        { "key cut short", false, Bits(w => { w.WriteBool(true); StreamCodec.WriteCount(w, 2); w.WriteBool(true); w.Write(2, 3); w.Write(3, 2); w.Write(1, 5); }) },
        { "value count above the limit", false, Bits(w => { w.WriteBool(true); w.Write(3, 2); w.Write(4095, 12); }) },
        { "trailing bytes", false, [.. Bits(w => { w.WriteBool(true); StreamCodec.WriteCount(w, 1); w.WriteBool(true); w.Write(2, 3); w.Write(0, 2); w.Write(2, 4); }), 0x55] },
        { "text longer than the entry", false, Bits(w => { w.WriteBool(true); StreamCodec.WriteCount(w, 1); w.WriteBool(true); w.Write(7, 3); w.Write(4, 4); w.Write(3, 2); w.Write(1000, 14); }) },
        { "unknown tag", false, Bits(w => { w.WriteBool(true); StreamCodec.WriteCount(w, 1); w.WriteBool(true); w.Write(7, 3); w.Write(15, 4); }) },
        { "delta text cut short", false, Bits(w => { w.WriteBool(false); w.WriteBool(false); w.WriteBool(true); w.Write(0, 2); w.Write(5, 4); w.Write(0x41, 8); }) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_entry_is_dropped_and_changes_nothing(string why, bool fresh, byte[] entry)
    {
        var pair = new StreamPair();
        if (!fresh)
        {
            Assert.True(pair.Tick(0, w => { w.SendNext(42); w.SendNext("kept"); }));
        }

        Assert.False(pair.Deliver(entry, 0.05), why);
        // The receiver is checked directly, as the reader is only loaded after a success. A
        // decoder that stored values before finding the error would fail here.
        var expected = fresh ? [] : new object?[] { 42, "kept" };
        Assert.Equal(expected, pair.Receiver.Values.ToArray().Select(v => v.ToObject()));
    }

    [Fact]
    public void A_float_that_is_not_finite_is_refused_on_both_sides()
    {
        var pair = new StreamPair();
        Assert.Throws<ArgumentException>(() => pair.Write(0, w => w.SendNext(float.NaN)));

        // A hostile key holding one float whose bits are NaN.
        var bits = new BitWriter();
        bits.WriteBool(true);
        StreamCodec.WriteCount(bits, 1);
        bits.WriteBool(true);
        bits.Write(3, 3);
        bits.Write(0x7FC00000, 32);
        Assert.False(pair.Receiver.TryDecode(bits.Finish(), 0));
    }

    [Fact]
    public void Random_bytes_never_escape_as_exceptions()
    {
        var random = new Random(3);
        var pair = new StreamPair();
        // A valid key comes first, so that random deltas also have state to work on.
        pair.Tick(0, w => { w.SendPosition(Vector3.One); w.SendNext(Quaternion.Identity); w.SendNext(new[] { 1, 2 }); });
        for (var i = 0; i < 20000; i++)
        {
            var entry = new byte[random.Next(0, 40)];
            random.NextBytes(entry);
            if (pair.Deliver(entry, 0.01 * i))
            {
                // Whatever was accepted reads back without throwing.
                while (pair.Reader.Remaining > 0)
                {
                    pair.Reader.ReceiveNext();
                }
            }
        }
    }

    [Fact]
    public void Reading_a_value_as_another_type_or_past_the_end_throws_a_cast_error()
    {
        var pair = new StreamPair();
        Assert.True(pair.Tick(0, w => { w.SendNext(1.5f); w.SendNext(2.5f); }));
        Assert.Equal(1.5f, pair.Reader.ReceiveFloat());
        Assert.Throws<InvalidCastException>(() => pair.Reader.ReceiveBool());
        // Only two values were sent, so this read fails because the mistyped one before it used up
        // the 2.5.
        Assert.Throws<InvalidCastException>(() => pair.Reader.ReceiveFloat());
    }

    private static byte[] Bits(Action<BitWriter> write)
    {
        var w = new BitWriter();
        write(w);
        return w.Finish().ToArray();
    }

    /// <summary>
    /// Box-Muller transform. NextDouble can return 0 but not 1, so subtracting it from 1 keeps the
    /// logarithm finite.
    /// </summary>
    private static float Gauss(Random r) => (float)(Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble()));
}

internal static class ReaderExtensions
{
    /// <summary>
    /// Reads until nothing remains, so a second call returns an empty array until the reader is
    /// loaded again.
    /// </summary>
    public static object?[] Values(this NetworkStreamReader reader)
    {
        var list = new List<object?>();
        while (reader.Remaining > 0)
        {
            list.Add(reader.ReceiveNext());
        }

        return list.ToArray();
    }
}
