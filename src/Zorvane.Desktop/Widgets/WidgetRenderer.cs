/*
 * Turns the engine's UI draw list into raylib calls, in list order, so later items cover earlier
 * ones. For each item, Draw first brings the scissor state into line with the item's clip, then
 * hands it to the method for its graphic type. The scissor fields carry over from item to item,
 * and Draw closes any scissor still open at the end. Sprite textures are uploaded on first use and
 * kept until Dispose, so both calls need raylib's window to be open.
 */
using System.Numerics;
using Raylib_cs;
using Zorvane.Desktop.Rendering;
using Zorvane.Desktop.Text;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using EngineColor = Zorvane.Engine.Color;
using EngineImage = Zorvane.Engine.UI.Image;
using EngineText = Zorvane.Engine.UI.Text;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorvane.Desktop.Widgets;

/// <summary>
/// Draws the engine's widget draw list over the 3D view: panels (plain, rounded, sprite, filled),
/// texts with their colour runs, raw images, the caret of the focused input field, and clipping.
/// </summary>
internal sealed class WidgetRenderer : IDisposable
{
    private readonly TextDrawer _text;
    private readonly TextureCache _textures;
    private readonly Func<Zorvane.Engine.RenderTexture, RlTexture?> _renderTargets;
    /// <summary>
    /// Keyed by reference, so two sprites with equal contents get a texture each, and pixels
    /// changed after the upload are not picked up.
    /// </summary>
    private readonly Dictionary<Sprite, RlTexture> _sprites = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Remembers failed sprites, so the load is not retried and the warning not repeated on every
    /// frame.
    /// </summary>
    private readonly HashSet<Sprite> _badSprites = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Mirrors whether raylib's scissor mode is on; _scissorRect has meaning only while this is
    /// true.
    /// </summary>
    private bool _scissor;
    private Rect _scissorRect;

    public WidgetRenderer(TextDrawer text, TextureCache textures, Func<Zorvane.Engine.RenderTexture, RlTexture?> renderTargets)
    {
        _text = text;
        _textures = textures;
        _renderTargets = renderTargets;
    }

    /// <summary>Builds and draws this frame's widgets; returns how many items were drawn.</summary>
    public int Draw(float time)
    {
        var items = UIDrawList.Build();
        var focused = EventSystem.Current.FocusedInputField;
        var caretText = focused?.TextComponent;
        foreach (ref readonly var item in items)
        {
            SetClip(item);
            switch (item.Graphic)
            {
                case EngineImage image:
                    DrawImage(image, item);
                    break;
                case EngineText text:
                    DrawText(text, item);
                    // The caret blinks once a second: at time 3.2 the remainder 0.2 shows it, at
                    // 3.7 it is hidden.
                    if (ReferenceEquals(text, caretText) && focused is not null && (time % 1f) < 0.55f)
                        DrawCaret(focused, text, item);
                    break;
                case RawImage raw:
                    DrawRaw(raw, item);
                    break;
            }
        }
        // Without this, a clipped last item would leave its scissor on for whatever is drawn next.
        EndClip();
        // This is the list's length, so an item that paints nothing, such as an image with zero
        // fill, counts too.
        return items.Length;
    }

    public void Dispose()
    {
        // Only sprite textures are owned here; those from the texture cache and the render-target
        // callback are left alone.
        foreach (var t in _sprites.Values)
            Raylib.UnloadTexture(t);
        _sprites.Clear();
    }

    private void SetClip(in UIDrawItem item)
    {
        if (!item.Clipped)
        {
            EndClip();
            return;
        }
        // Neighbouring items often share a clip, and each scissor change makes raylib flush its
        // batch.
        if (_scissor && _scissorRect == item.ClipRect)
            return;
        EndClip();
        var c = item.ClipRect;
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        _scissor = true;
        // Stored unrounded, because it is compared with the next item's ClipRect.
        _scissorRect = c;
    }

    private void EndClip()
    {
        if (!_scissor)
            return;
        Raylib.EndScissorMode();
        _scissor = false;
    }

    private void DrawImage(EngineImage image, in UIDrawItem item)
    {
        var r = item.Rect;
        var color = ToRl(item.Color);
        var dest = new RlRectangle(r.X, r.Y, r.Width, r.Height);
        // Null means no sprite or an unusable one; both end in the plain-colour drawing below.
        var sprite = image.Sprite is { } s ? SpriteTexture(s) : null;
        var src = sprite is { } tex ? new RlRectangle(0, 0, tex.Width, tex.Height) : default;

        if (image.Type == ImageType.Filled)
        {
            var amount = image.FillAmount;
            if (amount <= 0f)
                return;
            if (image.FillMethod == FillMethod.Radial360)
            {
                // The radial fill is a flat coloured sector: sprite, rotation and corner radius
                // play no part in it.
                DrawRadial(image, dest, amount, color);
                return;
            }
            if (image.FillMethod == FillMethod.Horizontal)
            {
                // Target and source are cut by the same fraction, so the sprite is uncovered
                // rather than squeezed. Origin 1 keeps the right part: width 200 at amount 0.25
                // gives 50, moved right by 150.
                var w = dest.Width * amount;
                var sw = src.Width * amount;
                if (image.FillOrigin == 1)
                {
                    dest.X += dest.Width - w;
                    src.X += src.Width - sw;
                }
                dest.Width = w;
                src.Width = sw;
            }
            else
            {
                // Any fill method other than radial or horizontal lands here and fills vertically;
                // origin 1 keeps the upper part.
                var h = dest.Height * amount;
                var sh = src.Height * amount;
                if (image.FillOrigin != 1)
                {
                    // Filling from the bottom: keep the lower part.
                    dest.Y += dest.Height - h;
                    // Source rows count downwards, so a 64-row sprite at amount 0.25 shows 16 rows
                    // starting at row 48.
                    src.Y += src.Height - sh;
                }
                dest.Height = h;
                src.Height = sh;
            }
        }

        if (sprite is { } t)
        {
            // Works on the source after the fill cut, so a 64x64 sprite half filled horizontally
            // is fitted as 32x64.
            if (image.PreserveAspect && src.Width > 0 && src.Height > 0)
                dest = FitAspect(dest, src.Width / src.Height);
            // raylib puts the origin point at the target's X and Y and rotates about it. Adding
            // the same offset to the position keeps an unrotated image where its rectangle was.
            var origin = Pivot(image, dest);
            dest.X += origin.X;
            dest.Y += origin.Y;
            Raylib.DrawTexturePro(t, src, dest, origin, item.Rotation, color);
            return;
        }

        var radius = image.CornerRadius * item.Scale;
        if (radius > 0.5f && item.Rotation == 0f)
        {
            var shortest = MathF.Min(dest.Width, dest.Height);
            // raylib takes roundness as a share of half the shorter side: radius 10 on a 100x40
            // panel gives 20 / 40 = 0.5. The floor of 1 avoids dividing by zero on an empty
            // rectangle.
            var roundness = Math.Clamp(2f * radius / Math.Max(shortest, 1f), 0f, 1f);
            Raylib.DrawRectangleRounded(dest, roundness, 8, color);
            return;
        }
        // Rotated panels come here even with a corner radius, and are drawn with square corners.
        if (item.Rotation != 0f)
        {
            var origin = Pivot(image, dest);
            dest.X += origin.X;
            dest.Y += origin.Y;
            Raylib.DrawRectanglePro(dest, origin, item.Rotation, color);
            return;
        }
        Raylib.DrawRectangleRec(dest, color);
    }

    private static void DrawRadial(EngineImage image, RlRectangle dest, float amount, RlColor color)
    {
        var centre = new Vector2(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f);
        var radius = MathF.Min(dest.Width, dest.Height) / 2f;
        // raylib angles run clockwise on screen from +X; the fill starts at the top (−90) plus quarter turns.
        var start = -90f + 90f * image.FillOrigin;
        // With origin 0 and amount 0.25, clockwise covers −90 to 0, the upper right quarter; the
        // other way covers −180 to −90, the upper left.
        var sweep = 360f * amount;
        if (image.FillClockwise)
            Raylib.DrawCircleSector(centre, radius, start, start + sweep, 48, color);
        else
            Raylib.DrawCircleSector(centre, radius, start - sweep, start, 48, color);
    }

    /// <summary>
    /// Gives the pivot as a pixel offset from the top-left corner. Widget pivots count Y upwards
    /// and the screen downwards, so pivot (0, 0) becomes (0, height).
    /// </summary>
    private static Vector2 Pivot(Graphic g, RlRectangle dest)
    {
        var p = g.RectTransform.Pivot;
        return new Vector2(p.X * dest.Width, (1f - p.Y) * dest.Height);
    }

    /// <summary>
    /// Tries the full width first and falls back to the full height, then centres the result:
    /// 200x100 with aspect 1 becomes 100x100, moved right by 50. The aspect must be above zero,
    /// which the caller checks.
    /// </summary>
    private static RlRectangle FitAspect(RlRectangle r, float aspect)
    {
        var w = r.Width;
        var h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new RlRectangle(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
    }

    /// <summary>
    /// Run positions and font sizes are in layout units, so each is multiplied by the item's scale
    /// to reach pixels.
    /// </summary>
    private void DrawText(EngineText text, in UIDrawItem item)
    {
        var layout = text.Layout;
        var runs = layout.Runs;
        var r = item.Rect;
        var scale = item.Scale;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Text.Length == 0)
                continue;
            var c = item.Color;
            // A run's own colour replaces the item's, but the alphas multiply, so fading the item
            // fades tagged runs too.
            if (run.Color is { } tag)
                c = new EngineColor(tag.R, tag.G, tag.B, tag.A * item.Color.A);
            var size = run.FontSize * scale;
            // Centres the glyphs in their taller line: size 20 has a line of 24, so the text moves
            // down by 2.
            var pos = new Vector2(r.X + run.X * scale, r.Y + run.Y * scale + (TextDrawer.LineHeight(size) - size) * 0.5f);
            var tint = ToRl(c);
            if (run.Bold)
            {
                // Bold is made by drawing the run twice, the second copy at least one pixel to the
                // right. The extra advance must equal the one in FontTextMeasurer, or bold text
                // would drift from its measured width.
                var extra = size * 0.04f;
                _text.Draw(run.Text, pos, size, tint, extra);
                _text.Draw(run.Text, pos + new Vector2(MathF.Max(1f, size * 0.04f), 0), size, tint, extra);
            }
            else
                _text.Draw(run.Text, pos, size, tint);
        }
    }

    private void DrawCaret(InputField field, EngineText text, in UIDrawItem item)
    {
        var shown = field.DisplayText;
        // The caret position may lie beyond the shown text, and slicing past its end would throw.
        var caret = Math.Clamp(field.CaretPosition, 0, shown.Length);
        var scale = item.Scale;
        var size = text.FontSize * scale;
        var runs = text.Layout.Runs;
        var r = item.Rect;
        float x, y;
        if (runs.Count > 0 && shown.Length > 0)
        {
            // The caret is placed from the first run alone, by the width of the text before it.
            var first = runs[0];
            x = r.X + first.X * scale + _text.Measure(shown.AsSpan(0, caret), size);
            y = r.Y + first.Y * scale;
        }
        else
        {
            // With no text there is no run to anchor to, so the caret sits just inside the left
            // edge, centred vertically.
            x = r.X + 2f;
            y = r.Y + (r.Height - TextDrawer.LineHeight(size)) / 2f;
        }
        Raylib.DrawRectangleRec(new RlRectangle(x, y, MathF.Max(1.5f, size * 0.06f), TextDrawer.LineHeight(size)), ToRl(item.Color));
    }

    private void DrawRaw(RawImage raw, in UIDrawItem item)
    {
        var r = item.Rect;
        var dest = new RlRectangle(r.X, r.Y, r.Width, r.Height);
        RlTexture? tex = null;
        var flip = false;
        switch (raw.Texture)
        {
            case Zorvane.Engine.Texture2D t2:
                tex = _textures.Get(t2);
                flip = true; // engine pixels are stored bottom row first
                break;
            case Zorvane.Engine.RenderTexture rt:
                tex = _renderTargets(rt);
                flip = true;
                break;
        }
        // Reached with null for an unset texture, another texture type or a failed lookup; the
        // rectangle is then filled with the tint.
        if (tex is not { } t)
        {
            Raylib.DrawRectangleRec(dest, ToRl(item.Color));
            return;
        }
        var uv = raw.UVRect;
        var src = new RlRectangle(uv.X * t.Width, (1f - uv.Y - uv.Height) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        if (flip)
        {
            src.Y = uv.Y * t.Height + uv.Height * t.Height;
            // A negative source height makes raylib mirror the image vertically, which turns
            // bottom-first rows upright.
            src.Height = -src.Height;
        }
        Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, ToRl(item.Color));
    }

    private unsafe RlTexture? SpriteTexture(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var tex))
            return tex;
        if (_badSprites.Contains(sprite))
            return null;
        // In-memory pixels win over the file. They need four bytes each, so 16x16 takes at least
        // 1024; a shorter array falls through to SourcePath.
        if (sprite.Rgba is { } rgba && sprite.Width > 0 && sprite.Height > 0 && rgba.Length >= sprite.Width * sprite.Height * 4)
        {
            fixed (byte* p = rgba)
            {
                // Data points into the pinned managed array, so this image is valid only inside
                // the fixed block and must not be passed to raylib's UnloadImage.
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        else if (sprite.SourcePath is { } path && File.Exists(path))
            tex = Raylib.LoadTexture(path);
        // Id 0 covers both cases: nothing was loaded, leaving the default from the failed lookup,
        // or raylib could not create the texture.
        if (tex.Id == 0)
        {
            _badSprites.Add(sprite);
            Zorvane.Engine.Debug.LogWarning($"Sprite '{sprite.Name}' has no usable pixels; drawn as plain colour.");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _sprites[sprite] = tex;
        return tex;
    }

    private static RlColor ToRl(EngineColor c) => SceneRenderer.ToColor(new Vector4(c.R, c.G, c.B, c.A));
}
