using System.Numerics;

namespace Zorvane.Engine;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>Where new particles start.</summary>
public enum ParticleShape
{
    /// <summary>In a sphere of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, flying along the object's +Y within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
}

/// <summary>What a particle system does to its object when it has finished and every particle is gone.</summary>
public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}

/// <summary>
/// Particles simulated on the CPU every frame (smoke, sparks, explosions). Settings first, then
/// <see cref="Play"/>, <see cref="Stop"/>, <see cref="Emit"/>; the drawing layer reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly ActiveSet<ParticleSystem> Set = new();

    [NonSerialized]
    private Particle[] _particles = [];
    [NonSerialized]
    private int _count;
    [NonSerialized]
    private float _time;
    [NonSerialized]
    private float _emitDebt;
    [NonSerialized]
    private bool _playing;
    [NonSerialized]
    private bool _emitting;
    [NonSerialized]
    private Random? _random;

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends.</summary>
    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int Burst { get; set; }

    public float StartLifetime { get; set; } = 2f;

    /// <summary>Lifetimes vary by up to this fraction (0 to 1).</summary>
    public float LifetimeVariation { get; set; } = 0.2f;

    public float StartSpeed { get; set; } = 3f;

    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of life (fade to transparent by giving alpha 0).</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Colour half-way through life when <see cref="UseMidColor"/> is set (fire cooling from yellow through red to soot).</summary>
    public Color MidColor { get; set; } = Color.White;

    public bool UseMidColor { get; set; }

    /// <summary>A looping system starts as if it had already run a whole lifetime (snow already in the air).</summary>
    public bool Prewarm { get; set; }

    /// <summary>Particles add their light to what is behind them (fire, sparks) instead of covering it (smoke).</summary>
    public bool Glow { get; set; }

    /// <summary>Multiple of the world's gravity (9.81 down) that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Slows particles by this fraction of their speed per second.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 0.2f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 20f;

    public int MaxParticles { get; set; } = 1000;

    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    /// <summary>Seed of the random numbers (the same seed gives the same particles).</summary>
    public int Seed { get; set; } = 12345;

    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && _emitting;

    /// <summary>Still playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles (world positions).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Every enabled particle system of an active object.</summary>
    public static IReadOnlyList<ParticleSystem> Active => Set.Items;

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorAt(in Particle p)
    {
        var t = p.NormalizedAge;
        if (!UseMidColor)
            return Color.Lerp(StartColor, EndColor, t);
        return t < 0.5f ? Color.Lerp(StartColor, MidColor, t * 2f) : Color.Lerp(MidColor, EndColor, t * 2f - 1f);
    }

    public float SizeAt(in Particle p) => p.StartSize * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);

    // Start rather than Awake, so settings made right after AddComponent apply to the first cycle.
    protected override void Start()
    {
        if (PlayOnAwake && !_playing)
            Play();
    }

    protected override void OnEnable() => Set.Add(this);

    protected override void OnDisable() => Set.Remove(this);

    protected override void Update() => Simulate(Zorvane.Engine.Time.DeltaTime);

    /// <summary>Starts (or restarts) a cycle of emission.</summary>
    public void Play()
    {
        if (_playing && _emitting)
            return;
        _random ??= new Random(Seed);
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        if (Burst > 0)
            Emit(ScaledBurst);
        if (Prewarm && Looping)
        {
            const float step = 0.1f;
            for (var t = 0f; t < StartLifetime; t += step)
                Simulate(step);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
            _playing = false;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    // A burst thins with the quality level's particle amount but never to nothing.
    private int ScaledBurst => Math.Max(1, (int)MathF.Round(Burst * Math.Clamp(QualitySettings.ParticleAmount, 0f, 1f)));

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        _random ??= new Random(Seed);
        var max = Math.Max(0, MaxParticles);
        count = Math.Min(Math.Max(0, count), max - _count);
        if (count <= 0)
            return;
        if (_particles.Length < _count + count)
            Array.Resize(ref _particles, Math.Min(max, Math.Max(_count + count, _particles.Length * 2 + 8)));
        for (var i = 0; i < count; i++)
            _particles[_count++] = Spawn();
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame loop calls this).</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f)
            return;
        if (_playing && _emitting)
        {
            _time += dt;
            _emitDebt += Math.Max(0f, EmissionRate) * Math.Clamp(QualitySettings.ParticleAmount, 0f, 1f) * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0)
                Emit(n);
            if (_time >= Math.Max(Duration, 0.001f))
            {
                if (Looping)
                {
                    _time -= Math.Max(Duration, 0.001f);
                    if (Burst > 0)
                        Emit(ScaledBurst);
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        var drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            switch (StopAction)
            {
                case ParticleStopAction.Disable:
                    GameObject.SetActive(false);
                    break;
                case ParticleStopAction.Destroy:
                    Destroy(GameObject);
                    break;
            }
        }
    }

    private Particle Spawn()
    {
        var r = _random!;
        var rotation = Transform.Rotation;
        Vector3 offset, dir;
        if (Shape == ParticleShape.Sphere)
        {
            dir = RandomUnit(r);
            offset = dir * ShapeRadius * MathF.Cbrt((float)r.NextDouble());
        }
        else
        {
            var a = (float)(r.NextDouble() * MathF.Tau);
            var d = MathF.Sqrt((float)r.NextDouble()) * ShapeRadius;
            offset = Vector3.Transform(new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d), rotation);
            var tilt = (float)r.NextDouble() * Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
            var spin = (float)(r.NextDouble() * MathF.Tau);
            var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(spin), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(spin));
            dir = Vector3.Transform(local, rotation);
        }
        var variation = Math.Clamp(LifetimeVariation, 0f, 1f);
        var life = Math.Max(0.01f, StartLifetime * (1f - variation * (float)r.NextDouble()));
        return new Particle
        {
            Position = Transform.Position + offset,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = life,
            StartSize = StartSize,
        };
    }

    private static Vector3 RandomUnit(Random r)
    {
        var z = (float)(r.NextDouble() * 2 - 1);
        var a = (float)(r.NextDouble() * MathF.Tau);
        var s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
