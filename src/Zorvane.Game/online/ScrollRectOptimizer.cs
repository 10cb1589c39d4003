using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// Shows the lobby's rooms in pages of <see cref="room_count"/> rows, with a page-switch row above and
/// below when there is more than one page. The list follows every listing the room service pushes.
/// </summary>
public class ScrollRectOptimizer : NetworkBehaviour
{
    public int room_count = 30;
    public Text? player_count_text;
    public Text? servers_count_text;
    public ScrollRect? scroll_rect;
    public GameObject? switch_button_prefab;
    public GameObject? server_button;
    public Transform? button_parent;

    /// <summary>Shown instead of rows while the lobby lists no room.</summary>
    public GameObject? empty_list_text;

    [NonSerialized]
    public List<RoomInfo> room_info = new();

    [NonSerialized]
    public List<GameObject> swith_buttons = new();

    [NonSerialized]
    public List<GameObject> room_buttons = new();

    [NonSerialized]
    public ServerList? server_list;

    [NonSerialized]
    public int pages;

    [NonSerialized]
    public int current_page = 1;

    // The language the dynamic words were written in; a switch rewrites them.
    [NonSerialized]
    private Localization.LangType? shownLanguage;

    [NonSerialized]
    private int shownPlayers = -1;

    protected override void Awake()
    {
        base.Awake();
        server_list = GetComponent<ServerList>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateRoomList();
    }

    protected override void Update()
    {
        base.Update();
        if (shownLanguage != Localization.Instance.language)
        {
            Refresh(keepPage: true);
        }
        else if (shownPlayers != Network.CountOfPlayersOnline)
        {
            // The lobby's player count comes on its own, after the room list.
            ShowPlayerCount(Localization.Instance);
        }
    }

    /// <summary>Reads the room list again and shows its first page (the refresh control).</summary>
    public void UpdateRoomList() => Refresh(keepPage: false);

    public void UpdatePage(int page) => ShowPage(page, scrollToTop: true);

    public void NextPage()
    {
        if (current_page + 1 <= pages)
        {
            UpdatePage(current_page + 1);
        }
    }

    public void PreviousPage()
    {
        if (current_page - 1 > 0)
        {
            UpdatePage(current_page - 1);
        }
    }

    public override void OnJoinedLobby() => UpdateRoomList();

    // A pushed listing keeps the page and the scroll position the player is looking at.
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Refresh(keepPage: true);

    private void Refresh(bool keepPage)
    {
        room_info = new List<RoomInfo>(Network.RoomList);
        var words = Localization.Instance;
        shownLanguage = words.language;
        ShowPlayerCount(words);

        if (servers_count_text.Alive())
        {
            servers_count_text.Value = words.GetWord(WordKeys.Servers) + ": " + room_info.Count.ToString(CultureInfo.InvariantCulture);
        }

        pages = (room_info.Count + PageSize - 1) / PageSize;
        if (keepPage)
        {
            ShowPage(Math.Clamp(current_page, 1, Math.Max(1, pages)), scrollToTop: false);
        }
        else
        {
            UpdatePage(1);
        }
    }

    private void ShowPage(int page, bool scrollToTop)
    {
        // A page outside the list shows its last page (or the first of an empty list), never a bogus range.
        page = Math.Clamp(page, 1, Math.Max(1, pages));
        if (scrollToTop && scroll_rect)
        {
            scroll_rect!.VerticalNormalizedPosition = 1f;
        }

        current_page = page;
        foreach (var row in room_buttons)
        {
            ServerList.RemoveRow(row);
        }

        foreach (var row in swith_buttons)
        {
            ServerList.RemoveRow(row);
        }

        room_buttons.Clear();
        swith_buttons.Clear();

        var first = (page - 1) * PageSize + 1;
        var last = Math.Min(page * PageSize, room_info.Count);
        var range = first.ToString(CultureInfo.InvariantCulture) + "-" + last.ToString(CultureInfo.InvariantCulture);
        if (pages >= 2)
        {
            AddSwitchRow(range);
        }

        if (server_button)
        {
            for (var position = first; position <= last; position++)
            {
                var row = ServerList.MakeRow(server_button!, button_parent);
                room_buttons.Add(row);
                if (server_list)
                {
                    row.GetComponent<ServerButton>()?.SetupInfo(room_info[position - 1], server_list!);
                }
            }
        }

        if (pages >= 2)
        {
            AddSwitchRow(range);
        }

        if (empty_list_text.Alive())
        {
            empty_list_text.SetActive(room_info.Count == 0);
        }
    }

    private void AddSwitchRow(string range)
    {
        if (!switch_button_prefab)
        {
            return;
        }

        var row = ServerList.MakeRow(switch_button_prefab!, button_parent);
        swith_buttons.Add(row);
        row.GetComponent<ScrollRectOptimizerButton>()?.Setup(range, this);
    }

    private void ShowPlayerCount(Localization words)
    {
        shownPlayers = Network.CountOfPlayersOnline;
        if (player_count_text.Alive())
        {
            player_count_text.Value = words.GetWord(WordKeys.Players) + ": " + shownPlayers.ToString(CultureInfo.InvariantCulture);
        }
    }

    private int PageSize => Math.Max(1, room_count);
}
