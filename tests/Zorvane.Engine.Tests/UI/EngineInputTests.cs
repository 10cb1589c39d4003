/*
 * Drives widgets the way a window would: tests write raw mouse, touch, text and key state to
 * InputFeed, then step the host so the frame loop turns it into widget events. Nothing reaches a
 * widget until a frame runs, so a press and its release need a frame between them to be seen as
 * separate changes. Expected results are the widgets' states and the events their listeners
 * record.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

/// <summary>The window only feeds the engine's input; the frame loop routes it to the widgets.</summary>
public sealed class EngineInputTests : UITest
{
    private void Frame() => Host.Step(1 / 60.0);

    [Fact]
    public void Mouse_input_fed_to_the_engine_clicks_buttons_on_the_next_frames()
    {
        var canvas = NewCanvas();
        var clicks = 0;
        var button = UIFactory.CreateButton(canvas, "Play", () => clicks++);
        Frame();
        var centre = UITestDriver.CenterOf(button);

        // Moving and pressing take separate frames, so the highlighted state can be observed
        // before the pressed one.
        InputFeed.SetMousePosition(centre);
        Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.True(EventSystem.Current.IsPointerOverWidget());
        InputFeed.SetMouseButton(MouseButton.Left, true);
        Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        // Pressing alone must not count; the click comes with the release over the same button.
        Assert.Equal(0, clicks);
        InputFeed.SetMouseButton(MouseButton.Left, false);
        Frame();
        Assert.Equal(1, clicks);
        // the right button does not press buttons
        InputFeed.SetMouseButton(MouseButton.Right, true);
        Frame();
        InputFeed.SetMouseButton(MouseButton.Right, false);
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touches_fed_to_the_engine_press_and_release_by_finger()
    {
        var canvas = NewCanvas();
        var log = new List<string>();
        var left = UIFactory.CreateButton(canvas, "L", name: "L");
        left.RectTransform.AnchoredPosition = new Vector2(-400, 0);
        left.OnPress.AddListener(() => log.Add("L down"));
        left.OnRelease.AddListener(() => log.Add("L up"));
        var right = UIFactory.CreateButton(canvas, "R", name: "R");
        right.RectTransform.AnchoredPosition = new Vector2(400, 0);
        right.OnClick.AddListener(() => log.Add("R click"));
        Frame();
        var l = UITestDriver.CenterOf(left);
        var r = UITestDriver.CenterOf(right);

        InputFeed.SetTouches([new Touch(3, l, Vector2.Zero, TouchPhase.Began)]);
        Frame();
        // The list replaces the previous one, so finger 3 has to be repeated as stationary or it
        // would count as lifted. Finger 8 clicks the other button meanwhile, which shows that
        // presses are tracked by finger id.
        InputFeed.SetTouches([new Touch(3, l, Vector2.Zero, TouchPhase.Stationary), new Touch(8, r, Vector2.Zero, TouchPhase.Began)]);
        Frame();
        InputFeed.SetTouches([new Touch(3, l, Vector2.Zero, TouchPhase.Stationary), new Touch(8, r, Vector2.Zero, TouchPhase.Ended)]);
        Frame();
        // a finger that disappears without an end is released where it was
        InputFeed.SetTouches([]);
        Frame();
        // The order is the proof: the left release comes last, after the right click, and is
        // caused by the empty list alone.
        Assert.Equal(["L down", "R click", "L up"], log);
    }

    [Fact]
    public void Typed_text_and_keys_go_to_the_focused_field_only()
    {
        var canvas = NewCanvas();
        var field = UIFactory.CreateInputField(canvas, "chat");
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // Text typed with no field focused is dropped by this frame, not saved up: the final text
        // is "hi", without "ignored" in front.
        InputFeed.AddText("ignored");
        Frame();
        Assert.Equal("", field.Text);

        UITestDriver.Click(field);
        InputFeed.AddText("hi!");
        Frame();
        // Backspace removes the "!" from "hi!". It is released before Return goes down, so the two
        // keys do not overlap.
        InputFeed.SetKey(KeyCode.Backspace, true);
        Frame();
        InputFeed.SetKey(KeyCode.Backspace, false);
        InputFeed.SetKey(KeyCode.Return, true);
        Frame();
        InputFeed.SetKey(KeyCode.Return, false);
        Frame();
        Assert.Equal("hi", field.Text);
        // Return ends the edit once, with the final text; releasing the key must not raise a
        // second event.
        Assert.Equal(["hi"], ended);
    }

    [Fact]
    public void Nothing_fed_means_no_pointer_events()
    {
        var canvas = NewCanvas();
        // With a probe this large, a pointer position assumed before one was fed would be likely
        // to raise an enter event.
        var probe = UIFactory.CreateImage(canvas, "probe", new Vector2(1920, 1080)).GameObject.AddComponent<EnterCounter>();
        Host.RunFrames(10);
        Assert.Equal(0, probe.Enters);
    }

    private sealed class EnterCounter : Behaviour, IPointerEnterHandler
    {
        public int Enters;

        public void OnPointerEnter(PointerEventData eventData) => Enters++;
    }
}
