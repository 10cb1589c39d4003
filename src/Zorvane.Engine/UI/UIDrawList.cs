namespace Zorvane.Engine.UI;

/// <summary>One graphic to draw, with everything the renderer needs already worked out.</summary>
public readonly struct UIDrawItem
{
    internal UIDrawItem(Graphic graphic, Rect rect, Color color, bool clipped, Rect clip, float rotation, float scale, int sortOrder)
    {
        Graphic = graphic;
        Rect = rect;
        Color = color;
        Clipped = clipped;
        ClipRect = clip;
        Rotation = rotation;
        Scale = scale;
        SortOrder = sortOrder;
    }

    /// <summary>The widget: an <see cref="Image"/>, a <see cref="Text"/> or a <see cref="RawImage"/>.</summary>
    public Graphic Graphic { get; }

    /// <summary>Where to draw, in window pixels (origin top-left, y down).</summary>
    public Rect Rect { get; }

    /// <summary>The colour to draw with: the graphic's colour times its selectable tint and group alpha.</summary>
    public Color Color { get; }

    /// <summary>Whether drawing must be limited to <see cref="ClipRect"/>.</summary>
    public bool Clipped { get; }

    /// <summary>The scissor rectangle in window pixels (y down) when <see cref="Clipped"/>.</summary>
    public Rect ClipRect { get; }

    /// <summary>Turn in degrees clockwise on screen, around the rectangle's pivot.</summary>
    public float Rotation { get; }

    /// <summary>Pixels per canvas unit (multiply font sizes, corner radii and text run offsets by it).</summary>
    public float Scale { get; }

    /// <summary>Sort order of the canvas it is drawn with.</summary>
    public int SortOrder { get; }
}

/// <summary>
/// The widgets to draw this frame, back to front, over the 3D view. The renderer calls
/// <see cref="Build"/> once per frame; the list is reused, so building it allocates nothing in a
/// steady state.
/// </summary>
public static class UIDrawList
{
    private static UIDrawItem[] s_items = new UIDrawItem[64];
    private static int s_count;

    /// <summary>The items of the last <see cref="Build"/>.</summary>
    public static ReadOnlySpan<UIDrawItem> Items => s_items.AsSpan(0, s_count);

    /// <summary>Lays out (when needed) and lists every visible graphic in draw order.</summary>
    public static ReadOnlySpan<UIDrawItem> Build()
    {
        UILayout.Update();
        Selectable.RefreshAllIfNeeded();
        var pass = UILayout.Nodes;
        var order = pass.DrawOrder;
        s_count = 0;
        var height = UILayout.ScreenSize.Y;
        foreach (var i in order)
        {
            var rt = pass.Node(i);
            var g = rt.Graphic;
            // a graphic holds its slot only while enabled on an active object
            if (g is null || g.IsDestroyed)
                continue;
            var alpha = pass.Alpha(i);
            var color = g.Color * g.TintColor;
            color = color.WithAlpha(color.A * alpha);
            if (color.A <= 0f)
                continue;
            var rect = rt.ScreenRectValue;
            if (rect.Width <= 0f || rect.Height <= 0f)
                continue;
            var clipped = pass.IsClipped(i);
            var clip = clipped ? pass.Clip(i).FlipY(height) : default;
            if (clipped && (clip.Width <= 0f || clip.Height <= 0f || !clip.Overlaps(rect.FlipY(height))))
                continue;
            if (s_count == s_items.Length)
                Array.Resize(ref s_items, s_items.Length * 2);
            s_items[s_count++] = new UIDrawItem(g, rect.FlipY(height), color, clipped, clip, -rt.RotationZ,
                rt.CanvasScale * rt.WorldScale.Y, pass.DrawSortOrder(i));
        }
        return Items;
    }

    internal static void Reset()
    {
        Array.Clear(s_items);
        s_count = 0;
    }
}
