using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>A HUD button that passes a number to the HUD: a weapon of the selector.</summary>
public class HudWeaponButton : Behaviour
{
    public int num;
    public GUIManager? gui_manager;

    public void Select() => gui_manager?.SetWeapon(num);
}
