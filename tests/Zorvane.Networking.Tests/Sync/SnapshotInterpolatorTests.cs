using System.Numerics;

namespace Zorvane.Networking.Tests.Sync;

public class SnapshotInterpolatorTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    [Theory]
    // time drawn (state time + delay), expected x
    [InlineData(0.10, 0.0)]
    [InlineData(0.15, 0.0)]
    [InlineData(0.175, 0.5)]
    [InlineData(0.20, 1.0)]
    [InlineData(0.225, 1.5)]
    public void The_drawn_state_lags_three_send_intervals_and_blends_the_two_around_it(double now, double x)
    {
        var s = new SnapshotInterpolator(sendInterval: 0.05);
        s.Add(new TransformSnapshot(0.00, Vector3.Zero, Quaternion.Identity));
        s.Add(new TransformSnapshot(0.05, Vector3.UnitX, Turned));
        s.Add(new TransformSnapshot(0.10, 2 * Vector3.UnitX, Turned));

        Assert.True(s.TrySample(now, out var p, out _));
        Assert.Equal(x, p.X, 4);
    }

    [Fact]
    public void Rotation_is_blended_along_the_shortest_arc()
    {
        var s = new SnapshotInterpolator(0.05);
        s.Add(new TransformSnapshot(0.00, Vector3.Zero, Quaternion.Identity));
        // The same orientation as Turned but with every sign flipped.
        s.Add(new TransformSnapshot(0.05, Vector3.Zero, -Turned));
        s.TrySample(0.175, out _, out var q);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.9999f);
    }

    [Fact]
    public void Past_the_newest_state_it_runs_on_but_no_further_than_the_cap()
    {
        var s = new SnapshotInterpolator(0.05, bufferIntervals: 3, maxExtrapolation: 0.1);
        s.Add(new TransformSnapshot(0.00, Vector3.Zero, Quaternion.Identity));
        s.Add(new TransformSnapshot(0.05, new Vector3(0.5f, 0, 0), Quaternion.Identity));

        s.TrySample(0.05 + 0.15 + 0.05, out var half, out _);
        Assert.Equal(1.0f, half.X, 3);
        s.TrySample(0.05 + 0.15 + 5.0, out var capped, out _);
        Assert.Equal(1.5f, capped.X, 3);
    }

    [Fact]
    public void A_streamed_velocity_is_preferred_for_extrapolation()
    {
        var s = new SnapshotInterpolator(0.05, maxExtrapolation: 1);
        s.Add(new TransformSnapshot(0.00, Vector3.Zero, Quaternion.Identity, Vector3.Zero));
        s.Add(new TransformSnapshot(0.05, Vector3.Zero, Quaternion.Identity, new Vector3(0, -10, 0)));
        s.TrySample(0.05 + 0.15 + 0.5, out var p, out _);
        Assert.Equal(-5f, p.Y, 3);
    }

    [Fact]
    public void After_a_silence_the_object_starts_moving_when_the_owner_moved_it_not_when_the_silence_began()
    {
        var s = new SnapshotInterpolator(0.05);
        s.Add(new TransformSnapshot(0.00, Vector3.Zero, Quaternion.Identity));
        s.Add(new TransformSnapshot(0.05, Vector3.Zero, Quaternion.Identity));
        // Ten quiet seconds, then the owner moves it one unit per tick.
        s.Add(new TransformSnapshot(10.00, Vector3.UnitX, Quaternion.Identity));
        s.Add(new TransformSnapshot(10.05, 2 * Vector3.UnitX, Quaternion.Identity));

        s.TrySample(9.0, out var during, out _);
        Assert.Equal(0f, during.X);
        s.TrySample(10.00 + 0.15, out var arrived, out _);
        Assert.Equal(1f, arrived.X, 3);
    }

    [Fact]
    public void States_arriving_in_one_burst_keep_their_order_and_are_spread_apart()
    {
        var s = new SnapshotInterpolator(0.05);
        s.Add(new TransformSnapshot(1.0, Vector3.Zero, Quaternion.Identity));
        s.Add(new TransformSnapshot(1.0, Vector3.UnitX, Quaternion.Identity));
        s.Add(new TransformSnapshot(0.9, 2 * Vector3.UnitX, Quaternion.Identity));

        var times = s.Snapshots.Select(x => x.Time).ToArray();
        Assert.Equal(times.OrderBy(t => t), times);
        Assert.Equal(3, times.Distinct().Count());
        Assert.Equal(2f, s.Latest!.Value.Position.X);
    }

    [Fact]
    public void Bad_states_are_ignored_and_old_ones_are_dropped()
    {
        var s = new SnapshotInterpolator(0.05);
        Assert.False(s.TrySample(0, out _, out _));
        s.Add(new TransformSnapshot(0, new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        s.Add(new TransformSnapshot(0, Vector3.Zero, new Quaternion(0, 0, 0, 0)));
        s.Add(new TransformSnapshot(double.PositiveInfinity, Vector3.Zero, Quaternion.Identity));
        Assert.Empty(s.Snapshots);

        for (var i = 0; i < 1000; i++)
        {
            s.Add(new TransformSnapshot(i * 0.05, new Vector3(i, 0, 0), Quaternion.Identity));
        }

        Assert.InRange(s.Snapshots.Count, 2, 20);
        s.TrySample(999 * 0.05 + 0.15, out var p, out _);
        Assert.Equal(999f, p.X, 3);
    }

    [Theory]
    // share of states lost, most extra lateness (s) of the states sent from 2 s to 3.5 s, owner's frames (s; 0: sends
    // exactly on the interval), velocity streamed
    [InlineData(0.0, 0.0, 0.0, false)]
    [InlineData(0.1, 0.0, 0.0, false)]
    [InlineData(0.0, 0.15, 0.0, false)]
    [InlineData(0.1, 0.15, 1 / 27.0, false)]
    [InlineData(0.1, 0.15, 1 / 27.0, true)]
    public void A_copy_follows_its_owner_smoothly_through_loss_late_states_and_uneven_sends(double loss, double late, double ownerFrame, bool velocity)
    {
        // The owner moves at 10 m/s from 0.5 s to 9 s, then rests; states take 100 ms and are delivered in order; the copy
        // draws at 60 frames per second and sees a state at the first frame after it arrived.
        const double speed = 10, latency = 0.1, interval = 0.05, frame = 1 / 60.0;
        static double OwnerX(double t) => speed * Math.Clamp(t - 0.5, 0, 8.5);
        var random = new Random(7);
        var arrivals = new List<(double Arrival, TransformSnapshot State)>();
        var next = 0.0;
        var lastArrival = 0.0;
        var sent = float.NaN;
        var repeats = 0;
        for (var t = 0.0; t < 11; t += ownerFrame > 0 ? ownerFrame : interval)
        {
            if (t + 1e-9 < next)
            {
                continue;
            }

            next = Math.Max(next + interval, t - interval);
            // An owner keeps sending a changed value for a few ticks, then nothing while nothing changes.
            var x = (float)OwnerX(t);
            repeats = x == sent ? repeats + 1 : 0;
            sent = x;
            if (repeats > 5)
            {
                continue;
            }

            if (random.NextDouble() < loss)
            {
                continue;
            }

            var extra = t is >= 2 and < 3.5 ? random.NextDouble() * late : 0;
            lastArrival = Math.Max(lastArrival, t + latency + extra);
            var moving = t > 0.5 && x < OwnerX(9) - 1e-3;
            arrivals.Add((lastArrival, new TransformSnapshot(0, new Vector3(x, 0, 0), Quaternion.Identity,
                velocity ? new Vector3(moving ? (float)speed : 0, 0, 0) : null)));
        }

        var s = new SnapshotInterpolator(interval, bufferIntervals: 1.25, maxExtrapolation: 0.25, maxBufferIntervals: 5);
        var seen = 0;
        var previous = 0f;
        var delays = new List<(double Time, double Delay)>();
        for (var now = 0.0; now < 11; now += frame)
        {
            while (seen < arrivals.Count && arrivals[seen].Arrival <= now)
            {
                s.Add(arrivals[seen++].State with { Time = now });
            }

            if (!s.TrySample(now, out var p, out _))
            {
                continue;
            }

            // Once it moves: never backwards, never faster than a quarter above the owner's speed, so no jumps. (Where
            // it stops, a copy without velocities may run a few centimetres on when the first state at rest is lost.)
            if (now is > 1 and < 9)
            {
                Assert.InRange(p.X - previous, -1e-4, 1.25 * speed * frame);
            }

            previous = p.X;
            if (now > 1.5 && now < 9)
            {
                delays.Add((now, (OwnerX(now) - p.X) / speed));
            }
        }

        Assert.Equal(OwnerX(11), previous, 2);
        // On time, the copy runs at most two send intervals behind the states' own travel time; late states make
        // the delay grow, and once they come on time again it shrinks back.
        var goal = latency + (2 * interval);
        Assert.All(delays.Where(d => d.Time < 2.1), d => Assert.InRange(d.Delay, latency, goal));
        Assert.All(delays.Where(d => d.Time > 8), d => Assert.InRange(d.Delay, latency, goal));
        if (late > 0)
        {
            Assert.True(delays.Max(d => d.Delay) > goal + (late / 3), $"the delay grew to {delays.Max(d => d.Delay):0.000} s");
        }
    }
}
