/*
 * Checks how the engine copies game objects: BuildTemplate assembles a "Menu" template whose Panel
 * points at its own children, at itself and at an outside object, and the tests instantiate it and
 * compare the copy with the source. The nested behaviours give the copier fields of different
 * kinds to handle. Further tests cover placement under a parent, templates staying silent, a
 * per-component copy hook, and the path lookup in Resources that hands templates out. Probe's call
 * log and next label are static, so the test that reads the log clears it first.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    /// <summary>
    /// Immutable data: the copy is expected to share this instance with the source, not to clone
    /// it.
    /// </summary>
    public sealed record Tuning(float Speed);

    /// <summary>
    /// A plain class, not an engine object. The copy must get its own Seat, while the Transform
    /// inside it is still remapped to the copied child.
    /// </summary>
    public sealed class Seat
    {
        public Transform? point;
        public string label = "";
    }

    public sealed class Label : Behaviour
    {
        public string text = "";
    }

    public sealed class Panel : Behaviour
    {
        // Authored references, inside and outside the template.
        public Label? title;
        public GameObject? self;
        public Transform? scene;
        public List<Label> rows = new();
        public Label[] rowArray = Array.Empty<Label>();
        public List<int> numbers = new();
        public Seat? seat;
        public Tuning? tuning;
        public object? anything;
        public event Action? Clicked;
        /// <summary>
        /// Marked as not serialized, so the copier skips it: 42 on the template reads as 0 on the
        /// copy.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
        private int _hidden;
        /// <summary>
        /// Filled by OnClick, not by Awake. Clicking the copy adds to the copy's list alone, which
        /// shows that both the event target and this list belong to the copy.
        /// </summary>
        public readonly List<string> Woke = new();

        /// <summary>
        /// Lets the test reach the private field, because private state (7) has to be carried over
        /// as well.
        /// </summary>
        public int Hidden
        {
            get => _hidden;
            set => _hidden = value;
        }

        public string SeenInAwake = "";

        /// <summary>
        /// Records what is visible at the moment of waking. "hello@Title@5" is possible only if the
        /// text, the title reference and the position were all set before Awake ran; a missing
        /// title would leave blanks and not throw.
        /// </summary>
        protected override void Awake() => SeenInAwake = $"{title?.text}@{title?.GameObject.Name}@{Transform.Position.X}";

        public void OnClick() => Woke.Add(Name);

        public void WireClick() => Clicked += OnClick;

        public void Click() => Clicked?.Invoke();
    }

    private sealed class Snapshot : Behaviour
    {
        public List<int> values = new();

        /// <summary>
        /// The -1 marks that the hook ran on the copy. The copy ending with 1, -1 and the source
        /// with a lone 1 shows that the two lists are already separate when the Add happens.
        /// </summary>
        protected override void OnInstantiated(Component original, InstantiateMap map)
        {
            base.OnInstantiated(original, map);
            values.Add(-1);
        }
    }

    /// <summary>
    /// Returns the source objects themselves, so that tests can compare identities with the copy's.
    /// The outer object is created outside the template, so a reference to it must survive copying
    /// unchanged.
    /// </summary>
    private (GameObject Template, Panel Panel, Label Title, Transform Outer) BuildTemplate()
    {
        var outer = new GameObject("world").Transform;
        var template = GameObject.CreateTemplate("Menu");
        var titleGo = new GameObject("Title", template.Transform);
        titleGo.Transform.LocalPosition = new Vector3(0, 2, 0);
        var title = titleGo.AddComponent<Label>();
        title.text = "hello";
        var row = new GameObject("Row", template.Transform).AddComponent<Label>();
        var hiddenChild = new GameObject("Hidden", template.Transform);
        hiddenChild.SetActive(false);
        var panel = template.AddComponent<Panel>();
        panel.title = title;
        panel.self = template;
        panel.scene = outer;
        panel.rows = new List<Label> { title, row };
        panel.rowArray = new[] { row };
        panel.numbers = new List<int> { 1, 2 };
        panel.seat = new Seat { point = titleGo.Transform, label = "driver" };
        panel.tuning = new Tuning(12f);
        // The field is typed as object, so only the value itself reveals that it is a component
        // inside the template and needs remapping.
        panel.anything = row;
        panel.runtimeOnly = 42;
        panel.Hidden = 7;
        // Subscribes the template's own OnClick, so the event holds a delegate whose target must
        // be swapped for the copy's Panel.
        panel.WireClick();
        Resources.Register("UI/Menu", template);
        return (template, panel, title, outer);
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_template_and_keeps_outer_ones()
    {
        var (template, panel, title, outer) = BuildTemplate();

        var copy = EngineObject.Instantiate(Resources.Load<GameObject>("UI/Menu")!, new Vector3(5, 0, 0), Quaternion.Identity);
        var p = copy.GetComponent<Panel>()!;
        var copyTitle = copy.Transform.Find("Title")!.GetComponent<Label>()!;

        Assert.Equal("Menu(Clone)", copy.Name);
        Assert.Equal("Title", copyTitle.Name);
        Assert.Same(copyTitle, p.title);
        Assert.NotSame(title, p.title);
        Assert.Same(copy, p.self);
        Assert.Same(outer, p.scene);
        Assert.Equal(new[] { copyTitle, copy.Transform.Find("Row")!.GetComponent<Label>() }, p.rows);
        Assert.NotSame(panel.rows, p.rows);
        Assert.Same(p.rows[1], p.rowArray[0]);
        Assert.Same(p.rows[1], p.anything);
        Assert.Equal(new[] { 1, 2 }, p.numbers);
        Assert.NotSame(panel.numbers, p.numbers);
        Assert.NotSame(panel.seat, p.seat);
        Assert.Same(copyTitle.Transform, p.seat!.point);
        Assert.Equal("driver", p.seat.label);
        Assert.Same(panel.tuning, p.tuning);
        Assert.Equal(7, p.Hidden);
        Assert.Equal(0, p.runtimeOnly);
        Assert.Empty(p.Woke);

        // The copy wakes with its references already remapped and its placement applied.
        Assert.Equal("hello@Title@5", p.SeenInAwake);
        Assert.Equal("", panel.SeenInAwake);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(5, 2, 0), copyTitle.Transform.Position);

        // An event handler bound to the template's own component fires on the copy's.
        p.Click();
        Assert.Equal(new[] { "Menu(Clone)" }, p.Woke);
        Assert.Empty(panel.Woke);

        // Changing the copy never touches the template.
        copyTitle.text = "changed";
        p.numbers.Add(3);
        Assert.Equal("hello", title.text);
        Assert.Equal(2, panel.numbers.Count);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Copies_of_a_copy_and_under_a_parent_keep_their_own_placement()
    {
        var (template, _, _, _) = BuildTemplate();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 10, 0);

        // With only a parent given, the template's pose is taken as local: (0, 0, 0) under a
        // parent at (0, 10, 0) lands at (0, 10, 0). The overload with a position takes world
        // values, so (1, 1, 1) ignores the parent's offset.
        var underLocal = EngineObject.Instantiate(template, parent);
        var atWorld = EngineObject.Instantiate(template, new Vector3(1, 1, 1), Rotations.Euler(0, 90, 0), parent);
        var second = EngineObject.Instantiate(underLocal);

        Assert.Same(parent, underLocal.Transform.Parent);
        Assert.Equal(new Vector3(0, 10, 0), underLocal.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 1), atWorld.Transform.Position);
        Assert.Equal(90f, atWorld.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal("Menu(Clone)(Clone)", second.Name);
        Assert.Null(second.Transform.Parent);
        // The source's local position is (0, 0, 0), yet the copy without a parent takes over its
        // world position.
        Assert.Equal(new Vector3(0, 10, 0), second.Transform.Position);
        Assert.Same(second.Transform.Find("Title")!.GetComponent<Label>(), second.GetComponent<Panel>()!.title);

        // Under a parent, a copy keeps its world pose only when asked to.
        template.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 10, 0), EngineObject.Instantiate(template, parent).Transform.Position);
        Assert.Equal(new Vector3(5, 0, 0), EngineObject.Instantiate(template, parent, worldPositionStays: true).Transform.Position);
        Assert.Equal(new Vector3(5, 0, 0), EngineObject.Instantiate(template, null, worldPositionStays: false).Transform.Position);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copys_component()
    {
        var (_, panel, _, _) = BuildTemplate();
        var copy = EngineObject.Instantiate(panel);
        Assert.NotSame(panel, copy);
        Assert.Equal("Menu(Clone)", copy.GameObject.Name);
        Assert.Same(copy.GameObject, copy.self);
    }

    [Fact]
    public void A_template_never_runs_call_backs_and_survives_scene_loads()
    {
        Probe.Calls.Clear();
        SceneManager.Register("Next", () => { });
        var template = GameObject.CreateTemplate("Thing");
        Probe.NextLabel = "t";
        template.AddComponent<Probe>();
        // The label goes back to "p" before a copy is made, so the "t:" entries below must come
        // from a label copied off the template.
        Probe.NextLabel = "p";
        // Activating a template must still not wake it; the empty log after the step confirms
        // this.
        template.SetActive(true);
        Resources.Register("Things/Thing", template);
        Host.Step(0.02);
        Assert.Empty(Probe.Calls);

        SceneManager.LoadScene("Next");
        Host.Step(0.02);
        var copy = EngineObject.Instantiate(Resources.Load<GameObject>("Things/Thing")!);
        Host.Step(0.02);

        Assert.NotNull(copy.GetComponent<Probe>());
        Assert.Equal(new[] { "t:Awake", "t:OnEnable", "t:Start", "t:FixedUpdate", "t:Update", "t:LateUpdate" }, Probe.Calls);
        // Even with inactive objects included, the search returns the copy and not the template.
        Assert.Equal(new[] { copy }, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.GameObject));
    }

    [Fact]
    public void A_component_can_deep_copy_its_own_state_on_instantiate()
    {
        var template = GameObject.CreateTemplate("S");
        var s = template.AddComponent<Snapshot>();
        s.values.Add(1);
        var copy = EngineObject.Instantiate(template).GetComponent<Snapshot>()!;
        Assert.Equal(new[] { 1, -1 }, copy.values);
        Assert.Equal(new[] { 1 }, s.values);
    }

    [Fact]
    public void Resources_hold_templates_texts_sprites_and_clips_by_path()
    {
        Resources.Register("Data/Words", new TextAsset("<words/>"));
        Resources.Register("Icons/Box", new Sprite("Box", 16, 16));
        Resources.Register("Sounds/Boom", new AudioClip("Boom", 1.5f));
        // Counts factory runs: 0 until something under Props is asked for, then 1 however many
        // loads follow.
        var built = 0;
        Resources.RegisterLazy("Props/PropCrate", () =>
        {
            built++;
            return GameObject.CreateTemplate("PropCrate");
        });

        Assert.Equal("<words/>", Resources.Load<TextAsset>("Data/Words")!.Text);
        // Paths match regardless of letter case, and the asset's name is the last segment as
        // registered, "Words".
        Assert.Equal("Words", Resources.Load<TextAsset>("data/words")!.Name);
        Assert.Null(Resources.Load<Sprite>("Data/Words"));
        Assert.Null(Resources.Load<TextAsset>("Data/Missing"));
        Assert.Equal(1.5f, Resources.Load<AudioClip>("Sounds/Boom")!.Length);
        Assert.Equal(0, built);
        Assert.Single(Resources.LoadAll<GameObject>("Props"));
        Assert.Same(Resources.Load<GameObject>("Props/PropCrate"), Resources.Load<GameObject>("Props/PropCrate"));
        Assert.Equal(1, built);
        Assert.True(Resources.Load<GameObject>("Props/PropCrate")!.IsTemplate);
        // Four entries are registered, the three plain assets and the crate, so 4 - 1 gives 3.
        Assert.Equal(3, Resources.LoadAll<EngineObject>("").Length - 1);
    }
}
