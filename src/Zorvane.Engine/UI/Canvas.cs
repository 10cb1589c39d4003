using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>How a canvas is drawn. Only screen overlays exist: drawn over the 3D view.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
}

/// <summary>How a canvas turns its units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Units follow the screen against <see cref="Canvas.ReferenceResolution"/>, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a widget tree: its rectangle is the whole screen in canvas units. Canvases draw in
/// <see cref="SortOrder"/> order (higher on top); a canvas inside another draws with its parent unless
/// <see cref="OverrideSorting"/> gives it its own place.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800f, 600f);
    private float _match;
    private int _sortOrder;
    private bool _overrideSorting;

    [NonSerialized] internal int RegistrationOrder;
    [NonSerialized] internal float ScaleValue = 1f;
    [NonSerialized] internal int LayoutIndex = -1;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => SetField(ref _scaleMode, value);
    }

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> (values that are not positive read as 1).</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => SetField(ref _scaleFactor, float.IsFinite(value) && value > 0f ? value : 1f);
    }

    /// <summary>The screen size the layout was designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0f && value.Y > 0f)
                SetField(ref _referenceResolution, value);
        }
    }

    /// <summary>0 follows the screen width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => SetField(ref _match, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>
    /// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>: scale so the whole reference area fits in the screen
    /// (the smaller of the width and height ratios) instead of blending them, so a page laid out for the reference
    /// size is never cut off in a window of another shape (800 x 600 for a 1280 x 720 layout).
    /// </summary>
    public bool FitWithin
    {
        get => _fitWithin;
        set => SetField(ref _fitWithin, value);
    }

    private bool _fitWithin;

    /// <summary>Draw order among canvases: higher draws on top and is hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => SetField(ref _sortOrder, value);
    }

    /// <summary>For a canvas inside another: draw by its own <see cref="SortOrder"/> instead of with its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => SetField(ref _overrideSorting, value);
    }

    /// <summary>Pixels per canvas unit as of the last layout.</summary>
    public float EffectiveScale => ScaleValue;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var c = p.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScale(Vector2 screenSize)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize)
            return _scaleFactor;
        if (!(screenSize.X > 0f) || !(screenSize.Y > 0f))
            return 1f;
        if (FitWithin)
        {
            var fit = MathF.Min(screenSize.X / _referenceResolution.X, screenSize.Y / _referenceResolution.Y);
            return float.IsFinite(fit) && fit > 0f ? fit : 1f;
        }

        var logW = MathF.Log2(screenSize.X / _referenceResolution.X);
        var logH = MathF.Log2(screenSize.Y / _referenceResolution.Y);
        var scale = MathF.Pow(2f, logW + (logH - logW) * _match);
        return float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UILayout.AddCanvas(this);
    }

    protected override void OnDisable()
    {
        UILayout.RemoveCanvas(this);
        base.OnDisable();
    }

    internal override void Register(RectTransform rt, bool on) => Slot(ref rt.OwnCanvas, this, on);

    private static void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        UILayout.MarkDirty();
    }
}

/// <summary>
/// Fades, locks or lets clicks through a whole widget subtree: <see cref="Alpha"/> multiplies the
/// colours drawn, <see cref="Interactable"/> false disables its selectables, <see cref="BlocksRaycasts"/>
/// false makes its graphics invisible to pointer hits.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _alpha)
                return;
            _alpha = v;
            UILayout.MarkDirty();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                UILayout.MarkDirty();
                UILayout.NotifyInteractableChanged();
            }
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            _blocksRaycasts = value;
            UILayout.MarkDirty();
        }
    }

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            UILayout.MarkDirty();
            UILayout.NotifyInteractableChanged();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UILayout.NotifyInteractableChanged();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UILayout.NotifyInteractableChanged();
    }

    internal override void Register(RectTransform rt, bool on) => Slot(ref rt.Group, this, on);

    /// <summary>Whether every enabled group from <paramref name="t"/> upwards lets its widgets be used.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var rt = p.GetComponent<RectTransform>();
            var g = rt?.Group;
            if (g is null)
                continue;
            if (!g._interactable)
                return false;
            if (g._ignoreParentGroups)
                return true;
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of everything under it to its rectangle.</summary>
public sealed class RectMask2D : UIBehaviour
{
    internal override void Register(RectTransform rt, bool on) => Slot(ref rt.Mask, this, on);
}
