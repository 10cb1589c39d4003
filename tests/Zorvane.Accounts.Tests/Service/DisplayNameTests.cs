/*
 * Checks which display names the service accepts and that a refused name leaves the stored one
 * alone. All cases share one host and one logged-in account through a class fixture, which saves a
 * service start per name. xUnit runs the tests of one class one after another, so they can rename
 * the same account without disturbing each other, provided each sets the name it relies on first.
 */
namespace Zorvane.Accounts.Tests.Service;

public sealed class DisplayNameTests(DisplayNameTests.SharedHost shared) : IClassFixture<DisplayNameTests.SharedHost>
{
    public sealed class SharedHost : IAsyncLifetime
    {
        public TestHost Host { get; private set; } = null!;
        public AccountClient Client { get; private set; } = null!;

        /// <summary>
        /// xUnit awaits this before the first test of the class, so the null! placeholders above
        /// are replaced by the time a test reads them.
        /// </summary>
        public async Task InitializeAsync()
        {
            Host = await TestHost.StartAsync();
            Client = await Host.LoggedInAsync("namer");
        }

        public async Task DisposeAsync() => await Host.DisposeAsync();
    }

    /// <summary>
    /// Length runs from 3 to 25: "abc" and the 25 digits pass, "ab" and the 26 digits fail, and
    /// null counts as too short. Four spaces have a legal length, so they fail as invalid instead.
    /// At least one letter or digit is needed: "!!!" and a name of fillers alone are refused, while
    /// "007" and an x between two fillers pass.
    /// </summary>
    [Theory]
    [InlineData("Player4711", null)]
    [InlineData("abc", null)]
    [InlineData("Вася Пупкин", null)]
    [InlineData("O'Brien-2 (the_best)", null)]
    [InlineData("Ünïcödé Çafé", null)]
    [InlineData("1234567890123456789012345", null)]
    [InlineData("ab", AccountErrorCode.DisplayNameTooShort)]
    [InlineData("", AccountErrorCode.DisplayNameTooShort)]
    [InlineData(null, AccountErrorCode.DisplayNameTooShort)]
    [InlineData("12345678901234567890123456", AccountErrorCode.DisplayNameTooLong)]
    [InlineData("    ", AccountErrorCode.InvalidDisplayName)]
    [InlineData(" Lead", AccountErrorCode.InvalidDisplayName)]
    [InlineData("Trail ", AccountErrorCode.InvalidDisplayName)]
    [InlineData("Two  spaces", AccountErrorCode.InvalidDisplayName)]
    [InlineData("Tab\tname", AccountErrorCode.InvalidDisplayName)]
    [InlineData("New\nline", AccountErrorCode.InvalidDisplayName)]
    [InlineData("<color=red>Admin</color>", AccountErrorCode.InvalidDisplayName)]
    [InlineData("a>b<c", AccountErrorCode.InvalidDisplayName)]
    [InlineData("Zero\u200Bwidth", AccountErrorCode.InvalidDisplayName)]
    [InlineData("Right\u202Eleft", AccountErrorCode.InvalidDisplayName)]
    [InlineData("Smile\U0001F600", AccountErrorCode.InvalidDisplayName)]
    [InlineData("Half\uD83D", AccountErrorCode.InvalidDisplayName)]
    [InlineData("\u3164\u3164\u3164", AccountErrorCode.InvalidDisplayName)]
    [InlineData("\u115F\u1160\uFFA0", AccountErrorCode.InvalidDisplayName)]
    [InlineData("\u0301\u0302\u0303", AccountErrorCode.InvalidDisplayName)]
    [InlineData("!!!", AccountErrorCode.InvalidDisplayName)]
    [InlineData("\u3164x\u3164", null)]
    [InlineData("007", null)]
    public async Task Display_name_rules(string? name, AccountErrorCode? expected)
    {
        var client = shared.Client;
        // A known starting name makes a refused update visible: the stored name must still be
        // "Before", whatever the previous case left behind.
        ResultAssert.Ok(await client.UpdateDisplayNameAsync("Before"));

        var result = await client.UpdateDisplayNameAsync(name!);

        // Read back through a separate call, so the test compares what was saved and not just what
        // the update answered.
        var stored = ResultAssert.Ok(await client.GetAccountInfoAsync()).TitleInfo.DisplayName;
        if (expected is null)
        {
            Assert.Equal(name, ResultAssert.Ok(result).DisplayName);
            Assert.Equal(name, stored);
        }
        else
        {
            ResultAssert.Fails(expected.Value, result);
            Assert.Equal("Before", stored);
        }
    }

    [Fact]
    public async Task Two_players_may_share_a_display_name()
    {
        var other = await shared.Host.LoggedInAsync("namer-2");
        ResultAssert.Ok(await shared.Client.UpdateDisplayNameAsync("Sam"));
        ResultAssert.Ok(await other.UpdateDisplayNameAsync("Sam"));
        // The second player looks up the first one's account, which shows that taking the same
        // name did not rename or displace the first holder.
        Assert.Equal("Sam", ResultAssert.Ok(await other.GetAccountInfoAsync(shared.Client.AccountId!)).TitleInfo.DisplayName);
    }
}
