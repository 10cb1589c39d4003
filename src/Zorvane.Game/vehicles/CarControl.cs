using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The car panel's steering and pedal buttons: while enabled they own the steering and pedal axes, the steering
/// easing toward the held side at <see cref="turn_speed"/> and back to straight a little faster. A/D or the arrow
/// keys steer and W/S or the arrow keys work the pedals as the buttons do.
/// </summary>
public class CarControl : Behaviour
{
    public float x;
    public float y;
    public bool left;
    public bool right;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    public float turn_speed = 7f;

    // The keys act as a second set of buttons, so releasing a button never cancels a key still held.
    [NonSerialized]
    private bool forward_held;

    [NonSerialized]
    private bool back_held;

    protected override void OnEnable()
    {
        base.OnEnable();
        CreateVirtualAxes();
    }

    protected override void OnDisable()
    {
        VirtualInput.Unregister(horizontalAxisName);
        VirtualInput.Unregister(verticalAxisName);
        left = right = false;
        x = y = 0f;
        base.OnDisable();
    }

    /// <summary>Takes the two axes over from whatever registered them.</summary>
    public void CreateVirtualAxes()
    {
        foreach (var name in (string[])[horizontalAxisName, verticalAxisName])
        {
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            VirtualInput.Unregister(name);
            VirtualInput.RegisterAxis(name);
        }
    }

    public void DownLeft() => left = true;

    public void UpLeft() => left = false;

    public void DownRight() => right = true;

    public void UpRight() => right = false;

    public void DownForward() => y = 1f;

    public void UpForward() => y = 0f;

    public void DownBack() => y = -1f;

    public void UpBack() => y = 0f;

    protected override void Update()
    {
        base.Update();
        var dt = Time.DeltaTime;
        var keyLeft = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow);
        var keyRight = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);
        var turningLeft = left || keyLeft;
        var turningRight = right || keyRight;
        if (turningLeft)
        {
            x = Mathf.MoveTowards(x, -1f, turn_speed * dt);
        }

        if (turningRight)
        {
            x = Mathf.MoveTowards(x, 1f, turn_speed * dt);
        }

        if (!turningLeft && !turningRight)
        {
            x = Mathf.MoveTowards(x, 0f, (turn_speed + 2f) * dt);
        }

        PedalKeys();
        var extra = Extra(dt);
        UpdateVirtualAxes(Math.Clamp(x + extra.X, -1f, 1f), Math.Clamp(y + extra.Y, -1f, 1f));
    }

    /// <summary>Whatever else pushes the stick this frame, on top of the buttons and keys.</summary>
    protected virtual System.Numerics.Vector2 Extra(float dt) => System.Numerics.Vector2.Zero;

    /// <summary>Writes the steering and pedal values to the two axes.</summary>
    public void UpdateVirtualAxes(float steer, float pedal)
    {
        if (!string.IsNullOrEmpty(horizontalAxisName))
        {
            VirtualInput.SetAxis(horizontalAxisName, steer);
        }

        if (!string.IsNullOrEmpty(verticalAxisName))
        {
            VirtualInput.SetAxis(verticalAxisName, pedal);
        }
    }

    // The pedal keys press and release the pedals on their own edges, as the buttons do.
    private void PedalKeys()
    {
        var forward = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow);
        var back = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow);
        if (forward != forward_held)
        {
            forward_held = forward;
            if (forward)
            {
                DownForward();
            }
            else
            {
                UpForward();
            }
        }

        if (back != back_held)
        {
            back_held = back;
            if (back)
            {
                DownBack();
            }
            else
            {
                UpBack();
            }
        }
    }
}
