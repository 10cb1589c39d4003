/*
 * Drives one headless client for save and load tests and reports its state as plain strings,
 * numbers and arrays. Room and connection calls mostly pass through to the wrapped room client,
 * while saving goes to the SaveAndLoad component found in the current scene. Save files are also
 * read and written directly in the game's saves folder, so a test can plant a file or inspect a
 * result. The picked save is passed to the game through a preference, not through a call.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Tests.world;
using Zorvane.Networking;
using Zorvane.Testing;
using Zorvane.Testing.World;

namespace Zorvane.Game.Tests.persistence;

/// <summary>One headless game client in its own load context, driven through <see cref="ISaveClient"/>; the room part is the room tests' client.</summary>
public sealed class SaveClient : ISaveClient
{
    private readonly RoomGameClient room = new();

    public bool InLobby => room.InLobby;

    public bool InRoom => room.InRoom;

    public bool HasCharacter => room.HasCharacter;

    /// <summary>
    /// False also when the scene has no loader, so on its own it does not prove that a load has
    /// finished.
    /// </summary>
    public bool Loading => Loader?.IsLoading ?? false;

    public string LoadReport => Loader?.LastLoadReport ?? string.Empty;

    public (int Props, int Vehicles) Counts => room.Counts;

    public IReadOnlyList<string> Log => room.Log;

    /// <summary>
    /// Searched for on each use, so no reference to a loader from an earlier scene is kept.
    /// </summary>
    private static SaveAndLoad? Loader => EngineObject.FindObjectOfType<SaveAndLoad>();

    private static string Folder => SaveAndLoad.SavesFolder();

    public void Start(TestClientInfo info) => room.Start(info);

    public void Step(double seconds) => room.Step(seconds);

    public bool Connect() => room.Connect();

    public bool CreateRoom(string name, int mode, int maxProps = 400, int maxVehicles = 50) =>
        room.CreateRoom(name, RoomGameClient.TEST_MAP, mode, maxProps, maxVehicles);

    public bool JoinRoom(string name) => room.JoinRoom(name);

    public bool LeaveRoom() => Network.LeaveRoom();

    public void SpawnAt(string template, Vector3 position) => room.SpawnAt(template, position);

    /// <summary>
    /// Leaves out props with no view, a zero id or a destroyed view. Sorting makes lists from
    /// different moments or clients comparable.
    /// </summary>
    public int[] ViewIds() => EngineObject.FindObjectsOfType<Prop>()
        .Select(p => p.View)
        .Where(v => v is not null && v.ViewId != 0 && !v.IsDestroyed)
        .Select(v => v!.ViewId)
        .Order()
        .ToArray();

    public void Freeze(int viewId) => View(viewId).GetComponent<Prop>()!.SetKinematic(true);

    /// <summary>
    /// Sent to all clients, the sender included. An unknown id throws in View before anything is
    /// sent.
    /// </summary>
    public void Damage(int viewId, float damage) => View(viewId).RPC(nameof(Vehicle.TakeDamage), RpcTarget.All, damage);

    /// <summary>
    /// Gives one line per networked prop, ordered by view id, such as "Car 10.0 0.6 2.0 True
    /// 150.5"; the last part is "-" when there is no Vehicle. One decimal hides small physics
    /// drift, and the invariant culture keeps the text equal on any machine.
    /// </summary>
    public string[] Objects(bool ownOnly = false) => EngineObject.FindObjectsOfType<Prop>()
        .Where(p => p.View is { ViewId: not 0, IsDestroyed: false } && (!ownOnly || p.IsMine))
        .OrderBy(p => p.View!.ViewId)
        .Select(p =>
        {
            var t = p.Transform;
            var hp = p.GetComponent<Vehicle>() is { } v ? v.current_hp.ToString("0.#", CultureInfo.InvariantCulture) : "-";
            return string.Create(CultureInfo.InvariantCulture, $"{SaveAndLoad.GetCurrentName(p.GameObject.Name)} {t.Position.X:0.0} {t.Position.Y:0.0} {t.Position.Z:0.0} {p.is_kinematic} {hp}");
        })
        .ToArray();

    /// <summary>
    /// Needs a loader in the current scene; without one the call throws.
    /// </summary>
    public string? Save(string name) => Loader!.Save(name);

    /// <summary>
    /// Null means there is no such file, which differs from an empty file.
    /// </summary>
    public string? ReadSave(string fileName)
    {
        var path = Path.Combine(Folder, fileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// The folder may not exist before the first save, so it is created first. An existing file is
    /// overwritten.
    /// </summary>
    public void WriteSave(string fileName, string text)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, fileName), text);
    }

    public string[] SaveFolderFiles() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    public string PickedSave => PlayerPrefs.GetString(SaveAndLoad.SAVE_FILE_PREF, string.Empty);

    public void PickSave(string fileName) => PlayerPrefs.SetString(SaveAndLoad.SAVE_FILE_PREF, fileName);

    public string Describe() => room.Describe() + $" loading {Loading} report [{LoadReport}] log [{string.Join(" | ", room.Log.TakeLast(5))}]";

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Turns an unknown id into an exception naming it, so a failing test shows which view was
    /// gone.
    /// </summary>
    private static NetworkView View(int viewId) => Network.GetView(viewId) ?? throw new InvalidOperationException($"no view {viewId}");
}
