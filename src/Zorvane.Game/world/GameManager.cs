using System.Collections;
using System.Numerics;
using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.World;

/// <summary>
/// The room driver of a map scene: builds the HUD and wires the in-room components, spawns the local character,
/// turns spawn requests into networked objects counted against the room's limits, removes, operates and enters
/// objects by looking at them, hands the master role on when the master goes to the background, and returns to
/// the menu when the connection is lost.
/// </summary>
public class GameManager : NetworkBehaviour
{
    public const string MAIN_MENU = "MainMenu";
    public const string CHARACTER_NUMBER = "CharacterNumber";
    public const float SPAWN_COOLDOWN = 0.4f;
    public const float SPAWN_DISTANCE = 4f;
    public const float REMOVE_RAY = 10f;
    public const float USE_RAY = 8f;

    /// <summary>Values carried across a despawn while the player sits in a vehicle.</summary>
    public class PlayerState
    {
        public float hp;
        public int weapon;
    }

    public Transform? spawn_point;
    public GameObject? scene_camera;

    [NonSerialized]
    public GameObject? player;

    public GameObject? player_gui;

    [NonSerialized]
    public VehicleManager? vehicle_manager;

    [NonSerialized]
    public GUIManager? gui_manager;

    [NonSerialized]
    public ChatManager? chat_manager;

    [NonSerialized]
    public PlayerList? player_list;

    [NonSerialized]
    public SaveAndLoad? save_load;

    [NonSerialized]
    public PropsManager? props_manager;

    [NonSerialized]
    public PlayerState player_state = new();

    [NonSerialized]
    public PlayerManager? player_manager;

    [NonSerialized]
    public bool spawn_process;

    [NonSerialized]
    public bool player_death;

    [NonSerialized]
    public int player_skin;

    [NonSerialized]
    public string? player_id;

    [NonSerialized]
    public IItemManagement? itemManager;

    [NonSerialized]
    private readonly Random random = new();

    // This player's spawns, oldest first, by view id: what Z takes back, newest first.
    [NonSerialized]
    private readonly List<int> own_spawns = new();

    /// <summary>How many of this player's spawns Z could still take back (some may have gone since).</summary>
    public int OwnSpawnCount => own_spawns.Count;

    protected override void Awake()
    {
        base.Awake();
        vehicle_manager = GetComponent<VehicleManager>();
        chat_manager = GetComponent<ChatManager>();
        player_list = GetComponent<PlayerList>();
        props_manager = GetComponent<PropsManager>();
        save_load = GetComponent<SaveAndLoad>();
        SetupGui();
    }

    protected override void Start()
    {
        base.Start();
        // Outside a room the scene keeps its overview camera; the start path joins a room and loads the scene again.
        if (!Network.InRoom)
        {
            return;
        }

        if (scene_camera.Alive())
        {
            scene_camera.SetActive(false);
        }

        itemManager = ItemManagement.EnsureRegistered(nameof(GameManager));
        var point = spawn_point ? spawn_point! : Transform;
        SpawnPlayer(point.Position, point.Rotation, false);
    }

    protected override void Update()
    {
        base.Update();
        if (Input.GetKeyDown(KeyCode.Z) && Network.InRoom)
        {
            UndoLastSpawn();
        }

        if (Input.GetKeyDown(KeyCode.X) && Network.InRoom)
        {
            Debug.Log("Current prop: " + RoomProperties.GetPropsCount() + " Max props: " + RoomProperties.GetMaxProps());
            Debug.Log("Current vehicles: " + RoomProperties.GetVehiclesCount() + " Max vehicles: " + RoomProperties.GetMaxVehicles());
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (!paused || !Network.InRoom || !Network.IsMasterClient)
        {
            return;
        }

        var others = Network.PlayerListOthers;
        if (others.Length > 0)
        {
            Network.SetMasterClient(others[random.Next(others.Length)]);
        }
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        base.OnDisconnected(cause);
        // A host that left: the menu says why and new services are looked for while it loads.
        Zorvane.Game.Online.ServicePlace.NoteDisconnect(cause);
        SceneManager.LoadScene(MAIN_MENU);
    }

    private void SetupGui()
    {
        if (!player_gui)
        {
            // A driver without a HUD (a test world) still runs; nothing is wired to a HUD then.
            return;
        }

        var hud = Instantiate(player_gui!, Vector3.Zero, Quaternion.Identity);
        gui_manager = hud.GetComponent<GUIManager>();
        if (gui_manager is null)
        {
            Debug.LogWarning("The room driver's HUD template has no GUIManager.");
            return;
        }

        gui_manager.game_manager = this;
        gui_manager.vehicle_manager = vehicle_manager;
        if (chat_manager.Alive())
        {
            chat_manager.gui_manager = gui_manager;
        }

        if (vehicle_manager.Alive())
        {
            vehicle_manager.gui_manager = gui_manager;
        }

        gui_manager.player_list = player_list;
        if (player_list.Alive())
        {
            player_list.gui_manager = gui_manager;
        }

        if (props_manager.Alive())
        {
            props_manager.game_manager = this;
        }

        if (save_load.Alive())
        {
            save_load.props_manager = props_manager;
        }
    }

    // ---- the local character ----------------------------------------------------------------------

    public void SpawnPlayer(Vector3 position, Quaternion rotation, bool player_old_data)
    {
        gui_manager?.SetGuiState(GUIManager.GuiState.Main);
        itemManager ??= ItemManagement.EnsureRegistered(nameof(GameManager));
        player_skin = PlayerPrefs.GetInt(CHARACTER_NUMBER, 0);
        player_id = itemManager.GetCharacterIdFromSkin(player_skin);
        var character = itemManager.GetCharacter(player_id);
        if (string.IsNullOrEmpty(character.PrefabName))
        {
            // A stored skin the catalogue does not know (an old or edited preference) still gives the player a body.
            var fallback = itemManager.GetCharacter(itemManager.GetCharacterIdFromSkin(0));
            Debug.LogWarning($"No character has the skin number {player_skin}; the character of skin 0 is used.");
            player_skin = 0;
            player_id = fallback.Id;
            character = fallback;
        }

        // Without a catalogue character at all, the standard character stands in.
        var template = string.IsNullOrEmpty(character.PrefabName) ? PlayerRig.DefaultTemplatePath : character.PrefabName!;
        player = Network.InRoom
            ? Network.Instantiate(template, position, rotation, 0, [player_skin])
            : SpawnOffline(template, position, rotation);
        if (player is null)
        {
            return;
        }

        player_manager = player.GetComponent<PlayerManager>();
        if (player_manager is not null)
        {
            if (player_manager.characterGraphic.Alive())
            {
                player_manager.characterGraphic.SetActive(false);
            }

            player_manager.game_manager = this;
            player_manager.vehicle_manager = vehicle_manager;
            player_manager.gui_manager = gui_manager;
        }

        var weapons = player.GetComponent<WeaponManager>();
        if (gui_manager is not null)
        {
            gui_manager.weapon_manager = weapons;
        }

        if (player_old_data)
        {
            if (player_manager is not null)
            {
                player_manager.hp = player_state.hp;
            }

            if (weapons is not null)
            {
                weapons.previous_weapon = player_state.weapon;
            }
        }

        player_death = false;
    }

    // Outside a room (a map built for a test, or before the start path has joined one) the character is a plain local copy.
    private static GameObject? SpawnOffline(string template, Vector3 position, Quaternion rotation) =>
        Resources.Load<GameObject>(template) is { } prototype ? Instantiate(prototype, position, rotation) : null;

    public void DestroyPlayerWithSaveDate()
    {
        if (player_manager is not null)
        {
            player_state.hp = player_manager.hp;
        }

        if (player && player!.GetComponent<WeaponManager>() is { } weapons)
        {
            player_state.weapon = weapons.current_local_weapon;
        }

        if (Network.InRoom)
        {
            Network.Destroy(player);
        }
        else if (player)
        {
            Destroy(player!);
        }

        player = null;
    }

    public void OnPlayerDeath()
    {
        gui_manager?.OnPlayerDeath();
        player_death = true;
    }

    public void Death()
    {
        var point = spawn_point ? spawn_point!.Position : Transform.Position;
        SpawnPlayer(point, Quaternion.Identity, false);
    }

    // ---- spawning ---------------------------------------------------------------------------------

    public void SpawnOjectGui(string name)
    {
        if (!player)
        {
            return;
        }

        var t = player!.Transform;
        if (spawn_process)
        {
            // A tap inside the cool-down does nothing but should not look ignored.
            RefusedTap();
            return;
        }

        if (Resources.Load<GameObject>(name) is not { } template)
        {
            return;
        }

        var look = player_manager?.camera ? player_manager!.camera!.Forward : t.Forward;
        var own = player!;
        var (position, rotation) = SpawnPlacement.Place(template, t.Position, look, SPAWN_DISTANCE,
            c => c.Transform.IsChildOf(own.Transform));
        SpawnObject(name, position, rotation);
    }

    public void SpawnObject(string name, Vector3 position) => SpawnObject(name, position, Quaternion.Identity);

    public void SpawnObject(string name, Vector3 position, Quaternion rotation)
    {
        if (spawn_process)
        {
            RefusedTap();
            return;
        }

        // The cool-down starts before any check, so a refused request also blocks the next 0.4 s.
        StartCoroutine(SpawnObjectTimer());
        rotation = Upright(rotation);
        if (!IsSpawnable(name, position))
        {
            return;
        }

        if (RoomProperties.GetGameMode() == RoomProperties.GameMode.Building_Private)
        {
            RoomProperties.ReserveFor(name, () => InstantiateCounted(name, position, rotation, roomObject: false, Network.LocalPlayer), () => MessageMaxObjects(name));
        }
        else if (Network.IsMasterClient)
        {
            MasterSpawn(name, position, rotation, notify: true, Network.LocalPlayer);
        }
        else
        {
            View?.RPC(nameof(SpawnObjectMaster), RpcTarget.MasterClient, name, position, rotation);
        }
    }

    /// <summary>Shown when a spawn tap falls inside the cool-down.</summary>
    public static string RefusedTapWord => Localization.Instance?.GetWord(WordKeys.SpawnTooSoon) is { Length: > 0 } word ? word : "Wait a moment";

    [NonSerialized]
    private float refused_shown_at = float.NegativeInfinity;

    private void RefusedTap()
    {
        // One notice per burst of taps, not one per tap.
        if (Time.UnscaledTime - refused_shown_at < 1f)
        {
            return;
        }

        refused_shown_at = Time.UnscaledTime;
        GlobalCommand.ShowMessageToast(RefusedTapWord);
    }

    // Spawns stand upright: only the turn about the vertical is kept (a hostile or broken rotation counts as none).
    private static Quaternion Upright(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-6f)
        {
            return Quaternion.Identity;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(q));
        forward.Y = 0f;
        return forward.LengthSquared() < 1e-6f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(forward));
    }

    /// <summary>The master's spawn path: checks and raises the counter, then creates a room-owned object.</summary>
    /// <remarks>Acted on only by the master, and only in a room where spawns are the room's; other requests are dropped.</remarks>
    [RemoteCall]
    public void SpawnObjectMaster(string name, Vector3 position, Quaternion rotation, MessageInfo info) =>
        MasterSpawn(name, position, Upright(rotation), notify: false, info.Sender);

    // The requester of a relayed spawn gets no answer; only the master's own refused request shows the notice.
    private void MasterSpawn(string name, Vector3 position, Quaternion rotation, bool notify, Player? requester)
    {
        if (!Network.IsMasterClient || RoomProperties.GetGameMode() != RoomProperties.GameMode.Building_Free || !IsSpawnable(name, position))
        {
            return;
        }

        RoomProperties.ReserveFor(name, () => InstantiateCounted(name, position, rotation, roomObject: true, requester), notify ? () => MessageMaxObjects(name) : null);
    }

    /// <summary>The master telling a requester which object its spawn made, so the requester's Z can take it back.</summary>
    [RemoteCall]
    public void SpawnedForYou(int viewId, MessageInfo info)
    {
        // Only the master makes objects for others; a claim from anyone else is ignored.
        if (info.Sender is null || !info.Sender.IsMasterClient || viewId <= 0)
        {
            return;
        }

        RememberOwnSpawn(viewId);
    }

    private void RememberOwnSpawn(int viewId)
    {
        own_spawns.Remove(viewId);
        own_spawns.Add(viewId);
        // A long session's list stays short: the oldest spawns drop off it.
        if (own_spawns.Count > 200)
        {
            own_spawns.RemoveAt(0);
        }
    }

    /// <summary>
    /// Takes back this player's newest spawn that still exists, through the normal removal path (so the room's
    /// counters fall as for any removal); spawns gone meanwhile are skipped. Returns whether one went.
    /// </summary>
    public bool UndoLastSpawn()
    {
        while (own_spawns.Count > 0)
        {
            var id = own_spawns[^1];
            own_spawns.RemoveAt(own_spawns.Count - 1);
            var view = Network.GetView(id);
            if (view is null || view.IsDestroyed || !view.GameObject || view.GameObject.IsDestroyed)
            {
                continue;
            }

            if (RemoveObject(view.GameObject))
            {
                return true;
            }

            // Not removable now (someone sits in it): it stays, and so does its place in the list.
            own_spawns.Add(id);
            return false;
        }

        return false;
    }

    private IEnumerator SpawnObjectTimer()
    {
        spawn_process = true;
        yield return new WaitForSeconds(SPAWN_COOLDOWN);
        spawn_process = false;
    }

    private void InstantiateCounted(string name, Vector3 position, Quaternion rotation, bool roomObject, Player? requester)
    {
        GameObject? obj = null;
        if (this && Network.InRoom)
        {
            // A player's own props stay theirs (the room service refuses a take-over); vehicles keep their
            // template's mode, so anyone can still take one over to drive it.
            obj = roomObject
                ? Network.InstantiateRoomObject(name, position, rotation, 0, null)
                : RoomProperties.IsPropName(name)
                    ? Network.Instantiate(name, position, rotation, OwnershipOption.Fixed)
                    : Network.Instantiate(name, position, rotation, 0, null);
        }

        if (obj is null)
        {
            // The place was taken for an object that could not be made: give it back.
            if (Network.InRoom)
            {
                if (RoomProperties.IsPropName(name))
                {
                    RoomProperties.AddPropsCount(-1);
                }
                else
                {
                    RoomProperties.AddVehiclesCount(-1);
                }
            }

            return;
        }

        props_manager?.AddProp(obj);
        if (obj.GetComponent<NetworkView>() is { ViewId: > 0 } made && requester is not null)
        {
            if (requester.IsLocal)
            {
                RememberOwnSpawn(made.ViewId);
            }
            else
            {
                View?.RPC(nameof(SpawnedForYou), requester, made.ViewId);
            }
        }
    }

    /// <summary>Tells the player the room's limit for this kind of object is reached.</summary>
    public void MessageMaxObjects(string name)
    {
        var word = Localization.Instance?.GetWord(RoomProperties.IsPropName(name) ? "MaxPropsMessage" : "MaxVehiclesMessage");
        if (!string.IsNullOrEmpty(word))
        {
            GlobalCommand.ShowMessageToast(word);
        }
    }

    // A request names a spawnable template (one that carries a Prop) at a real position; anything else is dropped.
    private static bool IsSpawnable(string? name, Vector3 position) =>
        !string.IsNullOrEmpty(name)
        && float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
        && Resources.Load<GameObject>(name) is { } template && template.GetComponent<Prop>() is not null;

    // ---- looking at things ------------------------------------------------------------------------

    public void RemoveObject()
    {
        if (LookAt(REMOVE_RAY) is { } target && IsRemovableTag(target))
        {
            RemoveObject(target);
        }
    }

    /// <summary>Removes a spawned object the player may remove; returns whether it went.</summary>
    public bool RemoveObject(GameObject prop)
    {
        if (!player || !prop || !IsRemovableTag(prop) || prop.GetComponent<Prop>() is not { } component)
        {
            return false;
        }

        var view = prop.GetComponent<NetworkView>();
        if (view is null)
        {
            return false;
        }

        var mode = RoomProperties.GetGameMode();
        if (prop.CompareTag("Vehicle") && component.vehicle is { } vehicle && vehicle.PlayersInVehicle() && mode == RoomProperties.GameMode.Building_Free)
        {
            return false;
        }

        if (mode == RoomProperties.GameMode.Building_Private)
        {
            if (!view.IsMine)
            {
                chat_manager?.PostMassagePrivatProp(view.Owner?.NickName ?? string.Empty);
                return false;
            }

            props_manager?.RemoveProp(prop);
            Network.Destroy(prop);
            return true;
        }

        props_manager?.RemoveProp(prop);
        if (view.IsMine)
        {
            Network.Destroy(prop);
        }
        else
        {
            view.RPC(nameof(Prop.Remove), RpcTarget.Others);
        }

        return true;
    }

    public void SitDownVehicle()
    {
        if (LookAt(USE_RAY) is { } target && target.CompareTag("Vehicle") && target.GetComponent<Vehicle>() is { } vehicle)
        {
            vehicle_manager?.SitDownVehicle(vehicle);
        }
    }

    public void DoAction()
    {
        if (LookAt(USE_RAY) is { } target && target.CompareTag("Mechanism") && target.GetComponent<MechanismBase>() is { } mechanism)
        {
            mechanism.DoAction();
        }
    }

    // The object hit by a ray from the character's camera along its view, or null (no character, no hit).
    private GameObject? LookAt(float distance)
    {
        if (!player)
        {
            return null;
        }

        var eye = player_manager?.camera ? player_manager!.camera! : player!.Transform;
        return Physics.Raycast(eye.Position, eye.Forward, out var hit, distance) ? hit.Transform?.GameObject : null;
    }

    private static bool IsRemovableTag(GameObject target) =>
        target.CompareTag("Prop") || target.CompareTag("Vehicle") || target.CompareTag("Mechanism");
}
