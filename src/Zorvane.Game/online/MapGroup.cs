using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>The row of map buttons on the room-creation form, with a marker over the chosen one.</summary>
public class MapGroup : Behaviour
{
    public int selected;

    /// <summary>The button at index i selects map i of <see cref="ServerList.SetMap(int)"/>.</summary>
    public List<Button> buttons = new();

    public GameObject? visual_selected;

    public ServerList? server_list;

    protected override void Awake()
    {
        base.Awake();
        AddListener();
    }

    public void AddListener()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var num = i;
            buttons[i]?.OnClick.AddListener(() => SelectMap(num));
        }
    }

    public void SelectMap(int num)
    {
        if (num < 0 || num >= buttons.Count || !buttons[num])
        {
            return;
        }

        selected = num;
        if (visual_selected.Alive())
        {
            // Widgets are placed by their rectangles: the marker goes onto the button, filling it.
            var marker = visual_selected.Transform;
            marker.SetParent(buttons[num].Transform, false);
            if (visual_selected.GetComponent<RectTransform>() is { } rect)
            {
                rect.Stretch();
                rect.SetAsFirstSibling();
            }
        }

        if (server_list.Alive())
        {
            server_list.SetMap(num);
        }
    }
}
