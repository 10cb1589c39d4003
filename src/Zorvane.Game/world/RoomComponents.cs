using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Networking;

// The room driver's siblings. These first forms carry the references the driver wires and the calls it
// makes; the chat, the player list and the world saves grow them.

/// <summary>The in-room notice channel.</summary>
public class ChatManager : NetworkBehaviour
{
    private static ChatManager? instance;

    [NonSerialized]
    public GUIManager? gui_manager;

    static ChatManager()
    {
        EngineHost.RegisterReset(static () => instance = null);
    }

    /// <summary>The chat of the loaded map scene, or null.</summary>
    public static ChatManager? Instance => instance ? instance : instance = FindObjectOfType<ChatManager>();

    /// <summary>The last notice posted here (what the chat shows last).</summary>
    [NonSerialized]
    public string last_notice = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    /// <summary>A warning (shown in red).</summary>
    public void PostWarning(string message) => Post(message);

    /// <summary>A notice (shown in yellow).</summary>
    public void PostGreenMessage(string message) => Post(message);

    /// <summary>Tells the player the object belongs to someone else.</summary>
    public void PostMassagePrivatProp(string owner) =>
        PostWarning(Word("ObjectNotMy") + " " + Word("Owner") + " " + owner);

    private void Post(string line)
    {
        last_notice = line;
        Debug.Log("Chat: " + line);
    }

    private static string Word(string key) => Localization.Instance?.GetWord(key) ?? string.Empty;
}

/// <summary>The in-room player list.</summary>
public class PlayerList : NetworkBehaviour
{
    [NonSerialized]
    public GUIManager? gui_manager;
}

/// <summary>Saves the room's objects to a world file and loads them again.</summary>
public class SaveAndLoad : NetworkBehaviour
{
    [NonSerialized]
    public PropsManager? props_manager;
}
