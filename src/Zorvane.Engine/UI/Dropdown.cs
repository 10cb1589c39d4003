using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// A drop-down choice: a click opens the option list as a popup over everything else; a click on an
/// option chooses it, a press anywhere outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Sort order of an open list; the outside-click blocker sits just below it.</summary>
    public const int ListSortOrder = 30000;

    private List<OptionData> _options = new();
    private int _value;
    private Text? _captionText;
    private Image? _captionImage;
    private UIEvent<int> _onValueChanged = new();
    [NonSerialized] private GameObject? _list;
    [NonSerialized] private GameObject? _blocker;
    [NonSerialized] private List<Button>? _itemButtons;

    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = string.Empty;

        public Sprite? Image { get; set; }
    }

    /// <summary>Raised with the chosen index when it changes.</summary>
    public UIEvent<int> OnValueChanged => _onValueChanged;

    /// <summary>The entries; call <see cref="RefreshShownValue"/> after editing the list in place.</summary>
    public List<OptionData> Options
    {
        get => _options;
        set
        {
            _options = value ?? new List<OptionData>();
            Set(_value, notify: false);
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen entry (kept within the list; 0 when the list is empty).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The text that shows the chosen entry.</summary>
    public Text? CaptionText
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>The image that shows the chosen entry's picture.</summary>
    public Image? CaptionImage
    {
        get => _captionImage;
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    /// <summary>Tallest the open list grows before it scrolls.</summary>
    public float MaxListHeight { get; set; } = 320f;

    public Color ListColor { get; set; } = new(0.15f, 0.16f, 0.2f, 0.98f);

    public Color ItemColor { get; set; } = new(0.22f, 0.24f, 0.3f, 1f);

    public Color SelectedItemColor { get; set; } = new(0.3f, 0.45f, 0.75f, 1f);

    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The open list's object, or null.</summary>
    public GameObject? ListObject => IsExpanded ? _list : null;

    /// <summary>The buttons of the open list's rows, in option order (empty when closed).</summary>
    public IReadOnlyList<Button> ItemButtons => IsExpanded && _itemButtons is not null ? _itemButtons : [];

    /// <summary>Sets the chosen index without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options)
            _options.Add(new OptionData(o ?? string.Empty));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options)
        {
            if (o is not null)
                _options.Add(o);
        }
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen entry in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is not null && !_captionText.IsDestroyed)
            _captionText.Value = option?.Text ?? string.Empty;
        if (_captionImage is not null && !_captionImage.IsDestroyed)
        {
            _captionImage.Sprite = option?.Image;
            _captionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    /// <summary>Opens the list (on top of every canvas) with one row per entry.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || _options.Count == 0)
            return;
        var rootCanvas = FindRootCanvas();
        if (rootCanvas is null)
            return;

        _blocker = new GameObject("Blocker");
        _blocker.Transform.SetParent(rootCanvas.Transform, worldPositionStays: false);
        var blockerRt = _blocker.AddComponent<RectTransform>();
        blockerRt.Stretch();
        var blockerCanvas = _blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortOrder = ListSortOrder - 1;
        var blockerImage = _blocker.AddComponent<Image>();
        blockerImage.Color = Color.Clear;
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        var rows = _options.Count;
        var height = MathF.Min(rows * ItemHeight, MathF.Max(ItemHeight, MaxListHeight));
        _list = new GameObject("Dropdown List");
        _list.Transform.SetParent(Transform, worldPositionStays: false);
        var listRt = _list.AddComponent<RectTransform>();
        listRt.AnchorMin = new Vector2(0f, 0f);
        listRt.AnchorMax = new Vector2(1f, 0f);
        listRt.Pivot = new Vector2(0.5f, 1f);
        listRt.AnchoredPosition = Vector2.Zero;
        listRt.SizeDelta = new Vector2(0f, height);
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = ListSortOrder;
        _list.AddComponent<Image>().Color = ListColor;
        _list.AddComponent<ClickSink>();
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = new GameObject("Content");
        content.Transform.SetParent(_list.Transform, worldPositionStays: false);
        var contentRt = content.AddComponent<RectTransform>();
        contentRt.AnchorMin = new Vector2(0f, 1f);
        contentRt.AnchorMax = new Vector2(1f, 1f);
        contentRt.Pivot = new Vector2(0.5f, 1f);
        contentRt.SizeDelta = new Vector2(0f, rows * ItemHeight);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        scroll.Content = contentRt;

        _itemButtons = new List<Button>(rows);
        var fontSize = _captionText?.FontSize ?? 14;
        for (var i = 0; i < rows; i++)
        {
            var option = _options[i];
            var item = new GameObject($"Item {i}: {option.Text}");
            item.Transform.SetParent(content.Transform, worldPositionStays: false);
            item.AddComponent<RectTransform>();
            var element = item.AddComponent<LayoutElement>();
            element.PreferredHeight = ItemHeight;
            element.MinHeight = ItemHeight;
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? SelectedItemColor : ItemColor;
            var button = item.AddComponent<Button>();
            var index = i;
            button.OnClick.AddListener(() => Choose(index));
            _itemButtons.Add(button);

            var label = new GameObject("Item Label");
            label.Transform.SetParent(item.Transform, worldPositionStays: false);
            var labelRt = label.AddComponent<RectTransform>();
            labelRt.Stretch();
            labelRt.OffsetMin = new Vector2(10f, 0f);
            labelRt.OffsetMax = new Vector2(-10f, 0f);
            var text = label.AddComponent<Text>();
            text.Value = option.Text;
            text.RichText = false;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
        }

        // open upwards when the list would leave the bottom of the screen and there is more room above
        UILayout.ForceUpdate();
        var own = RectTransform.ScreenRect;
        var listScreen = listRt.ScreenRect;
        if (listScreen.YMin < 0f && UILayout.ScreenSize.Y - own.YMax > own.YMin)
        {
            listRt.AnchorMin = new Vector2(0f, 1f);
            listRt.AnchorMax = new Vector2(1f, 1f);
            listRt.Pivot = new Vector2(0.5f, 0f);
            UILayout.ForceUpdate();
        }
        scroll.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        Drop(ref _list);
        Drop(ref _blocker);
        _itemButtons = null;
        UILayout.MarkDirty();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Hide();
        base.OnDestroy();
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        var v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify)
            _onValueChanged.Invoke(v);
    }

    private Canvas? FindRootCanvas()
    {
        Canvas? root = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
                root = c;
        }
        return root;
    }

    private static void Drop(ref GameObject? go)
    {
        if (go is { IsDestroyed: false })
        {
            go.SetActive(false);
            Destroy(go);
        }
        go = null;
    }

    protected override void OnInstantiated(Component original, InstantiateMap map)
    {
        base.OnInstantiated(original, map);
        var o = (Dropdown)original;
        _options = new List<OptionData>();
        foreach (var opt in o._options)
            _options.Add(new OptionData(opt.Text, opt.Image));
    }
}

/// <summary>The invisible full-screen layer under an open drop-down list: a press on it closes the list.</summary>
internal sealed class DropdownBlocker : UIBehaviour, IPointerDownHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Owner?.Hide();
}

/// <summary>Takes clicks on an open list's background so they do not reach the drop-down under it.</summary>
internal sealed class ClickSink : UIBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
    }
}
