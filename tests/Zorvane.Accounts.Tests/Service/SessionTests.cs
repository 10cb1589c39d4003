using System.Net;
using Microsoft.Data.Sqlite;

namespace Zorvane.Accounts.Tests.Service;

public sealed class SessionTests
{
    public enum Spoil { Forged, Expired, LoggedOut }

    /// <summary>A token that is not a live session is refused, whether the service issued it in this run or an earlier one.</summary>
    [Theory]
    [InlineData(Spoil.Forged, false)]
    [InlineData(Spoil.Forged, true)]
    [InlineData(Spoil.Expired, false)]
    [InlineData(Spoil.Expired, true)]
    [InlineData(Spoil.LoggedOut, false)]
    [InlineData(Spoil.LoggedOut, true)]
    public async Task A_token_that_is_not_a_live_session_is_refused(Spoil spoil, bool restart)
    {
        await using var host = await TestHost.StartAsync(configure: o => o.SessionLifetime = TimeSpan.FromHours(1));
        var client = await host.LoggedInAsync("device");
        var other = await host.LoggedInAsync("device"); // a second session of the same account
        var token = ResultAssert.Ok(await client.LoginWithCustomIdAsync("device", true)).SessionToken;
        var otherToken = ResultAssert.Ok(await other.LoginWithCustomIdAsync("device", true)).SessionToken;
        Assert.Equal(HttpStatusCode.OK, await InventoryStatusAsync(host, token));

        switch (spoil)
        {
            case Spoil.Forged:
                // Same length and alphabet, one character off: only the service's own tokens count.
                token = token[..^1] + (token[^1] == 'A' ? 'B' : 'A');
                break;
            case Spoil.Expired:
                host.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
                break;
            case Spoil.LoggedOut:
                ResultAssert.Ok(await client.LogoutAsync());
                Assert.False(client.IsLoggedIn);
                break;
        }
        if (restart) await host.RestartAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, await InventoryStatusAsync(host, token));
        // Ending one session leaves the account's other sessions alone.
        Assert.Equal(spoil == Spoil.Expired ? HttpStatusCode.Unauthorized : HttpStatusCode.OK, await InventoryStatusAsync(host, otherToken));
    }

    [Fact]
    public async Task A_new_account_is_in_the_database_when_its_login_answers_and_every_session_outlives_a_restart()
    {
        await using var host = await TestHost.StartAsync();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => host.LoggedInAsync("old-" + i)));
        var clients = Enumerable.Range(0, 24).Select(_ => host.NewClient()).ToArray();
        // First logins of new devices side by side with returning players' logins.
        var logins = await Task.WhenAll(clients.Select((c, i) => c.LoginWithCustomIdAsync(i < 16 ? "new-" + i : "old-" + (i - 16), true)));
        var ok = logins.Select(ResultAssert.Ok).ToArray();
        Assert.Equal(16, ok.Count(l => l.NewlyCreated));
        Assert.Equal(24, ok.Select(l => l.AccountId).Distinct().Count());

        // Read by another connection while the service still runs: a new account is already durable.
        await using (var db = new SqliteConnection($"Data Source={host.DatabasePath};Pooling=False"))
        {
            await db.OpenAsync();
            await using var command = db.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM accounts WHERE custom_id LIKE 'new-%'";
            Assert.Equal(16L, await command.ExecuteScalarAsync());
        }

        await host.RestartAsync();
        foreach (var token in ok.Select(l => l.SessionToken)) Assert.Equal(HttpStatusCode.OK, await InventoryStatusAsync(host, token));
    }

    static async Task<HttpStatusCode> InventoryStatusAsync(TestHost host, string token)
    {
        using var http = new HttpClient { BaseAddress = host.Url };
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/inventory");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }
}
