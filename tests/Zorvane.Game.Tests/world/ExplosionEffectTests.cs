/*
 * Follows an explosion instance from its first frames until it has removed itself, and checks what
 * it does to the main camera nearby. The tests build their scene by hand, let the offline world
 * run for a given time, then compare light, scale, colour, particles or camera position with
 * values captured earlier. Their order matters: the first test is one timeline of a little over
 * four seconds, so changing one wait shifts the later checks too.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.world;

public class ExplosionEffectTests : OfflineWorldTest
{
    /// <summary>
    /// The camera hangs 1.6 above a rig object, so a test can move the rig without touching the
    /// local position in which the shake is measured. With the rig at (0, 0, 6), the camera is
    /// about 6.2 from a blast at the origin.
    /// </summary>
    private static Camera MainCamera(Vector3 at)
    {
        var rig = new GameObject("Rig");
        rig.Transform.Position = at;
        var go = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        go.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void An_explosion_flashes_burns_white_hot_swells_and_cools_throws_fire_sparks_smoke_and_debris_bangs_and_is_gone_after_its_smoke()
    {
        var template = ExplosionEffect.CreateTemplate("Blast");
        var blast = EngineObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        Host.Step(0.02);
        var effect = blast.GetComponent<ExplosionEffect>()!;
        var flash = blast.GetComponentInChildren<Light>()!;
        var fireball = blast.Transform.Find("Fireball")!;
        var particles = blast.GetComponentsInChildren<ParticleSystem>();
        var bang = blast.GetComponent<AudioSource>()!;

        Assert.True(flash.Intensity > effect.flash_intensity * 0.5f);
        Assert.Equal(LightType.Point, flash.Type);
        // The smoke is drawn under the fire and rises a moment after it.
        Assert.Equal(["Smoke", "Fire", "Sparks", "Debris"], particles.Select(p => p.Name));
        // Fire and sparks add light; smoke covers.
        Assert.Equal([false, true, true, false], particles.Select(p => p.Glow));
        var core = blast.Transform.Find("Core")!;
        Assert.True(core.GameObject.ActiveSelf, "a white-hot core at the blast");
        var ball = fireball.GetComponent<MeshRenderer>()!;
        var hot = ball.Material.Color;
        Assert.All(particles.Skip(1), p => Assert.True(p.ParticleCount > 10, p.Name + " has particles"));
        // The name check above fixes smoke at index 0, which is why it is skipped in the particle
        // count and expected to be empty here.
        Assert.Equal(0, particles[0].ParticleCount);
        Assert.True(bang.IsPlaying);
        Assert.Same(ExplosionEffect.ExplosionSound, bang.Clip);
        var small = fireball.LocalScale.X;

        Run(0.3);
        Assert.True(fireball.LocalScale.X > small * 2f, "the fireball swells");
        Assert.False(core.GameObject.ActiveSelf, "the core is gone in a moment");
        var cooled = ball.Material.Color;
        Assert.True(cooled.G < hot.G * 0.8f, $"the fireball cools from {hot} to {cooled}");
        Assert.True(cooled.A > 0.5f, "and stays dense while it burns");
        var smoke = particles[0];
        Assert.True(smoke.ParticleCount > 10, "the smoke starts");
        // Average height and opacity are kept as a baseline; the comparison comes about 1.4
        // seconds later.
        var smokeStart = smoke.Particles.ToArray().Average(p => p.Position.Y);
        var smokeAlpha = smoke.ColorAt(smoke.Particles[0]).A;
        Run(0.42);
        Assert.Equal(0f, flash.Intensity);
        Assert.False(fireball.GameObject.ActiveSelf);
        Assert.True(smoke.ParticleCount > 0, "smoke lingers");
        Run(1.0);
        Assert.True(smoke.Particles.ToArray().Average(p => p.Position.Y) > smokeStart + 0.5f, "and rises");
        Assert.True(smoke.ColorAt(smoke.Particles[0]).A < smokeAlpha, "and thins");

        Run(2.5);
        // An engine object converts to false once destroyed, although the variable still holds a
        // reference. The template must survive, since the blast was only an instance made from it.
        Assert.False(blast, "the effect removes itself");
        Assert.True(template);
    }

    [Fact]
    public void A_close_explosion_shakes_the_camera_briefly_and_puts_it_back_a_far_one_does_not()
    {
        var template = ExplosionEffect.CreateTemplate("Blast");
        var camera = MainCamera(new Vector3(0, 0, 6));
        var rest = camera.Transform.LocalPosition;

        EngineObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        Host.Step(0.02);
        Host.Step(0.02);
        // MainCamera adds no shake component, so finding one here shows that the explosion
        // attached it.
        var shake = camera.GetComponent<CameraShake>()!;
        Assert.True(shake.IsShaking);
        Assert.NotEqual(rest, camera.Transform.LocalPosition);
        Assert.True(Vector3.Distance(rest, camera.Transform.LocalPosition) < 0.5f);
        Run(1.0);
        Assert.False(shake.IsShaking);
        Assert.Equal(rest, camera.Transform.LocalPosition);

        // Moving the rig leaves the camera's local position alone and puts it about 80 from the
        // second blast.
        camera.Transform.Parent!.Position = new Vector3(0, 0, 80);
        EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Host.Step(0.02);
        Assert.False(shake.IsShaking);
    }

    [Fact]
    public void A_shaking_camera_that_its_owner_moves_goes_where_it_was_moved()
    {
        var camera = MainCamera(Vector3.Zero);
        CameraShake.Shake(camera.Transform.Position, 0.3f, 10f);
        Host.Step(0.02);
        // The owner writes the position in the middle of a shake. The exact match afterwards rules
        // out both a leftover offset and a return to the old height of 1.6.
        camera.Transform.LocalPosition = new Vector3(0, 2, 0);
        Run(1.0);
        Assert.Equal(new Vector3(0, 2, 0), camera.Transform.LocalPosition);
    }
}
