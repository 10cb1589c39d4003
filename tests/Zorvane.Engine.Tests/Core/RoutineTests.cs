/*
 * Checks when coroutines and delayed calls resume and when they stop. Run starts one routine on a
 * Runner, whose callbacks write the frame's phases into the same Log as the routine, then steps
 * the host and returns the filtered log as one string, so a resume point can be read from its
 * place among the marks. The other tests drive a Runner directly. A routine runs up to its first
 * yield inside StartCoroutine, before any frame, and the expected counts and the ">0" marks depend
 * on that.
 */
using System.Collections;

namespace Zorvane.Engine.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// One instance serves several routines at once, so a wait may hold its duration but no
    /// progress of its own.
    /// </summary>
    private static readonly WaitForSeconds SharedHalfSecond = new(0.5f);

    /// <summary>Runs one routine and writes when it resumes, with the frame's phase marks around it.</summary>
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        public bool Flag;

        protected override void FixedUpdate() => Log.Add("fixed");

        protected override void Update() => Log.Add($"update{Time.FrameCount}");

        protected override void LateUpdate() => Log.Add("late");

        public IEnumerator ByName()
        {
            Log.Add("byname-start");
            yield return null;
            Log.Add($"byname-resumed{Time.FrameCount}");
        }

        public void Ping() => Log.Add($"ping{Time.FrameCount}");
    }

    /// <summary>
    /// The eachFrame callback runs before the step it is numbered for, so a flag set there is
    /// visible throughout that frame. "fixed" entries are kept only on request, because at 0.04 s
    /// per frame they would fill the string without bearing on the wait being tested.
    /// </summary>
    private static string Run(EngineHost host, Func<Runner, IEnumerator> body, int frames, double dt, bool showFixed, Action<Runner, int>? eachFrame = null)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.Log.Add("begin");
        r.StartCoroutine(body(r));
        for (var i = 1; i <= frames; i++)
        {
            eachFrame?.Invoke(r, i);
            host.Step(dt);
        }

        return string.Join(' ', r.Log.Where(l => l.StartsWith("begin", StringComparison.Ordinal) || l.StartsWith('>') || (showFixed && l == "fixed") || l == "late" || l.StartsWith("update", StringComparison.Ordinal)));
    }

    // Each wait kind: where the routine resumes relative to the frame's phases.
    public static TheoryData<string, string> WaitCases => new()
    {
        { "null", "begin >0 update1 >1 late update2 late" },
        { "seconds", "begin >0 update1 late update2 late update3 >3 late update4 late" },
        { "realtime", "begin >0 update1 late update2 >2 late update3 late" },
        { "fixed", "begin >0 fixed >f1 update1 late fixed update2 late" },
        { "endofframe", "begin >0 update1 late >e1 update2 late" },
        { "until", "begin >0 update1 late update2 late update3 >3 late" },
        { "while", "begin >0 update1 late update2 late update3 >3 late" },
        { "nested", "begin >0 >inner0 update1 >inner1 >1 late update2 late" },
        { "coroutine", "begin >0 update1 late update2 late update3 >3 late" },
    };

    /// <summary>
    /// With 0.04 s frames, the 0.1 s wait is first covered in frame 3 (0.12 s). Apart from the
    /// fixed and end-of-frame waits, a routine resumes between Update and LateUpdate.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_at_its_point_in_the_frame(string kind, string expected)
    {
        Func<Runner, IEnumerator> body = kind switch
        {
            "null" => r => Once(r, null),
            "seconds" => r => Once(r, new WaitForSeconds(0.1f)),
            "realtime" => r => Once(r, new WaitForSecondsRealtime(0.08f)),
            "fixed" => r => Steps(r, new WaitForFixedUpdate(), "f", () => $"{FixedCount(r)}"),
            "endofframe" => r => Steps(r, new WaitForEndOfFrame(), "e", () => $"{Time.FrameCount}"),
            "until" => r => Once(r, new WaitUntil(() => r.Flag)),
            "while" => r => Once(r, new WaitWhile(() => !r.Flag)),
            "nested" => r => Nested(r),
            "coroutine" => r => WaitsForOther(r),
            _ => throw new ArgumentException(kind),
        };

        if (kind == "realtime")
        {
            // Half speed tells the two clocks apart: 0.08 s of real time is up in frame 2, when
            // scaled time has reached only 0.04 s.
            Time.TimeScale = 0.5f;
        }

        var dt = kind == "fixed" ? 0.02 : 0.04;
        var frames = kind is "seconds" ? 4 : kind is "null" or "fixed" or "endofframe" or "nested" ? 2 : 3;
        var log = Run(Host, body, frames, dt, kind == "fixed", (r, frame) =>
        {
            // Set before frame 3 steps, so the until, while and coroutine cases resume in that
            // same frame, after its Update.
            if (frame == 3)
            {
                r.Flag = true;
            }
        });
        Assert.Equal(expected, log);
        Assert.Empty(Problems);
    }

    private static int FixedCount(Runner r) => r.Log.Count(l => l == "fixed");

    private static IEnumerator Once(Runner r, object? wait)
    {
        r.Log.Add($">{Time.FrameCount}");
        yield return wait;
        r.Log.Add($">{Time.FrameCount}");
    }

    /// <summary>
    /// The mark is a delegate so that it is evaluated on resuming; a plain string would be built
    /// before the wait and show the starting count.
    /// </summary>
    private static IEnumerator Steps(Runner r, object wait, string tag, Func<string> mark)
    {
        r.Log.Add($">{Time.FrameCount}");
        yield return wait;
        r.Log.Add($">{tag}{mark()}");
    }

    private static IEnumerator Nested(Runner r)
    {
        r.Log.Add($">{Time.FrameCount}");
        // A yielded enumerator runs as a child: it begins at once, and when it ends the outer
        // routine goes on in the same frame, hence ">inner1 >1".
        yield return Inner(r);
        r.Log.Add($">{Time.FrameCount}");
    }

    private static IEnumerator Inner(Runner r)
    {
        r.Log.Add($">inner{Time.FrameCount}");
        yield return null;
        r.Log.Add($">inner{Time.FrameCount}");
    }

    private static IEnumerator WaitsForOther(Runner r)
    {
        r.Log.Add($">{Time.FrameCount}");
        // Started as a routine of its own, so this one waits on a handle; both finish in frame 3.
        var other = r.StartCoroutine(Other(r));
        yield return other;
        r.Log.Add($">{Time.FrameCount}");
    }

    private static IEnumerator Other(Runner r)
    {
        yield return new WaitUntil(() => r.Flag);
    }

    [Fact]
    public void One_shared_wait_serves_routines_started_at_different_times()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var ends = new List<(string Name, float Time)>();
        IEnumerator Wait(string name)
        {
            yield return SharedHalfSecond;
            ends.Add((name, Time.Elapsed));
        }

        r.StartCoroutine(Wait("first"));
        Host.RunFrames(3, 0.1);
        r.StartCoroutine(Wait("second"));
        Host.RunFrames(10, 0.1);

        Assert.Equal(new[] { "first", "second" }, ends.Select(e => e.Name));
        // The first starts at 0 s and ends at 0.5 s; the second starts after three 0.1 s frames
        // and ends at 0.3 + 0.5 = 0.8 s.
        Assert.Equal(0.5f, ends[0].Time, 0.001f);
        Assert.Equal(0.8f, ends[1].Time, 0.001f);
    }

    public static TheoryData<string> Stoppers => new() { "disable", "deactivate", "deactivate parent", "destroy component", "destroy object", "stop all", "stop one" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_and_delayed_calls_stop_with_their_component(string how)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("go", parent.Transform);
        var r = go.AddComponent<Runner>();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var handle = r.StartCoroutine(Tick());
        r.Invoke(nameof(Runner.Ping), 0.5f);
        Host.RunFrames(2);
        // One tick on start plus one for each of the two frames.
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "disable": r.Enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy component": EngineObject.Destroy(r); break;
            case "destroy object": EngineObject.Destroy(go); break;
            case "stop all": r.StopAllCoroutines(); r.CancelInvoke(); break;
            case "stop one": r.StopCoroutine(handle); r.CancelInvoke(nameof(Runner.Ping)); break;
        }

        Host.RunFrames(60);

        // A deferred destroy lets the current frame finish first.
        var expected = how.StartsWith("destroy", StringComparison.Ordinal) ? 4 : 3;
        Assert.Equal(expected, ticks);
        Assert.False(handle.IsRunning);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("ping", StringComparison.Ordinal));
        // In the destroy cases this asks a component that is already gone, which must answer and
        // not throw.
        Assert.False(r.IsInvoking());

        if (how is "disable" or "deactivate" or "deactivate parent" or "stop all" or "stop one")
        {
            // Switching back on does not revive what was stopped.
            r.Enabled = true;
            go.SetActive(true);
            parent.SetActive(true);
            Host.RunFrames(5);
            Assert.Equal(3, ticks);
        }
    }

    [Fact]
    public void Delayed_calls_and_routines_start_by_method_name()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Ping), 0.25f);
        r.StartCoroutine(nameof(Runner.ByName));
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        Host.RunFrames(10, 0.1);

        Assert.Contains("byname-start", r.Log);
        Assert.Contains("byname-resumed1", r.Log);
        // Due at 0.25 s, between frame 2 (0.2 s) and frame 3 (0.3 s), so the call lands in frame
        // 3.
        Assert.Contains("ping3", r.Log);
        Assert.False(r.IsInvoking());

        // An unknown name must warn and not throw: two calls, two warnings.
        r.Invoke("NoSuchMethod", 0f);
        r.StartCoroutine("NoSuchMethod");
        Host.Step(0.1);
        Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("NoSuchMethod", StringComparison.Ordinal)));
    }

    [Fact]
    public void Repeating_calls_keep_their_rate_until_cancelled()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Ping), 0.1f, 0.2f);
        Host.RunFrames(10, 0.1);
        // Due at 0.1, 0.3, 0.5, 0.7 and 0.9 s, which makes five calls within the 1.0 s run.
        Assert.Equal(5, r.Log.Count(l => l.StartsWith("ping", StringComparison.Ordinal)));
        r.CancelInvoke();
        Host.RunFrames(10, 0.1);
        Assert.Equal(5, r.Log.Count(l => l.StartsWith("ping", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_throwing_routine_ends_alone_and_is_logged()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var survivor = 0;
        IEnumerator Bad()
        {
            // The yield moves the throw into the first frame, so it surfaces while the engine
            // resumes the routine and not inside the StartCoroutine call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Good()
        {
            while (true)
            {
                survivor++;
                yield return null;
            }
        }

        var bad = r.StartCoroutine(Bad());
        r.StartCoroutine(Good());
        Host.RunFrames(5);
        Assert.False(bad.IsRunning);
        // One on start plus one for each of five frames, so the other routine on the same
        // component missed none.
        Assert.Equal(6, survivor);
        Assert.Single(Problems, l => l.Message.Contains("routine broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_component()
    {
        var go = new GameObject("r");
        var r = go.AddComponent<Runner>();
        go.SetActive(false);
        var ran = false;
        IEnumerator Body()
        {
            // Calling an iterator method runs none of its body, so this flag turns true only if
            // the engine advances the routine.
            ran = true;
            yield break;
        }

        // A refused start still returns a handle that can be queried, and reports a warning
        // without throwing.
        var handle = r.StartCoroutine(Body());
        Assert.False(ran);
        Assert.False(handle.IsRunning);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning);
    }
}
