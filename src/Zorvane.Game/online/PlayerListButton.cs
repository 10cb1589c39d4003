using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Online;

/// <summary>One row of the player list: the nickname (the host marked and in blue) and, for the host, kick and make-host buttons.</summary>
public class PlayerListButton : Behaviour
{
    public const string HOST_MARK = "[Host] ";

    public static readonly Color HOST_COLOR = new(0.35f, 0.62f, 1f, 1f);

    public Text? player_name;
    public GameObject? kick_button;
    public GameObject? host_button;

    [NonSerialized]
    public PlayerList? player_list;

    [NonSerialized]
    public string cur_name = string.Empty;

    [NonSerialized]
    public bool host;

    // The name's colour in the template, for rows of players who are not the host.
    [NonSerialized]
    private Color? name_color;

    public void Setup(string name, bool is_host, PlayerList p)
    {
        cur_name = name ?? string.Empty;
        player_list = p;
        host = is_host;
        if (player_name)
        {
            var label = player_name!;
            name_color ??= label.Color;
            label.Value = (is_host ? HOST_MARK : string.Empty) + ChatLine.Literal(cur_name);
            label.Color = is_host ? HOST_COLOR : name_color.Value;
        }

        var buttons = !is_host && PlayerList.HasRights;
        if (kick_button.Alive())
        {
            kick_button.SetActive(buttons);
        }

        if (host_button.Alive())
        {
            host_button.SetActive(buttons);
        }
    }

    public void Kick()
    {
        if (!MayAct() || !player_list)
        {
            return;
        }

        player_list!.Kick(cur_name);
        Destroy(GameObject);
    }

    public void Host()
    {
        if (!MayAct() || !player_list)
        {
            return;
        }

        player_list!.HostChange(cur_name);
    }

    private bool MayAct() => ChatManager.Instance?.admin == true || (Zorvane.Networking.Network.IsMasterClient && !host);
}
