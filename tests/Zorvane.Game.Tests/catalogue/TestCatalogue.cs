/*
 * Holds an item catalogue in plain lists so that a test can build just the categories and items it
 * needs. A test calls Register, which puts the new instance in the service registry, then chains
 * Level and Item, and the lookups search those lists from the first entry on. Packs, characters,
 * prefabs and item info are answered with null or default values.
 */
using Module.Management.Item;
using Module.Management.Scene;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.catalogue;

/// <summary>A catalogue made from small inline tables, standing in the service registry as the game's does.</summary>
internal sealed class TestCatalogue : IItemManagement
{
    private readonly List<GameCategory> categories = new();
    private readonly List<CategoryLevel> levels = new();
    private readonly List<GameItem> items = new();
    private readonly List<string> target = new();

    public static TestCatalogue Register()
    {
        var catalogue = new TestCatalogue();
        Managers.RegisterAs<IItemManagement>(catalogue);
        return catalogue;
    }

    /// <summary>Adds a main category with sub categories given as (id, flag, type).</summary>
    public TestCatalogue Level(string main, params (string Id, SceneFlag Flag, CategoryType Type)[] subs)
    {
        // The main category goes into the same list as its sub categories, so GetCategory finds
        // both kinds by id.
        categories.Add(new GameCategory { Id = main, Name = main + " name", Img = main, Flag = SceneFlag.ALL });
        foreach (var (id, flag, type) in subs)
        {
            categories.Add(new GameCategory { Id = id, Name = id + " name", Img = id, Flag = flag, Type = type });
        }

        // The ids keep the order in which they were given: subs a and b under main m give a level
        // m with [a, b].
        levels.Add(new CategoryLevel { mainCategoryId = main, subCategoryIds = subs.Select(s => s.Id).ToArray() });
        return this;
    }

    public TestCatalogue Item(string id, string name, params string[] subCategories)
    {
        items.Add(new GameItem { ID = id, ItemName = name, ItemImg = id, CategoryTag = subCategories });
        return this;
    }

    public void Load(string data) => throw new NotImplementedException();

    public string SaveData => string.Empty;

    public void Init(string configPath)
    {
    }

    public CategoryLevel[] CategoryLevels => levels.ToArray();

    public GameObject? GetItemPrefab(string? id) => null;

    public GameItem? GetItem(string? id) => items.FirstOrDefault(i => i.ID == id);

    public GamePack GetGamePack(string? id) => default;

    public GameCharacter GetCharacter(string? id) => default;

    public GameCategory GetCategory(string? id) => categories.FirstOrDefault(c => c.Id == id);

    public GameItemInfo GetItemInfo(string? id) => default;

    public List<string> GetAllItemBasedOnCategory(string? id)
    {
        // One list is reused for each answer, so a result is valid only until the next call. Copy
        // it before asking for another category.
        target.Clear();
        foreach (var item in items)
        {
            // Item fills CategoryTag from its params array, so an item added without sub
            // categories has an empty array and matches nothing here.
            if (item.CategoryTag!.Contains(id))
            {
                target.Add(item.ID!);
            }
        }

        return target;
    }

    public string[]? GetSubcategoryIds(string? mainCategoryID) => levels.FirstOrDefault(l => l.mainCategoryId == mainCategoryID).subCategoryIds;

    public string? GetCharacterIdFromSkin(int skinNumber) => null;
}
