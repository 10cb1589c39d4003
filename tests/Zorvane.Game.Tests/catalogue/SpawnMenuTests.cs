/*
 * Drives the spawn menu with simulated keys and pointer input, then checks which categories and
 * items it shows, locks, paints and spawns. A typical test describes its content on the catalogue
 * registered by the constructor and then calls Open, which builds the HUD, adds a RecordingSpawner
 * and taps Q. The content has to be in place before the menu opens, because opening fills the
 * rows. Buttons are pooled, so the helpers filter on active objects and sort by sibling index to
 * get what the player sees.
 */
using Module.Management.Item;
using Module.Management.Scene;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.world;

namespace Zorvane.Game.Tests.catalogue;

public sealed class SpawnMenuTests : HudTest
{
    private const CategoryType PROP = CategoryType.PROP;
    private const CategoryType WEAPON = CategoryType.WEAPON;
    private const CategoryType PACK = CategoryType.PACK;

    /// <summary>Stands nearer to the item buttons than the HUD, so the menu spawns through it.</summary>
    private sealed class RecordingSpawner : Behaviour, IObjectSpawner
    {
        /// <summary>
        /// Names in the order of the taps, repeats included, so a button that fires twice shows up
        /// as an extra entry.
        /// </summary>
        public List<string> Spawned { get; } = new();

        public void SpawnObject(string name) => Spawned.Add(name);

        public void DeleteObject()
        {
        }

        public void DoAction()
        {
        }
    }

    /// <summary>
    /// Registered with Managers by the constructor, so the menu can find it, and new for each test
    /// case.
    /// </summary>
    private readonly TestCatalogue catalogue;
    /// <summary>
    /// Null until Open or a direct MakeHud call sets it, so Menu and MainButton must not be used
    /// earlier. The spawner is set only by Open.
    /// </summary>
    private GUIManager hud = null!;
    private RecordingSpawner spawner = null!;

    public SpawnMenuTests() => catalogue = TestCatalogue.Register();

    private ToolMenuUI Menu => hud.gui_setup.tool_menu!.GetComponent<ToolMenuUI>()!;

    private void Open(string scene = "Desert")
    {
        hud = MakeHud(scene);
        // Placed on the menu object, above the item buttons, and added before the menu opens.
        spawner = hud.gui_setup.tool_menu!.AddComponent<RecordingSpawner>();
        Tap(KeyCode.Q);
        Assert.True(Shown(hud.gui_setup.tool_menu));
    }

    /// <summary>
    /// The list also holds pooled buttons that are hidden, so only active ones count, in their
    /// order on screen.
    /// </summary>
    private SubCategoryUI[] ShownSubs() => Menu.subCatList.Where(s => s.GameObject.ActiveSelf).OrderBy(s => s.Transform.GetSiblingIndex()).ToArray();

    /// <summary>
    /// Single makes this fail when the id is not shown or is shown twice. A hidden pooled button
    /// that still carries the id is not matched.
    /// </summary>
    private SubCategoryUI Sub(string id) => ShownSubs().Single(s => s.subCategoryID == id);

    private string[] ShownItems() => Menu.itemList.Where(i => i.GameObject.ActiveSelf).OrderBy(i => i.Transform.GetSiblingIndex()).Select(i => i.itemId!).ToArray();

    /// <summary>
    /// Searches inactive objects too, so a button is found even while the menu is closed.
    /// </summary>
    private MainCategoryUI MainButton(string id) =>
        hud.GetComponentsInChildren<MainCategoryUI>(true).Single(m => m.categoryID == id);

    /// <summary>
    /// Lobby is not a map, so it needs ALL: even 31, which has the bits of all five maps, stays
    /// locked there. On a map one matching bit is enough, as with DESERT | SNOW on Desert.
    /// </summary>
    public static TheoryData<string, SceneFlag, bool> Locks => new()
    {
        // scene, flag of the sub category, locked
        { "Lobby", SceneFlag.ALL, false },
        { "Lobby", SceneFlag.DESERT, true },
        { "Lobby", (SceneFlag)31, true },
        { "Lobby", 0, true },
        { "Desert", SceneFlag.DESERT, false },
        { "Desert", SceneFlag.DESERT | SceneFlag.SNOW, false },
        { "Desert", SceneFlag.MOON, true },
        { "Snow", SceneFlag.DESERT | SceneFlag.SNOW, false },
        { "Moon", SceneFlag.DESERT | SceneFlag.SNOW, true },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_sub_category_not_allowed_on_the_map_is_locked_and_cannot_be_tapped(string scene, SceneFlag flag, bool locked)
    {
        // The row opens on its first entry, so "a" is showing before the tap. A tap on a locked
        // entry must leave "a" there, while an unlocked one replaces it with "b".
        catalogue.Level("main", ("first", SceneFlag.ALL, PROP), ("tested", flag, PROP))
            .Item("a", "PropA", "first").Item("b", "PropB", "tested");
        Open(scene);

        var tested = Sub("tested");
        Assert.Equal(locked, tested.Lock);
        Assert.Equal(locked, Shown(tested.ItemLock!.GameObject));
        Assert.Equal(!locked, tested.mainButton!.Interactable);

        Click(tested);
        Assert.Equal(locked ? ["a"] : ["b"], ShownItems());
    }

    [Fact]
    public void The_first_sub_category_of_a_row_opens_even_when_it_is_locked()
    {
        catalogue.Level("main", ("moonOnly", SceneFlag.MOON, PROP), ("all", SceneFlag.ALL, PROP))
            .Item("rock", "PropRock", "moonOnly").Item("box", "PropBox", "all");
        Open("Lobby");

        // Opening a row selects its first entry without asking for the lock, though a tap on that
        // same entry would be ignored.
        var first = ShownSubs()[0];
        Assert.True(first.Lock);
        Assert.Equal(["rock"], ShownItems());
        Assert.Equal(first.SelectButton_Color, first.ButtonBackground!.Color);
        Assert.Equal(first.UnselectButton_Color, Sub("all").ButtonBackground!.Color);
    }

    [Fact]
    public void The_sub_category_pool_grows_from_six_to_seven_and_a_shorter_row_hides_the_rest()
    {
        // One more than the six buttons the pool starts with, which are five copies and their
        // template.
        var seven = Enumerable.Range(1, 7).Select(i => ("s" + i, SceneFlag.ALL, PROP)).ToArray();
        catalogue.Level("big", seven).Level("small", ("t1", SceneFlag.ALL, PROP), ("t2", SceneFlag.ALL, PROP));
        hud = MakeHud();
        var menu = Menu;
        // The pool is not filled until the menu is opened for the first time.
        Assert.Empty(menu.subCatList);

        Tap(KeyCode.Tab);
        Assert.Equal(7, menu.subCatList.Count);
        // The pool: the five copies, the template, then the one made when the row needed a seventh.
        Assert.Same(menu.subCategorySlot, menu.subCatList[5]);
        Assert.Equal(["s1", "s2", "s3", "s4", "s5", "s6", "s7"], menu.subCatList.Select(s => s.subCategoryID));
        // On screen the row reads in catalogue order too.
        Assert.Equal(["s1", "s2", "s3", "s4", "s5", "s6", "s7"], ShownSubs().Select(s => s.subCategoryID));

        Click(MainButton("small"));
        // The pool never shrinks here: two buttons are reused and the other 7 - 2 = 5 are only
        // hidden.
        Assert.Equal(7, menu.subCatList.Count);
        Assert.Equal(["t1", "t2"], ShownSubs().Select(s => s.subCategoryID));
        Assert.Equal(5, menu.subCatList.Count(s => !s.GameObject.ActiveSelf));
        // Indices restart at 0 for each row. They matter because the purchase key of a pack is
        // built from its position.
        Assert.Equal([0, 1], ShownSubs().Select(s => s.index));
    }

    [Fact]
    public void A_pack_at_position_two_is_covered_until_its_purchase_key_exists_and_other_kinds_never_are()
    {
        catalogue.Level("main", ("props", SceneFlag.ALL, PROP), ("guns", SceneFlag.ALL, WEAPON), ("pack", SceneFlag.ALL, PACK))
            .Item("a", "PropA", "props").Item("g", "Gun", "guns").Item("p", "PropPack", "pack");
        // The pack is third in the row, at position 2, so its key is "Pack2". Setting "Pack0"
        // shows that another position's key does not uncover it.
        PlayerPrefs.SetInt("Pack0", 1);
        Open();
        var cover = Menu.NotPurchaseUI!;
        Assert.False(Shown(cover));

        Click(Sub("pack"));
        Assert.True(Shown(cover));
        // The cover takes the taps meant for the items under it.
        var under = Menu.itemList.First(i => i.GameObject.ActiveSelf);
        Click(under);
        Assert.Empty(spawner.Spawned);

        // The weapons stand at position 1 and no "Pack1" key exists, yet no cover appears, because
        // only the PACK type is checked for a purchase.
        Click(Sub("guns"));
        Assert.False(Shown(cover));

        // Only the presence of the key counts, whatever its value.
        PlayerPrefs.SetInt("Pack2", 0);
        Click(Sub("pack"));
        // The tap on the pack comes after the key is written, since the cover is decided when a
        // sub category is selected.
        Assert.False(Shown(cover));
        Assert.Equal(["p"], ShownItems());
    }

    [Fact]
    public void An_item_listed_twice_shows_two_buttons_and_a_tap_spawns_by_the_item_name()
    {
        // "barrel" is listed twice under one id, and "blue" is another id with the same item name.
        // All three must get a button and spawn "PropBarrel".
        catalogue.Level("main", ("props", SceneFlag.ALL, PROP), ("other", SceneFlag.ALL, PROP))
            .Item("barrel", "PropBarrel", "props")
            .Item("barrel", "PropBarrel", "props")
            .Item("blue", "PropBarrel", "props")
            .Item("car", "Jeep", "other");
        Open();

        Assert.Equal(["barrel", "barrel", "blue"], ShownItems());
        Assert.Equal(3, Menu.itemList.Count);
        foreach (var item in Menu.itemList.Where(i => i.GameObject.ActiveSelf).ToArray())
        {
            Click(item);
        }

        Assert.Equal(["PropBarrel", "PropBarrel", "PropBarrel"], spawner.Spawned);

        // A shorter grid reuses the first buttons and hides the rest; a tap spawns once.
        Click(Sub("other"));
        Assert.Equal(["car"], ShownItems());
        Assert.Equal(3, Menu.itemList.Count);
        Click(Menu.itemList.First(i => i.GameObject.ActiveSelf));
        Assert.Equal("Jeep", spawner.Spawned[^1]);
        // Three barrels plus one car. The reused button must have lost its old tap handler, or a
        // fifth name would be recorded.
        Assert.Equal(4, spawner.Spawned.Count);
    }

    [Fact]
    public void An_item_tile_shows_the_item_name_while_the_pointer_is_over_it()
    {
        catalogue.Level("main", ("props", SceneFlag.ALL, PROP)).Item("box", "PropCardboardBox", "props").Item("car", "Jeep", "props");
        Open();
        var tiles = Menu.itemList.Where(i => i.GameObject.ActiveSelf).OrderBy(i => i.Transform.GetSiblingIndex()).ToArray();
        Assert.All(tiles, t => Assert.False(Shown(t.CaptionPanel)));
        // Without hovering, every tile still carries its name in small type.
        Assert.Equal(["Cardboard box", "Jeep"], tiles.Select(t => Shown(t.LabelText?.GameObject) ? t.LabelText!.Value : null));

        UITestDriver.MoveTo(UITestDriver.CenterOf(tiles[0]));
        // The pointer move takes effect only when a frame runs, so the step must come before the
        // captions are checked.
        Host.Step(0.02);
        Assert.True(Shown(tiles[0].CaptionPanel));
        Assert.Equal("Cardboard box", tiles[0].CaptionText!.Value);
        Assert.False(Shown(tiles[1].CaptionPanel));

        UITestDriver.MoveTo(UITestDriver.CenterOf(tiles[1]));
        Host.Step(0.02);
        Assert.False(Shown(tiles[0].CaptionPanel));
        Assert.True(Shown(tiles[1].CaptionPanel));
        Assert.Equal("Jeep", tiles[1].CaptionText!.Value);

        // The tile still spawns by the template name, not by the caption.
        Click(tiles[0]);
        Assert.Equal(["PropCardboardBox"], spawner.Spawned);
    }

    /// <summary>
    /// The cases fix the rule: a leading "Prop" is dropped only when a capital follows, so "Props"
    /// and "Prop" stay whole. The rest is split at capitals and later words go to lower case, so
    /// "PropCardboardBox" becomes "CardboardBox" and then "Cardboard box". A run of capitals such
    /// as "TV" is kept together, and null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("PropCardboardBox", "Cardboard box")]
    [InlineData("PropTyre", "Tyre")]
    [InlineData("SpaceShip", "Space ship")]
    [InlineData("Props", "Props")]
    [InlineData("Prop", "Prop")]
    [InlineData("PropTV", "TV")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Item_captions_read_as_words(string? template, string caption) => Assert.Equal(caption, ItemUI.Caption(template));

    [Fact]
    public void A_tapped_sub_category_alone_is_painted_selected()
    {
        catalogue.Level("main", ("a", SceneFlag.ALL, PROP), ("b", SceneFlag.ALL, PROP), ("c", SceneFlag.ALL, PROP));
        Open();

        // Opening the menu has already painted "a" as selected, so the loop also proves that "a"
        // is painted back.
        Click(Sub("b"));
        foreach (var sub in ShownSubs())
        {
            var selected = sub.subCategoryID == "b";
            Assert.Equal(selected ? sub.SelectButton_Color : sub.UnselectButton_Color, sub.ButtonBackground!.Color);
            Assert.Equal(selected ? sub.SelectText_Color : sub.UnselectText_Color, sub.ButtonText!.Color);
        }
    }

    [Fact]
    public void Main_category_buttons_are_made_once_with_names_and_icons_and_one_tap_fills_the_row_once()
    {
        catalogue.Level("props", ("p1", SceneFlag.ALL, PROP)).Level("cars", ("c1", SceneFlag.ALL, PROP), ("c2", SceneFlag.ALL, PROP));
        Open();
        var mains = hud.GetComponentsInChildren<MainCategoryUI>(true);
        Assert.Equal(["props", "cars"], mains.OrderBy(m => m.Transform.GetSiblingIndex()).Select(m => m.categoryID));
        Assert.Equal("cars name", MainButton("cars").NameTxt!.Value);
        Assert.NotNull(MainButton("cars").CateImg!.Sprite);

        var raised = 0;
        // Subscribed after opening, so the selection made by the opening itself is not counted and
        // one tap must give exactly one.
        Menu.OnMainCatChanged += _ => raised++;
        Click(MainButton("cars"));
        Assert.Equal(1, raised);

        // Closing and opening the menu again keeps the same buttons.
        Tap(KeyCode.Q);
        Tap(KeyCode.Q);
        // Building the buttons again on the second opening would give four.
        Assert.Equal(2, hud.GetComponentsInChildren<MainCategoryUI>(true).Length);
    }

    [Fact]
    public void The_chosen_main_category_is_marked_like_a_tab()
    {
        catalogue.Level("props", ("p1", SceneFlag.ALL, PROP)).Level("cars", ("c1", SceneFlag.ALL, PROP)).Level("guns", ("g1", SceneFlag.ALL, WEAPON));
        Open();
        var tabs = MainButton("props").GetComponentInParent<ButtonGroup>()!;
        Color Fill(string id) => MainButton(id).CateButton!.Image!.Color;
        // Taken from a tab that is not selected, because opening has already marked "props". The
        // later checks expect this same fill on each unselected tab.
        var own = Fill("cars");
        Assert.Equal(tabs.select_button_color, Fill("props"));

        Click(MainButton("guns"));
        Assert.Equal([own, own, tabs.select_button_color], new[] { "props", "cars", "guns" }.Select(Fill));
        Click(MainButton("cars"));
        Assert.Equal([own, tabs.select_button_color, own], new[] { "props", "cars", "guns" }.Select(Fill));
    }

    [Fact]
    public void A_menu_without_a_catalogue_stays_empty_without_failing()
    {
        // Undoes the constructor's registration before the HUD is built, so the menu finds no
        // catalogue from the start.
        Managers.Unregister(catalogue);
        hud = MakeHud();
        Tap(KeyCode.Q);
        Assert.True(Shown(hud.gui_setup.tool_menu));
        // An error may be caught and logged without failing the step, so the log is checked as
        // well.
        Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Exception || l.Level == LogLevel.Error);
    }
}
