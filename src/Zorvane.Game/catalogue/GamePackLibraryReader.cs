/*
 * Turns the catalogue's JSON text into a linked library, or fails as a whole with a message that
 * gives the place of the first error. Read parses the text, then builds categories, category
 * levels and packs in that order, because levels find their categories in a table filled by the
 * first step. Elements walks a list and builds the path used in messages, while the small readers
 * below it convert one field each. Nothing is kept between calls, and a half-built library is not
 * returned.
 */
using System.Text.Json;
using Module.Management.Scene;

namespace Module.Management.Item;

/// <summary>
/// Reads a <see cref="GamePackLibrary"/> from its JSON data file. Categories are declared once in "categories"
/// and named by id in "CategoryList", so one category object may stand in several places, as authored assets do.
/// </summary>
public static class GamePackLibraryReader
{
    /// <summary>The library in <paramref name="json"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not a well-formed catalogue; the message says where.</exception>
    public static GamePackLibrary Read(string json)
    {
        JsonDocument document;
        try
        {
            // A null text becomes an empty one, which is not valid JSON, so it ends in the same
            // InvalidDataException as broken text. Comments and trailing commas are accepted.
            document = JsonDocument.Parse(json ?? string.Empty, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The catalogue is not valid JSON: {e.Message}", e);
        }

        // The elements read from the document are usable only until it is disposed, so all lists
        // must be walked inside this block. The strings taken from them outlive it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("The catalogue must be a JSON object.");
            }

            var library = new GamePackLibrary { Name = nameof(GamePackLibrary) };
            // Ordinal comparison makes ids case-sensitive: "Props" and "props" are two categories.
            var byId = new Dictionary<string, GameCategoryData>(StringComparer.Ordinal);
            // Must run before the levels are read, since they look ids up in byId. The order of
            // the sections in the JSON itself does not matter.
            foreach (var (c, where) in Elements(root, "categories", "catalogue"))
            {
                var category = new GameCategoryData
                {
                    Id = RequiredText(c, "Id", where),
                    Name = Text(c, "Name"),
                    ImgName = Text(c, "ImgName"),
                    Type = ParseEnum<CategoryType>(c, "Type", where, CategoryType.PROP),
                    scene = ParseSceneFlag(c, where),
                };
                if (!byId.TryAdd(category.Id!, category))
                {
                    throw new InvalidDataException($"{where}: the category id \"{category.Id}\" is declared twice.");
                }

                library.categories.Add(category);
            }

            foreach (var (l, where) in Elements(root, "CategoryList", "catalogue"))
            {
                // Holds the object declared in "categories", not a copy, so a change to it shows
                // in every level that names it.
                var level = new CategoryLevelData { Alias = Text(l, "Alias"), MainCategory = Category(byId, RequiredText(l, "MainCategory", where), where) };
                foreach (var (s, subWhere) in Elements(l, "SubCategories", where))
                {
                    if (s.ValueKind != JsonValueKind.String)
                    {
                        throw new InvalidDataException($"{subWhere}: a sub category is named by its id (a text).");
                    }

                    level.SubCategories.Add(Category(byId, s.GetString()!, subWhere));
                }

                library.CategoryList.Add(level);
            }

            foreach (var (p, where) in Elements(root, "data", "catalogue"))
            {
                var pack = new GamePackData { Id = RequiredText(p, "Id", where), Name = Text(p, "Name"), Desc = Text(p, "Desc"), ImgName = Text(p, "ImgName") };
                foreach (var (i, itemWhere) in Elements(p, "items", where))
                {
                    // An item's category ids stay plain texts and are not looked up in byId,
                    // unlike those in "CategoryList". ToArray runs the lazy query here, while the
                    // document is still open, so a bad entry fails at this point.
                    pack.items.Add(new GameItemData
                    {
                        ID = RequiredText(i, "ID", itemWhere),
                        Name = RequiredText(i, "Name", itemWhere),
                        ImgName = Text(i, "ImgName"),
                        Categories = Elements(i, "Categories", itemWhere).Select(e => e.Value.ValueKind == JsonValueKind.String
                            ? e.Value.GetString()!
                            : throw new InvalidDataException($"{e.Where}: a category is named by its id (a text).")).ToArray(),
                    });
                }

                foreach (var (c, charWhere) in Elements(p, "characters", where))
                {
                    pack.characters.Add(new GameCharacterData
                    {
                        Id = RequiredText(c, "Id", charWhere),
                        PrefabName = RequiredText(c, "PrefabName", charWhere),
                        SkinNumber = Int(c, "SkinNumber", charWhere),
                        CharacterType = ParseEnum<Shop.CharacterType>(c, "CharacterType", charWhere, Shop.CharacterType.Free),
                        Price = Int(c, "Price", charWhere),
                    });
                }

                library.data.Add(pack);
            }

            return library;
        }
    }

    /// <summary>
    /// A missing or null list yields nothing; another kind of value fails. As an iterator it checks
    /// only once enumerated. The parent must be a JSON object, or TryGetProperty throws
    /// InvalidOperationException; Read ensures this by checking the root and by calling
    /// RequiredText on an element before reading its lists. Paths grow with nesting, as in
    /// "catalogue &gt; data[0] &gt; items[2]".
    /// </summary>
    private static IEnumerable<(JsonElement Value, string Where)> Elements(JsonElement parent, string name, string where)
    {
        if (!parent.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null)
        {
            yield break;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{where}: \"{name}\" must be a list.");
        }

        var index = 0;
        foreach (var e in list.EnumerateArray())
        {
            yield return (e, $"{where} > {name}[{index++}]");
        }
    }

    private static GameCategoryData Category(Dictionary<string, GameCategoryData> byId, string id, string where) =>
        byId.TryGetValue(id, out var c) ? c : throw new InvalidDataException($"{where}: no category has the id \"{id}\".");

    /// <summary>
    /// Gives null for a missing field and also for a value that is not a text, so an optional
    /// "Name": 5 reads as null without an error.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string RequiredText(JsonElement e, string name, string where)
    {
        var text = Text(e, name);
        return string.IsNullOrEmpty(text) ? throw new InvalidDataException($"{where}: \"{name}\" must be a non-empty text.") : text;
    }

    /// <summary>
    /// A missing field is 0, but one that is present must fit an int: null, "3", 1.5 and 3000000000
    /// all fail.
    /// </summary>
    private static int Int(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return 0;
        }

        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw new InvalidDataException($"{where}: \"{name}\" must be a whole number.");
    }

    /// <summary>
    /// The fallback covers an absent field only; a present value that is not a text, null included,
    /// fails.
    /// </summary>
    private static T ParseEnum<T>(JsonElement e, string name, string where, T fallback)
        where T : struct, Enum
    {
        var text = Text(e, name);
        if (text is null)
        {
            return e.TryGetProperty(name, out _) ? throw new InvalidDataException($"{where}: \"{name}\" must be one of {string.Join(", ", Enum.GetNames<T>())}.") : fallback;
        }

        // TryParse also accepts digits, so IsDefined is needed: for CategoryType, "2" gives PACK,
        // while "7" parses but is refused.
        return Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value)
            ? value
            : throw new InvalidDataException($"{where}: \"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}.");
    }

    // Either one name ("ALL"), a list of map names, or a number.
    private static SceneFlag ParseSceneFlag(JsonElement e, string where)
    {
        if (!e.TryGetProperty("scene", out var v))
        {
            return 0;
        }

        switch (v.ValueKind)
        {
            // A number is taken as the raw flag bits without a check against the declared names.
            // One that does not fit an int drops to the default case and fails.
            case JsonValueKind.Number when v.TryGetInt32(out var n):
                return (SceneFlag)n;
            case JsonValueKind.String:
                return OneFlag(v.GetString()!, where);
            case JsonValueKind.Array:
                // Names are combined bit by bit, so their order and repeats do not matter, and an
                // empty list gives 0, the same as a missing "scene".
                SceneFlag flag = 0;
                foreach (var part in v.EnumerateArray())
                {
                    flag |= part.ValueKind == JsonValueKind.String ? OneFlag(part.GetString()!, where) : throw new InvalidDataException($"{where}: map names are texts.");
                }

                return flag;
            default:
                throw new InvalidDataException($"{where}: \"scene\" must be a map name, a list of map names or a number.");
        }
    }

    private static SceneFlag OneFlag(string name, string where) =>
        Enum.TryParse<SceneFlag>(name, ignoreCase: false, out var f) && Enum.IsDefined(f)
            ? f
            : throw new InvalidDataException($"{where}: \"{name}\" is not a map flag ({string.Join(", ", Enum.GetNames<SceneFlag>())}).");
}
