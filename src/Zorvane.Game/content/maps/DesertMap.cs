/*
 * Assembles the desert scene: global render settings and sun first, then a root object from Frame,
 * to which the ground, runway, landmarks and plants are attached. Height is the shared source of
 * ground level: Terrain receives it as a function, and mesas and cacti call it to find their
 * footing, so changing it moves them together. Visible meshes and collision shapes are often given
 * separately with repeated dimensions, so a change of size usually has to be made in both.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;
using static Zorvane.Game.Content.Maps.MapScene;

namespace Zorvane.Game.Content.Maps;

/// <summary>"Desert": rolling dunes under a hot sky, a great pyramid ahead, red mesas, cacti, an oasis and a water tower.</summary>
public static class DesertMap
{
    public static void Build()
    {
        // Reset comes first because it would otherwise undo the settings that follow.
        RenderSettings.Reset();
        RenderSettings.SkyColor = new Color(0.55f, 0.74f, 0.93f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.45f, 0.4f);
        RenderSettings.FogColor = new Color(0.9f, 0.83f, 0.72f);
        RenderSettings.FogEndDistance = 650f;
        RenderSettings.FogStartFraction = 0.25f;
        Sun(new Color(1f, 0.93f, 0.8f), 1.15f, 38f, -35f);

        var scene = Frame("Desert", EarthGravity, Vector3.Zero, 0f, new Vector3(-30f, 30f, -60f), new Vector3(0f, 5f, 60f));
        Terrain(scene, "Dunes", 600f, 161, 60f, Height, Looks.Textured("sand", new Color(1f, 0.95f, 0.88f), new Vector2(60f, 60f)));
        Runway(scene, RunwayZ, RunwayHalfLength, RunwayHalfWidth, RunwayHeight);

        var stone = Looks.Textured("sand", new Color(0.95f, 0.82f, 0.6f), new Vector2(6f, 6f));
        // Four segments put the base corners on the X and Z axes, 46 from the centre; the 45
        // degree turn makes the flat sides face along the axes instead.
        var pyramid = Part(scene, "Pyramid", ShapeMeshes.Lathe("Pyramid", [new(46f, 0f), new(0f, 44f)], 4, smooth: false), stone, new Vector3(0f, -1f, 150f), Euler(0f, 45f, 0f));
        // The hull ends in a small ring of radius 0.5 where the mesh comes to a point.
        HullShape(pyramid, RingPoints(4, (46f, 0f), (0.5f, 44f)));
        // The name "Pyramid" finds the mesh already cached above, so this outline is not read
        // again and the smaller size comes from the scale: 46 * 0.45 = 20.7 in radius and 44 *
        // 0.45 = 19.8 in height.
        var small = Part(scene, "SmallPyramid", ShapeMeshes.Lathe("Pyramid", [new(46f, 0f), new(0f, 44f)], 4, smooth: false), stone, new Vector3(-70f, -1f, 190f), Euler(0f, 45f, 0f), new Vector3(0.45f));
        HullShape(small, RingPoints(4, (46f, 0f), (0.5f, 44f)));

        var rock = Looks.Textured("rock", new Color(0.95f, 0.6f, 0.45f), new Vector2(3f, 3f));
        Mesa(scene, rock, new Vector3(-110f, 0f, 40f), 26f, 30f);
        Mesa(scene, rock, new Vector3(-130f, 0f, 90f), 16f, 42f);
        Mesa(scene, rock, new Vector3(120f, 0f, -30f), 30f, 24f);
        Mesa(scene, rock, new Vector3(140f, 0f, 60f), 14f, 36f);

        // A fixed seed repeats the same layout on each build. Adding or removing a draw in the
        // loop shifts the cacti that come after it.
        var random = new Random(7);
        // These are 26 attempts, not 26 cacti, since positions in the kept-clear areas are
        // dropped.
        for (var i = 0; i < 26; i++)
        {
            var a = (float)random.NextDouble() * MathF.PI * 2f;
            var r = 18f + (float)random.NextDouble() * 70f;
            var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // Keeps clear a lane 20 wide ahead of the centre, the runway with a margin of 4, and
            // the taxiway behind the centre. With the runway at z = -95 the second test rejects z
            // between -111 and -79; a point at (5, 40) falls to the first.
            if ((MathF.Abs(p.X) < 10f && p.Z > 0f) || MathF.Abs(p.Z - RunwayZ) < RunwayHalfWidth + 4f || (p.Z < 0f && MathF.Abs(p.X) < TaxiwayHalfWidth + 4f))
            {
                continue;
            }

            // Sinking the base by 0.2 hides gaps on sloping ground. Sizes run from 0.8 up to 1.6.
            Cactus(scene, p with { Y = Height(p.X, p.Z) - 0.2f }, 0.8f + (float)random.NextDouble() * 0.8f, random.Next(360));
        }

        Oasis(scene, new Vector3(-45f, 0f, -40f));
        WaterTower(scene, new Vector3(32f, 0f, 26f));
        Skull(scene, new Vector3(-8f, 0f, 22f));
    }

    // The strip for aircraft, south of the spawn and level with it, inside the ring of mountains; a taxiway joins them.
    private const float RunwayZ = -95f;
    /// <summary>
    /// Half sizes, so the strip is 350 long and 24 wide. Runway and Height both use them, which
    /// keeps the levelled ground under the strip.
    /// </summary>
    private const float RunwayHalfLength = 175f;
    private const float RunwayHalfWidth = 12f;
    private const float RunwayHeight = 0f;

    // Flat around the spawn, dunes beyond, mountains at the edge of the world, and the runway levelled into it.
    private static float Height(float x, float z)
    {
        var dunes = 4f + 3.5f * Noise(x / 45f, z / 30f, 1) + 1.5f * Noise(x / 14f, z / 18f, 2);
        var r = MathF.Sqrt(x * x + z * z);
        // Mountains are absent up to 210 from the centre, at half strength at 250 and at full
        // strength from 290 outwards.
        var mountains = Math.Clamp((r - 210f) / 80f, 0f, 1f) * (30f + 14f * Noise(x / 40f, z / 40f, 3));
        // Flatten scales only the dunes; the mountains are added afterwards at their own strength.
        var ground = Flatten(x, z, 30f, 90f) * (dunes + 3f) + mountains;
        // The shoulder value is the blend weight: 0 gives the runway height and 1 the natural
        // ground. Blending last lets it level dunes and mountains alike.
        return float.Lerp(RunwayHeight, ground, AirfieldShoulder(x, z, RunwayZ, RunwayHalfLength, RunwayHalfWidth, 25f));
    }

    private static void Mesa(GameObject scene, Material rock, Vector3 at, float radius, float height)
    {
        // Ground is sampled only at the centre, so the base goes 2 deeper to stay buried where the
        // land falls away beneath it.
        var bottom = Height(at.X, at.Z) - 2f;
        // Radius and height are part of the mesh name because the mesh cache goes by name alone;
        // without them every mesa would get the first one's shape. The yaw also comes from the
        // radius, so different sizes show different sides.
        var mesa = Part(scene, "Mesa", ShapeMeshes.Lathe($"Mesa{radius}{height}", [new(radius * 1.25f, 0f), new(radius * 1.05f, height * 0.3f), new(radius, height * 0.55f), new(radius * 0.93f, height), new(0f, height)], 9, smooth: false), rock, at with { Y = bottom }, Euler(0f, radius * 7f, 0f));
        // Only the bottom and top rings are used, so the hull bridges the hollow between them: for
        // radius 26 it is about 30 wide at 0.3 of the height, where the mesh is 27.3.
        HullShape(mesa, RingPoints(9, (radius * 1.25f, 0f), (radius * 0.93f, height)));
    }

    private static void Cactus(GameObject scene, Vector3 at, float size, float yaw)
    {
        var green = Looks.Paint(new Color(0.25f, 0.55f, 0.25f));
        var cactus = Point(scene, "Cactus", at, Euler(0f, yaw, 0f));
        cactus.Transform.LocalScale = new Vector3(size);
        Pill(cactus, "Trunk", 0.28f, 3.6f, green, new Vector3(0f, 1.8f, 0f));
        Pill(cactus, "Arm", 0.18f, 1.3f, green, new Vector3(0.5f, 2.1f, 0f));
        Pill(cactus, "Arm", 0.18f, 0.9f, green, new Vector3(0.3f, 1.6f, 0f), Euler(0f, 0f, 90f));
        Pill(cactus, "Arm", 0.16f, 1f, green, new Vector3(-0.45f, 2.6f, 0f));
        Pill(cactus, "Arm", 0.16f, 0.7f, green, new Vector3(-0.25f, 2.25f, 0f), Euler(0f, 0f, 90f));
        // Matches the trunk's height and centre and is slightly wider than its 0.28; the upright
        // arms lie outside it.
        CapsuleShape(cactus, 0.3f, 3.6f, new Vector3(0f, 1.8f, 0f));
    }

    private static void Oasis(GameObject scene, Vector3 at)
    {
        // The outline runs from the axis to 11 at one height; Lathe's end cap supplies the face
        // whose normal points up.
        Part(scene, "Pond", ShapeMeshes.Lathe("Pond", [new(0f, 0f), new(11f, 0f)], 28), Looks.Glass(new Color(0.15f, 0.55f, 0.7f, 0.85f)), at with { Y = 0.06f }, shadows: false);
        // Lathe caps open ends, so this is a full disc of radius 13, not a ring. The pond must
        // stay above it, here by 0.02, to leave only the rim from 11 to 13 showing.
        Part(scene, "Grass", ShapeMeshes.Lathe("PondGrass", [new(10.5f, 0f), new(13f, 0f)], 28), Looks.Paint(new Color(0.45f, 0.6f, 0.25f)), at with { Y = 0.04f }, shadows: false);
        var trunk = Looks.Paint(new Color(0.55f, 0.4f, 0.25f));
        var leaf = Looks.Paint(new Color(0.2f, 0.55f, 0.2f));
        for (var i = 0; i < 5; i++)
        {
            // Steps of 1.3 radians spread five palms almost evenly round the circle, and a radius
            // of 12 puts them on the grass rim.
            var a = i * 1.3f;
            var p = at + new Vector3(MathF.Cos(a) * 12f, 0f, MathF.Sin(a) * 12f);
            var palm = Point(scene, "Palm", p, Euler(0f, i * 70f, 6f));
            Part(palm, "Trunk", ShapeMeshes.Lathe("PalmTrunk", [new(0.35f, 0f), new(0.22f, 7f)], 8), trunk, Vector3.Zero);
            for (var f = 0; f < 7; f++)
            {
                // The offset and the box turn by the same yaw, so each frond points outwards from
                // the trunk top at y = 7. Seven steps of 51 degrees make 357, nearly a full
                // circle.
                Box(palm, "Frond", new Vector3(0.5f, 0.05f, 3.4f), leaf, new Vector3(0f, 7f, 0f) + Vector3.Transform(new Vector3(0f, -0.4f, 1.6f), Euler(0f, f * 51f, 0f)), Euler(25f, f * 51f, 0f));
            }

            CapsuleShape(palm, 0.3f, 7f, new Vector3(0f, 3.5f, 0f));
        }
    }

    private static void WaterTower(GameObject scene, Vector3 at)
    {
        var iron = Looks.Paint(new Color(0.45f, 0.3f, 0.25f));
        var tower = Point(scene, "WaterTower", at);
        foreach (var x in (ReadOnlySpan<float>)[-2f, 2f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-2f, 2f])
            {
                // Centred at y = 5 and 10 tall, a leg reaches from the ground to the tank's
                // underside at 10.
                Box(tower, "Leg", new Vector3(0.3f, 10f, 0.3f), iron, new Vector3(x, 5f, z));
            }
        }

        Box(tower, "Brace", new Vector3(4.3f, 0.2f, 0.2f), iron, new Vector3(0f, 5f, -2f));
        Box(tower, "Brace", new Vector3(4.3f, 0.2f, 0.2f), iron, new Vector3(0f, 5f, 2f));
        Part(tower, "Tank", ShapeMeshes.Lathe("WaterTank", [new(3.2f, 10f), new(3.2f, 14f)]), Looks.Paint(new Color(0.75f, 0.72f, 0.65f)), Vector3.Zero);
        Part(tower, "Roof", ShapeMeshes.Lathe("WaterRoof", [new(3.5f, 14f), new(0f, 16f)]), iron, Vector3.Zero);
        foreach (var x in (ReadOnlySpan<float>)[-2f, 2f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-2f, 2f])
            {
                // These repeat the position and size of the visible legs, so the two loops must
                // change together.
                var leg = Point(tower, "LegShape", new Vector3(x, 5f, z));
                leg.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 10f, 0.3f);
            }
        }

        var tank = Point(tower, "TankShape", Vector3.Zero);
        // One cylinder from 10 to 16 stands for both tank and roof, so it is wider than the roof
        // cone near the tip.
        tank.AddComponent<MeshCollider>().SetMesh(RingPoints(12, (3.2f, 10f), (3.2f, 16f)).ToArray(), []);
        tank.GetComponent<MeshCollider>()!.Convex = true;
    }

    private static void Skull(GameObject scene, Vector3 at)
    {
        var bone = Looks.Paint(new Color(0.93f, 0.9f, 0.82f));
        // The eyes are on the +Z side; the 160 degree turn points them back towards the map
        // centre.
        var skull = Point(scene, "CattleSkull", at, Euler(0f, 160f, 0f));
        Ball(skull, "Head", 0.5f, bone, new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.7f, 1.5f));
        Pill(skull, "Horn", 0.09f, 1.4f, bone, new Vector3(-0.7f, 0.5f, -0.2f), Euler(0f, 0f, 70f));
        // Mirrors the other horn: both the x offset and the tilt change sign.
        Pill(skull, "Horn", 0.09f, 1.4f, bone, new Vector3(0.7f, 0.5f, -0.2f), Euler(0f, 0f, -70f));
        Ball(skull, "Eye", 0.1f, Looks.Paint(new Color(0.15f, 0.12f, 0.1f)), new Vector3(-0.22f, 0.42f, 0.45f));
        Ball(skull, "Eye", 0.1f, Looks.Paint(new Color(0.15f, 0.12f, 0.1f)), new Vector3(0.22f, 0.42f, 0.45f));
    }
}
