/*
 * Runs particle systems in a headless host with fixed frame times, so that counts, falls and
 * lifetimes can be predicted by arithmetic. Make adds the component and then applies the settings,
 * before any frame has run; the tests depend on the first cycle picking those settings up. Most
 * tests then advance frames and inspect the live particles, while the colour and size test
 * evaluates hand-made particles directly.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = new GameObject("Effect").AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    [Fact]
    public void A_playing_system_emits_at_its_rate_and_particles_die_at_the_end_of_their_life()
    {
        var ps = Make(p => { p.EmissionRate = 20; p.StartLifetime = 0.5f; p.LifetimeVariation = 0; p.Looping = true; });

        _host.RunFrames(30, 1 / 60.0); // half a second

        Assert.True(ps.IsPlaying);
        // 20 per second over half a second gives 10 at most. The lower bound leaves room for frame
        // rounding and for the oldest particles expiring at 0.5 seconds.
        Assert.InRange(ps.ParticleCount, 8, 10);
        ps.Stop();
        // 40 frames last about 0.67 seconds, longer than the 0.5 second lifetime, so the last
        // particle emitted before Stop has also expired.
        _host.RunFrames(40, 1 / 60.0);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_burst_comes_at_once_and_gravity_pulls_particles_down()
    {
        var ps = Make(p =>
        {
            p.EmissionRate = 0; p.Burst = 25; p.StartSpeed = 0; p.GravityModifier = 1; p.StartLifetime = 5; p.Looping = false; p.Duration = 1;
        });

        _host.Step(1 / 60.0);
        Assert.Equal(25, ps.ParticleCount);
        // With a lifetime of 5 seconds nothing dies during the test, so index 0 is the same
        // particle before and after.
        var before = ps.Particles[0].Position.Y;
        _host.RunFrames(30, 1 / 60.0);

        // Starting at rest, half a second of gravity gives a fall of about 9.81 * 0.25 / 2 = 1.2
        // and a speed of about 4.9, just past both limits.
        Assert.True(ps.Particles[0].Position.Y < before - 1f);
        Assert.True(ps.Particles[0].Velocity.Y < -4f);
    }

    [Fact]
    public void The_particle_count_never_passes_the_maximum()
    {
        var ps = Make(p => { p.MaxParticles = 50; p.EmissionRate = 10000; p.StartLifetime = 10; });

        // One frame asks for about 333 particles, and none reaches its 10 second life, so the cap
        // alone holds the count. The explicit Emit must respect it too.
        _host.RunFrames(10, 1 / 30.0);
        ps.Emit(1000);

        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void A_finished_one_shot_effect_removes_its_object_when_asked()
    {
        var ps = Make(p =>
        {
            p.Looping = false; p.Duration = 0.2f; p.EmissionRate = 50; p.StartLifetime = 0.3f; p.StopAction = ParticleStopAction.Destroy;
        });
        // Taken before the run, because the object is destroyed during it. The negation below
        // turns true once the engine object is destroyed, although the reference itself is not
        // null.
        var go = ps.GameObject;

        Assert.True(_host.RunUntil(() => !go, 2.0));
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Colour_and_size_change_over_a_particle_life()
    {
        var ps = Make(p =>
        {
            p.StartColor = Color.White; p.EndColor = new Color(1, 0, 0, 0); p.StartSize = 1; p.EndSizeMultiplier = 3;
        });
        var young = new Particle { Age = 0, Lifetime = 2, StartSize = 1 };
        var halfway = new Particle { Age = 1, Lifetime = 2, StartSize = 1 };

        Assert.Equal(Color.White, ps.ColorAt(young));
        // Age 1 of 2 is halfway: green, blue and alpha fall from 1 to 0.5, and the size multiplier
        // between 1 and 3 is 2.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), ps.ColorAt(halfway));
        Assert.Equal(2f, ps.SizeAt(halfway), 4);
    }

    [Fact]
    public void Copies_of_a_playing_effect_start_empty_and_the_same_seed_repeats_the_same_particles()
    {
        var ps = Make(p => { p.EmissionRate = 30; p.Seed = 4; });
        _host.RunFrames(20, 1 / 60.0);
        Assert.True(ps.ParticleCount > 0);

        var copy = EngineObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        _host.RunFrames(20, 1 / 60.0);

        // The source has run 40 frames and the copy 20, so just the source's first particles have
        // counterparts. Velocities are compared because the source's particles have had longer to
        // move.
        var first = ps.Particles.ToArray().Take(copy.ParticleCount).Select(p => p.Velocity).ToArray();
        Assert.Equal(first, copy.Particles.ToArray().Select(p => p.Velocity).ToArray());
    }

    [Fact]
    public void Settings_made_right_after_adding_the_component_apply_to_the_first_cycle()
    {
        var ps = new GameObject("Boom").AddComponent<ParticleSystem>();
        // Set after AddComponent on purpose: a system that started its cycle inside that call
        // would miss the burst.
        ps.Burst = 12;
        ps.EmissionRate = 0;

        _host.Step(1 / 60.0);

        Assert.Equal(12, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(float.IsFinite(p.Position.X)));
        Assert.Contains(ps, ParticleSystem.Active);
    }
}
