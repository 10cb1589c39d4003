using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.Game;

/// <summary>
/// One rifle shot's fire step (hit-scan into a wall) against the bare ray cast it makes; one RPG launch from
/// the pool, handed back at once, against the same pool round trip without the shot.
/// </summary>
[MemoryDiagnoser]
public class WeaponShotBenchmark
{
    private const int RIFLE = 1, RPG = 3;

    private EngineHost _host = null!;
    private WeaponManager _rifleman = null!;
    private WeaponManager _rocketeer = null!;
    private GameObject _rocket = null!;
    private Transform _eye = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        PlayerRig.Register();
        WeaponsWorld.Build();
        _rifleman = WeaponsWorld.Character(new Vector3(0f, 0f, 0f), RIFLE);
        _rocketeer = WeaponsWorld.Character(new Vector3(4f, 0f, 0f), RPG);
        _host.RunFrames(60);
        _eye = _rifleman.camera!.Transform;

        // Warm the pool: the first launch makes the rocket, later ones take it back out.
        Launch();
        _rocket = EngineObject.FindObjectOfType<Rocket>()!.GameObject;
        Pooling.DestroyObject(_rocket);
        for (var i = 0; i < 16; i++)
        {
            Launch();
            Pooling.DestroyObject(_rocket);
            Shoot();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "bare ray cast")]
    public bool Ray() => Physics.Raycast(_eye.Position, _eye.Forward, out _, 150f, Physics.AllLayers, QueryTriggerInteraction.Ignore);

    [Benchmark(Description = "rifle shot (hit-scan)")]
    public void Shoot()
    {
        var rifle = _rifleman.local_weapons[RIFLE];
        rifle.bullets = rifle.max_bullets;
        _rifleman.timer = 10f;
        _rifleman.InputUpdate();
    }

    [Benchmark(Description = "pool round trip")]
    public void PoolOnly()
    {
        var copy = Pooling.InstantiateObject(_rocketeer.rpg_rocket!, Vector3.Zero, Quaternion.Identity);
        Pooling.DestroyObject(copy);
    }

    [Benchmark(Description = "RPG launch from the pool")]
    public void LaunchAndReturn()
    {
        Launch();
        Pooling.DestroyObject(_rocket);
    }

    private void Launch()
    {
        var rpg = _rocketeer.local_weapons[RPG];
        rpg.reload = false;
        rpg.bullets = 1;
        _rocketeer.timer = 10f;
        _rocketeer.InputUpdate();
    }
}

/// <summary>
/// One 60 fps frame of twelve local characters holding the fire button with their rifles against a wall,
/// against the same frame with the button up.
/// </summary>
[MemoryDiagnoser]
public class WeaponFrameBenchmark
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        PlayerRig.Register();
        VirtualInput.RegisterButton(WeaponManager.FIRE_BUTTON);
        WeaponsWorld.Build();
        var rifles = new List<Weapon>();
        for (var i = 0; i < 12; i++)
        {
            rifles.Add(WeaponsWorld.Character(new Vector3(i * 1.5f - 8f, 0f, 0f), 1).local_weapons[1]);
        }

        _host.RunFrames(60);

        // The premise: holding the button, every rifle shoots.
        VirtualInput.SetButtonDown(WeaponManager.FIRE_BUTTON);
        _host.RunFrames(30);
        VirtualInput.SetButtonUp(WeaponManager.FIRE_BUTTON);
        if (rifles.Any(r => r.bullets == r.max_bullets))
        {
            throw new InvalidOperationException("a rifle did not fire while the button was held");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "frame, twelve idle")]
    public void Idle()
    {
        if (Input.GetButton(WeaponManager.FIRE_BUTTON))
        {
            VirtualInput.SetButtonUp(WeaponManager.FIRE_BUTTON);
        }

        _host.Step(1.0 / 60.0);
    }

    [Benchmark(Description = "frame, twelve firing")]
    public void Firing()
    {
        if (!Input.GetButton(WeaponManager.FIRE_BUTTON))
        {
            VirtualInput.SetButtonDown(WeaponManager.FIRE_BUTTON);
        }

        _host.Step(1.0 / 60.0);
    }
}

/// <summary>A floor and a wall ten metres ahead, and characters standing before it with a weapon in hand.</summary>
internal static class WeaponsWorld
{
    public static void Build()
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(60f, 4f, 1f);
    }

    public static WeaponManager Character(Vector3 feet, int weapon)
    {
        var template = Resources.Load<GameObject>(PlayerRig.DefaultTemplatePath)!;
        var copy = EngineObject.Instantiate(template, feet + new Vector3(0f, PlayerRig.Height * 0.5f, 0f), Quaternion.Identity);
        copy.GetComponent<PlayerManager>()!.characterGraphic!.SetActive(false);
        var weapons = copy.GetComponent<WeaponManager>()!;
        weapons.previous_weapon = weapon;
        return weapons;
    }
}
