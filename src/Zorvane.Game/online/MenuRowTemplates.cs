/*
 * Builds the two row templates of the room list as object trees with empty texts and hands their
 * parts to the components that fill them, ServerButton and ScrollRectOptimizerButton. MenuScene
 * registers both builders under resource paths, and the multiplayer page loads them from there for
 * ServerList and the pager. The column constants are shared with that page's header, so both stay
 * in line.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>The templates of the room list's rows: one room, and the paging row between pages.</summary>
internal static class MenuRowTemplates
{
    // Columns of the room list, shared by the header and the rows (x from the row's left edge).
    internal const float ColName = 24f;
    /// <summary>
    /// Column widths are differences between neighbouring starts, so the values must keep rising.
    /// The map text, for example, gets 620 - 440 - 10 = 170.
    /// </summary>
    internal const float ColMap = 440f;
    internal const float ColMode = 620f;
    internal const float ColPlayers = 770f;
    /// <summary>
    /// Both marks must fit before the row's end at 960: the lock takes 880 to 916 and the
    /// no-weapons icon 924 to 960, so this column cannot move right.
    /// </summary>
    internal const float ColMarks = 880f;
    internal const float RowHeight = 72f;

    /// <summary>
    /// Builds one room's row on a list-row button. The texts and icons are children at fixed
    /// columns, and ServerButton on the root holds references to them for each room's values.
    /// </summary>
    public static GameObject BuildServerButton()
    {
        var button = Widgets.ListRow("ServerButton", new Vector2(960f, RowHeight), MenuScene.RowColor);
        var root = button.GameObject;
        var rect = button.RectTransform;

        // The name is clipped to its column: a long one must not run into the map.
        var nameBox = UIFactory.CreateRect(rect, "NameColumn", new Vector2(ColMap - ColName - 16f, RowHeight));
        UIFactory.Place(nameBox, new Vector2(0f, 0.5f), new Vector2(ColName, 0f));
        // Works together with the overflow setting below: the text may run past its box on one
        // line, and this mask cuts it at 440 - 24 - 16 = 400.
        nameBox.GameObject.AddComponent<RectMask2D>();
        var name = RowText(nameBox, "RoomName", 30, ColMap - ColName - 16f, UITemplates.TextColor);
        name.FontStyle = FontStyle.Bold;
        UIFactory.Place(name.RectTransform, new Vector2(0f, 0.5f), Vector2.Zero);
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var map = RowText(rect, "MapName", 28, ColMode - ColMap - 10f, UITemplates.TextColor);
        UIFactory.Place(map.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMap, 0f));
        var mode = RowText(rect, "Mode", 28, ColPlayers - ColMode - 10f, UITemplates.MutedTextColor);
        UIFactory.Place(mode.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMode, 0f));
        var players = RowText(rect, "PlayersCount", 28, ColMarks - ColPlayers - 10f, UITemplates.TextColor);
        UIFactory.Place(players.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColPlayers, 0f));

        var lockIcon = UIFactory.CreateImage(rect, "PasswordIcon", new Vector2(36f, 36f), MenuScene.MarkColor, MenuIcons.Get(MenuIcons.LockPath));
        // With raycasts off, a click on the icon still reaches the row's button beneath.
        lockIcon.RaycastTarget = false;
        UIFactory.Place(lockIcon.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMarks, 0f));
        // Both marks start hidden, so a row shows neither until its room calls for one;
        // ServerButton gets the objects, not the images, to switch them.
        lockIcon.GameObject.SetActive(false);
        var noWeapons = UIFactory.CreateImage(rect, "NoWeaponsIcon", new Vector2(36f, 36f), MenuScene.WarningColor, MenuIcons.Get(MenuIcons.NoWeaponsPath));
        noWeapons.RaycastTarget = false;
        UIFactory.Place(noWeapons.RectTransform, new Vector2(0f, 0.5f), new Vector2(ColMarks + 44f, 0f));
        noWeapons.GameObject.SetActive(false);

        var row = root.AddComponent<ServerButton>();
        row.roomNameText = name;
        row.mapNameText = map;
        row.modeText = mode;
        row.playersCountText = players;
        row.passwordIcon = lockIcon.GameObject;
        row.noWeaponsIcon = noWeapons.GameObject;
        return root;
    }

    /// <summary>
    /// Builds the row that leads to the previous or next page. The row is no button itself: its
    /// background ignores the pointer, and the two arrows take the clicks.
    /// </summary>
    public static GameObject BuildPageSwitchRow()
    {
        var root = GameObject.CreateTemplate("PageSwitchRow");
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(960f, 64f);
        var element = root.AddComponent<LayoutElement>();
        // Minimum and preferred height are equal, so a layout short of space does not squeeze the
        // row below 64.
        element.PreferredHeight = 64f;
        element.MinHeight = 64f;
        var image = root.AddComponent<Image>();
        image.Color = MenuScene.SwitchRowColor;
        image.CornerRadius = 10f;
        image.RaycastTarget = false;

        var range = UIFactory.CreateText(rect, string.Empty, 30, "RoomRange", new Vector2(300f, 60f), color: UITemplates.TextColor);
        range.FontStyle = FontStyle.Bold;
        var previous = MenuKit.ArrowButton(rect, "PreviousPage", MenuIcons.ArrowLeftPath);
        UIFactory.Place(previous.RectTransform, new Vector2(0f, 0.5f), new Vector2(10f, 0f));
        var next = MenuKit.ArrowButton(rect, "NextPage", MenuIcons.ArrowRightPath);
        UIFactory.Place(next.RectTransform, new Vector2(1f, 0.5f), new Vector2(-10f, 0f));

        var row = root.AddComponent<ScrollRectOptimizerButton>();
        row.count_rooms = range;
        row.previous_button = previous;
        row.next_button = next;
        return root;
    }

    /// <summary>
    /// Makes an empty, left-aligned text as high as the row, so its content is centred vertically
    /// whatever the font size.
    /// </summary>
    private static Text RowText(RectTransform parent, string name, int fontSize, float width, Color color)
    {
        var text = UIFactory.CreateText(parent, string.Empty, fontSize, name, new Vector2(width, RowHeight), TextAnchor.MiddleLeft, color);
        // Room names and listed values come from other players: never read as colour tags.
        text.RichText = false;
        return text;
    }
}
