using System.Numerics;

namespace Zorvane.Testing.World;

/// <summary>
/// A headless game client for the world's props and mechanisms: it joins a room on a small test map (a ground,
/// the room driver object with the props registry and the chat) and acts as a player's spawn, removal, gravity
/// gun and action button would. Objects are named by view id.
/// </summary>
public interface IPropsClient : IRoomPeer
{
    /// <summary>The local actor id (0 outside a room).</summary>
    int ActorId { get; }

    /// <summary>Whether the client is in a room with the test map loaded.</summary>
    bool InMap { get; }

    /// <summary>Whether the client is the master client.</summary>
    bool IsMaster { get; }

    /// <summary>Creates a room with the game's properties: mode 0 (free) or 1 (private), the props and vehicles limits.</summary>
    bool CreateRoom(string name, int gameMode, int maxProps = 400, int maxVehicles = 50);

    /// <summary>Leaves the room.</summary>
    bool LeaveRoom();

    /// <summary>A room property, or null.</summary>
    object? RoomProperty(string key);

    /// <summary>
    /// Spawns a template as the room driver does (counted, owned by this client in mode 1, by the room through the
    /// master in mode 0) and announces it to every registry; returns the view id, or 0 when this client cannot.
    /// </summary>
    int Spawn(string template, Vector3 position);

    /// <summary>Instantiates a player character owned by this client; returns its view id.</summary>
    int SpawnCharacter(Vector3 position);

    /// <summary>Removes an object as the delete button does; false when nothing was done here.</summary>
    bool Remove(int viewId);

    /// <summary>Sends a remote call on an object's view, as any peer (hostile or not) could: target "All", "Others", "MasterClient".</summary>
    void Rpc(int viewId, string method, string target, params object?[] args);

    /// <summary>Calls a prop's <c>TakeDamageProp()</c> directly on this client.</summary>
    void TakeDamageProp(int viewId);

    /// <summary>As the gravity gun: asks for ownership if another client acts for the object.</summary>
    void ChangeOwner(int viewId);

    /// <summary>As the gravity gun: holds (body kinematic, <c>local_take</c> set) or drops (body released) the object.</summary>
    void Hold(int viewId, bool held);

    /// <summary>As the gravity gun's freeze: <c>SetKinematic(frozen)</c>.</summary>
    void Freeze(int viewId, bool frozen);

    /// <summary>Moves an object's copy here (a held object follows the gun this way).</summary>
    void Place(int viewId, Vector3 position);

    /// <summary>The position of this client's copy.</summary>
    Vector3 Position(int viewId);

    /// <summary>Whether this client holds a copy of the view.</summary>
    bool Exists(int viewId);

    /// <summary>The owner's actor id (0: the room), or -1 when absent.</summary>
    int Owner(int viewId);

    /// <summary>Whether this client acts for the view.</summary>
    bool IsMine(int viewId);

    /// <summary>The prop's state here: "take", "local_take", "frozen", "kinematic body", "exploded", "can get".</summary>
    bool PropFlag(int viewId, string flag);

    /// <summary>Object names in this client's props registry, in order.</summary>
    string[] Registry();

    /// <summary>A character's health here (the owner's is the truth), or NaN.</summary>
    float Health(int viewId);

    /// <summary>A vehicle's health here, or NaN.</summary>
    float VehicleHealth(int viewId);

    /// <summary>Blasts this client has shown, in order, as (game time, position).</summary>
    (float Time, Vector3 Position)[] Blasts();

    /// <summary>Game time on this client.</summary>
    float GameTime { get; }

    /// <summary>Game time at which each prop started exploding here, by view id (absent: not exploded).</summary>
    float? ExplodedAt(int viewId);

    /// <summary>As the action button aimed at a mechanism: <c>DoAction()</c>.</summary>
    void DoAction(int viewId);

    /// <summary>A mechanism's <c>active</c> here.</summary>
    bool MechanismActive(int viewId);

    /// <summary>What the mechanism shows here: the door's "Open" parameter, or whether the snow plays.</summary>
    bool MechanismShows(int viewId);

    /// <summary>For the test door: the mechanism's <c>active</c> at the first stream tick this copy read (null: none yet).</summary>
    bool? ActiveAtFirstTick(int viewId);

    /// <summary>The last warning the chat showed here ("" for none).</summary>
    string LastWarning { get; }

    /// <summary>The word table's text for a key here.</summary>
    string Word(string key);

    /// <summary>Lines the engine logged as errors or exceptions.</summary>
    IReadOnlyList<string> Problems { get; }
}
