/*
 * Tests AccountClient in both calling styles: call-back methods, whose outcomes queue up until
 * DispatchPending delivers them, and awaitable methods that return a result directly. The other
 * end is a started TestHost, a port that refuses or never answers, or a StubHandler with a canned
 * reply. Call-back tests first use WaitUntil until PendingCount equals the number of calls made,
 * so that a single dispatch delivers them all.
 */
using System.Net;
using System.Net.Sockets;

namespace Zorvane.Accounts.Tests.Client;

public sealed class AccountClientTests
{
    [Fact]
    public async Task Call_backs_run_only_inside_DispatchPending_on_the_calling_thread()
    {
        await using var host = await TestHost.StartAsync();
        using var client = host.NewClient();
        var seen = new List<string>();
        var threads = new List<int>();

        client.LoginWithCustomId("device", true, login =>
        {
            seen.Add(login.NewlyCreated ? "created" : "found");
            threads.Add(Environment.CurrentManagedThreadId);
        }, error => seen.Add(error.Name));

        // PendingCount rises when a request has finished, so the checks below see a completed
        // login whose call-back has not run.
        await WaitUntil(() => client.PendingCount == 1);
        Assert.Empty(seen); // finished, but not delivered until the game's frame asks
        Assert.True(client.IsLoggedIn);

        // The game's main thread stands here as a thread of its own that does nothing but dispatch.
        var dispatched = 0;
        var main = new Thread(() => dispatched = client.DispatchPending());
        main.Start();
        // Join also makes the other thread's writes to dispatched, seen and threads visible here
        // before they are asserted.
        main.Join();
        Assert.Equal(1, dispatched);
        Assert.Equal(["created"], seen);
        Assert.Equal([main.ManagedThreadId], threads);
        // A second dispatch finds nothing, which shows that a call-back is delivered once and then
        // leaves the queue.
        Assert.Equal(0, client.DispatchPending());
    }

    [Fact]
    public async Task Overlapping_requests_each_get_their_call_back()
    {
        await using var host = await TestHost.StartAsync();
        using var client = await host.LoggedInAsync("device");
        var seen = new List<string>();

        client.GetInventory(_ => seen.Add("inventory"), e => seen.Add(e.Name));
        // Adding 0 changes nothing and so reports the account's existing balance, 1000; the
        // purchase below offers a price of 1 to provoke WrongPrice.
        client.AddVirtualCurrency(new AddVirtualCurrencyRequest("GO", 0), r => seen.Add("balance " + r.Balance), e => seen.Add(e.Name));
        client.PurchaseItem(new PurchaseItemRequest("pack_a", "GO", 1, "Packs"), _ => seen.Add("bought"), e => seen.Add(e.Name));

        await WaitUntil(() => client.PendingCount == 3);
        client.DispatchPending();
        // Sorted because the three requests may finish in any order. Order() compares by culture,
        // which puts "inventory" before "WrongPrice"; an ordinal comparison would put the capital
        // W first.
        Assert.Equal(["balance 1000", "inventory", "WrongPrice"], seen.Order());
    }

    [Fact]
    public async Task Calls_before_login_fail_as_not_authenticated_without_reaching_the_service()
    {
        // Nothing is expected to answer on this port, so an attempted request would surface as
        // ServiceUnavailable; getting NotAuthenticated instead shows the client refused by itself.
        using var client = new AccountClient(new Uri("http://127.0.0.1:1/"));
        Assert.False(client.IsLoggedIn);
        AccountError? error = null;
        client.GetInventory(_ => Assert.Fail("no inventory without a login"), e => error = e);
        await WaitUntil(() => client.PendingCount == 1);
        client.DispatchPending();
        Assert.Equal(AccountErrorCode.NotAuthenticated, error!.Code);
    }

    [Fact]
    public async Task An_unreachable_service_is_an_error_code_not_an_exception()
    {
        // FreePort has closed its listener by the time it returns, so a connection to this port is
        // refused.
        var port = FreePort();
        using var client = new AccountClient(new Uri($"http://127.0.0.1:{port}/"));
        ResultAssert.Fails(AccountErrorCode.ServiceUnavailable, await client.LoginWithCustomIdAsync("device", true));
        Assert.False(client.IsLoggedIn);

        AccountError? error = null;
        client.LoginWithCustomId("device", true, _ => { }, e => error = e);
        await WaitUntil(() => client.PendingCount == 1);
        client.DispatchPending();
        Assert.Equal("ServiceUnavailable", error!.Name);
    }

    [Fact]
    public async Task A_service_that_never_answers_times_out_as_unavailable()
    {
        // Connections are accepted but never answered, so only the client's 300 ms timeout can end
        // the request.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted sockets referenced and open; a closed one would end the request as a
        // dropped connection instead of a timeout.
        var accepted = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            // Loops until Stop() below makes the pending accept throw; either exception type is
            // taken as the normal end.
            try { while (true) accepted.Add(await silent.AcceptSocketAsync()); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        using var client = new AccountClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"),
            new AccountClientOptions { Timeout = TimeSpan.FromMilliseconds(300) });

        var result = await client.LoginWithCustomIdAsync("device", true);

        ResultAssert.Fails(AccountErrorCode.ServiceUnavailable, result);
        // The error code is the same as for a refused connection, so the message is what tells the
        // timeout apart.
        Assert.Contains("in time", result.Error!.Message);
        // Stopping ends the accept loop, and awaiting it guarantees that the list no longer
        // changes while the sockets are disposed.
        silent.Stop();
        await accepting;
        foreach (var socket in accepted) socket.Dispose();
    }

    /// <summary>
    /// The body has the protocol's error shape but an unfamiliar name: the code falls back to
    /// UnknownError, while the name and status 409 (Conflict) are kept.
    /// </summary>
    [Fact]
    public async Task Error_names_the_client_does_not_know_are_kept_by_name()
    {
        using var handler = new StubHandler(HttpStatusCode.Conflict, """{"error":"SomethingNew","errorMessage":"later version"}""");
        using var client = new AccountClient(new Uri("http://stub/"), new AccountClientOptions { Handler = handler });
        var result = await client.LoginWithCustomIdAsync("device", true);
        Assert.Equal((AccountErrorCode.UnknownError, "SomethingNew", 409), (result.Error!.Code, result.Error.Name, result.Error.HttpStatus));
    }

    /// <summary>
    /// Covers a success status with text that is not JSON, one with JSON that is no valid login
    /// answer, and failure statuses with an HTML or empty body. Unlike the unknown error name
    /// above, none of them carries a readable protocol error.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "not json")]
    [InlineData(HttpStatusCode.OK, "{\"accountId\": 5}")]
    [InlineData(HttpStatusCode.BadGateway, "<html>proxy error</html>")]
    [InlineData(HttpStatusCode.InternalServerError, "")]
    public async Task Answers_that_are_not_the_protocol_are_reported_as_unavailable(HttpStatusCode status, string body)
    {
        using var handler = new StubHandler(status, body);
        using var client = new AccountClient(new Uri("http://stub/"), new AccountClientOptions { Handler = handler });
        ResultAssert.Fails(AccountErrorCode.ServiceUnavailable, await client.LoginWithCustomIdAsync("device", true));
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_throwing_call_back_does_not_stop_the_others()
    {
        await using var host = await TestHost.StartAsync();
        using var client = await host.LoggedInAsync("device");
        var failures = new List<Exception>();
        var ran = 0;
        // The exception is reported through this event and does not leave DispatchPending, so the
        // second call-back still runs, whichever request finishes first.
        client.CallbackFailed += failures.Add;
        client.GetInventory(_ => throw new InvalidOperationException("game bug"), null);
        client.GetInventory(_ => ran++, null);
        await WaitUntil(() => client.PendingCount == 2);

        client.DispatchPending();

        Assert.Equal(1, ran);
        Assert.Equal("game bug", Assert.Single(failures).Message);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the listener is closed on return, which leaves
    /// nobody listening there.
    /// </summary>
    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Polls every 5 ms and throws after 10 seconds, so a call that never completes fails the test
    /// instead of hanging it. The condition is checked before the deadline, so one that already
    /// holds returns at once.
    /// </summary>
    static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached in 10 s");
            await Task.Delay(5);
        }
    }

    sealed class StubHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
    }
}
