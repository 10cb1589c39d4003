using Zorvane.Engine;

namespace Zorvane.Game.UI;

/// <summary>Small pictures drawn in code for the interface: a soft disc, the language flags and the dialog's notice icon.</summary>
public static class UISprites
{
    /// <summary>A white disc with a smooth edge (tint it with the image colour).</summary>
    public static Sprite Disc(int size = 64)
    {
        var rgba = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Distance(x + 0.5f, y + 0.5f, r, r);
                Put(rgba, size, x, y, 255, 255, 255, Coverage(r - d));
            }
        }

        return new Sprite("Disc", size, size, rgba);
    }

    /// <summary>The Russian flag: white, blue and red stripes.</summary>
    public static Sprite FlagRu(int width = 96, int height = 64)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var band = y * 3 / height;
            var (r, g, b) = band switch
            {
                0 => (255, 255, 255),
                1 => (0, 57, 166),
                _ => (213, 43, 30),
            };
            for (var x = 0; x < width; x++)
            {
                Put(rgba, width, x, y, (byte)r, (byte)g, (byte)b, 1f);
            }
        }

        return new Sprite("FlagRu", width, height, rgba);
    }

    /// <summary>The British flag, standing for English.</summary>
    public static Sprite FlagEn(int width = 96, int height = 48)
    {
        var rgba = new byte[width * height * 4];
        var diagonal = MathF.Sqrt(width * width + height * height);
        var cx = width / 2f;
        var cy = height / 2f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d1 = MathF.Abs(height * px - width * py) / diagonal;
                var d2 = MathF.Abs(height * px + width * py - width * height) / diagonal;
                var saltire = MathF.Min(d1, d2);
                var cross = MathF.Min(MathF.Abs(px - cx), MathF.Abs(py - cy));
                (byte R, byte G, byte B) colour = (1, 33, 105);
                if (saltire < height * 0.1f)
                {
                    colour = saltire < height * 0.04f ? ((byte)200, (byte)16, (byte)46) : ((byte)255, (byte)255, (byte)255);
                }

                if (cross < height * 1f / 6f)
                {
                    colour = cross < height * 0.1f ? ((byte)200, (byte)16, (byte)46) : ((byte)255, (byte)255, (byte)255);
                }

                Put(rgba, width, x, y, colour.R, colour.G, colour.B, 1f);
            }
        }

        return new Sprite("FlagEn", width, height, rgba);
    }

    /// <summary>A blue disc with a white exclamation mark: the dialog's picture unless the caller gives one.</summary>
    public static Sprite Notice(int size = 128)
    {
        var rgba = new byte[size * size * 4];
        var r = size / 2f;
        var bar = size * 0.065f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var disc = Coverage(r - Distance(px, py, r, r));
                // The mark: a rounded bar from 24 % to 62 % of the height and a dot at 76 %.
                var barY = Math.Clamp(py, size * 0.24f, size * 0.62f);
                var mark = MathF.Max(
                    Coverage(bar - Distance(px, py, r, barY)),
                    Coverage(bar * 1.1f - Distance(px, py, r, size * 0.77f)));
                var red = Lerp(64, 255, mark);
                var green = Lerp(140, 255, mark);
                var blue = Lerp(235, 255, mark);
                Put(rgba, size, x, y, red, green, blue, disc);
            }
        }

        return new Sprite("Notice", size, size, rgba);
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    // How much of a pixel lies inside an edge, from its signed distance (positive = inside).
    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static byte Lerp(int a, int b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);

    private static void Put(byte[] rgba, int width, int x, int y, byte r, byte g, byte b, float alpha)
    {
        var i = (y * width + x) * 4;
        rgba[i] = r;
        rgba[i + 1] = g;
        rgba[i + 2] = b;
        rgba[i + 3] = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255);
    }
}
