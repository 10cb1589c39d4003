/*
 * Tests AudioSource without a sound device. A FakeBackend placed in the static AudioSystem.Backend
 * writes down each call it gets, while the source keeps its own playing state and time as the
 * headless host steps frames. Tests therefore check two things: what the source reports and which
 * calls reached the sound layer, in order. Further tests cover volume by distance and the samples
 * of the procedural sounds.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly FakeBackend _backend = new();

    public AudioSourceTests() => AudioSystem.Backend = _backend;

    public void Dispose()
    {
        // The backend is static, so it is taken out here to keep later tests from writing to this
        // one's list.
        AudioSystem.Backend = null;
        _host.Dispose();
    }

    private sealed class FakeBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The scale is part of the text, so a full-volume clip reads "play Beep 1" and a
        /// half-volume shot "oneshot Shot 0.5".
        /// </summary>
        public void Play(AudioSource source, AudioClip clip, float volumeScale, bool oneShot) =>
            Calls.Add($"{(oneShot ? "oneshot" : "play")} {clip.Name} {volumeScale}");

        public void Stop(AudioSource source) => Calls.Add("stop");

        public void SetPaused(AudioSource source, bool paused) => Calls.Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// PlayOnAwake can still be set after AddComponent, because such a source starts at its first
    /// frame and not when it is added.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = playOnAwake;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_at_its_pitch_then_stops()
    {
        var s = Source(new AudioClip("Beep", 1f));
        s.Pitch = 2f;

        s.Play();
        Assert.True(s.IsPlaying);
        _host.RunFrames(20, 0.02);
        // 20 frames of 0.02 s are 0.4 s of real time, and pitch 2 doubles that to 0.8 s of the
        // clip. The next ten frames would reach 1.2 s, past its end.
        Assert.Equal(0.8f, s.Time, 3);
        _host.RunFrames(10, 0.02);

        Assert.False(s.IsPlaying);
        // No "stop" is expected: a clip that runs out ends without a call to the backend.
        Assert.Equal(["play Beep 1"], _backend.Calls);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var s = Source(ProceduralSounds.EngineHum(0.5f));
        s.Loop = true;
        s.Play();

        // 0.8 s of playing passes the 0.5 s length once, so without wrapping the time would fall
        // outside the range below.
        _host.RunFrames(40, 0.02);

        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.5f);
    }

    [Fact]
    public void Sounds_run_on_the_real_clock_while_the_game_is_paused()
    {
        var s = Source(new AudioClip("Music", 10f));
        s.Play();
        Time.TimeScale = 0f;

        _host.RunFrames(10, 0.1);

        // Ten frames of 0.1 s count in full although the time scale is 0.
        Assert.Equal(1f, s.Time, 3);
    }

    [Fact]
    public void One_shots_layer_over_the_main_clip_and_stop_pause_and_disable_reach_the_sound_layer()
    {
        var s = Source(new AudioClip("Engine", 5f));
        s.Play();

        s.PlayOneShot(ProceduralSounds.Shot(), 0.5f);
        // The one-shot neither interrupts the main clip nor takes its place in Clip.
        Assert.True(s.IsPlaying);
        Assert.Equal("Engine", s.Clip!.Name);
        s.Pause();
        Assert.False(s.IsPlaying);
        s.UnPause();
        s.Stop();
        s.Play();
        s.Enabled = false;

        // The last "stop" comes from disabling the source, as Stop was called just once, before
        // the second Play.
        Assert.Equal(["play Engine 1", "oneshot Shot 0.5", "pause", "resume", "stop", "play Engine 1", "stop"], _backend.Calls);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_frame_and_a_source_without_a_clip_stays_quiet()
    {
        var s = Source(new AudioClip("Ambience", 3f), playOnAwake: true);
        var empty = Source(null!, playOnAwake: true);

        _host.Step(0.02);
        // Asked outright as well as on awake, a source with no clip must send nothing to the
        // backend.
        empty.Play();
        empty.PlayOneShot(null);

        Assert.True(s.IsPlaying);
        Assert.False(empty.IsPlaying);
        Assert.Equal(["play Ambience 1"], _backend.Calls);
    }

    /// <summary>
    /// The value at distance 2 can be checked by hand: 1/2 less the 1/100 left at the maximum,
    /// rescaled by 1 - 1/100, gives 0.49 / 0.99 = 0.49495. The last row mixes half of the 2D
    /// volume, 1, with half of the 3D volume, 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(1f, 0.5f, 1f)] // inside the minimum distance: full volume
    [InlineData(1f, 2f, 0.49495f)] // inverse distance, reaching 0 exactly at the maximum
    [InlineData(1f, 100f, 0f)] // at the maximum distance: silent
    [InlineData(1f, 500f, 0f)]
    [InlineData(0f, 500f, 1f)] // a 2D sound ignores distance
    [InlineData(0.5f, 100f, 0.5f)]
    public void Volume_fades_with_distance_for_3d_sounds(float spatialBlend, float distance, float expected)
    {
        var s = Source(new AudioClip("Boom", 1f));
        s.SpatialBlend = spatialBlend;
        s.MinDistance = 1f;
        s.MaxDistance = 100f;

        Assert.Equal(expected, s.VolumeAt(new Vector3(distance, 0, 0)), 3);
        s.Mute = true;
        // Measured at the source itself, where it would otherwise be at full volume, so the 0 can
        // only come from Mute.
        Assert.Equal(0f, s.VolumeAt(Vector3.Zero));
    }

    [Fact]
    public void The_master_volume_scales_every_source()
    {
        var s = Source(new AudioClip("Boom", 1f));
        s.Volume = 0.8f;
        AudioListener.Volume = 0.5f;

        // The two volumes multiply, 0.8 * 0.5, and at distance 0 nothing else lowers the result.
        Assert.Equal(0.4f, s.VolumeAt(Vector3.Zero), 4);
    }

    [Fact]
    public void A_clip_played_at_a_point_cleans_up_after_itself()
    {
        var clip = ProceduralSounds.Explosion(0.3f);

        var s = AudioSource.PlayClipAtPoint(clip, new Vector3(5, 0, 0))!;
        // Taken while the source is alive, so that its end can be watched: the condition below
        // turns true once the object is destroyed. The clip lasts 0.3 s, well within the limit of
        // 2.
        var go = s.GameObject;

        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.SpatialBlend);
        Assert.True(_host.RunUntil(() => !go, 2.0));
    }

    public static TheoryData<AudioClip> Procedural => new()
    {
        ProceduralSounds.Explosion(), ProceduralSounds.Shot(), ProceduralSounds.EngineHum(), ProceduralSounds.Click(),
    };

    [Theory]
    [MemberData(nameof(Procedural))]
    public void Procedural_clips_are_audible_in_range_and_the_length_of_their_samples(AudioClip clip)
    {
        Assert.NotNull(clip.Samples);
        // Length in seconds must equal the sample count divided by the frequency, so the array
        // holds one value per sample moment.
        Assert.Equal(clip.Length, clip.Samples!.Length / (float)clip.Frequency, 3);
        Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, "not silent");
    }

    [Fact]
    public void The_engine_hum_loops_without_a_jump_and_clips_repeat_exactly()
    {
        var hum = ProceduralSounds.EngineHum(1f, 61.3f);
        // The first step between neighbouring samples sets the scale. When looping, the last
        // sample is followed by the first, so that gap may be at most twice as large.
        var step = MathF.Abs(hum.Samples![1] - hum.Samples[0]);

        Assert.True(MathF.Abs(hum.Samples[0] - hum.Samples[^1]) <= step * 2f);
        // Two separate calls must give equal samples, element by element, so the sound may not
        // depend on fresh randomness.
        Assert.Equal(ProceduralSounds.Explosion().Samples, ProceduralSounds.Explosion().Samples);
    }
}
