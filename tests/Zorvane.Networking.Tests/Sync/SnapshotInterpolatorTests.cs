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
}
