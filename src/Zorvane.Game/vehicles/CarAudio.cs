using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The car's engine sound on the driver's client: a looping hum whose pitch follows the revs of the gear in use
/// and whose volume follows the throttle. Enabled only for the driver.
/// </summary>
public class CarAudio : Behaviour
{
    public float low_pitch = 0.55f;
    public float high_pitch = 1.9f;
    public float idle_volume = 0.35f;
    public float full_volume = 0.8f;

    [NonSerialized]
    public AudioSource? engine_source;

    [NonSerialized]
    private CarController? car;

    protected override void Awake()
    {
        base.Awake();
        car = GetComponent<CarController>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartSound();
    }

    protected override void OnDisable()
    {
        StopSound();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (!engine_source || !car)
        {
            return;
        }

        engine_source!.Pitch = Pitch(car!.Revs, car.CurrentGear, car.tuning.Gears);
        engine_source.Volume = Mathf.Lerp(idle_volume, full_volume, car.AccelInput);
    }

    /// <summary>Pitch for revs within a gear: each gear starts a little higher than the one before.</summary>
    public float Pitch(float revs, int gear, int gears)
    {
        var gearShare = gears > 1 ? gear / (float)(gears - 1) : 0f;
        var floor = Mathf.Lerp(low_pitch, (low_pitch + high_pitch) * 0.5f, gearShare);
        return Mathf.Lerp(floor, high_pitch, Mathf.Clamp01(revs));
    }

    /// <summary>Starts the engine sound (once).</summary>
    public void StartSound()
    {
        if (engine_source && engine_source!.IsPlaying)
        {
            return;
        }

        if (!engine_source)
        {
            engine_source = GameObject.AddComponent<AudioSource>();
            engine_source.Clip = EngineClip;
            engine_source.Loop = true;
            engine_source.PlayOnAwake = false;
            engine_source.SpatialBlend = 1f;
            engine_source.MinDistance = 5f;
            engine_source.MaxDistance = 120f;
        }

        engine_source!.Volume = idle_volume;
        engine_source.Pitch = low_pitch;
        engine_source.Play();
    }

    /// <summary>Stops the engine sound.</summary>
    public void StopSound()
    {
        if (engine_source && engine_source!.IsPlaying)
        {
            engine_source.Stop();
        }
    }

    private static AudioClip? s_clip;

    private static AudioClip EngineClip => s_clip ??= ProceduralSounds.EngineHum(1f, 55f);
}
