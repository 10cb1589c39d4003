using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Accounts;

/// <summary>One item the service sells.</summary>
/// <param name="SkinNumber">For characters: the skin number the shop stores when the character is chosen.</param>
/// <param name="PackNumber">For packs: the pack's position in the shop and spawn menu.</param>
public sealed record CatalogItem(string ItemId, string? Name, int Price, int? SkinNumber = null, int? PackNumber = null);

/// <summary>
/// The catalogues, the currency and the starting balance, read once from the content data file
/// (content/backend-catalog.json) and checked: item ids are unique across all catalogues, prices are not negative.
/// </summary>
public sealed class BackendCatalog
{
    readonly Dictionary<string, Dictionary<string, CatalogItem>> _byVersion;

    BackendCatalog(string currencyCode, long initialBalance, Dictionary<string, Dictionary<string, CatalogItem>> byVersion,
        Dictionary<string, IReadOnlyList<CatalogItem>> ordered)
    {
        CurrencyCode = currencyCode;
        InitialBalance = initialBalance;
        _byVersion = byVersion;
        Catalogs = ordered;
    }

    /// <summary>The one virtual currency, "GO".</summary>
    public string CurrencyCode { get; }

    /// <summary>Balance of a newly created account.</summary>
    public long InitialBalance { get; }

    /// <summary>Items of each catalogue version, in file order.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<CatalogItem>> Catalogs { get; }

    /// <summary>Where the shipped catalogue lands beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "backend-catalog.json");

    public bool HasCatalog(string version) => _byVersion.ContainsKey(version);

    public CatalogItem? Find(string catalogVersion, string itemId) =>
        _byVersion.TryGetValue(catalogVersion, out var items) && items.TryGetValue(itemId, out var item) ? item : null;

    /// <summary>Reads and checks a catalogue file.</summary>
    /// <exception cref="InvalidDataException">The file is missing, not JSON, or breaks a rule; the message says which.</exception>
    public static BackendCatalog Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The backend catalogue '{path}' cannot be read: {e.Message}", e);
        }
        try { return Parse(text); }
        catch (InvalidDataException e) { throw new InvalidDataException($"The backend catalogue '{path}' is not valid: {e.Message}", e); }
    }

    /// <summary>Parses and checks catalogue JSON.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON or breaks a rule.</exception>
    public static BackendCatalog Parse(string json)
    {
        CatalogFile? file;
        try { file = JsonSerializer.Deserialize(json, CatalogFileJson.Default.CatalogFile); }
        catch (JsonException e) { throw new InvalidDataException($"not JSON ({e.Message})", e); }
        if (file is null) throw new InvalidDataException("empty document");
        if (string.IsNullOrWhiteSpace(file.Currency)) throw new InvalidDataException("\"currency\" is missing");
        if (file.InitialBalance < 0) throw new InvalidDataException("\"initialBalance\" is negative");
        if (file.Catalogs is null || file.Catalogs.Count == 0) throw new InvalidDataException("\"catalogs\" is missing or empty");

        var byVersion = new Dictionary<string, Dictionary<string, CatalogItem>>(StringComparer.Ordinal);
        var ordered = new Dictionary<string, IReadOnlyList<CatalogItem>>(StringComparer.Ordinal);
        var allIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var catalog in file.Catalogs)
        {
            if (string.IsNullOrWhiteSpace(catalog?.Version)) throw new InvalidDataException("a catalogue has no \"version\"");
            if (byVersion.ContainsKey(catalog.Version)) throw new InvalidDataException($"catalogue \"{catalog.Version}\" is listed twice");
            var items = new Dictionary<string, CatalogItem>(StringComparer.Ordinal);
            var list = new List<CatalogItem>();
            foreach (var item in catalog.Items ?? [])
            {
                if (string.IsNullOrWhiteSpace(item?.ItemId)) throw new InvalidDataException($"an item of \"{catalog.Version}\" has no \"itemId\"");
                if (item.Price < 0) throw new InvalidDataException($"item \"{item.ItemId}\" has a negative price");
                if (!allIds.Add(item.ItemId)) throw new InvalidDataException($"item id \"{item.ItemId}\" is used twice");
                var entry = new CatalogItem(item.ItemId, item.Name, item.Price, item.SkinNumber, item.Pack);
                items.Add(item.ItemId, entry);
                list.Add(entry);
            }
            byVersion.Add(catalog.Version, items);
            ordered.Add(catalog.Version, list);
        }
        return new BackendCatalog(file.Currency, file.InitialBalance, byVersion, ordered);
    }

    internal sealed record CatalogFile(string? Currency, long InitialBalance, List<CatalogSection?>? Catalogs);

    internal sealed record CatalogSection(string? Version, List<CatalogFileItem?>? Items);

    internal sealed record CatalogFileItem(string? ItemId, string? Name, int Price, int? SkinNumber, int? Pack);
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BackendCatalog.CatalogFile))]
internal sealed partial class CatalogFileJson : JsonSerializerContext
{
}
