/*
 * Builds the saves panel's widget tree in code and wires it to a SavesList, which does the
 * listing, saving and deleting. Register has to run before Build, because Build loads the row
 * template by ROW_PATH and hands it to the list. The list then copies that template for the files
 * it finds, and the copy's LoadButton fills in the texts and passes clicks back to the list. Build
 * returns the list with its panel hidden; SavesList.Open shows it and refreshes the rows.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>
/// The saves panel of the menu and of the room's pause screen: a dimmed overlay with the saves list, and in a
/// room the name field and save button above it and the overwrite question over it.
/// </summary>
public static class SavesPanel
{
    public const string ROW_PATH = "UI/SaveRow";
    public const string NAME = "SavesPanel";
    public const float ROW_HEIGHT = 76f;

    private static readonly Color RowColor = new(0.15f, 0.17f, 0.22f, 1f);
    private static readonly Color Muted = new(0.68f, 0.72f, 0.8f, 1f);
    private static readonly Color Danger = new(0.75f, 0.22f, 0.2f, 1f);
    private static readonly Color Go = new(0.2f, 0.58f, 0.36f, 1f);

    /// <summary>
    /// Hands over the method only, so the row is not built here.
    /// </summary>
    public static void Register() => Resources.RegisterLazy(ROW_PATH, BuildRow);

    /// <summary>
    /// Builds the panel under <paramref name="parent"/>, hidden. With <paramref name="serverList"/> it is the menu's
    /// (a pick makes a room); without, the room's (save, overwrite). <paramref name="words"/> binds its labels.
    /// </summary>
    public static SavesList Build(RectTransform parent, ServerList? serverList, WordBinding words)
    {
        // This chooses the layout only. Whether a picked row loads or asks to overwrite is decided
        // by SavesList.Start from the active scene, so the argument has to agree with the scene.
        var inRoom = serverList is null;
        var root = UIFactory.CreateRect(parent, NAME);
        root.Stretch();
        // Hidden before the list component is added, since the list's Start builds rows from
        // fields that are assigned further down.
        root.GameObject.SetActive(false);
        var frame = UITemplates.DimmedFrame(root, new Vector2(1140f, 900f), 24f);
        var title = Widgets.Label(frame, WordKeys.Saves, 46, new Vector2(700f, 70f), UITemplates.TextColor, TextAnchor.MiddleLeft, words);
        title.FontStyle = FontStyle.Bold;
        UIFactory.Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -30f));
        // Method groups, not closures: a HUD copy's buttons must reach the copy's list, not the template's.
        var list = root.GameObject.AddComponent<SavesList>();
        var close = Widgets.LabelButton(frame, "CloseButton", WordKeys.Close, new Vector2(200f, 70f),
            new LabelStyle(Widgets.PlainButton, 14f, 28, false), words, list.Close);
        UIFactory.Place(close.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -30f));

        list.server_list = serverList;
        list.button = Resources.Load<GameObject>(ROW_PATH);
        // Running offset from the frame's top edge. In a room it goes -130, -220 after the name
        // field, -270 after the message; in the menu -130, then -180.
        var top = -130f;
        if (inRoom)
        {
            var field = UIFactory.CreateInputField(frame, string.Empty, "SaveNameField", size: new Vector2(700f, 72f));
            // Stops typing at the longest name SaveNames.Problem accepts; forbidden characters can
            // still be typed.
            field.CharacterLimit = SaveNames.MAX_LENGTH;
            field.Image!.CornerRadius = 10f;
            words.Bind((Text)field.Placeholder!, WordKeys.SaveName);
            UIFactory.Place(field.RectTransform, new Vector2(0f, 1f), new Vector2(40f, top));
            field.OnSubmit.AddListener(list.SubmitName);
            var save = Widgets.LabelButton(frame, "SaveButton", WordKeys.Save, new Vector2(320f, 72f),
                new LabelStyle(Go, 14f, 32, true, Widgets.ColouredTints), words, list.CreateNewFile);
            UIFactory.Place(save.RectTransform, new Vector2(1f, 1f), new Vector2(-40f, top));
            // CreateNewFile reads the name from this field, also on Enter, where SubmitName
            // ignores the text it is given. Left unset, the name would count as empty.
            list.save_name_field = field;
            top -= 90f;
        }

        var message = UIFactory.CreateText(frame, string.Empty, 26, "SaveMessage", new Vector2(1060f, 40f), TextAnchor.MiddleLeft, Muted);
        UIFactory.Place(message.RectTransform, new Vector2(0f, 1f), new Vector2(40f, top));
        message.GameObject.SetActive(false);
        list.message_text = message;
        top -= 50f;

        // The height shrinks by as much as top has dropped, so the lower edge stays at -820: 550
        // high from -270 in a room, 640 high from -180 in the menu.
        var scroll = UIFactory.CreateScrollView(frame, "SaveRows", new Vector2(1060f, 860f + top - 40f), spacing: 8f);
        UIFactory.Place(scroll.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, top));
        scroll.GetComponent<Image>()!.Color = new Color(0.07f, 0.08f, 0.11f, 1f);
        scroll.GetComponent<Image>()!.CornerRadius = 10f;
        scroll.ScrollSensitivity = 60f;
        list.parent_button = scroll.Content!.Transform;
        var empty = Widgets.Label(frame, WordKeys.NoSaves, 32, new Vector2(900f, 60f), Muted, TextAnchor.MiddleCenter, words);
        UIFactory.Place(empty.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, top - 120f));
        // The label lies over the rows' area, so it must not catch the pointer.
        empty.RaycastTarget = false;
        list.empty_text = empty.GameObject;

        if (inRoom)
        {
            // Built last so that it is drawn over the list's frame. In the menu the field stays
            // null, and picking a row there returns before reaching it.
            list.confirm_panel = BuildConfirm(root, list, words);
        }

        return list;
    }

    /// <summary>
    /// SavesList.LoadOrRewriteFile stores the picked name and shows this panel; yes saves under
    /// that name, no clears it, and both hide the panel again.
    /// </summary>
    private static GameObject BuildConfirm(RectTransform root, SavesList list, WordBinding words)
    {
        var panel = UIFactory.CreateRect(root, "ConfirmPanel");
        panel.Stretch();
        var frame = UITemplates.DimmedFrame(panel, new Vector2(820f, 360f), 24f);
        var question = Widgets.Label(frame, WordKeys.OverwriteSave, 40, new Vector2(740f, 120f), UITemplates.TextColor, TextAnchor.MiddleCenter, words);
        UIFactory.Place(question.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -50f));
        var yes = Widgets.LabelButton(frame, "YesButton", WordKeys.Yes, new Vector2(300f, 88f), new LabelStyle(Go, 16f, 34, true, Widgets.ColouredTints), words, list.ConfirmRewrite);
        // Centres 340 apart with buttons 300 wide leave a gap of 40 between yes and no.
        UIFactory.Place(yes.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 40f));
        var no = Widgets.LabelButton(frame, "NoButton", WordKeys.No, new Vector2(300f, 88f), new LabelStyle(Widgets.PlainButton, 16f, 34, true), words, list.CancelRewrite);
        UIFactory.Place(no.RectTransform, new Vector2(0.5f, 0f), new Vector2(170f, 40f));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // A row: the save's name, its map, and a delete button at its right end.
    private static GameObject BuildRow()
    {
        // No click listeners are added to the template: LoadButton.Show binds them on the copy,
        // where the list and file name are known.
        var button = Widgets.ListRow("SaveRow", new Vector2(1020f, ROW_HEIGHT), RowColor);
        var root = button.GameObject;
        var rect = button.RectTransform;
        // Seen on rows whose file is not a readable save on a known map, as Show makes those not
        // interactable.
        button.Colors = button.Colors with { Disabled = new Color(0.7f, 0.6f, 0.6f, 1f) };
        root.AddComponent<LoadButton>();

        var nameBox = UIFactory.CreateRect(rect, "NameColumn", new Vector2(560f, ROW_HEIGHT));
        UIFactory.Place(nameBox, new Vector2(0f, 0.5f), new Vector2(24f, 0f));
        // Cuts off a long name, which overflows its own text box, at 24 + 560 = 584, short of the
        // map text at 600.
        nameBox.GameObject.AddComponent<RectMask2D>();
        // Must stay the row's first text and the map its second: LoadButton.Show fills them by
        // position, and the delete button's label comes after both.
        var name = UIFactory.CreateText(nameBox, string.Empty, 30, "SaveTitle", new Vector2(560f, ROW_HEIGHT), TextAnchor.MiddleLeft, UITemplates.TextColor);
        name.FontStyle = FontStyle.Bold;
        // The name comes from a file in the folder, so markup in it is shown as plain characters.
        name.RichText = false;
        name.RaycastTarget = false;
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UIFactory.Place(name.RectTransform, new Vector2(0f, 0.5f), Vector2.Zero);
        var map = UIFactory.CreateText(rect, string.Empty, 28, "SaveMap", new Vector2(260f, ROW_HEIGHT), TextAnchor.MiddleLeft, Muted);
        map.RaycastTarget = false;
        UIFactory.Place(map.RectTransform, new Vector2(0f, 0.5f), new Vector2(600f, 0f));
        // LoadButton.Show finds this button by its object name, so another name would leave it
        // without a click action.
        var delete = Widgets.LabelButton(rect, LoadButton.DELETE_BUTTON, WordKeys.Delete, new Vector2(150f, 56f),
            new LabelStyle(Danger, 12f, 26, false, Widgets.ColouredTints), WordBinding.SelfTranslated);
        UIFactory.Place(delete.RectTransform, new Vector2(1f, 0.5f), new Vector2(-14f, 0f));
        return root;
    }
}
