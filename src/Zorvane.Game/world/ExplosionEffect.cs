using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// The look and sound of one explosion, a plain local object that removes itself: a light flash and a
/// fireball that swells and fades, fire, smoke and debris particles, a bang, and a short shake of the camera
/// when it is close enough to feel it.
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
        if (fireball)
        {
            fireball_renderer = fireball!.GetComponent<MeshRenderer>();
            if (fireball_renderer is not null)
            {
                // Its own material, so fading this fireball leaves the template's alone.
                fireball_colour = fireball_renderer.SharedMaterial?.Color ?? Color.White;
                fireball_renderer.Material = new Material(fireball_renderer.SharedMaterial ?? new Material("Fireball"));
            }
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
        if (flash)
        {
            var k = flash_time > 0f ? Math.Clamp(1f - age / flash_time, 0f, 1f) : 0f;
            flash!.Intensity = flash_intensity * k * k;
            if (k <= 0f && flash.Enabled)
            {
                flash.Enabled = false;
            }
        }

        if (fireball)
        {
            var t = fireball_time > 0f ? Math.Clamp(age / fireball_time, 0f, 1f) : 1f;
            var size = fireball_size * (0.25f + 0.75f * Easing.Evaluate(Ease.OutCubic, t));
            fireball!.LocalScale = new Vector3(size, size, size);
            if (fireball_renderer is not null)
            {
                var fade = 1f - t;
                fireball_renderer.Material.Color = fireball_colour.WithAlpha(fireball_colour.A * fade);
                fireball_renderer.Material.EmissionColor = new Color(1f, 0.42f, 0.08f) * (2.2f * fade);
            }

            if (t >= 1f && fireball.GameObject.ActiveSelf)
            {
                fireball.GameObject.SetActive(false);
            }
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

        // Drawn first, under the fire; started by the effect a moment after the blast.
        effect.smoke = AddParticles(root, "Smoke", scale, p =>
        {
            p.Burst = 40;
            p.StartLifetime = 2.8f;
            p.LifetimeVariation = 0.35f;
            p.StartSpeed = 3f * scale;
            p.StartSize = 1.1f * scale;
            p.EndSizeMultiplier = 3.5f;
            p.StartColor = new Color(0.32f, 0.3f, 0.28f, 0.85f);
            p.EndColor = new Color(0.55f, 0.55f, 0.55f, 0f);
            p.Drag = 1.6f;
            p.GravityModifier = -0.08f;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.8f * scale;
            p.PlayOnAwake = false;
        });
        AddParticles(root, "Fire", scale, p =>
        {
            p.Burst = 70;
            p.StartLifetime = 0.7f;
            p.StartSpeed = 7f * scale;
            p.StartSize = 0.9f * scale;
            p.EndSizeMultiplier = 2.2f;
            p.StartColor = new Color(1f, 0.78f, 0.28f, 1f);
            p.EndColor = new Color(0.75f, 0.1f, 0.0f, 0f);
            p.Drag = 3.5f;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.4f * scale;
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
        root.AddComponent<DestroyObject>().time = 3.5f;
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
