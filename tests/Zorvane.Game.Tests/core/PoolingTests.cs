/*
 * Drives the object pool, the cached wait steps and two self-removing components on a headless
 * engine host. The pool tests build a template, take copies with Pooling.InstantiateObject, give
 * them back with Pooling.DestroyObject, and compare references to tell a reused copy from a new
 * one. The timed tests advance the engine through Host and pick frame counts that fall just short
 * of a deadline and then just past it. Engine objects are tested as booleans, because a destroyed
 * object turns false while its C# reference stays non-null.
 */
using System.Collections;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.core;

/// <summary>
/// Counts its activations, so a test can see that a copy is switched off and on again between uses
/// and not merely moved.
/// </summary>
public sealed class Rocket : Behaviour
{
    public int Enables;

    protected override void OnEnable() => Enables++;
}

public sealed class PoolingTests : GameTest
{
    /// <summary>
    /// Registers the template under a path with a fresh GUID, so two templates of one name do not
    /// collide in Resources. The object itself keeps the plain name, which the shared queue test
    /// relies on.
    /// </summary>
    private static GameObject Template(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<Rocket>();
        Resources.Register("Pool/" + name + Guid.NewGuid().ToString("N"), t);
        return t;
    }

    [Fact]
    public void The_first_take_creates_a_copy_and_a_returned_copy_is_handed_out_again()
    {
        var template = Template("Rocket");
        var copy = Pooling.InstantiateObject(template);
        Assert.Equal("Rocket", copy.Name);
        Assert.True(copy.ActiveSelf);

        Pooling.DestroyObject(copy);
        Assert.False(copy.ActiveSelf);
        // Still alive: a return only deactivates the copy. Were it destroyed, this would be false
        // and there would be nothing to reuse.
        Assert.True(copy);

        var again = Pooling.InstantiateObject(template);
        Assert.Same(copy, again);
        Assert.True(again.ActiveSelf);
        // One enable came from the first take and one from the reuse; the return between them adds
        // none.
        Assert.Equal(2, again.GetComponent<Rocket>()!.Enables);
        // The only queued copy was just taken, so this take has to create another.
        Assert.NotSame(again, Pooling.InstantiateObject(template));
    }

    [Fact]
    public void A_reused_copy_is_placed_at_the_new_position()
    {
        var template = Template("Grenade");
        var copy = Pooling.InstantiateObject(template, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Pooling.DestroyObject(copy);

        var again = Pooling.InstantiateObject(template, new Vector3(-5, 0, 5), Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.Equal(new Vector3(-5, 0, 5), again.Transform.Position);
        // The first take turned the copy by 90 degrees, so an angle near 0 proves that the
        // rotation is replaced along with the position.
        Assert.Equal(0f, again.Transform.EulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// Copies are queued by the template's name, not by its identity: one made from a is served for
    /// b. Templates that share a name must therefore be interchangeable.
    /// </summary>
    [Fact]
    public void Two_templates_with_the_same_name_share_a_queue()
    {
        var a = Template("Blood");
        var b = Template("Blood");
        var fromA = Pooling.InstantiateObject(a);
        Pooling.DestroyObject(fromA);
        Assert.Same(fromA, Pooling.InstantiateObject(b));
    }

    [Fact]
    public void After_a_scene_change_the_pool_is_new_and_empty()
    {
        var template = Template("Row");
        var copy = Pooling.InstantiateObject(template);
        Pooling.DestroyObject(copy);
        var oldPool = GameObject.Find("PoolingSystem");
        Assert.NotNull(oldPool);

        LoadScene("Desert");
        // The pool object belongs to the scene, so loading another one destroys it together with
        // the copies it held.
        Assert.False(oldPool);
        Assert.False(copy);

        var fresh = Pooling.InstantiateObject(template);
        Assert.NotSame(copy, fresh);
        Assert.NotNull(GameObject.Find("PoolingSystem"));
        Assert.Single(EngineObject.FindObjectsOfType<Pooling>());
    }

    [Fact]
    public void A_copy_destroyed_while_queued_is_skipped()
    {
        var template = Template("Shell");
        var first = Pooling.InstantiateObject(template);
        var second = Pooling.InstantiateObject(template);
        Pooling.DestroyObject(first);
        Pooling.DestroyObject(second);
        // No frame runs in this test, so the copy must be gone at once for the next take to meet a
        // dead entry.
        EngineObject.DestroyImmediate(first);

        Assert.Same(second, Pooling.InstantiateObject(template));
        // The dead copy was passed over and second is in use, so nothing is left to reuse and a
        // live new copy is expected.
        var third = Pooling.InstantiateObject(template);
        Assert.True(third);
        Assert.NotSame(second, third);
    }

    [Fact]
    public void A_copy_returned_twice_is_handed_out_once()
    {
        var template = Template("Spark");
        var copy = Pooling.InstantiateObject(template);
        Pooling.DestroyObject(copy);
        Pooling.DestroyObject(copy);

        // If the second return had queued the copy again, both takes would yield the same object
        // and two users would share it.
        var a = Pooling.InstantiateObject(template);
        var b = Pooling.InstantiateObject(template);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_delayed_return_waits_its_seconds_and_does_nothing_for_a_copy_already_gone()
    {
        var template = Template("Projectile");
        var copy = Pooling.InstantiateObject(template);
        var gone = Pooling.InstantiateObject(template);
        Pooling.DestroyObject(copy, 3f);
        Pooling.DestroyObject(gone, 1f);
        // Destroyed with its one second return still pending. That return falls due within the 14
        // frames below, and the log check at the end shows that it raised no error.
        EngineObject.Destroy(gone);

        // 14 frames of 0.2 s make 2.8 s, short of the 3 s delay; two more make 3.2 s and pass it.
        Host.RunFrames(14, 0.2);
        Assert.True(copy.ActiveSelf);
        Host.RunFrames(2, 0.2);
        Assert.False(copy.ActiveSelf);
        Assert.Same(copy, Pooling.InstantiateObject(template));
        Assert.DoesNotContain(Logs, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void The_component_form_returns_the_copys_component()
    {
        var template = Template("Rpg");
        var rocket = Pooling.InstantiateObject<Rocket>(template, Vector3.UnitX, Quaternion.Identity);
        Assert.NotNull(rocket);
        Assert.Equal("Rpg", rocket!.GameObject.Name);
        // The copy has no Pooling component, and the result is then null, not an exception.
        Assert.Null(Pooling.InstantiateObject<Pooling>(template));
    }

    [Fact]
    public void The_wait_cache_shares_one_step_per_duration()
    {
        var a = WaitForSecondCache.GetWFSCache(0.5f);
        Assert.Same(a, WaitForSecondCache.GetWFSCache(0.5f));
        // The named half second step is a separate object from the cache's entry for 0.5, although
        // both wait equally long.
        Assert.NotSame(WaitForSecondCache.WAIT_TIME_HAFT, a);
        Assert.Equal(0.5f, a.Seconds);
        var named = new[]
        {
            WaitForSecondCache.WAIT_TIME_MIN, WaitForSecondCache.WAIT_TIME_ZERO_POINT_ONE, WaitForSecondCache.WAIT_TIME_QUARTER,
            WaitForSecondCache.WAIT_TIME_ZERO_POINT_THIRTY_FIVE, WaitForSecondCache.WAIT_TIME_HAFT, WaitForSecondCache.WAIT_TIME_ONE,
            WaitForSecondCache.WAIT_TIME_ONE_POINT_FIVE, WaitForSecondCache.WAIT_TIME_TWO, WaitForSecondCache.WAIT_TIME_THREE,
            WaitForSecondCache.WAIT_TIME_FOUR, WaitForSecondCache.WAIT_TIME_FIVE, WaitForSecondCache.WAIT_TIME_EIGHT,
        };
        Assert.Equal(new[] { 0.05f, 0.1f, 0.25f, 0.35f, 0.5f, 1f, 1.5f, 2f, 3f, 4f, 5f, 8f }, named.Select(w => w.Seconds));
    }

    /// <summary>
    /// The step is one object used by both routines, so it must not carry the progress of either.
    /// The second routine starts after 5 frames of 0.1 s, at 0.5 s, and has to finish at 2.5 s
    /// while the first finishes at 2 s.
    /// </summary>
    [Fact]
    public void A_shared_wait_step_times_each_routine_from_its_own_start()
    {
        // Rocket serves here only as a behaviour that can run coroutines.
        var runner = new GameObject("chat").AddComponent<Rocket>();
        var shown = new List<float>();
        IEnumerator Line()
        {
            yield return WaitForSecondCache.GetWFSCache(2f);
            shown.Add(Time.Elapsed);
        }

        runner.StartCoroutine(Line());
        Host.RunFrames(5, 0.1);
        runner.StartCoroutine(Line());
        Host.RunFrames(30, 0.1);
        Assert.Equal(2, shown.Count);
        Assert.Equal(2f, shown[0], 0.01f);
        Assert.Equal(2.5f, shown[1], 0.01f);
    }

    [Fact]
    public void DestroyObject_logs_its_name_and_goes_after_its_time()
    {
        var go = new GameObject("BloodFX");
        go.AddComponent<DestroyObject>().time = 1f;
        Host.Step(0.1);
        Assert.Contains(Logs, l => l.Level == LogLevel.Log && l.Message == "BloodFX");
        // With the first step this makes 0.9 s, just under the 1 s lifetime; two more frames reach
        // 1.1 s.
        Host.RunFrames(8, 0.1);
        Assert.True(go);
        Host.RunFrames(2, 0.1);
        Assert.False(go);
    }
}

/// <summary>
/// Checks that PSDestroy takes its delay from the ParticleSystem on the same object, and that it
/// leaves an object without one in place.
/// </summary>
public sealed class PSDestroyTests : GameTest
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void An_effect_object_goes_after_its_particle_duration(float duration)
    {
        var go = new GameObject("Explosion");
        var effect = go.AddComponent<ParticleSystem>();
        effect.Duration = duration;
        go.AddComponent<PSDestroy>();

        Host.Step(0.1);
        Assert.Contains(Logs, l => l.Message == "Destroy where? ------------- Explosion");
        Host.RunUntil(() => !go, timeoutSeconds: 10, deltaSeconds: 0.05);
        // The 0.1 s is the first step, after which the duration counts. The tolerance is slightly
        // more than one 0.05 s frame, so a duration of 2 must end between 2.049 and 2.151 s.
        Assert.InRange(Time.Elapsed, 0.1f + duration - 0.051f, 0.1f + duration + 0.051f);
    }

    [Fact]
    public void Without_a_particle_effect_the_object_stays_and_a_warning_is_logged()
    {
        var go = new GameObject("Smoke");
        go.AddComponent<PSDestroy>();
        Host.RunFrames(120);
        Assert.True(go);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Smoke", StringComparison.Ordinal));
    }
}
