/*
 * Assembles ready-made widget hierarchies by creating game objects, adding components and linking
 * them. CreateCanvas makes the root object that the rest hangs under; the other builders take a
 * parent component and go through CreateRect, which creates the object and its rectangle.
 * Composite widgets build their child graphics first, then add the controlling component to the
 * widget's own object and hand it references to those children. The class keeps no record of what
 * it builds, only shared read-only defaults, so the caller owns the result and may restyle it
 * through the returned component.
 */
using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// Builds the common widgets in code with plain defaults (sizes in canvas units for a 1920 x 1080
/// reference screen). Every method returns the main component; its object is named as given.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Optional parameters need compile-time constants, which a Vector2 or Color is not, so the
    /// builders take nullable arguments and fall back to these values with ??.
    /// </summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);
    /// <summary>
    /// The alpha of 0.9 lets a little of what lies behind the panel show through.
    /// </summary>
    public static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.9f);
    public static readonly Color ButtonColor = new(0.26f, 0.29f, 0.36f, 1f);
    /// <summary>
    /// Backs both the input field and the toggle's box. It is nearly white, so text on it needs
    /// FieldTextColor rather than the white TextColor.
    /// </summary>
    public static readonly Color FieldColor = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color FieldTextColor = new(0.1f, 0.1f, 0.12f, 1f);
    public static readonly Color PlaceholderColor = new(0.45f, 0.45f, 0.5f, 1f);
    public static readonly Color AccentColor = new(0.3f, 0.6f, 1f, 1f);

    /// <summary>A root canvas that scales with the screen against <paramref name="referenceResolution"/> (1920 x 1080 by default).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        // Added before the canvas so the object already has its layout rectangle when the Canvas
        // component arrives.
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = referenceResolution ?? DefaultReferenceResolution;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty widget object under <paramref name="parent"/>, centred, of <paramref name="size"/> (100 x 100 by default).</summary>
    public static RectTransform CreateRect(Component parent, string name = "Rect", Vector2? size = null)
    {
        // The parent is dereferenced here, so a null parent throws before any object is created.
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(100f, 100f);
        return rt;
    }

    /// <summary>A coloured panel filling its parent.</summary>
    public static Image CreatePanel(Component parent, string name = "Panel", Color? color = null)
    {
        var rt = CreateRect(parent, name);
        // Replaces the 100 x 100 default from CreateRect. Callers wanting only part of the parent,
        // such as the slider's bar, change the anchors afterwards.
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        return image;
    }

    /// <summary>An image of <paramref name="size"/>, centred.</summary>
    public static Image CreateImage(Component parent, string name = "Image", Vector2? size = null, Color? color = null, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A texture view (a camera's render target, for example).</summary>
    public static RawImage CreateRawImage(Component parent, string name = "RawImage", Vector2? size = null, object? texture = null)
    {
        var rt = CreateRect(parent, name, size);
        var raw = rt.GameObject.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    /// <summary>A label; it does not take pointer hits.</summary>
    public static Text CreateText(Component parent, string text, int fontSize = 28, string name = "Text", Vector2? size = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        // Labels default to 400 x 50 instead of the 100 x 100 of CreateRect, as text is usually
        // wider than it is tall.
        var rt = CreateRect(parent, name, size ?? new Vector2(400f, 50f));
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? TextColor;
        // Lets a click on a label reach the widget behind it. This matters for the button, whose
        // label covers its whole face; CreateToggle turns it back on.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a centred label child named "Text".</summary>
    public static Button CreateButton(Component parent, string label, Action? onClick = null, string name = "Button", Vector2? size = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(320f, 70f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = ButtonColor;
        image.CornerRadius = 8f;
        var button = rt.GameObject.AddComponent<Button>();
        // Ties the selectable's tint to the background image, so the label keeps its own colour.
        button.TargetGraphic = image;
        var text = CreateText(rt, label, 28, "Text");
        // The label takes the button's full area in place of its 400 x 50 default, so its
        // middle-centre alignment centres it on the button at any size.
        text.RectTransform.Stretch();
        if (onClick is not null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A one-line text field with children "Text" and "Placeholder".</summary>
    public static InputField CreateInputField(Component parent, string placeholder = "", string name = "InputField",
        InputContentType contentType = InputContentType.Standard, Vector2? size = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(420f, 70f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = FieldColor;
        image.CornerRadius = 6f;
        // Both texts below may overflow sideways, so this mask cuts them at the field's edges;
        // without it a long entry would be drawn beyond the field.
        rt.GameObject.AddComponent<RectMask2D>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = image;

        var hint = CreateText(rt, placeholder, 28, "Placeholder", alignment: TextAnchor.MiddleLeft, color: PlaceholderColor);
        Inset(hint.RectTransform, 14f);
        // Overflow keeps the text on one line instead of wrapping it at the rectangle's width.
        hint.HorizontalOverflow = HorizontalWrapMode.Overflow;
        hint.FontStyle = FontStyle.Italic;
        var text = CreateText(rt, string.Empty, 28, "Text", alignment: TextAnchor.MiddleLeft, color: FieldTextColor);
        Inset(text.RectTransform, 14f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Typed characters that look like markup must appear as typed, not be interpreted as
        // formatting.
        text.RichText = false;

        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        return field;
    }

    /// <summary>A horizontal slider with "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(Component parent, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false,
        string name = "Slider", Vector2? size = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(420f, 40f));
        var background = CreatePanel(rt, "Background", new Color(0.2f, 0.2f, 0.24f, 1f));
        // Narrows the stretched panel to the middle 40% of the height: at the default 40 units the
        // bar runs from 12 to 28, so it is 16 units thick.
        background.RectTransform.AnchorMin = new Vector2(0f, 0.3f);
        background.RectTransform.AnchorMax = new Vector2(1f, 0.7f);
        background.CornerRadius = 6f;

        var fillArea = CreateRect(rt, "Fill Area");
        fillArea.Stretch();
        fillArea.AnchorMin = new Vector2(0f, 0.3f);
        fillArea.AnchorMax = new Vector2(1f, 0.7f);
        // Insets of 10 on each side leave 400 of the default 420 units. The handle area uses the
        // same insets so that fill and handle share one horizontal span; change them together.
        fillArea.OffsetMin = new Vector2(10f, 0f);
        fillArea.OffsetMax = new Vector2(-10f, 0f);
        var fill = CreatePanel(fillArea, "Fill", AccentColor);
        fill.RaycastTarget = false;

        var handleArea = CreateRect(rt, "Handle Slide Area");
        handleArea.Stretch();
        handleArea.OffsetMin = new Vector2(10f, 0f);
        handleArea.OffsetMax = new Vector2(-10f, 0f);
        var handle = CreateImage(handleArea, "Handle", new Vector2(30f, 0f), Color.White);
        // Half of the 30-unit width, which gives the handle fully rounded ends.
        handle.CornerRadius = 15f;
        handle.RectTransform.SizeDelta = new Vector2(30f, 0f);

        var slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        // Applied after the range and the whole-number setting, and without raising a change event
        // for the initial value.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A toggle with "Background/Checkmark" and a "Label" to its right.</summary>
    public static Toggle CreateToggle(Component parent, string label, bool isOn = false, string name = "Toggle", Vector2? size = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(420f, 50f));
        var box = CreateImage(rt, "Background", new Vector2(44f, 44f), FieldColor);
        // Both anchors sit on the middle of the left edge. With the pivot on the box's own left
        // side, the 44-unit box spans 0 to 44 from that edge.
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        box.RectTransform.Pivot = new Vector2(0f, 0.5f);
        box.CornerRadius = 6f;
        var check = CreateImage(box, "Checkmark", new Vector2(28f, 28f), AccentColor);
        // The tick lies on top of the box, so it gives up pointer hits and leaves them to the box.
        check.RaycastTarget = false;
        var text = CreateText(rt, label, 28, "Label", alignment: TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        // Starts the label after the 44-unit box plus a gap of 14; a change to the box's width
        // needs a matching change here.
        text.RectTransform.OffsetMin = new Vector2(58f, 0f);
        // a tap on the label flips the toggle too
        text.RaycastTarget = true;

        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        // Assigning the graphic shows or hides it at once. The new toggle is off, so the tick is
        // hidden here.
        toggle.Graphic = check;
        // With false this returns early because the state is unchanged, relying on the assignment
        // above to have hidden the tick. With true it enables the tick without raising
        // OnValueChanged.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A drop-down with a caption child "Label" showing the chosen option.</summary>
    public static Dropdown CreateDropdown(Component parent, IEnumerable<string>? options = null, string name = "Dropdown", Vector2? size = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(420f, 70f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = ButtonColor;
        image.CornerRadius = 6f;
        var caption = CreateText(rt, string.Empty, 28, "Label", alignment: TextAnchor.MiddleLeft);
        Inset(caption.RectTransform, 14f);
        // Option text is shown literally, even when it contains something that looks like markup.
        caption.RichText = false;
        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 60f;
        // Seven times the item height of 60; keep the two in proportion when changing either.
        dropdown.MaxListHeight = 420f;
        if (options is not null)
            dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A vertical scroll view: "Viewport" (clipping) holding "Content", which stacks its rows with a
    /// vertical layout group and grows to fit them. Add rows under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect CreateScrollView(Component parent, string name = "Scroll View", Vector2? size = null, float spacing = 8f)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(600f, 500f));
        var background = rt.GameObject.AddComponent<Image>();
        background.Color = PanelColor;
        var viewport = CreateRect(rt, "Viewport");
        viewport.Stretch();
        // The mask sits on the viewport rather than the root, so rows are clipped while the
        // background belongs to the unclipped parent.
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreateRect(viewport, "Content");
        // Anchors span the viewport's top edge and the pivot is at the content's top, so added
        // height extends downwards and the first row stays in place.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // Clears the 100 x 100 default, which across stretched anchors would make the content 100
        // units wider than the viewport. The height comes from the fitter below.
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = RectOffset.All(8f);
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // Takes the height from the layout group: three rows of 60 with spacing 8 and padding 8
        // give 180 + 16 + 16 = 212.
        fitter.VerticalFit = FitMode.PreferredSize;

        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The content is as wide as the viewport, so only vertical scrolling is left on.
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>Places a rectangle at a point of its parent: anchors and pivot at <paramref name="anchor"/>, offset by <paramref name="position"/>.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        // Sharing one point makes the offset run from matching corners: anchor (1, 1) with
        // position (-20, -20) puts the top-right corner 20 units inside the parent's top-right
        // corner.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        // Without a size the rectangle keeps its current SizeDelta.
        if (size is { } s)
            rt.SizeDelta = s;
        return rt;
    }

    private static void Inset(RectTransform rt, float x)
    {
        // Stretching comes first because the offsets are then measured from the parent's edges.
        // The right one is negative to move inwards: 14 on a 420-unit field leaves 392 units, at
        // full height.
        rt.Stretch();
        rt.OffsetMin = new Vector2(x, 0f);
        rt.OffsetMax = new Vector2(-x, 0f);
    }
}
