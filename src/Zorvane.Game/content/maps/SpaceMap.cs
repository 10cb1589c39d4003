/*
 * Builds a playable station scene in code: one static call sets the global render settings and
 * sun, then hangs objects under a single scene root. The deck's top face is y = 0, and heights of
 * the rails, tower, pad and gate are measured from it. Tower, docking ring and planet act as
 * parents, so the offsets of their pieces are local and move with them. The asteroid field comes
 * last, drawn from a seeded generator.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;
using static Zorvane.Game.Content.Maps.MapScene;

namespace Zorvane.Game.Content.Maps;

/// <summary>"Space": a station deck floating in empty space with no gravity, a docking ring, asteroids and a ringed planet.</summary>
public static class SpaceMap
{
    public static void Build()
    {
        // The reset has to stay ahead of the assignments below, or it would undo them.
        RenderSettings.Reset();
        RenderSettings.SkyColor = new Color(0.01f, 0.012f, 0.03f);
        RenderSettings.AmbientLight = new Color(0.22f, 0.22f, 0.3f);
        RenderSettings.Fog = false;
        Sun(new Color(1f, 0.96f, 0.9f), 1.25f, 35f, -60f);

        var scene = Frame("Space", Vector3.Zero, Vector3.Zero, 37f, new Vector3(-30f, 16f, -40f), new Vector3(15f, 12f, 55f));
        var deck = Looks.Textured("deck", Color.White, new Vector2(16f, 16f));
        var hull = Looks.Paint(new Color(0.55f, 0.58f, 0.64f));
        var trim = Looks.Paint(new Color(0.85f, 0.45f, 0.12f));
        var glow = Looks.Glow(new Color(0.3f, 0.85f, 1f), 1.6f);

        // Two units thick and centred at -1, so the walking surface lands on y = 0; the underside
        // below spans -6 to -2 and meets the deck's bottom.
        Solid(scene, "Deck", new Vector3(80f, 2f, 80f), deck, new Vector3(0f, -1f, 0f));
        Box(scene, "Underside", new Vector3(70f, 4f, 70f), hull, new Vector3(0f, -4f, 0f));
        Part(scene, "Core", ShapeMeshes.Lathe("StationCore", [new(18f, 0f), new(12f, -10f), new(4f, -22f), new(0f, -24f)]), hull, new Vector3(0f, -5f, 0f));
        for (var i = 0; i < 4; i++)
        {
            var yaw = i * 90f;
            // Middle of one deck side: 40 is half the deck's 80-unit width, turned by 0, 90, 180
            // or 270 degrees.
            var edge = Vector3.Transform(new Vector3(0f, 0f, 40f), Euler(0f, yaw, 0f));
            Box(scene, "Rail", new Vector3(80f, 0.12f, 0.12f), trim, edge + new Vector3(0f, 1.1f, 0f), Euler(0f, yaw, 0f));
            // Scaling by 0.99 puts the strip's centre at 39.6, so its 0.4 width ends at 39.8, just
            // inside the deck edge.
            Box(scene, "Strip", new Vector3(78f, 0.08f, 0.4f), glow, edge * 0.99f + new Vector3(0f, 0.02f, 0f), Euler(0f, yaw, 0f));
            for (var p = -3; p <= 3; p++)
            {
                // Seven posts stand at -36 to 36 along the side; centred at 0.55 they reach from
                // the deck to the rail's centre line at 1.1.
                Box(scene, "Post", new Vector3(0.12f, 1.1f, 0.12f), trim, edge + Vector3.Transform(new Vector3(p * 12f, 0.55f, 0f), Euler(0f, yaw, 0f)));
            }
        }

        // The control tower and a landing pad.
        var tower = Point(scene, "Tower", new Vector3(-25f, 0f, 22f));
        Bevel(tower, "Block", new Vector3(8f, 14f, 8f), 0.6f, hull, new Vector3(0f, 7f, 0f));
        // The collider sits on the unscaled parent, so its size and centre repeat the block's
        // numbers and must change with them.
        tower.AddComponent<BoxCollider>().Size = new Vector3(8f, 14f, 8f);
        tower.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 7f, 0f);
        Bevel(tower, "Cabin", new Vector3(10f, 3f, 10f), 0.6f, Looks.Glass(new Color(0.3f, 0.7f, 0.9f, 0.6f)), new Vector3(0f, 15.5f, 0f));
        Tube(tower, "Mast", 0.2f, 6f, trim, new Vector3(0f, 20f, 0f));
        Ball(tower, "Beacon", 0.5f, Looks.Glow(new Color(1f, 0.2f, 0.15f), 2.5f), new Vector3(0f, 23.2f, 0f));
        // The flat disc lies 0.05 above the deck so the two surfaces do not flicker against each
        // other.
        Part(scene, "Pad", ShapeMeshes.Lathe("Pad", [new(0f, 0.05f), new(9f, 0.05f)], 32), Looks.Paint(new Color(0.2f, 0.22f, 0.26f)), new Vector3(20f, 0f, 18f), shadows: false);
        Part(scene, "PadRing", ShapeMeshes.Torus("PadRing", 8f, 0.15f, 0.3f), Looks.Glow(new Color(1f, 0.8f, 0.2f), 1.2f), new Vector3(20f, 0.1f, 18f));

        // A gate of sliding doors on the deck ahead of the spawn.
        SlidingGate.Create(scene, new Vector3(0f, 0f, 10f), Quaternion.Identity, hull, Looks.Paint(new Color(0.32f, 0.36f, 0.42f)));

        // The docking ring ahead of the spawn.
        var ring = Part(scene, "DockingRing", ShapeMeshes.Torus("DockingRing", 22f, 2f, 1f, 48, 16), hull, new Vector3(0f, 24f, 70f), Euler(90f, 0f, 0f));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            // Lights are placed in the ring's local XZ plane, 45 degrees apart; the -2 shift along
            // its axis equals the tube radius and brings them to the tube's surface.
            Ball(ring, "Light", 0.7f, glow, new Vector3(MathF.Cos(a) * 22f, 0f, MathF.Sin(a) * 22f) + new Vector3(0f, -2f, 0f));
        }


        var sky = Point(scene, "Sky", Vector3.Zero);
        Stars(sky, 900, 830f, 42, minY: -1f);
        var planet = Point(sky, "Planet", new Vector3(420f, 90f, 560f), Euler(20f, 0f, 15f));
        Ball(planet, "Body", 150f, Looks.Glow(new Color(0.9f, 0.55f, 0.3f), 0.55f), Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        // Flattened to a quarter of its height and only slightly larger than the body, it shows
        // just as a thin belt around the equator.
        Ball(planet, "Band", 151f, Looks.Glow(new Color(0.8f, 0.4f, 0.25f), 0.6f), Vector3.Zero, new Vector3(1f, 0.25f, 1f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        Part(planet, "Rings", ShapeMeshes.Lathe("PlanetRings", [new(210f, 0f), new(290f, 0f)], 64), Looks.Glow(new Color(0.85f, 0.75f, 0.6f), 0.45f), Vector3.Zero, shadows: false);
        // The profile runs from outside to inside, the reverse of the upper ring, so its faces
        // point the other way and the rings show from below too.
        Part(planet, "RingsBelow", ShapeMeshes.Lathe("PlanetRingsBelow", [new(290f, -0.5f), new(210f, -0.5f)], 64), Looks.Glow(new Color(0.85f, 0.75f, 0.6f), 0.35f), Vector3.Zero, shadows: false);

        // The fixed seed gives the same field on each build; adding, removing or reordering draws
        // in the loop shifts the asteroids that follow.
        var random = new Random(9);
        var rock = Looks.Textured("rock", new Color(0.7f, 0.65f, 0.6f), new Vector2(2f, 2f));
        for (var i = 0; i < 40; i++)
        {
            // Height is drawn from -0.4 to 0.8 before normalising, so more rocks float above the
            // deck than below.
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 1.2f - 0.4f, (float)random.NextDouble() * 2f - 1f));
            // Distances run from 70 to 230, beyond the deck's corners at about 56.6 even for the
            // largest rock.
            var at = dir * (70f + (float)random.NextDouble() * 160f);
            var size = 1.5f + (float)random.NextDouble() * 7f;
            var asteroid = Part(scene, "Asteroid", ShapeMeshes.Lathe("Asteroid", [new(0f, -1f), new(0.8f, -0.6f), new(1f, 0.1f), new(0.7f, 0.7f), new(0f, 1f)], 7, smooth: false), rock, at, Euler(random.Next(360), random.Next(360), random.Next(360)), new Vector3(size, size * 0.8f, size * 1.1f));
            asteroid.AddComponent<SphereCollider>().Radius = 0.85f;
        }
    }
}
