/*
 * Flies the ship in FixedUpdate on the client where isDriver is set, turning virtual buttons and
 * axes into CurrentSpeed, a body velocity and rotations. On the owner, Update derives the engine
 * pitch, sound_force, from CurrentSpeed, and OnSerializeNetworkView sends it. On other clients the
 * received value lands in sound_force_network, which Update eases towards, while
 * OnSerializeNetworkView starts and stops the sound there.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// An arcade spaceship: it always flies along its nose at a speed the pilot raises and lowers, the stick yaws and
/// pitches it, two buttons roll it. Built for the "Space" map: boarded anywhere else it blows up. The engine
/// sound's pitch follows the speed and is streamed.
/// </summary>
public class SpaceShipController : NetworkBehaviour, IStreamObserver
{
    public const string SPEED_UP = "s_Up";
    public const string SPEED_DOWN = "s_Down";
    public const string ROLL_LEFT = "s_Left";
    public const string ROLL_RIGHT = "s_Right";
    public const string SPACE_SCENE = "Space";

    public float Thrust = 1500f;
    public float TurnSpeed = 1.2f;
    public float RollSpeed = 120f;
    public float MaxSpeed = 3000f;
    public float MinSpeed;
    public AudioSource? SpaceShipSound;

    [NonSerialized]
    public Vector3 currentVelocity;

    [NonSerialized]
    public float CurrentSpeed;

    [NonSerialized]
    public Rigidbody? rb;

    [NonSerialized]
    public Vector3 mousePos;

    [NonSerialized]
    public bool isDriver;

    [NonSerialized]
    public float sound_force = 0.4f;

    [NonSerialized]
    public float sound_force_network;

    /// <summary>
    /// The receiver's record of the last start or stop, so Play and Stop run when the value crosses
    /// 0.4 and not on each update received.
    /// </summary>
    [NonSerialized]
    public bool m_StartedSound;

    protected override void Start()
    {
        base.Start();
        rb = GetComponent<Rigidbody>();
    }

    /// <summary>The pilot took the seat; off the space map that is the end of the ship, and of its pilot.</summary>
    public void Sit()
    {
        if (SceneManager.ActiveSceneName == SPACE_SCENE)
        {
            return;
        }

        ChatManager.Instance?.PostWarning("Surprise mazafaka =D");
        var vehicle = GetComponent<Vehicle>();
        if (vehicle.Alive())
        {
            vehicle.TakeDamage(vehicle.current_hp);
        }
    }

    public void Exit()
    {
        // CurrentSpeed outlives the ride, so without this reset the next driver would set off at
        // the old speed. On the owner the next Update lifts sound_force back to 0.4, which keeps
        // the sound stopped.
        CurrentSpeed = 0f;
        sound_force = 0f;
        if (SpaceShipSound.Alive())
        {
            SpaceShipSound.Stop();
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!isDriver)
        {
            return;
        }

        // Covers a physics step that comes before Start has filled the field.
        rb ??= GetComponent<Rigidbody>();
        if (!rb)
        {
            return;
        }

        var step = Time.FixedDeltaTime;
        // The limits apply before the buttons change the speed, so CurrentSpeed may pass them by
        // one step's thrust until the next step, but the velocity below stays within them.
        CurrentSpeed = Math.Max(Math.Min(CurrentSpeed, MaxSpeed), MinSpeed);
        var t = Transform;
        // The speed is scaled by the step length, so 3000 at a 0.02 s step gives a velocity of 60.
        rb!.Velocity = t.Forward * CurrentSpeed * step;
        currentVelocity = rb.Velocity;

        // Holding both speed buttons only speeds up.
        if (Input.GetButton(SPEED_UP))
        {
            CurrentSpeed += Thrust * step;
        }
        else if (Input.GetButton(SPEED_DOWN))
        {
            CurrentSpeed -= Thrust * step;
        }

        var h = Input.GetAxis(HelicopterController.HORIZONTAL);
        var v = Input.GetAxis(HelicopterController.VERTICAL);
        // TurnSpeed counts here and again in the rotations, so its effect is squared: full stick
        // at 1.2 gives 1200, then 1200 / 100 * 1.2 = 14.4 per second.
        mousePos = new Vector3(h * 1000f * TurnSpeed, v * 1000f * TurnSpeed, 0f);

        // A ship that does not move cannot steer.
        if (rb.IsKinematic || rb.Velocity == Vector3.Zero)
        {
            // The velocity was set before this step's thrust, so the first thrust step from a
            // standstill does not steer yet.
            return;
        }

        if (h != 0f)
        {
            t.Rotate(Vector3.UnitY, step * mousePos.X / 100f * TurnSpeed, Space.Self);
            // Clears any spin the physics gave the body, which would otherwise add to the turn
            // made here.
            rb.AngularVelocity = Vector3.Zero;
        }

        if (v != 0f)
        {
            t.Rotate(Vector3.UnitX, -(step * mousePos.Y / 100f * TurnSpeed), Space.Self);
            rb.AngularVelocity = Vector3.Zero;
        }

        float roll;
        if (Input.GetButton(ROLL_LEFT))
        {
            // Left wins when both roll buttons are held.
            roll = -0.5f;
        }
        else if (Input.GetButton(ROLL_RIGHT))
        {
            roll = 0.5f;
        }
        else
        {
            return;
        }

        t.Rotate(-Vector3.UnitZ, step * RollSpeed * roll, Space.Self);
        rb.AngularVelocity = Vector3.Zero;
    }

    protected override void Update()
    {
        base.Update();
        if (IsMine)
        {
            // A standstill gives 0.4 and the cap is reached before full speed: with MaxSpeed 3000,
            // 1500 gives 1.9 and 2600 already gives 3.
            sound_force = Math.Clamp(0.4f + 3f * CurrentSpeed / MaxSpeed, 0.4f, 3f);
            if (!SpaceShipSound)
            {
                return;
            }

            SpaceShipSound!.Pitch = sound_force;
            if (sound_force > 0.4f && !SpaceShipSound.IsPlaying)
            {
                SpaceShipSound.Play();
            }
            else if (sound_force <= 0.4f && SpaceShipSound.IsPlaying)
            {
                SpaceShipSound.Stop();
            }

            return;
        }

        sound_force = Mathf.Lerp(sound_force, sound_force_network, Time.DeltaTime * 9f);
        if (SpaceShipSound.Alive())
        {
            SpaceShipSound.Pitch = sound_force;
        }
    }

    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        // False covers both the owner, which has just written its value, and a reader that got a
        // non-finite number; neither may touch the received state below.
        if (!StreamedFloat.Exchange(stream, sound_force, out var received))
        {
            return;
        }

        sound_force_network = Math.Clamp(received, 0f, 3f);
        if (m_StartedSound && received <= 0.4f)
        {
            if (SpaceShipSound.Alive())
            {
                SpaceShipSound.Stop();
            }

            m_StartedSound = false;
        }
        else if (!m_StartedSound && received > 0.4f)
        {
            if (SpaceShipSound.Alive())
            {
                SpaceShipSound.Play();
            }

            m_StartedSound = true;
        }
    }
}
