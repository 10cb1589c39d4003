using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>How far content may move past its viewport's edges.</summary>
public enum ScrollMovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,
    /// <summary>The content always covers the viewport (or, when smaller, sits at its pivot side).</summary>
    Clamped,
}

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging or the
/// wheel. The viewport clips drawing and pointer hits, so rows scrolled out of it cannot be pressed.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private UIEvent<Vector2> _onValueChanged = new();
    [NonSerialized] private Vector2 _dragStartPointer;
    [NonSerialized] private Vector2 _dragStartContent;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private Vector2 _prevPosition;

    /// <summary>The moving rectangle that holds the rows.</summary>
    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The window onto the content (this object's own rectangle when null); it clips what lies under it.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Keep moving after a drag, slowing by <see cref="DecelerationRate"/> per second.</summary>
    public bool Inertia { get; set; }

    /// <summary>Fraction of the speed kept after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Current inertia speed, canvas units per second.</summary>
    public Vector2 Velocity => _velocity;

    /// <summary>Raised with <see cref="NormalizedPosition"/> when the player or code scrolls.</summary>
    public UIEvent<Vector2> OnValueChanged => _onValueChanged;

    /// <summary>Scroll position on each axis: 0 = left/bottom, 1 = right/top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X, notify: false);
            SetNormalized(1, value.Y, notify: true);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value, notify: true);
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value, notify: true);
    }

    /// <summary>The rectangle drawing and hits are clipped to, in window pixels (y down), as the renderer uses it.</summary>
    public Rect ClipRect => ViewRect.DrawRect;

    /// <summary>Stops inertia.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    private RectTransform ViewRect => _viewport is { IsDestroyed: false } ? _viewport : RectTransform;

    protected override void Awake()
    {
        base.Awake();
        EnsureMask();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UILayout.AddScrollRect(this);
    }

    protected override void OnDisable()
    {
        UILayout.RemoveScrollRect(this);
        _dragging = false;
        _velocity = Vector2.Zero;
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (_content is null || _content.IsDestroyed)
            return;
        var dt = Time.UnscaledDeltaTime;
        if (!(dt > 0f))
            return;
        var position = _content.AnchoredPosition;
        if (_dragging && Inertia)
        {
            var v = (position - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
        }
        else if (!_dragging && _velocity != Vector2.Zero)
        {
            _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (_velocity.Length() < 1f)
                _velocity = Vector2.Zero;
            if (!Horizontal)
                _velocity.X = 0f;
            if (!Vertical)
                _velocity.Y = 0f;
            MoveContentTo(position + _velocity * dt, notify: true);
        }
        _prevPosition = _content.AnchoredPosition;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || _content is null)
            return;
        UILayout.Update();
        _dragging = true;
        // measured from the press, so the content stays under the finger past the drag threshold
        _dragStartPointer = ToContentParentUnits(eventData.PressPosition);
        _dragStartContent = _content.AnchoredPosition;
        _prevPosition = _content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content is null || eventData.Button != PointerButton.Left)
            return;
        var delta = ToContentParentUnits(eventData.Position) - _dragStartPointer;
        var target = _dragStartContent + delta;
        if (!Horizontal)
            target.X = _content.AnchoredPosition.X;
        if (!Vertical)
            target.Y = _content.AnchoredPosition.Y;
        MoveContentTo(target, notify: true);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        _dragging = false;
        if (!Inertia)
            _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (_content is null)
            return;
        var delta = eventData.ScrollDelta;
        // the wheel moves the content down to show what is above
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        UILayout.Update();
        var s = ContentParentScale();
        MoveContentTo(_content.AnchoredPosition + delta * ScrollSensitivity / s, notify: true);
        eventData.Use();
    }

    /// <summary>Called after layout: keeps clamped content inside the viewport. True when it moved the content.</summary>
    internal bool AfterLayout()
    {
        if (MovementType != ScrollMovementType.Clamped || _content is null || _content.IsDestroyed)
            return false;
        var offset = ClampOffset(Vector2.Zero);
        if (offset == Vector2.Zero)
            return false;
        _content.SetDriven(_content.AnchorMin, _content.AnchorMax, _content.AnchoredPosition + offset / ContentParentScale(), _content.SizeDelta);
        return true;
    }

    private void MoveContentTo(Vector2 target, bool notify)
    {
        if (_content is null || !float.IsFinite(target.X) || !float.IsFinite(target.Y))
            return;
        var before = _content.AnchoredPosition;
        if (MovementType == ScrollMovementType.Clamped)
        {
            var moveCanvas = (target - before) * ContentParentScale();
            var offset = ClampOffset(moveCanvas);
            target += offset / ContentParentScale();
        }
        if (target == before)
            return;
        _content.AnchoredPosition = target;
        UILayout.Update();
        if (notify)
            _onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Canvas-unit correction that brings the content (moved by <paramref name="move"/>) back inside the view.</summary>
    private Vector2 ClampOffset(Vector2 move)
    {
        var view = ViewRect.CanvasSpaceRect;
        var content = _content!.CanvasSpaceRect;
        var cMin = content.Min + move;
        var cMax = content.Max + move;
        var result = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical)
                continue;
            var vMin = RectTransform.Get(view.Min, axis);
            var vMax = RectTransform.Get(view.Max, axis);
            var min = RectTransform.Get(cMin, axis);
            var max = RectTransform.Get(cMax, axis);
            var excess = (vMax - vMin) - (max - min);
            if (excess > 0f)
            {
                // smaller than the view: grow the bounds around the content's pivot
                var pivot = RectTransform.Get(_content.Pivot, axis);
                min -= excess * pivot;
                max += excess * (1f - pivot);
            }
            var o = 0f;
            if (min > vMin)
                o = vMin - min;
            else if (max < vMax)
                o = vMax - max;
            result = RectTransform.With(result, axis, o);
        }
        return result;
    }

    private float GetNormalized(int axis)
    {
        if (_content is null || _content.IsDestroyed)
            return 0f;
        var view = ViewRect.CanvasSpaceRect;
        var content = _content.CanvasSpaceRect;
        var vMin = RectTransform.Get(view.Min, axis);
        var cMin = RectTransform.Get(content.Min, axis);
        var range = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        if (range <= 0.0001f)
            return vMin > cMin + 0.0001f ? 1f : 0f;
        return (vMin - cMin) / range;
    }

    private void SetNormalized(int axis, float value, bool notify)
    {
        if (_content is null || _content.IsDestroyed || !float.IsFinite(value))
            return;
        UILayout.Update();
        var view = ViewRect.CanvasSpaceRect;
        var content = _content.CanvasSpaceRect;
        var range = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        var vMin = RectTransform.Get(view.Min, axis);
        var wantedMin = vMin - value * range;
        var delta = wantedMin - RectTransform.Get(content.Min, axis);
        var pos = _content.AnchoredPosition;
        var target = RectTransform.With(pos, axis, RectTransform.Get(pos, axis) + delta / ContentParentScale());
        MoveContentTo(target, notify);
    }

    private float ContentParentScale()
    {
        var p = _content?.Transform.Parent?.GetComponent<RectTransform>();
        var s = p is null ? 1f : p.WorldScale.Y;
        return MathF.Abs(s) < 1e-6f ? 1f : s;
    }

    private Vector2 ToContentParentUnits(Vector2 screen)
    {
        var scale = RectTransform.CanvasScale;
        var p = scale == 0f ? screen : screen / scale;
        return p / ContentParentScale();
    }

    private void EnsureMask()
    {
        var view = _viewport is { IsDestroyed: false } ? _viewport.GameObject : GameObject;
        if (view.GetComponent<RectMask2D>() is null)
            view.AddComponent<RectMask2D>();
    }
}
