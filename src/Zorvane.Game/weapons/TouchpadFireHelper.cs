using Zorvane.Engine;

namespace Zorvane.Game.Weapons;

/// <summary>
/// While the on-screen fire button is held, its own touch pad feeds the look instead of the main one, so the
/// thumb on the button can still aim.
/// </summary>
public class TouchpadFireHelper : Behaviour
{
    public const string FIRE_BUTTON = "Fire";

    public Behaviour? main_touchpad;
    public Behaviour? fire_touchpad;

    protected override void Update()
    {
        base.Update();
        if (Input.GetButtonDown(FIRE_BUTTON))
        {
            Switch(main_touchpad, false);
            Switch(fire_touchpad, true);
        }
        else if (Input.GetButtonUp(FIRE_BUTTON))
        {
            Switch(fire_touchpad, false);
            Switch(main_touchpad, true);
        }
    }

    private static void Switch(Behaviour? pad, bool on)
    {
        if (pad && pad!.Enabled != on)
        {
            pad.Enabled = on;
        }
    }
}
