namespace Zorvane.Accounts;

/// <summary>Named error codes of the account service. The wire carries the name; clients report it by name.</summary>
public enum AccountErrorCode
{
    /// <summary>The error name was not one this client knows; <see cref="AccountError.Name"/> keeps it.</summary>
    UnknownError,
    /// <summary>The service could not be reached, timed out or answered with something that is not the protocol.</summary>
    ServiceUnavailable,
    /// <summary>The service failed while handling the request.</summary>
    InternalServerError,
    /// <summary>The request was malformed: bad JSON, missing or out-of-range fields.</summary>
    InvalidRequest,
    /// <summary>No session, or the session token is unknown or expired.</summary>
    NotAuthenticated,
    InvalidTitleId,
    InvalidCustomId,
    AccountNotFound,
    DisplayNameTooShort,
    DisplayNameTooLong,
    InvalidDisplayName,
    CurrencyNotFound,
    CatalogNotFound,
    ItemNotFound,
    WrongPrice,
    InsufficientFunds,
    ItemAlreadyOwned,
    /// <summary>A currency grant that the grant rules do not allow (unknown reason, wrong amount, too soon).</summary>
    GrantNotAllowed,
    /// <summary>A rewarded-ad grant whose receipt is missing, malformed, badly signed or too old.</summary>
    InvalidReceipt,
    ReceiptAlreadyUsed,
    /// <summary>Too many logins or new accounts from one address in a short time; try again later.</summary>
    TooManyRequests,
}

/// <summary>HTTP status used for each error code on the wire.</summary>
public static class AccountErrorCodes
{
    public static int HttpStatus(AccountErrorCode code) => code switch
    {
        AccountErrorCode.NotAuthenticated => 401,
        AccountErrorCode.AccountNotFound or AccountErrorCode.CatalogNotFound or AccountErrorCode.ItemNotFound
            or AccountErrorCode.CurrencyNotFound => 404,
        AccountErrorCode.ItemAlreadyOwned or AccountErrorCode.ReceiptAlreadyUsed or AccountErrorCode.InsufficientFunds => 409,
        AccountErrorCode.GrantNotAllowed => 403,
        AccountErrorCode.TooManyRequests => 429,
        AccountErrorCode.InternalServerError => 500,
        AccountErrorCode.ServiceUnavailable => 503,
        _ => 400,
    };

    /// <summary>Parses a wire error name; unknown names give <see cref="AccountErrorCode.UnknownError"/>.</summary>
    public static AccountErrorCode Parse(string? name) =>
        name is not null && !int.TryParse(name, out _) && Enum.TryParse<AccountErrorCode>(name, ignoreCase: false, out var code)
            && Enum.IsDefined(code)
            ? code
            : AccountErrorCode.UnknownError;
}
