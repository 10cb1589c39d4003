using Zorvane.Engine;
using Zorvane.Networking;

/// <summary>
/// Stand-in: the in-room notice channel, reduced to its warning until the chat lands (it replaces this file).
/// </summary>
public class ChatManager : NetworkBehaviour
{
    private static ChatManager? instance;

    static ChatManager()
    {
        EngineHost.RegisterReset(static () => instance = null);
    }

    /// <summary>The chat of the loaded map scene, or null.</summary>
    public static ChatManager? Instance => instance ? instance : instance = FindObjectOfType<ChatManager>();

    /// <summary>The last notice posted here.</summary>
    [NonSerialized]
    public string last_notice = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    /// <summary>A warning in red.</summary>
    public void PostWarning(string message)
    {
        last_notice = message;
        Debug.Log("Chat: " + message);
    }
}
