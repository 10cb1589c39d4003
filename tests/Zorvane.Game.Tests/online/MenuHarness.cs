using System.Net;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Server;

namespace Zorvane.Game.Tests.Online;

/// <summary>
/// One headless game on the menu scene against a real room service on loopback, with raw room clients as the
/// other players. <see cref="RunUntil"/> steps the game and polls the peers in real time, within a bound.
/// </summary>
public sealed class MenuHarness : IDisposable
{
    private static readonly ManualResetEventSlim Never = new(false);
    private readonly List<RoomPeer> peers = new();

    /// <param name="beforeMenu">Runs on the new host before the menu scene is built (ads, accounts).</param>
    /// <param name="passwordAttempts">The room service's allowance of password tries per connection, when not its own.</param>
    public MenuHarness(bool withServer = true, Action? beforeMenu = null, RateLimit? passwordAttempts = null)
    {
        if (withServer)
        {
            var settings = new RoomServerSettings
            {
                LobbyUpdateInterval = TimeSpan.FromMilliseconds(50),
                PasswordHashIterations = 1000,
            };
            Server = new RoomServer(passwordAttempts is { } attempts ? new RoomServerSettings
            {
                LobbyUpdateInterval = settings.LobbyUpdateInterval,
                PasswordHashIterations = settings.PasswordHashIterations,
                PasswordAttempts = attempts,
            } : settings);
            Port = Server.Start(0, IPAddress.Loopback);
        }

        Host = EngineHost.CreateHeadless();
        Debug.LogMessage += e => Logs.Add(e.Level + ": " + e.Message);
        Application.SystemLanguage = SystemLanguage.English;
        GameBoot.Register();
        StubMaps.Register();
        Network.Settings.ServerHost = "127.0.0.1";
        Network.Settings.ServerPort = withServer ? Port : 1;
        Network.Settings.ConnectAttempts = 3;
        beforeMenu?.Invoke();
        SceneManager.LoadScene(StartScene.MENU_SCENE);
        Step();
        Step();
    }

    public RoomServer? Server { get; }

    public int Port { get; }

    public EngineHost Host { get; }

    public List<string> Logs { get; } = new();

    public MenuScene Scene => MenuScene.Current ?? throw new InvalidOperationException("no menu built");

    public MainMenu Menu => Scene.Menu;

    public ServerList List => Scene.ServerList;

    public ScrollRectOptimizer Pager => Scene.Pager;

    public MainMenu.Page Page => Menu.CurrentPage;

    public string ActiveScene => SceneManager.ActiveSceneName;

    /// <summary>One frame of the game, and a poll of every peer.</summary>
    public void Step()
    {
        Host.Step(1.0 / 60.0);
        foreach (var peer in peers)
        {
            peer.Client.Poll();
        }
    }

    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Step();
            if (condition())
            {
                return true;
            }

            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                return false;
            }

            Never.Wait(1);
        }
    }

    public void WaitFor(Func<bool> condition, string what, double timeoutSeconds = 10)
    {
        if (!RunUntil(condition, timeoutSeconds))
        {
            throw new TimeoutException($"timed out after {timeoutSeconds} s waiting for: {what}; page {Page}, scene {ActiveScene}, " +
                $"client {Network.ClientState}; log: {string.Join(" | ", Logs.TakeLast(8))}");
        }
    }

    /// <summary>Steps for a while so what should not happen has had every chance to.</summary>
    public void Run(double seconds) => RunUntil(static () => false, seconds);

    // ---- acting as the player ----------------------------------------------------------------

    /// <summary>Clicks the multiplayer button and waits for the multiplayer panel.</summary>
    public void OpenServerList()
    {
        Click(Button(WordKeys.Multiplayer + "Button"));
        WaitFor(() => Page == MainMenu.Page.MULTIPLAYER_PANEL && Network.InLobby, "the multiplayer panel");
    }

    public static GameObject? Click(Component widget) => UITestDriver.Click(widget);

    /// <summary>The active button whose object has this name (inside the menu canvas).</summary>
    public static Button Button(string name) =>
        EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == name && b.GameObject.ActiveInHierarchy);

    public static InputField FieldNamed(string name) =>
        EngineObject.FindObjectsOfType<InputField>().Single(f => f.Name == name && f.GameObject.ActiveInHierarchy);

    /// <summary>Empties a field as a player would (click, backspaces), types <paramref name="text"/> and, when asked, presses Enter.</summary>
    public static void Retype(InputField field, string text, bool submit = true)
    {
        UITestDriver.Click(field);
        for (var i = field.Text.Length; i > 0; i--)
        {
            UITestDriver.PressKey(UIKey.Backspace);
        }

        UITestDriver.TypeInto(field, text, submit);
    }

    /// <summary>The rows the list shows now, as "name | map | mode | players" plus " lock" and " noweapons".</summary>
    public string[] Rows() => Pager.room_buttons
        .Where(r => r && r.ActiveInHierarchy)
        .Select(r => r.GetComponent<ServerButton>()!)
        .Select(b => $"{b.roomNameText!.Value} | {b.mapNameText!.Value} | {b.modeText!.Value} | {b.playersCountText!.Value}"
            + (b.passwordIcon!.ActiveSelf ? " lock" : "") + (b.noWeaponsIcon!.ActiveSelf ? " noweapons" : ""))
        .ToArray();

    public ServerButton Row(string roomName) => Pager.room_buttons
        .Where(r => r && r.ActiveInHierarchy)
        .Select(r => r.GetComponent<ServerButton>()!)
        .Single(b => b.roomNameText!.Value == roomName);

    /// <summary>The range labels of the page-switch rows on screen, top to bottom.</summary>
    public string[] SwitchLabels() => Pager.swith_buttons
        .Where(r => r && r.ActiveInHierarchy)
        .Select(r => r.GetComponent<ScrollRectOptimizerButton>()!.count_rooms!.Value)
        .ToArray();

    /// <summary>Load screens on screen other than the menu's own page.</summary>
    public int AttemptLoadScreens() => EngineObject.FindObjectsOfType<LoadScreen>()
        .Count(s => !s.IsDestroyed && s.GameObject.ActiveInHierarchy && s != Menu.loadScreen);

    public static string Word(string key) => Localization.Instance.GetWord(key);

    // ---- other players -------------------------------------------------------------------------

    /// <summary>A raw room client that creates a room and stays in it; waits until the room exists.</summary>
    public RoomPeer HostRoom(string name, int maxPlayers = 4, string map = "Desert", int mode = 0, bool pvp = true, string? password = null)
    {
        var peer = HostRooms([(name, maxPlayers, map, mode, pvp, password)])[0];
        return peer;
    }

    public List<RoomPeer> HostRooms(IEnumerable<(string Name, int MaxPlayers, string Map, int Mode, bool PvP, string? Password)> rooms)
    {
        var made = rooms.Select((r, i) => AddPeer("Host" + (peers.Count + i))).ToList();
        var specs = rooms.ToList();
        WaitFor(() => made.All(p => p.Client.State == RoomClientState.Connected), "hosts connected");
        for (var i = 0; i < made.Count; i++)
        {
            var s = specs[i];
            Assert.True(made[i].CreateRoom(s.Name, s.MaxPlayers, s.Map, s.Mode, s.PvP, s.Password));
        }

        WaitFor(() => made.All(p => p.Client.InRoom), "rooms made", 20);
        return made;
    }

    public RoomPeer AddPeer(string nickname)
    {
        var peer = new RoomPeer(Port, nickname);
        peers.Add(peer);
        return peer;
    }

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.Dispose();
        }

        Network.Disconnect();
        Host.Dispose();
        Server?.Dispose();
    }
}

/// <summary>Another player as a bare room client: connects with the game's version, creates or joins rooms.</summary>
public sealed class RoomPeer : IDisposable
{
    public RoomPeer(int port, string nickname)
    {
        Client = new RoomClient(new RoomClientSettings { ConnectAttempts = 3 });
        Assert.True(Client.Connect("127.0.0.1", port, Application.Version, nickname));
    }

    public RoomClient Client { get; }

    public bool CreateRoom(string name, int maxPlayers, string map = "Desert", int mode = 0, bool pvp = true, string? password = null) =>
        Client.CreateRoom(name, new Zorvane.Rooms.Client.RoomOptions
        {
            MaxPlayers = maxPlayers,
            Password = password,
            LobbyKeys = ["Map", "GameMode", "Password", "PvP"],
            Properties = new Dictionary<string, object?>
            {
                ["Map"] = map,
                ["GameMode"] = mode,
                ["MaxProps"] = 400,
                ["MaxVehicles"] = 50,
                ["PropsCount"] = 0,
                ["VehiclesCount"] = 0,
                ["PvP"] = pvp,
            },
        });

    public void Dispose() => Client.Dispose();
}

/// <summary>Light stand-ins for the five map scenes: the "Scene"/"Center" objects and a <see cref="MapSetup"/>.</summary>
public static class StubMaps
{
    public static void Register()
    {
        foreach (var map in ServerList.Maps)
        {
            SceneManager.Register(map, () =>
            {
                var scene = new GameObject(MapSetup.SCENE_OBJECT);
                var center = new GameObject(MapSetup.CENTER_OBJECT, scene.Transform);
                center.Transform.Position = new Vector3(0f, 5f, 0f);
                new GameObject("MapSetup").AddComponent<MapSetup>();
            });
        }
    }
}
