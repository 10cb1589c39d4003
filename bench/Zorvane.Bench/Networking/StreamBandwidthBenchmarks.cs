using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorvane.Bench.Networking;

/// <summary>
/// State-stream bandwidth and cost. The timed methods encode one tick of one client's 50 objects (the baseline
/// writes three floats for the position and four for the rotation of every object; ours quantises to 1 cm and
/// 4-byte rotations and skips unchanged values). The wire columns come from a separate run of 12 real clients on
/// loopback through the real room server: bytes each client receives per second, and that figure against the
/// plain encoding's. Moving share 1 has every object moving and turning; 0.2 leaves 40 of 50 at rest.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BandwidthConfig))]
public class StreamBandwidthBenchmarks
{
    private StreamScenario _scenario = null!;
    private int _tick;

    [Params(1.0, 0.2)]
    public double MovingShare { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scenario = new StreamScenario(0, MovingShare);
        for (_tick = 0; _tick < 40; _tick++)
        {
            EncodeQuantized();
        }
    }

    [Benchmark(Baseline = true, Description = "plain floats")]
    public int EncodePlain()
    {
        var bytes = 0;
        var tick = _tick++;
        for (var o = 0; o < StreamScenario.ObjectsPerClient; o++)
        {
            bytes += _scenario.Plain(o, tick).Length;
        }

        return bytes;
    }

    [Benchmark(Description = "quantised, unchanged skipped")]
    public int EncodeQuantized()
    {
        var bytes = 0;
        var tick = _tick++;
        for (var o = 0; o < StreamScenario.ObjectsPerClient; o++)
        {
            bytes += _scenario.Quantized(o, tick).Length;
        }

        return bytes;
    }

    private sealed class BandwidthConfig : ManualConfig
    {
        public BandwidthConfig()
        {
            AddColumn(new WireColumn(ratio: false), new WireColumn(ratio: true));
        }
    }

    /// <summary>Received bytes per second per client in the 12-client loopback room, or its ratio to the plain encoding.</summary>
    private sealed class WireColumn(bool ratio) : IColumn
    {
        public string Id => ratio ? "WireRatio" : "WireBytes";

        public string ColumnName => ratio ? "Wire ratio" : "Recv B/s per client";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => ratio ? 1 : 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => ratio
            ? "received bytes against the plain encoding, 12 clients x 50 objects x 20 Hz on loopback"
            : "UDP payload bytes each of 12 clients receives per second on loopback (50 objects each at 20 Hz)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var moving = Convert.ToDouble(benchmarkCase.Parameters["MovingShare"], CultureInfo.InvariantCulture);
            var quantized = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(EncodeQuantized);
            var ours = LoopbackBandwidth.Get(quantized, moving).BytesPerSecond;
            if (!ratio)
            {
                return ours.ToString("N0", CultureInfo.InvariantCulture);
            }

            var plain = LoopbackBandwidth.Get(false, moving).BytesPerSecond;
            return (ours / plain).ToString("0.000", CultureInfo.InvariantCulture);
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
