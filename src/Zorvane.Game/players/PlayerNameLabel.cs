using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Players;

/// <summary>The name over another player's character (the character's object carries the owner's nickname); hidden on the own one.</summary>
public class PlayerNameLabel : NetworkBehaviour
{
    public TextMesh? text;

    protected override void Start()
    {
        base.Start();
        text ??= GetComponent<TextMesh>();
        if (IsMine)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        base.Update();
        var name = Transform.Root.GameObject.Name;
        if (text && text!.Text != name)
        {
            text.Text = name;
        }
    }
}
