/*
 * Wraps a headless engine host so that tests can play one client: connect, open or join rooms,
 * type chat, press buttons and read what the HUD shows. Start must come first, because it creates
 * the host, registers the scenes and subscribes the handlers the other calls depend on. After
 * joining, the master loads the room scene and the others follow through scene syncing. Input
 * methods feed keys or clicks and step the host themselves; read methods only inspect current
 * objects. Engine and network state is static, so the separate load context is what keeps clients
 * apart.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.online;

/// <summary>One headless game client in its own load context: the room scene carries the room driver's object with the chat and the player list, and the HUD.</summary>
public sealed class HudClient : IHudClient
{
    public const string RoomScene = "HudRoom";
    /// <summary>
    /// BuildRoom gives the driver's object this id on every client, so a raw call sent through it
    /// finds its counterpart on the others.
    /// </summary>
    public const int DriverViewId = 1;

    /// <summary>
    /// Error and exception log entries since Start; tests expect it to stay empty.
    /// </summary>
    private readonly List<string> problems = new();
    /// <summary>
    /// Scene the master loads on joining; null means RoomScene. Set by CreateMapRoom and kept from
    /// then on.
    /// </summary>
    private string? mapToLoad;
    private EngineHost? host;
    private TestClientInfo info = null!;

    public string NickName { get; set; } = string.Empty;

    public bool InLobby => Network.InLobby;

    public bool InRoom => Network.InRoom;

    /// <summary>
    /// Being in the room is not enough: the scene load follows the join, and the chat can't be used
    /// until the HUD exists.
    /// </summary>
    public bool InRoomScene => Network.InRoom && SceneManager.ActiveSceneName == RoomScene && Hud is not null;

    public string Scene => SceneManager.ActiveSceneName;

    public bool IsMaster => Network.IsMasterClient;

    public int ActorId => Network.LocalPlayer?.ActorId ?? 0;

    public bool Admin
    {
        // Reads as false while no chat exists; setting it needs a loaded room scene.
        get => ChatManager.Instance?.admin ?? false;
        set => ChatManager.Instance!.admin = value;
    }

    public string AdminPhrase => ChatManager.Instance!.AdminPhrase;

    public bool KickNoticeShown => Hud?.kick_text_panel is { } panel && panel.ActiveInHierarchy;

    public IReadOnlyList<string> Problems => problems;

    /// <summary>
    /// Looks the HUD up on each use, so a scene change leaves no stale reference. The second test
    /// applies the engine object's own truth check on top of the null check.
    /// </summary>
    private static GUIManager? Hud => EngineObject.FindObjectOfType<GUIManager>() is { } hud && hud ? hud : null;

    public void Start(TestClientInfo info)
    {
        this.info = info;
        host = EngineHost.CreateHeadless();
        Debug.LogMessage += e =>
        {
            if (e.Level is LogLevel.Error or LogLevel.Exception)
            {
                problems.Add($"{e.Level}: {e.Message}");
            }
        };
        Application.SystemLanguage = SystemLanguage.English;
        Physics.Threading = Zorvane.Engine.Simulation.PhysicsThreading.SingleThreaded;
        GameBoot.Register();
        SceneManager.Register(RoomScene, BuildRoom);
        Network.Settings.ConnectAttempts = 3;
        // Together with the handler below: only the master calls LoadLevel, and the synced scene
        // brings the others along.
        Network.AutomaticallySyncScene = true;
        Network.JoinedRoom += () =>
        {
            if (Network.IsMasterClient)
            {
                Network.LoadLevel(mapToLoad ?? RoomScene);
            }
        };
        // A bare scene to wait in: the menu's pages would take the room over.
        SceneManager.Register("Waiting", () => new GameObject("waiting"));
        SceneManager.LoadScene("Waiting");
        host.Step(0.001);
    }

    public void Step(double seconds) => host!.Step(seconds);

    public bool Connect()
    {
        // An empty nickname falls back to the client's assigned name.
        Network.NickName = NickName.Length > 0 ? NickName : info.Name;
        return Network.Connect(info.ServerHost, info.ServerPort, "hud-test");
    }

    // The limits a new room gets from the room creation page.
    public bool CreateRoom(string name, int maxPlayers = 8) => Network.CreateRoom(name, new RoomOptions
    {
        MaxPlayers = maxPlayers,
        CustomRoomProperties = new Dictionary<string, object?> { ["MaxProps"] = 400, ["PropsCount"] = 0, ["MaxVehicles"] = 50, ["VehiclesCount"] = 0 },
    });

    public bool JoinRoom(string name) => Network.JoinRoom(name);

    public bool CreateMapRoom(string name, string map)
    {
        // Must be set before the room is created, as the JoinedRoom handler reads it.
        mapToLoad = map;
        return Network.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 8,
            CustomRoomProperties = RoomProperties.CreationProperties(map, RoomProperties.GameMode.Building_Free, 400, 50, true, null),
            CustomRoomPropertiesForLobby = PropertiesKeys.LobbyKeys,
        });
    }

    public bool HasCharacter => EngineObject.FindObjectOfType<GameManager>() is { } driver && driver.player;

    /// <summary>
    /// Holds the key for one 1/60 s frame and releases it for another, so both the press and the
    /// release are seen. An unknown key name throws.
    /// </summary>
    public void PressKey(string key)
    {
        var code = Enum.Parse<KeyCode>(key);
        InputFeed.SetKey(code, true);
        host!.Step(1.0 / 60.0);
        InputFeed.SetKey(code, false);
        host.Step(1.0 / 60.0);
    }

    /// <summary>
    /// Uses the same order as TapItem, so a position in this array is the index to tap.
    /// </summary>
    public string[] SpawnItems() => ShownItems().Select(i => i.itemName ?? "").ToArray();

    public void TapItem(int index)
    {
        UITestDriver.Click(ShownItems()[index]);
        host!.Step(1.0 / 60.0);
    }

    /// <summary>
    /// Skips props whose view has no id or is destroyed; sorting by view id makes the lists of
    /// different clients comparable.
    /// </summary>
    public string[] Props() => EngineObject.FindObjectsOfType<Prop>()
        .Select(p => p.GetComponent<NetworkView>())
        .Where(v => v is not null && v.ViewId != 0 && !v.IsDestroyed)
        .OrderBy(v => v!.ViewId)
        .Select(v => v!.TemplatePath)
        .ToArray();

    /// <summary>
    /// Return opens the chat field and is released before typing; the characters and the final
    /// Enter then go through the UI event system as a player's would. The last step lets the HUD
    /// handle the submitted text.
    /// </summary>
    public void Type(string text)
    {
        InputFeed.SetKey(KeyCode.Return, true);
        host!.Step(0.01);
        InputFeed.SetKey(KeyCode.Return, false);
        var field = Hud!.chat_field!;
        var events = EventSystem.Current;
        foreach (var ch in text)
        {
            events.TypeText(ch.ToString());
        }

        events.PressKey(UIKey.Enter);
        events.Process();
        host.Step(0.01);
        // Focus left on the field means Enter did not submit, so it stops here instead of leaving
        // the test waiting for a line.
        if (field.IsFocused)
        {
            throw new InvalidOperationException("the chat field kept the keyboard after Enter");
        }
    }

    /// <summary>
    /// Turns each text into coloured runs, for example "Ann:=#FF0000FF| hi=#FFFFFFFF". Markup that
    /// took effect shows up as a colour, markup displayed literally stays in the text. Without a
    /// HUD the result is empty.
    /// </summary>
    public string[] ChatLines()
    {
        var hud = Hud;
        if (hud?.chat is null)
        {
            return [];
        }

        // One list serves all the texts, so each result is joined before the next Parse refills
        // it.
        var runs = new List<TextRun>();
        return hud.chat.GetComponentsInChildren<Text>().Select(t =>
        {
            var shown = RichTextParser.Parse(t.Value, t.RichText, runs);
            // A run without its own colour takes the colour of the text component.
            return string.Join("|", runs.Select(r => string.Concat(shown.AsSpan(r.Start, r.Length), "=", (r.Color ?? t.Color).ToHex())));
        }).ToArray();
    }

    /// <summary>
    /// Calls a method on the driver's view directly, passing by the chat field and its checks, so
    /// tests can send malformed lines.
    /// </summary>
    public void SendRaw(string method, string target, params object?[] args) =>
        Network.GetView(DriverViewId)!.RPC(method, Enum.Parse<RpcTarget>(target), args);

    public void OpenPlayerList()
    {
        UITestDriver.Click(Hud!.player_list_button!.GetComponent<Button>()!);
        host!.Step(0.01);
    }

    /// <summary>
    /// One string per row, such as "Bob|#FFFFFFFF|kick|host"; the last two parts appear only while
    /// those buttons are active.
    /// </summary>
    public string[] Rows()
    {
        var root = Hud?.players_list_setup.root_list;
        if (root is null)
        {
            return [];
        }

        return root.GetComponentsInChildren<PlayerListButton>().Select(r =>
            $"{r.player_name!.DisplayText}|{r.player_name.Color.ToHex()}" +
            (r.kick_button!.ActiveSelf ? "|kick" : "") + (r.host_button!.ActiveSelf ? "|host" : "")).ToArray();
    }

    public string ListHeader()
    {
        var list = Hud!.players_list_setup;
        return $"{list.room_name!.DisplayText}|{list.players_count!.Value}|{list.props_and_vehicles_count!.Value}";
    }

    public bool ClickKick(string nickname) => ClickRowButton(nickname, r => r.kick_button);

    public bool ClickHost(string nickname) => ClickRowButton(nickname, r => r.host_button);

    public string[] Players() => Network.PlayerList.Select(p => p.NickName + (p.IsMasterClient ? " master" : "")).ToArray();

    /// <summary>
    /// Summarises the client's state, with just the last three problems to keep it readable.
    /// </summary>
    public string Describe() =>
        $"{info.Name} ({Network.NickName}) scene {Scene} room {Network.CurrentRoom?.Name ?? "-"} master {IsMaster} chat [{string.Join(" / ", ChatLines())}] problems [{string.Join("; ", problems.TakeLast(3))}]";

    public void Dispose()
    {
        // Leaves the network while the host still exists; clearing the host afterwards lets a
        // second call skip its disposal.
        Network.Disconnect();
        host?.Dispose();
        host = null;
    }

    /// <summary>
    /// Sorted by sibling index, the order within the menu; a missing HUD or menu gives an empty
    /// array.
    /// </summary>
    private static ItemUI[] ShownItems() =>
        (Hud?.gui_setup.tool_menu?.GetComponent<ToolMenuUI>()?.itemList ?? new List<ItemUI>())
            .Where(i => i.GameObject.ActiveInHierarchy).OrderBy(i => i.Transform.GetSiblingIndex()).ToArray();

    /// <summary>
    /// Finds the row by cur_name rather than by its displayed text, and takes the first match.
    /// Returns false without clicking when the row or button is missing or hidden, so tests can
    /// also check that a player has no such button.
    /// </summary>
    private bool ClickRowButton(string nickname, Func<PlayerListButton, GameObject?> pick)
    {
        var row = Hud?.players_list_setup.root_list?.GetComponentsInChildren<PlayerListButton>().FirstOrDefault(r => r.cur_name == nickname);
        var button = row is null ? null : pick(row);
        if (button is null || !button.ActiveInHierarchy)
        {
            return false;
        }

        UITestDriver.Click(button.GetComponent<Button>()!);
        host!.Step(0.01);
        return true;
    }

    // The room scene as the room driver builds it: its object with a scene view, the chat and the player list, and the HUD.
    private static void BuildRoom()
    {
        var go = new GameObject("GameManager");
        // Kept inactive while it is assembled, so its components start with the view id set and
        // their siblings present.
        go.SetActive(false);
        go.AddComponent<NetworkView>().ViewId = DriverViewId;
        var driver = go.AddComponent<GameManager>();
        var chat = go.AddComponent<ChatManager>();
        var list = go.AddComponent<PlayerList>();
        go.SetActive(true);
        var hud = EngineObject.Instantiate(Resources.Load<GameObject>(HudTemplate.PATH)!, Vector3.Zero, Quaternion.Identity).GetComponent<GUIManager>()!;
        // The driver, chat and player list each need the HUD, and the HUD needs the driver and
        // list; all links are made before the state is set to Main.
        driver.gui_manager = hud;
        hud.game_manager = driver;
        hud.player_list = list;
        chat.gui_manager = hud;
        list.gui_manager = hud;
        hud.SetGuiState(GUIManager.GuiState.Main);
    }
}
