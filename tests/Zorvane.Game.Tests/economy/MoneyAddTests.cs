using Zorvane.Accounts;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Tests.Economy;

/// <summary>
/// The room's play-time payment against a real account service whose clock moves with the game's: paid, announced
/// in the chat, and bounded by the service.
/// </summary>
public sealed class MoneyAddTests
{
    private const double Frame = 1.0 / 30.0;

    private static readonly ManualResetEventSlim Never = new(false);

    private sealed record Room(BackendHarness H, ManualClock Clock, GUIManager Hud, MoneyAdd Grant)
    {
        public int BalanceReads { get; set; }

        /// <summary>Grant requests the game sent (the tests' own balance reads aside).</summary>
        public int Payments => H.Requests.Count("v1/currency/add") - BalanceReads;
    }

    private static async Task<Room> EnterRoomAsync(bool loggedIn = true)
    {
        var clock = new ManualClock();
        var h = await BackendHarness.StartAsync(clock: clock);
        if (loggedIn)
        {
            Assert.True((await h.Client.LoginWithCustomIdAsync(Application.DeviceUniqueIdentifier, createAccount: true)).Succeeded);
        }
        GameBoot.Register();
        SceneManager.Register("Desert", () => new GameObject("terrain"));
        SceneManager.LoadScene("Desert");
        h.Host.Step(Frame);
        var hud = EngineObject.Instantiate(Resources.Load<GameObject>(HudTemplate.PATH)!).GetComponent<GUIManager>()!;
        hud.SetGuiState(GUIManager.GuiState.Main);
        // The room driver's object, as the map scene makes it.
        var driver = new GameObject("GameManager");
        driver.SetActive(false);
        driver.AddComponent<ChatManager>().gui_manager = hud;
        var grant = driver.AddComponent<MoneyAdd>();
        driver.SetActive(true);
        return new Room(h, clock, hud, grant);
    }

    /// <summary>Plays for <paramref name="seconds"/> of game time, the service's clock keeping pace; answers arrive as they would.</summary>
    private static void Play(Room room, double seconds, bool serviceClockRuns = true)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            room.H.Host.Step(Frame);
            if (serviceClockRuns)
            {
                room.Clock.Advance(TimeSpan.FromSeconds(Frame));
            }
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (room.H.Client.OutstandingCount > 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Never.Wait(1);
                room.H.Host.Step(0); // deliver the answer without moving the game's clock
            }
        }
    }

    private static int Announced(Room room)
    {
        var word = Localization.Instance.GetWord(WordKeys.AddMoney);
        return room.Hud.chat!.GetComponentsInChildren<Text>().Count(t => t.Value.Contains(word, StringComparison.Ordinal));
    }

    private static async Task<long> BalanceAsync(Room room)
    {
        room.BalanceReads++;
        var read = await room.H.Client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 0));
        Assert.True(read.Succeeded, read.ToString());
        return read.Value!.Balance;
    }

    [Fact]
    public async Task Each_minute_in_a_room_pays_50_and_says_so_once_in_the_chat()
    {
        var room = await EnterRoomAsync();
        await using var _ = room.H;

        Play(room, 59);
        Assert.Equal(1000, await BalanceAsync(room));
        Assert.Equal(0, Announced(room));

        Play(room, 1.5);
        Assert.Equal(1050, await BalanceAsync(room));
        Assert.Equal(1, Announced(room));
        Assert.Equal(Localization.Instance.GetWord(WordKeys.AddMoney), ChatManager.Instance!.last_notice);

        Play(room, 60.5 - 1.5 + 1); // 121 s in the room
        Assert.Equal(1100, await BalanceAsync(room));
        Assert.Equal(2, room.Payments);
        Assert.Equal(1, Announced(room)); // the second line; the first has faded
    }

    [Fact]
    public async Task Leaving_the_room_ends_the_payments()
    {
        var room = await EnterRoomAsync();
        await using var _ = room.H;

        Play(room, 59);
        EngineObject.Destroy(room.Grant.GameObject);
        Play(room, 70);

        Assert.Equal(0, room.Payments);
        Assert.Equal(1000, await BalanceAsync(room));
    }

    [Fact]
    public async Task A_grant_sooner_than_the_service_allows_is_refused_there_and_not_announced()
    {
        var room = await EnterRoomAsync();
        await using var _ = room.H;
        Play(room, 60.5);
        Assert.Equal(1, Announced(room));

        // The game's clock runs a minute on while the service's stands still: the game alone cannot mint coins.
        Play(room, 60, serviceClockRuns: false);

        Assert.Equal(1050, await BalanceAsync(room));
        Assert.Contains(PlayFabLogin.LogTag + "There was an error Adding User Virtual Currency (Client)! The error is: 'GrantNotAllowed'!", room.H.Lines);
        Assert.Equal(2, room.Payments);
        Assert.Equal(0, Announced(room)); // the first line has faded and no second one came
    }

    [Fact]
    public async Task Logged_out_a_period_logs_in_with_the_device_id_and_pays_at_once()
    {
        var room = await EnterRoomAsync(loggedIn: false);
        await using var _ = room.H;

        Play(room, 61);

        Assert.True(room.H.Client.IsLoggedIn);
        Assert.Equal(1, room.H.Requests.Count("v1/login/custom-id"));
        Assert.Equal(1050, await BalanceAsync(room));
        Assert.Equal(1, Announced(room));
    }
}
