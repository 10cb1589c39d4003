using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The keyboard for the spaceship HUD's buttons while it shows: Shift and Ctrl change speed, Q and E roll. The
/// on-screen buttons press the same virtual buttons, so either works.
/// </summary>
public class SpaceShipKeys : Behaviour
{
    private static readonly (string Button, KeyCode Key, KeyCode Alternative)[] Keys =
    [
        (SpaceShipController.SPEED_UP, KeyCode.LeftShift, KeyCode.RightShift),
        (SpaceShipController.SPEED_DOWN, KeyCode.LeftControl, KeyCode.RightControl),
        (SpaceShipController.ROLL_LEFT, KeyCode.Q, KeyCode.Q),
        (SpaceShipController.ROLL_RIGHT, KeyCode.E, KeyCode.E),
    ];

    [NonSerialized]
    private readonly bool[] _held = new bool[Keys.Length];

    protected override void Update()
    {
        base.Update();
        for (var i = 0; i < Keys.Length; i++)
        {
            var (button, key, alternative) = Keys[i];
            var held = Input.GetKey(key) || Input.GetKey(alternative);
            if (held == _held[i])
            {
                continue;
            }

            _held[i] = held;
            if (!VirtualInput.ButtonExists(button))
            {
                VirtualInput.RegisterButton(button);
            }

            if (held)
            {
                VirtualInput.SetButtonDown(button);
            }
            else
            {
                VirtualInput.SetButtonUp(button);
            }
        }
    }

    // A key held while the panel closes must not stay pressed.
    protected override void OnDisable()
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            if (_held[i] && VirtualInput.ButtonExists(Keys[i].Button))
            {
                VirtualInput.SetButtonUp(Keys[i].Button);
            }

            _held[i] = false;
        }

        base.OnDisable();
    }
}
