using System.Text;

namespace Zorvane.Engine.UI;

/// <summary>What characters an input field accepts and how it shows them.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, an optional leading minus and one decimal separator ('.' or ',').</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Any printable character, shown as <see cref="InputField.AsteriskChar"/>.</summary>
    Password,
    /// <summary>Digits, shown as <see cref="InputField.AsteriskChar"/>.</summary>
    Pin,
}

/// <summary>
/// A one-line text entry. A press focuses it (it becomes the event system's selection) and typed
/// text goes to it; Enter or losing focus ends the edit (<see cref="OnEndEdit"/>), Escape restores
/// the text it had when focused and ends the edit.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = string.Empty;
    private int _characterLimit;
    private InputContentType _contentType = InputContentType.Standard;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private char _asteriskChar = '*';
    private bool _readOnly;
    private UIEvent<string> _onValueChanged = new();
    private UIEvent<string> _onEndEdit = new();
    private UIEvent<string> _onSubmit = new();
    [NonSerialized] private bool _focused;
    [NonSerialized] private int _caret;
    [NonSerialized] private string _originalText = string.Empty;
    [NonSerialized] private float _scroll;

    /// <summary>Raised with the text after every change.</summary>
    public UIEvent<string> OnValueChanged => _onValueChanged;

    /// <summary>Raised with the text when an edit ends: Enter, Escape or focus lost.</summary>
    public UIEvent<string> OnEndEdit => _onEndEdit;

    /// <summary>Raised with the text on Enter, before <see cref="OnEndEdit"/>.</summary>
    public UIEvent<string> OnSubmit => _onSubmit;

    /// <summary>The text; setting it drops characters the content type refuses and cuts it to the limit.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
            UpdateLabel();
        }
    }

    /// <summary>The text widget that shows what was typed (drawn literally, never as markup).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The character a password or pin shows for each typed one.</summary>
    public char AsteriskChar
    {
        get => _asteriskChar;
        set
        {
            _asteriskChar = value == '\0' ? '*' : value;
            UpdateLabel();
        }
    }

    /// <summary>Shows the text but refuses edits.</summary>
    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    /// <summary>True while it takes typed text.</summary>
    public bool IsFocused => _focused && IsActiveAndEnabled;

    /// <summary>Where typed text goes, 0..<see cref="Text"/> length.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            KeepCaretInView();
        }
    }

    /// <summary>What the text widget shows: the text, or one asterisk per character for passwords and pins.</summary>
    public string DisplayText => IsMasked ? new string(_asteriskChar, _text.Length) : _text;

    private bool IsMasked => _contentType is InputContentType.Password or InputContentType.Pin;

    /// <summary>
    /// Where to draw the caret while focused: a thin rectangle in window pixels (y down) at the caret,
    /// measured with <see cref="UI.Text.Measurer"/> in the text widget's rectangle. False when not
    /// focused or without a text widget.
    /// </summary>
    public bool TryGetCaretRect(out Rect drawRect)
    {
        drawRect = default;
        var label = _textComponent;
        if (!IsFocused || label is null || label.IsDestroyed || !label.IsActiveAndEnabled)
            return false;
        var rt = label.RectTransform;
        var local = rt.Rect;
        var measurer = UI.Text.Measurer;
        var display = DisplayText;
        var caret = Math.Clamp(CaretPosition, 0, display.Length);
        var lineWidth = measurer.MeasureWidth(display, label.FontSize, label.Bold);
        var before = measurer.MeasureWidth(display.AsSpan(0, caret), label.FontSize, label.Bold);
        var lineHeight = measurer.LineHeight(label.FontSize) * label.LineSpacing;
        var (hf, vf) = TextLayout.Factors(label.Alignment);
        var x = (local.Width - lineWidth) * hf + before;
        var yFromTop = (local.Height - lineHeight) * vf;
        var scale = rt.PixelsPerUnit;
        var draw = rt.DrawRect;
        drawRect = new Rect(draw.X + x * scale.X, draw.Y + yFromTop * scale.Y, MathF.Max(1f, 2f * scale.X), lineHeight * scale.Y);
        return true;
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Focuses the field (selects it in the event system).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
            return;
        if (!ReferenceEquals(EventSystem.Current.SelectedObject, GameObject))
            EventSystem.Current.SetSelectedGameObject(GameObject);
        else
            BeginEdit();
    }

    /// <summary>Ends the edit if focused (raises <see cref="OnEndEdit"/>) and clears the selection.</summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(EventSystem.Current.SelectedObject, GameObject))
            EventSystem.Current.SetSelectedGameObject(null);
        else
            EndEdit();
    }

    /// <summary>Inserts typed text at the caret, keeping only what the content type accepts, up to the limit.</summary>
    public void AppendText(string? input)
    {
        if (string.IsNullOrEmpty(input) || !CanEdit())
            return;
        var sb = new StringBuilder(_text);
        var caret = CaretPosition;
        var changed = false;
        foreach (var ch in input)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit)
                break;
            var c = Validate(sb, caret, ch);
            if (c == '\0')
                continue;
            sb.Insert(caret, c);
            caret++;
            changed = true;
        }
        if (!changed)
            return;
        _caret = caret;
        Apply(sb.ToString(), notify: true);
    }

    /// <summary>Removes the character before the caret.</summary>
    public void Backspace()
    {
        var caret = CaretPosition;
        if (caret == 0 || !CanEdit())
            return;
        // a surrogate pair goes as one character
        var n = caret >= 2 && char.IsLowSurrogate(_text[caret - 1]) && char.IsHighSurrogate(_text[caret - 2]) ? 2 : 1;
        _caret = caret - n;
        Apply(_text.Remove(caret - n, n), notify: true);
    }

    /// <summary>Removes the character after the caret.</summary>
    public void DeleteForward()
    {
        var caret = CaretPosition;
        if (caret >= _text.Length || !CanEdit())
            return;
        var n = caret + 1 < _text.Length && char.IsHighSurrogate(_text[caret]) && char.IsLowSurrogate(_text[caret + 1]) ? 2 : 1;
        Apply(_text.Remove(caret, n), notify: true);
    }

    /// <summary>Moves the caret by <paramref name="delta"/> characters.</summary>
    public void MoveCaret(int delta) => CaretPosition = CaretPosition + delta;

    /// <summary>Enter: raises <see cref="OnSubmit"/>, then ends the edit (<see cref="OnEndEdit"/>).</summary>
    public void Submit()
    {
        if (!IsActiveAndEnabled)
            return;
        _onSubmit.Invoke(_text);
        if (_focused)
            DeactivateInputField();
        else
            _onEndEdit.Invoke(_text);
    }

    /// <summary>Escape: puts back the text from when the field was focused and ends the edit.</summary>
    public void Cancel()
    {
        if (!_focused)
            return;
        if (!string.Equals(_text, _originalText, StringComparison.Ordinal))
            Apply(_originalText, notify: true);
        DeactivateInputField();
    }

    protected override void OnPressStarted(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect()
    {
        base.OnSelect();
        BeginEdit();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (_focused)
            DeactivateInputField();
        base.OnDisable();
    }

    private bool CanEdit() => !_readOnly && IsInteractable();

    private void BeginEdit()
    {
        if (_focused || !IsInteractable())
            return;
        _focused = true;
        _originalText = _text;
        _caret = _text.Length;
        KeepCaretInView();
        ApplyState(instant: true);
    }

    private void EndEdit()
    {
        if (!_focused)
            return;
        _focused = false;
        KeepCaretInView();
        ApplyState(instant: true);
        _onEndEdit.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit)
                break;
            var c = Validate(sb, sb.Length, ch);
            if (c != '\0')
                sb.Append(c);
        }
        var clean = sb.ToString();
        if (string.Equals(clean, _text, StringComparison.Ordinal))
        {
            UpdateLabel();
            return;
        }
        Apply(clean, notify);
        _caret = Math.Min(_caret, _text.Length);
    }

    private void Apply(string text, bool notify)
    {
        _text = text;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        if (notify)
            _onValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    private char Validate(StringBuilder text, int pos, char ch)
    {
        // control characters (line breaks included: the field is one line) never go in
        if (char.IsControl(ch))
            return '\0';
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch))
                    return HasLeadingMinus(text) && pos == 0 ? '\0' : ch;
                if (ch == '-' && pos == 0 && !HasLeadingMinus(text))
                    return ch;
                return '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch))
                    return HasLeadingMinus(text) && pos == 0 ? '\0' : ch;
                if (ch == '-' && pos == 0 && !HasLeadingMinus(text))
                    return ch;
                if ((ch == '.' || ch == ',') && !Contains(text, '.') && !Contains(text, ',') && !(pos == 0 && HasLeadingMinus(text)))
                    return ch;
                return '\0';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case InputContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    private static bool HasLeadingMinus(StringBuilder text) => text.Length > 0 && text[0] == '-';

    private static bool Contains(StringBuilder text, char c)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == c)
                return true;
        }
        return false;
    }

    /// <summary>How far the text is shifted left so the caret stays inside the field, in canvas units.</summary>
    public float TextScroll => _scroll;

    private void UpdateLabel()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed)
        {
            _textComponent.RichText = false;
            _textComponent.Value = DisplayText;
        }
        KeepCaretInView();
        if (_placeholder is not null && !_placeholder.IsDestroyed)
            _placeholder.Enabled = _text.Length == 0;
    }

    // A line longer than the field slides left while editing so the caret stays visible (the field clips it).
    private void KeepCaretInView()
    {
        var label = _textComponent;
        if (label is null || label.IsDestroyed)
            return;
        var wanted = 0f;
        var (hf, _) = TextLayout.Factors(label.Alignment);
        if (_focused && hf == 0f)
        {
            var view = label.RectTransform.Rect.Width;
            var display = DisplayText;
            var measurer = UI.Text.Measurer;
            var caretX = measurer.MeasureWidth(display.AsSpan(0, Math.Clamp(_caret, 0, display.Length)), label.FontSize, label.Bold);
            wanted = _scroll;
            if (caretX - wanted > view)
                wanted = caretX - view;
            if (caretX - wanted < 0f)
                wanted = caretX;
            var full = measurer.MeasureWidth(display, label.FontSize, label.Bold);
            wanted = Math.Clamp(wanted, 0f, MathF.Max(0f, full - view));
        }
        if (wanted == _scroll)
            return;
        label.RectTransform.AnchoredPosition -= new System.Numerics.Vector2(wanted - _scroll, 0f);
        _scroll = wanted;
    }
}
