using Module.Management.Scene;
using Zorvane.Engine;

namespace Module.Management.Item;

/// <summary>The authored catalogue: packs with their items and characters, and the two levels of categories.</summary>
public class GamePackLibrary : ScriptableObject
{
    public List<GamePackData> data = new();

    /// <summary>Every category asset the library holds; kept for authoring only and never read.</summary>
    public List<GameCategoryData> categories = new();

    public List<CategoryLevelData> CategoryList = new();
}

/// <summary>An authored pack.</summary>
public class GamePackData
{
    public string? Id;
    public string? Name;
    public string? Desc;
    public string? ImgName;
    public List<GameItemData> items = new();
    public List<GameCharacterData> characters = new();

    /// <summary>A new array with the id of each item, in order.</summary>
    public string[] GetItemIDs()
    {
        var ids = new string[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            ids[i] = items[i].ID!;
        }

        return ids;
    }
}

/// <summary>An authored item: <see cref="Name"/> is the template it spawns, <see cref="Categories"/> the sub category ids it is listed under.</summary>
public class GameItemData
{
    public string? ID;
    public string? Name;
    public string? ImgName;
    public string[]? Categories;
}

/// <summary>An authored category; one asset may stand as a main category in one level and a sub category in another.</summary>
public class GameCategoryData
{
    public CategoryType Type;
    public SceneFlag scene;
    public string? Id;
    public string? Name;
    public string? ImgName;
}

/// <summary>An authored character: the player template and the skin number it is chosen by.</summary>
public class GameCharacterData
{
    public string? Id;
    public string? PrefabName;
    public int SkinNumber;
    public Shop.CharacterType CharacterType;

    /// <summary>Authored for the shop; not carried into the catalogue's records.</summary>
    public int Price;
}

/// <summary>A main category and its sub categories, in order.</summary>
public class CategoryLevelData
{
    /// <summary>An authoring label; never read.</summary>
    public string? Alias;
    public GameCategoryData? MainCategory;
    public List<GameCategoryData> SubCategories = new();

    /// <summary>The main category's id with a new array of the sub categories' ids, in order.</summary>
    public CategoryLevel GetCategoryLevel()
    {
        var ids = new string[SubCategories.Count];
        for (var i = 0; i < SubCategories.Count; i++)
        {
            ids[i] = SubCategories[i].Id!;
        }

        return new CategoryLevel { mainCategoryId = MainCategory?.Id, subCategoryIds = ids };
    }

    /// <summary>A new array: the main category first, then one record per sub category, in order.</summary>
    public GameCategory[] GetGameCategories()
    {
        var result = new GameCategory[SubCategories.Count + 1];
        result[0] = ToRecord(MainCategory);
        for (var i = 0; i < SubCategories.Count; i++)
        {
            result[i + 1] = ToRecord(SubCategories[i]);
        }

        return result;
    }

    private static GameCategory ToRecord(GameCategoryData? data) => data is null
        ? default
        : new GameCategory { Flag = data.scene, Type = data.Type, Id = data.Id, Name = data.Name, Img = data.ImgName };
}
