using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// What the engine asks of the sound layer. The desktop installs one when the machine has an
/// audio device; without one every source still keeps its play state and time, silently.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip on a source: its main clip (replacing what it played) or a one-shot laid over it.</summary>
    void Play(AudioSource source, AudioClip clip, float volumeScale, bool oneShot);

    /// <summary>Stops everything the source plays.</summary>
    void Stop(AudioSource source);

    /// <summary>Pauses or resumes the source's main clip.</summary>
    void SetPaused(AudioSource source, bool paused);
}

/// <summary>The installed sound layer.</summary>
public static class AudioSystem
{
    /// <summary>The backend, or null when running silent.</summary>
    public static IAudioBackend? Backend { get; set; }
}

/// <summary>Plays sound clips from the object's position, in 2D or 3D.</summary>
public sealed class AudioSource : Behaviour
{
    private static readonly ActiveSet<AudioSource> Set = new();

    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    [NonSerialized]
    private bool _playing;
    [NonSerialized]
    private bool _paused;
    [NonSerialized]
    private float _time;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback speed and pitch together (1 = normal), 0.05 to 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays the same everywhere, 1 fully by position relative to the listener.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Within this distance the sound plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    /// <summary>Beyond this distance the sound is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(_minDistance, value) : 500f;
    }

    /// <summary>Whether the main clip plays (paused counts as not playing).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => _time;
        set => _time = Clip is null || !float.IsFinite(value) ? 0f : Math.Clamp(value, 0f, Clip.Length);
    }

    /// <summary>Every enabled source of an active object.</summary>
    public static IReadOnlyList<AudioSource> Active => Set.Items;

    /// <summary>
    /// The volume heard at a listener position: <see cref="Volume"/>, muted to 0, and for 3D
    /// sounds fading from 1 at <see cref="MinDistance"/> to 0 at <see cref="MaxDistance"/>
    /// (inverse-distance falloff).
    /// </summary>
    public float VolumeAt(Vector3 listenerPosition)
    {
        if (Mute)
            return 0f;
        var attenuation = 1f;
        if (_spatialBlend > 0f)
        {
            var d = Vector3.Distance(listenerPosition, Transform.Position);
            float spatial;
            if (d <= _minDistance)
                spatial = 1f;
            else if (d >= _maxDistance)
                spatial = 0f;
            else
            {
                // Inverse-distance, scaled so it reaches exactly 0 at the maximum distance.
                var inv = _minDistance / d;
                var atMax = _minDistance / _maxDistance;
                spatial = (inv - atMax) / (1f - atMax);
            }
            attenuation = 1f + (spatial - 1f) * _spatialBlend;
        }
        return _volume * attenuation * AudioListener.Volume;
    }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null && !_playing)
            Play();
    }

    protected override void OnEnable() => Set.Add(this);

    protected override void OnDisable()
    {
        Set.Remove(this);
        if (_playing)
        {
            _playing = false;
            AudioSystem.Backend?.Stop(this);
        }
    }

    protected override void Update()
    {
        if (!_playing || _paused || Clip is null)
            return;
        // Sound runs on the real clock: a paused game (time scale 0) still hears its sounds.
        _time += Zorvane.Engine.Time.UnscaledDeltaTime * _pitch;
        if (_time < Clip.Length)
            return;
        if (Loop && Clip.Length > 0f)
            _time %= Clip.Length;
        else
        {
            _time = 0f;
            _playing = false;
        }
    }

    /// <summary>Plays the main clip from the start.</summary>
    public void Play()
    {
        if (Clip is null)
            return;
        _playing = true;
        _paused = false;
        _time = 0f;
        AudioSystem.Backend?.Play(this, Clip, 1f, false);
    }

    public void Stop()
    {
        var was = _playing;
        _playing = false;
        _paused = false;
        _time = 0f;
        if (was)
            AudioSystem.Backend?.Stop(this);
    }

    public void Pause()
    {
        if (!_playing || _paused)
            return;
        _paused = true;
        AudioSystem.Backend?.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!_paused)
            return;
        _paused = false;
        AudioSystem.Backend?.SetPaused(this, false);
    }

    /// <summary>Plays a clip once over whatever the source plays; does not change <see cref="Clip"/> or <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        AudioSystem.Backend?.Play(this, clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 4f) : 1f, true);
    }

    /// <summary>Plays a clip once at a point in the world from a temporary object that removes itself.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
            return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.PlayOnAwake = false;
        source.Play();
        Destroy(go, clip.Length / source.Pitch + 0.1f);
        return source;
    }
}

/// <summary>The ears of the scene (usually on the main camera); also the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly ActiveSet<AudioListener> Set = new();
    private static float s_volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silences every sound while true.</summary>
    public static bool Pause { get; set; }

    /// <summary>The first enabled listener of an active object, or null.</summary>
    public static AudioListener? Current
    {
        get
        {
            var all = Set.Items;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].IsActiveAndEnabled)
                    return all[i];
            }
            return null;
        }
    }

    protected override void OnEnable() => Set.Add(this);

    protected override void OnDisable() => Set.Remove(this);
}
