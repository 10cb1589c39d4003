using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.Game;

/// <summary>
/// Props at a room's limit: one 60 fps frame of 400 resting crates that each carry the props component (its
/// per-frame body rule) against the same crates without it; and one explosion's damage pass among them
/// against the bare sphere query it starts from.
/// </summary>
[MemoryDiagnoser]
public class PropsBenchmark
{
    private EngineHost _host = null!;
    private readonly List<Prop> _props = new();
    private Prop _barrel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (var i = 0; i < 400; i++)
        {
            var crate = new GameObject("PropCrate") { Tag = "Prop" };
            crate.Transform.Position = new Vector3(i % 20 * 1.5f - 15f, 0.5f, i / 20 * 1.5f - 15f);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crate.AddComponent<Rigidbody>().Mass = 40f;
            _props.Add(crate.AddComponent<Prop>());
        }

        var barrel = new GameObject("PropBarrel") { Tag = "Prop" };
        barrel.Transform.Position = new Vector3(0f, 3f, 0f);
        _barrel = barrel.AddComponent<Prop>();
        _barrel.type = Prop.PropType.Explode;
        _barrel.explode_setup = new Prop.ExplodeSetup { damage = 40f, radius = 8f };
        _host.RunFrames(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "frame, 400 bodies")]
    public void FrameWithoutProps()
    {
        SetProps(false);
        _host.Step(1.0 / 60.0);
    }

    [Benchmark(Description = "frame, 400 props")]
    public void FrameWithProps()
    {
        SetProps(true);
        _host.Step(1.0 / 60.0);
    }

    [Benchmark(Description = "sphere query, radius 8")]
    public int SphereQuery() => Physics.OverlapSphere(_barrel.Transform.Position, 8f).Length;

    [Benchmark(Description = "explosion damage, radius 8")]
    public int ExplosionDamage()
    {
        _barrel.ExplodeDamage();
        return _barrel.obj_car_damage.Count;
    }

    private void SetProps(bool on)
    {
        if (_props[0].Enabled == on)
        {
            return;
        }

        foreach (var p in _props)
        {
            p.Enabled = on;
        }
    }
}
