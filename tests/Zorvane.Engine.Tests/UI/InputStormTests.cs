/*
 * Feeds 3000 seeded random events straight into EventSystem over a menu of buttons, a number
 * field, a slider, a toggle, a dropdown and a scroll view. A frame is stepped after about one
 * event in four, so several events can pile up between layouts. At the end the pointers are
 * cancelled and the limits set on the widgets are checked.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

/// <summary>Random and hostile input over a menu of every widget never throws, logs an error or leaves a press stuck.</summary>
public sealed class InputStormTests : UITest
{
    /// <summary>
    /// A seed repeats the same draws, so a failing case can be replayed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_storm_of_pointer_wheel_and_key_events_leaves_the_widgets_sound(int seed)
    {
        var canvas = NewCanvas();
        var buttons = new List<Button>();
        var column = UIFactory.CreateRect(canvas, "column", new Vector2(800, 1000));
        column.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        for (var i = 0; i < 4; i++)
            buttons.Add(UIFactory.CreateButton(column, $"b{i}", () => { }));
        var field = UIFactory.CreateInputField(column, "x", contentType: InputContentType.DecimalNumber);
        field.CharacterLimit = 12;
        var slider = UIFactory.CreateSlider(column, 0, 10, 5, wholeNumbers: true);
        UIFactory.CreateToggle(column, "t");
        var dropdown = UIFactory.CreateDropdown(column, ["a", "b", "c"]);
        var scroll = UIFactory.CreateScrollView(canvas, size: new Vector2(400, 400));
        scroll.RectTransform.AnchoredPosition = new Vector2(600, 0);
        for (var i = 0; i < 30; i++)
            buttons.Add(UIFactory.CreateButton(scroll.Content!, $"row{i}", () => { }));

        var rng = new Random(seed);
        var events = EventSystem.Current;
        // Four of twenty draws are hostile, so one coordinate in five is bad and about 36 percent
        // of points (1 - 0.8 x 0.8) have at least one bad part.
        float Coord(float max) => rng.Next(20) switch
        {
            0 => float.NaN,
            1 => float.PositiveInfinity,
            2 => -1e9f,
            3 => 1e9f,
            _ => (float)rng.NextDouble() * max,
        };
        for (var n = 0; n < 3000; n++)
        {
            var pointer = rng.Next(-1, 4);
            var p = new Vector2(Coord(1920), Coord(1080));
            switch (rng.Next(9))
            {
                case 0: events.PointerDown(pointer, p, (PointerButton)rng.Next(3)); break;
                case 1: events.PointerUp(pointer, p, (PointerButton)rng.Next(3)); break;
                case 2: events.PointerCancel(pointer); break;
                case 3: events.Scroll(p, new Vector2(0, Coord(10) - 5)); break;
                case 4: events.TypeText(rng.Next(3) == 0 ? "\0\n\uD83D\uDE00<b>" : "-1.5,2e"); break;
                case 5: events.PressKey((UIKey)rng.Next(9)); break;
                case 6:
                    // Over 3000 events this opens the dropdown about 33 times and sets a button's
                    // active state about 30 times.
                    if (rng.Next(10) == 0)
                        dropdown.Show();
                    else if (rng.Next(10) == 0)
                        buttons[rng.Next(buttons.Count)].GameObject.SetActive(rng.Next(2) == 0);
                    break;
                default: events.PointerMove(pointer, p); break;
            }
            if (rng.Next(4) == 0)
                Host.Step(1 / 60.0);
        }
        // Covers the ids drawn above, -1 to 3. A press still held when the loop ends is
        // legitimate, so it must be ended before IsPointerDown is checked.
        for (var pointer = -1; pointer < 4; pointer++)
            events.PointerCancel(pointer);
        Host.Step(1 / 60.0);

        Assert.All(buttons, b => Assert.False(b.IsPointerDown));
        // NaN compares below every number, so a NaN that leaked into the value fails here too.
        Assert.InRange(slider.Value, 0f, 10f);
        Assert.Equal(MathF.Round(slider.Value), slider.Value);
        Assert.True(field.Text.Length <= 12);
        Assert.InRange(scroll.VerticalNormalizedPosition, -0.001f, 1.001f);
    }
}
