using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>One row of the room list: name, map, mode, players, and the lock and no-weapons marks. A click joins.</summary>
public class ServerButton : Behaviour
{
    public const string ROOM_NOT_EXIST_MESSAGE = "Server does not exist.";

    /// <summary>Colour of the player count of a room that has no free place.</summary>
    public static readonly Color FullRoomColor = new(1f, 0.62f, 0.3f, 1f);

    /// <summary>Raised when the row's room has left the lobby list.</summary>
    public event Action? OnButtonIsNotRelevant;

    [NonSerialized]
    public PopUpWindow? popUpWindow;

    public Text? roomNameText;
    public Text? mapNameText;
    public Text? playersCountText;
    public Text? modeText;
    public GameObject? passwordIcon;
    public GameObject? noWeaponsIcon;

    [NonSerialized]
    public RoomInfo? roomInfo;

    [NonSerialized]
    public ServerList? serverList;

    [NonSerialized]
    public LoadScreen? loadScreen;

    // The template's colour of the player count, given back when a row shows a room with room to spare.
    [NonSerialized]
    private Color? playersColor;

    protected override void Awake()
    {
        base.Awake();
        GetComponent<Button>()?.OnClick.AddListener(OnJoinButton);
    }

    public void SetupInfo(RoomInfo info, ServerList sl)
    {
        roomInfo = info;
        serverList = sl;
        var words = Localization.Instance;
        SetText(roomNameText, info.Name);
        var mapName = info.Get<string>("Map", string.Empty);
        SetText(mapNameText, MapWord(words, mapName));
        SetText(modeText, words.GetWord(info.Get<int>("GameMode", 0) == 0 ? WordKeys.ModeFreeShort : WordKeys.ModePrivateShort));
        SetText(playersCountText, info.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + info.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        if (playersCountText.Alive())
        {
            playersColor ??= playersCountText.Color;
            playersCountText.Color = IsFull() ? FullRoomColor : playersColor.Value;
        }

        if (noWeaponsIcon.Alive())
        {
            noWeaponsIcon.SetActive(IsNoWeaponsRoom());
        }

        if (passwordIcon.Alive())
        {
            passwordIcon.SetActive(IsPrivateRoom());
        }
    }

    public bool IsNoWeaponsRoom() => roomInfo is not null && !roomInfo.Get<bool>("PvP", true);

    /// <summary>Whether joining needs a password; the lobby says so without ever listing the password.</summary>
    public bool IsPrivateRoom() => roomInfo is { IsProtected: true };

    public bool IsRoomExist()
    {
        if (roomInfo is null)
        {
            return false;
        }

        foreach (var room in Network.RoomList)
        {
            if (string.Equals(room.Name, roomInfo.Name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void OnJoinButton()
    {
        if (IsRoomExist())
        {
            loadScreen = LoadScreen.Create();
            serverList?.TrackLoadScreen(loadScreen);
            loadScreen.TryToShowAd(JoinRoom);
            return;
        }

        OnButtonIsNotRelevant?.Invoke();
        popUpWindow ??= new PopUpWindow();
        var word = Localization.Instance.GetWord(WordKeys.RoomNotExist);
        popUpWindow.AddMessage(word.Length > 0 ? word : ROOM_NOT_EXIST_MESSAGE);
    }

    public void JoinRoom()
    {
        Debug.Log(">>JoinRoom");
        if (roomInfo is null)
        {
            return;
        }

        if (IsFull())
        {
            // No scene change follows: the attempt's load screen goes, and the player is told why.
            serverList?.RemoveAttemptScreen();
            GlobalCommand.ShowMessageToast(Localization.Instance.GetWord(WordKeys.ServerFull));
            return;
        }

        if (IsPrivateRoom())
        {
            serverList?.RemoveAttemptScreen();
            serverList?.ActivePasswordPanel(roomInfo.Name);
            return;
        }

        if (!Network.JoinRoom(roomInfo.Name))
        {
            serverList?.RemoveAttemptScreen();
        }
    }

    // A limit of 0 is the room service's own maximum, not "no places".
    private bool IsFull() => roomInfo is { MaxPlayers: > 0 } && roomInfo.PlayerCount >= roomInfo.MaxPlayers;

    private static string MapWord(Localization words, string mapName)
    {
        var key = WordKeys.MapName(mapName);
        var word = key is null ? string.Empty : words.GetWord(key);
        return word.Length > 0 ? word : mapName;
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Alive())
        {
            text.Value = value;
        }
    }
}
