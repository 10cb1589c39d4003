using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.Engine;

/// <summary>A behaviour with a trivial Update, also callable directly for the baseline.</summary>
public class TickingBehaviour : Behaviour
{
    public int Count;

    public virtual void Tick() => Count++;

    protected override void Update() => Count++;
}

/// <summary>One frame's Update dispatch over 10,000 behaviours against a plain loop calling the same work.</summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmark
{
    private const int Count = 10_000;
    private EngineHost _host = null!;
    private TickingBehaviour[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _plain = new TickingBehaviour[Count];
        for (var i = 0; i < Count; i++)
        {
            _plain[i] = new GameObject("b" + i).AddComponent<TickingBehaviour>();
        }

        // Let every Start run so the next frames are steady state.
        _host.Step(0.001);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over an array")]
    public void PlainLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    // A whole engine frame; the fixed step is never due at 1 ms so the frame is Update plus the loop's fixed costs.
    [Benchmark(Description = "engine frame (Update of 10,000)")]
    public void EngineFrame() => _host.Step(0.0001);
}
