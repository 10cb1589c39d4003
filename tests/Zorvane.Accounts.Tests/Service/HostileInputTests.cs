/*
 * Sends the service input meant to break it: SQL fragments in names and ids, malformed JSON, wrong
 * types and unknown routes. Most cases go through HTTP by hand, because AccountClient could not
 * produce such bodies. After each refusal the tests look at what remains, such as balance,
 * inventory, a fresh login or the table list, since an error answer alone does not prove that
 * nothing changed.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zorvane.Accounts.Tests.Service;

public sealed class HostileInputTests
{
    [Theory]
    [MemberData(nameof(TestHost.Stores), MemberType = typeof(TestHost))]
    public async Task Text_that_looks_like_SQL_is_stored_literally(string store)
    {
        await using var host = await TestHost.StartAsync(store);
        // The quotes and brackets would close a string literal and start a new statement if these
        // values were pasted into SQL text instead of being passed as parameters.
        const string customId = "x'); DROP TABLE accounts; --";
        const string quoted = "O\"Neil' OR '1'='1";
        const string name = "'; DROP TABLE accounts;--";

        var client = host.NewClient();
        var created = ResultAssert.Ok(await client.LoginWithCustomIdAsync(customId, true));
        ResultAssert.Ok(await client.UpdateDisplayNameAsync(name));
        var second = await host.LoggedInAsync(quoted);
        // If the OR condition took effect, this lookup would match an item; ItemNotFound shows the
        // whole text was compared as an id.
        ResultAssert.Fails(AccountErrorCode.ItemNotFound,
            await client.PurchaseItemAsync(new PurchaseItemRequest("pack_a' OR '1'='1", "GO", 500, "Packs")));
        ResultAssert.Fails(AccountErrorCode.CatalogNotFound,
            await client.PurchaseItemAsync(new PurchaseItemRequest("pack_a", "GO", 500, "Packs'; DELETE FROM inventory; --")));
        // A normal purchase afterwards gives the inventory one row, so a DELETE that ran later or
        // a leaked row would show in the checks below.
        ResultAssert.Ok(await client.PurchaseItemAsync(new PurchaseItemRequest("pack_a", "GO", 500, "Packs")));

        var info = ResultAssert.Ok(await client.GetAccountInfoAsync());
        Assert.Equal((customId, name), (info.CustomId, info.TitleInfo.DisplayName));
        Assert.Equal(quoted, ResultAssert.Ok(await second.GetAccountInfoAsync()).CustomId);
        // Creation is off, so this login succeeds only if the stored custom id matches the text
        // exactly.
        var again = ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync(customId, false));
        Assert.Equal(created.AccountId, again.AccountId);
        Assert.NotEqual(created.AccountId, second.AccountId);
        Assert.Equal(["pack_a"], await client.ItemIdsAsync());
        Assert.Empty(await second.ItemIdsAsync());
        Assert.Equal(1000, await second.BalanceAsync());
    }

    /// <summary>
    /// The first row is a raw string, so the service receives the JSON escape itself, which stands
    /// for half a surrogate pair and is no valid text. The 70,000-letter id tests size and the
    /// 5,000 open brackets test nesting depth. The last two rows expect 404, even for DELETE on a
    /// path that exists for POST.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> MalformedRequests => new()
    {
        { "POST", "v1/login/custom-id", """{"titleId":"zorvane","customId":"\ud800x","createAccount":true}""", HttpStatusCode.BadRequest },
        { "POST", "v1/login/custom-id", "not json", HttpStatusCode.BadRequest },
        { "POST", "v1/login/custom-id", "", HttpStatusCode.BadRequest },
        { "POST", "v1/login/custom-id", "[1,2,3]", HttpStatusCode.BadRequest },
        { "POST", "v1/login/custom-id", """{"titleId":"zorvane","customId":42,"createAccount":true}""", HttpStatusCode.BadRequest },
        { "POST", "v1/login/custom-id", """{"titleId":"zorvane","customId":"a","createAccount":"yes"}""", HttpStatusCode.BadRequest },
        { "POST", "v1/login/custom-id", "{\"titleId\":\"zorvane\",\"customId\":\"" + new string('a', 70_000) + "\"}", HttpStatusCode.BadRequest },
        { "POST", "v1/login/custom-id", new string('[', 5000), HttpStatusCode.BadRequest },
        { "GET", "v1/no-such-thing", "", HttpStatusCode.NotFound },
        { "DELETE", "v1/login/custom-id", "", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Malformed_requests_get_a_named_error_and_the_service_keeps_running(string method, string path, string body, HttpStatusCode status)
    {
        await using var host = await TestHost.StartAsync();
        using var http = new HttpClient { BaseAddress = host.Url };
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // An empty body means no content at all, so that POST row arrives without a content type
        // too.
        if (body.Length > 0) request.Content = new StringContent(body, Encoding.UTF8, "application/json");

        using var response = await http.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        var answer = await response.Content.ReadAsStringAsync();
        // A bad login can be refused while the body is read or when the custom id is checked, so
        // either error name is accepted; the answer is printed if neither is there.
        Assert.True(answer.Contains("\"InvalidRequest\"") || answer.Contains("\"InvalidCustomId\""), answer);
        // The same host must still serve a login, which shows the bad request did not bring it
        // down.
        ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("still-alive", true));
    }

    [Fact]
    public async Task Malformed_bodies_on_signed_in_routes_are_refused_without_change()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("player");
        // Logs in a second time to the same account to get a token for the hand-made requests; the
        // balance read through client below is therefore the one they could have changed.
        var token = ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("player", true)).SessionToken;
        using var http = new HttpClient { BaseAddress = host.Url };
        // Each body has one value of the wrong kind: 1e99 and 99999999999 are too large for the
        // number expected, "500" is text instead of a number, and the receipt is text instead of
        // an object.
        foreach (var (path, body) in new[]
        {
            ("v1/purchase", """{"itemId":"pack_a","currencyCode":"GO","price":1e99,"catalogVersion":"Packs"}"""),
            ("v1/purchase", """{"itemId":"pack_a","currencyCode":"GO","price":"500","catalogVersion":"Packs"}"""),
            ("v1/currency/add", """{"currencyCode":"GO","amount":99999999999,"reason":"playtime"}"""),
            ("v1/currency/add", """{"currencyCode":"GO","amount":500,"reason":"rewarded_ad","receipt":"yes"}"""),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new("Bearer", token);
            using var response = await http.SendAsync(request);
            // The loop has no case names, so the body goes into the failure message to show which
            // one failed.
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, body + " -> " + await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(1000, await client.BalanceAsync());
        Assert.Empty(await client.ItemIdsAsync());
    }

    [Fact]
    public async Task The_tables_survive_a_session_of_hostile_names()
    {
        await using var host = await TestHost.StartAsync();
        var client = await host.LoggedInAsync("'; DROP TABLE sessions; --");
        ResultAssert.Ok(await client.UpdateDisplayNameAsync("Bobby'); DROP TABLE x;"));
        // The service is stopped before its database file is opened directly, so the tables are
        // read after its work has ended.
        await host.Service.StopAsync();
        await using var db = new SqliteConnection($"Data Source={host.DatabasePath}");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
        var tables = new List<string>();
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync()) tables.Add(reader.GetString(0));
        // The list is exact and sorted by the query, so adding a table to the schema means adding
        // it here as well.
        Assert.Equal(["accounts", "inventory", "reward_receipts", "schema_version", "sessions"], tables);
        // The SQLite provider pools connections and can keep the file open after they are
        // disposed; clearing the pools releases it, which Windows requires before the file can be
        // deleted.
        SqliteConnection.ClearAllPools();
    }
}
