/*
 * Computes sizes and positions for child widgets arranged in rows, columns or grids, along with
 * the settings that steer this. It works one axis at a time, 0 for width and 1 for height:
 * CalculateAlongAxis reports what a group needs for its children, and SetAlongAxis then divides a
 * given size among them through UILayout.Pass. Widths have to be settled before heights are
 * calculated, because a grid derives its row count from its width. Components register in slots on
 * their RectTransform, and their setters only store a value and call UILayout.MarkDirty.
 */
using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;

    public static RectOffset All(float v) => new(v, v, v, v);
}

/// <summary>
/// Overrides the sizes a layout group reads from a widget. Values below 0 are unset and leave the
/// widget's own sizes (text, sprite, nested group) in charge.
/// </summary>
public sealed class LayoutElement : UIBehaviour
{
    private bool _ignoreLayout;
    /// <summary>
    /// The sizes start at -1, which is unset, so a new element overrides nothing until a property
    /// is assigned.
    /// </summary>
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;

    /// <summary>Leave this widget out of its parent's layout group.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, Clean(value)); }

    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, Clean(value)); }

    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, Clean(value)); }

    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, Clean(value)); }

    /// <summary>Share of the spare width this widget takes, relative to its siblings.</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, Clean(value)); }

    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, Clean(value)); }

    /// <summary>
    /// Returns the raw field, so callers have to treat a result below 0 as unset rather than as a
    /// size.
    /// </summary>
    internal float Min(int axis) => axis == 0 ? _minWidth : _minHeight;

    internal float Preferred(int axis) => axis == 0 ? _preferredWidth : _preferredHeight;

    internal float Flexible(int axis) => axis == 0 ? _flexibleWidth : _flexibleHeight;

    internal override void Register(RectTransform rt, bool on) => Slot(ref rt.Element, this, on);

    /// <summary>
    /// Turns NaN and infinities into -1, so a bad number means unset and does not spread through
    /// the sums of a group. Finite negative values pass through and count as unset too.
    /// </summary>
    private static float Clean(float v) => float.IsFinite(v) ? v : -1f;

    private static void Set<T>(ref T field, T value)
    {
        // Assigning the current value again leaves the layout clean, so code may set these
        // properties repeatedly without causing a new pass.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        UILayout.MarkDirty();
    }
}

/// <summary>Base of the components that place and size their children.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    internal override void Register(RectTransform rt, bool on) => Slot(ref rt.LayoutGroupComponent, this, on);

    /// <summary>The group's own min, preferred and flexible size along <paramref name="axis"/> from its children.</summary>
    internal abstract void CalculateAlongAxis(int axis, UILayout.Pass pass, ReadOnlySpan<int> children,
        out float min, out float preferred, out float flexible);

    /// <summary>Places and sizes the children along <paramref name="axis"/> inside <paramref name="size"/>.</summary>
    internal abstract void SetAlongAxis(int axis, UILayout.Pass pass, ReadOnlySpan<int> children, Vector2 size);

    /// <summary>
    /// Vertical offsets start at the top padding and grow downwards, although RectTransform space
    /// has y pointing up.
    /// </summary>
    internal float PaddingStart(int axis) => axis == 0 ? _padding.Left : _padding.Top;

    internal float PaddingTotal(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>
    /// The factor is the share of the surplus that goes before the content: 0 keeps it at the start
    /// edge, 0.5 centres it and 1 pushes it to the end.
    /// </summary>
    internal float AlignmentOnAxis(int axis)
    {
        var (h, v) = TextLayout.Factors(_childAlignment);
        return axis == 0 ? h : v;
    }

    /// <summary>Offset from the start edge that places content of <paramref name="required"/> size by the alignment.</summary>
    internal float StartOffset(int axis, float required, Vector2 size)
    {
        var available = RectTransform.Get(size, axis);
        // With 200 available, paddings of 10 and 20, content of 100 and a factor of 0.5, the
        // surplus is 70 and the offset 10 + 35 = 45. Content larger than the room gives a negative
        // surplus, so any factor above 0 moves the start back into the padding and possibly beyond
        // the edge.
        var surplus = available - required - PaddingTotal(axis);
        return PaddingStart(axis) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Stores the value as given and marks the layout dirty only on a change. Properties that need
    /// a limited range clean the value before they call this.
    /// </summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        UILayout.MarkDirty();
    }
}

/// <summary>Shared logic of the row and column groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The setter replaces non-finite values with 0 but keeps negative ones, which make
    /// neighbouring children overlap.
    /// </summary>
    private float _spacing;
    private bool _controlWidth = true;
    private bool _controlHeight = true;
    private bool _expandWidth = true;
    private bool _expandHeight = true;
    private bool _reverse;

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, float.IsFinite(value) ? value : 0f); }

    /// <summary>Set the children's widths (from their min/preferred/flexible sizes); off keeps their own.</summary>
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }

    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    /// <summary>Children share spare width even when none of them is flexible.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set => Set(ref _expandWidth, value); }

    public bool ChildForceExpandHeight { get => _expandHeight; set => Set(ref _expandHeight, value); }

    /// <summary>Place the children from the last to the first.</summary>
    public bool ReverseArrangement { get => _reverse; set => Set(ref _reverse, value); }

    internal abstract bool IsVertical { get; }

    internal override void CalculateAlongAxis(int axis, UILayout.Pass pass, ReadOnlySpan<int> children,
        out float min, out float preferred, out float flexible)
    {
        var padding = PaddingTotal(axis);
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        // True when the axis runs across the stacking direction: width for a column, height for a
        // row. Across it the largest child decides the size; along it the children add up.
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var totalMin = padding;
        var totalPref = padding;
        var totalFlex = 0f;
        for (var k = 0; k < children.Length; k++)
        {
            ChildSizes(pass, children[k], axis, control, expand, out var cMin, out var cPref, out var cFlex);
            if (alongOtherAxis)
            {
                // Padding is added to each child before comparing because the running totals
                // already start at the padding. Without children the result is therefore the
                // padding alone, with no flexible size.
                totalMin = MathF.Max(cMin + padding, totalMin);
                totalPref = MathF.Max(cPref + padding, totalPref);
                totalFlex = MathF.Max(cFlex, totalFlex);
            }
            else
            {
                // The gap is skipped for the first child, so three children of 30 with a spacing
                // of 5 and a total padding of 20 need 20 + 90 + 10 = 120.
                totalMin += cMin + (k > 0 ? _spacing : 0f);
                totalPref += cPref + (k > 0 ? _spacing : 0f);
                totalFlex += cFlex;
            }
        }
        min = totalMin;
        // Keeps preferred from falling below min, which the interpolation in SetAlongAxis relies
        // on.
        preferred = MathF.Max(totalMin, totalPref);
        flexible = totalFlex;
    }

    internal override void SetAlongAxis(int axis, UILayout.Pass pass, ReadOnlySpan<int> children, Vector2 size)
    {
        var available = RectTransform.Get(size, axis);
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var count = children.Length;
        if (alongOtherAxis)
        {
            var inner = available - PaddingTotal(axis);
            for (var k = 0; k < count; k++)
            {
                var c = children[k];
                ChildSizes(pass, c, axis, control, expand, out var cMin, out var cPref, out var cFlex);
                // A controlled child fills the inner size within its limits. With an inner size of
                // 180, a minimum of 50 and a preferred size of 120 it gets 120, or 180 once it is
                // flexible. An uncontrolled child keeps its current size and is only aligned.
                var required = control ? Math.Clamp(inner, cMin, cFlex > 0f ? available : cPref) : pass.CurrentSize(c, axis);
                var start = StartOffset(axis, required, size);
                pass.Place(c, axis, start, required, control);
            }
            return;
        }

        // These totals include the padding, which is why it is not subtracted from the available
        // size below but is taken off before calling StartOffset, which accounts for it itself.
        pass.GroupTotals(this, axis, out var totalMin, out var totalPref, out var totalFlex);
        var pos = PaddingStart(axis);
        var flexMultiplier = 0f;
        var surplus = available - totalPref;
        if (surplus > 0f)
        {
            // Spare space goes either to alignment or to growth. If nothing is flexible, the whole
            // block shifts by the alignment; otherwise each flexible unit gets an equal part, so a
            // surplus of 60 over weights 1 and 2 adds 20 and 40.
            if (totalFlex == 0f)
                pos = StartOffset(axis, totalPref - PaddingTotal(axis), size);
            else
                flexMultiplier = surplus / totalFlex;
        }
        var lerp = 0f;
        // Measures how far the group lies between its minimum and preferred totals; the test
        // avoids dividing by zero when they match. With 150 available between 100 and 200 the
        // result is 0.5, so a child with sizes 40 and 80 gets 60. Below the minimum it stays 0 and
        // the children run past the end.
        if (totalMin != totalPref)
            lerp = Math.Clamp((available - totalMin) / (totalPref - totalMin), 0f, 1f);
        for (var n = 0; n < count; n++)
        {
            var c = children[_reverse ? count - 1 - n : n];
            ChildSizes(pass, c, axis, control, expand, out var cMin, out var cPref, out var cFlex);
            var childSize = cMin + (cPref - cMin) * lerp + cFlex * flexMultiplier;
            if (control)
            {
                pass.Place(c, axis, pos, childSize, true);
            }
            else
            {
                // The child keeps its own size and is aligned within the slot computed for it: a
                // size of 50 in a slot of 80 with a factor of 0.5 starts 15 further on.
                var actual = pass.CurrentSize(c, axis);
                pass.Place(c, axis, pos + (childSize - actual) * alignment, actual, false);
            }
            // Advances by the slot rather than the child's actual size, so an uncontrolled child
            // does not shift those after it.
            pos += childSize + _spacing;
        }
    }

    private static void ChildSizes(UILayout.Pass pass, int child, int axis, bool control, bool expand,
        out float min, out float preferred, out float flexible)
    {
        // Both the calculating and the placing step read child sizes here, so they agree on the
        // numbers. An uncontrolled child reports its current size as both minimum and preferred,
        // which leaves nothing to shrink.
        if (control)
        {
            min = pass.Min(child, axis);
            preferred = pass.Preferred(child, axis);
            flexible = pass.Flexible(child, axis);
        }
        else
        {
            min = preferred = pass.CurrentSize(child, axis);
            flexible = 0f;
        }
        // Raises the weight to at least 1 without lowering a larger one: 0 and 0.5 become 1, while
        // 3 stays 3.
        if (expand)
            flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

/// <summary>Lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Which corner a grid starts filling from.</summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

/// <summary>Whether a grid fills rows first or columns first.</summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}

/// <summary>What fixes the number of rows or columns of a grid.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places its children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    /// <summary>
    /// Used as a divisor, so the setter keeps it at 1 or more.
    /// </summary>
    private int _constraintCount = 2;

    /// <summary>
    /// A cell cannot have a negative size, whereas Spacing may be negative and pull cells together.
    /// </summary>
    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, Vector2.Max(Vector2.Zero, Clean(value))); }

    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, Clean(value)); }

    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    public GridAxis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }

    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>Columns or rows for a fixed constraint (at least 1).</summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    internal override void CalculateAlongAxis(int axis, UILayout.Pass pass, ReadOnlySpan<int> children,
        out float min, out float preferred, out float flexible)
    {
        var n = children.Length;
        flexible = 0f;
        if (axis == 0)
        {
            int minColumns, prefColumns;
            switch (_constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = prefColumns = _constraintCount;
                    break;
                case GridConstraint.FixedRowCount:
                    // The small subtraction stops a quotient that rounding left just above a whole
                    // number from adding a column. Seven children in 3 rows give 2.333 and so 3
                    // columns; six give exactly 2.
                    minColumns = prefColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                    break;
                default:
                    minColumns = 1;
                    // Prefers a roughly square grid: ten children have a root of about 3.16 and
                    // ask for 4 columns.
                    prefColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                    break;
            }
            min = Padding.Horizontal + Span(minColumns, _cellSize.X, _spacing.X);
            preferred = Padding.Horizontal + Span(prefColumns, _cellSize.X, _spacing.X);
            return;
        }
        // Reads the group's width while calculating its height, so a width that changes later
        // would leave the row count out of date.
        var width = pass.OwnSize(this, 0);
        int rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                {
                    var columns = ColumnsThatFit(width);
                    rows = (int)MathF.Ceiling(n / (float)columns);
                    break;
                }
        }
        min = preferred = Padding.Vertical + Span(rows, _cellSize.Y, _spacing.Y);
    }

    internal override void SetAlongAxis(int axis, UILayout.Pass pass, ReadOnlySpan<int> children, Vector2 size)
    {
        var n = children.Length;
        if (n == 0)
            return;
        int columns, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = _constraintCount;
                rows = (int)MathF.Ceiling(n / (float)columns - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                columns = (int)MathF.Ceiling(n / (float)rows - 0.001f);
                break;
            default:
                // The count depends on the same component of size whichever axis is being placed,
                // so both calls must receive the same size to agree on the grid.
                if (_startAxis == GridAxis.Horizontal)
                {
                    columns = ColumnsThatFit(size.X);
                    rows = (int)MathF.Ceiling(n / (float)columns);
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / MathF.Max(1e-4f, _cellSize.Y + _spacing.Y)));
                    columns = (int)MathF.Ceiling(n / (float)rows);
                }
                break;
        }
        // Both counts serve as divisors below, and the rounding above can yield 0, for example for
        // one child with a fixed count of 2000.
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        var cornerX = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var cornerY = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        int cellsX, cellsY;
        if (_startAxis == GridAxis.Horizontal)
        {
            // Counts the cells actually occupied, so that alignment moves the filled block: two
            // children in a grid of five columns are aligned as a block two cells wide.
            cellsX = Math.Min(columns, n);
            cellsY = Math.Min(rows, (int)MathF.Ceiling(n / (float)columns));
        }
        else
        {
            cellsY = Math.Min(rows, n);
            cellsX = Math.Min(columns, (int)MathF.Ceiling(n / (float)rows));
        }
        var required = axis == 0 ? Span(cellsX, _cellSize.X, _spacing.X) : Span(cellsY, _cellSize.Y, _spacing.Y);
        var start = StartOffset(axis, required, size);
        for (var i = 0; i < n; i++)
        {
            int x, y;
            // Child 5 lands in column 2, row 1 when filling rows of three columns, and in column
            // 1, row 2 when filling columns of three rows.
            if (_startAxis == GridAxis.Horizontal)
            {
                x = i % columns;
                y = i / columns;
            }
            else
            {
                x = i / rows;
                y = i % rows;
            }
            // Mirrors within the occupied block, so with three cells column 0 becomes 2. Row 0 is
            // at the top, hence the lower corners mirror y.
            if (cornerX)
                x = cellsX - 1 - x;
            if (cornerY)
                y = cellsY - 1 - y;
            if (axis == 0)
                pass.Place(children[i], 0, start + x * (_cellSize.X + _spacing.X), _cellSize.X, true);
            else
                pass.Place(children[i], 1, start + y * (_cellSize.Y + _spacing.Y), _cellSize.Y, true);
        }
    }

    /// <summary>
    /// One spacing is added to the room because the last column has no gap after it: a width of 320
    /// with cells of 100 and a spacing of 10 gives 330 / 110 = 3. The 0.001 absorbs rounding, the
    /// lower bound on the divisor covers cells and spacing of 0, and a width too narrow for one
    /// cell still yields 1.
    /// </summary>
    private int ColumnsThatFit(float width) =>
        Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / MathF.Max(1e-4f, _cellSize.X + _spacing.X)));

    /// <summary>
    /// Without the check for 0, an empty row would come out as minus one spacing.
    /// </summary>
    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0f : count * cell + (count - 1) * spacing;

    private static Vector2 Clean(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);
}

/// <summary>What a content size fitter sets a size to.</summary>
public enum FitMode
{
    /// <summary>
    /// Being the first value, this is the default on both axes of a new fitter.
    /// </summary>
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to its content's preferred (or minimum) size: a group's children or a text.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            // Marks the layout dirty on every assignment, even when the mode stays the same.
            _horizontalFit = value;
            UILayout.MarkDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            UILayout.MarkDirty();
        }
    }

    internal FitMode Fit(int axis) => axis == 0 ? _horizontalFit : _verticalFit;

    internal override void Register(RectTransform rt, bool on) => Slot(ref rt.Fitter, this, on);
}
