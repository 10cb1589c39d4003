using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>Which edge of the parent a size and inset are measured from.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>A rectangle axis: 0 horizontal, 1 vertical.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// The layout rectangle of a widget object, beside its <see cref="Engine.Transform"/>: anchors as
/// fractions of the parent rectangle, a pivot, a position of the pivot from the anchors and a size
/// beyond the anchors. Layout space has its origin at the bottom-left with y up, in canvas units.
/// </summary>
/// <remarks>
/// Widgets read the transform's local scale (x, y) and z rotation; its local position is not used,
/// so move widgets with <see cref="AnchoredPosition"/>. Computed rectangles are those of the last
/// layout pass, which runs before events are handled and before drawing; call
/// <see cref="UILayout.ForceUpdate"/> to read them at once after a change.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Results of the last layout pass.
    [NonSerialized] internal Rect LocalRect;            // relative to the pivot, canvas units
    [NonSerialized] internal Vector2 WorldPivot;        // pivot position in canvas space (units)
    [NonSerialized] internal Vector2 WorldScale = Vector2.One;
    [NonSerialized] internal Rect CanvasRect;           // in canvas space (units)
    [NonSerialized] internal Rect ScreenRectValue;      // screen pixels, y up
    [NonSerialized] internal float ScreenHeight;
    [NonSerialized] internal float CanvasScale = 1f;
    [NonSerialized] internal float RotationZ;
    [NonSerialized] internal Canvas? RootCanvasValue;
    [NonSerialized] internal int LayoutStamp = -1;
    [NonSerialized] internal int NodeIndex = -1;

    // Widget components on the same object, registered by them while enabled (a copy starts empty).
    [NonSerialized] internal Graphic? Graphic;
    [NonSerialized] internal CanvasGroup? Group;
    [NonSerialized] internal Canvas? OwnCanvas;
    [NonSerialized] internal LayoutGroup? LayoutGroupComponent;
    [NonSerialized] internal ContentSizeFitter? Fitter;
    [NonSerialized] internal LayoutElement? Element;
    [NonSerialized] internal RectMask2D? Mask;

    public RectTransform()
    {
        // a rectangle added to an object already under a canvas changes the tree
        UILayout.MarkDirty();
    }

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the rectangle is placed, scaled and turned around, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size added to the distance between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!Finite(value))
                return;
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            UILayout.MarkDirty();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!Finite(value))
                return;
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            UILayout.MarkDirty();
        }
    }

    /// <summary>The rectangle relative to the pivot, in canvas units, as of the last layout.</summary>
    public Rect Rect => LocalRect;

    /// <summary>The rectangle in screen pixels (origin bottom-left, y up), as of the last layout.</summary>
    public Rect ScreenRect => ScreenRectValue;

    /// <summary>The rectangle in window pixels (origin top-left, y down), as the renderer draws it.</summary>
    public Rect DrawRect => ScreenRectValue.FlipY(ScreenHeight);

    /// <summary>The rectangle in its canvas's space (canvas units, origin bottom-left).</summary>
    public Rect CanvasSpaceRect => CanvasRect;

    /// <summary>Turn of the widget on screen in degrees, counter-clockwise (sum of the z rotations up to the canvas).</summary>
    public float ScreenRotation => RotationZ;

    /// <summary>The root canvas this widget was laid out under, or null when it is under none.</summary>
    public Canvas? RootCanvas => RootCanvasValue;

    /// <summary>Canvas units to screen pixels for this widget's canvas, including local scales.</summary>
    public Vector2 PixelsPerUnit => WorldScale * CanvasScale;

    /// <summary>The number of direct children of this object.</summary>
    public int ChildCount => Transform.ChildCount;

    /// <summary>The direct child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => Transform.GetChild(index);

    /// <summary>Anchors to the whole parent with no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        UILayout.MarkDirty();
    }

    /// <summary>Sets the size along an axis keeping the anchors (the size delta becomes what makes it up).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        if (!float.IsFinite(size))
            return;
        var i = (int)axis;
        var parentSize = ParentSize();
        var anchorSpan = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parentSize, i);
        _sizeDelta = With(_sizeDelta, i, size - anchorSpan);
        UILayout.MarkDirty();
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> from it with <paramref name="size"/>.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size))
            return;
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _sizeDelta = With(_sizeDelta, axis, size);
        var p = Get(_pivot, axis);
        var pos = end ? -inset - size * (1f - p) : inset + size * p;
        _anchoredPosition = With(_anchoredPosition, axis, pos);
        UILayout.MarkDirty();
    }

    /// <summary>Sets the sibling order (draw and hit order: later siblings are drawn over earlier ones).</summary>
    public void SetSiblingIndex(int index)
    {
        Transform.SetSiblingIndex(index);
        UILayout.MarkDirty();
    }

    /// <summary>Draws this widget over its siblings (and hit-tests it first).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Draws this widget under its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Whether a screen point (pixels, y up) lies inside the laid-out rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRectValue.Contains(screenPoint);

    /// <summary>A screen point (pixels, y up) in this rectangle's own space (canvas units from the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var canvasPoint = CanvasScale == 0f ? Vector2.Zero : screenPoint / CanvasScale;
        var s = new Vector2(WorldScale.X == 0f ? 1f : WorldScale.X, WorldScale.Y == 0f ? 1f : WorldScale.Y);
        return (canvasPoint - WorldPivot) / s;
    }

    /// <summary>The widget at the same object, or null.</summary>
    internal static RectTransform? Of(Transform t) => t.GetComponent<RectTransform>();

    internal Vector2 ParentSize()
    {
        var p = Transform.Parent;
        while (p is not null)
        {
            var prt = p.GetComponent<RectTransform>();
            if (prt is not null)
                return prt.LocalRect.Size;
            p = p.Parent;
        }
        return Vector2.Zero;
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
    }

    internal void SetDrivenAxis(int axis, float anchor, float position, float size)
    {
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _anchoredPosition = With(_anchoredPosition, axis, position);
        _sizeDelta = With(_sizeDelta, axis, size);
    }

    internal void SetDrivenSize(int axis, float sizeDelta) => _sizeDelta = With(_sizeDelta, axis, sizeDelta);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (!Finite(value) || field == value)
            return;
        field = value;
        UILayout.MarkDirty();
    }
}
