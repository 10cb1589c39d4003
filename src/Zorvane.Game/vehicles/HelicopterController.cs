/*
 * Turns the driver's axes into flight and mirrors the engine's state to other clients. Where
 * isDriver is set, Update moves hMove and EngineForce according to the axes, and FixedUpdate
 * applies lift, push, turn and tilt from them. On a client that does not own the object,
 * OnSerializeNetworkView stores the received force and Update eases EngineForce toward it while
 * m_StartedSound holds. Both paths write through the EngineForce setter, which keeps rotors and
 * sound in step. The collision callbacks maintain IsOnGround, which decides whether the stick
 * responds.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// Flies a helicopter on its driver's client: the engine force lifts it (less the higher it is), the stick tilts
/// and turns it and pushes it forward. The engine force is streamed so every client spins the rotors and pitches
/// the engine sound alike.
/// </summary>
public class HelicopterController : NetworkBehaviour, IStreamObserver
{
    public const string HORIZONTAL = "m_Horizontal";
    public const string VERTICAL = "m_Vertical";
    public const string THROTTLE = "m_Throttle";

    public AudioSource? HelicopterSound;
    public Behaviour? ControlPanel;
    public Rigidbody? HelicopterModel;
    public RotorAnimator? MainRotorController;
    public RotorAnimator? SubRotorController;

    public float TurnForce = 3f;
    public float ForwardForce = 10f;
    public float ForwardTiltForce = 20f;
    public float TurnTiltForce = 30f;
    public float EffectiveHeight = 100f;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;

    /// <summary>
    /// Stick position built up by MyInput, −1..1 on each axis: X positive to the right, Y positive
    /// forward.
    /// </summary>
    [NonSerialized]
    public Vector2 hMove;

    /// <summary>
    /// Eased tilt in degrees, X for roll and Y for pitch; it lags behind hMove.
    /// </summary>
    [NonSerialized]
    public Vector2 hTilt;

    [NonSerialized]
    public float hTurn;

    [NonSerialized]
    public bool IsOnGround = true;

    [NonSerialized]
    public bool isDriver;

    [NonSerialized]
    public float network_force;

    /// <summary>
    /// Whether the stream last reported a running engine; Update eases toward network_force only
    /// while this is set.
    /// </summary>
    [NonSerialized]
    public bool m_StartedSound;

    [NonSerialized]
    private float _engineForce;

    // Contacts still touching: one leaving while the skids still rest on something else keeps the helicopter grounded.
    [NonSerialized]
    private int _contacts;

    /// <summary>The engine force; setting it also spins the rotors and pitches the engine sound.</summary>
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            // The force feeds back into its own easing, so a NaN let in here would stay for good.
            var force = float.IsFinite(value) ? value : 0f;
            if (MainRotorController.Alive())
            {
                // The main rotor reaches its cap at a force of 37.5 (37.5 × 80 = 3000), the sub
                // rotor at 75.
                MainRotorController.RotarSpeed = Math.Clamp(force * 80f, 0f, 3000f);
            }

            if (SubRotorController.Alive())
            {
                SubRotorController.RotarSpeed = Math.Clamp(force * 40f, 0f, 3000f);
            }

            if (HelicopterSound.Alive())
            {
                HelicopterSound.Pitch = Math.Clamp(force / 40f, 0f, 1.2f);
            }

            _engineForce = force;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        HelicopterModel ??= GetComponent<Rigidbody>();
    }

    /// <summary>The driver took the seat: the engine starts.</summary>
    public void Sit()
    {
        if (HelicopterSound.Alive())
        {
            HelicopterSound.Play();
        }
    }

    /// <summary>The driver left: the engine stops, which the stream tells the other clients.</summary>
    public void Exit()
    {
        // Exactly 0 matters: receivers stop their engine on a received 0, which easing the
        // throttle down only approaches.
        EngineForce = 0f;
        hMove = Vector2.Zero;
        if (HelicopterSound.Alive())
        {
            HelicopterSound.Stop();
        }
    }

    protected override void Update()
    {
        base.Update();
        if (isDriver)
        {
            MyInput();
        }

        if (!IsMine && m_StartedSound)
        {
            EngineForce = Mathf.Lerp(EngineForce, network_force, Time.DeltaTime * 9f);
        }
    }

    private void MyInput()
    {
        var h = Input.GetAxis(HORIZONTAL);
        var v = Input.GetAxis(VERTICAL);
        // The stick moves by one step per frame: with a step of 0.02 it takes 50 frames from
        // centre to full.
        var step = Time.FixedDeltaTime;

        // Sticks spring back towards the centre unless held.
        var dy = hMove.Y > 0f ? -step : hMove.Y < 0f ? step : 0f;
        var dx = hMove.X > 0f ? -step : hMove.X < 0f ? step : 0f;

        var t = Input.GetAxis(THROTTLE);
        // Throttle 0..1 maps to a force of 0..EffectiveHeight, so half throttle heads for 50 at
        // the default 100. This also runs on the ground, or the helicopter could not take off.
        EngineForce = Mathf.Lerp(EngineForce, Math.Clamp(t * EffectiveHeight, 0f, EffectiveHeight), Time.DeltaTime * 0.5f);

        // On the ground the stick axes are ignored and hMove only drifts back to the centre.
        if (!IsOnGround)
        {
            if (v > 0f)
            {
                dy = step;
            }
            else if (v < 0f)
            {
                dy = -step;
            }

            if (h < 0f)
            {
                dx = -step;
            }
            else if (h > 0f)
            {
                dx = step;
            }

            if (HelicopterModel.Alive())
            {
                // Extra yaw for a nearly full sideways axis, weaker the further the stick is
                // forward or back: factor 1.3 at the centre, 0.3 at full travel.
                var yaw = (turnForcePercent - Math.Abs(hMove.Y)) * HelicopterModel.Mass;
                if (h > 0.9f)
                {
                    HelicopterModel.AddRelativeTorque(new Vector3(0f, yaw, 0f));
                }
                else if (h < -0.9f)
                {
                    HelicopterModel.AddRelativeTorque(new Vector3(0f, -yaw, 0f));
                }
            }
        }

        hMove.X = Math.Clamp(hMove.X + dx, -1f, 1f);
        hMove.Y = Math.Clamp(hMove.Y + dy, -1f, 1f);
        // A stick that sprang back past the centre would otherwise twitch between the two sides.
        if (Math.Abs(hMove.X) < step * 0.5f)
        {
            hMove.X = 0f;
        }

        if (Math.Abs(hMove.Y) < step * 0.5f)
        {
            hMove.Y = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!isDriver || !HelicopterModel)
        {
            return;
        }

        LiftProcess();
        MoveProcess();
        TiltProcess();
    }

    private void LiftProcess()
    {
        // Lift fades linearly with world height and is gone at EffectiveHeight. A force of 20 at
        // height 50 of 100 gives 20 × 0.5 = 10 per unit of mass, along the body's own up axis, so
        // tilting also moves it sideways.
        var s = Math.Clamp(HelicopterModel!.Transform.Position.Y / EffectiveHeight, 0f, 1f);
        HelicopterModel.AddRelativeForce(Vector3.UnitY * Mathf.Lerp(0f, EngineForce, 1f - s) * HelicopterModel.Mass);
    }

    private void MoveProcess()
    {
        var body = HelicopterModel!;
        // Forward stick softens the turn: at full forward the factor is 1.5 − 1 = 0.5, while
        // centred or pulled back it stays 1.
        var turn = Mathf.Lerp(hMove.X, hMove.X * (turnTiltForcePercent - Math.Abs(hMove.Y)), Math.Max(0f, hMove.Y));
        // TurnForce is both the scale of the target and the easing rate, so raising it turns
        // harder and responds sooner.
        hTurn = Mathf.Lerp(hTurn, TurnForce * turn, Time.FixedDeltaTime * TurnForce);
        body.AddRelativeTorque(new Vector3(0f, hTurn * body.Mass, 0f));
        // Pulling back gives no push; backward motion comes only from the tilted lift.
        body.AddRelativeForce(Vector3.UnitZ * Math.Max(0f, ForwardForce * hMove.Y * body.Mass));
    }

    private void TiltProcess()
    {
        var step = Time.FixedDeltaTime;
        hTilt.X = Mathf.Lerp(hTilt.X, hMove.X * TurnTiltForce, step);
        hTilt.Y = Mathf.Lerp(hTilt.Y, hMove.Y * ForwardTiltForce, step);
        var body = HelicopterModel!.Transform;
        // Pitch and roll are overwritten each physics step, so collisions cannot tip the
        // helicopter over; only yaw is left to the torques.
        body.LocalRotation = Rotations.Euler(hTilt.Y, body.LocalEulerAngles.Y, -hTilt.X);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        _contacts++;
        IsOnGround = true;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        base.OnCollisionExit(collision);
        // The floor keeps an unmatched exit from driving the count negative, which would hide the
        // next landing.
        _contacts = Math.Max(0, _contacts - 1);
        IsOnGround = _contacts > 0;
    }

    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        if (!StreamedFloat.Exchange(stream, EngineForce, out var received))
        {
            return;
        }

        network_force = Math.Clamp(received, 0f, EffectiveHeight);
        if (m_StartedSound && received == 0f)
        {
            if (HelicopterSound.Alive())
            {
                HelicopterSound.Stop();
            }

            m_StartedSound = false;
            // Set directly, because clearing m_StartedSound ends the easing in Update and the
            // rotors would otherwise keep their last speed.
            EngineForce = 0f;
        }
        else if (!m_StartedSound && received > 0f)
        {
            if (HelicopterSound.Alive())
            {
                HelicopterSound.Play();
            }

            m_StartedSound = true;
        }
    }
}
