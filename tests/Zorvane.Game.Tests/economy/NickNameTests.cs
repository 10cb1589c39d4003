/*
 * Drives the menu's nickname field against a running account service and checks that four places
 * agree: the field, the stored preference, the network nickname and the account's display name. A
 * test opens the menu, waits for login where the service is up, submits an edit through Type and
 * then compares those places with the pop-up text. The waiting helpers advance the harness, so an
 * assertion placed before them sees the state from before the service has answered.
 */
using System.Text.RegularExpressions;
using Zorvane.Accounts;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.Tests.Economy;

/// <summary>The menu's nickname field against a real account service: stored, made up, typed, refused and adopted.</summary>
public sealed class NickNameTests
{
    /// <summary>
    /// The id alone is not enough, because requests that follow the login may still be in flight
    /// and their answer could change the field during an edit.
    /// </summary>
    static void LoggedIn(BackendHarness h, MenuScene menu) =>
        h.RunUntil(() => menu.PlayFab.PlayFabId is not null && h.Client.OutstandingCount == 0, "login and the name settled");

    static void Type(BackendHarness h, InputField field, string text)
    {
        UITestDriver.Click(field);
        // The start value is read once, so the shrinking text does not shorten the loop: "old"
        // gets three backspaces.
        for (var i = field.Text.Length; i > 0; i--)
        {
            UITestDriver.PressKey(UIKey.Backspace);
        }
        UITestDriver.TypeInto(field, text, submit: true);
        h.Settle();
    }

    /// <summary>
    /// Gives null when no pop-up is active, which is how a test states that no message was shown.
    /// </summary>
    static string? PopUp() => EngineObject.FindObjectsOfType<PopUpMessage>()
        .Where(m => m.GameObject.ActiveInHierarchy)
        .Select(m => m.GetComponentInChildren<Text>(true)?.Value)
        .LastOrDefault();

    static async Task<string?> AccountName(BackendHarness h)
    {
        var info = await h.Client.GetAccountInfoAsync();
        Assert.True(info.Succeeded, info.ToString());
        return info.Value!.TitleInfo.DisplayName;
    }

    [Fact]
    public async Task A_first_start_makes_up_a_stored_Player_name_and_gives_it_to_the_room_service_and_the_new_account()
    {
        await using var h = await BackendHarness.StartAsync();
        var menu = h.OpenMenu();

        var name = menu.NicknameField.Text;
        // One to four digits must follow the prefix, so "Player7" passes and "Player12345" does
        // not.
        Assert.Matches(new Regex("^Player[0-9]{1,4}$"), name);
        Assert.Equal(name, PlayerPrefs.GetString(NickName.PREFS_KEY));
        Assert.Equal(name, Network.NickName);
        // A run started straight in a map takes the same name.
        Assert.Equal(name, NickName.StoredOrNewName());

        LoggedIn(h, menu);
        Assert.Equal(name, await AccountName(h));
        Assert.Equal(name, menu.NicknameField.Text);
        Assert.Null(PopUp());
    }

    /// <summary>
    /// A null message means no pop-up. "Ann" has three characters and is stopped locally with its
    /// own message, while "Nova&lt;b&gt;" is long enough and comes back with the service's error
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Nova", "Nova", null, "Nova")]
    [InlineData("Ann", "old", NickName.NAME_IS_TOO_SHORT, "old")]
    // Four spaces pass the length test; the account service refuses them and everything goes back.
    [InlineData("    ", "old", "InvalidDisplayName", "old")]
    [InlineData("Nova<b>", "old", "InvalidDisplayName", "old")]
    public async Task An_edited_name_is_checked_here_for_length_and_by_the_account_service_for_the_rest(
        string typed, string expected, string? message, string accountName)
    {
        await using var h = await BackendHarness.StartAsync();
        PlayerPrefs.SetString(NickName.PREFS_KEY, "old");
        var menu = h.OpenMenu();
        LoggedIn(h, menu);
        // Counted after login, so a name sent while logging in is not mistaken for the edit.
        var before = h.Requests.Count("v1/account/display-name");

        Type(h, menu.NicknameField, typed);

        Assert.Equal(expected, menu.NicknameField.Text);
        Assert.Equal(expected, PlayerPrefs.GetString(NickName.PREFS_KEY));
        Assert.Equal(expected, Network.NickName);
        Assert.Equal(message, PopUp());
        Assert.Equal(accountName, await AccountName(h));
        // A name too short never reaches the service.
        Assert.Equal(typed.Length < NickName.MIN_NAME_LENGTH ? before : before + 1, h.Requests.Count("v1/account/display-name"));
    }

    [Fact]
    public async Task A_returning_player_sees_the_account_name_after_login_and_the_stored_name_follows()
    {
        // Not disposed here, because this run is handed to NextRunAsync and the later harness is
        // the one disposed.
        var first = await BackendHarness.StartAsync();
        var menu = first.OpenMenu();
        LoggedIn(first, menu);
        Type(first, menu.NicknameField, "Comet");
        Assert.Equal("Comet", await AccountName(first));

        await using var later = await first.NextRunAsync();
        PlayerPrefs.SetString(NickName.PREFS_KEY, "Stale name");
        var again = later.OpenMenu();
        Assert.Equal("Stale name", again.NicknameField.Text); // before the account answers

        LoggedIn(later, again);
        Assert.Equal("Comet", again.NicknameField.Text);
        Assert.Equal("Comet", PlayerPrefs.GetString(NickName.PREFS_KEY));
        Assert.Equal("Comet", Network.NickName);
    }

    [Fact]
    public async Task Without_the_account_service_an_edit_stands_locally()
    {
        await using var h = await BackendHarness.StartAsync(serviceUp: false);
        var menu = h.OpenMenu();
        // LoggedIn would wait for an id that cannot arrive with the service down, so the failed
        // login is settled instead.
        h.Settle();

        Type(h, menu.NicknameField, "Offline one");

        Assert.Equal("Offline one", menu.NicknameField.Text);
        Assert.Equal("Offline one", PlayerPrefs.GetString(NickName.PREFS_KEY));
        Assert.Equal("Offline one", Network.NickName);
        Assert.Null(PopUp());
    }
}
