using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>
/// The menu's widgets: the shared kit's buttons, cards and labels in the menu's look, every word listed with
/// the menu's translated texts so a language switch rewrites them.
/// </summary>
public sealed class MenuKit
{
    /// <summary>The menu's translated texts, for the word table.</summary>
    public ListedWords Words { get; } = new();

    public static RectTransform PageRoot(Canvas canvas, string name)
    {
        var page = UIFactory.CreateRect(canvas, name);
        page.Stretch();
        // Each page keeps to the screen's safe area (the whole window on the desktop).
        page.GameObject.AddComponent<SafeAreaFitter>();
        return page;
    }

    /// <summary>A card of the menu's colour at <paramref name="bottomLeft"/>; it takes no taps.</summary>
    public static RectTransform Card(RectTransform parent, string name, Vector2 bottomLeft, Vector2 size)
    {
        var card = UIFactory.CreateRect(parent, name, size);
        UIFactory.Place(card, Vector2.Zero, bottomLeft);
        Widgets.Card(card, MenuScene.CardColor, 22f, takesTaps: false);
        return card;
    }

    /// <summary>A label translated from the word table, rewritten when the language switches.</summary>
    public Text Word(Component parent, string key, int fontSize, Vector2 size, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Widgets.Label(parent, key, fontSize, size, color, alignment, Words);

    public InputField Field(Component parent, string name, string placeholderKey, Vector2 size, InputContentType type = InputContentType.Standard)
    {
        var field = UIFactory.CreateInputField(parent, string.Empty, name, type, size);
        field.Image!.CornerRadius = 10f;
        var hint = (Text)field.Placeholder!;
        hint.FontStyle = FontStyle.Normal;
        if (placeholderKey.Length > 0)
        {
            Words.Bind(hint, placeholderKey);
        }

        return field;
    }

    /// <summary>A big bold word button of <paramref name="color"/>, named by its key plus "Button".</summary>
    public Button BigButton(Component parent, string key, Color color, Vector2 size, int fontSize) =>
        Widgets.LabelButton(parent, key + "Button", key, size, new LabelStyle(color, null, fontSize, true), Words);

    /// <summary>A faint button whose word reads as a link.</summary>
    public Button LinkButton(Component parent, string key, Vector2 size) =>
        Widgets.LabelButton(parent, key + "Button", key, size,
            new LabelStyle(new Color(1f, 1f, 1f, 0.06f), 10f, 26, false, LabelColor: new Color(0.62f, 0.78f, 1f, 1f)), Words);

    /// <summary>The back button in a page's top-left corner.</summary>
    public Button BackButton(RectTransform page)
    {
        var back = IconButton(page, "BackButton", WordKeys.Back, MenuIcons.ArrowLeftPath, new Vector2(200f, 76f));
        UIFactory.Place(back.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -36f));
        return back;
    }

    /// <summary>A wide button with a menu icon at its left and the word beside it.</summary>
    public Button IconButton(Component parent, string name, string key, string icon, Vector2 size) =>
        Widgets.WideButton(parent, name, MenuIcons.Get(icon), key, size, Widgets.MenuWide, Words);

    public static Button ArrowButton(RectTransform parent, string name, string icon)
    {
        var button = UIFactory.CreateButton(parent, string.Empty, null, name, new Vector2(120f, 50f));
        button.Image!.Color = MenuScene.PlainButtonColor;
        button.Image.CornerRadius = 10f;
        button.GetComponentInChildren<Text>(true)!.GameObject.SetActive(false);
        var picture = UIFactory.CreateImage(button, "Arrow", new Vector2(34f, 34f), UITemplates.TextColor, MenuIcons.Get(icon));
        picture.RaycastTarget = false;
        return button;
    }

    /// <summary>One choice of a row: translated from <paramref name="key"/>, or <paramref name="key"/> as it stands.</summary>
    public Button ChoiceButton(RectTransform parent, string key, string name, Vector2 size, bool translate = true) =>
        Widgets.LabelButton(parent, name, key, size, new LabelStyle(Widgets.PlainButton, 10f, 26, false), translate ? Words : null);

    // The highlight laid over the chosen button of a row.
    public static GameObject Marker(RectTransform parent, string name)
    {
        var marker = UIFactory.CreateImage(parent, name, null, MenuScene.Accent);
        marker.CornerRadius = 10f;
        marker.RaycastTarget = false;
        return marker.GameObject;
    }

    // A row of buttons of which one is chosen: the marker moves onto the clicked one and it reports its index.
    public void ChoiceRow(RectTransform parent, string name, string[] labels, Vector2 topLeft, float width, float height, int chosen,
        Action<int> choose, bool translate = true)
    {
        var row = UIFactory.CreateRect(parent, name, new Vector2(width, height));
        UIFactory.Place(row, new Vector2(0f, 1f), topLeft);
        var marker = Marker(row, "Selected" + name);
        const float gap = 10f;
        var each = (width - gap * (labels.Length - 1)) / labels.Length;
        for (var i = 0; i < labels.Length; i++)
        {
            var index = i;
            var button = ChoiceButton(row, labels[i], name + i, new Vector2(each, height), translate);
            UIFactory.Place(button.RectTransform, new Vector2(0f, 0.5f), new Vector2(i * (each + gap), 0f));
            button.OnClick.AddListener(() =>
            {
                PutMarker(marker, button);
                choose(index);
            });
            if (i == chosen)
            {
                PutMarker(marker, button);
            }
        }
    }

    private static void PutMarker(GameObject marker, Button button)
    {
        marker.Transform.SetParent(button.Transform, false);
        var rect = marker.GetComponent<RectTransform>()!;
        rect.Stretch();
        rect.SetAsFirstSibling();
    }
}
