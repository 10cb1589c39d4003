using System.Numerics;

namespace Zorvane.Testing.Game;

/// <summary>
/// A headless game client standing in a map room with the game's own character: it aims, presses the fire,
/// plus and minus buttons and the HUD's weapon and freeze buttons as a player does, and reports what it sees
/// of objects, characters and explosions. Objects and characters are named by view id.
/// </summary>
public interface IWeaponsClient : IRoomPeer
{
    /// <summary>Standing in the map with a character of its own.</summary>
    bool HasCharacter { get; }

    int ActorId { get; }

    /// <summary>The view id of this client's own character.</summary>
    int CharacterId { get; }

    /// <summary>The last chat notice shown here.</summary>
    string LastChat { get; }

    IReadOnlyList<string> Problems { get; }

    /// <summary>Creates a room on the test map (mode 0 free, 1 private) with player-versus-player on or off.</summary>
    bool CreateRoom(string name, int mode, bool pvp);

    /// <summary>View ids of every character this client sees.</summary>
    int[] Characters();

    /// <summary>Spawns a template as the room driver would for this client; returns its view id (0 when refused).</summary>
    int Spawn(string template, Vector3 position);

    /// <summary>Freezes an object this client owns at <paramref name="position"/>.</summary>
    void Freeze(int viewId, Vector3 position);

    /// <summary>Puts the own character's soles at <paramref name="feet"/>, at rest.</summary>
    void Stand(Vector3 feet);

    /// <summary>Turns the own character and its camera so the view passes through <paramref name="point"/>.</summary>
    void Aim(Vector3 point);

    /// <summary>Presses and releases a virtual button ("Fire", "Plus", "Minus") over one frame.</summary>
    void Press(string button);

    void Hold(string button, bool held);

    /// <summary>Picks a weapon with the HUD's weapon button.</summary>
    void SelectWeapon(int number);

    /// <summary>The HUD's freeze button.</summary>
    void FreezeHeld();

    int CurrentWeapon { get; }

    /// <summary>The selected weapon would fire now: past its interval, not reloading, not switching.</summary>
    bool ReadyToFire { get; }

    /// <summary>Whether the own gravity gun holds something.</summary>
    bool Holding { get; }

    /// <summary>The third-person weapon this client shows on a character's copy.</summary>
    int ShownWeapon(int characterId);

    /// <summary>A prop flag on this client's copy: "take", "local_take", "frozen", "kinematic body".</summary>
    bool PropFlag(int viewId, string flag);

    Vector3 Position(int viewId);

    int Owner(int viewId);

    bool Exists(int viewId);

    /// <summary>Health of a character's copy here.</summary>
    float Health(int characterId);

    /// <summary>Where every rocket and grenade exploded on this client, in order.</summary>
    Vector3[] Explosions();

    /// <summary>Sends a projectile remote call on a character's view to the others, <paramref name="times"/> times in one frame.</summary>
    void SendShot(int characterId, string method, Vector3 position, Vector3 rotation, int times);

    string Word(string key);
}
