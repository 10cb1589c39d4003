using System.Numerics;

namespace Zorvane.Testing.Game;

/// <summary>
/// A headless game client with a map and player characters, for the character's networked tests: it joins a
/// room, spawns its own character and reports what it sees of every character. Characters are named by view id.
/// </summary>
public interface IPlayerClient : IRoomPeer
{
    /// <summary>Whether the client is in a room.</summary>
    bool InRoom { get; }

    /// <summary>The members of the room.</summary>
    int PlayerCount { get; }

    /// <summary>Creates a room and joins it.</summary>
    bool CreateRoom(string name);

    /// <summary>Spawns the own character through the room driver, its soles at <paramref name="feet"/>; returns its view id.</summary>
    int Spawn(Vector3 feet);

    /// <summary>The view id of the own character now (0 when there is none).</summary>
    int Own { get; }

    /// <summary>View ids of the characters this client holds, ascending.</summary>
    int[] Characters();

    /// <summary>The object name of a character's copy ("" when absent).</summary>
    string Name(int viewId);

    /// <summary>Health of a character's copy here.</summary>
    float Hp(int viewId);

    /// <summary>The position of a character's copy here.</summary>
    Vector3 Position(int viewId);

    /// <summary>Holds the movement stick and the look axes of this client.</summary>
    void Input(float stickX, float stickY, float lookX, float lookY);

    /// <summary>Sets the weapon pose and the fire and reload flags of the own character.</summary>
    void SetWeaponFlags(int weaponState, bool fire, bool reload);

    /// <summary>The camera pitch (local Euler x, 0..360) of a character's copy here.</summary>
    float Pitch(int viewId);

    /// <summary>A copy's animator parameters: "Move=1 WeaponState=3 Fire=0 Reload=0 Death=0 Grounded=1".</summary>
    string Animation(int viewId);

    /// <summary>How far (0..1) a copy's body has fallen over.</summary>
    float DeathAmount(int viewId);

    /// <summary>Whether a copy's body is drawn, whether its body is kinematic, whether its movement is off.</summary>
    (bool BodyShown, bool Kinematic, bool ControllerOn) Copy(int viewId);

    /// <summary>Damages a character: by remote call to All on its view (<paramref name="remote"/>) or directly on the copy here.</summary>
    void Damage(int viewId, float damage, Vector3 dir, float force, Vector3 hitPoint, bool remote);

    /// <summary>Blood effects shown now.</summary>
    int BloodShown { get; }

    /// <summary>Lines the engine logged as warnings, errors or exceptions.</summary>
    IReadOnlyList<string> Problems { get; }
}
