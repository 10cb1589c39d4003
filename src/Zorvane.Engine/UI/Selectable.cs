namespace Zorvane.Engine.UI;

/// <summary>The look a selectable shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    None,
    /// <summary>Tints the target graphic with the state's colour from <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
}

/// <summary>The tints of the selectable states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    } * ColorMultiplier;
}

/// <summary>
/// Base of the widgets a player operates: an interactable switch, state tints of a target graphic,
/// hover and press tracking. A selectable that is not interactable (itself or through a canvas
/// group) still stops pointer hits but ignores them.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private static readonly List<Selectable> s_all = new();
    private static int s_refreshedVersion = -1;

    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;
    [NonSerialized] private bool _pointerInside;
    [NonSerialized] private bool _pointerDown;
    [NonSerialized] private bool _selected;
    [NonSerialized] private SelectionState _state;

    /// <summary>The graphic that shows the state (by default the graphic on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The target graphic when it is an image, else the image on the same object (the button's background).</summary>
    public Image? Image => TargetGraphic as Image ?? GetComponent<Image>();

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState(instant: true);
        }
    }

    /// <summary>Whether the player can operate it (a canvas group above can still forbid it).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
                CancelPress();
            ApplyState(instant: true);
        }
    }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState => _state;

    /// <summary>True while a pointer is over it.</summary>
    public bool IsPointerInside => _pointerInside;

    /// <summary>True while the left button or a touch holds it.</summary>
    public bool IsPointerDown => _pointerDown;

    /// <summary>Whether the player can operate it now: itself and every canvas group above allow it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>Re-reads interactability of every selectable after a canvas group changed.</summary>
    internal static void RefreshAllIfNeeded()
    {
        if (s_refreshedVersion == UILayout.InteractableVersion)
            return;
        s_refreshedVersion = UILayout.InteractableVersion;
        for (var i = 0; i < s_all.Count; i++)
        {
            var s = s_all[i];
            if (!s.IsInteractable())
                s.CancelPress();
            s.ApplyState(instant: true);
        }
    }

    internal static void ResetAll()
    {
        s_all.Clear();
        s_refreshedVersion = -1;
    }

    protected override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!s_all.Contains(this))
            s_all.Add(this);
        ApplyState(instant: true);
    }

    protected override void OnDisable()
    {
        CancelPress();
        _pointerInside = false;
        _selected = false;
        s_all.Remove(this);
        ApplyState(instant: true);
        base.OnDisable();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        _pointerDown = true;
        ApplyState(instant: false);
        OnPressStarted(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !_pointerDown)
            return;
        _pointerDown = false;
        ApplyState(instant: false);
        OnPressEnded(eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(instant: false);
    }

    public virtual void OnSelect()
    {
        _selected = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        ApplyState(instant: false);
    }

    /// <summary>Called when a left press on it starts (it is interactable then).</summary>
    protected virtual void OnPressStarted(PointerEventData eventData)
    {
    }

    /// <summary>Called when a press ends: released, or cancelled by disabling or switching off.</summary>
    protected virtual void OnPressEnded(PointerEventData? eventData)
    {
    }

    /// <summary>The state as the flags say now.</summary>
    protected SelectionState ComputeState()
    {
        if (!IsInteractable())
            return SelectionState.Disabled;
        if (_pointerDown && _pointerInside)
            return SelectionState.Pressed;
        if (_selected)
            return SelectionState.Selected;
        if (_pointerInside)
            return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState(bool instant)
    {
        _state = ComputeState();
        var g = TargetGraphic;
        if (g is null || g.IsDestroyed)
            return;
        g.TintColor = Transition == SelectableTransition.ColorTint ? _colors.For(_state) : Color.White;
    }

    private void CancelPress()
    {
        if (!_pointerDown)
            return;
        _pointerDown = false;
        OnPressEnded(null);
    }
}

/// <summary>
/// A button: <see cref="OnClick"/> on a press and release over it; <see cref="OnPress"/> and
/// <see cref="OnRelease"/> around a hold, for on-screen controls that act while held.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    private UIEvent _onClick = new();
    private UIEvent _onPress = new();
    private UIEvent _onRelease = new();

    /// <summary>Raised when the player presses and releases over the button.</summary>
    public UIEvent OnClick => _onClick;

    /// <summary>Raised when a press starts on the button.</summary>
    public UIEvent OnPress => _onPress;

    /// <summary>Raised when that press ends: released anywhere, or cut short when the button is disabled or hidden.</summary>
    public UIEvent OnRelease => _onRelease;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        _onClick.Invoke();
    }

    protected override void OnPressStarted(PointerEventData eventData) => _onPress.Invoke();

    protected override void OnPressEnded(PointerEventData? eventData) => _onRelease.Invoke();
}
