/*
 * Keeps a number within a range and lets a pointer change it by pressing or dragging along a
 * track. Pointer positions become a fraction in UpdateDrag, then a value through NormalizedValue,
 * and end in Set, which clamps, stores, redraws and notifies. UpdateVisuals goes the other way,
 * turning the stored value back into anchors for the fill and handle. Changing a limit or the
 * rounding passes the current value through Set again, so the stored value follows the new rules.
 */
using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// along its track. The fill and handle rectangles follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private UIEvent<float> _onValueChanged = new();
    /// <summary>
    /// Screen distance from the handle's centre to the point where it was grabbed; zero when the
    /// press landed elsewhere on the track.
    /// </summary>
    [NonSerialized] private Vector2 _grabOffset;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged => _onValueChanged;

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (!float.IsFinite(value) || value == _minValue)
                return;
            _minValue = value;
            Set(_value, notify: true);
            // Set returns early when the value itself stays the same, yet its fraction has moved.
            // With value 5, widening 0..10 to 0..20 shifts it from 0.5 to 0.25.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (!float.IsFinite(value) || value == _maxValue)
                return;
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept within the range (and whole when <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get
        {
            var lo = MathF.Min(_minValue, _maxValue);
            var hi = MathF.Max(_minValue, _maxValue);
            if (hi - lo < 1e-12f)
                return 0f;
            // The signed range lets the limits be swapped: with MinValue 10 and MaxValue 0, a
            // value of 2 gives -8 / -10 = 0.8.
            var n = (Value - _minValue) / (_maxValue - _minValue);
            return Math.Clamp(n, 0f, 1f);
        }
        set
        {
            if (!float.IsFinite(value))
                return;
            Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The knob, placed at the value along its parent (the track the pointer moves over).</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>
    /// Lets a drag begin with the first movement, so small adjustments are not swallowed.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnPressStarted(PointerEventData eventData)
    {
        // The hit test and the track both read screen rectangles, so layout is brought up to date
        // first.
        UILayout.Update();
        _grabOffset = Vector2.Zero;
        var handle = _handleRect;
        if (handle is not null && handle.ContainsScreenPoint(eventData.Position))
        {
            // grabbing the knob keeps it under the finger instead of jumping to its centre
            _grabOffset = eventData.Position - handle.ScreenRect.Center;
            return;
        }
        UpdateDrag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // IsPointerDown is cleared when a press is cancelled, for example by switching the slider
        // off, so a drag still under way has no effect until a new press.
        if (eventData.Button != PointerButton.Left || !IsInteractable() || !IsPointerDown)
            return;
        UpdateDrag(eventData.Position);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range without raising the event. The visuals are refreshed
        // separately because an unchanged value makes Set return early.
        Set(_value, notify: false);
        UpdateVisuals();
    }

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// With a track starting at 100 and 200 wide, a point at 150 gives 0.25, or 0.75 when reversed.
    /// Points beyond the ends clamp to them, and a track without size counts as 0 before reversal.
    /// </summary>
    private void UpdateDrag(Vector2 screenPoint)
    {
        var track = TrackRect();
        var p = screenPoint - _grabOffset;
        float n;
        if (Vertical)
            n = track.Height <= 0f ? 0f : (p.Y - track.Y) / track.Height;
        else
            n = track.Width <= 0f ? 0f : (p.X - track.X) / track.Width;
        n = Math.Clamp(n, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    private Rect TrackRect()
    {
        // The handle's parent comes first, then the fill's; the slider's own rectangle serves when
        // neither gives a RectTransform.
        var parent = _handleRect?.Transform.Parent ?? _fillRect?.Transform.Parent;
        var rt = parent?.GetComponent<RectTransform>();
        return (rt ?? RectTransform).ScreenRect;
    }

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input))
            return;
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        // The limits are sorted above because Math.Clamp throws when min exceeds max.
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        if (v == _value)
            return;
        _value = v;
        // Visuals move before the event, so listeners see the slider already in its new position.
        UpdateVisuals();
        if (notify)
            _onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            var fillImage = _fillRect.GetComponent<Image>();
            if (fillImage is not null && fillImage.Type == ImageType.Filled)
            {
                // A filled image does its own cropping, so it spans the whole parent and only its
                // amount changes.
                fillImage.FillAmount = n;
                _fillRect.AnchorMin = Vector2.Zero;
                _fillRect.AnchorMax = Vector2.One;
            }
            else
            {
                // At 0.25 the fill spans 0..0.25 of its parent along the axis, or 0.75..1 when
                // reversed.
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed)
                    min = RectTransform.With(min, axis, 1f - n);
                else
                    max = RectTransform.With(max, axis, n);
                _fillRect.AnchorMin = min;
                _fillRect.AnchorMax = max;
            }
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            var at = Reversed ? 1f - n : n;
            // Equal anchors on the axis pin the handle to one point, while 0..1 on the other axis
            // stretches it across the track.
            _handleRect.AnchorMin = RectTransform.With(Vector2.Zero, axis, at);
            _handleRect.AnchorMax = RectTransform.With(Vector2.One, axis, at);
        }
    }
}
