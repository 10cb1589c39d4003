/*
 * Pins down the order in which the engine calls a component's callbacks, and how frames, fixed
 * steps and host creation behave. Callbacks_arrive_in_order picks a script by the scenario's text,
 * performs it against Host and compares the Probe log, cut into pieces by Mark, with the expected
 * string. The other tests cover throwing components, changes to the update list during a frame,
 * Start running once, fixed-step timing and the reset made by a new host. The log is the static
 * Probe.Calls, which the constructor empties before each test.
 */
namespace Zorvane.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Its Update still runs after Awake has thrown, so the test can expect one logged "update
    /// failed" per frame.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("awake failed");

        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    /// <summary>
    /// xUnit builds a new instance for each test and theory case, so entries from a previous run do
    /// not leak into the log.
    /// </summary>
    public LifecycleTests()
    {
        Probe.Calls.Clear();
    }

    /// <summary>
    /// NextLabel is a static that a new Probe picks up, so it is set just before AddComponent,
    /// which on an active object runs Awake and OnEnable before returning. The finally block puts
    /// "p" back even if the add throws, so that later probes do not inherit the label.
    /// </summary>
    private static Probe Add(GameObject go, string label)
    {
        Probe.NextLabel = label;
        try
        {
            return go.AddComponent<Probe>();
        }
        finally
        {
            Probe.NextLabel = "p";
        }
    }

    // Each scenario runs against a fresh world; '|' marks where the test read the log.
    public static TheoryData<string, string> Scenarios => new()
    {
        { "added to an active object, one 0.02 s frame", "a:Awake a:OnEnable | a:Start a:FixedUpdate a:Update a:LateUpdate" },
        { "added to an inactive object, then activated", "- | a:Awake a:OnEnable | a:Start a:Update a:LateUpdate" },
        { "disabled before its first frame, enabled later", "a:Awake a:OnEnable a:OnDisable | - | a:OnEnable | a:Start a:Update a:LateUpdate" },
        { "parent switched off and on cascades to the child", "c:Awake c:OnEnable | c:Start c:Update c:LateUpdate | c:OnDisable | c:OnEnable | c:Update c:LateUpdate" },
        { "deferred destroy waits for the end of the frame", "a:Awake a:OnEnable a:Start a:Update a:LateUpdate | a:Update a:LateUpdate a:OnDisable a:OnDestroy | -" },
        { "immediate destroy runs at once", "a:Awake a:OnEnable | a:OnDisable a:OnDestroy | -" },
        { "an object that never woke gets no destroy call", "- | - | -" },
        { "delayed destroy waits its seconds", "a:Awake a:OnEnable | a:Start a:Update a:LateUpdate | a:Update a:LateUpdate | a:Update a:LateUpdate a:OnDisable a:OnDestroy" },
        { "a component added during Awake wakes in order", "a:Awake b:Awake b:OnEnable a:OnEnable | a:Start b:Start" },
        { "pause and resume reach active components only", "a:Awake a:OnEnable | a:Pause(True) | a:Pause(False)" },
        { "a child moved under an inactive parent switches off", "c:Awake c:OnEnable | c:OnDisable | c:OnEnable" },
    };

    /// <summary>
    /// The scenario text is also the switch key: a row whose text matches no case leaves the marks
    /// empty and fails the comparison, so the row and its case must be renamed together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_arrive_in_order(string scenario, string expected)
    {
        var marks = new List<string>();
        // Appends the log as it stands, without clearing it, so a script that wants only new calls
        // has to clear between marks. FixedUpdate entries are dropped unless the scenario text
        // contains "0.02", which means that rewording a scenario can change what it shows. An
        // empty log is written as "-".
        void Mark(Func<string, bool>? only = null)
        {
            var calls = Probe.Calls.Where(c => !c.EndsWith("FixedUpdate", StringComparison.Ordinal) || scenario.Contains("0.02", StringComparison.Ordinal));
            var shown = string.Join(' ', only is null ? calls : calls.Where(only));
            marks.Add(shown.Length == 0 ? "-" : shown);
        }

        switch (scenario)
        {
            case "added to an active object, one 0.02 s frame":
            {
                Add(new GameObject("o"), "a");
                Mark();
                Probe.Calls.Clear();
                // 0.02 s holds exactly one fixed step, so one FixedUpdate is expected, after Start
                // and before Update.
                Host.Step(0.02);
                Mark();
                break;
            }

            case "added to an inactive object, then activated":
            {
                var go = new GameObject("o");
                go.SetActive(false);
                Add(go, "a");
                Host.Step(0.01);
                Mark();
                go.SetActive(true);
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                Mark();
                break;
            }

            case "disabled before its first frame, enabled later":
            {
                var p = Add(new GameObject("o"), "a");
                // Start has not run yet. OnDisable follows at once, and Start waits for the first
                // frame after the component is enabled again.
                p.Enabled = false;
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                Mark();
                p.Enabled = true;
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                Mark();
                break;
            }

            case "parent switched off and on cascades to the child":
            {
                var parent = new GameObject("parent");
                var child = new GameObject("child", parent.Transform);
                Add(child, "c");
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                Mark();
                Probe.Calls.Clear();
                parent.SetActive(false);
                // A full frame runs while the parent is off, so the lone c:OnDisable also shows
                // that no updates reach the child.
                Host.Step(0.01);
                Mark();
                Probe.Calls.Clear();
                parent.SetActive(true);
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                Mark();
                break;
            }

            case "deferred destroy waits for the end of the frame":
            {
                var go = new GameObject("o");
                Add(go, "a");
                Host.Step(0.01);
                Mark();
                Probe.Calls.Clear();
                EngineObject.Destroy(go);
                // The implicit bool still reads true while the object is only queued for
                // destruction; it reads false once the object is destroyed.
                Assert.True(go);
                Host.Step(0.01);
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                Assert.False(go);
                Mark();
                break;
            }

            case "immediate destroy runs at once":
            {
                var go = new GameObject("o");
                Add(go, "a");
                Mark();
                Probe.Calls.Clear();
                // No step runs before the next mark, so both callbacks must come from inside this
                // call.
                EngineObject.DestroyImmediate(go);
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                Mark();
                break;
            }

            case "an object that never woke gets no destroy call":
            {
                var go = new GameObject("o");
                go.SetActive(false);
                Add(go, "a");
                Mark();
                EngineObject.Destroy(go);
                Host.Step(0.01);
                Mark();
                // Switching the object on after its destruction must wake nothing. The log is not
                // cleared in this script because it should stay empty throughout.
                go.SetActive(true);
                Host.Step(0.01);
                Mark();
                break;
            }

            case "delayed destroy waits its seconds":
            {
                var go = new GameObject("o");
                Add(go, "a");
                // The clock passes 0.1, 0.2 and 0.3 s over three frames, so 0.25 s is reached in
                // the third, which still runs its updates before the object goes.
                EngineObject.Destroy(go, 0.25f);
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.1);
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.1);
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.1);
                Mark();
                break;
            }

            case "a component added during Awake wakes in order":
            {
                new GameObject("o").AddComponent<AddsAnother>();
                Mark();
                Probe.Calls.Clear();
                Host.Step(0.01);
                // Only Start entries are kept: a starts before b although b was enabled first.
                Mark(c => c.EndsWith("Start", StringComparison.Ordinal));
                break;
            }

            case "pause and resume reach active components only":
            {
                Add(new GameObject("o"), "a");
                var off = new GameObject("off");
                off.SetActive(false);
                // This component never woke; the absence of z from the marks shows that pause and
                // resume skip inactive components.
                Add(off, "z");
                Mark();
                Probe.Calls.Clear();
                Host.SetPaused(true);
                Mark();
                Probe.Calls.Clear();
                Host.SetPaused(false);
                Mark();
                break;
            }

            case "a child moved under an inactive parent switches off":
            {
                var child = new GameObject("child");
                Add(child, "c");
                var closed = new GameObject("closed");
                closed.SetActive(false);
                Mark();
                Probe.Calls.Clear();
                child.Transform.SetParent(closed.Transform);
                Mark();
                Probe.Calls.Clear();
                child.Transform.SetParent(null);
                Mark();
                break;
            }
        }

        Assert.Equal(expected, string.Join(" | ", marks));
    }

    private sealed class Second : Probe
    {
        /// <summary>
        /// A derived constructor's body runs after Probe's own initialisation, so this label wins
        /// over NextLabel.
        /// </summary>
        public Second() => Label = "b";
    }

    private sealed class AddsAnother : Probe
    {
        public AddsAnother() => Label = "a";

        protected override void Awake()
        {
            // Logs a:Awake first. The component added next wakes and is enabled inside the
            // AddComponent call, so b's two entries fall before a:OnEnable.
            base.Awake();
            GameObject.AddComponent<Second>();
        }
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_keep_running()
    {
        var go = new GameObject("o");
        go.AddComponent<Thrower>();
        Add(go, "a");
        Host.RunFrames(3);

        Assert.Equal(3, Probe.Calls.Count(c => c == "a:Update"));
        Assert.Contains(Problems, l => l.Message.Contains("awake failed", StringComparison.Ordinal));
        Assert.Equal(3, Problems.Count(l => l.Message.Contains("update failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Disturbs the update list from inside an update. Armed holds it back during the first frame,
    /// in which the sleepers start normally, and switching itself off limits the disturbance to a
    /// single frame.
    /// </summary>
    private sealed class Crowd : Behaviour
    {
        public Probe? Victim;
        public List<Probe> Sleepers = new();
        public bool Armed;

        protected override void Update()
        {
            if (!Armed)
            {
                return;
            }

            // Enough components switched back on to move the update list to a bigger array mid-frame.
            foreach (var p in Sleepers)
            {
                p.Enabled = true;
            }

            EngineObject.DestroyImmediate(Victim);
            Enabled = false;
        }
    }

    [Fact]
    public void A_component_removed_during_Update_is_not_updated_even_when_the_list_grows()
    {
        // Created before the victim, so that its Update comes first and removes the victim ahead
        // of the victim's own turn.
        var crowd = new GameObject("crowd").AddComponent<Crowd>();
        crowd.Victim = Add(new GameObject("victim"), "victim");
        for (var i = 0; i < 40; i++)
        {
            crowd.Sleepers.Add(Add(new GameObject("s"), "sleeper"));
        }

        Host.Step(0.01);
        foreach (var p in crowd.Sleepers)
        {
            p.Enabled = false;
        }

        crowd.Armed = true;
        Probe.Calls.Clear();
        Host.Step(0.01);
        Assert.DoesNotContain("victim:Update", Probe.Calls);
        // Components switched on during a frame wait for the next one, where all 40 update.
        Assert.DoesNotContain("sleeper:Update", Probe.Calls);
        Host.Step(0.01);
        Assert.Equal(40, Probe.Calls.Count(c => c == "sleeper:Update"));
    }

    [Fact]
    public void Start_runs_once_even_when_the_component_is_toggled_before_its_first_frame()
    {
        var p = Add(new GameObject("o"), "a");
        p.Enabled = false;
        p.Enabled = true;
        p.Enabled = false;
        p.Enabled = true;
        Host.RunFrames(2);
        Assert.Equal(1, Probe.Calls.Count(c => c == "a:Start"));
        Assert.Equal(2, Probe.Calls.Count(c => c == "a:Update"));
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_physics_systems_run_after_FixedUpdate()
    {
        var order = new List<string>();
        var system = new RecordingSystem(order);
        EngineHost.Systems.Register(system);
        Add(new GameObject("o"), "a");
        Host.Step(0.05);
        Host.Step(0.05);

        var steps = Probe.Calls.Count(c => c == "a:FixedUpdate");
        // The first 0.05 s holds two 0.02 s steps with 0.01 s left over; the second frame then has
        // 0.06 s and takes three. Without the carry-over the total would be 4.
        Assert.Equal(5, steps);
        Assert.Equal(5, order.Count(o => o == "step"));
        // The "step" entries are filtered out, so the first four left are one frame's phases in
        // order.
        Assert.Equal(new[] { "early", "pre", "post", "end" }, order.Where(o => o != "step").Take(4));
    }

    [Fact]
    public void Creating_a_host_resets_every_static_and_runs_reset_callbacks()
    {
        var go = new GameObject("old");
        Resources.Register("Things/Old", new TextAsset("x"));
        SceneManager.Register("Old", () => { });
        PlayerPrefs.SetInt("k", 1);
        VirtualInput.SetAxis("Horizontal", 1f);
        Host.RunFrames(2);
        var resets = 0;
        Action callback = () => resets++;
        EngineHost.RegisterReset(callback);

        // What was set up above lives in static engine state, and creating a second host has to
        // clear it without the first being disposed here.
        using var fresh = EngineHost.CreateHeadless();

        Assert.False(go);
        Assert.Null(GameObject.Find("old"));
        Assert.Null(Resources.Load<TextAsset>("Things/Old"));
        Assert.False(SceneManager.IsRegistered("Old"));
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0f, Time.Elapsed);
        Assert.Equal(1, resets);
    }

    private sealed class RecordingSystem(List<string> order) : IFixedStepSystem, IFrameSystem
    {
        public void FixedStep(float deltaTime)
        {
            Assert.True(Time.InFixedTimeStep);
            Assert.Equal(0.02f, deltaTime);
            order.Add("step");
        }

        public void EarlyUpdate() => order.Add("early");

        public void PreUpdate() => order.Add("pre");

        public void PostLateUpdate() => order.Add("post");

        public void EndOfFrame() => order.Add("end");
    }
}
