using Zorvane.Engine;

namespace Module.Management.Item;

/// <summary>The catalogue service: packs, categories, items and characters looked up by id.</summary>
public interface IItemManagement
{
    /// <summary>Not supported: always fails with <see cref="NotImplementedException"/>.</summary>
    void Load(string data);

    /// <summary>Always the empty string.</summary>
    string SaveData { get; }

    /// <summary>Builds the tables from the library at <paramref name="configPath"/>; a missing or mistyped library changes nothing.</summary>
    void Init(string configPath);

    CategoryLevel[] CategoryLevels { get; }

    /// <summary>The object template the item spawns, or null.</summary>
    GameObject? GetItemPrefab(string? id);

    GameItem? GetItem(string? id);

    /// <summary>The pack, or the empty pack when unknown.</summary>
    GamePack GetGamePack(string? id);

    /// <summary>The character, or the empty character when unknown.</summary>
    GameCharacter GetCharacter(string? id);

    /// <summary>The category, or the empty category (enabled on no map) when unknown.</summary>
    GameCategory GetCategory(string? id);

    GameItemInfo GetItemInfo(string? id);

    /// <summary>The ids of the items listed under a category, in catalogue order.</summary>
    /// <remarks>The same list object is returned by every call: use it before the next call.</remarks>
    List<string> GetAllItemBasedOnCategory(string? id);

    /// <summary>The sub category ids of a main category, or null.</summary>
    string[]? GetSubcategoryIds(string? mainCategoryID);

    /// <summary>The id of the first character with that skin number, or null.</summary>
    string? GetCharacterIdFromSkin(int skinNumber);
}
