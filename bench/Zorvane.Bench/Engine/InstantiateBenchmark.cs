using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.Engine;

/// <summary>A part of a vehicle-like template with references inside and outside it.</summary>
public class BenchPart : Behaviour
{
    public float Mass = 1f;
    public string Label = "";
    public Transform? Anchor;
    public BenchPart? Next;
    public List<Transform> Points = new();
    public GameObject? World;
}

/// <summary>Instantiate of a 20-object template against building the same hierarchy by hand.</summary>
[MemoryDiagnoser]
public class InstantiateBenchmark
{
    private const int Objects = 20;
    private EngineHost _host = null!;
    private GameObject _template = null!;
    private GameObject _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _world = new GameObject("World");
        _template = Build(template: true);
        Resources.Register("Bench/Vehicle", _template);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "build 20 objects by hand")]
    public void ByHand() => EngineObject.DestroyImmediate(Build(template: false));

    [Benchmark(Description = "Instantiate 20-object template")]
    public void Copy() => EngineObject.DestroyImmediate(EngineObject.Instantiate(_template, Vector3.One, Quaternion.Identity));

    private GameObject Build(bool template)
    {
        var root = template ? GameObject.CreateTemplate("Vehicle") : new GameObject("Vehicle");
        BenchPart? previous = null;
        var parts = new List<BenchPart>();
        for (var i = 0; i < Objects - 1; i++)
        {
            var go = new GameObject("Part", i % 3 == 0 || previous is null ? root.Transform : previous.Transform);
            go.Transform.LocalPosition = new Vector3(i, 0, 0);
            var part = go.AddComponent<BenchPart>();
            part.Mass = i;
            part.Label = "part";
            part.Anchor = root.Transform;
            part.World = _world;
            if (previous is not null)
            {
                previous.Next = part;
            }

            parts.Add(part);
            previous = part;
        }

        var top = root.AddComponent<BenchPart>();
        foreach (var p in parts)
        {
            top.Points.Add(p.Transform);
        }

        return root;
    }
}
