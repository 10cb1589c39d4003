namespace Zorvane.Engine;

/// <summary>Sound clips made in code (mono, 22 050 samples per second); the same call gives the same samples.</summary>
public static class ProceduralSounds
{
    public const int SampleRate = 22050;

    /// <summary>A noise burst with a falling rumble and a long tail.</summary>
    public static AudioClip Explosion(float seconds = 1.6f, int seed = 7) => Make("Explosion", seconds, seed, static (t, len, rnd, state) =>
    {
        var env = MathF.Exp(-t * 3.2f) * MathF.Min(1f, t * 200f);
        // Low-passed noise: the state keeps the filter's memory.
        state[0] += (Noise(rnd) - state[0]) * (0.08f + 0.25f * MathF.Exp(-t * 6f));
        var rumble = MathF.Sin(MathF.Tau * (55f - 25f * t / len) * t) * 0.4f;
        return (state[0] * 1.6f + rumble) * env;
    });

    /// <summary>A sharp crack with a short ring.</summary>
    public static AudioClip Shot(float seconds = 0.35f, int seed = 11) => Make("Shot", seconds, seed, static (t, _, rnd, state) =>
    {
        var env = MathF.Exp(-t * 22f);
        state[0] += (Noise(rnd) - state[0]) * 0.6f;
        var ring = MathF.Sin(MathF.Tau * 180f * t) * MathF.Exp(-t * 12f) * 0.3f;
        return (state[0] + ring) * env;
    });

    /// <summary>A steady engine hum that loops without a click (whole number of cycles).</summary>
    public static AudioClip EngineHum(float seconds = 1f, float frequency = 60f) =>
        Make("EngineHum", seconds, 3, (t, len, _, _) =>
        {
            var f = MathF.Round(frequency * len) / len; // loops seamlessly
            var x = MathF.Tau * f * t;
            return 0.35f * MathF.Sin(x) + 0.2f * MathF.Sin(2 * x + 0.5f) + 0.1f * MathF.Sin(3 * x + 1.3f) + 0.05f * MathF.Sin(7 * x);
        });

    /// <summary>A short soft tick for buttons.</summary>
    public static AudioClip Click(float seconds = 0.05f) => Make("Click", seconds, 5, static (t, _, _, _) =>
        MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 120f) * 0.5f);

    /// <summary>A clip from a function of time in seconds (values clamped to −1..1).</summary>
    public static AudioClip FromFunction(string name, float seconds, Func<float, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        return Make(name, seconds, 1, (t, _, _, _) => sample(t));
    }

    private static AudioClip Make(string name, float seconds, int seed, Func<float, float, Random, float[], float> f)
    {
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 0.01f, 30f) : 1f;
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var rnd = new Random(seed);
        var state = new float[4];
        for (var i = 0; i < n; i++)
        {
            var v = f(i / (float)SampleRate, seconds, rnd, state);
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, n / (float)SampleRate, samples, SampleRate, 1);
    }

    private static float Noise(Random r) => (float)(r.NextDouble() * 2 - 1);
}
