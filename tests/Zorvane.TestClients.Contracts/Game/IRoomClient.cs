using System.Numerics;

namespace Zorvane.Testing.Game;

/// <summary>
/// A headless game client in a map room, for the room driver's and the props registry's networked tests: it
/// enters a room as the game does, taps catalogue items as a player would and reports what it sees of the
/// room's objects, counters and registry. Objects are named by view id.
/// </summary>
public interface IRoomClient : IRoomPeer
{
    /// <summary>The active scene's name.</summary>
    string Scene { get; }

    bool InRoom { get; }

    bool IsMaster { get; }

    int ActorId { get; }

    /// <summary>Stores the skin number the room driver reads when it spawns the character.</summary>
    void SetSkin(int skin);

    /// <summary>Creates a room with the game's properties (mode 0 free, 1 private); the client then loads its map.</summary>
    bool CreateRoom(string name, string map, int mode, int maxProps, int maxVehicles);

    /// <summary>Creates a room with exactly these properties (alternating key and value) and a password; no map is loaded.</summary>
    bool CreateRawRoom(string name, string? password, params object?[] properties);

    /// <summary>Joins a room without loading its map.</summary>
    bool JoinRawRoom(string name, string? password = null);

    /// <summary>Calls one room-property accessor ("GetMaxProps", "GetPvP", ...) and returns its value, or the name of the exception it threw.</summary>
    string Read(string accessor);

    /// <summary>Adds to a counter through the room-property accessors ("PropsCount" or "VehiclesCount").</summary>
    void Add(string counter, int delta);

    /// <summary>The joined room's property keys as this client holds them, sorted.</summary>
    string[] PropertyKeys();

    /// <summary>Whether the joined room says it needs a password.</summary>
    bool RoomIsProtected { get; }

    /// <summary>The lobby's rooms as "name protected? key=value ...".</summary>
    string[] Lobby();

    /// <summary>Loads a map scene outside any room, as the game started with --scene does.</summary>
    void StartInMap(string map);

    /// <summary>Whether the room driver has a local character now.</summary>
    bool HasCharacter { get; }

    /// <summary>The template the local character was made from and the skin number in its instantiation data.</summary>
    (string Template, int Skin) Character { get; }

    /// <summary>The skin numbers in the instantiation data of every character copy this client holds, by view id.</summary>
    string[] Characters();

    /// <summary>The local character's position and facing.</summary>
    (Vector3 Position, Vector3 Forward) CharacterPose { get; }

    /// <summary>The position of this client's copy of an object.</summary>
    Vector3 Position(int viewId);

    /// <summary>The rotation of this client's copy of an object.</summary>
    Quaternion Rotation(int viewId);

    /// <summary>The lowest point of this client's copy of an object as drawn (its meshes' bounds).</summary>
    float Bottom(int viewId);

    /// <summary>The notice the HUD's toast shows now, or null.</summary>
    string? Toast { get; }

    /// <summary>Taps a catalogue item in the spawn menu: the HUD's object spawner gets the item's template name.</summary>
    void Tap(string templateName);

    /// <summary>Asks the room driver to spawn a template at a point (the path a tap takes after choosing the point).</summary>
    void SpawnAt(string templateName, Vector3 position);

    /// <summary>Sends the master's spawn call by hand, as a modified client could, to the given target ("MasterClient", "All", ...).</summary>
    void SendSpawnCall(string templateName, Vector3 position, string target);

    /// <summary>Spawnable objects this client holds, as "viewId template owner" (owner 0: the room), ascending by view id.</summary>
    string[] Objects();

    /// <summary>The props registry's list, in order, as view ids (0 for an entry whose object is gone).</summary>
    int[] Registry();

    /// <summary>The room's "PropsCount" and "VehiclesCount" as this client holds them.</summary>
    (int Props, int Vehicles) Counts { get; }

    /// <summary>Places an object this client acts for at <paramref name="position"/>, frozen there.</summary>
    void Freeze(int viewId, Vector3 position);

    /// <summary>Turns the character to look straight at an object, from two units away.</summary>
    void LookAt(int viewId);

    /// <summary>Presses the HUD's delete button.</summary>
    void Delete();

    /// <summary>Sends the application to the background (true) or brings it back.</summary>
    void Pause(bool paused);

    /// <summary>Presses and releases a keyboard key over two frames.</summary>
    void PressKey(string key);

    void Disconnect();

    /// <summary>Every line the engine logged, in order.</summary>
    IReadOnlyList<string> Log { get; }

    /// <summary>Lines logged as warnings, errors or exceptions.</summary>
    IReadOnlyList<string> Problems { get; }

    /// <summary>The last notice posted in the chat.</summary>
    string LastChat { get; }
}
