/*
 * Supplies shared materials and generated textures from two static caches. Each material method
 * builds a text key from its parameters and hands Get a factory that runs only when the key is
 * new. Textured also goes through Texture, which draws a picture by name on first use and keeps
 * it. Equal requests return the same instance, so changing a returned material or texture changes
 * it for every other holder.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Content.Kit;

/// <summary>Shared materials and procedural textures for the content: one material per look, reused by every copy.</summary>
public static class Looks
{
    /// <summary>
    /// Keys start with the kind of look, so a painted and a glass surface of the same colour stay
    /// separate entries.
    /// </summary>
    private static readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>A plain painted surface.</summary>
    public static Material Paint(Color color) => Get($"paint {color}", () => new Material("Paint") { Color = color });

    /// <summary>A surface that gives off its own light (lamps, screens, flames, stars).</summary>
    public static Material Glow(Color color, float strength = 1f) =>
        Get($"glow {color} {strength}", () => new Material("Glow") { Color = Shade(color, 0.3f), EmissionColor = Shade(color, strength) });

    /// <summary>A see-through surface (glass, visors, force fields).</summary>
    public static Material Glass(Color color) => Get($"glass {color}", () => new Material("Glass") { Color = color });

    /// <summary>A textured surface, the texture repeated <paramref name="repeat"/> times.</summary>
    public static Material Textured(string texture, Color tint, Vector2 repeat) =>
        Get($"tex {texture} {tint} {repeat}", () => new Material(texture) { Color = tint, MainTexture = Texture(texture), TextureScale = repeat });

    /// <summary>A named procedural texture.</summary>
    public static Texture2D Texture(string name)
    {
        if (textures.TryGetValue(name, out var t))
        {
            return t;
        }

        // Only the matching arm runs, so one picture is drawn per miss. An unknown name gets the
        // checker pattern, which is then cached under that name like any other.
        t = name switch
        {
            "wood" => Planks(128, 4, new Color(0.72f, 0.52f, 0.3f), new Color(0.55f, 0.37f, 0.2f)),
            "crate" => CrateFace(128),
            "brick" => Bricks(128),
            "hazard" => Stripes(64, new Color(0.95f, 0.78f, 0.1f), new Color(0.12f, 0.12f, 0.12f)),
            "sand" => Texture2D.Noise(256, 9f, new Color(0.86f, 0.72f, 0.5f), new Color(0.96f, 0.84f, 0.62f), 3),
            "regolith" => Texture2D.Noise(256, 14f, new Color(0.52f, 0.52f, 0.54f), new Color(0.74f, 0.74f, 0.76f), 7),
            "snow" => Texture2D.Noise(256, 10f, new Color(0.86f, 0.9f, 0.97f), new Color(1f, 1f, 1f), 11),
            "grid" => Grid(256, 8, new Color(0.93f, 0.8f, 0.55f), new Color(0.32f, 0.22f, 0.12f)),
            "deck" => Grid(128, 4, new Color(0.62f, 0.66f, 0.72f), new Color(0.3f, 0.33f, 0.38f)),
            "concrete" => Texture2D.Noise(128, 20f, new Color(0.62f, 0.62f, 0.6f), new Color(0.76f, 0.76f, 0.74f), 5),
            "rock" => Texture2D.Noise(128, 6f, new Color(0.45f, 0.36f, 0.3f), new Color(0.62f, 0.5f, 0.4f), 13),
            "beachball" => Segments(128, [new Color(0.95f, 0.2f, 0.2f), Color.White, new Color(0.15f, 0.45f, 0.95f), Color.White, new Color(1f, 0.85f, 0.1f), Color.White]),
            "football" => Segments(64, [Color.White, new Color(0.1f, 0.1f, 0.1f), Color.White, Color.White, new Color(0.1f, 0.1f, 0.1f), Color.White, Color.White, new Color(0.1f, 0.1f, 0.1f)]),
            "ice" => Texture2D.Noise(128, 5f, new Color(0.7f, 0.85f, 0.95f), new Color(0.9f, 0.97f, 1f), 17),
            _ => Texture2D.Checker(64, 4, Color.White, Color.Gray),
        };
        t.Name = name;
        // Mipmaps keep repeated ground textures from glittering in the distance.
        t.FilterMode = FilterMode.Trilinear;
        textures[name] = t;
        return t;
    }

    /// <summary>A colour made lighter or darker, its alpha kept.</summary>
    public static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// The key must contain every value the factory uses; if one is left out, two different looks
    /// share whichever material was made first.
    /// </summary>
    private static Material Get(string key, Func<Material> make)
    {
        if (!materials.TryGetValue(key, out var m))
        {
            // The factory finishes before the entry is stored, so one that throws leaves nothing
            // behind and the next request tries again.
            materials[key] = m = make();
        }

        return m;
    }

    private static Texture2D Planks(int size, int planks, Color light, Color dark)
    {
        var t = new Texture2D(size, size);
        var width = size / planks;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var plank = x / width;
                // With 128 pixels and 4 planks a board is 32 wide; its columns 0 and 31 are dark,
                // so neighbouring boards meet in a seam two pixels wide.
                var edge = x % width == 0 || x % width == width - 1;
                // The wave runs along y, is bent slightly by x, and is shifted per plank so the
                // grain does not line up across seams. The result stays within 0 to 1.
                var grain = 0.5f + 0.5f * MathF.Sin(y * 0.35f + plank * 1.7f + MathF.Sin(x * 0.9f) * 0.6f);
                var c = Color.Lerp(dark, light, 0.55f + 0.35f * grain);
                t.SetPixel(x, y, edge ? Shade(dark, 0.7f) : c);
            }
        }

        t.Apply();
        return t;
    }

    // A crate side: a frame of boards and a diagonal brace.
    private static Texture2D CrateFace(int size)
    {
        var t = new Texture2D(size, size);
        var light = new Color(0.8f, 0.6f, 0.34f);
        var dark = new Color(0.5f, 0.33f, 0.17f);
        // For a size of 128 this is 18 by integer division, and the brace below is measured from
        // it too.
        var frame = size / 7;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var grain = 0.5f + 0.5f * MathF.Sin(x * 0.25f + MathF.Sin(y * 0.7f) * 0.8f);
                var board = Color.Lerp(dark, light, 0.6f + 0.3f * grain);
                var inFrame = x < frame || y < frame || x >= size - frame || y >= size - frame;
                // Keeps pixels within 10.8 of the line x = y when frame is 18, a band from -10 to
                // 10.
                var brace = MathF.Abs(x - y) < frame * 0.6f;
                // Frame and brace mix in 0.45 to 0.65 of the light colour against 0.6 to 0.9 for
                // the boards behind, so they read as darker wood.
                var c = inFrame || brace ? Color.Lerp(dark, light, 0.45f + 0.2f * grain) : board;
                // The last test outlines the brace where it crosses the boards: with frame 18 it
                // picks the pixels whose |x - y| is 10 or 11.
                var line = (inFrame && (x == frame || y == frame || x == size - frame - 1 || y == size - frame - 1)) || (!inFrame && MathF.Abs(MathF.Abs(x - y) - frame * 0.6f) < 1f);
                t.SetPixel(x, y, line ? Shade(dark, 0.6f) : c);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Bricks(int size)
    {
        var t = new Texture2D(size, size);
        var rows = 8;
        var h = size / rows;
        var w = size / 4;
        var mortar = new Color(0.78f, 0.76f, 0.72f);
        for (var y = 0; y < size; y++)
        {
            var row = y / h;
            // Odd rows shift by half a brick, 16 pixels at size 128, to give the staggered bond.
            var offset = row % 2 == 0 ? 0 : w / 2;
            for (var x = 0; x < size; x++)
            {
                // The wrap lets a brick cut by the right edge carry on at the left: in an odd row
                // x = 127 gives 15 and x = 0 gives 16, so the joints line up when the texture
                // repeats.
                var bx = (x + offset) % w;
                var by = y % h;
                // A row uses at most five numbers, so a step of 7 keeps bricks in different rows
                // from sharing one. The sine below turns the number into a steady brightness
                // between 0.7 and 1.
                var brick = (x + offset) / w + row * 7;
                var shade = 0.85f + 0.15f * MathF.Sin(brick * 12.9898f);
                // Mortar takes only the first two pixels of each brick in x and y; the next brick
                // supplies the joint on the far side.
                var c = bx < 2 || by < 2 ? mortar : new Color(0.68f * shade, 0.28f * shade, 0.2f * shade);
                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    // Vertical bands across the texture's width: the panels of a ball wrapped around a sphere.
    private static Texture2D Segments(int size, Color[] bands)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Multiplying before dividing spreads the rounding: 6 bands over 128 pixels are 21
                // or 22 wide, and x = 127 gives 762 / 128 = 5, the last valid index.
                t.SetPixel(x, y, bands[x * bands.Length / size]);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Stripes(int size, Color a, Color b)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The sum x + y is constant along a diagonal, so the bands slant. At size 64 each
                // is 16 wide, and a full width adds 4 bands, an even number, so repeats join
                // without a break.
                t.SetPixel(x, y, ((x + y) / (size / 4)) % 2 == 0 ? a : b);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Grid(int size, int cells, Color fill, Color line)
    {
        var t = new Texture2D(size, size);
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Lines sit only at the start of a cell, so a repeated tile shows the same
                // two-pixel line at its border as inside it.
                var onLine = x % cell < 2 || y % cell < 2;
                // Varies the fill's brightness gently between 0.86 and 1 so large areas do not
                // look flat.
                var n = 0.93f + 0.07f * MathF.Sin(x * 0.21f) * MathF.Cos(y * 0.17f);
                t.SetPixel(x, y, onLine ? line : Shade(fill, n));
            }
        }

        t.Apply();
        return t;
    }
}
