using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;

namespace Zorvane.Game.World;

/// <summary>
/// A gate of two sliding doors that open for whatever comes near (a door manager with its trigger volume), for
/// the maps: a frame, two leaves on kinematic bodies that push what is in their way, and a hiss as they move.
/// </summary>
public static class SlidingGate
{
    public const float WIDTH = 3f;
    public const float HEIGHT = 2.8f;

    /// <summary>Builds a gate under <paramref name="parent"/>, standing at <paramref name="position"/> and facing along its turn's +Z.</summary>
    public static DoorManager Create(GameObject parent, Vector3 position, Quaternion rotation, Material frame, Material leaf)
    {
        var gate = Point(parent, "SlidingGate", position, rotation);
        var half = WIDTH / 2f;
        foreach (var x in (ReadOnlySpan<float>)[-half - 0.2f, half + 0.2f])
        {
            var post = Box(gate, "Post", new Vector3(0.4f, HEIGHT + 0.4f, 0.6f), frame, new Vector3(x, (HEIGHT + 0.4f) / 2f, 0f));
            post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, HEIGHT + 0.4f, 0.6f);
        }

        var lintel = Box(gate, "Lintel", new Vector3(WIDTH + 0.8f, 0.4f, 0.6f), frame, new Vector3(0f, HEIGHT + 0.2f, 0f));
        lintel.AddComponent<BoxCollider>().Size = new Vector3(WIDTH + 0.8f, 0.4f, 0.6f);

        var manager = gate.AddComponent<DoorManager>();
        var zone = gate.AddComponent<BoxCollider>();
        zone.Size = new Vector3(WIDTH + 1f, HEIGHT, 5f);
        zone.Center = new Vector3(0f, HEIGHT / 2f, 0f);
        zone.IsTrigger = true;
        manager.door1 = Leaf(gate, "LeafLeft", -half / 2f, -half, leaf);
        manager.door2 = Leaf(gate, "LeafRight", half / 2f, half, leaf);
        return manager;
    }

    /// <summary>The hiss of a sliding door (made once).</summary>
    public static AudioClip SlideSound => slide_sound ??= ProceduralSounds.FromFunction("DoorSlide", 0.8f, static t =>
    {
        var envelope = MathF.Min(1f, t * 20f) * MathF.Exp(-t * 2.5f);
        return envelope * (0.25f * MathF.Sin(MathF.Tau * 85f * t) + 0.12f * MathF.Sin(MathF.Tau * 170f * t + 0.7f) + 0.05f * MathF.Sin(MathF.Tau * 1130f * t));
    });

    private static AudioClip? slide_sound;

    private static Door Leaf(GameObject gate, string name, float x, float slide, Material material)
    {
        var size = new Vector3(WIDTH / 2f, HEIGHT, 0.16f);
        var leaf = Box(gate, name, size, material, new Vector3(x, HEIGHT / 2f, 0f));
        leaf.AddComponent<BoxCollider>().Size = size;
        leaf.AddComponent<Rigidbody>().IsKinematic = true;
        var sound = leaf.AddComponent<AudioSource>();
        sound.Clip = SlideSound;
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 3f;
        sound.MaxDistance = 40f;
        var door = leaf.AddComponent<Door>();
        door.translateValue = slide;
        door.easeTime = 0.7f;
        door.easeType = Ease.InOutSine;
        door.waitTime = 2.5f;
        door.sound = sound;
        return door;
    }
}
