/*
 * Tests the Animator against a small character controller with idle, walk and attack states. Make
 * puts an Animator and a Receiver on one GameObject, so the events of a clip end up as text in
 * Receiver.Calls. Time moves in two ways: the host steps whole frames, or a test calls Advance on
 * the animator directly for exact control. Warnings are collected through the static log event,
 * which the constructor joins and Dispose leaves.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly List<string> _log = new();

    public AnimatorTests() => Zorvane.Engine.Debug.LogMessage += OnLog;

    public void Dispose()
    {
        // The event is static and outlives the test, so a handler left on it would keep this
        // instance alive and go on collecting messages of later tests.
        Zorvane.Engine.Debug.LogMessage -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogEntry e) => _log.Add(e.Message);

    /// <summary>A receiver of animation events, as a weapon or a footstep script would be.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();

        public void Step() => Calls.Add("Step");

        public void Shout(string what) => Calls.Add("Shout:" + what);

        public void Hit(float amount) => Calls.Add("Hit:" + amount);

        public void Done() => Calls.Add("Done");
    }

    /// <summary>
    /// Walk lasts 1 s and loops; Attack lasts 0.5 s and plays once. The transition with a null
    /// source can start from whichever state is current, and the last one waits for the end of the
    /// clip instead of a condition.
    /// </summary>
    private static AnimatorController Character()
    {
        var walk = new AnimationClip("Walk", 1f).AddEvent(0.25f, "Step").AddEvent(0.75f, "Step");
        var attack = new AnimationClip("Attack", 0.5f, loop: false)
            .AddEvent(new AnimationEvent(0.2f, "Hit") { FloatParameter = 12.5f })
            .AddEvent(new AnimationEvent(0.5f, "Done"));
        return new AnimatorController("Character")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Skin", AnimatorParameterType.Int, 2)
            .AddParameter("Grounded", AnimatorParameterType.Bool, 1)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddState("Idle", new AnimationClip("Idle", 2f))
            .AddState("Walk", walk)
            .AddState("Attack", attack)
            .AddTransition("Idle", "Walk", null, new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 0.1f))
            .AddTransition("Walk", "Idle", null, new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.1f))
            .AddTransition(null, "Attack", null, new AnimatorCondition("Attack", AnimatorConditionMode.If))
            .AddTransition("Attack", "Idle", 1f);
    }

    /// <summary>
    /// The receiver has to share the animator's GameObject, because that is where event methods are
    /// looked up. No state is chosen here, so the animator begins in Idle, the first one added.
    /// </summary>
    private (Animator Animator, Receiver Receiver) Make()
    {
        var go = new GameObject("Player");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = Character();
        return (animator, receiver);
    }

    [Fact]
    public void Parameters_keep_their_type_and_defaults()
    {
        var (a, _) = Make();

        Assert.Equal(2, a.GetInteger("Skin"));
        Assert.True(a.GetBool("Grounded"));
        a.SetInteger("Skin", 5);
        a.SetFloat("Speed", 2.5f);
        a.SetFloat("Skin", 3.7f); // an int parameter keeps whole numbers
        a.SetBool("Grounded", false);

        // 3.7 reads back as 4, so the value was rounded, not cut to 3, and it replaced the 5 set
        // before.
        Assert.Equal(4, a.GetInteger("Skin"));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Grounded"));
        // Speed is already 2.5, above the 0.1 needed for Walk, but no time has passed, and setting
        // a parameter does not itself change the state.
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_refused_with_one_warning_each()
    {
        var (a, _) = Make();

        a.SetFloat("Sped", 1);
        a.SetFloat("Sped", 2);
        a.Play("Fly");

        Assert.Equal(0f, a.GetFloat("Sped"));
        Assert.Equal("Idle", a.CurrentStateName);
        // Assert.Single fails on none as well as on two. The name was used three times by now,
        // twice to set and once to read, and still gave one message.
        Assert.Single(_log, m => m.Contains("'Sped'"));
        Assert.Single(_log, m => m.Contains("'Fly'"));
    }

    [Fact]
    public void Transitions_follow_the_parameters_and_a_trigger_is_used_up_once()
    {
        var (a, _) = Make();

        a.SetFloat("Speed", 1f);
        _host.Step(0.1);
        Assert.True(a.IsInState("Walk"));

        a.SetTrigger("Attack");
        _host.Step(0.1);
        Assert.True(a.IsInState("Attack"));
        // The trigger can be read as a bool, and it is false again once the transition has used
        // it.
        Assert.False(a.GetBool("Attack"));

        // Six frames make 0.6 s against a clip of 0.5 s. Speed is still 1, so Idle may already
        // have moved on to Walk, and both are accepted.
        _host.RunFrames(6, 0.1); // past the end of the clip: the exit-time transition goes back to idle
        Assert.True(a.IsInState("Idle") || a.IsInState("Walk"));
    }

    [Fact]
    public void Events_call_methods_of_the_object_once_per_pass_with_their_arguments()
    {
        var (a, r) = Make();
        a.SetFloat("Speed", 1f); // keeps it walking
        a.Play("Walk");

        for (var i = 0; i < 25; i++)
            a.Advance(0.1f); // two and a half loops

        // 2.5 s of a 1 s loop pass the events at 0.25, 0.75, 1.25, 1.75 and 2.25; the next would
        // come at 2.75.
        Assert.Equal(5, r.Calls.Count(c => c == "Step"));

        r.Calls.Clear();
        a.Play("Attack");
        a.Advance(0.3f);
        a.Advance(0.3f);
        a.Advance(0.3f);
        // The steps end at 0.3, 0.6 and 0.9 s: the first passes Hit at 0.2, the second Done at
        // 0.5, and the third must add nothing. The exact list also rules out a stray Step from the
        // walk.
        Assert.Equal(["Hit:12.5", "Done"], r.Calls);
    }

    [Fact]
    public void A_large_step_still_fires_every_event_it_passes()
    {
        var (a, r) = Make();
        a.SetFloat("Speed", 1f);
        a.Play("Walk");

        a.Advance(3.1f);

        // One step of 3.1 s covers three full loops with two events each, and stops short of the
        // next one at 3.25.
        Assert.Equal(6, r.Calls.Count);
    }

    [Fact]
    public void An_event_nobody_receives_is_reported_once()
    {
        var go = new GameObject("Lonely");
        var a = go.AddComponent<Animator>();
        a.Controller = new AnimatorController().AddState("Loop", new AnimationClip("Loop", 1f).AddEvent(0.5f, "Nobody"));

        // Four seconds pass the event at 0.5, 1.5, 2.5 and 3.5, so four failed deliveries must
        // give a single message.
        for (var i = 0; i < 40; i++)
            a.Advance(0.1f);

        Assert.Single(_log, m => m.Contains("'Nobody'"));
    }

    [Fact]
    public void Speed_zero_freezes_playback_and_normalized_time_counts_loops()
    {
        var (a, _) = Make();
        a.SetFloat("Speed", 1f);
        a.Play("Walk", 0.5f);
        Assert.Equal(0.5f, a.NormalizedTime, 4);

        a.Advance(1f);
        // The clip is 1 s long, so one second adds exactly 1 to the starting 0.5. The value is not
        // wrapped at 1: its whole part counts the loops.
        Assert.Equal(1.5f, a.NormalizedTime, 4);
        // This is the animator's own playback rate, separate from the controller parameter named
        // "Speed", which stays at 1.
        a.Speed = 0f;
        a.Advance(1f);
        Assert.Equal(1.5f, a.NormalizedTime, 4);
    }
}
