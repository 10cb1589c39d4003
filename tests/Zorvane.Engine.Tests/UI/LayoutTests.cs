/*
 * Checks where the layout puts rectangles: canvas scaling, anchors and pivots, layout groups, the
 * content fitter, and the hits and draw order that follow from them. Each layout test builds a
 * tree, runs a pass through UILayout.Update or Host.Step, and only then compares the results with
 * hand-computed numbers, because rectangles are read after a pass has placed them. ScreenRect is
 * in pixels and CanvasSpaceRect in canvas units, both with y pointing up. RectComparer absorbs
 * float rounding, and Scaled turns expected canvas units into pixels.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class LayoutTests : UITest
{
    /// <summary>
    /// The width and height ratios to 1920 by 1080 are blended by the match value: 0 takes the
    /// width, 1 the height, and 0.5 their geometric mean. For 1280 by 1080 the ratios are 0.6667
    /// and 1, and the middle case gives sqrt(0.6667) = 0.8165.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 1f, 1f)]
    [InlineData(1280, 1080, 0.5f, 0.8164966f)]
    public void Canvas_scales_with_the_screen_matching_width_or_height(int w, int h, float match, float scale)
    {
        Screen.SetSize(w, h);
        var canvas = UIFactory.CreateCanvas(matchWidthOrHeight: match);
        UILayout.Update();
        Assert.Equal(scale, canvas.EffectiveScale, 4);
        // Whatever the scale, the canvas itself must cover the screen exactly.
        Assert.Equal(new Rect(0, 0, w, h), canvas.RectTransform.ScreenRect, new RectComparer(0.01f));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(2560, 1080)]
    public void A_canvas_fitting_within_the_screen_keeps_a_page_of_the_reference_size_whole(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = UIFactory.CreateCanvas();
        // Fitting takes the smaller of the two ratios. At 1024 by 768 they are 0.533 and 0.711, so
        // the page becomes 1024 by 576: it touches the sides and leaves room above and below.
        canvas.FitWithin = true;
        // A page as wide and as tall as the layout's reference, centred.
        var page = UIFactory.CreateRect(canvas, "page", canvas.ReferenceResolution);
        UILayout.Update();
        var r = page.ScreenRect;
        Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.X + r.Width <= w + 0.01f && r.Y + r.Height <= h + 0.01f, $"{r} in {w}x{h}");
        // And it uses the room: one side touches the window's edges.
        Assert.True(Math.Abs(r.Width - w) < 0.5f || Math.Abs(r.Height - h) < 0.5f, $"{r} in {w}x{h}");
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_screen()
    {
        Screen.SetSize(800, 600);
        var canvas = UIFactory.CreateCanvas();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 2f;
        var box = UIFactory.CreateRect(canvas, "box", new Vector2(10, 10));
        UILayout.Update();
        // The box of 10 units becomes 20 pixels at factor 2, centred on 400, 300, so its corner is
        // at 390, 290.
        Assert.Equal(new Rect(390, 290, 20, 20), box.ScreenRect);
    }

    // Expected rectangles in canvas units, as fractions of the canvas size (cw, ch) plus offsets.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    [InlineData(1280, 1024)]
    public void Anchors_and_pivots_place_rectangles_at_two_screen_sizes(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = NewCanvas();
        // The scale is the geometric mean of the two ratios, and dividing the screen by it gives
        // the canvas size in units. At 1280 by 1024 the scale is about 0.795 and the canvas about
        // 1610 by 1288, so neither side equals the reference size.
        var s = MathF.Sqrt(w / 1920f * (h / 1080f));
        var cw = w / s;
        var ch = h / s;

        var stretch = UIFactory.CreateRect(canvas, "stretch");
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        // With the anchors on the canvas corners the offsets are insets: 10 + 30 come off the
        // width and 20 + 40 off the height, hence cw - 40 and ch - 60.
        stretch.OffsetMin = new Vector2(10, 20);
        stretch.OffsetMax = new Vector2(-30, -40);

        var topRight = UIFactory.CreateRect(canvas, "topRight", new Vector2(200, 100));
        // The expected corner at cw - 210, ch - 110 means that Place uses the given corner as both
        // anchor and pivot: the rectangle's own top right corner ends up 10 units in from the
        // canvas corner.
        UIFactory.Place(topRight, Vector2.One, new Vector2(-10, -10));

        var centre = UIFactory.CreateRect(canvas, "centre", new Vector2(100, 60));
        centre.AnchoredPosition = new Vector2(50, 0);

        var bottomLeft = UIFactory.CreateRect(canvas, "bottomLeft", new Vector2(10, 10));
        UIFactory.Place(bottomLeft, Vector2.Zero, new Vector2(5, 5));

        var bottomBar = UIFactory.CreateRect(centre, "bar");
        bottomBar.AnchorMin = Vector2.Zero;
        bottomBar.AnchorMax = new Vector2(1, 0);
        bottomBar.Pivot = new Vector2(0.5f, 0);
        // The anchors stretch the bar across its parent, so the x part is a difference from the
        // parent's width: 100 - 20 = 80. The anchors meet vertically, so the y part is the height
        // itself.
        bottomBar.SizeDelta = new Vector2(-20, 30);

        var scaled = UIFactory.CreateRect(canvas, "scaled", new Vector2(100, 100));
        scaled.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // Scaling happens about the pivot. With the pivot in the middle of the left edge, that
        // point stays at the canvas centre while 100 by 100 grows to 200 by 50.
        scaled.Pivot = new Vector2(0, 0.5f);

        UILayout.Update();
        var cmp = new RectComparer(0.02f);
        Assert.Equal(Scaled(new Rect(10, 20, cw - 40, ch - 60), s), stretch.ScreenRect, cmp);
        Assert.Equal(Scaled(new Rect(cw - 210, ch - 110, 200, 100), s), topRight.ScreenRect, cmp);
        Assert.Equal(Scaled(new Rect(cw / 2 + 50 - 50, ch / 2 - 30, 100, 60), s), centre.ScreenRect, cmp);
        Assert.Equal(Scaled(new Rect(5, 5, 10, 10), s), bottomLeft.ScreenRect, cmp);
        Assert.Equal(Scaled(new Rect(cw / 2 + 10, ch / 2 - 30, 80, 30), s), bottomBar.ScreenRect, cmp);
        Assert.Equal(Scaled(new Rect(cw / 2, ch / 2 - 25, 200, 50), s), scaled.ScreenRect, cmp);
        // the renderer's rectangle is the same one measured from the top of the window
        Assert.Equal(new Rect(topRight.ScreenRect.X, h - topRight.ScreenRect.YMax, topRight.ScreenRect.Width, topRight.ScreenRect.Height),
            topRight.DrawRect, cmp);
    }

    [Fact]
    public void Offsets_read_back_what_was_set_and_keep_the_anchors()
    {
        var canvas = NewCanvas();
        var rt = UIFactory.CreateRect(canvas, "r");
        rt.AnchorMin = new Vector2(0.2f, 0.1f);
        rt.AnchorMax = new Vector2(0.6f, 0.9f);
        rt.Pivot = new Vector2(0.25f, 0.75f);
        // The pivot is off centre and both offsets are set in turn, so the checks below would
        // catch the second setter disturbing the first or the pivot leaking into the values.
        rt.OffsetMin = new Vector2(4, -6);
        rt.OffsetMax = new Vector2(-8, 12);
        Assert.Equal(new Vector2(4, -6), rt.OffsetMin);
        Assert.Equal(new Vector2(-8, 12), rt.OffsetMax);
        UILayout.Update();
        // The width is 0.4 of 1920 less 4 and 8, and the height is 0.8 of 1080 plus 6 and 12,
        // because these vertical offsets push the edges outwards.
        Assert.Equal(new Rect(1920 * 0.2f + 4, 1080 * 0.1f - 6, 1920 * 0.4f - 12, 1080 * 0.8f + 18), rt.CanvasSpaceRect, new RectComparer(0.01f));
    }

    [Fact]
    public void A_screen_resize_relays_out_on_the_next_frame_without_being_told()
    {
        var canvas = NewCanvas();
        var bar = UIFactory.CreateRect(canvas, "bar");
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 100);
        // UILayout.Update is never called here; stepping the host must lay out by itself. After
        // the resize the scale is 0.5, so the bar's 100 units become 50 pixels below the top at
        // 540.
        Host.Step(1 / 60.0);
        Assert.Equal(new Rect(0, 980, 1920, 100), bar.ScreenRect, new RectComparer(0.01f));
        Screen.SetSize(960, 540);
        Host.Step(1 / 60.0);
        Assert.Equal(new Rect(0, 490, 960, 50), bar.ScreenRect, new RectComparer(0.01f));
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var canvas = NewCanvas();
        var column = UIFactory.CreateRect(canvas, "column", new Vector2(300, 500));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // The expected rectangles show the order of the arguments: 10 left, 20 right, 30 top. The
        // width of 270 is 300 - 10 - 20.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        // The rows, gaps and padding take 220 of the 500 units. With expansion on, the spare 280
        // would be shared out and the rows would not keep their preferred heights.
        group.ChildForceExpandHeight = false;
        var rows = new List<RectTransform>();
        foreach (var height in new[] { 50f, 70f, 20f })
        {
            var row = UIFactory.CreateRect(column, "row");
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
            rows.Add(row);
        }
        UILayout.Update();
        var top = column.CanvasSpaceRect.YMax;
        var left = column.CanvasSpaceRect.X;
        var cmp = new RectComparer(0.01f);
        Assert.Equal(new Rect(left + 10, top - 30 - 50, 270, 50), rows[0].CanvasSpaceRect, cmp);
        Assert.Equal(new Rect(left + 10, top - 30 - 50 - 5 - 70, 270, 70), rows[1].CanvasSpaceRect, cmp);
        Assert.Equal(new Rect(left + 10, top - 30 - 125 - 5 - 20, 270, 20), rows[2].CanvasSpaceRect, cmp);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.UpperRight, 1f)]
    public void Horizontal_group_without_expansion_aligns_its_row(TextAnchor alignment, float shareOfSpare)
    {
        var canvas = NewCanvas();
        var rowRect = UIFactory.CreateRect(canvas, "row", new Vector2(500, 100));
        var group = rowRect.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        // Without control over width the group only positions the children, so they keep their own
        // 100 and 150.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        var a = UIFactory.CreateRect(rowRect, "a", new Vector2(100, 40));
        var b = UIFactory.CreateRect(rowRect, "b", new Vector2(150, 40));
        UILayout.Update();
        // The children and the gap take 100 + 10 + 150 = 260, leaving 240 spare. The alignment
        // decides how much of it goes before the first child: 0, 120 or 240.
        var spare = 500f - 260f;
        var left = rowRect.CanvasSpaceRect.X + spare * shareOfSpare;
        Assert.Equal(left, a.CanvasSpaceRect.X, 2);
        Assert.Equal(left + 110, b.CanvasSpaceRect.X, 2);
        Assert.Equal(150f, b.CanvasSpaceRect.Width, 2);
        // The three alignments tested are all upper ones, so the row stays at the top edge in each
        // case.
        Assert.Equal(rowRect.CanvasSpaceRect.YMax, a.CanvasSpaceRect.YMax, 2);
    }

    [Fact]
    public void Flexible_children_share_the_spare_width_by_weight()
    {
        var canvas = NewCanvas();
        var rowRect = UIFactory.CreateRect(canvas, "row", new Vector2(600, 50));
        var group = rowRect.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var fixedChild = UIFactory.CreateRect(rowRect, "fixed");
        fixedChild.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var one = UIFactory.CreateRect(rowRect, "one");
        one.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var three = UIFactory.CreateRect(rowRect, "three");
        three.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3;
        UILayout.Update();
        Assert.Equal(100f, fixedChild.Rect.Width, 2);
        // The fixed child takes 100 of 600, and the remaining 500 is split 1 to 3 into 125 and
        // 375.
        Assert.Equal(125f, one.Rect.Width, 2);
        Assert.Equal(375f, three.Rect.Width, 2);
        Assert.Equal(50f, three.Rect.Height, 2);
    }

    /// <summary>
    /// Cells are listed as column,row in child order. Two fixed rows with five children need three
    /// columns (5 / 2 rounded up), yet filling still runs along the rows.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, "0,0 1,0 2,0 0,1 1,1 2,1 0,2")]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, "0,0 1,0 2,0 0,1 1,1")]
    [InlineData(GridConstraint.Flexible, 0, 5, "0,0 1,0 2,0 3,0 0,1")]
    public void Grid_places_cells_row_by_row(GridConstraint constraint, int count, int children, string cells)
    {
        var canvas = NewCanvas();
        // 4 columns of 100 with 10 spacing fit in 430 units
        var gridRect = UIFactory.CreateRect(canvas, "grid", new Vector2(430, 600));
        var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = constraint;
        // A count of 0 marks the flexible case, where the property is left alone and the column
        // count comes from the width.
        if (count > 0)
            grid.ConstraintCount = count;
        var items = Enumerable.Range(0, children).Select(i => UIFactory.CreateRect(gridRect, $"c{i}")).ToList();
        UILayout.Update();
        var origin = new Vector2(gridRect.CanvasSpaceRect.X, gridRect.CanvasSpaceRect.YMax);
        // The rows of the result are worked out lazily, so the size check inside runs only when
        // string.Join walks the sequence.
        var placed = items.Select(c =>
        {
            // Steps are cell plus spacing: 100 + 10 across and 80 + 20 down. Rows are counted from
            // the top edge, since y points up.
            var col = (int)MathF.Round((c.CanvasSpaceRect.X - origin.X) / 110f);
            var row = (int)MathF.Round((origin.Y - c.CanvasSpaceRect.YMax) / 100f);
            Assert.Equal(new Vector2(100, 80), c.CanvasSpaceRect.Size);
            return $"{col},{row}";
        });
        Assert.Equal(cells, string.Join(" ", placed));
    }

    [Fact]
    public void Content_size_fitter_grows_a_column_to_its_rows_and_text()
    {
        var canvas = NewCanvas();
        var column = UIFactory.CreateRect(canvas, "column", new Vector2(400, 10));
        column.Pivot = new Vector2(0.5f, 1);
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(10);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // 380 wide at 20 units per character (font 40): 20 characters wrap onto two lines of 48 units
        var text = UIFactory.CreateText(column, "aaaa bbbb cccc ddddd", 40);
        var row = UIFactory.CreateRect(column, "row");
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        UILayout.Update();
        Assert.Equal(2, text.Layout.LineCount);
        Assert.Equal(96f, text.Rect().Height, 2);
        Assert.Equal(10 + 96 + 4 + 30 + 10, column.Rect.Height, 2);

        // a row added later grows the column on the next layout
        var extra = UIFactory.CreateRect(column, "extra");
        extra.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        Host.Step(1 / 60.0);
        Assert.Equal(10 + 96 + 4 + 30 + 4 + 50 + 10, column.Rect.Height, 2);
        // Hiding the row must take away both its 50 units and the gap of 4 before it, bringing the
        // column back from 204 to 150.
        extra.GameObject.SetActive(false);
        Host.Step(1 / 60.0);
        Assert.Equal(10 + 96 + 4 + 30 + 10, column.Rect.Height, 2);
    }

    [Fact]
    public void Horizontal_fitter_sizes_a_label_to_its_text()
    {
        var canvas = NewCanvas();
        var label = UIFactory.CreateText(canvas, "<b>hello</b>", 20);
        label.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        UILayout.Update();
        // Five visible characters at half the font size each give 5 x 10 = 50, so the tags must
        // add no width.
        Assert.Equal(50f, label.RectTransform.Rect.Width, 2);
    }

    [Fact]
    public void An_object_without_a_rectangle_passes_its_parents_rectangle_through()
    {
        var canvas = NewCanvas();
        var holder = new GameObject("holder", canvas.Transform);
        // The holder has no RectTransform, so the child has to resolve its anchors against the
        // canvas. Stretched and then inset by 100 on the left, it is 1820 wide.
        var child = new GameObject("child", holder.Transform).AddComponent<RectTransform>();
        child.Stretch();
        child.OffsetMin = new Vector2(100, 0);
        child.GameObject.AddComponent<Image>();
        UILayout.Update();
        Assert.Equal(new Rect(100, 0, 1820, 1080), child.ScreenRect, new RectComparer(0.01f));
        Assert.Equal(child.GameObject, EventSystem.Current.Raycast(new Vector2(500, 500)));
        // Hiding the plain holder must still remove the child from hit testing, although the
        // holder has no rectangle of its own.
        holder.SetActive(false);
        Host.Step(1 / 60.0);
        Assert.Null(EventSystem.Current.Raycast(new Vector2(500, 500)));
    }

    [Fact]
    public void Scale_and_turn_set_on_the_transform_reach_hits_and_drawing_on_the_next_frame()
    {
        var canvas = NewCanvas();
        var icon = UIFactory.CreateImage(canvas, "icon", new Vector2(100, 100));
        Host.Step(1 / 60.0);
        // The icon spans x 910 to 1010, so a point at 1040 misses it until the scale changes.
        Assert.Null(EventSystem.Current.Raycast(new Vector2(960 + 80, 540)));

        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        icon.Transform.Rotate(new Vector3(0, 0, -1), 30f);
        Host.Step(1 / 60.0);
        // Turned back by 30 degrees, the point 80 units from the centre lies at about 69, 40 in
        // the icon's own axes: inside the doubled half size of 100, but outside the former 50.
        Assert.Equal(icon.GameObject, EventSystem.Current.Raycast(new Vector2(960 + 80, 540)));
        var item = UIDrawList.Build().ToArray().Single(i => ReferenceEquals(i.Graphic, icon));
        // a turn about the backward axis is clockwise on screen
        Assert.Equal(30f, item.Rotation, 2);
        // The draw rectangle is the scaled one before turning; the angle travels separately in
        // Rotation.
        Assert.Equal(new Rect(860, 440, 200, 200), item.Rect, new RectComparer(0.01f));
    }

    [Fact]
    public void First_and_last_sibling_set_the_draw_order()
    {
        var canvas = NewCanvas();
        var a = UIFactory.CreateImage(canvas, "a");
        var b = UIFactory.CreateImage(canvas, "b");
        var c = UIFactory.CreateImage(canvas, "c");
        // Builds the draw list anew on each call, so each check sees the order after the latest
        // sibling change. Names run from the first drawn to the last.
        string Order() => string.Join("", UIDrawList.Build().ToArray().Select(i => i.Graphic.Name));
        Assert.Equal("abc", Order());
        a.RectTransform.SetAsLastSibling();
        Assert.Equal("bca", Order());
        c.RectTransform.SetAsFirstSibling();
        Assert.Equal("cba", Order());
        b.Transform.SetAsLastSibling(); // through the transform alone: noticed on the next layout
        Assert.Equal("cab", Order());
    }

    /// <summary>
    /// Multiplying position and size alike is enough because the canvas starts at pixel 0, 0 and
    /// needs no offset.
    /// </summary>
    private static Rect Scaled(Rect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);
}

internal static class RectExtensions
{
    /// <summary>
    /// Gives the rectangle in the widget's own units, not in screen pixels, so heights can be
    /// compared with font-based sums.
    /// </summary>
    public static Rect Rect(this Graphic g) => g.RectTransform.Rect;
}

internal sealed class RectComparer(float tolerance) : IEqualityComparer<Rect>
{
    /// <summary>
    /// The four values are compared one by one, so the tolerance is the largest error allowed in
    /// each of them and not a total.
    /// </summary>
    public bool Equals(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance &&
        MathF.Abs(a.Width - b.Width) <= tolerance && MathF.Abs(a.Height - b.Height) <= tolerance;

    /// <summary>
    /// Rectangles within the tolerance count as equal although their values differ, so a constant
    /// is the simplest hash that agrees with Equals.
    /// </summary>
    public int GetHashCode(Rect obj) => 0;
}
