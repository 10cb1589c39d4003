using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.World;

/// <summary>
/// Paints small anti-aliased icons from shapes given as signed distances (negative inside), in a unit square
/// with y down: 0,0 is the top-left corner, 1,1 the bottom-right.
/// </summary>
public sealed class ShapePainter
{
    private readonly int size;
    private readonly float[] rgba;

    public ShapePainter(int size = 96)
    {
        this.size = size;
        rgba = new float[size * size * 4];
    }

    /// <summary>Paints a shape in a colour over what is there.</summary>
    public ShapePainter Fill(Func<Vector2, float> shape, Color color)
    {
        var pixel = 1f / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var cover = Math.Clamp(0.5f - shape(p) / pixel, 0f, 1f) * color.A;
                if (cover <= 0f)
                {
                    continue;
                }

                var i = (y * size + x) * 4;
                var keep = 1f - cover;
                rgba[i] = color.R * cover + rgba[i] * keep;
                rgba[i + 1] = color.G * cover + rgba[i + 1] * keep;
                rgba[i + 2] = color.B * cover + rgba[i + 2] * keep;
                rgba[i + 3] = cover + rgba[i + 3] * keep;
            }
        }

        return this;
    }

    /// <summary>The painted icon; colours are kept unpremultiplied.</summary>
    public Sprite ToSprite(string name)
    {
        var bytes = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            var scale = a > 1e-5f ? 1f / a : 0f;
            bytes[i] = ToByte(rgba[i] * scale);
            bytes[i + 1] = ToByte(rgba[i + 1] * scale);
            bytes[i + 2] = ToByte(rgba[i + 2] * scale);
            bytes[i + 3] = ToByte(a);
        }

        return new Sprite(name, size, size, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    // ---- shapes ----

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Func<Vector2, float> Ring(float cx, float cy, float r, float width) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f;

    /// <summary>A box centred at cx, cy with half sizes hw, hh and rounded corners.</summary>
    public static Func<Vector2, float> Box(float cx, float cy, float hw, float hh, float radius = 0f) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - cx) - hw + radius, MathF.Abs(p.Y - cy) - hh + radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A stroke from a to b of the given width with round ends.</summary>
    public static Func<Vector2, float> Line(float ax, float ay, float bx, float by, float width) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-8f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width / 2f;
    };

    /// <summary>A convex polygon with corners in either winding order.</summary>
    public static Func<Vector2, float> Polygon(params float[] xy)
    {
        var n = xy.Length / 2;
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        }

        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }

        var sign = area >= 0f ? 1f : -1f;
        return p =>
        {
            var inside = float.MinValue;
            var nearest = float.MaxValue;
            for (var i = 0; i < n; i++)
            {
                var a = points[i];
                var edge = points[(i + 1) % n] - a;
                var normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X)) * sign;
                inside = MathF.Max(inside, Vector2.Dot(p - a, normal));
                var t = Math.Clamp(Vector2.Dot(p - a, edge) / edge.LengthSquared(), 0f, 1f);
                nearest = MathF.Min(nearest, Vector2.Distance(p, a + edge * t));
            }

            // Inside every edge's half-plane the nearest edge line gives the depth; outside, the nearest edge.
            return inside <= 0f ? inside : nearest;
        };
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }

        return d;
    };

    public static Func<Vector2, float> Cut(Func<Vector2, float> shape, Func<Vector2, float> hole) => p => MathF.Max(shape(p), -hole(p));

    /// <summary>The shape turned by <paramref name="degrees"/> around cx, cy.</summary>
    public static Func<Vector2, float> Turn(Func<Vector2, float> shape, float cx, float cy, float degrees)
    {
        var (s, c) = MathF.SinCos(-degrees * MathF.PI / 180f);
        return p =>
        {
            var d = p - new Vector2(cx, cy);
            return shape(new Vector2(cx + d.X * c - d.Y * s, cy + d.X * s + d.Y * c));
        };
    }
}
