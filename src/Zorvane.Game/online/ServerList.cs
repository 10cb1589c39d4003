using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Networking;

namespace Zorvane.Game.Online;

/// <summary>
/// The multiplayer panel's logic: the room-creation form, the list rows, the password panel, and the
/// create and join requests. A successful join (the creator's too) loads the room's map scene.
/// </summary>
/// <remarks>
/// Passwords are never known on this client: the lobby only says a room is protected, the password
/// panel sends what the player typed with the join, and the room service decides.
/// </remarks>
public class ServerList : Behaviour, INetworkCallbacks
{
    public const string ROOM_NAME_PREFIX = "Room ";
    public const int ROOM_NAME_LIMIT = 32;
    public const int PASSWORD_LIMIT = 32;

    /// <summary>The maps the form offers, by map button index; each is also the name of the scene the room loads.</summary>
    public static readonly IReadOnlyList<string> Maps = ["Desert", "Moon", "Space", "Gridsand", "Snow"];

    /// <summary>Player limits by choice index.</summary>
    public static readonly IReadOnlyList<int> PlayerLimits = [2, 4, 8, 12];

    [Serializable]
    public class ServerCreateSetup
    {
        public InputField? server_name_input_field;
        public InputField? max_props_input_field;
        public InputField? max_vehicles_input_field;
        public InputField? password_input_field;
        public Toggle? weapons_toogle;
    }

    public Transform? button_parent;
    public GameObject? server_button;
    public ServerCreateSetup server_create_setup = new();
    public GameObject? password_panel;
    public InputField? check_password_input_field;
    public InputField? find_server_input_field;

    /// <summary>The short line on the password panel that says why a try failed.</summary>
    public Text? password_message_text;

    /// <summary>Where the password panel names the room it asks for.</summary>
    public Text? password_room_name_text;

    /// <summary>The password panel's join button, held back while a try is on its way.</summary>
    public Button? password_join_button;

    [NonSerialized]
    public string current_server_name = string.Empty;

    [NonSerialized]
    public List<GameObject> buttons_list = new();

    public int max_props = 800;
    public int max_vehicles = 100;
    public string map = "Desert";
    public int max_players = 4;
    public int current_props = 400;
    public int current_vehicles = 50;
    public int gamemode;

    // The load screen of the create or join under way; removed again when no scene change follows.
    [NonSerialized]
    private LoadScreen? attemptScreen;

    [NonSerialized]
    private bool passwordTryPending;

    /// <summary>Whether the password panel is shown.</summary>
    public bool IsPasswordPanelOpen => password_panel && password_panel!.ActiveSelf;

    /// <summary>Whether a create or join that shows a load screen is under way.</summary>
    public bool IsAttemptRunning => attemptScreen;

    protected override void Awake()
    {
        base.Awake();
        Network.AddCallbackTarget(this);
    }

    protected override void OnDestroy()
    {
        Network.RemoveCallbackTarget(this);
        base.OnDestroy();
    }

    public void UpdateServerList()
    {
        foreach (var row in buttons_list)
        {
            RemoveRow(row);
        }

        buttons_list.Clear();
        if (!server_button)
        {
            return;
        }

        foreach (var room in Network.RoomList)
        {
            var row = MakeRow(server_button!, button_parent);
            buttons_list.Add(row);
            row.GetComponent<ServerButton>()?.SetupInfo(room, this);
        }
    }

    public void ConnectRoom(string name) => Network.JoinRoom(name);

    public void OnJoinedRoom()
    {
        passwordTryPending = false;
        var room = Network.CurrentRoom;
        var mapName = room?.Get<string>(PropertiesKeys.MapKey);
        if (string.IsNullOrEmpty(mapName) || !Network.LoadLevel(mapName))
        {
            // A room without a map this game knows cannot be played: leave it rather than hang on the load screen.
            Debug.LogError($"The room \"{room?.Name}\" names no known map (\"{mapName}\"); leaving it.");
            Network.LeaveRoom();
            RemoveAttemptScreen();
        }
    }

    public void OnCreateRoom()
    {
        if (IsAttemptRunning)
        {
            return;
        }

        var screen = LoadScreen.Create();
        attemptScreen = screen;
        screen.TryToShowAd(CreateServer);
    }

    public void CreateServer()
    {
        var setup = server_create_setup ?? new ServerCreateSetup();
        var properties = new Dictionary<string, object?>
        {
            [PropertiesKeys.MapKey] = map,
            [PropertiesKeys.GameMode] = gamemode,
            [PropertiesKeys.MaxPropsKey] = current_props,
            [PropertiesKeys.MaxVehiclesKey] = current_vehicles,
            [PropertiesKeys.PropsCountKey] = 0,
            [PropertiesKeys.VehiclesCountKey] = 0,
            [PropertiesKeys.PvPKey] = setup.weapons_toogle ? setup.weapons_toogle!.IsOn : true,
        };
        var password = setup.password_input_field ? setup.password_input_field!.Text : string.Empty;
        if (!string.IsNullOrEmpty(password))
        {
            properties[PropertiesKeys.Password] = password;
        }

        var options = new RoomOptions
        {
            MaxPlayers = (byte)max_players,
            IsVisible = true,
            IsOpen = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = PropertiesKeys.LobbyKeys,
        };
        if (!Network.CreateRoom(RoomNameFromForm(), options))
        {
            Debug.LogWarning("The room could not be asked for: the client is not connected or busy.");
            RemoveAttemptScreen();
        }
    }

    public void OnCreateRoomFailed(short returnCode, string message)
    {
        RemoveAttemptScreen();
        // A save picked for this room is not loaded by a later one made without picking it.
        PlayerPrefs.SetString(SaveAndLoad.SAVE_FILE_PREF, string.Empty);
        if (returnCode == ErrorCodes.GameIdAlreadyExists)
        {
            GlobalCommand.ShowMessageToast(Localization.Instance.GetWord(WordKeys.RoomNameTaken));
        }
    }

    public void OnJoinRoomFailed(short returnCode, string message) => OnJoinRoomFailed([returnCode.ToString(CultureInfo.InvariantCulture), message]);

    public void OnJoinRoomFailed(object[] codeAndMsg)
    {
        RemoveAttemptScreen();
        passwordTryPending = false;
        if (password_join_button.Alive())
        {
            password_join_button.Interactable = true;
        }

        if (codeAndMsg is not { Length: > 0 }
            || !int.TryParse(Convert.ToString(codeAndMsg[0], CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            return;
        }

        if (code == ErrorCodes.GameFull)
        {
            GlobalCommand.ShowMessageToast(Localization.Instance.GetWord(WordKeys.ServerFull));
        }

        if (!IsPasswordPanelOpen)
        {
            return;
        }

        var word = code switch
        {
            ErrorCodes.InvalidPassword => WordKeys.WrongPassword,
            ErrorCodes.RateLimited => WordKeys.TooManyPasswordTries,
            ErrorCodes.GameFull => WordKeys.ServerFull,
            ErrorCodes.GameDoesNotExist or ErrorCodes.GameClosed => WordKeys.RoomNotExist,
            _ => null,
        };
        if (word is not null)
        {
            ShowPasswordMessage(Localization.Instance.GetWord(word));
            if (check_password_input_field && code == ErrorCodes.InvalidPassword)
            {
                check_password_input_field!.Text = string.Empty;
                check_password_input_field.ActivateInputField();
            }
        }
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        RemoveAttemptScreen();
        ClosePasswordPanel();
    }

    public void SetMap(int number)
    {
        if (number >= 0 && number < Maps.Count)
        {
            map = Maps[number];
        }
    }

    /// <summary>Chooses a map by name; a name that is not one of the maps is refused (a room on it could not be loaded).</summary>
    public void SetMap(string name)
    {
        if (name is not null && Maps.Contains(name))
        {
            map = name;
        }
        else
        {
            Debug.LogWarning($"\"{name}\" is not a map; the form keeps {map}.");
        }
    }

    /// <summary>Chooses the game mode; only the two defined modes are taken.</summary>
    public void SetMode(int i)
    {
        if (i is 0 or 1)
        {
            gamemode = i;
        }
    }

    public void SetMaxProps(string text)
    {
        current_props = ReadLimit(text, max_props, current_props);
        ShowLimit(server_create_setup?.max_props_input_field, current_props);
    }

    public void SetMaxVehicles(string text)
    {
        current_vehicles = ReadLimit(text, max_vehicles, current_vehicles);
        ShowLimit(server_create_setup?.max_vehicles_input_field, current_vehicles);
    }

    public void SetMaxPlayers(int i)
    {
        if (i >= 0 && i < PlayerLimits.Count)
        {
            max_players = PlayerLimits[i];
        }
    }

    /// <summary>Opens the password panel for the protected room <paramref name="server_name"/>.</summary>
    public void ActivePasswordPanel(string server_name)
    {
        current_server_name = server_name ?? string.Empty;
        passwordTryPending = false;
        ShowPasswordMessage(string.Empty);
        if (password_room_name_text.Alive())
        {
            password_room_name_text.Value = current_server_name;
        }

        if (password_join_button.Alive())
        {
            password_join_button.Interactable = true;
        }

        if (password_panel.Alive())
        {
            password_panel.SetActive(true);
        }

        if (check_password_input_field.Alive())
        {
            check_password_input_field.Text = string.Empty;
            check_password_input_field.ActivateInputField();
        }
    }

    public void ClosePasswordPanel()
    {
        current_server_name = string.Empty;
        passwordTryPending = false;
        if (check_password_input_field.Alive())
        {
            // The typed password is not kept once the panel is closed.
            check_password_input_field.DeactivateInputField();
            check_password_input_field.SetTextWithoutNotify(string.Empty);
        }

        if (password_panel.Alive())
        {
            password_panel.SetActive(false);
        }
    }

    public void FindGame()
    {
        var typed = find_server_input_field ? find_server_input_field!.Text : string.Empty;
        foreach (var room in Network.RoomList)
        {
            if (!string.Equals(room.Name, typed, StringComparison.Ordinal))
            {
                continue;
            }

            if (room.IsProtected)
            {
                ActivePasswordPanel(room.Name);
            }
            else
            {
                Network.JoinRoom(typed);
            }

            return;
        }
    }

    /// <summary>Sends the typed password with a join of the room waiting on the panel; the room service checks it.</summary>
    public void CheckPassword()
    {
        if (!IsPasswordPanelOpen || passwordTryPending)
        {
            return;
        }

        var typed = check_password_input_field ? check_password_input_field!.Text : string.Empty;
        if (string.IsNullOrEmpty(typed))
        {
            ShowPasswordMessage(Localization.Instance.GetWord(WordKeys.EnterPassword));
            return;
        }

        if (Network.JoinRoom(current_server_name, typed))
        {
            passwordTryPending = true;
            ShowPasswordMessage(string.Empty);
            if (password_join_button.Alive())
            {
                password_join_button.Interactable = false;
            }
        }
    }

    /// <summary>Takes charge of the load screen of a join a row started (removed if no scene change follows).</summary>
    public void TrackLoadScreen(LoadScreen? screen)
    {
        if (attemptScreen && attemptScreen != screen)
        {
            RemoveAttemptScreen();
        }

        attemptScreen = screen;
    }

    /// <summary>Removes the load screen of an attempt that did not change the scene.</summary>
    public void RemoveAttemptScreen()
    {
        if (attemptScreen.Alive())
        {
            Destroy(attemptScreen.GameObject);
        }

        attemptScreen = null;
    }

    /// <summary>A row from <paramref name="template"/> under <paramref name="parent"/>, at scale 1 and position 0.</summary>
    internal static GameObject MakeRow(GameObject template, Transform? parent)
    {
        var row = Instantiate(template);
        if (parent)
        {
            row.Transform.SetParent(parent, false);
        }

        row.Transform.LocalScale = System.Numerics.Vector3.One;
        row.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        if (!row.ActiveSelf)
        {
            row.SetActive(true);
        }

        return row;
    }

    /// <summary>Takes a row off the screen now and destroys it at the end of the frame.</summary>
    internal static void RemoveRow(GameObject? row)
    {
        if (!row)
        {
            return;
        }

        row!.SetActive(false);
        Destroy(row);
    }

    private string RoomNameFromForm()
    {
        var typed = server_create_setup?.server_name_input_field ? server_create_setup!.server_name_input_field!.Text : string.Empty;
        // Blank is as good as empty: a name of spaces alone could not be told apart in the list.
        if (string.IsNullOrWhiteSpace(typed))
        {
            return ROOM_NAME_PREFIX + Random.Shared.Next(1, 10000).ToString(CultureInfo.InvariantCulture);
        }

        return typed.Length > ROOM_NAME_LIMIT ? typed[..ROOM_NAME_LIMIT] : typed;
    }

    private void ShowPasswordMessage(string message)
    {
        if (password_message_text.Alive())
        {
            password_message_text.Value = message;
            password_message_text.GameObject.SetActive(message.Length > 0);
        }
    }

    // A decimal integer held within 0..max; anything else keeps the limit as it was.
    private static int ReadLimit(string? text, int max, int current)
    {
        var trimmed = (text ?? string.Empty).Trim();
        if (!IsDecimalInteger(trimmed))
        {
            return current;
        }

        // Digits too many for a number are still a number, far above (or below) any limit.
        if (!long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            value = trimmed.StartsWith('-') ? long.MinValue : long.MaxValue;
        }

        if (value > max)
        {
            return max;
        }

        return value < 0 ? 0 : (int)value;
    }

    private static bool IsDecimalInteger(string text)
    {
        var start = text.Length > 0 && (text[0] == '-' || text[0] == '+') ? 1 : 0;
        if (text.Length == start)
        {
            return false;
        }

        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    // The field always shows the limit the room will get.
    private static void ShowLimit(InputField? field, int value)
    {
        if (field.Alive())
        {
            field.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
