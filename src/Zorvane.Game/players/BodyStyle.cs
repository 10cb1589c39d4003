using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>The look of one character skin: colours, build and headgear of the articulated body.</summary>
public sealed record BodyStyle
{
    public Color Skin { get; init; } = new(0.87f, 0.69f, 0.55f);
    public Color Shirt { get; init; } = new(0.2f, 0.45f, 0.8f);
    public Color Trousers { get; init; } = new(0.2f, 0.22f, 0.28f);
    public Color Shoes { get; init; } = new(0.12f, 0.1f, 0.09f);
    public Color Hair { get; init; } = new(0.25f, 0.16f, 0.1f);

    /// <summary>Headgear: none, a cap, a helmet or a hood (drawn in <see cref="HatColor"/>).</summary>
    public BodyHeadgear Headgear { get; init; } = BodyHeadgear.None;

    public Color HatColor { get; init; } = new(0.8f, 0.2f, 0.2f);

    /// <summary>Shoulder width and limb thickness relative to the standard body (0.8 .. 1.3).</summary>
    public float Build { get; init; } = 1f;

    /// <summary>The standard body.</summary>
    public static BodyStyle Default { get; } = new();
}

public enum BodyHeadgear
{
    None,
    Cap,
    Helmet,
    Hood,
}
