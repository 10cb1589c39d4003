/*
 * Serves the /v1 HTTP routes for login, accounts, inventory, currency grants and purchases. Map
 * registers the routes once; all but health, login and the fallback sit behind a filter that turns
 * a bearer token into an account id and session hash, which it leaves in the request's Items for
 * the handlers. A handler that takes a body reads it through ReadAsync, checks it against the
 * options and catalogue, then lets the stores do the work and turns their outcome into a JSON
 * result or an Error. The fields live as long as the service and are shared by concurrent
 * requests, including the per-address login allowances.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zorvane.Accounts.Storage;

namespace Zorvane.Accounts;

/// <summary>The /v1 routes. The service decides prices, grants and names; the client's word is only a request.</summary>
internal sealed class AccountEndpoints(AccountStore store, SessionStore sessions, BackendCatalog catalog, AccountServiceOptions options, ILogger logger)
{
    /// <summary>
    /// These two keys carry the filter's findings to the handlers. They are filled only for routes
    /// in the signed-in group, so AccountOf and LogoutAsync, which read them without a null check,
    /// must not be used from a route outside it.
    /// </summary>
    const string AccountItem = "zorvane.account";
    const string SessionItem = "zorvane.session";
    const int TokenBytes = 32;
    /// <summary>
    /// 32 bytes give 43 characters: padded base64 would be 44 with one "=", which is trimmed.
    /// AuthenticateAsync refuses a token of any other length.
    /// </summary>
    static readonly int TokenLength = Base64UrlLength(TokenBytes);

    readonly TimeProvider _clock = options.Clock;
    readonly AddressBuckets _logins = new(options.LoginsPerAddress, options.Clock);
    /// <summary>
    /// Kept apart from the login allowance, and spent only when an account was really created, so
    /// returning players behind one address don't use it up.
    /// </summary>
    readonly AddressBuckets _newAccounts = new(options.NewAccountsPerAddress, options.Clock);

    public void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", () => Results.Json(new HealthResponse("ok"), WireJson.Default.HealthResponse));
        v1.MapPost("/login/custom-id", Handler(LoginAsync));

        // The empty prefix adds nothing to the path; the group exists to share the filter. The
        // filter runs before the handler, so a request without a live session is answered here and
        // its body is never read by a handler. New routes that need an account must be mapped on
        // this group, not on v1.
        var signedIn = v1.MapGroup("").AddEndpointFilter(async (context, next) =>
        {
            var (accountId, sessionHash) = await AuthenticateAsync(context.HttpContext).ConfigureAwait(false);
            if (accountId is null) return Error(AccountErrorCode.NotAuthenticated, "A valid session token is required (Authorization: Bearer).");
            context.HttpContext.Items[AccountItem] = accountId;
            context.HttpContext.Items[SessionItem] = sessionHash;
            return await next(context).ConfigureAwait(false);
        });
        signedIn.MapDelete("/session", Handler(LogoutAsync));
        signedIn.MapGet("/account", Handler(GetOwnAccountAsync));
        // Passed without the Handler wrapper because its second parameter, bound from the route by
        // name, already keeps it from matching RequestDelegate.
        signedIn.MapGet("/accounts/{accountId}", GetAccountAsync);
        signedIn.MapPut("/account/display-name", Handler(UpdateDisplayNameAsync));
        signedIn.MapGet("/inventory", Handler(GetInventoryAsync));
        signedIn.MapPost("/currency/add", Handler(AddVirtualCurrencyAsync));
        signedIn.MapPost("/purchase", Handler(PurchaseAsync));
        signedIn.MapGet("/catalogs/{catalogVersion}", GetCatalog);

        // Unknown paths get the same JSON error body as the rest. The explicit 404 replaces the
        // status that InvalidRequest would otherwise map to.
        app.MapFallback(() => Error(AccountErrorCode.InvalidRequest, "No such operation.", StatusCodes.Status404NotFound));
    }

    // A handler taking only the context would otherwise bind as a RequestDelegate and its result would be dropped.
    static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// The enum member's name is what clients receive as the error string, so renaming a member
    /// changes the wire format. The status comes from the code unless the caller gives one.
    /// </summary>
    internal static IResult Error(AccountErrorCode code, string message, int? status = null) =>
        Results.Json(new ErrorResponse(code.ToString(), message), WireJson.Default.ErrorResponse,
            statusCode: status ?? AccountErrorCodes.HttpStatus(code));

    async Task<IResult> LoginAsync(HttpContext context)
    {
        var request = await ReadAsync(context, WireJson.Default.LoginWithCustomIdRequest).ConfigureAwait(false);
        if (request is null) return BadBody();
        if (!string.Equals(request.TitleId, options.TitleId, StringComparison.Ordinal))
            return Error(AccountErrorCode.InvalidTitleId, "Unknown title id.");
        if (!NameRules.IsValidCustomId(request.CustomId))
            return Error(AccountErrorCode.InvalidCustomId, $"A custom id has 1 to {NameRules.MaxCustomIdLength} printable characters.");

        var address = context.Connection.RemoteIpAddress;
        // Taken after the body checks, so a malformed login costs no allowance, but before the
        // session store is called, so every login that reaches the store has been counted.
        if (!_logins.TryTake(address))
            return Error(AccountErrorCode.TooManyRequests, "Too many logins from this address; try again shortly.");
        // Without a new-account allowance left, a login may still find an existing account but not create one.
        bool mayCreate = request.CreateAccount && _newAccounts.HasToken(address);

        // The token is made before it is known whether the login succeeds, because the store
        // receives its hash in the same call that finds or creates the account. On failure it is
        // simply dropped; on success the response is the only place the raw token goes.
        var token = NewToken();
        var now = _clock.GetUtcNow();
        var expires = now + options.SessionLifetime;
        var result = await sessions.LoginAsync(request.CustomId!, mayCreate, catalog.InitialBalance, HashToken(token),
            now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        // Must come before the general null check: here the caller asked for a new account and
        // only the spent allowance prevented it, so the answer is "try later" rather than "not
        // found".
        if (result is null && request.CreateAccount && !mayCreate)
            return Error(AccountErrorCode.TooManyRequests, "Too many new accounts from this address; try again later.");
        if (result is not { } found) return Error(AccountErrorCode.AccountNotFound, "No account has that custom id.");
        if (found.Created)
        {
            // Spends what HasToken only looked at above. A login that found an existing account
            // skips this.
            _newAccounts.TryTake(address);
            logger.LogInformation("Account {AccountId} created.", found.AccountId);
        }
        return Results.Json(new LoginResponse(found.AccountId, found.Created, token, expires), WireJson.Default.LoginResponse);
    }

    async Task<IResult> LogoutAsync(HttpContext context)
    {
        // Ends just the session whose token came with this request, using the hash the filter
        // already computed.
        await sessions.EndAsync((string)context.Items[SessionItem]!, _clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted)
            .ConfigureAwait(false);
        return Results.Json(new LogoutResponse(AccountOf(context)), WireJson.Default.LogoutResponse);
    }

    async Task<IResult> GetOwnAccountAsync(HttpContext context)
    {
        var row = await store.GetAccountAsync(AccountOf(context), context.RequestAborted).ConfigureAwait(false);
        return row is null ? Error(AccountErrorCode.AccountNotFound, "The account no longer exists.") : Info(row, own: true);
    }

    async Task<IResult> GetAccountAsync(HttpContext context, string accountId)
    {
        var own = string.Equals(accountId, AccountOf(context), StringComparison.Ordinal);
        // An id that isn't 16 upper-case hex digits is answered as not found without a database
        // query; the lower-case spelling of a real id is refused too.
        var row = accountId.Length == 16 && accountId.All(char.IsAsciiHexDigitUpper)
            ? await store.GetAccountAsync(accountId, context.RequestAborted).ConfigureAwait(false)
            : null;
        return row is null ? Error(AccountErrorCode.AccountNotFound, "No account has that id.") : Info(row, own);
    }

    /// <summary>
    /// For someone else's account CustomId is null, and the JSON settings skip nulls, so the field
    /// is absent from the answer rather than present and empty.
    /// </summary>
    static IResult Info(AccountRow row, bool own) => Results.Json(
        new AccountInfoResponse(row.AccountId, own ? row.CustomId : null,
            new TitleInfo(row.DisplayName, DateTimeOffset.FromUnixTimeMilliseconds(row.CreatedAt))),
        WireJson.Default.AccountInfoResponse);

    async Task<IResult> UpdateDisplayNameAsync(HttpContext context)
    {
        var request = await ReadAsync(context, WireJson.Default.UpdateDisplayNameRequest).ConfigureAwait(false);
        if (request is null) return BadBody();
        // A null result means the name is acceptable; otherwise it is the error code to send. The
        // DisplayName! uses below count on a null name having been refused here.
        if (NameRules.CheckDisplayName(request.DisplayName) is { } problem)
            return Error(problem, problem switch
            {
                AccountErrorCode.DisplayNameTooShort => $"A display name has at least {NameRules.MinDisplayNameLength} characters.",
                AccountErrorCode.DisplayNameTooLong => $"A display name has at most {NameRules.MaxDisplayNameLength} characters.",
                _ => "A display name has letters, digits, punctuation and single inner spaces only.",
            });
        if (!await store.SetDisplayNameAsync(AccountOf(context), request.DisplayName!, context.RequestAborted).ConfigureAwait(false))
            return Error(AccountErrorCode.AccountNotFound, "The account no longer exists.");
        return Results.Json(new UpdateDisplayNameResponse(request.DisplayName!), WireJson.Default.UpdateDisplayNameResponse);
    }

    async Task<IResult> GetInventoryAsync(HttpContext context)
    {
        var inventory = await store.GetInventoryAsync(AccountOf(context), context.RequestAborted).ConfigureAwait(false);
        if (inventory is not { } found) return Error(AccountErrorCode.AccountNotFound, "The account no longer exists.");
        return Results.Json(new InventoryResponse(found.Items.ConvertAll(ToWire), Currency(found.Balance)), WireJson.Default.InventoryResponse);
    }

    async Task<IResult> AddVirtualCurrencyAsync(HttpContext context)
    {
        var request = await ReadAsync(context, WireJson.Default.AddVirtualCurrencyRequest).ConfigureAwait(false);
        if (request is null) return BadBody();
        if (!string.Equals(request.CurrencyCode, catalog.CurrencyCode, StringComparison.Ordinal))
            return Error(AccountErrorCode.CurrencyNotFound, $"The only currency is \"{catalog.CurrencyCode}\".");
        var accountId = AccountOf(context);
        var ct = context.RequestAborted;

        // A zero amount is a plain balance read: it returns before reason and receipt are looked
        // at, and reports a change of 0.
        if (request.Amount == 0)
        {
            var balance = await store.GetBalanceAsync(accountId, ct).ConfigureAwait(false);
            return balance is null ? Error(AccountErrorCode.AccountNotFound, "The account no longer exists.") : Balance(balance.Value, 0);
        }
        if (request.Amount < 0) return Error(AccountErrorCode.GrantNotAllowed, "Currency can only be granted, not taken.");

        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        switch (request.Reason)
        {
            case GrantReasons.PlayTime:
            {
                // The amount has to equal the configured one exactly; the client states it but
                // can't choose it.
                if (request.Amount != options.PlayTimeGrantAmount)
                    return Error(AccountErrorCode.GrantNotAllowed, $"A play-time grant is {options.PlayTimeGrantAmount}.");
                // The store decides from the period and tolerance whether a grant is due. A null
                // balance means nothing was granted and is answered as one grant per period.
                var balance = await store.GrantPlayTimeAsync(accountId, request.Amount, now,
                    (long)options.PlayTimeGrantPeriod.TotalMilliseconds, (long)options.PlayTimeGrantTolerance.TotalMilliseconds, ct).ConfigureAwait(false);
                return balance is null
                    ? Error(AccountErrorCode.GrantNotAllowed, $"One play-time grant per {options.PlayTimeGrantPeriod.TotalSeconds:0} s.")
                    : Balance(balance.Value, request.Amount);
            }
            case GrantReasons.RewardedAd:
            {
                if (request.Amount != options.RewardedAdAmount)
                    return Error(AccountErrorCode.GrantNotAllowed, $"A rewarded-ad grant is {options.RewardedAdAmount}.");
                if (string.IsNullOrEmpty(options.RewardSecret))
                    return Error(AccountErrorCode.InvalidReceipt, "This service takes no rewarded-ad receipts (no reward secret is set).");
                var receipt = request.Receipt;
                // The signature is checked before CompletedAt is used, since until then the time
                // is only the client's claim.
                if (receipt is null || !RewardReceipts.HasValidSignature(options.RewardSecret, receipt))
                    return Error(AccountErrorCode.InvalidReceipt, "The receipt is missing, malformed or not signed by the ad network.");
                // Both ends are included. With a maximum age of 600,000 ms, a skew of 60,000 ms
                // and now at 10,000,000, completion times from 9,400,000 to 10,060,000 pass.
                if (receipt.CompletedAt < now - (long)options.ReceiptMaxAge.TotalMilliseconds
                    || receipt.CompletedAt > now + (long)options.ReceiptClockSkew.TotalMilliseconds)
                    return Error(AccountErrorCode.InvalidReceipt, "The receipt is too old or from the future.");
                // Cutoff for forgetting used receipts, twice the whole span in which a receipt can
                // be accepted. With the same numbers it is 10,000,000 - 660,000 * 2 = 8,680,000,
                // well before the oldest acceptable 9,400,000. A cutoff inside the acceptance
                // window would let a receipt be forgotten while it could still pass the age check.
                var forgetBefore = now - (long)(options.ReceiptMaxAge + options.ReceiptClockSkew).TotalMilliseconds * 2;
                var (outcome, balance) = await store.GrantRewardAsync(accountId, request.Amount, receipt, now, forgetBefore, ct).ConfigureAwait(false);
                return outcome switch
                {
                    RewardOutcome.Granted => Balance(balance, request.Amount),
                    RewardOutcome.ReceiptAlreadyUsed => Error(AccountErrorCode.ReceiptAlreadyUsed, "That receipt was already paid."),
                    _ => Error(AccountErrorCode.AccountNotFound, "The account no longer exists."),
                };
            }
            // A missing reason lands here too, as does one in different letter case.
            default:
                return Error(AccountErrorCode.GrantNotAllowed, "Currency is granted only for play time or a watched rewarded ad.");
        }
    }

    async Task<IResult> PurchaseAsync(HttpContext context)
    {
        var request = await ReadAsync(context, WireJson.Default.PurchaseItemRequest).ConfigureAwait(false);
        if (request is null) return BadBody();
        if (!string.Equals(request.CurrencyCode, catalog.CurrencyCode, StringComparison.Ordinal))
            return Error(AccountErrorCode.CurrencyNotFound, $"The only currency is \"{catalog.CurrencyCode}\".");
        if (request.CatalogVersion is null || !catalog.HasCatalog(request.CatalogVersion))
            return Error(AccountErrorCode.CatalogNotFound, "No catalogue has that version.");
        if (request.ItemId is null || catalog.Find(request.CatalogVersion, request.ItemId) is not { } item)
            return Error(AccountErrorCode.ItemNotFound, "That catalogue has no such item.");
        // The client's price serves only as a check that it saw the current one; the store is
        // handed the catalogue item, not the requested price.
        if (request.Price != item.Price)
            return Error(AccountErrorCode.WrongPrice, "The price does not match the catalogue.");

        // The row is used only for the Purchased outcome, which must therefore come with one.
        var (outcome, row, balance) = await store.PurchaseAsync(AccountOf(context), request.CatalogVersion, item, catalog.CurrencyCode,
            _clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        return outcome switch
        {
            PurchaseOutcome.Purchased => Results.Json(new PurchaseItemResponse([ToWire(row!)], catalog.CurrencyCode, balance),
                WireJson.Default.PurchaseItemResponse),
            PurchaseOutcome.AlreadyOwned => Error(AccountErrorCode.ItemAlreadyOwned, "That item is already owned."),
            PurchaseOutcome.InsufficientFunds => Error(AccountErrorCode.InsufficientFunds, "Not enough currency."),
            _ => Error(AccountErrorCode.AccountNotFound, "The account no longer exists."),
        };
    }

    IResult GetCatalog(string catalogVersion)
    {
        if (!catalog.Catalogs.TryGetValue(catalogVersion, out var items))
            return Error(AccountErrorCode.CatalogNotFound, "No catalogue has that version.");
        var list = items.Select(i => new CatalogItemResponse(i.ItemId, i.Name,
            new Dictionary<string, int> { [catalog.CurrencyCode] = i.Price })).ToList();
        return Results.Json(new CatalogResponse(catalogVersion, list), WireJson.Default.CatalogResponse);
    }

    IResult Balance(long balance, int change) =>
        Results.Json(new AddVirtualCurrencyResponse(catalog.CurrencyCode, balance, change), WireJson.Default.AddVirtualCurrencyResponse);

    Dictionary<string, long> Currency(long balance) => new() { [catalog.CurrencyCode] = balance };

    static ItemInstance ToWire(InventoryRow row) => new(row.InstanceId, row.ItemId, row.CatalogVersion, (int)row.UnitPrice,
        row.CurrencyCode, DateTimeOffset.FromUnixTimeMilliseconds(row.PurchasedAt));

    static IResult BadBody() => Error(AccountErrorCode.InvalidRequest, "The body must be a JSON object of this operation's request.");

    static string AccountOf(HttpContext context) => (string)context.Items[AccountItem]!;

    /// <summary>
    /// Gives two nulls when the header is missing or malformed. For a well-formed token with no
    /// live session the hash is set but the account id is null, so callers must test the account
    /// id.
    /// </summary>
    async Task<(string? AccountId, string? SessionHash)> AuthenticateAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return default;
        var token = header.AsSpan(scheme.Length).Trim();
        // Length and alphabet are checked before hashing, so a malformed token causes no session
        // lookup and HashToken's fixed buffer is large enough.
        if (token.Length != TokenLength) return default;
        foreach (var c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return default;
        var hash = HashToken(token);
        var accountId = await sessions.FindAsync(hash, _clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted)
            .ConfigureAwait(false);
        return (accountId, hash);
    }

    /// <summary>
    /// Returns null for a non-JSON content type, for JSON that doesn't fit the type and for the
    /// literal body "null"; callers answer all three with BadBody. Other failures, such as an
    /// aborted request, pass through. A non-null result may still have null fields, which each
    /// handler checks itself.
    /// </summary>
    static async Task<T?> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> type) where T : class
    {
        // Only JSON bodies: a text/plain one would let a web page post here from a browser without asking first.
        if (!context.Request.HasJsonContentType())
            return null;
        try
        {
            return await JsonSerializer.DeserializeAsync(context.Request.Body, type, context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>256 random bits, URL-safe base64 without padding. Only its hash is stored.</summary>
    static string NewToken() => Base64UrlEncode(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>
    /// Login stores what this returns and authentication looks it up, so both must go through it:
    /// changing the hash or the hex case would end recognition of existing sessions.
    /// </summary>
    static string HashToken(ReadOnlySpan<char> token)
    {
        // ASCII takes one byte per character, so a 43-character token fits. Raising TokenBytes
        // above 96 would make tokens longer than 128 characters, and GetBytes would throw.
        Span<byte> utf8 = stackalloc byte[128];
        var length = Encoding.ASCII.GetBytes(token, utf8);
        return Convert.ToHexStringLower(SHA256.HashData(utf8[..length]));
    }

    /// <summary>
    /// The two replaced characters are the ones AuthenticateAsync admits besides letters and
    /// digits; the alphabets must stay in step.
    /// </summary>
    static string Base64UrlEncode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Rounds bytes * 4 / 3 up, the base64 length without padding: 32 gives 130 / 3 = 43, 3 gives
    /// 14 / 3 = 4, and 1 gives 6 / 3 = 2.
    /// </summary>
    static int Base64UrlLength(int bytes) => (bytes * 4 + 2) / 3;
}
