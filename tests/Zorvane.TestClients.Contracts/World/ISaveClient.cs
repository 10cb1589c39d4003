using System.Numerics;

namespace Zorvane.Testing.World;

/// <summary>
/// A headless game client for world saves: it makes rooms on the test map, spawns, freezes and damages objects as
/// a player would, saves the world from the room, picks a save for the next room as the menu does, and reads what
/// the loader spawned. Objects are described as "template x y z frozen hp" with the position rounded to 0.1.
/// </summary>
public interface ISaveClient : IRoomPeer
{
    bool InRoom { get; }

    /// <summary>Whether the client stands in a map with its character.</summary>
    bool HasCharacter { get; }

    /// <summary>Creates a room on the test map: mode 0 (free) or 1 (private), with the props and vehicles limits.</summary>
    bool CreateRoom(string name, int mode, int maxProps = 400, int maxVehicles = 50);

    bool LeaveRoom();

    /// <summary>Spawns a template through the room driver, counted as the spawn menu's spawns are.</summary>
    void SpawnAt(string template, Vector3 position);

    /// <summary>View ids of the spawnable objects this client sees.</summary>
    int[] ViewIds();

    /// <summary>Freezes an object this client owns where it stands, as the gravity gun's freeze does.</summary>
    void Freeze(int viewId);

    /// <summary>Damages a vehicle as a hit would (the owner applies it).</summary>
    void Damage(int viewId, float damage);

    /// <summary>Every spawnable object seen here, described, ordered by view id.</summary>
    string[] Objects(bool ownOnly = false);

    /// <summary>Saves the world as the pause screen's save button does; the word key of a refusal, or null.</summary>
    string? Save(string name);

    /// <summary>The text of a file in the saves folder, or null.</summary>
    string? ReadSave(string fileName);

    /// <summary>Writes a file into the saves folder as it is (a test's hand-made save).</summary>
    void WriteSave(string fileName, string text);

    /// <summary>Names of the files in the saves folder, sorted.</summary>
    string[] SaveFolderFiles();

    /// <summary>Picks a save for the next room, as the menu's saves list does.</summary>
    void PickSave(string fileName);

    /// <summary>The save picked for the next room ("" for none).</summary>
    string PickedSave { get; }

    /// <summary>Whether the room's loader is still spawning.</summary>
    bool Loading { get; }

    /// <summary>The loader's log line, once it has finished.</summary>
    string LoadReport { get; }

    /// <summary>"PropsCount" and "VehiclesCount" of the room.</summary>
    (int Props, int Vehicles) Counts { get; }

    /// <summary>Log lines of this client.</summary>
    IReadOnlyList<string> Log { get; }
}
