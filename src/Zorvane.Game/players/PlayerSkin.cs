using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>A skin number with its body model (a chair shows the seated player's skin with it).</summary>
public class PlayerSkin
{
    public int id;
    public GameObject? model;

    public PlayerSkin(int i, GameObject? m)
    {
        id = i;
        model = m;
    }
}
