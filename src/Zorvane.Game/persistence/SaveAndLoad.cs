using System.Collections;
using System.Xml;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Persistence;

/// <summary>
/// Saves the room's objects to a world file and, on the client that made the room, loads the save picked in the
/// menu once the map starts: props, then vehicles, then mechanisms, each with its pose, frozen state and a
/// vehicle's health.
/// </summary>
public class SaveAndLoad : NetworkBehaviour
{
    /// <summary>The file name (with ".xml") of the save the next room loads; empty for none.</summary>
    public const string SAVE_FILE_PREF = "SaveFile";

    /// <summary>Spawns sent at once when a load starts, then in steps: the room service allows a client a burst
    /// of object operations and a steady rate after it, and a load must stay inside both.</summary>
    public const int SPAWNS_AT_ONCE = 250;
    public const int SPAWNS_PER_STEP = 30;
    public const float SPAWN_STEP_SECONDS = 0.2f;

    private static readonly string[] SavedTags = ["Prop", "Vehicle", "Mechanism"];

    /// <summary>Work list of one save.</summary>
    [NonSerialized]
    public List<Transform> objects = new();

    /// <summary>The saves folder, ending with a separator.</summary>
    [NonSerialized]
    public string folder = string.Empty;

    [NonSerialized]
    public GameManager? game_manager;

    [NonSerialized]
    public PropsManager? props_manager;

    [NonSerialized]
    private bool loading;

    /// <summary>Whether a load is still spawning its objects.</summary>
    public bool IsLoading => loading;

    /// <summary>The log line of the last load, once it has finished.</summary>
    public string LastLoadReport { get; private set; } = string.Empty;

    /// <summary>The saves folder: &lt;data&gt;/Zorvane/Saves/.</summary>
    public static string SavesFolder() =>
        Path.Combine(GlobalCommand.GetStorageDirectory(), "Zorvane", "Saves") + Path.DirectorySeparatorChar;

    protected override void Start()
    {
        base.Start();
        folder = SavesFolder();
        if (Network.InRoom && Network.IsMasterClient)
        {
            LoadLevelOnStart();
        }
    }

    /// <summary>Loads the save the menu picked, if any; the choice is used once, so the next room starts empty unless picked again.</summary>
    public void LoadLevelOnStart()
    {
        var file = PlayerPrefs.GetString(SAVE_FILE_PREF, string.Empty);
        if (string.IsNullOrEmpty(file))
        {
            return;
        }

        PlayerPrefs.SetString(SAVE_FILE_PREF, string.Empty);
        Load(file);
    }

    /// <summary>
    /// Readies a start straight into a new room made from the save <paramref name="name"/> (without ".xml"), as
    /// picking it in the menu would: returns the save's map, or null with the reason when it cannot be played.
    /// </summary>
    public static string? PrepareStart(string name, out string message)
    {
        message = string.Empty;
        if (SaveNames.Problem(name) is { } problem)
        {
            message = $"\"{name}\" is no save name ({problem}).";
            return null;
        }

        var path = Path.Combine(SavesFolder(), name + SaveFile.EXTENSION);
        if (!File.Exists(path))
        {
            message = $"There is no save \"{name}\" in {SavesFolder()}.";
            return null;
        }

        var map = SaveFile.ReadMap(path);
        if (map is null || !ServerList.Maps.Contains(map))
        {
            message = $"The save \"{name}\" cannot be read or names no known map.";
            return null;
        }

        PlayerPrefs.SetString(SAVE_FILE_PREF, name + SaveFile.EXTENSION);
        RoomQuickStart.NewRoomName = name;
        return map;
    }

    /// <summary>The characters of <paramref name="name"/> before its first "(": a spawned copy's template name.</summary>
    public static string GetCurrentName(string name)
    {
        var cut = name.IndexOf('(');
        return cut < 0 ? name : name[..cut];
    }

    /// <summary>
    /// Writes the world to the saves folder as <paramref name="fileName"/>.xml, replacing a save of that name.
    /// Returns null when written, otherwise the word key of what stopped it (nothing is written then).
    /// </summary>
    public string? Save(string fileName)
    {
        if (SaveNames.Problem(fileName) is { } problem)
        {
            Debug.LogWarning($"The save name \"{Printable(fileName)}\" was refused ({problem}); nothing was written.");
            return problem;
        }

        if (string.IsNullOrEmpty(folder))
        {
            folder = SavesFolder();
        }

        var saved = Collect();
        var path = Path.Combine(folder, fileName + SaveFile.EXTENSION);
        try
        {
            GlobalCommand.CreateDirectoryIfNotExists(folder);
            SaveFile.Write(path, SceneManager.ActiveSceneName, saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Debug.LogWarning($"The save \"{fileName}\" could not be written: {e.Message}");
            return WordKeys.SaveFailed;
        }

        Debug.Log($"Saved \"{fileName}\": {saved.Count} objects.");
        return null;
    }

    /// <summary>Spawns the objects of the save <paramref name="fileName"/> (with ".xml") into the room, within its limits.</summary>
    public void Load(string fileName)
    {
        if (!SaveNames.IsFileName(fileName))
        {
            Debug.LogWarning($"The save \"{Printable(fileName)}\" was not loaded: that is no save's file name.");
            return;
        }

        if (string.IsNullOrEmpty(folder))
        {
            folder = SavesFolder();
        }

        var document = SaveFile.Read(Path.Combine(folder, fileName));
        if (!document.Ok)
        {
            if (document.Error == SaveReadError.Missing)
            {
                Debug.Log("Файла нет");
            }
            else
            {
                Debug.LogWarning($"The save \"{fileName}\" was not loaded: {document.Message}");
                ChatManager.Instance?.PostWarning(Localization.Instance?.GetWord(WordKeys.SaveUnreadable) ?? document.Message);
            }

            return;
        }

        if (!Network.InRoom)
        {
            Debug.LogWarning($"The save \"{fileName}\" was not loaded: not in a room.");
            return;
        }

        var (plan, kinds, skipped) = Plan(document);
        try
        {
            RoomCounters.ReserveRun(kinds, taken =>
            {
                if (this && Network.InRoom)
                {
                    loading = true;
                    ShowIndicator(true);
                    StartCoroutine(SpawnRun(fileName, plan, taken, skipped));
                }
            });
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or InvalidCastException)
        {
            Debug.LogWarning($"The save \"{fileName}\" was not loaded: {e.Message}");
        }
    }

    /// <summary>
    /// What a load will spawn, in file order: the objects whose names are spawnable templates, whether each counts
    /// as a prop (else a vehicle), and how many nodes are skipped (comments, text, names that are no such template).
    /// </summary>
    public static (List<SavedObject> Plan, List<bool> IsProp, int Skipped) Plan(SaveDocument document)
    {
        var plan = new List<SavedObject>(document.Objects.Count);
        var kinds = new List<bool>(document.Objects.Count);
        var skipped = document.OtherNodes;
        foreach (var entry in document.Objects)
        {
            if (IsSpawnable(entry.Name))
            {
                plan.Add(entry);
                kinds.Add(RoomProperties.IsPropName(entry.Name));
            }
            else
            {
                skipped++;
            }
        }

        return (plan, kinds, skipped);
    }

    private IEnumerator SpawnRun(string fileName, List<SavedObject> plan, int taken, int skipped)
    {
        var privateRoom = RoomProperties.GetGameMode() == RoomProperties.GameMode.Building_Private;
        int props = 0, vehicles = 0, failed = 0;
        for (var i = 0; i < taken; i++)
        {
            if (i >= SPAWNS_AT_ONCE && (i - SPAWNS_AT_ONCE) % SPAWNS_PER_STEP == 0)
            {
                yield return new WaitForSeconds(SPAWN_STEP_SECONDS);
                if (!Network.InRoom)
                {
                    break;
                }
            }

            var entry = plan[i];
            if (Spawn(entry, privateRoom))
            {
                if (RoomProperties.IsPropName(entry.Name))
                {
                    props++;
                }
                else
                {
                    vehicles++;
                }
            }
            else
            {
                failed++;
                // The place was taken for an object that could not be made: give it back.
                if (RoomProperties.IsPropName(entry.Name))
                {
                    RoomProperties.AddPropsCount(-1);
                }
                else
                {
                    RoomProperties.AddVehiclesCount(-1);
                }
            }
        }

        var stopped = taken < plan.Count;
        LastLoadReport = $"Loaded the save \"{fileName}\": {props} props and {vehicles} vehicles spawned, {skipped + failed} nodes skipped"
            + (stopped ? $", stopped at the room's limit with {plan.Count - taken} objects left." : ".");
        Debug.Log(LastLoadReport);
        loading = false;
        ShowIndicator(false);
    }

    // The HUD's spinning sign while the objects arrive.
    private static void ShowIndicator(bool on)
    {
        if (FindObjectOfType<SaveLoadingIndicator>(includeInactive: true) is { } indicator)
        {
            indicator.GameObject.SetActive(on);
        }
    }

    private bool Spawn(SavedObject entry, bool privateRoom)
    {
        var rotation = Rotations.Euler(entry.Euler);
        var obj = privateRoom
            ? Network.Instantiate(entry.Name, entry.Position, rotation, 0, null)
            : Network.InstantiateRoomObject(entry.Name, entry.Position, rotation, 0, null);
        if (obj is null)
        {
            return false;
        }

        props_manager?.AddProp(obj);
        var prop = obj.GetComponent<Prop>();
        if (entry.Kinematic && prop is not null)
        {
            prop.SetKinematic(true);
        }

        if (obj.CompareTag("Vehicle") && obj.GetComponent<Vehicle>() is { } vehicle && entry.Hp is float hp && hp > 0f && hp <= vehicle.max_hp)
        {
            vehicle.current_hp = hp;
        }

        return true;
    }

    // Props, then vehicles, then mechanisms; in a private room only this player's own objects.
    private List<SavedObject> Collect()
    {
        var privateRoom = Network.InRoom && RoomProperties.GetGameMode() == RoomProperties.GameMode.Building_Private;
        foreach (var tag in SavedTags)
        {
            foreach (var go in GameObject.FindGameObjectsWithTag(tag))
            {
                if (go.Transform.Parent is null)
                {
                    objects.Add(go.Transform);
                }
            }
        }

        var saved = new List<SavedObject>(objects.Count);
        foreach (var t in objects)
        {
            var go = t.GameObject;
            var prop = go.GetComponent<Prop>();
            if (privateRoom && (prop is null || !prop.IsMine))
            {
                continue;
            }

            var name = GetCurrentName(go.Name);
            if (!IsXmlName(name))
            {
                Debug.LogWarning($"\"{name}\" was left out of the save: it is no element name.");
                continue;
            }

            float? hp = go.CompareTag("Vehicle") && go.GetComponent<Vehicle>() is { } vehicle ? vehicle.current_hp : null;
            // The frozen flag, not the body's switch: every copy that is not the owner's keeps its body kinematic.
            var frozen = prop is not null ? prop.is_kinematic : go.GetComponent<Rigidbody>() is { } body && body.IsKinematic;
            saved.Add(new SavedObject(name, t.Position, t.EulerAngles, frozen, hp));
        }

        objects.Clear();
        return saved;
    }

    /// <summary>The named attribute as a number: 0 when missing or unparsable.</summary>
    public static float GetFloat(XmlNode node, string name) => SaveFile.ParseNumber(node.Attributes?[name]?.Value);

    /// <summary>The named attribute as a boolean: false when missing or unparsable.</summary>
    public static bool GetBool(XmlNode node, string name) => SaveFile.ParseBool(node.Attributes?[name]?.Value);

    private static bool IsSpawnable(string name) =>
        Resources.Load<GameObject>(name) is { } template && template.GetComponent<Prop>() is not null;

    private static bool IsXmlName(string name)
    {
        try
        {
            XmlConvert.VerifyName(name);
            return true;
        }
        catch (Exception e) when (e is XmlException or ArgumentNullException)
        {
            return false;
        }
    }

    private static string Printable(string? name) =>
        name is null ? "null" : new string(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
