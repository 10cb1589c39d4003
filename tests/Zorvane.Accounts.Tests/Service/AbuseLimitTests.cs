/*
 * Logs in over HTTP against a service started for each test, and checks which content types a
 * login body may have and how many new accounts and logins one address gets. Each test starts its
 * own TestHost, so attempts counted in one do not use up the limits of another. The limit test
 * depends on the exact order and number of its calls.
 */
using System.Net;
using System.Text;

namespace Zorvane.Accounts.Tests.Service;

public sealed class AbuseLimitTests
{
    [Theory]
    [InlineData("application/json", HttpStatusCode.OK)]
    [InlineData("application/json; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("text/plain", HttpStatusCode.BadRequest)]
    [InlineData("application/x-www-form-urlencoded", HttpStatusCode.BadRequest)]
    public async Task Only_JSON_bodies_are_read(string contentType, HttpStatusCode expected)
    {
        await using var host = await TestHost.StartAsync();
        using var http = new HttpClient { BaseAddress = host.Url };
        var content = new StringContent("""{"titleId":"zorvane","customId":"typed","createAccount":true}""", Encoding.UTF8);
        // StringContent labels its body text/plain by default, so the header is replaced here. The
        // body is the same valid JSON in each case, which leaves the content type to decide the
        // outcome.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var response = await http.PostAsync("v1/login/custom-id", content);
        Assert.Equal(expected, response.StatusCode);
        if (expected != HttpStatusCode.OK)
            Assert.Contains("\"InvalidRequest\"", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task New_accounts_and_logins_are_limited_per_address_and_existing_accounts_still_log_in()
    {
        await using var host = await TestHost.StartAsync(configure: o =>
        {
            o.NewAccountsPerAddress = (0.001, 3);
            o.LoginsPerAddress = (0.001, 8);
        });
        for (int i = 0; i < 3; i++)
            ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync($"new{i}", true));
        ResultAssert.Fails(AccountErrorCode.TooManyRequests, await host.NewClient().LoginWithCustomIdAsync("one-too-many", true));
        // The flag allows creation, but new0 exists already, so the used-up creation limit does
        // not apply.
        ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("new0", true));
        ResultAssert.Fails(AccountErrorCode.AccountNotFound, await host.NewClient().LoginWithCustomIdAsync("one-too-many", false));

        // Six attempts are spent by now (3 + 1 + 1 + 1), refused ones included. Two more reach the
        // limit of 8, so the ninth fails although new1 exists.
        for (int i = 0; i < 2; i++)
            ResultAssert.Ok(await host.NewClient().LoginWithCustomIdAsync("new1", false));
        ResultAssert.Fails(AccountErrorCode.TooManyRequests, await host.NewClient().LoginWithCustomIdAsync("new1", false));
    }
}
