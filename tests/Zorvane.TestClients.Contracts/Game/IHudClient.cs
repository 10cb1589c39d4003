namespace Zorvane.Testing.Game;

/// <summary>
/// A headless game client in a room scene with the in-room HUD, the chat and the player list, driven as a
/// player drives them: keys, clicks and typing through the event system. Reports what the player sees.
/// </summary>
public interface IHudClient : IRoomPeer
{
    /// <summary>The nickname the client connects with (the client's name unless set before connecting).</summary>
    string NickName { get; set; }

    /// <summary>Creates a room and loads the room scene for it.</summary>
    bool CreateRoom(string name, int maxPlayers = 8);

    /// <summary>Creates a room on one of the game's maps, as the room creation page does; the map scene follows, with its room driver.</summary>
    bool CreateMapRoom(string name, string map);

    /// <summary>Whether the client stands in a map with its character.</summary>
    bool HasCharacter { get; }

    /// <summary>Presses and releases a key (a <c>KeyCode</c> name) over two frames.</summary>
    void PressKey(string key);

    /// <summary>The template names of the item buttons the open spawn menu shows, in order.</summary>
    string[] SpawnItems();

    /// <summary>Clicks the item button at <paramref name="index"/> of those shown.</summary>
    void TapItem(int index);

    /// <summary>The networked props this client holds, as their template names, ordered by view id.</summary>
    string[] Props();

    /// <summary>Whether the client is in a room with the room scene and its HUD loaded.</summary>
    bool InRoomScene { get; }

    /// <summary>Whether the client is in a room.</summary>
    bool InRoom { get; }

    /// <summary>The active scene.</summary>
    string Scene { get; }

    /// <summary>Whether the client is the master client.</summary>
    bool IsMaster { get; }

    /// <summary>The local actor id (0 outside a room).</summary>
    int ActorId { get; }

    /// <summary>The chat's admin mode.</summary>
    bool Admin { get; set; }

    /// <summary>The chat's activation phrase in use.</summary>
    string AdminPhrase { get; }

    /// <summary>Opens the chat field with Enter, types the text and sends it with Enter.</summary>
    void Type(string text);

    /// <summary>The visible chat lines, top to bottom; each line is its runs as "text=#RRGGBBAA" joined by "|" (colour as drawn).</summary>
    string[] ChatLines();

    /// <summary>Sends a remote call on the room driver's view to "All", "Others" or "MasterClient", as a modified client could.</summary>
    void SendRaw(string method, string target, params object?[] args);

    /// <summary>Clicks the player list button.</summary>
    void OpenPlayerList();

    /// <summary>The rows of the open player list as "text|#RRGGBBAA|kick|host" (kick and host only when their buttons show).</summary>
    string[] Rows();

    /// <summary>The panel's room name, player count and props line, joined by "|".</summary>
    string ListHeader();

    /// <summary>Clicks the kick button on the row of that nickname; false when no such button shows.</summary>
    bool ClickKick(string nickname);

    /// <summary>Clicks the make-host button on the row of that nickname; false when no such button shows.</summary>
    bool ClickHost(string nickname);

    /// <summary>Whether the kick notice shows.</summary>
    bool KickNoticeShown { get; }

    /// <summary>The room's members as "nickname" plus " master" for the master client.</summary>
    string[] Players();

    /// <summary>Errors and exceptions the engine logged.</summary>
    IReadOnlyList<string> Problems { get; }
}
