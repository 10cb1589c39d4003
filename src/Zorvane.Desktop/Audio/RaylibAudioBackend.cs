/*
 * Mixes and plays engine audio on raylib, and holds the sound cache and the list of live voices
 * that its methods share. TryOpen installs the ALSA silencer before it touches the device, and its
 * result must be checked for null. Play turns a clip into a cached Sound, makes an alias for the
 * new voice, mixes it once and starts it. Update must then run each frame to re-mix voices,
 * restart loops and free what has ended. Dispose releases the voices, the cached sounds and the
 * device, in that order.
 */
using System.Numerics;
using Raylib_cs;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through raylib: one sound per clip, an alias per playing voice,
/// volume and stereo pan from the listener each frame, loops restarted when they end.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two clips with equal content get separate sounds. Entries stay until
    /// Dispose, and later edits to a clip's samples are not picked up.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device; null (and one log line) when the machine has none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Without a sound card the sound library and raylib would each print their own lines; the game says it once.
        QuietAlsa.Install();
        // The level is raised just around the device opening; afterwards raylib's warnings are let
        // through again.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Zorvane.Engine.Debug.LogWarning("No audio device: running silent.");
            return null;
        }
        return new RaylibAudioBackend();
    }

    public void Play(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        // A main play replaces the source's previous main voice, while one-shots overlap it and
        // one another.
        if (!oneShot)
            StopVoices(source, mainOnly: true);
        if (!TryGetSound(clip, out var sound))
            return;
        // An alias shares the cached sample data but has its own volume, pitch, pan and position,
        // so one clip can sound several times at once.
        var alias = Raylib.LoadSoundAlias(sound);
        var voice = new Voice(source, alias, volumeScale, oneShot);
        _voices.Add(voice);
        // Mixed before it starts, so the voice does not begin at default volume and pan until the
        // next Update.
        Mix(voice, ListenerPose());
        Raylib.PlaySound(alias);
    }

    /// <summary>
    /// Ends the source's one-shots too, unlike the replacement done in Play.
    /// </summary>
    public void Stop(AudioSource source) => StopVoices(source, mainOnly: false);

    /// <summary>
    /// Pauses the main voice; one-shots already started play on to their end.
    /// </summary>
    public void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in _voices)
        {
            if (v.Source == source && !v.OneShot)
            {
                v.Paused = paused;
                if (paused)
                    Raylib.PauseSound(v.Sound);
                else
                    Raylib.ResumeSound(v.Sound);
            }
        }
    }

    /// <summary>Once per frame: follows the listener, restarts loops, frees finished voices.</summary>
    public void Update()
    {
        var pose = ListenerPose();
        // Runs backwards because RemoveAt shifts the later entries down, and those have been
        // visited already.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // A paused main voice counts as alive even when its source no longer reports playing,
            // and it skips the end check below, so it is not freed while silent.
            var alive = !v.Source.IsDestroyed && (v.OneShot || v.Source.IsPlaying || v.Paused);
            if (alive && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                // A raylib Sound does not loop by itself, so a looping voice is started again on
                // the first Update that finds it ended.
                if (!v.OneShot && v.Source.Loop && v.Source.IsPlaying)
                    Raylib.PlaySound(v.Sound);
                else
                    alive = false;
            }
            if (!alive)
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
                _voices.RemoveAt(i);
                continue;
            }
            Mix(v, pose);
        }
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose sample data they use, and the device closes last.
        foreach (var v in _voices)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        _voices.Clear();
        foreach (var s in _sounds.Values)
            Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Falls back from the current listener to the main camera, then to the origin facing so that X
    /// is right.
    /// </summary>
    private static (Vector3 Position, Vector3 Right) ListenerPose()
    {
        var l = AudioListener.Current;
        if (l is null)
        {
            var cam = Camera.Main;
            return cam is null ? (Vector3.Zero, Vector3.UnitX) : (cam.Transform.Position, cam.Transform.Right);
        }
        return (l.Transform.Position, l.Transform.Right);
    }

    private static void Mix(Voice v, (Vector3 Position, Vector3 Right) listener)
    {
        var src = v.Source;
        if (src.IsDestroyed)
            return;
        // A paused listener mutes voices rather than stopping them, so their playback position
        // keeps advancing.
        var volume = AudioListener.Pause ? 0f : src.VolumeAt(listener.Position) * v.VolumeScale;
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, src.Pitch);
        var pan = 0.5f;
        if (src.SpatialBlend > 0f)
        {
            var d = src.Transform.Position - listener.Position;
            var len = d.Length();
            // Below this distance the direction is meaningless and the division could give NaN, so
            // pan stays centred. Otherwise the direction's share along Right is scaled by the
            // blend: a source straight along Right gives 1 at blend 1 and 0.75 at blend 0.5.
            if (len > 1e-3f)
                pan = 0.5f + 0.5f * Vector3.Dot(d / len, listener.Right) * src.SpatialBlend;
        }
        Raylib.SetSoundPan(v.Sound, Math.Clamp(pan, 0f, 1f));
    }

    private void StopVoices(AudioSource source, bool mainOnly)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != source || (mainOnly && v.OneShot))
                continue;
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _voices.RemoveAt(i);
        }
    }

    private unsafe bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound))
            return true;
        var samples = clip.Samples;
        if (samples is null || samples.Length == 0)
        {
            // A clip without samples in memory is loaded from its file, if it has one.
            if (clip.SourcePath is { } path && File.Exists(path))
            {
                sound = Raylib.LoadSound(path);
                _sounds[clip] = sound;
                return sound.FrameCount > 0;
            }
            return false;
        }
        // Integer division drops an incomplete last frame: 7 stereo samples give 3 frames, and 6
        // values are copied.
        var frames = samples.Length / clip.Channels;
        // Allocated by raylib because UnloadWave below frees it with raylib's allocator.
        var data = (short*)Raylib.MemAlloc((uint)(frames * clip.Channels * sizeof(short)));
        // Clamping keeps the cast within range: 1 becomes 32767 and -1 becomes -32767.
        for (var i = 0; i < frames * clip.Channels; i++)
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)frames,
            SampleRate = (uint)clip.Frequency,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        // The sound gets its own converted copy of the data, so the wave can be released at once.
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return true;
    }

    private sealed class Voice(AudioSource source, Sound sound, float volumeScale, bool oneShot)
    {
        public readonly AudioSource Source = source;
        public readonly Sound Sound = sound;
        public readonly float VolumeScale = volumeScale;
        public readonly bool OneShot = oneShot;
        public bool Paused;
    }
}

/// <summary>Keeps the Linux sound library's own error printing (one line per probed device) off the console.</summary>
internal static unsafe class QuietAlsa
{
    private static bool s_done;

    public static void Install()
    {
        if (s_done || !OperatingSystem.IsLinux())
            return;
        // Set before the attempt, so a failed install is not retried.
        s_done = true;
        try
        {
            // The library handle is not freed, since the handler must stay installed in the loaded
            // library.
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No sound library: nothing would print either.
        }
    }

    // The library's handler takes a printf format and its arguments; this one reads none of them.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
