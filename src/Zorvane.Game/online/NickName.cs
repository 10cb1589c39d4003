using System.Globalization;
using Zorvane.Accounts;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// Keeps the player's nickname in step in the three places it lives: the menu's field (and the preference store),
/// the room service's player name, and the account's display name. The account's name wins after a login; an
/// accepted edit goes to the account, and a refusal there puts the previous name back everywhere.
/// </summary>
public class NickName : Behaviour
{
    public const int MIN_NAME_LENGTH = 4;
    public const string NAME_IS_TOO_SHORT = "The name must be more than 3 characters";
    public const string PREFS_KEY = "PlayerName";

    public InputField? nick_name;

    [NonSerialized]
    private string oldName = string.Empty;

    [NonSerialized]
    private string playerName = string.Empty;

    [NonSerialized]
    private PlayFabLogin? playFabLogin;

    [NonSerialized]
    private PopUpWindow? popUpWindow;

    /// <summary>The current nickname.</summary>
    public string PlayerName => playerName;

    /// <summary>
    /// The stored nickname, or a new "Player" + 0..9999 stored at once: the one name the menu and a run started
    /// straight in a map both use.
    /// </summary>
    public static string StoredOrNewName()
    {
        var stored = PlayerPrefs.HasKey(PREFS_KEY) ? PlayerPrefs.GetString(PREFS_KEY, string.Empty) : string.Empty;
        if (stored.Length > 0)
        {
            return stored;
        }
        var made = GetRandomName();
        PlayerPrefs.SetString(PREFS_KEY, made);
        PlayerPrefs.Save();
        return made;
    }

    public static string GetRandomName() => "Player" + Random.Shared.Next(0, 10000).ToString(CultureInfo.InvariantCulture);

    public static bool IsNameTooShort(string name) => (name?.Length ?? 0) < MIN_NAME_LENGTH;

    protected override void Awake()
    {
        base.Awake();
        nick_name?.OnEndEdit.AddListener(SetName);
    }

    protected override void Start()
    {
        base.Start();
        playFabLogin = GetComponent<PlayFabLogin>();
        UpdateNameByPrefs();
        if (playFabLogin.Alive())
        {
            playFabLogin.OnLogin += UpdateNameByPlayFab;
        }
    }

    protected override void OnDestroy()
    {
        if (playFabLogin.Alive())
        {
            playFabLogin.OnLogin -= UpdateNameByPlayFab;
        }
        base.OnDestroy();
    }

    public void UpdateNameByPrefs()
    {
        playerName = StoredOrNewName();
        SetGUIName();
        SetPhotonNetworkName();
        oldName = playerName;
    }

    public void UpdateNameByPlayFab(string playFabId)
    {
        var client = AccountBackend.Client;
        if (client is null)
        {
            return;
        }
        client.GetAccountInfo(playFabId, OnAccountInfoResult, OnError);
    }

    /// <summary>The player finished editing the field.</summary>
    public void SetName(string name)
    {
        if (!this)
        {
            return;
        }
        oldName = playerName;
        if (IsNameTooShort(name))
        {
            ShowMessage(NAME_IS_TOO_SHORT);
            SetGUIName();
            return;
        }
        playerName = name;
        SetGUIName();
        SetPrefsName();
        SetPhotonNetworkName();
        if (AccountBackend.IsLoggedIn)
        {
            SetPlayFabTitleDisplayName();
        }
        // Logged out (no account service): the name stands locally; the next login settles it with the account.
    }

    public void SetPlayFabTitleDisplayName()
    {
        AccountBackend.Client?.UpdateDisplayName(playerName, OnUpdateNameResult, OnError);
    }

    private void OnAccountInfoResult(AccountInfoResponse result)
    {
        if (!this)
        {
            return;
        }
        var name = result.TitleInfo?.DisplayName;
        if (result.TitleInfo is not null)
        {
            Debug.Log("PlayFab - titleName: " + name + " name = " + name);
        }
        if (!string.IsNullOrEmpty(name))
        {
            playerName = name;
        }
        else
        {
            SetPlayFabTitleDisplayName();
        }
        oldName = playerName;
        SetGUIName();
        SetPrefsName();
        SetPhotonNetworkName();
    }

    private void OnUpdateNameResult(UpdateDisplayNameResponse result)
    {
        Debug.Log("PlayFab - Display name changed: " + result.DisplayName);
    }

    private void OnError(AccountError error)
    {
        if (!this)
        {
            return;
        }
        playerName = oldName;
        SetGUIName();
        SetPrefsName();
        SetPhotonNetworkName();
        ShowMessage(error.Name);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "PlayFab Error: {0}", error.Name));
    }

    public void ShowMessage(string message)
    {
        if (popUpWindow is null)
        {
            popUpWindow = new PopUpWindow(message);
        }
        else
        {
            popUpWindow.AddMessage(message);
        }
    }

    private void SetGUIName()
    {
        if (nick_name.Alive())
        {
            nick_name.SetTextWithoutNotify(playerName);
        }
    }

    private void SetPrefsName()
    {
        PlayerPrefs.SetString(PREFS_KEY, playerName);
        PlayerPrefs.Save();
    }

    private void SetPhotonNetworkName()
    {
        Network.NickName = playerName;
    }
}
