using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// The HUD's player list: the room's name, counts and one row per player, with kick and make-host buttons for
/// the host. Sits on the room driver's object and sends its calls through that object's network view.
/// </summary>
/// <remarks>
/// A kick or host change is acted on only when the server names the room's master client as its sender, and
/// the master's room service removes a kicked player who has not left on its own after the notice.
/// </remarks>
public class PlayerList : NetworkBehaviour
{
    /// <summary>Where the shipped row template is registered; used when none is authored.</summary>
    public const string PLAYER_BUTTON_PATH = "UI/PlayerListRow";

    /// <summary>Seconds a kicked player is given to leave by itself before the room service removes it.</summary>
    public float kick_grace_time = 3f;

    [NonSerialized]
    public List<GameObject> player_list_buttons = new();

    public GameObject? player_button;

    [NonSerialized]
    public GUIManager? gui_manager;

    [NonSerialized]
    private bool kicked;

    protected override void Awake()
    {
        base.Awake();
        player_list_buttons ??= new List<GameObject>();
        if (!player_button)
        {
            player_button = Resources.Load<GameObject>(PLAYER_BUTTON_PATH);
        }
    }

    /// <summary>Whether this client may kick and hand on the host role: the master client, or admin mode.</summary>
    public static bool HasRights => Network.IsMasterClient || ChatManager.Instance?.admin == true;

    /// <summary>Fills the panel from the room as this client sees it now.</summary>
    public void UpdatePlayerList()
    {
        var setup = gui_manager ? gui_manager!.players_list_setup : null;
        if (setup is null)
        {
            return;
        }

        var room = Network.CurrentRoom;
        if (setup.room_name.Alive())
        {
            setup.room_name.Value = ChatLine.Literal(room?.Name ?? string.Empty);
        }

        if (setup.players_count.Alive())
        {
            setup.players_count.Value = (room?.PlayerCount ?? 0) + "/" + (room?.MaxPlayers ?? 0);
        }

        if (setup.props_and_vehicles_count.Alive())
        {
            var words = Localization.Instance;
            setup.props_and_vehicles_count.Value =
                Line(words.GetWord(WordKeys.PropsLimitLine), "Props: {0} / {1}", RoomProperties.GetPropsCount(), RoomProperties.GetMaxProps()) + "\n" +
                Line(words.GetWord(WordKeys.VehiclesLimitLine), "Vehicles: {0} / {1}", RoomProperties.GetVehiclesCount(), RoomProperties.GetMaxVehicles());
        }

        foreach (var row in player_list_buttons)
        {
            if (row)
            {
                Pooling.DestroyObject(row);
            }
        }

        player_list_buttons.Clear();
        if (!player_button || setup.root_list is null || !setup.root_list)
        {
            return;
        }

        foreach (var player in Network.PlayerList)
        {
            var row = Pooling.InstantiateObject(player_button!);
            player_list_buttons.Add(row);
            row.Transform.SetParent(setup.root_list, false);
            // A row taken back from the pool keeps its old place; rows follow the player list's order.
            row.Transform.SetAsLastSibling();
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = Vector3.Zero;
            row.GetComponent<PlayerListButton>()?.Setup(player.NickName, player.IsMasterClient, this);
        }
    }

    /// <summary>Asks the players named <paramref name="player_name"/> to leave; master client or admin mode only.</summary>
    public void Kick(string player_name)
    {
        if (!HasRights || player_name is null)
        {
            return;
        }

        View?.RPC(nameof(KickPlayer), RpcTarget.Others, player_name);
        ChatManager.Instance?.PostWarning("kick " + ChatLine.Literal(player_name));
        if (Network.IsMasterClient)
        {
            var targets = Others(player_name);
            if (targets.Count > 0)
            {
                StartCoroutine(RemoveIfStaying(targets));
            }
        }
    }

    /// <summary>Hands the master client role to the player named <paramref name="player_name"/>; master client or admin mode only.</summary>
    public void HostChange(string player_name)
    {
        if (!HasRights || player_name is null)
        {
            return;
        }

        // The room service lets a player take the role only when the master offered it.
        if (Network.IsMasterClient)
        {
            foreach (var player in Others(player_name))
            {
                Network.OfferMasterClient(player);
            }
        }

        View?.RPC(nameof(ChangeHost), RpcTarget.Others, player_name);
        ChatManager.Instance?.PostWarning("Set host " + ChatLine.Literal(player_name));
        Invoke(nameof(UpdatePlayerList), 1f);
    }

    [RemoteCall]
    public void KickPlayer(string player_name, MessageInfo info)
    {
        if (!FromMaster(info) || kicked || !string.Equals(player_name, Network.NickName, StringComparison.Ordinal))
        {
            return;
        }

        StartCoroutine(StartKick());
    }

    [RemoteCall]
    public void ChangeHost(string player_name, MessageInfo info)
    {
        if (!FromMaster(info) || !string.Equals(player_name, Network.NickName, StringComparison.Ordinal))
        {
            return;
        }

        if (Network.LocalPlayer is { } me)
        {
            Network.SetMasterClient(me);
        }
    }

    private IEnumerator StartKick()
    {
        if (ChatManager.Instance?.admin == true)
        {
            ChatManager.Instance.PostWarning("Try kick by masterclient");
            yield break;
        }

        kicked = true;
        if (gui_manager && gui_manager!.kick_text_panel)
        {
            gui_manager.kick_text_panel!.SetActive(true);
        }

        yield return WaitForSecondCache.WAIT_TIME_ONE;
        Network.LeaveRoom();
        SceneManager.LoadScene(StartScene.MENU_SCENE);
    }

    // After the notice the kicked players should be gone; the room service removes any that stayed.
    private IEnumerator RemoveIfStaying(List<Player> targets)
    {
        yield return WaitForSecondCache.GetWFSCache(kick_grace_time);
        if (!Network.IsMasterClient || Network.CurrentRoom is not { } room)
        {
            yield break;
        }

        foreach (var target in targets)
        {
            if (room.GetPlayer(target.ActorId) is { } staying)
            {
                Network.CloseConnection(staying);
            }
        }
    }

    private static bool FromMaster(MessageInfo info) => info.Sender is { } sender && sender.IsMasterClient;

    private static List<Player> Others(string player_name)
    {
        var found = new List<Player>();
        foreach (var player in Network.PlayerListOthers)
        {
            if (string.Equals(player.NickName, player_name, StringComparison.Ordinal))
            {
                found.Add(player);
            }
        }

        return found;
    }

    // A count against its limit in the chosen language (the English form when the table lacks the line).
    private static string Line(string format, string fallback, int count, int limit) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? fallback : format, count, limit);
}
