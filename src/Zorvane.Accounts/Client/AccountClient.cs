using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zorvane.Accounts;

/// <summary>Settings of an <see cref="AccountClient"/>.</summary>
public sealed class AccountClientOptions
{
    /// <summary>Title id sent at login; it must match the service's.</summary>
    public string TitleId { get; set; } = AccountServiceDefaults.TitleId;

    /// <summary>How long one request may take before it fails with <see cref="AccountErrorCode.ServiceUnavailable"/>.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Optional transport (tests, proxies); the client owns and disposes it.</summary>
    public HttpMessageHandler? Handler { get; set; }
}

/// <summary>
/// Client of the account service. Every operation comes in two forms: a call-back form, whose result or error
/// call-back runs on the thread that calls <see cref="DispatchPending"/> (the game's main thread, once per
/// frame), and an awaitable form that never throws and returns an <see cref="AccountResult{T}"/>.
/// The session of the last successful login is kept for the life of the client.
/// </summary>
public sealed class AccountClient : IDisposable
{
    readonly HttpClient _http;
    readonly ConcurrentQueue<Action> _pending = new();
    readonly CancellationTokenSource _disposed = new();
    Session? _session; // read and swapped with Volatile/Interlocked: requests finish on worker threads
    int _outstanding;

    public AccountClient(Uri serviceUrl, AccountClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(serviceUrl);
        options ??= new AccountClientOptions();
        ServiceUrl = serviceUrl.AbsoluteUri.EndsWith('/') ? serviceUrl : new Uri(serviceUrl.AbsoluteUri + "/");
        TitleId = options.TitleId;
        _http = new HttpClient(options.Handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = ServiceUrl,
            Timeout = options.Timeout,
        };
    }

    public Uri ServiceUrl { get; }

    public string TitleId { get; }

    /// <summary>True after a successful login, until the service says the session is no longer valid.</summary>
    public bool IsLoggedIn => Volatile.Read(ref _session) is not null;

    /// <summary>Account id of the current session, or null.</summary>
    public string? AccountId => Volatile.Read(ref _session)?.AccountId;

    /// <summary>Call-backs waiting for <see cref="DispatchPending"/>.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Call-back operations started whose call-back has not run yet (in flight or waiting for dispatch).</summary>
    public int OutstandingCount => Volatile.Read(ref _outstanding);

    /// <summary>Raised (on the dispatching thread) when a call-back throws; the other call-backs still run.</summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Runs the call-backs of the requests that finished so far, in the order they finished.</summary>
    /// <returns>How many ran.</returns>
    public int DispatchPending()
    {
        var count = _pending.Count; // only those queued now: a call-back's own requests wait for the next frame
        var ran = 0;
        List<Exception>? unreported = null;
        while (ran < count && _pending.TryDequeue(out var callback))
        {
            ran++;
            try { callback(); }
            catch (Exception e)
            {
                var handler = CallbackFailed;
                if (handler is not null) handler(e);
                else (unreported ??= []).Add(e);
            }
        }
        if (unreported is not null) throw new AggregateException("An account call-back failed.", unreported);
        return ran;
    }

    // ---- call-back forms ----

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(LoginWithCustomIdAsync(customId, createAccount), onResult, onError);

    /// <summary>Account facts of the logged-in account.</summary>
    public void GetAccountInfo(Action<AccountInfoResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(GetAccountInfoAsync(), onResult, onError);

    /// <summary>Account facts of any account by id (the custom id only for one's own).</summary>
    public void GetAccountInfo(string accountId, Action<AccountInfoResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(GetAccountInfoAsync(accountId), onResult, onError);

    public void UpdateDisplayName(string displayName, Action<UpdateDisplayNameResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(UpdateDisplayNameAsync(displayName), onResult, onError);

    public void GetInventory(Action<InventoryResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(GetInventoryAsync(), onResult, onError);

    /// <summary>Amount 0 reads the balance; other amounts are grants that the service checks against its rules.</summary>
    public void AddVirtualCurrency(AddVirtualCurrencyRequest request, Action<AddVirtualCurrencyResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(AddVirtualCurrencyAsync(request), onResult, onError);

    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(PurchaseItemAsync(request), onResult, onError);

    public void GetCatalog(string catalogVersion, Action<CatalogResponse>? onResult, Action<AccountError>? onError) =>
        Deliver(GetCatalogAsync(catalogVersion), onResult, onError);

    // ---- awaitable forms ----

    /// <summary>Asks whether the service is up; needs no login.</summary>
    public Task<AccountResult<HealthResponse>> PingAsync() =>
        SendAsync(HttpMethod.Get, "v1/health", null, WireJson.Default.HealthResponse, session: null);

    public async Task<AccountResult<LoginResponse>> LoginWithCustomIdAsync(string customId, bool createAccount)
    {
        var result = await SendAsync(HttpMethod.Post, "v1/login/custom-id",
            Body(new LoginWithCustomIdRequest(TitleId, customId, createAccount), WireJson.Default.LoginWithCustomIdRequest),
            WireJson.Default.LoginResponse, session: null).ConfigureAwait(false);
        if (result.Value is { } login) Volatile.Write(ref _session, new Session(login.AccountId, login.SessionToken));
        return result;
    }

    public Task<AccountResult<AccountInfoResponse>> GetAccountInfoAsync() =>
        SignedIn(s => SendAsync(HttpMethod.Get, "v1/account", null, WireJson.Default.AccountInfoResponse, s));

    public Task<AccountResult<AccountInfoResponse>> GetAccountInfoAsync(string accountId) =>
        SignedIn(s => SendAsync(HttpMethod.Get, "v1/accounts/" + Uri.EscapeDataString(accountId ?? ""), null,
            WireJson.Default.AccountInfoResponse, s));

    public Task<AccountResult<UpdateDisplayNameResponse>> UpdateDisplayNameAsync(string displayName) =>
        SignedIn(s => SendAsync(HttpMethod.Put, "v1/account/display-name", Body(new UpdateDisplayNameRequest(displayName),
            WireJson.Default.UpdateDisplayNameRequest), WireJson.Default.UpdateDisplayNameResponse, s));

    public Task<AccountResult<InventoryResponse>> GetInventoryAsync() =>
        SignedIn(s => SendAsync(HttpMethod.Get, "v1/inventory", null, WireJson.Default.InventoryResponse, s));

    public Task<AccountResult<AddVirtualCurrencyResponse>> AddVirtualCurrencyAsync(AddVirtualCurrencyRequest request) =>
        SignedIn(s => SendAsync(HttpMethod.Post, "v1/currency/add", Body(request, WireJson.Default.AddVirtualCurrencyRequest),
            WireJson.Default.AddVirtualCurrencyResponse, s));

    public Task<AccountResult<PurchaseItemResponse>> PurchaseItemAsync(PurchaseItemRequest request) =>
        SignedIn(s => SendAsync(HttpMethod.Post, "v1/purchase", Body(request, WireJson.Default.PurchaseItemRequest),
            WireJson.Default.PurchaseItemResponse, s));

    public Task<AccountResult<CatalogResponse>> GetCatalogAsync(string catalogVersion) =>
        SignedIn(s => SendAsync(HttpMethod.Get, "v1/catalogs/" + Uri.EscapeDataString(catalogVersion ?? ""), null,
            WireJson.Default.CatalogResponse, s));

    /// <summary>Ends the session on the service (its token is refused from then on, also by a restarted service) and forgets it.</summary>
    public async Task<AccountResult<LogoutResponse>> LogoutAsync()
    {
        var result = await SignedIn(s => SendAsync(HttpMethod.Delete, "v1/session", null, WireJson.Default.LogoutResponse, s)).ConfigureAwait(false);
        if (result.Succeeded) ForgetSession();
        return result;
    }

    /// <summary>Drops the session (the next call needs a new login).</summary>
    public void ForgetSession() => Volatile.Write(ref _session, null);

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        _disposed.Cancel();
        _http.Dispose();
        _pending.Clear();
    }

    void Deliver<T>(Task<AccountResult<T>> operation, Action<T>? onResult, Action<AccountError>? onError) where T : class
    {
        Interlocked.Increment(ref _outstanding);
        operation.ContinueWith(task =>
        {
            if (_disposed.IsCancellationRequested)
            {
                Interlocked.Decrement(ref _outstanding);
                return;
            }
            // Operations report failures as results; a fault here would be a bug, still delivered as an error.
            var result = task.IsCompletedSuccessfully ? task.Result
                : AccountResult<T>.Fail(AccountError.Of(AccountErrorCode.UnknownError, task.Exception?.GetBaseException().Message ?? "cancelled"));
            _pending.Enqueue(() =>
            {
                try
                {
                    if (result.Value is { } value) onResult?.Invoke(value);
                    else onError?.Invoke(result.Error!);
                }
                finally
                {
                    Interlocked.Decrement(ref _outstanding);
                }
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    Task<AccountResult<T>> SignedIn<T>(Func<Session, Task<AccountResult<T>>> send) where T : class
    {
        var session = Volatile.Read(ref _session);
        return session is null
            ? Task.FromResult(AccountResult<T>.Fail(AccountError.Of(AccountErrorCode.NotAuthenticated, "Not logged in.")))
            : send(session);
    }

    static byte[]? Body<T>(T? value, JsonTypeInfo<T> type) where T : class =>
        value is null ? null : JsonSerializer.SerializeToUtf8Bytes(value, type);

    async Task<AccountResult<TResponse>> SendAsync<TResponse>(HttpMethod method, string path, byte[]? body,
        JsonTypeInfo<TResponse> responseType, Session? session) where TResponse : class
    {
        try
        {
            using var message = new HttpRequestMessage(method, path);
            if (session is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
            if (body is not null)
                message.Content = new ByteArrayContent(body)
                {
                    Headers = { ContentType = new MediaTypeHeaderValue("application/json") },
                };
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, _disposed.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(_disposed.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var value = Deserialize(bytes, responseType);
                return value is null
                    ? AccountResult<TResponse>.Fail(AccountError.Of(AccountErrorCode.ServiceUnavailable, "The service's answer could not be read.",
                        (int)response.StatusCode))
                    : AccountResult<TResponse>.Ok(value);
            }
            var error = ReadError(bytes, response.StatusCode);
            // A session the service no longer knows is gone for good: let the game log in again.
            if (error.Code == AccountErrorCode.NotAuthenticated && session is not null)
                Interlocked.CompareExchange(ref _session, null, session);
            return AccountResult<TResponse>.Fail(error);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            var reason = _disposed.IsCancellationRequested ? "The client was disposed."
                : e is TaskCanceledException ? "The service did not answer in time."
                : "The service cannot be reached: " + e.Message;
            return AccountResult<TResponse>.Fail(AccountError.Of(AccountErrorCode.ServiceUnavailable, reason));
        }
    }

    static T? Deserialize<T>(byte[] bytes, JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(bytes, type); }
        catch (JsonException) { return null; }
    }

    static AccountError ReadError(byte[] bytes, HttpStatusCode status)
    {
        var body = bytes.Length > 0 ? Deserialize(bytes, WireJson.Default.ErrorResponse) : null;
        if (body?.Error is { Length: > 0 } name)
        {
            var code = AccountErrorCodes.Parse(name);
            return new AccountError(code, name, body.ErrorMessage ?? "", (int)status);
        }
        var fallback = (int)status >= 500 ? AccountErrorCode.ServiceUnavailable : AccountErrorCode.UnknownError;
        return AccountError.Of(fallback, $"The service answered {(int)status} without an error name.", (int)status);
    }

    sealed record Session(string AccountId, string Token)
    {
        // Keeps the token out of logs and debugger displays.
        public override string ToString() => $"Session({AccountId})";
    }
}
