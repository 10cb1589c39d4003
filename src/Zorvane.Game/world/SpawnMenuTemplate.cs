/*
 * Builds the whole spawn menu in code as one tree: a dimming panel, a card on it, and in the card
 * a title bar, three scroll views and a cover that can hide the item grid. Build creates the
 * ToolMenuUI first, because each of the three private builders stores a reference to it in the
 * button it makes. One button of each kind is made inside its own scroll content and handed back
 * to the menu as a slot, with its texts still empty. The positions are hand-computed from the card
 * size, so a change to one region usually means adjusting its neighbours. The tree is returned
 * switched off.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using static Zorvane.Engine.UI.UIFactory;

namespace Zorvane.Game.World;

/// <summary>Builds the spawn menu panel of the HUD: main categories on the left, the sub category row on top, the item grid below.</summary>
public static class SpawnMenu
{
    public static readonly Vector2 Size = new(1600f, 860f);
    /// <summary>
    /// Tile size, which also decides the number of grid columns. The count drops in whole steps:
    /// widths up to 148 still give 7 columns, while 149 gives 1150 / 165 = 6.97, cut down to 6.
    /// </summary>
    public static readonly Vector2 ItemCell = new(146f, 146f);

    /// <summary>
    /// Returns the dimming panel, not the card, and returns it inactive, so the caller has to
    /// activate it to show the menu. The gui argument is used only for the close button's action.
    /// </summary>
    public static GameObject Build(GUIManager gui, RectTransform root)
    {
        var dim = CreatePanel(root, "ToolMenu", new Color(0f, 0f, 0f, 0.35f));
        var card = CreateRect(dim, "Card", Size);
        HudTemplate.Rounded(card.GameObject.AddComponent<Image>(), HudTemplate.PanelSolid, 30f);
        // Sits on the panel that is returned, so the menu logic goes on and off with the whole
        // tree. Its slots are still unset at this point and are filled further down, as each
        // region is built.
        var menu = dim.GameObject.AddComponent<ToolMenuUI>();

        var icon = CreateImage(card, "Icon", new Vector2(46f, 46f), HudTemplate.Accent, HudIcons.Get("spawn"));
        Place(icon.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -36f));
        icon.RaycastTarget = false;
        var title = Widgets.Label(card, WordKeys.SpawnMenu, 40, new Vector2(400f, 60f), HudTemplate.TextColor, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(102f, -30f));
        var close = HudTemplate.IconButton(card, "CloseButton", "close", new Vector2(72f, 72f), gui.ActiveToolMenu, null, null);
        Place(close.RectTransform, new Vector2(1f, 1f), new Vector2(-28f, -24f));

        // Main categories: a column of icon buttons on the left.
        var mains = CreateScrollView(card, "MainCategories", new Vector2(330f, Size.Y - 150f), 10f);
        // The column is 860 - 150 = 710 high and starts 32 above the card's foot, so its top is
        // 118 below the card's top, level with the sub category row.
        Place(mains.RectTransform, new Vector2(0f, 0f), new Vector2(32f, 32f));
        mains.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.22f);
        mains.GetComponent<Image>()!.CornerRadius = 20f;
        var mainColumn = mains.Content!.GetComponent<VerticalLayoutGroup>()!;
        mainColumn.Padding = RectOffset.All(12f);
        mainColumn.ChildControlWidth = true;
        mainColumn.ChildForceExpandWidth = true;
        menu.mainCategorySlot = MainCategoryButton(mains.Content, menu);
        var tabs = mains.Content!.GameObject.AddComponent<ButtonGroup>();
        tabs.select_button_color = new Color(0.3f, 0.6f, 1f, 0.55f);

        // Sub categories: a row that scrolls sideways when it is long.
        var rowWidth = Size.X - 330f - 96f;
        var subs = CreateScrollView(card, "SubCategories", new Vector2(rowWidth, 84f), 10f);
        Place(subs.RectTransform, new Vector2(1f, 1f), new Vector2(-32f, -118f));
        subs.GetComponent<Image>()!.Color = Color.Clear;
        subs.Horizontal = true;
        subs.Vertical = false;
        var content = subs.Content!;
        // The vertical layout and its fitter go at once, not deferred, so they are gone before the
        // horizontal group and a new fitter are added to the same object. Otherwise two layouts
        // would arrange the same children.
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        // Pins the content to the left edge at the full height of its parent. With the pivot at
        // the left, the width the fitter sets later grows to the right only.
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(0f, 0f);
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10f;
        row.Padding = new RectOffset(0f, 0f, 8f, 8f);
        // Buttons keep their own width and only their height is controlled. At the built width of
        // 200 with gaps of 10, five take 1040 and fit in 1174; a sixth makes 1250 and the row has
        // to scroll.
        row.ChildControlWidth = false;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        var rowFit = content.GameObject.AddComponent<ContentSizeFitter>();
        // Only the width is fitted, since the height already comes from the anchors.
        rowFit.HorizontalFit = FitMode.PreferredSize;
        menu.subCategorySlot = SubCategoryButton(content, menu);

        // Items: a grid of icon tiles.
        var gridHeight = Size.Y - 150f - 100f;
        var items = CreateScrollView(card, "Items", new Vector2(rowWidth, gridHeight), 0f);
        Place(items.RectTransform, new Vector2(1f, 0f), new Vector2(-32f, 32f));
        items.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.22f);
        items.GetComponent<Image>()!.CornerRadius = 20f;
        var gridObject = items.Content!;
        // Only the vertical group is replaced here; unlike in the sub category row, the content's
        // size fitter is left alone.
        EngineObject.DestroyImmediate(gridObject.GetComponent<VerticalLayoutGroup>());
        var grid = gridObject.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = ItemCell;
        grid.Spacing = new Vector2(16f, 16f);
        grid.Padding = RectOffset.All(20f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // n columns need n cells but only n - 1 gaps, so one gap of 16 is added before dividing;
        // the 40 is the padding of both sides. (1174 - 40 + 16) / (146 + 16) = 7.1, cut down to 7.
        // The literals repeat the spacing and padding set above and must change with them.
        grid.ConstraintCount = (int)((rowWidth - 40f + 16f) / (ItemCell.X + 16f));
        menu.itemSlot = ItemButton(gridObject, menu);

        // The cover over the grid while the open sub category is a pack not bought.
        var cover = CreateRect(card, "NotPurchaseUI", new Vector2(rowWidth, gridHeight));
        // Same size, anchor and offset as the Items view, so it covers exactly the grid and leaves
        // the categories in reach. Move or resize both together.
        Place(cover, new Vector2(1f, 0f), new Vector2(-32f, 32f));
        HudTemplate.Rounded(cover.GameObject.AddComponent<Image>(), new Color(0.04f, 0.05f, 0.07f, 0.9f), 20f);
        var lockIcon = CreateImage(cover, "Lock", new Vector2(120f, 120f), HudTemplate.Muted, HudIcons.Get("lock"));
        Place(lockIcon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f));
        lockIcon.RaycastTarget = false;
        var notBought = Widgets.Label(cover, WordKeys.NotBought, 40, new Vector2(900f, 70f), HudTemplate.TextColor);
        Place(notBought.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f));
        cover.GameObject.SetActive(false);
        menu.NotPurchaseUI = cover.GameObject;

        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    private static MainCategoryUI MainCategoryButton(RectTransform parent, ToolMenuUI menu)
    {
        var button = Widgets.Tile(parent, "MainCategory", new Vector2(300f, 84f), new Color(1f, 1f, 1f, 0.06f), 16f, new ColorBlock(Color.White, new Color(2.2f, 2.2f, 2.2f, 2.2f), new Color(0.7f, 0.7f, 0.7f, 1f), Color.White, Color.White), null);
        var rt = button.RectTransform;
        // Keeps the row height at the tile's own 84 when the column lays it out. The width of 300
        // is only a starting value, because the column controls and expands its children's width.
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = 84f;
        var icon = CreateImage(rt, "Icon", new Vector2(58f, 58f), Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(14f, 0f));
        var name = CreateText(rt, string.Empty, 28, "Name", new Vector2(200f, 60f), TextAnchor.MiddleLeft, HudTemplate.TextColor);
        name.FontStyle = FontStyle.Bold;
        // The name is filled in later, so markup is turned off and any tag characters in it show
        // as typed.
        name.RichText = false;
        Place(name.RectTransform, new Vector2(0f, 0.5f), new Vector2(86f, 0f));

        var main = rt.GameObject.AddComponent<MainCategoryUI>();
        main.NameTxt = name;
        main.CateImg = icon;
        main.CateButton = button;
        main.toolMenuUI = menu;
        return main;
    }

    private static SubCategoryUI SubCategoryButton(RectTransform parent, ToolMenuUI menu)
    {
        var button = Widgets.Tile(parent, "SubCategory", new Vector2(200f, 64f), new Color(1f, 1f, 1f, 0.08f), 16f, new ColorBlock(Color.White, new Color(1.4f, 1.4f, 1.4f, 1.6f), new Color(0.8f, 0.8f, 0.8f, 1f), Color.White,
            new Color(0.7f, 0.7f, 0.7f, 0.7f)), null);
        var rt = button.RectTransform;
        var text = CreateText(rt, string.Empty, 26, "Name", new Vector2(176f, 60f), TextAnchor.MiddleCenter, HudTemplate.TextColor);
        text.RectTransform.Stretch();
        // Has to follow Stretch: with the text filling the tile, these offsets act as insets. The
        // right one is wider, 30 against 14, because the lock sits in that corner.
        text.RectTransform.OffsetMin = new Vector2(14f, 0f);
        text.RectTransform.OffsetMax = new Vector2(-30f, 0f);
        text.FontStyle = FontStyle.Bold;
        text.RichText = false;
        var locked = CreateImage(rt, "Lock", new Vector2(30f, 30f), HudTemplate.Muted, HudIcons.Get("lock"));
        locked.RaycastTarget = false;
        Place(locked.RectTransform, new Vector2(1f, 1f), new Vector2(-6f, -6f));
        locked.GameObject.SetActive(false);

        var sub = rt.GameObject.AddComponent<SubCategoryUI>();
        sub.mainText = text;
        sub.mainButton = button;
        sub.ItemLock = locked;
        sub.toolMenuUI = menu;
        return sub;
    }

    private static ItemUI ItemButton(RectTransform parent, ToolMenuUI menu)
    {
        var button = Widgets.Tile(parent, "Item", ItemCell, new Color(1f, 1f, 1f, 0.07f), 20f, new ColorBlock(Color.White, new Color(2f, 2f, 2.4f, 2.2f), new Color(0.7f, 0.7f, 0.7f, 1f), Color.White, Color.White), null);
        var rt = button.RectTransform;
        var icon = CreateImage(rt, "Icon", ItemCell * 0.64f, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Raised by 12 to make room for the label: the icon is 146 * 0.64 = 93 high, so its lower
        // edge is about 38 above the tile's foot, while the label ends at 32.
        Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 12f));

        // A small name under the icon at all times, so a tile reads without pointing at it.
        var label = CreateText(rt, string.Empty, 18, "Label", new Vector2(ItemCell.X - 12f, 26f), TextAnchor.MiddleCenter, HudTemplate.TextColor);
        Place(label.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 6f));
        label.RichText = false;
        label.RaycastTarget = false;

        // The item's name (two lines at most) on a dark band along the tile's foot, while the pointer is over the tile.
        var band = CreateImage(rt, "Caption", new Vector2(ItemCell.X - 8f, 54f), new Color(0.03f, 0.04f, 0.06f, 0.88f));
        band.CornerRadius = 10f;
        band.RaycastTarget = false;
        // Reaches from 4 to 58 above the foot, so while shown it lies over the small label and the
        // lower part of the icon.
        Place(band.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 4f));
        var caption = CreateText(band, string.Empty, 22, "Name", new Vector2(ItemCell.X - 12f, 54f), TextAnchor.MiddleCenter, HudTemplate.TextColor);
        caption.RectTransform.Stretch();
        caption.FontStyle = FontStyle.Bold;
        caption.RichText = false;
        band.GameObject.SetActive(false);

        // Everything assigned below belongs to this tile except the menu, which is the shared one.
        var item = rt.GameObject.AddComponent<ItemUI>();
        item.ItemImg = icon;
        item.CaptionPanel = band.GameObject;
        item.CaptionText = caption;
        item.LabelText = label;
        item.ItemButton = button;
        item.toolMenuUI = menu;
        return item;
    }
}
