using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Online;

/// <summary>
/// The menu's small pictures drawn in code (white on transparent, tinted by the image colour): the lock of
/// a protected room, the no-weapons mark, page arrows, the refresh and back signs.
/// </summary>
public static class MenuIcons
{
    public const string LockPath = "Icon/Lock";
    public const string NoWeaponsPath = "Icon/NoWeapons";
    public const string ArrowLeftPath = "Icon/ArrowLeft";
    public const string ArrowRightPath = "Icon/ArrowRight";
    public const string RefreshPath = "Icon/Refresh";

    public static void Register()
    {
        Resources.RegisterLazy(LockPath, () => Lock());
        Resources.RegisterLazy(NoWeaponsPath, () => NoWeapons());
        Resources.RegisterLazy(ArrowLeftPath, () => Arrow(left: true));
        Resources.RegisterLazy(ArrowRightPath, () => Arrow(left: false));
        Resources.RegisterLazy(RefreshPath, () => Refresh());
    }

    public static Sprite Get(string path) => Resources.Load<Sprite>(path) ?? throw new InvalidOperationException($"The icon {path} is not registered.");

    /// <summary>A padlock: a rounded body with a keyhole under a shackle.</summary>
    public static Sprite Lock(int size = 64) => Draw("Lock", size, (x, y) =>
    {
        var body = RoundedBox(x, y, new Vector2(0.5f, 0.66f), new Vector2(0.34f, 0.24f), 0.06f);
        var ring = MathF.Abs(Length(x - 0.5f, y - 0.4f) - 0.2f) - 0.055f;
        var shackle = y < 0.46f ? ring : 1f;
        var hole = MathF.Min(Length(x - 0.5f, y - 0.62f) - 0.06f, RoundedBox(x, y, new Vector2(0.5f, 0.71f), new Vector2(0.025f, 0.08f), 0.01f));
        return MathF.Max(MathF.Min(body, shackle), -hole);
    });

    /// <summary>A gun's outline crossed by a slanted bar inside a ring: weapons off.</summary>
    public static Sprite NoWeapons(int size = 64) => Draw("NoWeapons", size, (x, y) =>
    {
        var ring = MathF.Abs(Length(x - 0.5f, y - 0.5f) - 0.4f) - 0.05f;
        var barrel = RoundedBox(x, y, new Vector2(0.52f, 0.42f), new Vector2(0.2f, 0.06f), 0.02f);
        var grip = RoundedBox(x, y, new Vector2(0.38f, 0.56f), new Vector2(0.06f, 0.12f), 0.02f);
        var gun = MathF.Min(barrel, grip);
        // The slash from top-left to bottom-right.
        var slash = MathF.Abs((x - 0.5f) - (y - 0.5f)) / MathF.Sqrt(2f) - 0.045f;
        slash = MathF.Max(slash, Length(x - 0.5f, y - 0.5f) - 0.4f);
        var gunCut = MathF.Max(gun, -(MathF.Abs((x - 0.5f) - (y - 0.5f)) / MathF.Sqrt(2f) - 0.09f));
        return MathF.Min(MathF.Min(ring, slash), gunCut);
    });

    /// <summary>A solid triangle pointing left or right.</summary>
    public static Sprite Arrow(bool left, int size = 64) => Draw(left ? "ArrowLeft" : "ArrowRight", size, (x, y) =>
    {
        var px = left ? 1f - x : x;
        // Right-pointing triangle with its tip at (0.72, 0.5).
        var d1 = (px - 0.72f) * 0.6f + MathF.Abs(y - 0.5f) * 0.8f;
        var d2 = 0.3f - px;
        return MathF.Max(d1, d2);
    });

    /// <summary>An almost full ring with an arrow head: reload.</summary>
    public static Sprite Refresh(int size = 64) => Draw("Refresh", size, (x, y) =>
    {
        var dx = x - 0.5f;
        var dy = y - 0.5f;
        var ring = MathF.Abs(Length(dx, dy) - 0.28f) - 0.06f;
        // Leave a gap at the upper right, where the arrow head sits.
        var angle = MathF.Atan2(-dy, dx);
        var gap = angle is > 0.15f and < 1.2f ? 1f : ring;
        var head = Triangle(x, y, new Vector2(0.62f, 0.06f), new Vector2(0.92f, 0.3f), new Vector2(0.6f, 0.38f));
        return MathF.Min(gap, head);
    });

    // Fills a sprite from a signed distance in unit coordinates (y down), with a soft edge.
    private static Sprite Draw(string name, int size, Func<float, float, float> distance)
    {
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var d = distance((px + 0.5f) / size, (py + 0.5f) / size) * size;
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                var i = (py * size + px) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }

        return new Sprite(name, size, size, rgba);
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float RoundedBox(float x, float y, Vector2 center, Vector2 half, float radius)
    {
        var qx = MathF.Abs(x - center.X) - half.X + radius;
        var qy = MathF.Abs(y - center.Y) - half.Y + radius;
        return Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        // Inside when on the same side of all three edges; distance is the largest edge distance.
        static float Edge(float x, float y, Vector2 p, Vector2 q)
        {
            var e = q - p;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(new Vector2(x, y) - p, n);
        }

        var d = MathF.Max(MathF.Max(Edge(x, y, a, b), Edge(x, y, b, c)), Edge(x, y, c, a));
        var winding = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (winding < 0)
        {
            d = MathF.Max(MathF.Max(-Edge(x, y, a, b), -Edge(x, y, b, c)), -Edge(x, y, c, a));
        }

        return d;
    }
}
