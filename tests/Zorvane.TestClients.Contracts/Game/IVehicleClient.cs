using System.Numerics;

namespace Zorvane.Testing.Game;

/// <summary>
/// A headless game client in a map room for the vehicles: it spawns, sits down, drives, leaves and deletes as a
/// player does (HUD buttons, keys, the pedal and steering axes) and reports what it sees of each vehicle's seats,
/// health, labels, wheels and its own character. Vehicles are named by view id.
/// </summary>
public interface IVehicleClient : IRoomPeer
{
    int ActorId { get; }

    /// <summary>Whether the room driver has a local character now.</summary>
    bool HasCharacter { get; }

    /// <summary>How many times a local character was made (at entry, after leaving a vehicle, after a death).</summary>
    int CharactersMade { get; }

    /// <summary>Creates a room on the test map: mode 0 free or 1 private, player-versus-player on or off.</summary>
    bool CreateRoom(string name, int mode, bool pvp);

    /// <summary>Asks the room driver to spawn a template at a point, as a tap in the spawn menu does.</summary>
    void SpawnAt(string template, Vector3 position);

    /// <summary>View ids of the spawned copies of <paramref name="template"/> this client holds, ascending.</summary>
    int[] VehicleIds(string template);

    /// <summary>Turns the character to the vehicle and presses the HUD's sit-down button.</summary>
    void SitDown(int viewId);

    /// <summary>Turns the character to the object and presses the HUD's delete button.</summary>
    void Delete(int viewId);

    /// <summary>Presses and releases a key over two frames.</summary>
    void PressKey(string key);

    /// <summary>Holds the steering and pedal keys (W/S, A/D) until changed.</summary>
    void Hold(float steer, float pedal);

    /// <summary>The seat list of this client's copy.</summary>
    int[] Seats(int viewId);

    float VehicleHealth(int viewId);

    /// <summary>Texts of the seat labels shown, by seat ("" for a hidden label).</summary>
    string[] Labels(int viewId);

    /// <summary>Whether the chair shows a seated body, and its skin number.</summary>
    (bool Shown, int Skin) ChairBody(int viewId);

    /// <summary>Whether the vehicle's controls are with the local player here.</summary>
    bool ControlsOn(int viewId);

    /// <summary>The HUD's state ("Main", "Car", "FreeLook", ...).</summary>
    string GuiState { get; }

    /// <summary>Name of the active vehicle camera, or "".</summary>
    string ActiveCamera { get; }

    /// <summary>The local player sits in a vehicle.</summary>
    bool InVehicle { get; }

    /// <summary>The health bar's value and maximum.</summary>
    (float Value, float Max) HealthBar { get; }

    /// <summary>The owner's actor id (0 the room, -1 absent).</summary>
    int Owner(int viewId);

    bool Exists(int viewId);

    Vector3 Position(int viewId);

    /// <summary>Local rotation of a wheel model of a car.</summary>
    Quaternion WheelRotation(int viewId, int wheel);

    /// <summary>Whether this copy has shown the vehicle's explosion.</summary>
    bool Exploded(int viewId);

    /// <summary>Sends a remote call on a view as any peer (hostile or not) could: target "All", "Others", "MasterClient".</summary>
    void Rpc(int viewId, string method, string target, params object?[] args);

    /// <summary>Calls the vehicle's <c>TakeDamage</c> on this client's copy directly.</summary>
    void DamageHere(int viewId, float damage);

    /// <summary>Sets the velocity of a body this client simulates.</summary>
    void Launch(int viewId, Vector3 velocity);

    /// <summary>Writes a seat of this client's copy directly, as a modified owner could.</summary>
    void ForceSeat(int viewId, int seat, int actorId);

    /// <summary>Puts the local character at a point, standing still.</summary>
    void PlaceCharacter(Vector3 position);

    /// <summary>The local character's position and health (NaN without one).</summary>
    (Vector3 Position, float Health) Character { get; }

    /// <summary>The last notice the chat showed.</summary>
    string LastChat { get; }

    /// <summary>The word table's text for a key.</summary>
    string Word(string key);

    /// <summary>Holds or lets go of one key, by its name.</summary>
    void HoldKey(string key, bool held);

    /// <summary>
    /// One number of an aircraft as this client has it: "engine" (helicopter engine force), "rotor" (main rotor
    /// speed), "pitch" (engine sound pitch), "sound" (1 while its engine sound is on), "power" (aeroplane engine
    /// power), "ship" (spaceship sound force).
    /// </summary>
    float Flight(int viewId, string what);

    IReadOnlyList<string> Problems { get; }
}
