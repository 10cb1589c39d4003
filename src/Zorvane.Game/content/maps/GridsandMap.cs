using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;
using static Zorvane.Game.Content.Maps.MapScene;

namespace Zorvane.Game.Content.Maps;

/// <summary>"Gridsand": a wide, flat, gridded sand field for building, with ramps, stairs, a tower, a half-pipe and walls at the edge.</summary>
public static class GridsandMap
{
    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.SkyColor = new Color(0.5f, 0.72f, 0.95f);
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.48f);
        RenderSettings.FogColor = new Color(0.78f, 0.84f, 0.92f);
        RenderSettings.FogEndDistance = 700f;
        Sun(new Color(1f, 0.97f, 0.9f), 1.1f, 50f, 30f);

        var scene = Frame("Gridsand", EarthGravity, Vector3.Zero, 0f, new Vector3(-40f, 35f, -55f), new Vector3(0f, 0f, 40f));
        Terrain(scene, "Field", 600f, 121, 40f, Height, Looks.Textured("grid", Color.White, new Vector2(75f, 75f)));
        // A strip for aircraft, its ends well short of the edge walls.
        Runway(scene, -80f, 135f, 12f, 0f, taxiway: false);

        var concrete = Looks.Textured("concrete", Color.White, new Vector2(2f, 2f));
        var orange = Looks.Paint(new Color(0.95f, 0.5f, 0.15f));
        var blue = Looks.Paint(new Color(0.2f, 0.45f, 0.85f));
        var white = Looks.Paint(new Color(0.92f, 0.92f, 0.9f));

        // Ramps of three slopes to the right.
        for (var i = 0; i < 3; i++)
        {
            var size = new Vector3(6f, 2f + i * 2f, 12f);
            var ramp = Part(scene, "Ramp", ShapeMeshes.Ramp(size), i % 2 == 0 ? orange : blue, new Vector3(28f + i * 9f, 0f, 24f), Euler(0f, 180f, 0f));
            HullShape(ramp, [new(-3f, 0f, -6f), new(3f, 0f, -6f), new(-3f, 0f, 6f), new(3f, 0f, 6f), new(-3f, size.Y, -6f), new(3f, size.Y, -6f)]);
        }

        // Stairs up to a platform and a tower beside it.
        for (var i = 0; i < 10; i++)
        {
            Solid(scene, "Step", new Vector3(6f, 0.5f * (i + 1), 1f), concrete, new Vector3(-30f, 0.25f * (i + 1), 18f + i));
        }

        Solid(scene, "Platform", new Vector3(10f, 5f, 10f), concrete, new Vector3(-30f, 2.5f, 33f));
        Solid(scene, "Tower", new Vector3(4f, 24f, 4f), white, new Vector3(-38f, 12f, 40f));
        for (var i = 0; i < 4; i++)
        {
            Solid(scene, "Ledge", new Vector3(6f, 0.4f, 6f), i % 2 == 0 ? orange : blue, new Vector3(-38f, 6f + i * 5f, 40f));
        }

        // A half-pipe made of tilted boards.
        for (var i = 0; i < 9; i++)
        {
            var a = (i - 4) * 20f;
            var rad = a * MathF.PI / 180f;
            var p = new Vector3(MathF.Sin(rad) * 8f, 8f - MathF.Cos(rad) * 8f, 0f);
            Solid(scene, "Pipe", new Vector3(2.9f, 0.4f, 14f), i % 2 == 0 ? white : blue, new Vector3(0f, 0f, 60f) + p, Euler(0f, 0f, a));
        }

        // Target boards and pillars to knock over.
        for (var i = 0; i < 5; i++)
        {
            Solid(scene, "Pillar", new Vector3(1f, 3f + i, 1f), i % 2 == 0 ? orange : white, new Vector3(-12f + i * 6f, 1.5f + i * 0.5f, 95f));
        }

        // The field's edge: a low wall all round.
        for (var side = 0; side < 4; side++)
        {
            var dir = Vector3.Transform(new Vector3(0f, 0f, 150f), Euler(0f, side * 90f, 0f));
            Solid(scene, "Wall", new Vector3(300f, 3f, 1.5f), concrete, dir + new Vector3(0f, 1.5f, 0f), Euler(0f, side * 90f, 0f));
        }

        // Scale posts along the runway, one every ten metres.
        for (var i = 1; i <= 12; i++)
        {
            Box(scene, "Marker", new Vector3(0.3f, i % 5 == 0 ? 2f : 1f, 0.3f), i % 5 == 0 ? orange : white, new Vector3(-6f, i % 5 == 0 ? 1f : 0.5f, i * 10f));
        }
    }

    // Flat inside the walls; soft sand hills beyond them.
    private static float Height(float x, float z)
    {
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var t = Math.Clamp((edge - 160f) / 60f, 0f, 1f);
        return t * (12f + 8f * Noise(x / 30f, z / 30f, 6));
    }
}
