using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.Game;

/// <summary>
/// One 60 fps frame of a room with twelve other players' characters walking: with their bodies posed by the
/// limb animation against the same frame with the bodies' animators off (everything else the same).
/// </summary>
[MemoryDiagnoser]
public class CharacterFrameBenchmark
{
    private EngineHost _host = null!;
    private readonly List<Animator> _animators = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        PlayerRig.Register();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var template = Resources.Load<GameObject>(PlayerRig.DefaultTemplatePath)!;
        for (var i = 0; i < 12; i++)
        {
            var copy = EngineObject.Instantiate(template, new Vector3(i * 2f, PlayerRig.Height * 0.5f, 0f), Quaternion.Identity);
            // As another player's copy: no own movement or health, a kinematic body, the body shown.
            copy.GetComponent<PlayerControllerRigidbody>()!.Enabled = false;
            copy.GetComponent<PlayerManager>()!.Enabled = false;
            copy.GetComponent<Rigidbody>()!.IsKinematic = true;
            copy.GetComponent<PlayerManager>()!.characterGraphic!.SetActive(true);
            var sync = copy.GetComponent<AnimSync>()!;
            sync.move = true;
            sync.grounded = true;
            sync.weapon_state = 1;
            sync.UpdateAnimator();
            _animators.Add(copy.GetComponent<Animator>()!);
        }

        _host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "frame, bodies still")]
    public void Still()
    {
        SetAnimators(false);
        _host.Step(1.0 / 60.0);
    }

    [Benchmark(Description = "frame, bodies walking")]
    public void Walking()
    {
        SetAnimators(true);
        _host.Step(1.0 / 60.0);
    }

    private void SetAnimators(bool on)
    {
        foreach (var a in _animators)
        {
            a.Enabled = on;
        }
    }
}
