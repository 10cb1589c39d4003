using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// The start path of a map scene entered without a room (the game started straight into a map): registers the
/// catalogue if the menu did not, connects to the room service, joins the map's default room (creating it with
/// the default limits when nobody has), and loads the room's map for the room. In a room it does nothing.
/// </summary>
public class RoomQuickStart : NetworkBehaviour
{
    /// <summary>The map whose default room is joined: the scene this component stands in.</summary>
    public string map = "Desert";

    public RoomProperties.GameMode mode = RoomProperties.GameMode.Building_Free;
    public int max_props = 400;
    public int max_vehicles = 50;
    public bool pvp = true;
    public int max_players = 12;

    [NonSerialized]
    private bool joining;

    private static Func<bool> servicesReady = static () => true;

    static RoomQuickStart()
    {
        EngineHost.RegisterReset(static () =>
        {
            servicesReady = static () => true;
            NewRoomName = null;
        });
    }

    /// <summary>
    /// When set, the start path makes a new room of this name (with a number after it) instead of joining the map's
    /// default room, as a room made from a save in the menu would be; used once.
    /// </summary>
    public static string? NewRoomName { get; set; }

    [NonSerialized]
    private string? creating;

    /// <summary>
    /// Whether the host has chosen the room service to play on (the networking settings name it then); the start
    /// path waits for it before connecting.
    /// </summary>
    public static Func<bool> ServicesReady
    {
        get => servicesReady;
        set => servicesReady = value ?? (static () => true);
    }

    /// <summary>The name of the default room of a map.</summary>
    public static string DefaultRoomName(string map) => map;

    protected override void Start()
    {
        base.Start();
        if (Network.InRoom)
        {
            return;
        }

        ItemManagement.EnsureRegistered($"Map scene \"{map}\"");
        StartCoroutine(ConnectWhenReady());
    }

    private System.Collections.IEnumerator ConnectWhenReady()
    {
        while (!ServicesReady())
        {
            yield return null;
        }

        if (string.IsNullOrEmpty(Network.NickName))
        {
            Network.NickName = NickName.StoredOrNewName();
        }

        switch (Network.ClientState)
        {
            case NetworkClientState.Disconnected:
                Debug.Log($"Map scene \"{map}\" outside a room: connecting to the room service at {Network.Settings.ServerHost}:{Network.Settings.ServerPort}.");
                if (!Network.ConnectUsingSettings(Application.Version))
                {
                    Debug.LogError($"The room service at {Network.Settings.ServerHost}:{Network.Settings.ServerPort} cannot be reached.");
                }

                break;
            case NetworkClientState.InLobby:
            case NetworkClientState.Connected:
                Join();
                break;
        }
    }

    public override void OnJoinedLobby() => Join();

    public override void OnConnected()
    {
        // Without the automatic lobby, go on as soon as the connection is up.
        if (!Network.Settings.AutoJoinLobby)
        {
            Join();
        }
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        if (!joining)
        {
            return;
        }

        if (returnCode == ErrorCodes.GameDoesNotExist)
        {
            var options = new RoomOptions
            {
                MaxPlayers = max_players,
                CustomRoomProperties = RoomProperties.CreationProperties(map, mode, max_props, max_vehicles, pvp, null),
                CustomRoomPropertiesForLobby = PropertiesKeys.LobbyKeys,
            };
            Network.CreateRoom(DefaultRoomName(map), options);
        }
        else
        {
            joining = false;
            Debug.LogError($"The room \"{DefaultRoomName(map)}\" could not be joined: {message} ({returnCode}).");
        }
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        if (joining && creating is not null && returnCode == ErrorCodes.GameIdAlreadyExists)
        {
            CreateNew(creating);
            return;
        }

        // Another player created it at the same moment: join theirs.
        if (joining && returnCode == ErrorCodes.GameIdAlreadyExists)
        {
            Network.JoinRoom(DefaultRoomName(map));
            return;
        }

        joining = false;
        Debug.LogError($"The room \"{DefaultRoomName(map)}\" could not be created: {message} ({returnCode}).");
    }

    public override void OnJoinedRoom()
    {
        if (!joining)
        {
            return;
        }

        joining = false;
        var scene = Network.CurrentRoom?.Get<string>(PropertiesKeys.MapKey, map) ?? map;
        Debug.Log($"Joined the room \"{Network.CurrentRoom?.Name}\"; loading its map \"{scene}\".");
        Network.LoadLevel(SceneManager.IsRegistered(scene) ? scene : map);
    }

    private void Join()
    {
        if (joining || Network.InRoom)
        {
            return;
        }

        joining = true;
        if (NewRoomName is { } name)
        {
            NewRoomName = null;
            CreateNew(name);
            return;
        }

        Network.JoinRoom(DefaultRoomName(map));
    }

    private void CreateNew(string name)
    {
        creating = name;
        var options = new RoomOptions
        {
            MaxPlayers = max_players,
            CustomRoomProperties = RoomProperties.CreationProperties(map, mode, max_props, max_vehicles, pvp, null),
            CustomRoomPropertiesForLobby = PropertiesKeys.LobbyKeys,
        };
        Network.CreateRoom($"{name} {Random.Shared.Next(100, 1000)}", options);
    }
}
