namespace Zorvane.Accounts;

/// <summary>An error from the account service (or from reaching it), reported by name.</summary>
public sealed record AccountError(AccountErrorCode Code, string Name, string Message, int HttpStatus)
{
    public static AccountError Of(AccountErrorCode code, string message, int httpStatus = 0) =>
        new(code, code.ToString(), message, httpStatus);

    /// <summary>The error's name, as the game logs and shows it.</summary>
    public override string ToString() => Name;
}

/// <summary>The outcome of an account operation: a value or an error, never an exception.</summary>
public readonly record struct AccountResult<T>(T? Value, AccountError? Error) where T : class
{
    public bool Succeeded => Error is null;

    public static AccountResult<T> Ok(T value) => new(value, null);

    public static AccountResult<T> Fail(AccountError error) => new(null, error);
}
