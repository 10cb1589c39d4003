/*
 * Sends simulated pointer input through UITestDriver at small widget trees and checks which object
 * receives it, in what order, and what state is left behind. The button tests place buttons with
 * NewButton and compare the names gathered in _clicks with an expected sequence, so a missed,
 * extra or misrouted click fails the same assertion. Tests of raw handler calls and of template
 * copying use the nested Behaviour classes near the end, which record what reached them. Pixel
 * positions assume a 1920 by 1080 screen at scale 1, with its centre at 960, 540.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class EventRoutingTests : UITest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty
    /// without any reset.
    /// </summary>
    private readonly List<string> _clicks = new();

    /// <summary>
    /// The name doubles as the text recorded on a click, so names must differ within a test for the
    /// expected sequence to tell the buttons apart. With no position or size given, the button is
    /// 200 by 80 at the centre of its parent.
    /// </summary>
    private Button NewButton(Component parent, string name, Vector2? position = null, Vector2? size = null)
    {
        var b = UIFactory.CreateButton(parent, name, () => _clicks.Add(name), name, size ?? new Vector2(200, 80));
        b.RectTransform.AnchoredPosition = position ?? Vector2.Zero;
        return b;
    }

    [Fact]
    public void The_later_sibling_of_two_overlapping_buttons_gets_the_click_until_the_order_changes()
    {
        var canvas = NewCanvas();
        var first = NewButton(canvas, "first");
        var second = NewButton(canvas, "second", new Vector2(50, 0));
        // The first button spans x 860 to 1060 and the second 910 to 1110, so 985 lies on both.
        // The last click of the test, at 1100, lies on the second alone.
        var overlap = Window(960 + 25, 540);

        UITestDriver.ClickAt(overlap);
        first.RectTransform.SetAsLastSibling();
        UITestDriver.ClickAt(overlap);
        // outside the overlap only the button under the pointer counts
        UITestDriver.ClickAt(Window(960 + 50 + 90, 540));

        Assert.Equal(["second", "first", "second"], _clicks);
    }

    /// <summary>
    /// The canvas that should win at the start is created first, so creation order alone would give
    /// the wrong answer and only SortOrder can explain the first click.
    /// </summary>
    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_hit_first_whatever_its_creation_order()
    {
        var high = NewCanvas(sortOrder: 5, name: "high");
        var low = NewCanvas(sortOrder: 0, name: "low");
        NewButton(high, "on high");
        NewButton(low, "on low");
        var centre = Window(960, 540);

        UITestDriver.ClickAt(centre);
        low.SortOrder = 10;
        UITestDriver.ClickAt(centre);
        low.SortOrder = 5;  // equal order: the canvas made later draws on top
        UITestDriver.ClickAt(centre);

        Assert.Equal(["on high", "on low", "on low"], _clicks);
    }

    [Fact]
    public void A_child_is_hit_before_its_parent_and_its_label_passes_the_click_to_the_button()
    {
        var canvas = NewCanvas();
        // The parent spans x 660 to 1260 and the child 1060 to 1260. The click at 1160 is
        // therefore over both buttons, and the one at 760 is over the parent only.
        var parent = NewButton(canvas, "parent", size: new Vector2(600, 400));
        var child = NewButton(parent, "child", new Vector2(200, 0));
        UITestDriver.ClickAt(Window(960 + 200, 540));
        UITestDriver.ClickAt(Window(960 - 200, 540));
        // a label that takes hits bubbles the click up to the button it sits on
        child.GetComponentInChildren<Text>()!.RaycastTarget = true;
        UITestDriver.ClickAt(Window(960 + 200, 540));
        Assert.Equal(["child", "parent", "child"], _clicks);
    }

    /// <summary>
    /// Pairs a change to the top button with the names expected in _clicks. "bottom" means the top
    /// no longer takes the hit; an empty string means it still takes the hit but does not click, so
    /// the button underneath gets nothing either.
    /// </summary>
    public static TheoryData<string, string> Blockers => new()
    {
        { "raycast target off", "bottom" },
        { "group does not block raycasts", "bottom" },
        { "top object inactive", "bottom" },
        { "top image disabled", "bottom" },
        { "top button not interactable", "" },
        { "group not interactable", "" },
        { "nothing changed", "top" },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void What_lets_a_click_through_and_what_only_disables(string change, string clicked)
    {
        var canvas = NewCanvas();
        NewButton(canvas, "bottom", size: new Vector2(400, 300));
        var top = NewButton(canvas, "top");
        // "nothing changed" matches no case on purpose: it is the control that shows the top
        // button wins when left alone.
        switch (change)
        {
            case "raycast target off":
                top.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "group does not block raycasts":
                top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "top object inactive":
                top.GameObject.SetActive(false);
                break;
            case "top image disabled":
                top.GetComponent<Image>()!.Enabled = false;
                break;
            case "top button not interactable":
                top.Interactable = false;
                break;
            case "group not interactable":
                top.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
        }
        UITestDriver.ClickAt(Window(960, 540));
        // Joining an empty list gives an empty string, which is how the two "not interactable"
        // rows assert that neither button was clicked.
        Assert.Equal(clicked, string.Join(",", _clicks));
    }

    [Fact]
    public void A_disabled_button_shows_the_disabled_tint_and_gets_its_click_back_when_enabled()
    {
        var canvas = NewCanvas();
        var button = NewButton(canvas, "b");
        // Clicking while disabled comes first, so the later ["b"] also shows that the refused
        // click was dropped and not kept until the button was enabled.
        button.Interactable = false;
        UITestDriver.Click(button);
        Assert.Empty(_clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(button.Colors.Disabled, button.GetComponent<Image>()!.TintColor);
        button.Interactable = true;
        UITestDriver.Click(button);
        Assert.Equal(["b"], _clicks);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        var canvas = NewCanvas();
        // The buttons span x 560 to 760 and 1160 to 1360. They do not overlap, so moving to one
        // always means leaving the other.
        var a = NewButton(canvas, "a", new Vector2(-300, 0));
        var b = NewButton(canvas, "b", new Vector2(300, 0));

        UITestDriver.Press(a);
        UITestDriver.Release(b);
        Assert.Empty(_clicks);

        // leaving and coming back before the release still clicks
        UITestDriver.Press(a);
        UITestDriver.MoveTo(UITestDriver.CenterOf(b));
        // The press on a is still held here, yet with the pointer elsewhere the button no longer
        // looks pressed. Its state follows both the press and the pointer position.
        Assert.Equal(SelectionState.Normal, a.CurrentSelectionState);
        UITestDriver.Release(a);
        Assert.Equal(["a"], _clicks);

        // a release with no press before it clicks nothing
        UITestDriver.ReleaseAt(UITestDriver.CenterOf(b));
        // A stray click would have added "b", so the unchanged list is the proof.
        Assert.Equal(["a"], _clicks);
    }

    /// <summary>
    /// Ends a press in three ways: by a release away from the button, by hiding the object, and by
    /// turning Interactable off. Each must log exactly one release.
    /// </summary>
    [Fact]
    public void Hold_buttons_report_press_and_release_and_are_released_when_hidden()
    {
        var canvas = NewCanvas();
        var fire = NewButton(canvas, "fire");
        var log = new List<string>();
        fire.OnPress.AddListener(() => log.Add("press"));
        fire.OnRelease.AddListener(() => log.Add("release"));

        UITestDriver.Press(fire);
        Assert.True(fire.IsPointerDown);
        Assert.Equal(SelectionState.Pressed, fire.CurrentSelectionState);
        UITestDriver.ReleaseAt(Window(10, 10));
        UITestDriver.Press(fire);
        fire.GameObject.SetActive(false);
        // The pointer goes up after its button was hidden. This must not log a second release for
        // the same press.
        UITestDriver.ReleaseAt(Window(10, 10));
        fire.GameObject.SetActive(true);
        UITestDriver.Press(fire);
        // No pointer release follows, so the last "release" in the log can only come from this
        // assignment.
        fire.Interactable = false;

        Assert.Equal(["press", "release", "press", "release", "press", "release"], log);
        // In none of the three rounds is the pointer released over the button, so holding alone
        // must not count as a click.
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Hover_highlights_and_touches_track_each_finger()
    {
        var canvas = NewCanvas();
        var left = NewButton(canvas, "left", new Vector2(-300, 0));
        var right = NewButton(canvas, "right", new Vector2(300, 0));
        UITestDriver.MoveTo(UITestDriver.CenterOf(left));
        Assert.Equal(SelectionState.Highlighted, left.CurrentSelectionState);
        UITestDriver.MoveTo(Window(5, 5));
        Assert.Equal(SelectionState.Normal, left.CurrentSelectionState);

        // two fingers hold two buttons at once; each release clicks its own
        UITestDriver.Press(left, pointerId: 0);
        UITestDriver.Press(right, pointerId: 1);
        Assert.True(left.IsPointerDown && right.IsPointerDown);
        // The fingers lift in the opposite order to their presses. The expected ["right", "left"]
        // thus shows that clicks follow the releases, each matched to its button by pointer id.
        UITestDriver.Release(right, pointerId: 1);
        UITestDriver.Release(left, pointerId: 0);
        Assert.Equal(["right", "left"], _clicks);
        // a lifted finger leaves no hover behind
        Assert.Equal(SelectionState.Normal, left.CurrentSelectionState);
    }

    [Fact]
    public void Pointer_over_widget_tells_the_window_when_a_click_belongs_to_the_widgets()
    {
        var canvas = NewCanvas();
        var panel = UIFactory.CreatePanel(canvas, "hud");
        panel.RectTransform.AnchorMin = Vector2.Zero;
        // A quarter of the width is 480 pixels, so x 100 is over the panel and x 1000 is not.
        panel.RectTransform.AnchorMax = new Vector2(0.25f, 1);
        var events = EventSystem.Current;

        UITestDriver.MoveTo(Window(100, 500));
        Assert.True(events.IsPointerOverWidget(PointerId.Mouse));
        UITestDriver.MoveTo(Window(1000, 500));
        Assert.False(events.IsPointerOverWidget(PointerId.Mouse));
        // Pointer 7 is never used in this test; asking about an unknown id answers false.
        Assert.False(events.IsPointerOverWidget(7));

        // a press that started on the widgets keeps belonging to them while it is held
        var slider = UIFactory.CreateSlider(panel, 0, 1, 0.5f);
        UITestDriver.Press(slider);
        UITestDriver.MoveTo(Window(1500, 500));
        // The pointer is well outside the panel by now, so a test of position alone would answer
        // false. Once it is released at the same spot, position decides again.
        Assert.True(events.IsPointerOverWidget(PointerId.Mouse));
        UITestDriver.ReleaseAt(Window(1500, 500));
        Assert.False(events.IsPointerOverWidget(PointerId.Mouse));
    }

    [Fact]
    public void Custom_components_receive_the_handler_calls_in_order()
    {
        var canvas = NewCanvas();
        var stick = UIFactory.CreateImage(canvas, "stick", new Vector2(200, 200));
        var probe = stick.GameObject.AddComponent<HandlerProbe>();
        var start = UITestDriver.CenterOf(stick);
        // The offset of 60, -40 stays inside the 200 by 200 image, which is why no "exit" is
        // expected. Four steps give the four "drag" entries, and the click still arrives because
        // the dragged object is also the pressed one.
        UITestDriver.DragBetween(start, start + new Vector2(60, -40), steps: 4);
        UITestDriver.Scroll(stick, 2);

        Assert.Equal("enter down potential begin drag drag drag drag up click end scroll", string.Join(" ", probe.Calls));
        // drag positions are screen pixels with y up, like the widget rectangles
        Assert.Equal(stick.RectTransform.ScreenRect.Center + new Vector2(60, 40), probe.LastDrag, new VectorComparer(0.01f));
    }

    [Fact]
    public void A_drag_taken_by_a_scroll_view_cancels_the_click_on_the_row_under_the_finger()
    {
        var canvas = NewCanvas();
        var scroll = UIFactory.CreateScrollView(canvas, size: new Vector2(400, 300));
        // Ten rows of 80 come to at least 800 units in a view 300 high, so there is something to
        // scroll.
        for (var i = 0; i < 10; i++)
        {
            var row = NewButton(scroll.Content!, $"row{i}");
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        }
        var row0 = scroll.Content!.GetChild(0).GetComponent<Button>()!;
        // The press lands on the row but the scroll view takes the drag, which must cost the row
        // its click. The distances of 100 and 3 lie on either side of the drag threshold.
        UITestDriver.Drag(row0, new Vector2(0, -100));
        Assert.Empty(_clicks);
        // a short wobble under the drag threshold is still a click
        UITestDriver.Drag(scroll.Content.GetChild(1).GetComponent<Button>()!, new Vector2(0, -3));
        Assert.Single(_clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        var canvas = NewCanvas();
        var b = NewButton(canvas, "b");
        // The throwing listener sits between the one NewButton added and "after", so the result
        // shows that listeners on both sides of the failure ran.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => _clicks.Add("after"));
        UITestDriver.Click(b);
        Assert.Equal(["b", "after"], _clicks);
        Assert.Contains(Logs, l => l.Level == LogLevel.Exception && l.Message.Contains("boom"));
        // The exception was expected, so it is removed from Logs once it has been checked.
        Logs.Clear();
    }

    [Fact]
    public void Copies_of_a_button_template_call_their_own_components()
    {
        var canvas = NewCanvas();
        var template = GameObject.CreateTemplate("Row");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 80);
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        var counter = template.AddComponent<ClickCounter>();
        // Passing the method itself makes the template's counter the target of the listener.
        // Instantiate has to redirect that target to the counter of each copy; otherwise all three
        // clicks would land on the template and its count would be 3, not 0.
        button.OnClick.AddListener(counter.Count);

        var a = EngineObject.Instantiate(template, canvas.Transform);
        var b = EngineObject.Instantiate(template, canvas.Transform);
        a.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-300, 0);
        b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 0);
        UITestDriver.Click(a.GetComponent<Button>()!);
        UITestDriver.Click(a.GetComponent<Button>()!);
        UITestDriver.Click(b.GetComponent<Button>()!);

        Assert.Equal(2, a.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(1, b.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_events_not_the_templates()
    {
        var template = GameObject.CreateTemplate("Menu");
        var menu = template.AddComponent<MenuWithEvent>();
        var copies = Enumerable.Range(0, 3).Select(_ => EngineObject.Instantiate(template).GetComponent<MenuWithEvent>()!).ToList();
        var heard = new List<string>();
        copies[1].Changed.AddListener(heard.Add);
        copies[1].Changed.Invoke("one");
        copies[2].Changed.Invoke("two");
        Assert.Equal(["one"], heard);
        // If copies shared one event object with the template, the listener added to copies[1]
        // would be counted here and "two" would have been heard as well.
        Assert.Equal(0, menu.Changed.ListenerCount);
        Assert.Equal(0, copies[0].Changed.ListenerCount);
    }

    private sealed class MenuWithEvent : Behaviour
    {
        public UIEvent<string> Changed = new();
    }

    private sealed class ClickCounter : Behaviour
    {
        public int Clicks;

        public void Count() => Clicks++;
    }

    /// <summary>
    /// Implements the whole set of handler interfaces so that an unexpected call, such as an exit,
    /// shows up as an extra word in the joined sequence.
    /// </summary>
    private sealed class HandlerProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Calls = new();
        public Vector2 LastDrag;

        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");

        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");

        public void OnPointerDown(PointerEventData e) => Calls.Add("down");

        public void OnPointerUp(PointerEventData e) => Calls.Add("up");

        public void OnPointerClick(PointerEventData e) => Calls.Add("click");

        public void OnInitializePotentialDrag(PointerEventData e) => Calls.Add("potential");

        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");

        public void OnDrag(PointerEventData e)
        {
            Calls.Add("drag");
            // Overwritten on each drag call, so after a gesture it holds the position of the final
            // step.
            LastDrag = e.Position;
        }

        public void OnEndDrag(PointerEventData e) => Calls.Add("end");

        public void OnScroll(PointerEventData e) => Calls.Add("scroll");
    }
}

internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that are equal within the tolerance can differ in their bits, so a hash of their
    /// values could break the rule that equal items share a hash. A constant keeps it.
    /// </summary>
    public int GetHashCode(Vector2 obj) => 0;
}
