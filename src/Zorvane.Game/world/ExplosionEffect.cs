using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// The look and sound of one explosion, a plain local object that removes itself: a light flash, a white-hot
/// core, a fireball that swells and cools from yellow through orange to dark red, glowing fire and sparks,
/// smoke that rises and thins, debris, a bang, and a short shake of the camera when it is close enough to
/// feel it.
/// </summary>
public class ExplosionEffect : Behaviour
{
    /// <summary>Template paths of the shipped effects.</summary>
    public const string EXPLOSION_PATH = "Effects/Explosion";
    public const string SMALL_EXPLOSION_PATH = "Effects/SmallExplosion";

    /// <summary>The flash lamp (authored child).</summary>
    public Light? flash;

    /// <summary>The fireball shell (authored child).</summary>
    public Transform? fireball;

    /// <summary>The white-hot core (authored child): brightest at the blast, gone in a moment.</summary>
    public Transform? core;

    public float core_time = 0.22f;

    /// <summary>The smoke (authored child); it rises a moment after the fire, so the blast shows first.</summary>
    public ParticleSystem? smoke;

    public float smoke_delay = 0.15f;

    public float flash_intensity = 8f;

    public float flash_time = 0.45f;

    /// <summary>World size the fireball swells to.</summary>
    public float fireball_size = 4f;

    public float fireball_time = 0.6f;

    /// <summary>Strength of the camera shake at the centre, in world units of offset.</summary>
    public float shake_strength = 0.35f;

    /// <summary>Distance from the centre beyond which the camera does not shake.</summary>
    public float shake_reach = 30f;

    [NonSerialized]
    private float age;

    [NonSerialized]
    private MeshRenderer? fireball_renderer;

    [NonSerialized]
    private Color fireball_colour;

    [NonSerialized]
    private MeshRenderer? core_renderer;

    // The fireball's colour as it cools: white-yellow at the blast, orange, then dark red as it fades.
    private static readonly Color Hot = new(1f, 0.86f, 0.45f);
    private static readonly Color Warm = new(1f, 0.45f, 0.08f);
    private static readonly Color Cool = new(0.45f, 0.08f, 0.03f);

    public float Age => age;

    protected override void Awake()
    {
        base.Awake();

        // Every blast scatters its own way.
        foreach (var particles in GetComponentsInChildren<ParticleSystem>(true))
        {
            particles.Seed = System.Random.Shared.Next();
        }
    }

    protected override void Start()
    {
        base.Start();
        if (fireball.Alive())
        {
            fireball_renderer = fireball.GetComponent<MeshRenderer>();
            if (fireball_renderer is not null)
            {
                // Its own material, so fading this fireball leaves the template's alone.
                fireball_colour = fireball_renderer.SharedMaterial?.Color ?? Color.White;
                fireball_renderer.Material = new Material(fireball_renderer.SharedMaterial ?? new Material("Fireball"));
            }
        }

        if (core.Alive())
        {
            core_renderer = core.GetComponent<MeshRenderer>();
            if (core_renderer is not null)
                core_renderer.Material = new Material(core_renderer.SharedMaterial ?? new Material("Core"));
        }

        CameraShake.Shake(Transform.Position, shake_strength, shake_reach);
        Show();
    }

    protected override void Update()
    {
        base.Update();
        age += Time.DeltaTime;
        if (smoke && age >= smoke_delay && !smoke!.IsPlaying)
        {
            smoke.Play();
        }

        Show();
    }

    private void Show()
    {
        ShowCore();
        if (flash.Alive())
        {
            var k = flash_time > 0f ? Math.Clamp(1f - age / flash_time, 0f, 1f) : 0f;
            flash.Intensity = flash_intensity * k * k;
            if (k <= 0f && flash.Enabled)
            {
                flash.Enabled = false;
            }
        }

        if (fireball.Alive())
        {
            var t = fireball_time > 0f ? Math.Clamp(age / fireball_time, 0f, 1f) : 1f;
            var size = fireball_size * (0.25f + 0.75f * Easing.Evaluate(Ease.OutCubic, t));
            fireball.LocalScale = new Vector3(size, size, size);
            if (fireball_renderer is not null)
            {
                // Stays dense while it burns and thins only as it cools, so it reads as fire rather than a glass dome.
                var fade = 1f - t * t;
                var heat = t < 0.4f ? Color.Lerp(Hot, Warm, t / 0.4f) : Color.Lerp(Warm, Cool, (t - 0.4f) / 0.6f);
                fireball_renderer.Material.Color = heat.WithAlpha(fireball_colour.A * fade);
                fireball_renderer.Material.EmissionColor = heat * (2.6f * (1f - t));
            }

            if (t >= 1f && fireball.GameObject.ActiveSelf)
            {
                fireball.GameObject.SetActive(false);
            }
        }
    }

    private void ShowCore()
    {
        if (!core)
        {
            return;
        }

        var t = core_time > 0f ? Math.Clamp(age / core_time, 0f, 1f) : 1f;
        var size = fireball_size * (0.3f + 0.25f * t);
        core!.LocalScale = new Vector3(size, size, size);
        if (core_renderer is not null)
        {
            var k = 1f - t;
            core_renderer.Material.Color = new Color(1f, 0.97f, 0.85f, k);
            core_renderer.Material.EmissionColor = new Color(1f, 0.95f, 0.75f) * (4f * k);
        }

        if (t >= 1f && core.GameObject.ActiveSelf)
        {
            core.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Builds an effect template: <paramref name="scale"/> 1 is a barrel's blast, smaller for mines. It removes
    /// itself after its smoke has gone.
    /// </summary>
    public static GameObject CreateTemplate(string name, float scale = 1f)
    {
        scale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        var root = GameObject.CreateTemplate(name);
        var effect = root.AddComponent<ExplosionEffect>();
        effect.fireball_size = 4.5f * scale;
        effect.shake_strength = 0.35f * scale;
        effect.shake_reach = 30f * scale;

        var lamp = new GameObject("Flash", root.Transform);
        lamp.Transform.LocalPosition = new Vector3(0f, 0.8f * scale, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.72f, 0.35f);
        light.Range = 18f * scale;
        light.Intensity = effect.flash_intensity;
        light.Shadows = LightShadows.None;
        effect.flash = light;

        var ball = new GameObject("Fireball", root.Transform);
        ball.Transform.LocalPosition = new Vector3(0f, 0.4f * scale, 0f);
        ball.AddComponent<MeshFilter>().SetPrimitive(PrimitiveType.Sphere);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.CastShadows = false;
        ballRenderer.ReceiveShadows = false;
        ballRenderer.SharedMaterial = new Material("Fireball")
        {
            Color = new Color(1f, 0.52f, 0.12f, 0.92f),
            EmissionColor = new Color(1f, 0.42f, 0.08f) * 2.2f,
        };
        effect.fireball = ball.Transform;

        var hot = new GameObject("Core", root.Transform);
        hot.Transform.LocalPosition = new Vector3(0f, 0.4f * scale, 0f);
        hot.AddComponent<MeshFilter>().SetPrimitive(PrimitiveType.Sphere);
        var coreRenderer = hot.AddComponent<MeshRenderer>();
        coreRenderer.CastShadows = false;
        coreRenderer.ReceiveShadows = false;
        coreRenderer.SharedMaterial = new Material("Core")
        {
            Color = new Color(1f, 0.97f, 0.85f, 1f),
            EmissionColor = new Color(1f, 0.95f, 0.75f) * 4f,
        };
        effect.core = hot.Transform;

        // Smoke covers, fire adds light over it; the smoke starts a moment after the blast, rises and thins out.
        effect.smoke = AddParticles(root, "Smoke", scale, p =>
        {
            p.Burst = 55;
            p.StartLifetime = 3.2f;
            p.LifetimeVariation = 0.35f;
            p.StartSpeed = 2.6f * scale;
            p.StartSize = 1.2f * scale;
            p.EndSizeMultiplier = 4f;
            p.StartColor = new Color(0.22f, 0.2f, 0.19f, 0.8f);
            p.UseMidColor = true;
            p.MidColor = new Color(0.38f, 0.37f, 0.36f, 0.45f);
            p.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
            p.Drag = 1.8f;
            p.GravityModifier = -0.28f;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.9f * scale;
            p.PlayOnAwake = false;
        });
        AddParticles(root, "Fire", scale, p =>
        {
            p.Burst = 80;
            p.StartLifetime = 0.75f;
            p.StartSpeed = 7f * scale;
            p.StartSize = 1f * scale;
            p.EndSizeMultiplier = 2.4f;
            p.Glow = true;
            p.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
            p.UseMidColor = true;
            p.MidColor = new Color(1f, 0.42f, 0.06f, 0.8f);
            p.EndColor = new Color(0.4f, 0.05f, 0.0f, 0f);
            p.Drag = 3.5f;
            p.GravityModifier = -0.15f;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.4f * scale;
        });
        AddParticles(root, "Sparks", scale, p =>
        {
            p.Burst = 60;
            p.StartLifetime = 0.9f;
            p.LifetimeVariation = 0.5f;
            p.StartSpeed = 16f * scale;
            p.StartSize = 0.12f * scale;
            p.EndSizeMultiplier = 0.5f;
            p.Glow = true;
            p.StartColor = new Color(1f, 0.95f, 0.7f, 1f);
            p.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
            p.Drag = 0.8f;
            p.GravityModifier = 1f;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.3f * scale;
        });
        AddParticles(root, "Debris", scale, p =>
        {
            p.Burst = 30;
            p.StartLifetime = 1.6f;
            p.StartSpeed = 11f * scale;
            p.StartSize = 0.22f * scale;
            p.StartColor = new Color(0.22f, 0.16f, 0.1f, 1f);
            p.EndColor = new Color(0.15f, 0.12f, 0.1f, 0.6f);
            p.GravityModifier = 1.4f;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 65f;
            p.ShapeRadius = 0.3f * scale;
        });

        var bang = root.AddComponent<AudioSource>();
        bang.Clip = ExplosionSound;
        bang.SpatialBlend = 1f;
        bang.MinDistance = 6f * scale;
        bang.MaxDistance = 160f;
        bang.Volume = 1f;
        bang.Pitch = scale < 0.9f ? 1.25f : 1f;
        bang.PlayOnAwake = true;

        // Removes itself once the smoke has cleared.
        root.AddComponent<DestroyObject>().time = 4f;
        return root;
    }

    /// <summary>The bang every explosion plays (made once).</summary>
    public static AudioClip ExplosionSound => explosion_sound ??= ProceduralSounds.Explosion();

    private static AudioClip? explosion_sound;

    private static ParticleSystem AddParticles(GameObject root, string name, float scale, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 0.3f * scale, 0f);
        var particles = go.AddComponent<ParticleSystem>();
        particles.Looping = false;
        particles.Duration = 0.1f;
        particles.EmissionRate = 0f;
        particles.PlayOnAwake = true;
        particles.MaxParticles = 200;
        setup(particles);
        return particles;
    }
}
