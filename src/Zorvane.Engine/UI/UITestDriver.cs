using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// Acts on widgets as a player does, through the real event system: presses and releases at a
/// widget's centre, drags, wheel turns and typing. Each call feeds the events and handles them at
/// once, so tests need not step frames in between (they may).
/// </summary>
public static class UITestDriver
{
    /// <summary>Presses and releases at the widget's centre; returns the object that was hit (it may be another widget on top).</summary>
    public static GameObject? Click(Component widget, int pointerId = PointerId.Mouse) => ClickAt(CenterOf(widget), pointerId);

    /// <summary>Presses and releases at a window point (pixels, top-left origin); returns the object hit.</summary>
    public static GameObject? ClickAt(Vector2 windowPoint, int pointerId = PointerId.Mouse)
    {
        var hit = PressAt(windowPoint, pointerId);
        ReleaseAt(windowPoint, pointerId);
        return hit;
    }

    /// <summary>Presses (and holds) at the widget's centre; returns the object hit.</summary>
    public static GameObject? Press(Component widget, int pointerId = PointerId.Mouse) => PressAt(CenterOf(widget), pointerId);

    /// <summary>Releases a held pointer at the widget's centre.</summary>
    public static void Release(Component widget, int pointerId = PointerId.Mouse) => ReleaseAt(CenterOf(widget), pointerId);

    public static GameObject? PressAt(Vector2 windowPoint, int pointerId = PointerId.Mouse)
    {
        var events = EventSystem.Current;
        UILayout.Update();
        var hit = events.Raycast(ToScreen(windowPoint));
        events.PointerMove(pointerId, windowPoint);
        events.PointerDown(pointerId, windowPoint);
        events.Process();
        return hit;
    }

    public static void ReleaseAt(Vector2 windowPoint, int pointerId = PointerId.Mouse)
    {
        var events = EventSystem.Current;
        events.PointerMove(pointerId, windowPoint);
        events.PointerUp(pointerId, windowPoint);
        events.Process();
    }

    /// <summary>Moves a pointer to a window point (hover).</summary>
    public static void MoveTo(Vector2 windowPoint, int pointerId = PointerId.Mouse)
    {
        EventSystem.Current.PointerMove(pointerId, windowPoint);
        EventSystem.Current.Process();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal steps to <paramref name="to"/> and releases there (window pixels).</summary>
    public static void DragBetween(Vector2 from, Vector2 to, int steps = 8, int pointerId = PointerId.Mouse)
    {
        steps = Math.Max(1, steps);
        PressAt(from, pointerId);
        var events = EventSystem.Current;
        for (var i = 1; i <= steps; i++)
        {
            events.PointerMove(pointerId, Vector2.Lerp(from, to, i / (float)steps));
            events.Process();
        }
        ReleaseAt(to, pointerId);
    }

    /// <summary>Drags from the widget's centre by <paramref name="windowDelta"/> pixels (y down).</summary>
    public static void Drag(Component widget, Vector2 windowDelta, int steps = 8, int pointerId = PointerId.Mouse)
    {
        var from = CenterOf(widget);
        DragBetween(from, from + windowDelta, steps, pointerId);
    }

    /// <summary>Drags a slider's handle (or its track) to the point of the track at <paramref name="normalized"/> (0..1 along its direction).</summary>
    public static void DragSlider(Slider slider, float normalized, int pointerId = PointerId.Mouse)
    {
        UILayout.ForceUpdate();
        var track = TrackOf(slider);
        var from = slider.HandleRect is { } h ? h.ScreenRect.Center : track.Center;
        var n = Math.Clamp(normalized, 0f, 1f);
        if (slider.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
            n = 1f - n;
        var vertical = slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var to = vertical
            ? new Vector2(from.X, track.Y + n * track.Height)
            : new Vector2(track.X + n * track.Width, from.Y);
        DragBetween(ToWindow(from), ToWindow(to), 8, pointerId);
    }

    /// <summary>Turns the mouse wheel over the widget by <paramref name="notches"/> (positive = away from the user).</summary>
    public static void Scroll(Component widget, float notches)
    {
        var p = CenterOf(widget);
        EventSystem.Current.PointerMove(PointerId.Mouse, p);
        EventSystem.Current.Scroll(p, new Vector2(0f, notches));
        EventSystem.Current.Process();
    }

    /// <summary>Clicks the field to focus it, types <paramref name="text"/> one character at a time, and presses Enter when <paramref name="submit"/>.</summary>
    public static void TypeInto(InputField field, string text, bool submit = false)
    {
        ArgumentNullException.ThrowIfNull(field);
        Click(field);
        var events = EventSystem.Current;
        foreach (var ch in text ?? string.Empty)
        {
            events.TypeText(ch.ToString());
            events.Process();
        }
        if (submit)
        {
            events.PressKey(UIKey.Enter);
            events.Process();
        }
    }

    /// <summary>Presses an editing key for the focused input field.</summary>
    public static void PressKey(UIKey key)
    {
        EventSystem.Current.PressKey(key);
        EventSystem.Current.Process();
    }

    /// <summary>Opens a drop-down and clicks the row of <paramref name="index"/>.</summary>
    public static void ChooseOption(Dropdown dropdown, int index)
    {
        if (!dropdown.IsExpanded)
            Click(dropdown);
        UILayout.ForceUpdate();
        var items = dropdown.ItemButtons;
        if (index < 0 || index >= items.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The drop-down has {items.Count} rows open.");
        var row = items[index];
        var scroll = dropdown.ListObject?.GetComponent<ScrollRect>();
        if (scroll is not null && !IsInside(row.RectTransform.ScreenRect, scroll.RectTransform.ScreenRect))
        {
            // bring the row into the list's view the way a player would: the wheel
            for (var i = 0; i < 200 && !IsInside(row.RectTransform.ScreenRect, scroll.RectTransform.ScreenRect); i++)
                Scroll(scroll, row.RectTransform.ScreenRect.Y < scroll.RectTransform.ScreenRect.Y ? -1f : 1f);
        }
        Click(row);
    }

    /// <summary>The widget's centre in window pixels (top-left origin), after bringing the layout up to date.</summary>
    public static Vector2 CenterOf(Component widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        UILayout.Update();
        var rt = widget as RectTransform ?? widget.GetComponent<RectTransform>()
            ?? throw new ArgumentException($"{widget.Name} has no RectTransform.", nameof(widget));
        return ToWindow(rt.ScreenRect.Center);
    }

    /// <summary>Screen pixels (y up) to window pixels (y down).</summary>
    public static Vector2 ToWindow(Vector2 screen) => new(screen.X, UILayout.ScreenSize.Y - screen.Y);

    /// <summary>Window pixels (y down) to screen pixels (y up).</summary>
    public static Vector2 ToScreen(Vector2 window) => new(window.X, UILayout.ScreenSize.Y - window.Y);

    private static Rect TrackOf(Slider slider)
    {
        var parent = slider.HandleRect?.Transform.Parent ?? slider.FillRect?.Transform.Parent;
        return (parent?.GetComponent<RectTransform>() ?? slider.RectTransform).ScreenRect;
    }

    private static bool IsInside(Rect inner, Rect outer) =>
        inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
