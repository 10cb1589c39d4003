/*
 * Builds the Moon map: it sets the light, takes the scene root from Frame, and hangs terrain, sky,
 * buildings and boulders under it. Height is the one source of ground level: Terrain samples it
 * for the mesh and collider, and the boulder loop calls it again to seat rocks. The buildings use
 * the constant GROUND instead. Frame has to run before the rest, because its return value is their
 * parent. Random choices come from fixed seeds, so a rebuild gives the same layout.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;
using static Zorvane.Game.Content.Maps.MapScene;

namespace Zorvane.Game.Content.Maps;

/// <summary>"Moon": grey cratered ground under a black sky with the Earth hanging over it, a landing site and a small base.</summary>
public static class MoonMap
{
    /// <summary>
    /// Base level of the ground. Terrain clamps heights to 0..40, so the ground is lifted to leave
    /// room for the bowls: the deepest crater takes 9 off 10, leaving 1 before noise.
    /// </summary>
    private const float GROUND = 10f;

    /// <summary>
    /// Centre as (x, z), rim radius, and bowl depth below the surrounding ground. A crater shapes
    /// the ground out to 1.6 radii, so keep its distance from the origin above 25 + 1.6 × radius to
    /// leave the spawn area level. The closest now is (80, 40): 89.4 - 64 = 25.4.
    /// </summary>
    private static readonly (Vector2 At, float Radius, float Depth)[] craters =
    [
        (new(-60f, 70f), 28f, 6f), (new(80f, 40f), 40f, 8f), (new(30f, -90f), 22f, 5f), (new(-110f, -40f), 35f, 7f),
        (new(130f, 140f), 55f, 9f), (new(-150f, 150f), 30f, 6f), (new(40f, 160f), 18f, 4f), (new(-30f, -170f), 45f, 8f),
        (new(170f, -100f), 38f, 7f), (new(-20f, 40f), 9f, 2f), (new(60f, -20f), 7f, 1.5f),
    ];

    public static void Build()
    {
        // Reset goes first, as it would overwrite the values set below.
        RenderSettings.Reset();
        RenderSettings.SkyColor = new Color(0.01f, 0.01f, 0.02f);
        RenderSettings.AmbientLight = new Color(0.16f, 0.16f, 0.2f);
        RenderSettings.Fog = false;
        Sun(new Color(1f, 0.98f, 0.95f), 1.35f, 28f, 60f, shadowStrength: 0.95f);

        var scene = Frame("Moon", MoonGravity, new Vector3(0f, GROUND, 0f), 20f, new Vector3(30f, GROUND + 12f, -40f), new Vector3(-27f, GROUND + 19f, 42f));
        Terrain(scene, "Regolith", 600f, 161, 40f, Height, Looks.Textured("regolith", Color.White, new Vector2(50f, 50f)));

        var sky = Point(scene, "Sky", Vector3.Zero);
        // 820 puts the stars behind the Earth, which is about 702 units from the origin. With minY
        // at 0.02, directions lower than that are mirrored upward instead of being lost below the
        // ground.
        Stars(sky, 700, 820f, 21, minY: 0.02f);
        // The Earth, lit from the side like the ground.
        // Low enough over the spawn's view to stand clear of the health panel, and in the overview's right half.
        var earth = Point(sky, "Earth", new Vector3(-95f, 205f, 665f));
        Ball(earth, "Ocean", 55f, Looks.Glow(new Color(0.15f, 0.35f, 0.85f), 0.9f), Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        // One generator serves the Earth's patches and then the boulders. Each patch takes three
        // draws, so changing the number of patches moves every boulder.
        var random = new Random(5);
        for (var i = 0; i < 14; i++)
        {
            // Z is drawn from -1 to 0 only, so the patches cover the half of the globe that faces
            // the map; the Earth stands at z = 665.
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, -(float)random.NextDouble()));
            var land = i < 6;
            // The patch centres lie inside the ocean ball, clouds at 49 and land at 44, so just
            // their outer parts show and the clouds ride higher.
            Ball(earth, land ? "Land" : "Cloud", land ? 16f : 10f, Looks.Glow(land ? new Color(0.25f, 0.6f, 0.25f) : Color.White, land ? 0.8f : 1.1f), dir * (land ? 44f : 49f), new Vector3(1.4f, 0.5f, 1.1f));
        }

        // These four stand at the constant GROUND, which equals Height exactly only within 25
        // units of the origin. Check the terrain when moving one outward.
        Lander(scene, new Vector3(18f, GROUND, 26f));
        Flag(scene, new Vector3(8f, GROUND, 18f));
        Base(scene, new Vector3(-30f, GROUND, 30f));
        Dish(scene, new Vector3(-12f, GROUND, 55f));
        var rock = Looks.Textured("regolith", new Color(0.8f, 0.8f, 0.82f), new Vector2(2f, 2f));
        for (var i = 0; i < 30; i++)
        {
            var a = (float)random.NextDouble() * MathF.PI * 2f;
            // Boulders lie 14 to 104 units out, which keeps them off the spawn point.
            var r = 14f + (float)random.NextDouble() * 90f;
            var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            var size = 0.5f + (float)random.NextDouble() * 2.2f;
            // Y is taken from Height at the rock's own x and z, so rocks follow crater walls and
            // rims.
            var boulder = Ball(scene, "Boulder", size, rock, p with { Y = Height(p.X, p.Z) + size * 0.2f }, new Vector3(1.2f, 0.7f, 1f));
            boulder.AddComponent<SphereCollider>().Radius = size * 0.7f;
        }
    }

    /// <summary>
    /// Adds two layers of noise to GROUND, faded in by Flatten between 25 and 70 units from the
    /// origin, then adds each crater in reach. Contributions sum, so overlapping craters deepen or
    /// raise one another.
    /// </summary>
    private static float Height(float x, float z)
    {
        var h = GROUND + Flatten(x, z, 25f, 70f) * (2.5f * Noise(x / 25f, z / 25f, 4) + 1f * Noise(x / 8f, z / 8f, 5));
        foreach (var (at, radius, depth) in craters)
        {
            // Distance in units of the rim radius: 0 at the centre, 1 on the rim.
            var d = Vector2.Distance(new Vector2(x, z), at) / radius;
            if (d < 1.6f)
            {
                // A bowl inside the rim and a raised lip around it.
                h += d < 1f ? -depth * (1f - d * d) + depth * 0.35f * d * d * d * d : depth * 0.35f * MathF.Pow(Math.Clamp((1.6f - d) / 0.6f, 0f, 1f), 2f);
            }
        }

        return h;
    }

    private static void Lander(GameObject scene, Vector3 at)
    {
        var gold = Looks.Paint(new Color(0.9f, 0.7f, 0.25f));
        var silver = Looks.Paint(new Color(0.75f, 0.77f, 0.8f));
        var lander = Point(scene, "Lander", at, Euler(0f, -30f, 0f));
        Bevel(lander, "Descent", new Vector3(3.4f, 1.6f, 3.4f), 0.2f, gold, new Vector3(0f, 2.2f, 0f));
        Bevel(lander, "Ascent", new Vector3(2.6f, 1.8f, 2.4f), 0.4f, silver, new Vector3(0f, 3.9f, 0f));
        Box(lander, "Window", new Vector3(0.5f, 0.4f, 0.05f), Looks.Paint(new Color(0.1f, 0.1f, 0.15f)), new Vector3(-0.6f, 4.2f, 1.21f));
        Box(lander, "Hatch", new Vector3(0.8f, 0.8f, 0.05f), silver, new Vector3(0f, 2.3f, 1.72f));
        Tube(lander, "Antenna", 0.04f, 1.2f, silver, new Vector3(0.9f, 5.3f, 0f));
        for (var i = 0; i < 4; i++)
        {
            // The quarter turns start at 45 degrees, which puts the legs under the corners of the
            // square body.
            var a = i * MathF.PI / 2f + MathF.PI / 4f;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // The axis is horizontal and at right angles to d, so each leg tilts 25 degrees within
            // its own vertical plane.
            Box(lander, "Leg", new Vector3(0.14f, 2.6f, 0.14f), silver, d * 2.2f + new Vector3(0f, 1.2f, 0f), Rotations.AngleAxis(25f, Vector3.Cross(Vector3.UnitY, d)));
            Tube(lander, "Pad", 0.45f, 0.1f, silver, d * 2.75f + new Vector3(0f, 0.05f, 0f));
        }

        Box(lander, "Ladder", new Vector3(0.5f, 1.6f, 0.06f), silver, new Vector3(0f, 0.9f, 2.3f), Euler(-20f, 0f, 0f));
        // One box serves for the whole model, from 0.4 to 4.8 above the lander's origin.
        BoxShape(lander, new Vector3(3.4f, 4.4f, 3.4f), new Vector3(0f, 2.6f, 0f));
    }

    // The expedition's own flag: deep blue with an orange ring and star.
    private static void Flag(GameObject scene, Vector3 at)
    {
        var flag = Point(scene, "Flag", at, Euler(0f, 30f, 0f));
        Tube(flag, "Pole", 0.04f, 3.2f, Looks.Paint(Color.White), new Vector3(0f, 1.6f, 0f));
        Box(flag, "Bar", new Vector3(1.6f, 0.04f, 0.04f), Looks.Paint(Color.White), new Vector3(0.8f, 3.15f, 0f));
        Box(flag, "Cloth", new Vector3(1.5f, 0.95f, 0.02f), Looks.Paint(new Color(0.1f, 0.2f, 0.55f)), new Vector3(0.8f, 2.65f, 0f));
        // The torus lies flat by default, as around the domes below; the quarter turn stands it up
        // in the plane of the cloth.
        Part(flag, "Ring", ShapeMeshes.Torus("FlagRing", 0.3f, 0.04f, 0.3f), Looks.Paint(new Color(1f, 0.6f, 0.1f)), new Vector3(0.8f, 2.65f, 0f), Euler(90f, 0f, 0f));
        // Two crossed squares, one turned 45 degrees, make an eight-pointed star. They are thicker
        // than the cloth, so it shows on both sides.
        Box(flag, "Star", new Vector3(0.2f, 0.2f, 0.04f), Looks.Paint(new Color(1f, 0.85f, 0.2f)), new Vector3(0.8f, 2.65f, 0f), Euler(0f, 0f, 45f));
        Box(flag, "Star", new Vector3(0.2f, 0.2f, 0.04f), Looks.Paint(new Color(1f, 0.85f, 0.2f)), new Vector3(0.8f, 2.65f, 0f));
    }

    private static void Base(GameObject scene, Vector3 at)
    {
        var shell = Looks.Paint(new Color(0.92f, 0.93f, 0.95f));
        var station = Point(scene, "MoonBase", at);
        foreach (var (offset, radius) in new[] { (Vector3.Zero, 6f), (new Vector3(-14f, 0f, 4f), 4.5f) })
        {
            // Nine points from 0 to 90 degrees trace a quarter circle from (radius, 0) to (0,
            // radius), which the lathe turns into a dome. The radius is part of the mesh name so
            // that the two sizes don't share one.
            var dome = Part(station, "Dome", ShapeMeshes.Lathe($"Dome{radius}", Enumerable.Range(0, 9).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 16f) * radius, MathF.Sin(i * MathF.PI / 16f) * radius)).ToArray()), shell, offset);
            // Only points are given, with no triangles, so the collider depends on Convex being
            // set below.
            dome.AddComponent<MeshCollider>().SetMesh(RingPoints(12, (radius, 0f), (radius * 0.7f, radius * 0.7f), (0.1f, radius)).ToArray(), []);
            dome.GetComponent<MeshCollider>()!.Convex = true;
            Part(station, "Ring", ShapeMeshes.Torus($"DomeRing{radius}", radius, 0.25f), Looks.Paint(new Color(0.4f, 0.42f, 0.46f)), offset + new Vector3(0f, 0.2f, 0f));
            // 0.55 up and 0.82 out is about 0.99 of the radius from the centre, right at the
            // shell.
            Box(station, "Light", new Vector3(0.8f, 0.3f, 0.1f), Looks.Glow(new Color(0.4f, 0.9f, 1f), 1.5f), offset + new Vector3(0f, radius * 0.55f, -radius * 0.82f));
        }

        // Centred midway between the domes and turned 16 degrees to match their offset (4 over
        // 14). The centres are 14.56 apart, so a length of 8 runs from 3.28 to 11.28 and ends
        // inside both domes.
        Tube(station, "Tunnel", 1.2f, 8f, shell, new Vector3(-7f, 1.1f, 2f), Euler(0f, 16f, 90f));
        var glow = Point(station, "Lamp", new Vector3(0f, 3f, -8f)).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(0.5f, 0.9f, 1f);
        glow.Range = 12f;
    }

    private static void Dish(GameObject scene, Vector3 at)
    {
        var white = Looks.Paint(Color.White);
        var dish = Point(scene, "Dish", at, Euler(0f, 200f, 0f));
        Tube(dish, "Mast", 0.3f, 6f, Looks.Paint(new Color(0.5f, 0.5f, 0.55f)), new Vector3(0f, 3f, 0f));
        Part(dish, "Bowl", ShapeMeshes.Lathe("BigDish", [new(0f, 0f), new(2f, 0.2f), new(4f, 0.8f), new(5f, 1.4f)]), white, new Vector3(0f, 6.5f, 0f), Euler(-50f, 0f, 0f));
        // Has the same tilt as the bowl, which keeps it parallel to the bowl's axis; change both
        // angles together.
        Tube(dish, "Feed", 0.08f, 3f, white, new Vector3(0f, 7.6f, 1f), Euler(-50f, 0f, 0f));
        BoxShape(dish, new Vector3(0.6f, 6f, 0.6f), new Vector3(0f, 3f, 0f));
    }
}
