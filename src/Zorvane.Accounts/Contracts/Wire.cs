using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Accounts;

// The JSON bodies of the /v1 routes, shared by the service and the client so both sides agree on every field.

/// <summary>Body of every error answer.</summary>
public sealed record ErrorResponse(string Error, string? ErrorMessage);

public sealed record LoginWithCustomIdRequest(string? TitleId, string? CustomId, bool CreateAccount);

public sealed record LoginResponse(string AccountId, bool NewlyCreated, string SessionToken, DateTimeOffset SessionExpiresAt);

/// <summary>Title-level facts of an account; <see cref="DisplayName"/> is null when none was set.</summary>
public sealed record TitleInfo(string? DisplayName, DateTimeOffset Created);

/// <summary>Account facts. <see cref="CustomId"/> is given only for the caller's own account.</summary>
public sealed record AccountInfoResponse(string AccountId, string? CustomId, TitleInfo TitleInfo);

public sealed record UpdateDisplayNameRequest(string? DisplayName);

public sealed record UpdateDisplayNameResponse(string DisplayName);

/// <summary>One owned item: an instance of a catalogue item.</summary>
public sealed record ItemInstance(
    string ItemInstanceId, string ItemId, string CatalogVersion, int UnitPrice, string CurrencyCode, DateTimeOffset PurchasedAt);

public sealed record InventoryResponse(IReadOnlyList<ItemInstance> Inventory, IReadOnlyDictionary<string, long> VirtualCurrency);

/// <summary>Proof from the ad network that a rewarded ad was watched to the end.</summary>
/// <remarks>See <see cref="RewardReceipts"/> for how <see cref="Signature"/> is computed.</remarks>
public sealed record RewardReceipt(string? AdUnit, string? Nonce, long CompletedAt, string? Signature);

/// <summary>
/// Adds <see cref="Amount"/> of a currency. Amount 0 only reads the balance; any other amount needs a
/// <see cref="Reason"/> the grant rules accept ("playtime", or "rewarded_ad" with a receipt).
/// </summary>
public sealed record AddVirtualCurrencyRequest(string? CurrencyCode, int Amount, string? Reason = null, RewardReceipt? Receipt = null);

public sealed record AddVirtualCurrencyResponse(string CurrencyCode, long Balance, int BalanceChange);

public sealed record PurchaseItemRequest(string? ItemId, string? CurrencyCode, int Price, string? CatalogVersion);

public sealed record PurchaseItemResponse(IReadOnlyList<ItemInstance> Items, string CurrencyCode, long Balance);

public sealed record CatalogItemResponse(string ItemId, string? DisplayName, IReadOnlyDictionary<string, int> VirtualCurrencyPrices);

public sealed record CatalogResponse(string CatalogVersion, IReadOnlyList<CatalogItemResponse> Catalog);

public sealed record HealthResponse(string Status);

/// <summary>Answer to ending the caller's session: the token is refused from then on.</summary>
public sealed record LogoutResponse(string AccountId);

/// <summary>Grant reasons the service knows.</summary>
public static class GrantReasons
{
    public const string PlayTime = "playtime";
    public const string RewardedAd = "rewarded_ad";
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(LoginWithCustomIdRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(AccountInfoResponse))]
[JsonSerializable(typeof(UpdateDisplayNameRequest))]
[JsonSerializable(typeof(UpdateDisplayNameResponse))]
[JsonSerializable(typeof(InventoryResponse))]
[JsonSerializable(typeof(AddVirtualCurrencyRequest))]
[JsonSerializable(typeof(AddVirtualCurrencyResponse))]
[JsonSerializable(typeof(PurchaseItemRequest))]
[JsonSerializable(typeof(PurchaseItemResponse))]
[JsonSerializable(typeof(CatalogResponse))]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(LogoutResponse))]
internal sealed partial class WireJson : JsonSerializerContext
{
}
