namespace Zorvane.Engine.UI;

/// <summary>
/// Base of the widget components: finds (or adds) the object's <see cref="UI.RectTransform"/> and
/// tells the layout when the widget is switched on or off.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    [NonSerialized] private RectTransform? _rectTransform;

    /// <summary>The layout rectangle of this widget's object (added when missing).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || _rectTransform.IsDestroyed || !ReferenceEquals(_rectTransform.GameObject, GameObject))
                _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>Whether the widget takes part in layout, drawing and events now.</summary>
    public bool IsLive => IsActiveAndEnabled;

    protected override void Awake()
    {
        _ = RectTransform;
    }

    protected override void OnEnable()
    {
        Register(RectTransform, true);
        UILayout.MarkDirty();
    }

    protected override void OnDisable()
    {
        if (_rectTransform is not null)
            Register(_rectTransform, false);
        UILayout.MarkDirty();
    }

    protected override void OnDestroy()
    {
        UILayout.MarkDirty();
    }

    /// <summary>Puts this widget in (or takes it out of) its rectangle's component slots.</summary>
    internal virtual void Register(RectTransform rt, bool on)
    {
    }

    internal static void Slot<T>(ref T? slot, T self, bool on) where T : class
    {
        if (on)
            slot = self;
        else if (ReferenceEquals(slot, self))
            slot = null;
    }
}
