using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.Engine;

/// <summary>A projectile-like part with a little state.</summary>
public class PooledProjectile : Behaviour
{
    public float Speed = 40f;
    public Transform? Trail;

    protected override void OnEnable() => Speed = 40f;
}

/// <summary>Taking a copy from the pool and returning it, against making and destroying one.</summary>
[MemoryDiagnoser]
public class PoolingBenchmark
{
    private EngineHost _host = null!;
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _template = GameObject.CreateTemplate("Rocket");
        var p = _template.AddComponent<PooledProjectile>();
        p.Trail = new GameObject("Trail", _template.Transform).Transform;
        Resources.Register("Bench/Rocket", _template);

        // Warm the pool so the measured take always reuses.
        Pooling.DestroyObject(Pooling.InstantiateObject(_template, Vector3.Zero, Quaternion.Identity));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Instantiate + DestroyImmediate")]
    public void MakeAndDestroy()
    {
        var copy = EngineObject.Instantiate(_template, Vector3.One, Quaternion.Identity);
        EngineObject.DestroyImmediate(copy);
    }

    [Benchmark(Description = "pool take + return")]
    public void TakeAndReturn()
    {
        var copy = Pooling.InstantiateObject(_template, Vector3.One, Quaternion.Identity);
        Pooling.DestroyObject(copy);
    }
}
