using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// How a surface looks: a colour (alpha below 1 draws it see-through), an optional texture with
/// offset, scale and scrolling, and a glow colour added on top of the lighting.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        Name = name;
    }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        TextureScrollSpeed = source.TextureScrollSpeed;
        EmissionColor = source.EmissionColor;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The texture multiplied with <see cref="Color"/>, or null for plain colour.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Added to the texture coordinates (after scaling), in texture widths.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>How many times the texture repeats across the mesh's texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Texture widths per second the offset moves by on its own (conveyors, water, screens).</summary>
    public Vector2 TextureScrollSpeed { get; set; }

    /// <summary>Light the surface gives off regardless of lamps; black for none.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>The offset the renderer uses now: <see cref="TextureOffset"/> plus the scrolling since start-up.</summary>
    public Vector2 CurrentOffset(float time)
    {
        var o = TextureOffset + TextureScrollSpeed * time;
        return new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }

    public Material Clone() => new(this);

    public override string ToString() => $"Material {Name}";
}
