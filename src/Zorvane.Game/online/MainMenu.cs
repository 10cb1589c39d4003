using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// The menu scene's page switch: the main menu, the multiplayer panel, the shop and the load screen.
/// Starts the connection to the room service, reacts to joining the lobby and to disconnection,
/// quits, opens the two web pages and passes notices to the toast.
/// </summary>
public class MainMenu : NetworkBehaviour
{
    public enum Page
    {
        LOAD_SCREEN = 0,
        MAIN_MENU = 1,
        SHOP = 2,
        MULTIPLAYER_PANEL = 3,
    }

    public GameObject? main_menu;
    public GameObject? multiplayer_panel;
    public GameObject? shop;

    [NonSerialized]
    public LoadScreen? loadScreen;

    [NonSerialized]
    public bool isConnectStarted;

    /// <summary>The web pages of <see cref="OpenVk"/> and <see cref="OpenPrivacyPolicy"/>; authored, null for <see cref="MenuLinks.Load"/>.</summary>
    public MenuLinks? links;

    /// <summary>The room list of the multiplayer panel, asked first when Escape goes back (it may have a panel open).</summary>
    public ServerList? server_list;

    [NonSerialized]
    private Page page = Page.MAIN_MENU;

    // Escape that a text field took (to undo its edit) must not also leave the page.
    [NonSerialized]
    private bool fieldHadFocus;

    /// <summary>The page shown now.</summary>
    public Page CurrentPage => page;

    protected override void Awake()
    {
        base.Awake();
        loadScreen = LoadScreen.Create();
        SwitchPage(Page.MAIN_MENU);
    }

    protected override void Start()
    {
        base.Start();
        // A room that ended under the player (its host quit) leaves the mouse captured for looking; the menu's buttons
        // need it free.
        Cursor.LockState = CursorLockMode.None;
        // Back from a room whose host left: say so here.
        ShowPendingNotice();
    }

    protected override void Update()
    {
        base.Update();
        if (Input.GetKeyDown(KeyCode.Escape) && !fieldHadFocus && !EventSystem.Current.WantsTextInput)
        {
            GoBack();
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        fieldHadFocus = EventSystem.Current.WantsTextInput;
    }

    [NonSerialized]
    private bool switchingHost;

    public void SwitchPage(Page page)
    {
        this.page = page;
        SetShown(multiplayer_panel, page == Page.MULTIPLAYER_PANEL);
        SetShown(main_menu, page == Page.MAIN_MENU);
        SetShown(shop, page == Page.SHOP);
        SetShown(loadScreen ? loadScreen!.GameObject : null, page == Page.LOAD_SCREEN);
    }

    public void Connect()
    {
        isConnectStarted = true;
        SwitchPage(Page.LOAD_SCREEN);
        if (ServicePlace.Relocating)
        {
            // New services are on their way (the host left): connect to them once they are chosen.
            StartCoroutine(ConnectWhenPlaced());
            return;
        }

        ConnectToPhotonNetwork();
    }

    private System.Collections.IEnumerator ConnectWhenPlaced()
    {
        while (ServicePlace.Relocating)
        {
            yield return null;
        }

        ConnectToPhotonNetwork();
    }

    public void ConnectToPhotonNetwork()
    {
        // Until the nickname component has given one, the room still needs a name to show for this player.
        if (string.IsNullOrEmpty(Network.NickName))
        {
            Network.NickName = NickName.StoredOrNewName();
        }

        // Refused when a connection is up already (coming back from a room); the lobby test below covers that.
        Network.ConnectUsingSettings(Application.Version);
        if (Network.InLobby)
        {
            SwitchPage(Page.MULTIPLAYER_PANEL);
        }
        else if (Network.ClientState == NetworkClientState.Connected)
        {
            // Connected but outside the lobby, with no lobby join on its way: without this the load screen would stay.
            Network.JoinLobby();
        }
    }

    public override void OnJoinedLobby()
    {
        if (isConnectStarted)
        {
            SwitchPage(Page.MULTIPLAYER_PANEL);
        }
    }

    /// <summary>
    /// The player picked another host: leave this one's lobby and join the new one's once the desktop layer has
    /// switched (the load screen shows meanwhile).
    /// </summary>
    public void SwitchHost()
    {
        if (Network.ClientState == NetworkClientState.Disconnected)
        {
            Connect();
            return;
        }

        switchingHost = true;
        SwitchPage(Page.LOAD_SCREEN);
        Network.Disconnect();
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (switchingHost)
        {
            switchingHost = false;
            Connect();
            return;
        }

        var wasWaiting = page == Page.LOAD_SCREEN || page == Page.MULTIPLAYER_PANEL;
        SwitchPage(Page.MAIN_MENU);
        if (ServicePlace.NoteDisconnect(cause))
        {
            ShowPendingNotice();
        }
        else if (wasWaiting && cause != DisconnectCause.ClientRequest)
        {
            ShowToastMessage(Localization.Instance.GetWord(WordKeys.ConnectionFailed));
        }
    }

    // A notice left by a room the host's leaving ended: shown once, on the menu.
    private void ShowPendingNotice()
    {
        if (ServicePlace.PendingNotice is { Length: > 0 } notice)
        {
            ServicePlace.PendingNotice = null;
            ShowToastMessage(notice);
        }
    }

    public void ActiveShop(bool isActive) => SwitchPage(isActive ? Page.SHOP : Page.MAIN_MENU);

    public void QuitGame() => Application.Quit();

    public void OpenVk() => Application.OpenURL(Links.VkUrl);

    public void OpenPrivacyPolicy() => Application.OpenURL(Links.PrivacyPolicyUrl);

    public void ShowToastMessage(string message) => GlobalCommand.ShowMessageToast(message);

    /// <summary>Escape: closes what the page has open, else goes back to the main menu. The load screen waits.</summary>
    public void GoBack()
    {
        switch (page)
        {
            case Page.MULTIPLAYER_PANEL:
                if (server_list && server_list!.IsPasswordPanelOpen)
                {
                    server_list.ClosePasswordPanel();
                }
                else
                {
                    SwitchPage(Page.MAIN_MENU);
                }

                break;
            case Page.SHOP:
                ActiveShop(false);
                break;
        }
    }

    private MenuLinks Links => links ??= MenuLinks.Load();

    private static void SetShown(GameObject? target, bool shown)
    {
        if (target && target!.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}
