using Module.Management.Scene;

namespace Module.Management.Item;

/// <summary>What a category stands for; only <see cref="PACK"/> changes behaviour (a purchasable pack).</summary>
public enum CategoryType
{
    PROP = 0,
    WEAPON = 1,
    PACK = 2,
}

/// <summary>A spawnable item: its id, the template name it spawns, its icon and the sub categories it is listed under.</summary>
public class GameItem
{
    public string? ID;
    public string? ItemName;
    public string? ItemImg;

    /// <summary>The authored array itself, not a copy.</summary>
    public string[]? CategoryTag;
}

/// <summary>A pack: its texts and the ids of its items in order.</summary>
public struct GamePack
{
    public string? Id;
    public string? Name;
    public string? Desc;
    public string? Img;
    public string[]? ItemIDs;
}

/// <summary>The packs and categories an item belongs to.</summary>
public struct GameItemInfo
{
    public string[]? packID;
    public string[]? categoriesID;
}

/// <summary>A main or sub category; <see cref="Flag"/> 0 is enabled on no map.</summary>
public struct GameCategory
{
    public SceneFlag Flag;
    public CategoryType Type;
    public string? Id;
    public string? Name;
    public string? Img;
}

/// <summary>A playable character: its id, the player template it spawns and its skin number.</summary>
public struct GameCharacter
{
    public string? Id;
    public string? PrefabName;
    public int SkinNumber;
    public Shop.CharacterType CharacterType;
}

/// <summary>A main category with the ids of its sub categories in order.</summary>
public struct CategoryLevel
{
    public string? mainCategoryId;
    public string[]? subCategoryIds;
}
