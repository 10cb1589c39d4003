/*
 * Builds each widget on a fresh canvas, feeds it clicks, frame times or screen sizes, and compares
 * the resulting colours, text, anchors or angle with values worked out by hand. The button group
 * tests share the Group helper, which prepares three tabs in known colours and lets the group
 * start only when it is fully set up. The fps meter is ticked directly, while the fitter and the
 * icon are driven by stepping the host.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.ui;

/// <summary>The small widgets: tab-like button groups, the fps meter, the safe-area fitter and the turning icon.</summary>
public sealed class UiKitTests : GameTest
{
    private static readonly Color Own = new(0.2f, 0.2f, 0.2f, 1f);
    private static readonly Color OwnText = new(0.9f, 0.9f, 0.9f, 1f);
    private static readonly Color Pick = new(1f, 0.5f, 0f, 1f);
    private static readonly Color PickText = new(0f, 0f, 0f, 1f);

    // Three buttons under a group; the middle one has no label.
    private (ButtonGroup Group, Button[] Buttons) Group(int selected, bool withText = true)
    {
        var canvas = UIFactory.CreateCanvas();
        var row = UIFactory.CreateRect(canvas, "Tabs", new Vector2(900f, 100f));
        // The row stays inactive until the group's fields are set, so the group starts with this
        // test's values instead of its defaults.
        row.GameObject.SetActive(false);
        var buttons = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            buttons[i] = UIFactory.CreateButton(row, "Tab" + i, name: "Tab" + i, size: new Vector2(250f, 80f));
            // Centres at -300, 0 and 300 with a width of 250 leave gaps of 50, so a click on one
            // tab can't hit its neighbour.
            UIFactory.Place(buttons[i].RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-300f + 300f * i, 0f));
            buttons[i].Image!.Color = Own;
            // Without this, the button's own state tint could mix with the colours the group sets.
            buttons[i].Transition = SelectableTransition.None;
            // The argument true includes inactive objects, which is needed while the row is
            // switched off.
            buttons[i].GetComponentInChildren<Text>(true)!.Color = OwnText;
        }

        // Removed at once, before the group is added, so the group never sees a label on the
        // middle tab.
        EngineObject.DestroyImmediate(buttons[1].GetComponentInChildren<Text>(true)!.GameObject);
        var group = row.GameObject.AddComponent<ButtonGroup>();
        group.with_text = withText;
        group.selected = selected;
        group.select_button_color = Pick;
        group.select_text_color = PickText;
        row.GameObject.SetActive(true);
        Host.Step(0.02);
        return (group, buttons);
    }

    /// <summary>
    /// Needs a button with a label, so it can't be used on the middle one.
    /// </summary>
    private static Color Label(Button b) => b.GetComponentInChildren<Text>(true)!.Color;

    [Fact]
    public void Clicking_a_tab_gives_the_old_one_its_colours_back_and_clicking_it_again_changes_nothing()
    {
        var (group, b) = Group(0);
        Assert.Equal([Pick, Own, Own], b.Select(x => x.Image!.Color));
        Assert.Equal(PickText, Label(b[0]));

        UITestDriver.Click(b[2]);
        Assert.Equal([Own, Own, Pick], b.Select(x => x.Image!.Color));
        Assert.Equal(OwnText, Label(b[0]));
        Assert.Equal(PickText, Label(b[2]));

        UITestDriver.Click(b[2]);
        UITestDriver.Click(b[2]);
        // Had a repeated click counted as a new selection, the group would have saved the
        // highlight itself as the old colour, and the tab could never get its own colour back.
        Assert.Equal(Own, group.last_button_color);
        Assert.Equal(OwnText, group.last_text_color);
        // The tab without a label is recoloured in its background only.
        UITestDriver.Click(b[1]);
        Assert.Equal([Own, Pick, Own], b.Select(x => x.Image!.Color));
        Assert.Equal(OwnText, Label(b[2]));
        UITestDriver.Click(b[0]);
        Assert.Equal([Pick, Own, Own], b.Select(x => x.Image!.Color));
    }

    [Theory]
    [InlineData(-1, -1)]
    [InlineData(7, 2)]
    public void An_unselected_group_waits_for_a_click_and_a_selection_past_the_end_takes_the_last(int authored, int shown)
    {
        var (group, b) = Group(authored, withText: false);
        Assert.Equal(shown, group.selected);
        // For -1 no index matches, so the expected list is the plain colour three times; for 7 the
        // selection is cut to 2 and only the last tab is highlighted.
        Assert.Equal(new[] { 0, 1, 2 }.Select(i => i == shown ? Pick : Own), b.Select(x => x.Image!.Color));
        Assert.Equal(OwnText, Label(b[0]));
        UITestDriver.Click(b[0]);
        Assert.Equal(Pick, b[0].Image!.Color);
        // With with_text off, selecting a tab recolours its background and leaves its label alone.
        Assert.Equal(OwnText, Label(b[0]));
    }

    [Fact]
    public void The_fps_meter_settles_on_the_frame_rate_and_with_no_interval_changes_every_frame()
    {
        var text = UIFactory.CreateText(UIFactory.CreateCanvas(), string.Empty, name: "Fps");
        var meter = text.GameObject.AddComponent<FpsDisplay>();
        // A frame time of zero must give 0 fps and not a division by zero.
        Assert.Equal("0.0 ms (0 fps)", FpsDisplay.Format(0f));
        for (var i = 0; i < 600; i++)
        {
            // 600 ticks of 1/60 s make ten seconds, long enough for the reading to settle at 1000
            // / 60 = 16.7 ms.
            meter.Tick(1f / 60f);
        }

        Assert.Equal("16.7 ms (60 fps)", text.Value);

        // The frame time doubles from 16.7 to 33.3 ms, and the shown value moves there gradually,
        // so two equal ticks still give two different texts when every tick refreshes it.
        meter.interval = 0f;
        meter.Tick(1f / 30f);
        var first = text.Value;
        meter.Tick(1f / 30f);
        Assert.NotEqual(first, text.Value);
        Assert.Matches(@"^\d+\.\d ms \(\d+ fps\)$", text.Value);
    }

    [Fact]
    public void The_safe_area_fitter_refits_when_the_screen_turns_and_not_for_a_safe_area_alone()
    {
        Screen.SetSize(1280, 720);
        var panel = UIFactory.CreateRect(UIFactory.CreateCanvas(), "Panel");
        var fitter = panel.GameObject.AddComponent<SafeAreaFitter>();
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);

        // Landscape stays landscape, so nothing is refitted; a refit would have put the right
        // anchor at 1216 / 1280 = 0.95.
        Screen.SetSafeArea(new Rect(64, 0, 1152, 720));
        Host.Step(0.02);
        Assert.Equal(Vector2.One, panel.AnchorMax);

        Screen.SetSize(720, 1280);
        // In portrait the safe area reaches from 72 to 72 + 1136 = 1208 of 1280 in height, which
        // gives anchors of about 0.056 and 0.944.
        Screen.SetSafeArea(new Rect(0, 72, 720, 1136));
        Host.Step(0.02);
        Assert.Equal(ScreenOrientation.Portrait, fitter.orientation);
        Assert.Equal(new Vector2(0f, 72f / 1280f), panel.AnchorMin);
        Assert.Equal(new Vector2(1f, 1208f / 1280f), panel.AnchorMax);
    }

    [Fact]
    public void The_loading_icon_turns_clockwise_fifty_degrees_a_second()
    {
        var icon = UIFactory.CreateImage(UIFactory.CreateCanvas(), "Icon");
        icon.GameObject.AddComponent<RotateIcon>();
        // The two steps add up to 1.8 s, and at 50 degrees a second that is a quarter turn.
        Host.Step(1.0);
        Host.Step(0.8);
        var z = icon.Transform.LocalEulerAngles.Z;
        // Clockwise on screen is a negative turn about the view axis: 360 - 90.
        Assert.InRange(z, 268f, 272f);
    }
}
