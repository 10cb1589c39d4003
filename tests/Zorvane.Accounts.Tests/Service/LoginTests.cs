/*
 * Checks how a custom id becomes an account and a session, and how long that session is good for.
 * Most tests log in through AccountClient, which keeps its session for later calls; the test of
 * bad Authorization headers uses a plain HttpClient to send what it wants. Expiry and session
 * order depend on the host's clock, which the tests advance themselves. The remaining tests cover
 * what is stored of a token and what one account can see of another.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Zorvane.Accounts.Tests.Service;

public sealed class LoginTests
{
    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task First_login_creates_the_account_and_later_logins_find_it(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        // Each login uses a new client, so the account can be found again only through the custom
        // id and not through a remembered session.
        var first = ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("device-1", createAccount: true));
        var second = ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("device-1", createAccount: true));
        var other = ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("device-2", createAccount: true));

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.NotEqual(first.AccountId, other.AccountId);
        // Logging in again opens another session instead of handing out the first token a second
        // time.
        Assert.NotEqual(first.SessionToken, second.SessionToken);
    }

    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task Racing_first_logins_of_one_device_make_one_account(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        var clients = Enumerable.Range(0, 12).Select(_ => host.NewClient()).ToArray();
        // All twelve calls are started before any is awaited, so several may find no account yet.
        // Exactly one may create it, and the others must still succeed with the same account id.
        var logins = await Task.WhenAll(clients.Select(c => c.LoginWithCustomIdAsync("racing-device", createAccount: true)));

        var ok = logins.Select(ResultAssert.Ok).ToArray();
        Assert.Single(ok.Select(l => l.AccountId).Distinct());
        Assert.Single(ok, l => l.NewlyCreated);
        Assert.All(clients, c => Assert.True(c.IsLoggedIn));
    }

    [Fact]
    public async Task Login_without_creation_finds_only_existing_accounts()
    {
        await using var host = await TestHost.StartAsync();
        // The refused login must not create anything; creation needs the flag, as the next login
        // shows.
        ResultAssert.Fails(AccountErrorCode.AccountNotFound, await host.NewClient().LoginWithCustomIdAsync("nobody", createAccount: false));
        await host.LoggedInAsync("somebody");
        var again = ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("somebody", createAccount: false));
        Assert.False(again.NewlyCreated);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a\u0000b")]
    [InlineData("line\nbreak")]
    [InlineData("\u202Eflipped")]
    public async Task Custom_ids_with_nothing_or_control_characters_are_refused(string customId)
    {
        await using var host = await TestHost.StartAsync();
        var client = host.NewClient();
        ResultAssert.Fails(AccountErrorCode.InvalidCustomId, await client.LoginWithCustomIdAsync(customId, createAccount: true));
        // A refused login must not leave the client believing it has a session.
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task Custom_ids_have_at_most_one_hundred_characters()
    {
        await using var host = await TestHost.StartAsync();
        // 100 and 101 characters sit on either side of the limit, so an off-by-one in the check
        // fails one of the two lines.
        ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync(new string('x', 100), createAccount: true));
        ResultAssert.Fails(AccountErrorCode.InvalidCustomId, await host.NewClient().LoginWithCustomIdAsync(new string('x', 101), createAccount: true));
    }

    [Fact]
    public async Task A_client_of_another_title_is_refused()
    {
        await using var host = await TestHost.StartAsync();
        // The custom id is valid and creation is allowed, which leaves the title id as the cause
        // of the refusal.
        var client = host.NewClient(new AccountClientOptions { TitleId = "other-title" });
        ResultAssert.Fails(AccountErrorCode.InvalidTitleId, await client.LoginWithCustomIdAsync("device", createAccount: true));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Calls_without_a_live_session_are_refused(string? authorization)
    {
        await using var host = await TestHost.StartAsync();
        using var http = new HttpClient { BaseAddress = host.Url };
        foreach (var path in new[] { "v1/account", "v1/inventory" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // The header is added without validation so that incomplete values such as a lone
            // "Bearer" are sent as written. With null no header is sent at all.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Contains("\"NotAuthenticated\"", await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task An_expired_session_is_refused_and_the_client_counts_as_logged_out()
    {
        await using var host = await TestHost.StartAsync(configure: o => o.SessionLifetime = TimeSpan.FromHours(1));
        var client = await host.LoggedInAsync("device");
        ResultAssert.Ok(await client.GetInventoryAsync());

        // One second past the lifetime of an hour. The same call worked before the clock moved, so
        // only age can have ended the session.
        host.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        ResultAssert.Fails(AccountErrorCode.NotAuthenticated, await client.GetInventoryAsync());
        Assert.False(client.IsLoggedIn);

        // Only the session has expired; the account is still there, so the same client can log in
        // again without creating a new one.
        var again = ResultAssert.Ok(await client.LoginWithCustomIdAsync("device", createAccount: true));
        Assert.False(again.NewlyCreated);
        ResultAssert.Ok(await client.GetInventoryAsync());
    }

    [Fact]
    public async Task An_account_keeps_its_ten_newest_sessions()
    {
        await using var host = await TestHost.StartAsync();
        var clients = new List<AccountClient>();
        for (var i = 0; i < 12; i++)
        {
            clients.Add(await host.LoggedInAsync("looping-device"));
            // The step gives each login its own time, so it is clear which sessions are the
            // newest.
            host.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var answers = await Task.WhenAll(clients.Select(c => c.GetInventoryAsync()));
        // Twelve logins with room for ten sessions: clients 0 and 1, the oldest, are signed out,
        // and clients 2 to 11 keep working.
        Assert.Equal([false, false, .. Enumerable.Repeat(true, 10)], answers.Select(a => a.Succeeded));
        Assert.All(answers.Take(2), a => Assert.Equal(AccountErrorCode.NotAuthenticated, a.Error!.Code));
    }

    [Fact]
    public async Task The_session_token_is_stored_only_as_a_hash()
    {
        var host = await TestHost.StartAsync();
        string token;
        await using (host)
        {
            token = ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("device", createAccount: true)).SessionToken;
            // Each base64 character carries 6 bits, so 256 bits need 43 characters once the
            // padding is left off.
            Assert.Equal(43, token.Length); // 256 bits, URL-safe base64
            await host.Service.StopAsync();
            var bytes = await File.ReadAllBytesAsync(host.DatabasePath);
            var wal = host.DatabasePath + "-wal";
            // SQLite in write-ahead mode may still hold recent changes in the -wal file, so
            // searching the main file alone could miss a stored token.
            if (File.Exists(wal)) bytes = [.. bytes, .. await File.ReadAllBytesAsync(wal)];
            // Bytes outside ASCII decode to question marks, but the token is plain ASCII and would
            // appear unchanged if it had been written.
            Assert.DoesNotContain(token, System.Text.Encoding.ASCII.GetString(bytes));
        }
    }

    [Fact]
    public async Task Account_info_gives_the_display_name_and_keeps_the_custom_id_private()
    {
        await using var host = await TestHost.StartAsync();
        var alice = await host.LoggedInAsync("alice-device");
        var bob = await host.LoggedInAsync("bob-device");

        // A new account has no display name until one is set, and its owner is shown the custom
        // id.
        var fresh = ResultAssert.Ok(await alice.GetAccountInfoAsync());
        Assert.Null(fresh.TitleInfo.DisplayName);
        Assert.Equal("alice-device", fresh.CustomId);

        ResultAssert.Ok(await alice.UpdateDisplayNameAsync("Alice"));
        var own = ResultAssert.Ok(await alice.GetAccountInfoAsync(alice.AccountId!));
        var seenByBob = ResultAssert.Ok(await bob.GetAccountInfoAsync(alice.AccountId!));
        Assert.Equal("Alice", own.TitleInfo.DisplayName);
        Assert.Equal("Alice", seenByBob.TitleInfo.DisplayName);
        // Whoever knows a custom id can log in with it, so another player must not receive it
        // along with the public name.
        Assert.Null(seenByBob.CustomId);
        ResultAssert.Fails(AccountErrorCode.AccountNotFound, await bob.GetAccountInfoAsync("0123456789ABCDEF"));
        // An id that looks like a relative path must still be treated as an account id; reaching
        // the inventory route instead would not give AccountNotFound.
        ResultAssert.Fails(AccountErrorCode.AccountNotFound, await bob.GetAccountInfoAsync("../inventory"));
    }
}
