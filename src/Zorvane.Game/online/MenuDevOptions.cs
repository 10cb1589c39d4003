using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// Developer switches for looking at the menu (screenshots, layout checks), read from the environment:
/// <c>ZORVANE_LANGUAGE</c> = ru | en picks the language; <c>ZORVANE_MENU_PAGE</c> = servers | password | shop | settings | saves
/// opens that page at start ("password" opens the password panel for the first protected room listed), and
/// "create" goes on to create a room with the form's defaults.
/// </summary>
public class MenuDevOptions : Behaviour
{
    public const string LanguageVariable = DevLook.LanguageVariable;
    public const string PageVariable = DevLook.MenuPageVariable;

    // How long the password page waits for a protected room to be listed before it asks for the first room.
    private const float ListWaitSeconds = 2f;

    [NonSerialized]
    private bool openPassword;

    [NonSerialized]
    private bool createRoom;

    [NonSerialized]
    private bool openSaves;

    [NonSerialized]
    private float waited;

    // The language is set before any first frame, so the flag and the community button start right.
    protected override void Awake()
    {
        base.Awake();
        var language = DevLook.Current.Language;
        if (language is "ru" or "en")
        {
            var lang = language == "ru" ? Localization.LangType.ru : Localization.LangType.en;
            Localization.Instance.SetLanguage(lang);
            var helper = FindObjectOfType<LocalizationHelper>();
            if (helper && helper!.vk_icon)
            {
                helper.vk_icon!.SetActive(lang == Localization.LangType.ru);
            }
        }
    }

    protected override void Start()
    {
        base.Start();
        var menu = GetComponent<MainMenu>();
        switch (DevLook.Current.MenuPage)
        {
            case "servers":
                menu?.Connect();
                break;
            case "password":
                menu?.Connect();
                openPassword = true;
                break;
            case "create":
                menu?.Connect();
                createRoom = true;
                break;
            case "shop":
                menu?.ActiveShop(true);
                break;
            case "settings":
                FindObjectOfType<SettingsTargets>()?.OpenSettings();
                break;
            case "saves":
                menu?.Connect();
                openSaves = true;
                break;
        }
    }

    protected override void Update()
    {
        base.Update();
        var menu = GetComponent<MainMenu>();
        if (openSaves && menu is not null && menu.CurrentPage == MainMenu.Page.MULTIPLAYER_PANEL)
        {
            openSaves = false;
            FindObjectOfType<SavesList>(includeInactive: true)?.Open();
        }

        if (!(openPassword || createRoom) || menu is null || menu.CurrentPage != MainMenu.Page.MULTIPLAYER_PANEL || !menu.server_list)
        {
            return;
        }

        if (createRoom)
        {
            createRoom = false;
            menu.server_list!.OnCreateRoom();
            return;
        }

        waited += Time.UnscaledDeltaTime;
        var room = Network.RoomList.FirstOrDefault(r => r.IsProtected);
        if (room is null && waited < ListWaitSeconds)
        {
            return;
        }

        openPassword = false;
        var rooms = Network.RoomList;
        menu.server_list!.ActivePasswordPanel((room ?? (rooms.Count > 0 ? rooms[0] : null))?.Name ?? "Room 42");
    }
}
