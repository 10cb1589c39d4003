using System.Buffers.Binary;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Zorvane.Networking;
using Zorvane.Networking.Streams;

namespace Zorvane.Bench.Vehicles;

/// <summary>
/// The state streams of 50 moving cars in one client's room, one tick each: everything a car's network view
/// streams in its observers' order (the transform: position, rotation, velocity; the prop: held, frozen; the
/// vehicle: four seats and health; the wheels: speed and steering). The baseline writes every value as a plain
/// 32-bit float each tick; ours is the stream encoding (1 cm vectors, 4-byte rotations, unchanged values
/// skipped). The byte columns give bytes per second at the send rate and ours against the plain encoding's.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ByteColumns))]
public class CarStreamBenchmark
{
    public const int Cars = 50;
    public const int SendHz = 20;

    // 3 + 4 + 3 transform, 2 prop, 4 seats + 1 health, 2 wheels.
    public const int PlainValues = 19;

    private readonly StreamSender[] _senders = new StreamSender[Cars];
    private readonly NetworkStreamWriter _writer = new();
    private readonly BitWriter _bits = new(128);
    private readonly byte[] _plain = new byte[PlainValues * sizeof(float)];
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Cars; i++)
        {
            _senders[i] = new StreamSender();
        }

        for (_tick = 0; _tick < 40; _tick++)
        {
            EncodeStream();
        }
    }

    /// <summary>A car lapping a circle of its own at 12 to 28 m/s with its wheel turned, two of its four seats taken.</summary>
    public static void Car(int car, int tick, out Vector3 position, out Quaternion rotation, out Vector3 velocity, out float speed, out float steer)
    {
        var radius = 40f + car % 7 * 10f;
        speed = 12f + car % 5 * 4f;
        var angle = speed * tick / SendHz / radius + car;
        var centre = new Vector3(car % 10 * 60f - 300f, 0f, car / 10 * 60f - 150f);
        position = centre + new Vector3(MathF.Cos(angle) * radius, 0.3f + 0.05f * MathF.Sin(tick * 0.7f + car), MathF.Sin(angle) * radius);
        var heading = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
        velocity = heading * speed;
        rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(heading.X, heading.Z), 0.01f * MathF.Sin(tick * 0.3f), 0.02f);
        steer = MathF.Round(MathF.Asin(Math.Min(1f, 2.7f / radius)) * 180f / MathF.PI, 2);
    }

    [Benchmark(Baseline = true, Description = "plain floats")]
    public int EncodePlain()
    {
        var bytes = 0;
        var tick = _tick++;
        for (var c = 0; c < Cars; c++)
        {
            Car(c, tick, out var p, out var q, out var v, out var speed, out var steer);
            var s = _plain.AsSpan();
            ReadOnlySpan<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, 0f, 0f, c + 1, c + 2, 0f, 0f, 300f, speed, steer];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(s[(i * 4)..], values[i]);
            }

            bytes += _plain.Length;
        }

        return bytes;
    }

    [Benchmark(Description = "car streams")]
    public int EncodeStream()
    {
        var bytes = 0;
        var tick = _tick++;
        for (var c = 0; c < Cars; c++)
        {
            Car(c, tick, out var p, out var q, out var v, out var speed, out var steer);
            _writer.Clear();
            _writer.SendPosition(p);
            _writer.SendNext(q);
            _writer.SendVelocity(v);
            _writer.SendNext(false);
            _writer.SendNext(false);
            _writer.SendNext(c + 1);
            _writer.SendNext(c + 2);
            _writer.SendNext(0);
            _writer.SendNext(0);
            _writer.SendNext(300f);
            _writer.SendPosition(new Vector3(speed, steer, 0f));
            bytes += _senders[c].Encode(_writer.Values, tick / (double)SendHz, _bits) ? _bits.Finish().Length : 0;
        }

        return bytes;
    }

    /// <summary>Bytes per second of both encodings over 10 s of ticks, measured once.</summary>
    public static (double Plain, double Stream) BytesPerSecond()
    {
        var bench = new CarStreamBenchmark();
        bench.Setup();
        long plain = 0, stream = 0;
        for (var i = 0; i < SendHz * 10; i++)
        {
            plain += bench.EncodePlain();
            stream += bench.EncodeStream();
        }

        return (plain / 10.0, stream / 10.0);
    }

    private sealed class ByteColumns : ManualConfig
    {
        public ByteColumns() => AddColumn(new BytesColumn(ratio: false), new BytesColumn(ratio: true));
    }

    private sealed class BytesColumn(bool ratio) : IColumn
    {
        private static readonly Lazy<(double Plain, double Stream)> s_measured = new(BytesPerSecond);

        public string Id => ratio ? "ByteRatio" : "BytesPerSecond";

        public string ColumnName => ratio ? "Bytes ratio" : "B/s (50 cars)";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => ratio ? 1 : 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => ratio ? "stream bytes against plain floats" : "bytes per second for 50 moving cars at 20 sends a second";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var (plain, stream) = s_measured.Value;
            var ours = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(EncodeStream);
            return ratio ? (ours ? stream / plain : 1.0).ToString("F3") : (ours ? stream : plain).ToString("F0");
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
