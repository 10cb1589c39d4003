using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>
/// Makes a set of buttons behave like tabs: the selected one is painted in the highlight colours (its background
/// and, with <see cref="with_text"/>, its label), and a click gives the old one its own colours back. Only the look;
/// what each button does is bound separately.
/// </summary>
public class ButtonGroup : Behaviour
{
    public bool with_text;

    /// <summary>Index of the selected button; -1 for none.</summary>
    public int selected = -1;

    public Color select_button_color = new(0.3f, 0.6f, 1f, 1f);
    public Color select_text_color = Color.White;

    [NonSerialized]
    public Color last_button_color;

    [NonSerialized]
    public Color last_text_color;

    /// <summary>The group in index order; empty means every button among this object's children.</summary>
    public List<Button> buttons = new();

    [NonSerialized]
    public List<Text?> texts = new();

    // The group was authored empty: it is every button among the children, also those added later.
    [NonSerialized]
    private bool from_children;

    [NonSerialized]
    private bool clicked;

    protected override void Awake()
    {
        base.Awake();
        from_children = buttons.Count == 0;
        Refresh();
    }

    /// <summary>Takes in buttons made under the group since it was created (rows filled at run time), in hierarchy order.</summary>
    public void Refresh()
    {
        if (from_children)
        {
            buttons.Clear();
            buttons.AddRange(GetComponentsInChildren<Button>(true));
        }

        texts.Clear();
        foreach (var button in buttons)
        {
            texts.Add(with_text && button ? button.GetComponentInChildren<Text>(true) : null);
        }

        // Each button reports its click through a member of its own, so a copy of a button reports itself.
        foreach (var button in buttons)
        {
            if (button && button.GetComponent<ButtonGroupMember>() is null)
            {
                var member = button.GameObject.AddComponent<ButtonGroupMember>();
                member.group = this;
                button.OnClick.AddListener(member.Clicked);
            }
        }
    }

    protected override void Start()
    {
        base.Start();
        // A click before the first frame has already highlighted a button and remembered its own colours.
        if (buttons.Count > 0 && selected != -1 && !clicked)
        {
            selected = Math.Clamp(selected, 0, buttons.Count - 1);
            Highlight(selected);
        }
    }

    public void ClickButton(int num)
    {
        if (num < 0 || num >= buttons.Count)
        {
            return;
        }

        // Clicking the selected button again keeps its remembered colours: it is given back, then taken again.
        if (selected >= 0 && selected < buttons.Count)
        {
            Paint(selected, last_button_color, last_text_color);
        }

        selected = num;
        clicked = true;
        Highlight(num);
    }

    private void Highlight(int index)
    {
        if (Background(index) is { } image)
        {
            last_button_color = image.Color;
        }

        if (Label(index) is { } label)
        {
            last_text_color = label.Color;
        }

        Paint(index, select_button_color, select_text_color);
    }

    private void Paint(int index, Color background, Color text)
    {
        if (Background(index) is { } image)
        {
            image.Color = background;
        }

        if (Label(index) is { } label)
        {
            label.Color = text;
        }
    }

    private Graphic? Background(int index) => buttons[index] ? buttons[index].TargetGraphic ?? buttons[index].Image : null;

    private Text? Label(int index) => with_text && index < texts.Count && texts[index] is { } t && t ? t : null;
}

/// <summary>Tells the group a button belongs to that it was clicked.</summary>
public class ButtonGroupMember : Behaviour
{
    [NonSerialized]
    public ButtonGroup? group;

    public void Clicked()
    {
        var owner = group ? group : GetComponentInParent<ButtonGroup>();
        if (owner && GetComponent<Button>() is { } button)
        {
            owner!.ClickButton(owner.buttons.IndexOf(button));
        }
    }
}
