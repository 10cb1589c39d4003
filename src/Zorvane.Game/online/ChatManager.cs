using System.Collections;
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// The room's chat: a column of short-lived lines on the HUD, fed by typed messages (sent to the other
/// players), arrivals and departures, and the notices other parts post. Typed lines that begin with "/" are
/// commands and are never sent. Sits on the room driver's object, whose network view carries its call.
/// </summary>
public class ChatManager : NetworkBehaviour
{
    /// <summary>Where the shipped chat line template is registered; used when none is authored.</summary>
    public const string MESSAGE_PREFAB_PATH = "UI/ChatLine";

    /// <summary>The text that a player who types the activation phrase sends to everyone.</summary>
    public const string HACKER_TEXT = "i'm hacker, kick me now!";

    /// <summary>The character in front of the version in the default activation phrase.</summary>
    public const char ADMIN_PHRASE_PREFIX = '~';

    public static readonly Color WHITE = new(1f, 1f, 1f, 1f);
    public static readonly Color RED = new(1f, 0f, 0f, 1f);
    public static readonly Color YELLOW = new(1f, 0.9215686f, 0.0156863f, 1f);

    private static ChatManager? instance;

    public GameObject? message_prefab;
    public float destroy_time = 2f;

    [NonSerialized]
    public GUIManager? gui_manager;

    [NonSerialized]
    public GameManager? game_manager;

    [NonSerialized]
    public PlayerList? player_list;

    /// <summary>Admin mode of this client; authored, never changed by the game.</summary>
    public bool admin;

    /// <summary>The admin activation phrase; empty means the default, a prefix character and the application version.</summary>
    public string admin_phrase = string.Empty;

    [NonSerialized]
    public Queue<Text> messages = new();

    /// <summary>The last warning or yellow notice posted here, as given.</summary>
    [NonSerialized]
    public string last_notice = string.Empty;

    static ChatManager()
    {
        EngineHost.RegisterReset(static () => instance = null);
    }

    /// <summary>The chat of the current room, or null outside one.</summary>
    public static ChatManager? Instance
    {
        get => instance ? instance : instance = FindObjectOfType<ChatManager>();
        private set => instance = value;
    }

    /// <summary>The activation phrase in use.</summary>
    public string AdminPhrase => string.IsNullOrEmpty(admin_phrase) ? ADMIN_PHRASE_PREFIX + Application.Version : admin_phrase;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        messages ??= new Queue<Text>();
        game_manager = GetComponent<GameManager>();
        player_list = GetComponent<PlayerList>();
        if (!message_prefab)
        {
            message_prefab = Resources.Load<GameObject>(MESSAGE_PREFAB_PATH);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }

    public override void OnPlayerEnteredRoom(Player newPlayer) =>
        InstantiateMessageBox(ChatLine.Literal(newPlayer.NickName) + " " + Word("Connected"), WHITE);

    public override void OnPlayerLeftRoom(Player otherPlayer) =>
        InstantiateMessageBox(ChatLine.Literal(otherPlayer.NickName) + " " + Word("Disconnected"), WHITE);

    /// <summary>The HUD's send control: a command when it begins with "/", otherwise a chat line to everyone.</summary>
    public void SendMessagePlayer(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        if (message[0] == '/')
        {
            CheckCommands(message);
            return;
        }

        SendLine(message);
    }

    /// <summary>Shows a line in white.</summary>
    public void PostMassage(string message) => InstantiateMessageBox(message, WHITE);

    /// <summary>A chat line from another player; shown only when it starts with its own sender's name part.</summary>
    [RemoteCall]
    public void PostMassage(string message, MessageInfo info)
    {
        // The sender is stamped by the server: a line that names someone else, or carries markup, is dropped.
        if (info.Sender is not { } sender || !ChatLine.IsFrom(message, sender.NickName))
        {
            return;
        }

        PostMassage(message);
    }

    /// <summary>Shows a line in red.</summary>
    public void PostWarning(string message)
    {
        last_notice = message ?? string.Empty;
        InstantiateMessageBox(last_notice, RED);
    }

    /// <summary>Shows a line in yellow.</summary>
    public void PostGreenMessage(string message)
    {
        last_notice = message ?? string.Empty;
        InstantiateMessageBox(last_notice, YELLOW);
    }

    /// <summary>Tells the player that the object belongs to <paramref name="player_name"/>.</summary>
    public void PostMassagePrivatProp(string player_name) =>
        PostWarning(Word("ObjectNotMy") + " (" + Word("Owner") + ": " + ChatLine.Literal(player_name) + ")");

    /// <summary>A typed line beginning with "/": admin commands in admin mode, else only the activation phrase.</summary>
    public void CheckCommands(string message)
    {
        if (message is null)
        {
            return;
        }

        if (admin)
        {
            if (message.Contains("fly 1", StringComparison.Ordinal))
            {
                LocalMovement()?.Fly(true);
                PostWarning("Fly enable");
            }
            else if (message.Contains("fly 0", StringComparison.Ordinal))
            {
                LocalMovement()?.Fly(false);
                PostWarning("Fly disable");
            }
            else if (message.Contains("hp", StringComparison.Ordinal))
            {
                var pieces = message.Split(' ');
                if (pieces.Length < 2 || !int.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hp))
                {
                    return;
                }

                if (game_manager?.player_manager is { } health && health)
                {
                    health.hp = hp;
                }

                PostWarning("Hp set " + pieces[1]);
            }

            return;
        }

        var phrase = AdminPhrase;
        if (phrase.Length > 0 && message.Contains(phrase, StringComparison.Ordinal))
        {
            PostWarning("Admin active");
            SendLine(HACKER_TEXT);
        }
    }

    /// <summary>Shows a line in a colour: a hidden line is reused when one waits, else a new one is made.</summary>
    public void InstantiateMessageBox(string message, Color color)
    {
        message ??= string.Empty;
        var parent = gui_manager ? gui_manager!.chat : null;
        Text? text = null;
        while (messages.Count > 0 && text is null)
        {
            var waiting = messages.Dequeue();
            // Lines go with the HUD when it is destroyed.
            if (waiting)
            {
                text = waiting;
            }
        }

        if (text is not null)
        {
            text.Value = message;
            text.Color = color;
            LineOf(text).SetActive(true);
        }
        else
        {
            if (!message_prefab || parent is null || !parent)
            {
                return;
            }

            var line = Instantiate(message_prefab!, parent, false);
            line.Transform.LocalScale = System.Numerics.Vector3.One;
            line.SetActive(true);
            text = line.GetComponentInChildren<Text>(true);
            if (text is null)
            {
                Destroy(line);
                return;
            }

            text.Value = message;
            text.Color = color;
        }

        RemoveMessageBox(text);
    }

    /// <summary>Starts the timer that hides a shown line after <see cref="destroy_time"/> seconds.</summary>
    public void RemoveMessageBox(Text? text)
    {
        if (text is not null && text)
        {
            StartCoroutine(WaitForsecond(text));
        }
    }

    private IEnumerator WaitForsecond(Text text)
    {
        yield return WaitForSecondCache.GetWFSCache(destroy_time);
        if (text)
        {
            LineOf(text).SetActive(false);
            messages.Enqueue(text);
        }
    }

    private PlayerControllerRigidbody? LocalMovement()
    {
        var health = game_manager ? game_manager!.player_manager : null;
        if (!health)
        {
            return null;
        }

        var movement = health!.player_controller ?? health.GetComponent<PlayerControllerRigidbody>();
        return movement ? movement : null;
    }

    private void SendLine(string text)
    {
        var line = ChatLine.Build(Network.NickName, text);
        PostMassage(line);
        if (View is { } view && Network.InRoom)
        {
            view.RPC(nameof(PostMassage), RpcTarget.Others, line);
        }
    }

    // The chat line object holding the text: the text's own object, or its ancestor right under the chat column.
    private GameObject LineOf(Text text)
    {
        var chat = gui_manager ? gui_manager!.chat : null;
        var t = text.Transform;
        while (chat is not null && t.Parent is { } parent && parent != chat)
        {
            t = parent;
        }

        return chat is not null && t.Parent == chat ? t.GameObject : text.GameObject;
    }

    private static string Word(string key) => Localization.Instance.GetWord(key);
}
