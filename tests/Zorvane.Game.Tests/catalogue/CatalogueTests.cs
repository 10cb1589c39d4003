/*
 * Checks how ItemManagement loads a pack library and answers lookups, how a category's flag is
 * matched against the loaded scene, and how GamePackLibraryReader refuses bad JSON. The Catalogue
 * helper registers the resources, creates the component, sets its Config and steps the host once,
 * after which the data can be read. The lookup cases sit in a table keyed by name, and Lookups
 * runs each against a catalogue of its own. Expected values are plain strings, so Join and
 * Describe fix how null, empty and filled results are written.
 */
using Module.Management.Item;
using Module.Management.Scene;
using Zorvane.Engine;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.catalogue;

public sealed class CatalogueTests : GameTest
{
    /// <summary>
    /// Also the default Config of the helper below. Inside this class the name hides
    /// System.IO.Path.
    /// </summary>
    private const string Path = "Test/Catalogue";

    // Two packs list the item "crate" (with different tags); "ds" stands under two main categories.
    private const string Library = """
        {
          "categories": [
            { "Id": "main", "Type": "PROP", "scene": "ALL", "Name": "Main", "ImgName": "M" },
            { "Id": "all", "Type": "PROP", "scene": "ALL", "Name": "Everywhere" },
            { "Id": "ds", "Type": "PACK", "scene": ["DESERT", "SNOW"], "Name": "Desert and snow" },
            { "Id": "none", "Type": "WEAPON", "scene": 0, "Name": "Nowhere" },
            { "Id": "main2", "Type": "PROP", "scene": "ALL", "Name": "Second" }
          ],
          "CategoryList": [
            { "Alias": "first", "MainCategory": "main", "SubCategories": ["all", "ds", "none"] },
            { "Alias": "second", "MainCategory": "main2", "SubCategories": ["ds"] }
          ],
          "data": [
            { "Id": "p1", "Name": "One", "Desc": "First", "ImgName": "P1",
              "items": [
                { "ID": "crate", "Name": "PropCrate", "ImgName": "Crate", "Categories": ["all"] },
                { "ID": "car", "Name": "Car", "ImgName": "Car", "Categories": ["ds"] }
              ],
              "characters": [
                { "Id": "c0", "PrefabName": "PlayerA", "SkinNumber": 0, "CharacterType": "Free" },
                { "Id": "c5", "PrefabName": "PlayerB", "SkinNumber": 5, "CharacterType": "Buy", "Price": 300 }
              ] },
            { "Id": "p2", "Name": "Two",
              "items": [ { "ID": "crate", "Name": "PropCrate2", "Categories": ["ds"] } ],
              "characters": [ { "Id": "c5b", "PrefabName": "PlayerC", "SkinNumber": 5, "CharacterType": "Free" } ] }
          ]
        }
        """;

    /// <summary>
    /// Keeps three results apart: a null sequence reads "none", an empty one reads "", and a null
    /// element reads "null". That is why an unknown main category expects "none" while the items of
    /// an unknown category expect "".
    /// </summary>
    private static string Join(IEnumerable<string?>? values) => values is null ? "none" : string.Join(",", values.Select(v => v ?? "null"));

    /// <summary>
    /// The flag is printed as a number. For "ds" it is 17, the DESERT bit 1 plus the SNOW bit 16.
    /// </summary>
    private static string Describe(GameCategory c) => $"{c.Id ?? "null"}/{c.Name ?? "null"}/{(int)c.Flag}/{c.Type}";

    // Each case reads the catalogue the way a consumer would; a table instead of near-copies.
    public static readonly Dictionary<string, (Func<ItemManagement, string> Read, string Expected)> Cases = new()
    {
        ["category levels in order"] = (m => string.Join(" ", m.CategoryLevels.Select(l => l.mainCategoryId + ":" + Join(l.subCategoryIds))), "main:all,ds,none main2:ds"),
        ["categories: each main category then its sub categories"] = (m => Join(m.Categories.Select(c => c.Id)), "main,all,ds,none,main2,ds"),
        ["a known category"] = (m => Describe(m.GetCategory("ds")), "ds/Desert and snow/17/PACK"),
        ["an unknown category is the empty one"] = (m => Describe(m.GetCategory("nope")), "null/null/0/PROP"),
        ["a null id is an unknown id"] = (m => Describe(m.GetCategory(null)), "null/null/0/PROP"),
        ["an item listed by two packs: the first wins"] = (m => m.GetItem("crate")!.ItemName!, "PropCrate"),
        ["an unknown item"] = (m => m.GetItem("nope") is null ? "none" : "found", "none"),
        ["items of a category: duplicates listed twice, the first item's tags decide"] = (m => Join(m.GetAllItemBasedOnCategory("all")), "crate,crate"),
        ["items of the other category"] = (m => Join(m.GetAllItemBasedOnCategory("ds")), "car"),
        ["items of an unknown category"] = (m => Join(m.GetAllItemBasedOnCategory("nope")), ""),
        ["the result list is shared by every call"] = (m =>
        {
            var first = m.GetAllItemBasedOnCategory("all");
            // This call refills the list that the first call returned, so first now reads "car"
            // instead of "crate,crate". A consumer that needs a result beyond the next call must
            // copy it.
            var second = m.GetAllItemBasedOnCategory("ds");
            return $"{ReferenceEquals(first, second)} {Join(first)}";
        }, "True car"),
        ["sub categories of a main category"] = (m => Join(m.GetSubcategoryIds("main")), "all,ds,none"),
        ["sub categories of an unknown main category"] = (m => Join(m.GetSubcategoryIds("all")), "none"),
        ["a skin: the first character with it"] = (m => m.GetCharacterIdFromSkin(5)!, "c5"),
        ["a character record"] = (m => { var c = m.GetCharacter("c5"); return $"{c.PrefabName} {c.SkinNumber} {c.CharacterType}"; }, "PlayerB 5 Buy"),
        ["an unknown skin gives no id and the empty character"] = (m => $"{m.GetCharacterIdFromSkin(7) ?? "none"} {m.GetCharacter(m.GetCharacterIdFromSkin(7)).PrefabName ?? "null"} {m.GetCharacter(null).SkinNumber}", "none null 0"),
        ["every character of every pack, in pack order"] = (m => Join(m.characters.Select(c => c.Id)), "c0,c5,c5b"),
        ["a pack"] = (m => { var p = m.GetGamePack("p1"); return $"{p.Name} {p.Desc} {p.Img} {Join(p.ItemIDs)}"; }, "One First P1 crate,car"),
        ["an unknown pack is the empty one"] = (m => { var p = m.GetGamePack("p9"); return $"{p.Id ?? "null"} {Join(p.ItemIDs)}"; }, "null none"),
        ["item info: every pack that lists it, every category it is in"] = (m => { var i = m.GetItemInfo("crate"); return $"{Join(i.packID)} | {Join(i.categoriesID)}"; }, "p1,p2 | all"),
        ["item info of a category listed twice"] = (m => Join(m.GetItemInfo("car").categoriesID), "ds,ds"),
        ["item info of an unknown item is empty"] = (m => { var i = m.GetItemInfo("nope"); return $"{Join(i.packID)}|{Join(i.categoriesID)}"; }, "|"),
        ["the template of an item"] = (m => m.GetItemPrefab("crate")?.Name ?? "none", "PropCrate"),
        ["an item whose template does not exist"] = (m => m.GetItemPrefab("car")?.Name ?? "none", "none"),
        ["the asset's category array itself is the item's tags"] = (m => Join(m.GetItem("car")!.CategoryTag), "ds"),
        ["a catalogue save holds nothing"] = (m => $"[{m.SaveData}]", "[]"),
        ["loading a catalogue save is not supported"] = (m => Assert.Throws<NotImplementedException>(() => m.Load("x")).GetType().Name, nameof(NotImplementedException)),
        ["a library that is not there changes nothing"] = (m => { m.Init("Test/Nothing"); return $"{m.items.Count} {m.Categories.Length}"; }, "3 6"),
        ["a resource of another type changes nothing"] = (m => { m.Init("Test/Text"); return $"{m.items.Count} {m.characters.Length}"; }, "3 3"),
    };

    /// <summary>
    /// Only the names go through xUnit, because delegates cannot be serialized as test data.
    /// Lookups uses the name to fetch the delegate and the expected text.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Pass another config to start the component on a path with no library; the good library is
    /// registered under Path either way.
    /// </summary>
    private ItemManagement Catalogue(string config = Path)
    {
        Resources.Register(Path, GamePackLibraryReader.Read(Library));
        // Exists for the case that calls Init on a resource of the wrong type.
        Resources.Register("Test/Text", new TextAsset("not a catalogue"));
        // Only the crate gets a template. "Car" has none, which is what the case about a missing
        // template relies on.
        var crate = GameObject.CreateTemplate("PropCrate");
        Resources.Register("PropCrate", crate);
        var go = new GameObject("ItemManagement");
        var catalogue = go.AddComponent<ItemManagement>();
        // Config is set after the component is added but before the host steps. The library is
        // therefore read during that step, and a value set later would miss it.
        catalogue.Config = config;
        Host.Step(0.02);
        return catalogue;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lookups(string name)
    {
        // Built anew for each case, so the cases that call Init again cannot affect the others.
        var catalogue = Catalogue();
        var (read, expected) = Cases[name];
        Assert.Equal(expected, read(catalogue));
    }

    [Fact]
    public void With_no_library_found_every_lookup_answers_empty_and_nothing_fails()
    {
        // Nothing is registered under this path, so the component starts with no data. The
        // assertions fix what each lookup then gives: null for items, templates, sub categories
        // and skins, a record with empty fields for packs, categories and characters, and an empty
        // list for category items and item info.
        var m = Catalogue("Test/Missing");
        // The component must register itself as the manager even when its library is missing, or
        // consumers could not find it.
        Assert.True(Managers.Find<IItemManagement>(out var registered) && ReferenceEquals(registered, m));
        Assert.Empty(m.CategoryLevels);
        Assert.Null(m.GetItem("crate"));
        Assert.Null(m.GetItemPrefab("crate"));
        Assert.Null(m.GetGamePack("p1").Id);
        Assert.Equal(0, (int)m.GetCategory("main").Flag);
        Assert.Null(m.GetCharacter("c0").PrefabName);
        Assert.Empty(m.GetAllItemBasedOnCategory("all"));
        Assert.Null(m.GetSubcategoryIds("main"));
        // Skin 0 belongs to "c0" in the test library, so a null here shows that zero is not
        // treated as a ready answer.
        Assert.Null(m.GetCharacterIdFromSkin(0));
        Assert.Empty(m.GetItemInfo("crate").packID!);
    }

    [Fact]
    public void The_catalogue_survives_scene_loads_and_a_menu_loaded_again_does_not_leave_a_second_one()
    {
        LoadScene("MainMenu");
        // Created while MainMenu is the loaded scene, so the next load would destroy it if it did
        // not outlive its scene.
        var first = Catalogue();
        LoadScene("Desert");
        Assert.False(first.IsDestroyed);
        // This scene builds its own ItemManagement, as a menu does each time it is loaded.
        SceneManager.Register("Menu2", () => new GameObject("again").AddComponent<ItemManagement>());
        LoadScene("Menu2");
        // Gives the newcomer a frame to start and remove itself before the components are counted.
        Host.Step(0.02);
        Assert.Single(EngineObject.FindObjectsOfType<ItemManagement>());
        // The first instance must also stay the registered one; a count of one would not show
        // which of the two survived.
        Assert.True(Managers.Find<IItemManagement>(out var registered) && ReferenceEquals(registered, first));
    }

    [Theory]
    [InlineData(-1, "Desert", true)]
    [InlineData(-1, "MainMenu", true)]
    [InlineData(17, "Desert", true)]
    [InlineData(17, "Snow", true)]
    [InlineData(17, "Moon", false)]
    [InlineData(17, "MainMenu", false)] // a scene that is not a map allows only ALL
    [InlineData(0, "Desert", false)]
    [InlineData(0, "MainMenu", false)]
    [InlineData(1, "desert", false)] // letter case differs: not a map name
    [InlineData(4, "Space", true)]
    [InlineData(8, "Gridsand", true)]
    [InlineData(2, "Moon", true)]
    [InlineData(30, "Desert", false)]
    public void A_category_is_enabled_on_a_scene_when_its_flag_holds_every_bit_of_the_scenes_flag(int flag, string scene, bool enabled)
    {
        // The check takes no scene argument and depends on the loaded scene, so the scene has to
        // be registered and loaded first.
        SceneManager.Register(scene, () => new GameObject(scene));
        LoadScene(scene);
        // The test is flag & sceneFlag == sceneFlag. With 17 on Snow (16), 17 & 16 = 16, so it is
        // enabled; on Moon (2), 17 & 2 = 0, so it is not. 30 is 2 + 4 + 8 + 16 and lacks Desert's
        // bit 1. A scene that is not a map asks for every bit, which -1 has and 17 does not.
        Assert.Equal(enabled, SceneTool.IsSceneEnable((SceneFlag)flag));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{ "CategoryList": [ { "MainCategory": "x" } ] }""", "no category has the id \"x\"")]
    [InlineData("""{ "categories": [ { "Id": "a" }, { "Id": "a" } ] }""", "declared twice")]
    [InlineData("""{ "categories": [ { "Id": "a", "scene": "MARS" } ] }""", "\"MARS\" is not a map flag")]
    [InlineData("""{ "categories": [ { "Id": "a", "Type": "FOOD" } ] }""", "\"FOOD\" is not one of")]
    [InlineData("""{ "data": [ { "Id": "p", "items": [ { "ID": "i" } ] } ] }""", "data[0] > items[0]: \"Name\" must be a non-empty text")]
    [InlineData("""{ "data": [ { "Id": "p", "characters": [ { "Id": "c", "PrefabName": "P", "SkinNumber": "one" } ] } ] }""", "\"SkinNumber\" must be a whole number")]
    [InlineData("""{ "data": { "Id": "p" } }""", "\"data\" must be a list")]
    public void A_malformed_catalogue_file_is_refused_with_a_message_that_says_where(string json, string message)
    {
        // The reader is called directly here, so its exception reaches the test. Only a fragment
        // of the message is compared, which leaves the rest of the wording free to change.
        var e = Assert.Throws<InvalidDataException>(() => GamePackLibraryReader.Read(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_catalogue_file_that_cannot_be_read_leaves_the_catalogue_empty_with_the_reason_logged()
    {
        // Lazy registration delays the parsing until the catalogue asks for the resource. The
        // exception is then raised inside the load during Host.Step, where it must end up in the
        // log instead of stopping the step.
        Resources.RegisterLazy("Test/Broken", () => GamePackLibraryReader.Read("{ \"data\": 5 }"));
        var go = new GameObject("ItemManagement");
        var catalogue = go.AddComponent<ItemManagement>();
        catalogue.Config = "Test/Broken";
        Host.Step(0.02);
        Assert.Empty(catalogue.items);
        Assert.Contains(Logs, l => l.Message.Contains("\"data\" must be a list", StringComparison.Ordinal));
    }
}
