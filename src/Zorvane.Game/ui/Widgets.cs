using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>The look of a button that shows only a word (or a literal text).</summary>
/// <param name="Fill">The button's colour.</param>
/// <param name="Radius">Corner radius; null rounds by a quarter of the height, at most 18.</param>
/// <param name="Tints">Hover and press tints; null keeps the engine's.</param>
/// <param name="LabelColor">The word's colour; null keeps the factory's text colour.</param>
public sealed record LabelStyle(Color Fill, float? Radius, int FontSize, bool Bold, ColorBlock? Tints = null, Color? LabelColor = null);

/// <summary>The look of a wide button: an icon at its left edge and a word beside it.</summary>
/// <param name="IconSize">The icon's side; null makes it half the button's height.</param>
/// <param name="LabelLeft">Where the word's box starts from the button's left edge; null puts it just right of the icon.</param>
/// <param name="LabelRight">The gap between the word's box and the button's right edge.</param>
public sealed record WideStyle(Color Fill, float? Radius, ColorBlock Tints, int FontSize, bool Bold, Color LabelColor, Color IconColor, float? IconSize,
    float? LabelLeft, float LabelRight, TextAnchor Alignment);

/// <summary>
/// The one widget kit the menu, the HUD, the spawn menu and the pop-ups build from: cards, word buttons,
/// square and wide icon buttons, dialog buttons and key chips. Sizes are in 1920 x 1080 canvas units.
/// </summary>
public static class Widgets
{
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color Accent = new(0.3f, 0.6f, 1f, 1f);

    /// <summary>The dark fill of the HUD's controls.</summary>
    public static readonly Color Control = new(0.1f, 0.11f, 0.15f, 0.82f);

    /// <summary>The calm fill of the menu's plain buttons.</summary>
    public static readonly Color PlainButton = new(0.22f, 0.25f, 0.31f, 1f);

    // Hover brightens the dark controls; the engine's default tints are made for light ones.
    public static readonly ColorBlock DarkTints = new(
        Color.White,
        new Color(1.7f, 1.7f, 1.7f, 1.1f),
        new Color(0.75f, 0.75f, 0.75f, 1f),
        Color.White,
        new Color(0.6f, 0.6f, 0.6f, 0.6f));

    // Coloured buttons brighten a little on hover.
    public static readonly ColorBlock ColouredTints = new(
        Color.White,
        new Color(1.15f, 1.15f, 1.15f, 1f),
        new Color(0.8f, 0.8f, 0.8f, 1f),
        Color.White,
        new Color(0.6f, 0.6f, 0.6f, 0.6f));

    /// <summary>The HUD's wide buttons: bold word right of a white icon.</summary>
    public static WideStyle HudWide(Color fill, float height, ColorBlock tints) =>
        new(fill, MathF.Min(22f, height * 0.25f), tints, 30, true, TextColor, Color.White, null, null, 34f, TextAnchor.MiddleLeft);

    /// <summary>The menu's wide buttons (back, refresh): a small icon at the left, the word centred in the rest.</summary>
    public static readonly WideStyle MenuWide = new(PlainButton, 14f, ColorBlock.Default, 30, false, UIFactory.TextColor, TextColor, 30f, 48f, 0f, TextAnchor.MiddleCenter);

    /// <summary>Gives <paramref name="image"/> its colour and rounded corners.</summary>
    public static Image Rounded(Image image, Color color, float radius)
    {
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>Makes <paramref name="rect"/> a rounded card of <paramref name="color"/>; the image takes taps unless told otherwise.</summary>
    public static Image Card(RectTransform rect, Color color, float radius, bool takesTaps = true)
    {
        var image = Rounded(rect.GameObject.AddComponent<Image>(), color, radius);
        image.RaycastTarget = takesTaps;
        return image;
    }

    /// <summary>A card with a thin accent border: the border is <paramref name="rect"/>'s own image, the fill a child "Fill".</summary>
    public static Image FramedCard(RectTransform rect, float radius, bool takesTaps, Color border, Color fill)
    {
        Card(rect, border, radius, takesTaps);
        var inner = UIFactory.CreatePanel(rect, "Fill", fill);
        inner.RectTransform.OffsetMin = new Vector2(3f, 3f);
        inner.RectTransform.OffsetMax = new Vector2(-3f, -3f);
        inner.CornerRadius = radius - 2f;
        inner.RaycastTarget = false;
        return inner;
    }

    /// <summary>A text named by its word key, in the language of <paramref name="words"/>.</summary>
    /// <remarks>Without <paramref name="words"/> the label translates itself.</remarks>
    public static Text Label(Component parent, string key, int fontSize, Vector2 size, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, WordBinding? words = null)
    {
        var text = UIFactory.CreateText(parent, key, fontSize, key, size, alignment, color ?? TextColor);
        (words ?? WordBinding.SelfTranslated).Bind(text, key);
        return text;
    }

    /// <summary>
    /// A button showing one word: <paramref name="key"/> bound through <paramref name="words"/>, or shown as it
    /// stands when <paramref name="words"/> is null (names, numbers).
    /// </summary>
    public static Button LabelButton(Component parent, string name, string key, Vector2 size, LabelStyle style, WordBinding? words,
        Action? onClick = null)
    {
        var button = UIFactory.CreateButton(parent, key, onClick, name, size);
        Rounded(button.Image!, style.Fill, style.Radius ?? MathF.Min(18f, size.Y / 4f));
        if (style.Tints is { } tints)
        {
            button.Colors = tints;
        }

        var label = button.GetComponentInChildren<Text>(true)!;
        label.FontSize = style.FontSize;
        if (style.Bold)
        {
            label.FontStyle = FontStyle.Bold;
        }

        if (style.LabelColor is { } labelColor)
        {
            label.Color = labelColor;
        }

        words?.Bind(label, key);
        return button;
    }

    /// <summary>One of a dialog's two answers: a big bold word button along the frame's bottom edge.</summary>
    public static Button DialogButton(RectTransform frame, string key, Color color, Vector2 position)
    {
        var button = LabelButton(frame, key + "Button", key, new Vector2(300f, 88f), new LabelStyle(color, 16f, 34, true), WordBinding.SelfTranslated);
        UIFactory.Place(button.RectTransform, new Vector2(0.5f, 0f), position);
        return button;
    }

    /// <summary>
    /// A dark rounded button with a white icon, an optional word under it and an optional key chip in its
    /// corner. A button much wider than high lays out as <see cref="WideButton"/> in the HUD's style.
    /// </summary>
    public static Button IconButton(RectTransform parent, string name, Sprite? icon, Vector2 size, Action onClick, string? word, string? key)
    {
        if (word is not null && size.X > size.Y * 1.6f)
        {
            return WideButton(parent, name, icon, word, size, HudWide(Control, size.Y, DarkTints), WordBinding.SelfTranslated, onClick, key);
        }

        var button = Tile(parent, name, size, Control, MathF.Min(22f, size.Y * 0.25f), DarkTints, onClick);
        var rt = button.RectTransform;
        var iconSize = MathF.Min(size.X, size.Y) * (word is null ? 0.62f : 0.5f);
        var picture = Icon(rt, icon, iconSize, Color.White);
        if (word is not null)
        {
            UIFactory.Place(picture.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, size.Y * 0.1f));
            var label = Label(rt, word, 20, new Vector2(size.X - 8f, 28f), TextColor, TextAnchor.MiddleCenter, WordBinding.SelfTranslated);
            label.FontStyle = FontStyle.Bold;
            UIFactory.Place(label.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 8f));
        }

        if (key is not null)
        {
            KeyChip(rt, key);
        }

        return button;
    }

    /// <summary>A wide button: an icon near its left edge and a word beside it, with an optional key chip.</summary>
    public static Button WideButton(Component parent, string name, Sprite? icon, string word, Vector2 size, WideStyle style, WordBinding words,
        Action? onClick = null, string? key = null)
    {
        var button = Tile(parent, name, size, style.Fill, style.Radius ?? MathF.Min(22f, size.Y * 0.25f), style.Tints, onClick);
        var rt = button.RectTransform;
        var iconSize = style.IconSize ?? size.Y * 0.5f;
        var picture = Icon(rt, icon, iconSize, style.IconColor);
        UIFactory.Place(picture.RectTransform, new Vector2(0f, 0.5f), new Vector2(22f, 0f));

        var label = Label(rt, word, style.FontSize, size, style.LabelColor, style.Alignment, words);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(style.LabelLeft ?? iconSize + 36f, 0f);
        label.RectTransform.OffsetMax = new Vector2(-style.LabelRight, 0f);
        if (style.Bold)
        {
            label.FontStyle = FontStyle.Bold;
        }

        if (key is not null)
        {
            KeyChip(rt, key);
        }

        return button;
    }

    /// <summary>
    /// A list row template of <paramref name="size"/>: a rounded button of <paramref name="fill"/> that brightens a
    /// little under the pointer, with a fixed height for the list's layout. The row fills in its own columns.
    /// </summary>
    public static Button ListRow(string name, Vector2 size, Color fill)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().SizeDelta = size;
        var element = root.AddComponent<LayoutElement>();
        element.PreferredHeight = size.Y;
        element.MinHeight = size.Y;
        var image = Rounded(root.AddComponent<Image>(), fill, 10f);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = button.Colors with
        {
            Highlighted = new Color(1.25f, 1.25f, 1.3f, 1f),
            Pressed = new Color(0.85f, 0.85f, 0.9f, 1f),
        };
        return button;
    }

    /// <summary>A small key name in a button's top-right corner.</summary>
    public static void KeyChip(RectTransform button, string key)
    {
        var width = 22f + 13f * key.Length;
        var chip = UIFactory.CreateImage(button, "Key", new Vector2(width, 28f), new Color(0f, 0f, 0f, 0.38f));
        chip.CornerRadius = 7f;
        chip.RaycastTarget = false;
        UIFactory.Place(chip.RectTransform, new Vector2(1f, 1f), new Vector2(-6f, -6f));
        var text = UIFactory.CreateText(chip, key, 18, "Text", new Vector2(width, 28f), color: new Color(0.85f, 0.88f, 0.94f, 1f));
        text.RectTransform.Stretch();
        text.FontStyle = FontStyle.Bold;
    }

    /// <summary>A bare button body: a rounded image that is the button's target graphic (tiles and rows fill it themselves).</summary>
    public static Button Tile(Component parent, string name, Vector2 size, Color fill, float radius, ColorBlock tints, Action? onClick)
    {
        var rt = UIFactory.CreateRect(parent, name, size);
        var background = Rounded(rt.GameObject.AddComponent<Image>(), fill, radius);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = tints;
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    private static Image Icon(RectTransform button, Sprite? icon, float size, Color color)
    {
        var picture = UIFactory.CreateImage(button, "Icon", new Vector2(size, size), color, icon);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        return picture;
    }
}
