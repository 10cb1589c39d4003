/*
 * Copies the authored pack library into flat tables and answers id lookups by scanning them in
 * order with ordinal, case-sensitive comparison. Awake settles which instance stays, Start or
 * EnsureRegistered calls Initialize, and Initialize registers the service before Init fills the
 * tables from Config. Pack and category membership is not stored as a finished answer: each query
 * works it out from the pack's id list or the item's tags. Single-record lookups return null or an
 * empty record when nothing matches, so callers must expect either.
 */
using Zorvane.Engine;

namespace Module.Management.Item;

/// <summary>
/// The catalogue service: reads the authored <see cref="GamePackLibrary"/> at <see cref="Config"/> once and
/// answers lookups from flat tables. It survives scene loads and registers itself as <see cref="IItemManagement"/>.
/// </summary>
public class ItemManagement : Behaviour, IItemManagement
{
    /// <summary>The resource path of the shipped catalogue.</summary>
    public const string DEFAULT_CONFIG = "Data/GamePackLibrary";

    /// <summary>
    /// Read when Initialize runs, so another path has to be set before Start; a later change has no
    /// effect unless Init is called with it.
    /// </summary>
    public string Config = DEFAULT_CONFIG;

    /// <summary>
    /// In library order, pack by pack. Items that share an id are all kept, but GetItem finds the
    /// first.
    /// </summary>
    public List<GameItem> items = new();
    public GameCategory[] categories = [];

    /// <summary>
    /// Null until Init has loaded a library; the readers treat that as no packs.
    /// </summary>
    [NonSerialized]
    private GamePack[]? gamePacks;

    /// <summary>
    /// In library order, which is also the order of the spawn menu's main buttons; its first entry
    /// is the one opened at start.
    /// </summary>
    public CategoryLevel[] categoryLevels = [];
    public GameCharacter[] characters = [];

    // Returned for unknown ids; never assigned, so each is the empty record.
#pragma warning disable CS0649
    [NonSerialized]
    private GamePack defaultGamePack;

    [NonSerialized]
    private GameCategory defaultGameCategory;

    [NonSerialized]
    private GameCharacter defaulCharacter;
#pragma warning restore CS0649

    /// <summary>
    /// Reused for every result of GetAllItemBasedOnCategory, so a new call overwrites the list an
    /// earlier caller still holds.
    /// </summary>
    [NonSerialized]
    private List<string>? targetIDs;

    /// <summary>
    /// Init gathers characters here and copies them to the array, so clearing this list in a later
    /// Init leaves an array already handed out unchanged.
    /// </summary>
    [NonSerialized]
    private List<GameCharacter>? targetCharacters;

    [NonSerialized]
    private bool initialized;

    public string SaveData => string.Empty;

    public CategoryLevel[] CategoryLevels => categoryLevels;

    /// <summary>Every category: per category level its main category, then its sub categories.</summary>
    public GameCategory[] Categories => categories;

    /// <summary>
    /// The registered catalogue, registering a new one (with a warning naming <paramref name="who"/>) when the run
    /// started without the menu scene that normally holds it.
    /// </summary>
    public static IItemManagement EnsureRegistered(string who)
    {
        if (Managers.Find<IItemManagement>(out var found))
        {
            return found;
        }

        Debug.LogWarning($"{who}: no catalogue was registered (the menu scene registers it); registering the shipped catalogue now.");
        var go = new GameObject("ItemManagement");
        var catalogue = go.AddComponent<ItemManagement>();
        // Fills the tables before the caller gets the catalogue, without waiting for Start; when
        // Start calls Initialize again, it returns at the initialized check.
        catalogue.Initialize();
        return catalogue;
    }

    /// <summary>
    /// Three cases let this instance stay: nothing is registered, this instance is the registered
    /// one, or the registered catalogue is an engine object already destroyed.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        // One catalogue lives for the whole run: a menu scene loaded again must not leave a second one behind.
        if (Managers.Find<IItemManagement>(out var existing) && !ReferenceEquals(existing, this) && existing is not EngineObject { IsDestroyed: true })
        {
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        base.Start();
        Initialize();
    }

    protected override void OnDestroy()
    {
        // A duplicate removed by Awake also comes through here; the identity check keeps it from
        // unregistering the catalogue that stays.
        if (Managers.Find<IItemManagement>(out var registered) && ReferenceEquals(registered, this))
        {
            Managers.Unregister(this);
        }

        base.OnDestroy();
    }

    /// <summary>Creates the build list, registers the service, builds the tables and creates the shared result list; runs once.</summary>
    public void Initialize()
    {
        if (initialized)
        {
            return;
        }

        // Set before the load, so Initialize does not try again even when Init finds no library at
        // Config.
        initialized = true;
        targetCharacters = new List<GameCharacter>();
        Managers.RegisterAs<IItemManagement>(this);
        Init(Config);
        targetIDs ??= new List<string>();
    }

    public void Load(string data) => throw new NotImplementedException("The catalogue cannot be loaded from saved data.");

    /// <summary>
    /// Rebuilds the tables from the library at the path. If the resource is missing or of another
    /// type, it returns and the tables stay as they were.
    /// </summary>
    public void Init(string configPath)
    {
        if (Resources.Load(configPath) is not GamePackLibrary library)
        {
            return;
        }

        gamePacks = new GamePack[library.data.Count];
        for (var i = 0; i < library.data.Count; i++)
        {
            var pack = library.data[i];
            gamePacks[i] = new GamePack { Id = pack.Id, Name = pack.Name, Desc = pack.Desc, Img = pack.ImgName, ItemIDs = pack.GetItemIDs() };
        }

        var builtItems = new List<GameItem>();
        // Init may be called without Initialize, so the build list is created here when it does
        // not exist yet.
        var builtCharacters = targetCharacters ??= new List<GameCharacter>();
        // Without this, a second Init would add the characters again after those of the first.
        builtCharacters.Clear();
        foreach (var pack in library.data)
        {
            foreach (var item in pack.items)
            {
                // The name matters beyond display: GetItemPrefab loads the prefab by it, and the
                // spawn menu hands it to the spawner.
                builtItems.Add(new GameItem { ID = item.ID, ItemName = item.Name, ItemImg = item.ImgName, CategoryTag = item.Categories });
            }

            foreach (var character in pack.characters)
            {
                builtCharacters.Add(new GameCharacter
                {
                    Id = character.Id,
                    PrefabName = character.PrefabName,
                    SkinNumber = character.SkinNumber,
                    CharacterType = character.CharacterType,
                });
            }
        }

        items = builtItems;
        characters = builtCharacters.ToArray();
        categoryLevels = new CategoryLevel[library.CategoryList.Count];
        var allCategories = new List<GameCategory>();
        for (var i = 0; i < library.CategoryList.Count; i++)
        {
            categoryLevels[i] = library.CategoryList[i].GetCategoryLevel();
            // Main and sub categories go into one list, so GetCategory finds either kind with the
            // same scan.
            allCategories.AddRange(library.CategoryList[i].GetGameCategories());
        }

        categories = allCategories.ToArray();
    }

    /// <summary>
    /// Goes from id to item to the resource named by ItemName; an unknown id gives null without a
    /// load.
    /// </summary>
    public GameObject? GetItemPrefab(string? id)
    {
        var item = GetItem(id);
        return item is null ? null : Resources.Load<GameObject>(item.ItemName ?? string.Empty);
    }

    /// <summary>
    /// The first match wins. Membership checks come through here too, so this scan runs once per
    /// item when a category is listed.
    /// </summary>
    public GameItem? GetItem(string? id)
    {
        foreach (var item in items)
        {
            if (string.Equals(item.ID, id, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>
    /// An unknown id gives the empty record, whose ItemIDs is null; IsItemWithinPack relies on that
    /// to answer false.
    /// </summary>
    public GamePack GetGamePack(string? id)
    {
        foreach (var pack in gamePacks ?? [])
        {
            if (string.Equals(pack.Id, id, StringComparison.Ordinal))
            {
                return pack;
            }
        }

        return defaultGamePack;
    }

    public GameCharacter GetCharacter(string? id)
    {
        foreach (var character in characters)
        {
            if (string.Equals(character.Id, id, StringComparison.Ordinal))
            {
                return character;
            }
        }

        return defaulCharacter;
    }

    public GameCategory GetCategory(string? id)
    {
        foreach (var category in categories)
        {
            if (string.Equals(category.Id, id, StringComparison.Ordinal))
            {
                return category;
            }
        }

        return defaultGameCategory;
    }

    /// <summary>
    /// Tests the item against each pack and each category in table order. Both arrays are new on
    /// each call and are empty, not null, for an unknown id.
    /// </summary>
    public GameItemInfo GetItemInfo(string? id)
    {
        var packs = new List<string>();
        var inCategories = new List<string>();
        // An id the catalogue does not know belongs to nothing.
        if (GetItem(id) is not null)
        {
            foreach (var pack in gamePacks ?? [])
            {
                if (IsItemWithinPack(id, pack.Id))
                {
                    packs.Add(pack.Id!);
                }
            }

            foreach (var category in categories)
            {
                if (IsItemThisCategory(id, category.Id))
                {
                    inCategories.Add(category.Id!);
                }
            }
        }

        return new GameItemInfo { packID = packs.ToArray(), categoriesID = inCategories.ToArray() };
    }

    /// <summary>
    /// Returns the shared list, never null: it is valid until the next call, so copy it to keep it.
    /// Calling this again while looping over the result would clear the list under the loop.
    /// </summary>
    public List<string> GetAllItemBasedOnCategory(string? id)
    {
        var result = targetIDs ??= new List<string>();
        result.Clear();
        foreach (var entry in items)
        {
            if (IsItemThisCategory(entry.ID, id))
            {
                result.Add(entry.ID!);
            }
        }

        return result;
    }

    /// <summary>
    /// Hands out the level's own array, so callers must not change it. Null means no such main
    /// category, and the menu then leaves its row empty.
    /// </summary>
    public string[]? GetSubcategoryIds(string? mainCategoryID)
    {
        foreach (var level in categoryLevels)
        {
            if (string.Equals(level.mainCategoryId, mainCategoryID, StringComparison.Ordinal))
            {
                return level.subCategoryIds;
            }
        }

        return null;
    }

    /// <summary>
    /// When several characters share a skin number, the first in library order is returned.
    /// </summary>
    public string? GetCharacterIdFromSkin(int skinNumber)
    {
        foreach (var character in characters)
        {
            if (character.SkinNumber == skinNumber)
            {
                return character.Id;
            }
        }

        return null;
    }

    /// <summary>
    /// Finds the pack again by id, so when two packs share an id, the first one's item list decides
    /// for both.
    /// </summary>
    private bool IsItemWithinPack(string? itemId, string? packId)
    {
        var ids = GetGamePack(packId).ItemIDs;
        return ids is not null && Array.IndexOf(ids, itemId) >= 0;
    }

    // When two items share an id, the first one's tags decide for both.
    private bool IsItemThisCategory(string? itemId, string? categoryID)
    {
        var tags = GetItem(itemId)?.CategoryTag;
        return tags is not null && Array.IndexOf(tags, categoryID) >= 0;
    }
}
