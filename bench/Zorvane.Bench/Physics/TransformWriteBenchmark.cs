using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.PhysicsBenchmarks;

/// <summary>
/// What game code pays to move objects while the physics watches transforms for changes: 10,000 plain objects,
/// 10,000 sleeping props (moved and put back), and 1,000 parents of ten children each moved and stepped, against writing the same
/// positions into an array.
/// </summary>
[Config(typeof(PhysicsBenchConfig))]
public class TransformWriteBenchmark
{
    private const int Count = 10_000;
    private readonly Vector3[] _positions = new Vector3[Count];
    private readonly Vector3[] _array = new Vector3[Count];
    private EngineHost _host = null!;
    private Transform[] _plain = null!;
    private Transform[] _props = null!;
    private Transform[] _parents = null!;
    private float _offset;

    [GlobalSetup(Targets = [nameof(WriteArray), nameof(MovePlainObjects), nameof(MoveParentsThenStep)])]
    public void Setup()
    {
        for (var i = 0; i < Count; i++) _positions[i] = new Vector3(i % 100 * 1.5f - 75, 0.5f, i / 100 * 1.5f - 75);
        _host = SceneBuilder.Host(multiThreaded: false);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        _plain = new Transform[Count];
        for (var i = 0; i < Count; i++) _plain[i] = new GameObject("Plain").Transform;

        _parents = new Transform[Count / 10];
        for (var i = 0; i < _parents.Length; i++)
        {
            _parents[i] = new GameObject("Parent").Transform;
            for (var c = 0; c < 10; c++) new GameObject("Child").Transform.SetParent(_parents[i]);
        }

        for (var i = 0; i < 5; i++) Physics.Simulate(BenchScenes.Dt);
    }

    [GlobalSetup(Target = nameof(MoveSleepingPropsAndBack))]
    public void SetupProps()
    {
        Setup();
        _props = new Transform[Count];
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("Prop");
            go.Transform.Position = _positions[i];
            go.AddComponent<BoxCollider>();
            bodies.Add(go.AddComponent<Rigidbody>());
            _props[i] = go.Transform;
        }

        Physics.SyncTransforms();
        foreach (var b in bodies) b.Sleep();
        for (var i = 0; i < 5; i++) Physics.Simulate(BenchScenes.Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void WriteArray()
    {
        var d = NextOffset();
        for (var i = 0; i < _array.Length; i++) _array[i] = _positions[i] + d;
    }

    [Benchmark]
    public void MovePlainObjects()
    {
        var d = NextOffset();
        for (var i = 0; i < _plain.Length; i++) _plain[i].Position = _positions[i] + d;
    }

    /// <summary>Moves the props by a hair and back, so none of them ends up moved when the physics next looks.</summary>
    [Benchmark]
    public void MoveSleepingPropsAndBack()
    {
        for (var i = 0; i < _props.Length; i++) _props[i].Position = _positions[i] + Vector3.UnitY;
        for (var i = 0; i < _props.Length; i++) _props[i].Position = _positions[i];
    }

    [Benchmark]
    public void MoveParentsThenStep()
    {
        var d = NextOffset();
        for (var i = 0; i < _parents.Length; i++) _parents[i].Position = _positions[i] + d;
        Physics.Simulate(BenchScenes.Dt);
    }

    private Vector3 NextOffset()
    {
        _offset = _offset > 10 ? 0 : _offset + 0.01f;
        return new Vector3(_offset, 0, 0);
    }
}
