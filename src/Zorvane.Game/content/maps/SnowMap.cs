/*
 * Builds the Snow map: light and fog, the shared frame, terrain, an airstrip, a lake, woods, a
 * cabin, snowmen and snowfall. Height shapes the ground, and Build calls it again to plant the
 * pines on it. The Runway constants tie the painted strip, the level ground below it and the gap
 * in the woods together, so change the strip through them. The lake and cabin positions, by
 * contrast, are repeated as literals in Build, and the lake's again in Height, so a move must
 * touch each place.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;
using static Zorvane.Game.Content.Maps.MapScene;

namespace Zorvane.Game.Content.Maps;

/// <summary>"Snow": white hills with pine woods, a frozen lake, a log cabin, snowmen and falling snow under a pale sky.</summary>
public static class SnowMap
{
    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.SkyColor = new Color(0.72f, 0.8f, 0.88f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.53f, 0.6f);
        RenderSettings.FogColor = new Color(0.84f, 0.88f, 0.93f);
        RenderSettings.FogEndDistance = 420f;
        RenderSettings.FogStartFraction = 0.15f;
        Sun(new Color(0.95f, 0.96f, 1f), 0.95f, 30f, 150f, shadowStrength: 0.7f);

        var scene = Frame("Snow", EarthGravity, Vector3.Zero, 0f, new Vector3(30f, 28f, -50f), new Vector3(0f, 0f, 40f));
        Terrain(scene, "Hills", 600f, 161, 70f, Height, Looks.Textured("snow", Color.White, new Vector2(60f, 60f)));
        Runway(scene, RunwayZ, RunwayHalfLength, RunwayHalfWidth, RunwayHeight);

        // A flat disc of radius 24, lifted 0.05 clear of the level basin. The basin is level only
        // to 20 units from the lake's centre, so by 24 the shore has risen above the ice and hides
        // its edge.
        Part(scene, "Lake", ShapeMeshes.Lathe("Lake", [new(0f, 0f), new(24f, 0f)], 40), Looks.Textured("ice", new Color(0.85f, 0.95f, 1f, 0.92f), new Vector2(4f, 4f)), new Vector3(45f, 0.05f, 50f), shadows: false);

        // The fixed seed plants the same wood on every build, which matters because the trees
        // carry colliders.
        var random = new Random(3);
        for (var i = 0; i < 90; i++)
        {
            var a = (float)random.NextDouble() * MathF.PI * 2f;
            // Trees start 22 units out, so the spawn and both snowmen (about 15 and 22 units away)
            // stay in the open.
            var r = 22f + (float)random.NextDouble() * 150f;
            var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // Leaves out the lake with its shore, the cabin's yard, a band along the runway (z
            // from -118 to -66, at any x) and the taxiway's corridor, which applies only south of
            // the spawn. Rejected spots are not drawn again, so 90 is an upper limit.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(45f, 50f)) < 28f || Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-25f, 35f)) < 12f
                || MathF.Abs(p.Z - RunwayZ) < RunwayHalfWidth + 14f
                || (p.Z < 0f && MathF.Abs(p.X) < TaxiwayHalfWidth + 10f))
            {
                // Skipping here leaves out the size draw below, so a change to any clearing also
                // shifts the trees that come after it.
                continue;
            }

            // Sunk by 0.2 so the trunk's foot doesn't show on a slope.
            Pine(scene, p with { Y = Height(p.X, p.Z) - 0.2f }, 0.7f + (float)random.NextDouble() * 0.9f);
        }

        Cabin(scene, new Vector3(-25f, 0f, 35f));
        Snowman(scene, new Vector3(6f, 0f, 14f), 200f);
        Snowman(scene, new Vector3(-9f, 0f, 20f), 150f);

        // The half turn about X points the emitter's local up axis at the ground.
        var flakes = Point(scene, "Snowfall", new Vector3(0f, 25f, 20f), Euler(180f, 0f, 0f)).AddComponent<ParticleSystem>();
        flakes.Shape = ParticleShape.Cone;
        flakes.ShapeRadius = 45f;
        flakes.ConeAngle = 8f;
        // Dense and soft: many larger, slightly see-through flakes read as falling snow rather than scattered dots.
        flakes.EmissionRate = 700f;
        flakes.StartSpeed = 2f;
        flakes.StartLifetime = 11f;
        flakes.LifetimeVariation = 0.15f;
        flakes.StartSize = 0.13f;
        flakes.StartColor = new Color(1f, 1f, 1f, 0.85f);
        flakes.EndColor = new Color(1f, 1f, 1f, 0.55f);
        flakes.Drag = 0.05f;
        // Has to stay above rate × lifetime: 700 × 11 = 7700 flakes alive, or 8855 if they last
        // 15% longer.
        flakes.MaxParticles = 9000;
        // Starts with the air already full; otherwise the snowfall would need about 11 seconds to
        // build up.
        flakes.Prewarm = true;
    }

    // The strip for aircraft, south of the spawn and level with it, short of the mountains; a taxiway joins them.
    private const float RunwayZ = -92f;
    /// <summary>
    /// Half sizes, as Runway and AirfieldShoulder expect: the strip runs from x = -140 to 140 and
    /// is 24 wide.
    /// </summary>
    private const float RunwayHalfLength = 140f;
    private const float RunwayHalfWidth = 12f;
    /// <summary>
    /// Used both as the strip's Y and as the level Height blends to, so the paint stays on the
    /// ground. The spawn is at 0 too, and the taxiway joins them.
    /// </summary>
    private const float RunwayHeight = 0f;

    private static float Height(float x, float z)
    {
        // Noise lies in -1..1, so this is -1 to 13; the 4 added below makes it 3 to 17 and keeps
        // the ground from falling under 0, where Terrain would clip it.
        var hills = 6f + 5f * Noise(x / 50f, z / 50f, 8) + 2f * Noise(x / 16f, z / 16f, 9);
        var r = MathF.Sqrt(x * x + z * z);
        // Mountains rise from 170 units out and reach full height, 25 to 65, at 260. Together with
        // the hills they can pass Terrain's limit of 70, where peaks are cut flat.
        var mountains = Math.Clamp((r - 170f) / 90f, 0f, 1f) * (45f + 20f * Noise(x / 35f, z / 35f, 10));
        // The lake's basin stays level with the spawn.
        var lake = Math.Clamp((Vector2.Distance(new Vector2(x, z), new Vector2(45f, 50f)) - 20f) / 15f, 0f, 1f);
        // Flatten holds the ground at 0 within 28 units of the spawn, and the lake factor does so
        // within 20 of the lake's centre.
        var ground = Flatten(x, z, 28f, 80f) * (hills + 4f) * lake + mountains;
        // The strip and taxiway get exactly RunwayHeight, and the natural ground returns over 25
        // units. At (0, -120), 16 units off the strip, t is 0.64 and about 70% of the natural
        // height is back.
        return float.Lerp(RunwayHeight, ground, AirfieldShoulder(x, z, RunwayZ, RunwayHalfLength, RunwayHalfWidth, 25f));
    }

    private static void Pine(GameObject scene, Vector3 at, float size)
    {
        var needles = Looks.Paint(new Color(0.12f, 0.32f, 0.2f));
        var snow = Looks.Paint(new Color(0.95f, 0.97f, 1f));
        var tree = Point(scene, "Pine", at);
        tree.Transform.LocalScale = new Vector3(size);
        Tube(tree, "Trunk", 0.3f, 2.4f, Looks.Paint(new Color(0.35f, 0.22f, 0.12f)), new Vector3(0f, 1.2f, 0f));
        for (var i = 0; i < 3; i++)
        {
            // Tiers start at 1.8, 3.7 and 5.6 and are 3 tall, so each overlaps the next by 1.1 and
            // no trunk shows between them.
            var y = 1.8f + i * 1.9f;
            var r = 2.6f - i * 0.7f;
            // Radii differ by tier (2.6, 1.9, 1.2), hence the index in the mesh names.
            Part(tree, "Needles", ShapeMeshes.Lathe($"PineTier{i}", [new(r, 0f), new(0f, 3f)], 10), needles, new Vector3(0f, y, 0f));
            // At height 1.7 the needle cone is 0.433 × r wide, so a cap of 0.45 × r with its tip
            // 0.05 higher lies just outside it.
            Part(tree, "Snow", ShapeMeshes.Lathe($"PineSnow{i}", [new(r * 0.45f, 1.7f), new(0f, 3.05f)], 10), snow, new Vector3(0f, y, 0f));
        }

        // The collider follows the trunk line, not the spread of the needles, so one can walk in
        // under the branches.
        CapsuleShape(tree, 0.5f, 6f, new Vector3(0f, 3f, 0f));
    }

    private static void Cabin(GameObject scene, Vector3 at)
    {
        var log = Looks.Paint(new Color(0.5f, 0.32f, 0.18f));
        var dark = Looks.Paint(new Color(0.3f, 0.18f, 0.1f));
        var cabin = Point(scene, "Cabin", at, Euler(0f, 20f, 0f));
        for (var i = 0; i < 8; i++)
        {
            // Logs of radius 0.24 set 0.45 apart overlap slightly and leave no gaps.
            var y = 0.25f + i * 0.45f;
            Pill(cabin, "Log", 0.24f, 9f, i % 2 == 0 ? log : dark, new Vector3(0f, y, 3f), Euler(0f, 0f, 90f));
            Pill(cabin, "Log", 0.24f, 9f, i % 2 == 0 ? log : dark, new Vector3(0f, y, -3f), Euler(0f, 0f, 90f));
            // Side logs sit 0.2 higher, near half a step, so they interlock with the front and
            // back logs at the corners; the swapped colours make that visible.
            Pill(cabin, "Log", 0.24f, 7f, i % 2 == 1 ? log : dark, new Vector3(4f, y + 0.2f, 0f), Euler(90f, 0f, 0f));
            Pill(cabin, "Log", 0.24f, 7f, i % 2 == 1 ? log : dark, new Vector3(-4f, y + 0.2f, 0f), Euler(90f, 0f, 0f));
        }

        var roof = Looks.Paint(new Color(0.95f, 0.97f, 1f));
        Box(cabin, "Roof", new Vector3(9.6f, 0.3f, 4.4f), roof, new Vector3(0f, 5.1f, 1.6f), Euler(-40f, 0f, 0f));
        Box(cabin, "Roof", new Vector3(9.6f, 0.3f, 4.4f), roof, new Vector3(0f, 5.1f, -1.6f), Euler(40f, 0f, 0f));
        Box(cabin, "Gable", new Vector3(0.3f, 2.2f, 5.4f), log, new Vector3(4f, 4.6f, 0f));
        Box(cabin, "Gable", new Vector3(0.3f, 2.2f, 5.4f), log, new Vector3(-4f, 4.6f, 0f));
        Box(cabin, "Door", new Vector3(1.2f, 2.2f, 0.1f), dark, new Vector3(0f, 1.1f, -3.25f));
        Box(cabin, "Window", new Vector3(1.2f, 0.9f, 0.1f), Looks.Glow(new Color(1f, 0.8f, 0.45f), 1.2f), new Vector3(2.4f, 1.8f, -3.25f));
        Box(cabin, "Chimney", new Vector3(0.8f, 2.4f, 0.8f), Looks.Textured("brick", Color.White, Vector2.One), new Vector3(2.6f, 6f, 0.8f));
        var smoke = Point(cabin, "Smoke", new Vector3(2.6f, 7.3f, 0.8f)).AddComponent<ParticleSystem>();
        // 8 puffs a second for 5 seconds keeps about 40 alive. They grow fourfold while fading to
        // zero alpha, so none vanishes abruptly.
        smoke.EmissionRate = 8f;
        smoke.StartSpeed = 1.2f;
        smoke.StartLifetime = 5f;
        smoke.StartSize = 0.5f;
        smoke.EndSizeMultiplier = 4f;
        smoke.StartColor = new Color(0.7f, 0.7f, 0.72f, 0.6f);
        smoke.EndColor = new Color(0.85f, 0.87f, 0.9f, 0f);
        // Placed 0.75 in front of the window, so the light falls on the wall and the snow outside.
        var light = Point(cabin, "Glow", new Vector3(2.4f, 1.8f, -4f)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.75f, 0.4f);
        light.Range = 8f;
        // One solid box up to a height of 4 stands for the walls; the cabin can't be entered.
        BoxShape(cabin, new Vector3(8.4f, 4f, 6.4f), new Vector3(0f, 2f, 0f));
    }

    /// <summary>
    /// The face is on the +Z side and yaw turns it: 200 degrees at (6, 14) makes it look back
    /// toward the spawn.
    /// </summary>
    private static void Snowman(GameObject scene, Vector3 at, float yaw)
    {
        var snow = Looks.Paint(new Color(0.97f, 0.98f, 1f));
        var coal = Looks.Paint(new Color(0.08f, 0.08f, 0.08f));
        var man = Point(scene, "Snowman", at, Euler(0f, yaw, 0f));
        Ball(man, "Base", 0.8f, snow, new Vector3(0f, 0.7f, 0f));
        Ball(man, "Middle", 0.58f, snow, new Vector3(0f, 1.85f, 0f));
        Ball(man, "Head", 0.4f, snow, new Vector3(0f, 2.7f, 0f));
        // The cone is modelled along Y; the quarter turn points it out of the face, its base 0.02
        // inside the head.
        Part(man, "Nose", ShapeMeshes.Lathe("CarrotNose", [new(0.07f, 0f), new(0f, 0.4f)], 8), Looks.Paint(new Color(1f, 0.5f, 0.1f)), new Vector3(0f, 2.7f, 0.38f), Euler(90f, 0f, 0f));
        Ball(man, "Eye", 0.05f, coal, new Vector3(-0.13f, 2.82f, 0.34f));
        Ball(man, "Eye", 0.05f, coal, new Vector3(0.13f, 2.82f, 0.34f));
        for (var i = 0; i < 3; i++)
        {
            // The outer two buttons are set back 0.03 to follow the curve of the middle ball.
            Ball(man, "Button", 0.06f, coal, new Vector3(0f, 1.65f + i * 0.22f, 0.55f - MathF.Abs(i - 1) * 0.03f));
        }

        Part(man, "Hat", ShapeMeshes.Lathe("SnowmanHat", [new(0.45f, 0f), new(0.45f, 0.05f), new(0.28f, 0.05f), new(0.28f, 0.55f), new(0f, 0.55f)]), coal, new Vector3(0f, 3f, 0f));
        Pill(man, "Scarf", 0.1f, 1.1f, Looks.Paint(new Color(0.85f, 0.1f, 0.15f)), new Vector3(0f, 2.35f, 0f), Euler(0f, 0f, 90f));
        Tube(man, "Arm", 0.04f, 1.3f, Looks.Paint(new Color(0.35f, 0.22f, 0.12f)), new Vector3(0.9f, 2.1f, 0f), Euler(0f, 0f, -60f));
        Tube(man, "Arm", 0.04f, 1.3f, Looks.Paint(new Color(0.35f, 0.22f, 0.12f)), new Vector3(-0.9f, 2.1f, 0f), Euler(0f, 0f, 60f));
        // Matches the base ball's radius and centre, so change them together; the upper balls have
        // no shape of their own here.
        SphereShape(man, 0.8f, new Vector3(0f, 0.7f, 0f));
    }
}
