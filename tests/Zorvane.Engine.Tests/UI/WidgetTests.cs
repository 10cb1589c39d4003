/*
 * Exercises the UI widgets end to end: a test builds them with UIFactory on a canvas, sends
 * pointer and key input through UITestDriver or EventSystem.Current, and then checks widget state,
 * raised events and drawn output. The UITest base supplies a new headless host for each test and
 * fails it if an error was logged. Screen points have y pointing up and window points have y
 * pointing down, so points are converted before a click. Rectangles are read after
 * UILayout.Update, which brings them up to date with earlier changes.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class WidgetTests : UITest
{
    /// <summary>
    /// The expected value is min + to x (max - min), rounded for whole-number sliders: 10 + 0.25 x
    /// 890 = 232.5, and 0.33 of 0..10 is 3.3, which snaps to 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 1f, 1f)]
    [InlineData(0f, 1f, false, 0f, 0f)]
    [InlineData(10f, 900f, false, 0.25f, 232.5f)]
    [InlineData(0f, 10f, true, 0.33f, 3f)]
    [InlineData(0f, 10f, true, 0.37f, 4f)]
    [InlineData(-5f, 5f, true, 0.9f, 4f)]
    public void Dragging_a_slider_sets_its_value(float min, float max, bool whole, float to, float expected)
    {
        var canvas = NewCanvas();
        // The slider starts at its minimum, so a drag to 0 ends where it began.
        var slider = UIFactory.CreateSlider(canvas, min, max, min, whole);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        UITestDriver.DragSlider(slider, to);
        Assert.Equal(expected, slider.Value, 2);
        // When the value ends at the minimum there may be no change to report, and indexing the
        // last entry of an empty list would throw.
        if (expected != min)
            Assert.Equal(expected, seen[^1], 2);
        if (whole)
            Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        // the fill and the handle follow the value
        UILayout.Update();
        // The fraction comes from the snapped value, not from the pointer: a drag to 0.33 that
        // snaps to 3 must leave the handle at 0.3 of the track.
        var n = (expected - min) / (max - min);
        var fillArea = slider.FillRect!.Transform.Parent!.GetComponent<RectTransform>()!;
        Assert.Equal(fillArea.ScreenRect.X + n * fillArea.ScreenRect.Width, slider.FillRect.ScreenRect.XMax, 1);
        var track = slider.HandleRect!.Transform.Parent!.GetComponent<RectTransform>()!;
        Assert.Equal(track.ScreenRect.X + n * track.ScreenRect.Width, slider.HandleRect.ScreenRect.Center.X, 1);
    }

    [Fact]
    public void A_press_on_the_track_jumps_and_a_disabled_slider_stays_put()
    {
        var canvas = NewCanvas();
        var slider = UIFactory.CreateSlider(canvas, 0, 100, 50, wholeNumbers: true);
        // The track's rectangle is needed to aim the click, so the layout has to run first.
        UILayout.Update();
        var track = slider.HandleRect!.Transform.Parent!.GetComponent<RectTransform>()!.ScreenRect;
        // A tenth of the way along 0..100 is 10, well away from the starting 50, so the value can
        // only come from the jump.
        UITestDriver.ClickAt(UITestDriver.ToWindow(new Vector2(track.X + track.Width * 0.1f, track.Center.Y)));
        Assert.Equal(10f, slider.Value);
        slider.Interactable = false;
        UITestDriver.DragSlider(slider, 0.9f);
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// The NaN row expects the previous value, 40, to survive. The last row has its bounds the
    /// wrong way round and still accepts 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 150f, 100f)]
    [InlineData(0f, 100f, -3f, 0f)]
    [InlineData(0f, 100f, float.NaN, 40f)]
    [InlineData(100f, 0f, 30f, 30f)]
    public void Slider_values_from_code_stay_in_range(float min, float max, float set, float expected)
    {
        var canvas = NewCanvas();
        // The factory gets the bounds in ascending order. The row's own order is applied through
        // the properties afterwards, so the reversed case goes through the setters.
        var slider = UIFactory.CreateSlider(canvas, Math.Min(min, max), Math.Max(min, max), 40f);
        slider.MinValue = min;
        slider.MaxValue = max;
        // Setting 40 again gives a known starting point after the bounds have changed, which the
        // NaN row relies on.
        slider.Value = 40f;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 3);
        // a new range pulls the value into it (the health bar sets the maximum, then the value)
        slider.MaxValue = slider.MinValue + 1f;
        // In the reversed row the range becomes 100..101, so the value of 30 has to be pulled up.
        // In the first row it becomes 0..1 and 100 has to come down.
        Assert.InRange(slider.Value, slider.MinValue, slider.MinValue + 1f);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_scroll_view_cannot_be_clicked_until_scrolled_in()
    {
        var canvas = NewCanvas();
        var scroll = UIFactory.CreateScrollView(canvas, size: new Vector2(400, 300), spacing: 0);
        ((VerticalLayoutGroup)scroll.Content!.GetComponent<VerticalLayoutGroup>()!).Padding = default;
        var clicks = new List<int>();
        var rows = new List<Button>();
        for (var i = 0; i < 20; i++)
        {
            // The click handler needs its own copy. A captured loop variable would be shared and
            // read 20 by the time a row is clicked.
            var index = i;
            var row = UIFactory.CreateButton(scroll.Content, $"row {i}", () => clicks.Add(index), $"row{i}");
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
            rows.Add(row);
        }
        UILayout.Update();
        // Twenty rows of 60 with no spacing or padding make exactly 1200, which the scroll
        // distances below depend on.
        Assert.Equal(1200f, scroll.Content.Rect.Height, 2);
        // A normalized position of 1 is the top of the content and 0 is the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // row 10 lies below the viewport: a click there lands on whatever is under the view, not the row
        var hidden = UITestDriver.Click(rows[10]);
        // Click returns the object that was hit, so the test can tell that the press went
        // elsewhere.
        Assert.NotEqual(rows[10].GameObject, hidden);
        Assert.Empty(clicks);
        // and the renderer is told to clip it away
        Assert.DoesNotContain(UIDrawList.Build().ToArray(), item => ReferenceEquals(item.Graphic.GameObject, rows[10].GameObject));
        // Row 2 covers 120..180 of the 300 unit viewport, so it is drawn, but still marked as
        // clipped.
        Assert.Contains(UIDrawList.Build().ToArray(), item => ReferenceEquals(item.Graphic.GameObject, rows[2].GameObject) && item.Clipped);

        // twelve notches of the wheel move the content 360 units: row 10 (600..660 from the top) comes into view
        UITestDriver.Scroll(scroll, -12);
        // Each notch is worth 30 units. The viewport now shows 360..660, with row 10 as the last
        // whole row in it.
        Assert.Equal(360f, scroll.Content.AnchoredPosition.Y, 2);
        UITestDriver.Click(rows[10]);
        Assert.Equal([10], clicks);

        // the content cannot be scrolled past its ends
        UITestDriver.Scroll(scroll, -1000);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // The furthest offset is the content height less the viewport height, 1200 - 300 = 900.
        Assert.Equal(900f, scroll.Content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_with_the_finger()
    {
        var canvas = NewCanvas();
        var scroll = UIFactory.CreateScrollView(canvas, size: new Vector2(400, 300));
        // The rows alone come to 1200 units against a 300 unit view, which leaves ample room for a
        // drag of 100.
        for (var i = 0; i < 20; i++)
            UIFactory.CreateText(scroll.Content!, $"line {i}").GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        // dragging upwards by 100 pixels (window y decreases) reveals lower rows
        UITestDriver.Drag(scroll, new Vector2(0, -100));
        Assert.Equal(100f, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.NotEmpty(seen);
        // The listener receives the normalized position, so Y falls below 1 once the content
        // leaves the top.
        Assert.True(seen[^1].Y < 1f);
        // dragging down at the top stays clamped
        scroll.VerticalNormalizedPosition = 1f;
        UITestDriver.Drag(scroll, new Vector2(0, 200));
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Each row holds the content type, the character limit (0 for none), the typed text and the
    /// text that remains. Unwanted characters are dropped one at a time: a minus counts only at the
    /// start, so "4-2" becomes "42", and a second decimal separator is dropped even if it differs
    /// from the first, so "1.2,3" becomes "1.23".
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> Typing => new()
    {
        { InputContentType.Standard, 0, "Hello, world!", "Hello, world!" },
        { InputContentType.Standard, 5, "Hello, world!", "Hello" },
        { InputContentType.Standard, 0, "line\nbreak\ttab", "linebreaktab" },
        { InputContentType.IntegerNumber, 0, "-12a3-4", "-1234" },
        { InputContentType.IntegerNumber, 0, "4-2", "42" },
        { InputContentType.IntegerNumber, 3, "123456", "123" },
        { InputContentType.DecimalNumber, 0, "-0.5.5", "-0.55" },
        { InputContentType.DecimalNumber, 0, "0,9", "0,9" },
        { InputContentType.DecimalNumber, 0, "1.2,3", "1.23" },
        { InputContentType.Alphanumeric, 0, "ab c_1!", "abc1" },
        { InputContentType.Password, 0, "s3cr et", "s3cr et" },
        { InputContentType.Pin, 0, "12ab34", "1234" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typed_text_follows_the_content_type_and_the_character_limit(InputContentType type, int limit, string typed, string expected)
    {
        var canvas = NewCanvas();
        var field = UIFactory.CreateInputField(canvas, "name", contentType: type);
        field.CharacterLimit = limit;
        UITestDriver.TypeInto(field, typed);
        Assert.Equal(expected, field.Text);
        var masked = type is InputContentType.Password or InputContentType.Pin;
        // The mask has one star for each accepted character, so the "12ab34" pin shows four.
        Assert.Equal(masked ? new string('*', expected.Length) : expected, field.TextComponent!.Value);
        // With rich text off, typed tags appear as characters instead of styling the field.
        Assert.False(field.TextComponent.RichText);
        // text set from code passes the same rules
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Enter_ends_the_edit_and_so_does_pressing_elsewhere()
    {
        var canvas = NewCanvas();
        var field = UIFactory.CreateInputField(canvas, "Type a name");
        field.RectTransform.AnchoredPosition = new Vector2(0, 200);
        var ended = new List<string>();
        var submitted = new List<string>();
        var changed = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);
        field.OnValueChanged.AddListener(changed.Add);

        UITestDriver.TypeInto(field, "Bob", submit: true);
        Assert.Equal(["Bob"], ended);
        Assert.Equal(["Bob"], submitted);
        // The change event fires once per character with the text so far, while the end and submit
        // events fire once with the final text.
        Assert.Equal(["B", "Bo", "Bob"], changed);
        Assert.False(field.IsFocused);
        Assert.False(EventSystem.Current.WantsTextInput);

        // Typing into the field again continues after the existing text, so "Bob" becomes "Bobby".
        UITestDriver.TypeInto(field, "by");
        Assert.True(field.IsFocused);
        Assert.True(EventSystem.Current.WantsTextInput);
        // This point is near the lower left corner, far from the field, so the press only takes
        // the focus away.
        UITestDriver.ClickAt(Window(50, 50));
        Assert.Equal(["Bob", "Bobby"], ended);
        // Losing the focus ends the edit but does not submit it, so the count stays at one from
        // the Enter key.
        Assert.Single(submitted);
        // keys typed while nothing is focused go nowhere
        EventSystem.Current.TypeText("zzz");
        // Typed text is handled during Process, so this call is what would deliver it to a focused
        // field.
        EventSystem.Current.Process();
        Assert.Equal("Bobby", field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_delete_and_escape_restores()
    {
        var canvas = NewCanvas();
        var field = UIFactory.CreateInputField(canvas);
        // This text is in place before the edit begins, so it is what Escape must bring back
        // later.
        field.Text = "abc";
        UITestDriver.TypeInto(field, "d");
        Assert.Equal(4, field.CaretPosition);
        // The caret goes from 4 to 2, Backspace removes the "b" before it and leaves it at 1, and
        // Delete then removes the "c" after it.
        UITestDriver.PressKey(UIKey.Left);
        UITestDriver.PressKey(UIKey.Left);
        UITestDriver.PressKey(UIKey.Backspace);
        Assert.Equal("acd", field.Text);
        UITestDriver.PressKey(UIKey.Delete);
        Assert.Equal("ad", field.Text);
        UITestDriver.PressKey(UIKey.Home);
        EventSystem.Current.TypeText(">");
        EventSystem.Current.Process();
        Assert.Equal(">ad", field.Text);
        var ended = new List<string>();
        // Listening starts just before Escape, so the one recorded entry is from the cancel, which
        // reports the restored text and not ">ad".
        field.OnEndEdit.AddListener(ended.Add);
        UITestDriver.PressKey(UIKey.Escape);
        Assert.Equal("abc", field.Text);
        Assert.Equal(["abc"], ended);
        // backspace at the start and delete at the end change nothing
        field.ActivateInputField();
        // Both ends of "abc" are tried directly: caret 0 has nothing before it and caret 3 has
        // nothing after it.
        field.CaretPosition = 0;
        field.Backspace();
        field.CaretPosition = 3;
        field.DeleteForward();
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_ending_the_edit_of_the_first()
    {
        var canvas = NewCanvas();
        var name = UIFactory.CreateInputField(canvas, "name");
        name.RectTransform.AnchoredPosition = new Vector2(0, 200);
        var props = UIFactory.CreateInputField(canvas, "props", contentType: InputContentType.IntegerNumber);
        var locked = UIFactory.CreateInputField(canvas, "locked");
        // A field that is not interactable is left out of the tab order, so the second Tab wraps
        // from props round to name.
        locked.Interactable = false;
        locked.RectTransform.AnchoredPosition = new Vector2(0, -200);
        var ended = new List<string>();
        name.OnEndEdit.AddListener(ended.Add);
        UITestDriver.TypeInto(name, "Room");
        UITestDriver.PressKey(UIKey.Tab);
        Assert.Equal(["Room"], ended);
        Assert.True(props.IsFocused);
        UITestDriver.PressKey(UIKey.Tab);
        Assert.True(name.IsFocused);
    }

    [Fact]
    public void The_caret_is_drawn_after_the_characters_before_it()
    {
        var canvas = NewCanvas();
        var field = UIFactory.CreateInputField(canvas, contentType: InputContentType.Password);
        // There is no caret to report until the field has the focus.
        Assert.False(field.TryGetCaretRect(out _));
        UITestDriver.TypeInto(field, "abc");
        UILayout.Update();
        // font 28 with the approximate measurer: 14 units per character; the text sits 14 in from the left
        var left = field.RectTransform.DrawRect.X + 14f;
        Assert.True(field.TryGetCaretRect(out var caret));
        // Three masked characters of 14 units put the caret 42 to the right of the text's start.
        Assert.Equal(left + 42f, caret.X, 2);
        UITestDriver.PressKey(UIKey.Home);
        field.TryGetCaretRect(out caret);
        Assert.Equal(left, caret.X, 2);
        Assert.InRange(caret.Y, field.RectTransform.DrawRect.Y, field.RectTransform.DrawRect.YMax);
    }

    [Fact]
    public void A_line_longer_than_the_field_slides_to_keep_the_caret_inside()
    {
        var canvas = NewCanvas();
        // 420 wide with 14 in on each side: 392 units, 28 characters of 14
        var field = UIFactory.CreateInputField(canvas);
        UILayout.Update();
        UITestDriver.TypeInto(field, new string('x', 40));
        // Forty characters need 560 units and 392 are visible, so the text slides by the
        // difference, 168 or 12 x 14.
        Assert.Equal(12 * 14f, field.TextScroll, 2);
        UILayout.Update();
        Assert.True(field.TryGetCaretRect(out var caret));
        Assert.InRange(caret.X, field.RectTransform.DrawRect.X, field.RectTransform.DrawRect.XMax);
        UITestDriver.PressKey(UIKey.Home);
        Assert.Equal(0f, field.TextScroll, 2);
        // End scrolls the text away from the start again, so that the return to 0 below is due to
        // the Enter key and not to Home.
        UITestDriver.PressKey(UIKey.End);
        UITestDriver.PressKey(UIKey.Enter);
        // a finished edit shows the start of the text again
        Assert.Equal(0f, field.TextScroll, 2);
        UILayout.Update();
        // The text component itself must be back at its 14 unit inset, not just the reported
        // scroll.
        Assert.Equal(field.RectTransform.ScreenRect.X + 14f, field.TextComponent!.RectTransform.ScreenRect.X, 2);
    }

    [Fact]
    public void Placeholder_shows_only_while_the_field_is_empty_and_read_only_refuses_typing()
    {
        var canvas = NewCanvas();
        var field = UIFactory.CreateInputField(canvas, "Room name");
        Assert.True(field.Placeholder!.Enabled);
        UITestDriver.TypeInto(field, "x");
        Assert.False(field.Placeholder.Enabled);
        UITestDriver.PressKey(UIKey.Backspace);
        Assert.True(field.Placeholder.Enabled);
        // The field is empty at this point, so any character let through would show up in the
        // text.
        field.ReadOnly = true;
        UITestDriver.TypeInto(field, "y");
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var canvas = NewCanvas();
        var group = UIFactory.CreateRect(canvas, "group").GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIFactory.CreateToggle(canvas, $"t{i}", name: $"t{i}");
            // The toggles sit 100 units apart so that each click reaches only the one it is aimed
            // at.
            t.RectTransform.AnchoredPosition = new Vector2(0, 200 - i * 100);
            t.Group = group;
            return t;
        }).ToList();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            // The listeners are added after the group is set, so the list holds only changes
            // caused by the clicks.
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
        }

        UITestDriver.Click(toggles[0]);
        UITestDriver.Click(toggles[2]);
        UITestDriver.Click(toggles[2]); // the only one on stays on
        // The old toggle reports off before the new one reports on. The third click changes
        // nothing and raises no event.
        Assert.Equal(["0:True", "0:False", "2:True"], changes);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);

        // Once switching off is allowed, the same click that was refused above clears the last
        // toggle.
        group.AllowSwitchOff = true;
        UITestDriver.Click(toggles[2]);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_dropdown_opens_on_top_chooses_an_option_and_closes_on_an_outside_press()
    {
        var canvas = NewCanvas();
        var dropdown = UIFactory.CreateDropdown(canvas, ["Low", "Medium", "High"]);
        var button = UIFactory.CreateButton(canvas, "under", name: "under");
        // The button is placed where the open list will drop, so the two compete for the same
        // point.
        button.RectTransform.AnchoredPosition = new Vector2(0, -100);
        var pressedUnder = 0;
        button.OnClick.AddListener(() => pressedUnder++);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("Low", dropdown.CaptionText!.Value);

        UITestDriver.ChooseOption(dropdown, 2);
        Assert.Equal([2], chosen);
        Assert.Equal("High", dropdown.CaptionText.Value);
        Assert.False(dropdown.IsExpanded);

        // the open list covers the button below: a click on the list row does not reach it
        UITestDriver.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        // Raycast takes a screen point, while CenterOf gives a window point, hence the conversion.
        var hit = EventSystem.Current.Raycast(UITestDriver.ToScreen(UITestDriver.CenterOf(button)));
        Assert.True(hit!.Transform.IsChildOf(dropdown.ListObject!.Transform));
        // a press outside the list closes it and is not a click on what lies under it
        UITestDriver.ClickAt(Window(100, 100));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, pressedUnder);
        // The blocker that catches outside presses is looked for only after a frame has run, since
        // its removal need not be complete within the press.
        Host.Step(1 / 60.0);
        Assert.Null(canvas.Transform.Find("Blocker"));
        // The same button takes a click now, which shows that the list was what covered it.
        UITestDriver.Click(button);
        Assert.Equal(1, pressedUnder);
    }

    [Fact]
    public void A_dropdown_with_a_higher_canvas_still_opens_above_everything()
    {
        var back = NewCanvas(0, "back");
        var front = NewCanvas(100, "front");
        var dropdown = UIFactory.CreateDropdown(back, ["a", "b", "c", "d"]);
        var cover = UIFactory.CreatePanel(front, "cover", Color.Clear);
        // The cover stretches across the full width and the bottom 45 percent of the front canvas,
        // which sorts 100 above the dropdown's own canvas.
        cover.RectTransform.AnchorMin = new Vector2(0, 0);
        cover.RectTransform.AnchorMax = new Vector2(1, 0.45f);
        dropdown.Show();
        UILayout.Update();
        var row = dropdown.ItemButtons[1];
        // The row must win the raycast at its own centre despite the higher canvas. ScreenRect is
        // already in screen points, so no conversion is needed.
        Assert.Equal(row.GameObject, EventSystem.Current.Raycast(row.RectTransform.ScreenRect.Center));
        UITestDriver.Click(row);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void Hiding_an_open_dropdown_closes_its_list()
    {
        var canvas = NewCanvas();
        var dropdown = UIFactory.CreateDropdown(canvas, ["a", "b"]);
        UITestDriver.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        dropdown.GameObject.SetActive(false);
        Assert.False(dropdown.IsExpanded);
        Host.Step(1 / 60.0);
        // Nothing else occupies this point, so a hit would mean that the blocker had outlived the
        // list.
        Assert.Null(EventSystem.Current.Raycast(new Vector2(100, 100)));
        dropdown.GameObject.SetActive(true);
        // Opening and choosing again after reactivation shows that the forced close left the
        // dropdown usable.
        UITestDriver.ChooseOption(dropdown, 1);
        Assert.Equal(1, dropdown.Value);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 2)]
    public void Dropdown_value_stays_within_its_options(int set, int expected)
    {
        var canvas = NewCanvas();
        var dropdown = UIFactory.CreateDropdown(canvas, ["x", "y", "z"]);
        // Values are clamped to the option indexes 0..2: -1 becomes 0 and 99 becomes 2.
        dropdown.Value = set;
        Assert.Equal(expected, dropdown.Value);
        dropdown.ClearOptions();
        // With no options left the value falls back to 0, and Show has nothing to list, so the
        // dropdown stays closed.
        Assert.Equal(0, dropdown.Value);
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void A_text_widget_draws_colour_tags_unless_rich_text_is_off()
    {
        var canvas = NewCanvas();
        var text = UIFactory.CreateText(canvas, "<color=red>Bob:</color> hi <b>there</b>", 20, size: new Vector2(800, 40));
        text.Color = Color.Yellow;
        UILayout.Update();
        var runs = text.Layout.Runs;
        Assert.Equal("Bob: hi there", text.DisplayText);
        Assert.Equal(Color.Red, runs[0].Color);
        // A run outside a colour tag carries no colour of its own. The widget's colour, yellow
        // here, travels on the draw item instead.
        Assert.Null(runs[1].Color);
        Assert.True(runs[^1].Bold);
        var item = UIDrawList.Build().ToArray().Single(i => ReferenceEquals(i.Graphic, text));
        Assert.Equal(Color.Yellow, item.Color);

        text.RichText = false;
        // Switching rich text off changes the display text at once, with no layout update in
        // between, and the tags become part of a single run.
        Assert.Equal("<color=red>Bob:</color> hi <b>there</b>", text.DisplayText);
        Assert.Single(text.Layout.Runs);
    }

    [Fact]
    public void Canvas_group_alpha_and_selectable_tint_reach_the_draw_list()
    {
        var canvas = NewCanvas();
        var panel = UIFactory.CreatePanel(canvas, "panel", new Color(1, 1, 1, 0.8f));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var button = UIFactory.CreateButton(panel, "b");
        // A white image leaves the tint as the only thing besides the group that affects the
        // button's drawn alpha.
        button.GetComponent<Image>()!.Color = Color.White;
        button.Interactable = false;
        var items = UIDrawList.Build().ToArray();
        var panelItem = items.Single(i => ReferenceEquals(i.Graphic, panel));
        // The panel's own alpha and the group's alpha multiply: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, panelItem.Color.A, 3);
        // The match is on the button's own object, which picks out its background from other
        // graphics such as the panel.
        var buttonItem = items.Single(i => i.Graphic.GameObject == button.GameObject);
        // The group sits on the panel, so its 0.5 also applies to the child button, on top of the
        // disabled tint.
        Assert.Equal(button.Colors.Disabled.A * 0.5f, buttonItem.Color.A, 3);
        // back to front: the panel before the button on it
        Assert.True(Array.IndexOf(items, panelItem) < Array.IndexOf(items, buttonItem));
    }
}
