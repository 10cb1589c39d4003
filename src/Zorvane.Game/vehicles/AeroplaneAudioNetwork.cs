/*
 * Runs one looping AudioSource that exists only between StartSound and StopSound. The owner reads
 * power and speed straight from its AeroplaneController, while other clients ease towards the last
 * values received in OnSerializeNetworkView; both paths end in Apply, which sets pitch and volume.
 * Received power also starts and stops the sound on those clients, whereas on the owner a caller
 * must use StartSound and StopSound.
 */
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The aeroplane's engine sound: its pitch follows engine power and forward speed on the pilot's client and,
/// through a two-value stream, on everyone else's; a plane whose engine is off is silent everywhere.
/// </summary>
public class AeroplaneAudioNetwork : NetworkBehaviour, IStreamObserver
{
    [Serializable]
    public class AdvancedSetttings
    {
        public float engineMinDistance = 50f;
        public float engineMaxDistance = 1000f;
        public float engineDopplerLevel = 1f;
        /// <summary>
        /// Not a multiplier: the fraction of maximum power at which volume reaches full, so raising
        /// it makes partial power quieter.
        /// </summary>
        public float engineMasterVolume = 0.5f;
    }

    public AudioClip? m_EngineSound;
    public float m_EngineMinThrottlePitch = 0.4f;
    public float m_EngineMaxThrottlePitch = 2f;
    public float m_EngineFwdSpeedMultiplier = 0.002f;
    public AdvancedSetttings m_AdvancedSetttings = new();

    /// <summary>Spins with the engine power on every client.</summary>
    public RotorAnimator? propeller;

    [NonSerialized]
    public AudioSource? m_EngineSoundSource;

    [NonSerialized]
    public AeroplaneController? m_Plane;

    [NonSerialized]
    public Rigidbody? m_Rigidbody;

    [NonSerialized]
    public bool m_StartedSound;

    /// <summary>
    /// The _network pair holds the last received targets; the other pair is the eased copy that is
    /// played and shown. The owner's Update uses neither.
    /// </summary>
    [NonSerialized]
    public float engine_power, forward_speed, engine_power_network, forward_speed_network;

    protected override void Awake()
    {
        base.Awake();
        m_Plane = GetComponent<AeroplaneController>();
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    public void StartSound()
    {
        if (m_StartedSound)
        {
            return;
        }

        // The source begins at volume 0, so it stays silent until Apply first runs.
        m_EngineSoundSource = SetUpEngineAudioSource(m_EngineSound);
        m_EngineSoundSource.Play();
        m_EngineSoundSource.MinDistance = m_AdvancedSetttings.engineMinDistance;
        m_EngineSoundSource.MaxDistance = m_AdvancedSetttings.engineMaxDistance;
        m_StartedSound = true;
    }

    public void StopSound()
    {
        if (!m_StartedSound)
        {
            return;
        }

        if (m_EngineSoundSource.Alive())
        {
            m_EngineSoundSource.Stop();
            // The component goes at once because the next StartSound adds a new one.
            DestroyImmediate(m_EngineSoundSource);
        }

        m_EngineSoundSource = null;
        m_StartedSound = false;
    }

    private AudioSource SetUpEngineAudioSource(AudioClip? clip)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.Clip = clip;
        source.Volume = 0f;
        source.Loop = true;
        return source;
    }

    protected override void Update()
    {
        base.Update();
        if (!m_Plane)
        {
            return;
        }

        if (propeller.Alive())
        {
            var power = IsMine ? m_Plane!.EnginePower : engine_power;
            // Half power gives 600 + 2400 * 0.5 = 1800.
            propeller.RotarSpeed = 600f + 2400f * Mathf.InverseLerp(0f, m_Plane!.MaxEnginePower, power);
            propeller.Enabled = power > 0f;
        }

        if (IsMine)
        {
            if (m_StartedSound)
            {
                Apply(m_Plane!.EnginePower, m_Plane.ForwardSpeed);
            }

            return;
        }

        // At 60 frames a second this closes about 0.15 of the remaining gap each frame. Easing
        // runs even without sound, since the propeller uses engine_power too.
        var t = Time.DeltaTime * 9f;
        engine_power = Mathf.Lerp(engine_power, engine_power_network, t);
        forward_speed = Mathf.Lerp(forward_speed, forward_speed_network, t);
        if (m_StartedSound)
        {
            Apply(engine_power, forward_speed);
        }
    }

    // With master volume 0.5 the sound is at full volume from half power up.
    private void Apply(float power, float speed)
    {
        if (!m_EngineSoundSource)
        {
            return;
        }

        var max = m_Plane!.MaxEnginePower;
        var p = Mathf.InverseLerp(0f, max, power);
        // With the default fields, half power and a speed of 100 give 1.2 + 0.2 = 1.4.
        m_EngineSoundSource!.Pitch = Mathf.LerpUnclamped(m_EngineMinThrottlePitch, m_EngineMaxThrottlePitch, p) + speed * m_EngineFwdSpeedMultiplier;
        m_EngineSoundSource.Volume = Mathf.InverseLerp(0f, max * m_AdvancedSetttings.engineMasterVolume, power);
    }

    public void OnSerializeNetworkView(NetworkStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            var power = m_Plane ? m_Plane!.EnginePower : 0f;
            var speed = m_Plane ? m_Plane!.ForwardSpeed : 0f;
            // Power goes before speed, and the reading branch must keep that order.
            stream.Serialize(ref power);
            stream.Serialize(ref speed);
            return;
        }

        var receivedPower = 0f;
        var receivedSpeed = 0f;
        stream.Serialize(ref receivedPower);
        stream.Serialize(ref receivedSpeed);
        // A NaN let through would stay in the eased values for good, as each Lerp starts from the
        // previous result. The last good targets are kept instead.
        if (!float.IsFinite(receivedPower) || !float.IsFinite(receivedSpeed))
        {
            return;
        }

        engine_power_network = receivedPower;
        forward_speed_network = receivedSpeed;
        // Only a change of state acts here: exactly zero stops a running sound, and positive power
        // starts a stopped one.
        if (m_StartedSound && receivedPower == 0f)
        {
            StopSound();
        }
        else if (!m_StartedSound && receivedPower > 0f)
        {
            StartSound();
        }
    }
}
