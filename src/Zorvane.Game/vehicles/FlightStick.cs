using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// An aircraft's stick: the panel's buttons and WASD as on the car panel, and the mouse while it is captured for
/// looking. Moving the mouse pushes the stick that way (up lifts the nose, as looking up would); a resting mouse lets
/// it ease back to the centre, so a flick banks or turns and a still hand flies level. The on-screen buttons and keys
/// add to it, so either works at any time. The driver's free look keeps the mouse for looking.
/// </summary>
public class FlightStick : CarControl
{
    /// <summary>Stick travel per unit of the mouse axes (the desktop gives 0.1 a pixel: about 140 px for a full stick).</summary>
    public float mouse_gain = 0.07f;

    /// <summary>Stick units a second back to the centre while the mouse rests.</summary>
    public float mouse_return = 1.2f;

    /// <summary>Which way the mouse moving up pushes the stick's forward axis: −1 where forward puts the nose down.</summary>
    public float mouse_pitch = -1f;

    /// <summary>Whether the mouse steers at all (the helicopter keeps it for its camera).</summary>
    public bool mouse_steers = true;

    /// <summary>Where the mouse has put the stick, −1..1 on each axis.</summary>
    [NonSerialized]
    public Vector2 mouse;

    protected override void OnDisable()
    {
        mouse = Vector2.Zero;
        base.OnDisable();
    }

    protected override Vector2 Extra(float dt)
    {
        var manager = VehicleManager.Instance;
        var looking = mouse_steers && Cursor.LockState == CursorLockMode.Locked && !(manager && manager!.driver_free_look);
        if (!looking)
        {
            mouse = Vector2.Zero;
            return mouse;
        }

        var moved = new Vector2(Input.GetAxis(FreeLookCamera.MOUSE_X), Input.GetAxis(FreeLookCamera.MOUSE_Y) * mouse_pitch) * mouse_gain;
        mouse = Vector2.Clamp(mouse + moved, -Vector2.One, Vector2.One);
        if (moved.X == 0f)
        {
            mouse.X = Mathf.MoveTowards(mouse.X, 0f, mouse_return * dt);
        }

        if (moved.Y == 0f)
        {
            mouse.Y = Mathf.MoveTowards(mouse.Y, 0f, mouse_return * dt);
        }

        return mouse;
    }
}
