using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>A page-switch row of the room list: the range of rooms shown, with arrows to the previous and next page.</summary>
public class ScrollRectOptimizerButton : Behaviour
{
    public Text? count_rooms;

    [NonSerialized]
    public ScrollRectOptimizer? scroll_rect_optimizer;

    public Button? previous_button;
    public Button? next_button;

    protected override void Awake()
    {
        base.Awake();
        previous_button?.OnClick.AddListener(PreviousPage);
        next_button?.OnClick.AddListener(NextPage);
    }

    public void Setup(string count, ScrollRectOptimizer root_script)
    {
        scroll_rect_optimizer = root_script;
        if (count_rooms.Alive())
        {
            count_rooms.Value = count;
        }

        // An arrow that would lead nowhere is shown switched off.
        if (previous_button.Alive())
        {
            previous_button.Interactable = root_script.current_page - 1 > 0;
        }

        if (next_button.Alive())
        {
            next_button.Interactable = root_script.current_page + 1 <= root_script.pages;
        }
    }

    public void NextPage()
    {
        var owner = scroll_rect_optimizer;
        if (owner && owner!.current_page + 1 <= owner.pages)
        {
            owner.UpdatePage(owner.current_page + 1);
        }
    }

    public void PreviousPage()
    {
        var owner = scroll_rect_optimizer;
        if (owner && owner!.current_page - 1 > 0)
        {
            owner.UpdatePage(owner.current_page - 1);
        }
    }
}
