using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>
/// The world saves as rows, each with its name, its map and a delete control. In the menu, picking a row makes a
/// room on the save's map with the form's other values, and the room loads the save. In a room, the player saves
/// the world under a typed name, or picks a row to overwrite it after a confirmation.
/// </summary>
public class SavesList : Behaviour
{
    public string folder = string.Empty;

    /// <summary>The row template: a button with a <see cref="LoadButton"/>, its name and map texts, and a delete button.</summary>
    public GameObject? button;

    public Transform? parent_button;
    public InputField? save_name_field;
    public GameObject? confirm_panel;

    /// <summary>Where refusals and confirmations are said (a name that cannot be a file, a save written).</summary>
    public Text? message_text;

    /// <summary>Shown while the folder holds no saves.</summary>
    public GameObject? empty_text;

    [NonSerialized]
    public List<Button> buttons = new();

    [NonSerialized]
    public bool main_menu;

    [NonSerialized]
    public SaveAndLoad? save_and_load;

    [NonSerialized]
    public ServerList? server_list;

    [NonSerialized]
    public string rewrite_save_name = string.Empty;

    protected override void Start()
    {
        base.Start();
        if (SceneManager.ActiveSceneName != GameManager.MAIN_MENU)
        {
            save_and_load ??= FindObjectOfType<SaveAndLoad>();
        }
        else
        {
            server_list ??= GetComponent<ServerList>() ?? FindObjectOfType<ServerList>();
            main_menu = true;
            PlayerPrefs.SetString(SaveAndLoad.SAVE_FILE_PREF, string.Empty);
        }

        folder = SaveAndLoad.SavesFolder();
        GetListSaves();
    }

    /// <summary>Shows the panel this list stands on, with fresh rows.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        GetComponent<RectTransform>()?.SetAsLastSibling();
        if (message_text.Alive())
        {
            message_text.GameObject.SetActive(false);
        }

        GetListSaves();
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The name field's Enter: saves as the save button does.</summary>
    public void SubmitName(string _) => CreateNewFile();

    /// <summary>Rebuilds the rows from the saves folder, by name.</summary>
    public void GetListSaves()
    {
        foreach (var row in buttons)
        {
            if (row)
            {
                Destroy(row.GameObject);
            }
        }

        buttons.Clear();
        if (string.IsNullOrEmpty(folder))
        {
            folder = SaveAndLoad.SavesFolder();
        }

        GlobalCommand.CreateDirectoryIfNotExists(folder);
        string[] files;
        try
        {
            // Hidden files are a save on its way to disk, not a save.
            files = Directory.GetFiles(folder, "*" + SaveFile.EXTENSION)
                .Select(Path.GetFileName)
                .Where(f => f is not null && f.EndsWith(SaveFile.EXTENSION, StringComparison.OrdinalIgnoreCase) && !f.StartsWith('.'))
                .Order(StringComparer.CurrentCultureIgnoreCase)
                .ToArray()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The saves folder {folder} could not be read: {e.Message}");
            files = [];
        }

        if (button && parent_button)
        {
            foreach (var file in files)
            {
                var row = Instantiate(button!, parent_button!);
                row.Transform.LocalScale = System.Numerics.Vector3.One;
                row.SetActive(true);
                if (row.GetComponent<LoadButton>() is not { } load || row.GetComponent<Button>() is not { } rowButton)
                {
                    continue;
                }

                load.saveList = this;
                load.file_name = file;
                load.save_name = ReadStringWithoutPoint(file);
                var map = SaveFile.ReadMap(Path.Combine(folder, file));
                load.map = map ?? string.Empty;
                load.readable = map is not null && ServerList.Maps.Contains(map);
                load.Show();
                buttons.Add(rowButton);
            }
        }

        if (empty_text.Alive())
        {
            empty_text.SetActive(files.Length == 0);
        }
    }

    /// <summary>Deletes a listed save, then rebuilds the rows; a file already gone only rebuilds them.</summary>
    public void DeleteFile(string filename)
    {
        // Only a plain name inside the folder: a row never names anything else.
        if (!string.IsNullOrEmpty(filename) && Path.GetFileName(filename) == filename && filename.EndsWith(SaveFile.EXTENSION, StringComparison.OrdinalIgnoreCase))
        {
            var path = Path.Combine(folder, filename);
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                    Debug.Log($"Deleted the save \"{filename}\".");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The save \"{filename}\" could not be deleted: {e.Message}");
            }
        }

        GetListSaves();
    }

    /// <summary>In the menu: a room on the save's map that loads it. In a room: asks before overwriting the save.</summary>
    public void LoadOrRewriteFile(string file, string map, string save_name)
    {
        if (main_menu)
        {
            if (server_list is null)
            {
                return;
            }

            PlayerPrefs.SetString(SaveAndLoad.SAVE_FILE_PREF, file);
            var index = ServerList.Maps.ToList().IndexOf(map);
            // The form's map buttons follow, so a room that could not be made leaves the form showing its map.
            if (index >= 0 && FindObjectOfType<MapGroup>() is { } maps)
            {
                maps.SelectMap(index);
            }
            else
            {
                server_list.SetMap(map);
            }

            server_list.OnCreateRoom();
            return;
        }

        rewrite_save_name = save_name;
        if (confirm_panel.Alive())
        {
            confirm_panel.SetActive(true);
        }
    }

    /// <summary>The confirmation's yes: overwrites the save.</summary>
    public void ConfirmRewrite()
    {
        save_and_load ??= FindObjectOfType<SaveAndLoad>();
        Say(save_and_load is null ? WordKeys.SaveFailed : save_and_load.Save(rewrite_save_name));
        if (confirm_panel.Alive())
        {
            confirm_panel.SetActive(false);
        }

        GetListSaves();
    }

    /// <summary>The confirmation's no.</summary>
    public void CancelRewrite()
    {
        rewrite_save_name = string.Empty;
        if (confirm_panel.Alive())
        {
            confirm_panel.SetActive(false);
        }
    }

    /// <summary>The save button: saves the world under the typed name; a name that cannot be a file is refused with a word and nothing is written.</summary>
    public void CreateNewFile()
    {
        var name = save_name_field ? save_name_field!.Text.Trim() : string.Empty;
        save_and_load ??= FindObjectOfType<SaveAndLoad>();
        var problem = save_and_load is null ? WordKeys.SaveFailed : save_and_load.Save(name);
        Say(problem);
        if (problem is null && save_name_field)
        {
            save_name_field!.SetTextWithoutNotify(string.Empty);
        }

        GetListSaves();
    }

    /// <summary>A save's display name: its file name without the ".xml" ending.</summary>
    /// <remarks>Only the ending is cut, so "a.b.xml" is listed as "a.b" and its row overwrites that very file.</remarks>
    public static string ReadStringWithoutPoint(string str) =>
        str.EndsWith(SaveFile.EXTENSION, StringComparison.OrdinalIgnoreCase) ? str[..^SaveFile.EXTENSION.Length] : str;

    private void Say(string? problem)
    {
        var word = Localization.Instance.GetWord(problem ?? WordKeys.Saved);
        if (message_text.Alive())
        {
            message_text.Value = word;
            message_text.Color = problem is null ? new Color(0.45f, 0.85f, 0.55f, 1f) : new Color(1f, 0.45f, 0.4f, 1f);
            message_text.GameObject.SetActive(true);
        }

        if (problem is not null)
        {
            GlobalCommand.ShowMessageToast(word);
        }
    }
}

/// <summary>One row of the saves list: the save's name and map; a click picks it, its delete control deletes it.</summary>
public class LoadButton : Behaviour
{
    /// <summary>The name of the row's delete control.</summary>
    public const string DELETE_BUTTON = "DeleteButton";

    [NonSerialized]
    public SavesList? saveList;

    [NonSerialized]
    public string save_name = string.Empty;

    [NonSerialized]
    public string file_name = string.Empty;

    [NonSerialized]
    public string map = string.Empty;

    /// <summary>Whether the file is a whole save on a known map; other files can be deleted but not picked.</summary>
    [NonSerialized]
    public bool readable;

    [NonSerialized]
    private bool bound;

    protected override void Start()
    {
        base.Start();
        Show();
    }

    /// <summary>Writes the name and map into the row's first two texts and binds its click once.</summary>
    public void Show()
    {
        var texts = GetComponentsInChildren<Text>(true);
        if (texts.Length > 0)
        {
            texts[0].Value = save_name;
        }

        if (texts.Length > 1)
        {
            texts[1].Value = readable ? MapWord(map) : Localization.Instance.GetWord(WordKeys.UnknownMap);
        }

        if (GetComponent<Button>() is { } row)
        {
            row.Interactable = readable;
            if (!bound)
            {
                foreach (var child in GetComponentsInChildren<Button>(true))
                {
                    if (child.GameObject.Name == DELETE_BUTTON)
                    {
                        child.OnClick.AddListener(DeleteSave);
                    }
                }

                row.OnClick.AddListener(() =>
                {
                    if (readable)
                    {
                        saveList?.LoadOrRewriteFile(file_name, map, save_name);
                    }
                });
                bound = true;
            }
        }
    }

    /// <summary>The row's delete control.</summary>
    public void DeleteSave() => saveList?.DeleteFile(file_name);

    private static string MapWord(string map)
    {
        var key = WordKeys.MapName(map);
        var word = key is null ? string.Empty : Localization.Instance.GetWord(key);
        return word.Length > 0 ? word : map;
    }
}
