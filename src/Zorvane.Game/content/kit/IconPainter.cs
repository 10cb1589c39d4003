/*
 * Collects shapes as signed distance functions and rasterises them into a square RGBA sprite. Each
 * shape method appends a function and a colour through Add and returns the same painter, so calls
 * chain. Paint then evaluates the functions at pixel centres and turns distance into edge
 * coverage. Shapes are laid down in call order, so later ones cover earlier ones. Paint leaves the
 * list filled, so a new picture needs a new painter.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Content.Kit;

/// <summary>
/// Paints catalogue icons: a rounded square in the category's colour with a simple white picture of the thing,
/// drawn from a few shapes (boxes, discs, rings, lines, polygons) with smooth edges.
/// </summary>
public sealed class IconPainter
{
    public const int SIZE = 128;

    /// <summary>
    /// Distances are in icon units, negative inside the shape and zero on its edge; Coverage relies
    /// on that sign.
    /// </summary>
    private readonly List<(Func<Vector2, float> Distance, Color Color)> shapes = new();

    /// <summary>Coordinates run from 0 to 1 across the icon, y downwards.</summary>
    public IconPainter Box(float cx, float cy, float w, float h, float round = 0.02f, float degrees = 0f, Color? color = null) =>
        Add(p =>
        {
            // Turning the sample point backwards turns the box forwards; with y downwards,
            // positive degrees look clockwise.
            var q = Rotate(p - new Vector2(cx, cy), -degrees);
            // The core shrinks by the corner radius, which is added back below: w = 0.4 and round
            // = 0.02 give a half-width of 0.18 + 0.02 = 0.2.
            var d = Vector2.Abs(q) - new Vector2(w / 2f - round, h / 2f - round);
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
        }, color);

    public IconPainter Disc(float cx, float cy, float r, Color? color = null) => Add(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, color);

    /// <summary>An ellipse (approximate distance, fine for icons).</summary>
    public IconPainter Oval(float cx, float cy, float rx, float ry, Color? color = null) =>
        Add(p =>
        {
            var q = (p - new Vector2(cx, cy)) / new Vector2(rx, ry);
            // Scaling by the smaller radius underestimates along the longer axis: with radii 0.4
            // and 0.2, a point 0.1 beyond the long end gives 0.05.
            return (q.Length() - 1f) * MathF.Min(rx, ry);
        }, color);

    public IconPainter Ring(float cx, float cy, float r, float width, Color? color = null) =>
        Add(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f, color);

    public IconPainter Line(float x0, float y0, float x1, float y1, float width, Color? color = null) =>
        Add(p =>
        {
            var a = new Vector2(x0, y0);
            var ab = new Vector2(x1, y1) - a;
            // Clamping t to the segment gives round ends, and the tiny minimum avoids 0/0 when
            // both ends coincide, leaving a disc.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - width / 2f;
        }, color);

    /// <summary>A convex polygon, corners in either order.</summary>
    public IconPainter Poly(Color? color, params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        }

        // The corner average lies inside a convex polygon, so it tells which side of each edge is
        // inward.
        var centre = pts.Aggregate(Vector2.Zero, (s, v) => s + v) / pts.Length;
        return Add(p =>
        {
            var d = float.NegativeInfinity;
            for (var i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
                if (Vector2.Dot(n, centre - a) > 0f)
                {
                    n = -n;
                }

                // The largest edge distance wins: a point is inside only when it is behind every
                // edge.
                d = MathF.Max(d, Vector2.Dot(p - a, n));
            }

            return d;
        }, color);
    }

    public IconPainter Poly(params float[] xy) => Poly(null, xy);

    /// <summary>The icon: the background in <paramref name="background"/> (lighter at the top) and the shapes over it.</summary>
    public Sprite Paint(string name, Color background)
    {
        var rgba = new byte[SIZE * SIZE * 4];
        var light = Looks.Shade(background, 1.25f);
        var dark = Looks.Shade(background, 0.8f);
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / SIZE, (y + 0.5f) / SIZE);
                var px = 1f / SIZE;
                // The rounded square.
                var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - 0.14f);
                // Adding one pixel insets the square, so its smoothed edge fits inside the bitmap.
                var squareDist = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - 0.14f + px;
                var alpha = Coverage(squareDist, px);
                var c = Color.Lerp(light, dark, p.Y);
                // A soft shadow under the picture, then the picture.
                foreach (var (distance, color) in shapes)
                {
                    // Sampling up and to the left moves the shadow down and to the right. Its own
                    // loop keeps shadows beneath all the shapes.
                    var shadow = Coverage(distance(p - new Vector2(0.012f, 0.018f)) - 0.004f, px * 3f) * 0.25f;
                    c = Color.Lerp(c, Looks.Shade(background, 0.45f), shadow);
                }

                foreach (var (distance, color) in shapes)
                {
                    c = Color.Lerp(c, color, Coverage(distance(p), px));
                }

                var i = (y * SIZE + x) * 4;
                var (r, g, b, _) = c.ToBytes();
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255);
            }
        }

        return new Sprite(name, SIZE, SIZE, rgba);
    }

    private IconPainter Add(Func<Vector2, float> distance, Color? color)
    {
        shapes.Add((distance, color ?? new Color(0.98f, 0.98f, 1f)));
        return this;
    }

    /// <summary>
    /// The edge blends over one pixel width: distance 0 gives 0.5, half a pixel inside gives 1,
    /// half a pixel outside gives 0.
    /// </summary>
    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
