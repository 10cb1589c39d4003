using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.UI;

namespace Zorvane.Game.Online;

/// <summary>
/// The multiplayer page's host picker: this computer's own services and every host the last search found on the LAN,
/// the one in use marked. Opening it searches again; picking another place moves the menu there (it leaves the
/// lobby and joins the new host's once the desktop layer has switched).
/// </summary>
public sealed class HostPicker : Behaviour
{
    public RectTransform? rows;
    public Button? own_button;
    public Text? status;
    public MainMenu? menu;

    /// <summary>Makes a row's button for a found host; set by the page that builds the picker.</summary>
    [NonSerialized]
    public Func<RectTransform, string, string, Button>? make_row;

    [NonSerialized]
    private int shown = -1;

    [NonSerialized]
    private readonly List<GameObject> built = new();

    public void Open()
    {
        GameObject.SetActive(true);
        ServicePlace.BeginSearch();
        Refresh();
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>Moves to the place of <paramref name="key"/> (null: this computer); the one in use just closes the picker.</summary>
    public void Pick(string? key)
    {
        if (ServicePlace.Move(key))
        {
            Close();
            menu?.SwitchHost();
        }
        else if (key == ServicePlace.CurrentKey && !ServicePlace.Relocating)
        {
            Close();
        }
    }

    protected override void Update()
    {
        base.Update();
        if (shown != ServicePlace.Version)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        shown = ServicePlace.Version;
        foreach (var row in built)
        {
            EngineObject.Destroy(row);
        }

        built.Clear();
        Mark(own_button, ServicePlace.Host is null);
        if (rows && make_row is not null)
        {
            var y = 0f;
            foreach (var host in ServicePlace.Found)
            {
                var button = make_row(rows!, host.Key, $"{host.Name}   {host.Address}");
                UIFactory.Place(button.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -y));
                var key = host.Key;
                button.OnClick.AddListener(() => Pick(key));
                Mark(button, key == ServicePlace.CurrentKey && ServicePlace.Host is not null);
                built.Add(button.GameObject);
                y += 84f;
            }
        }

        if (status)
        {
            var words = Localization.Instance;
            status!.Value = ServicePlace.Searching ? words.GetWord(WordKeys.HostSearching)
                : ServicePlace.Found.Count == 0 ? words.GetWord(WordKeys.HostNoneFound) : string.Empty;
        }
    }

    private static void Mark(Button? button, bool current)
    {
        if (button && button!.Image is { } image)
        {
            image.Color = current ? MenuScene.Accent : Widgets.PlainButton;
        }
    }
}
