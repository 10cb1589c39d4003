using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The driver's input to the car, enabled only for the driver: each physics step it reads the steering and pedal
/// axes and the hand brake and hands them to <see cref="CarController.Move"/>.
/// </summary>
public class CarUserControl : Behaviour
{
    public const string HORIZONTAL = "m_Horizontal";
    public const string VERTICAL = "m_Vertical";

    /// <summary>The hand brake: the HUD's button of this name or the Space key.</summary>
    public const string HAND_BRAKE = "m_HandBrake";

    [NonSerialized]
    public CarController? car;

    protected override void Awake()
    {
        base.Awake();
        car = GetComponent<CarController>();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!car)
        {
            return;
        }

        var h = Input.GetAxis(HORIZONTAL);
        var v = Input.GetAxis(VERTICAL);
        var handbrake = Input.GetButton(HAND_BRAKE) || Input.GetKey(KeyCode.Space) ? 1f : 0f;
        car!.Move(h, v, v, handbrake);
    }
}
