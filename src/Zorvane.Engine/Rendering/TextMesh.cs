using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine;

/// <summary>Text drawn in the world at the object's position (name tags, seat labels, signs).</summary>
public sealed class TextMesh : Behaviour
{
    private static readonly ActiveSet<TextMesh> Set = new();
    private float _characterSize = 0.5f;

    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line in world units at a scale of 1.</summary>
    public float CharacterSize
    {
        get => _characterSize;
        set => _characterSize = float.IsFinite(value) ? Math.Max(0.001f, value) : 0.5f;
    }

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Turn towards the camera every frame; when false the text lies in the object's XY plane, facing −Z.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Every enabled label of an active object.</summary>
    public static IReadOnlyList<TextMesh> Active => Set.Items;

    /// <summary>The anchor as fractions of the text block: (0, 0) upper-left, (1, 1) lower-right.</summary>
    public Vector2 AnchorFraction => Anchor switch
    {
        TextAnchor.UpperLeft => new(0f, 0f),
        TextAnchor.UpperCenter => new(0.5f, 0f),
        TextAnchor.UpperRight => new(1f, 0f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 1f),
        TextAnchor.LowerCenter => new(0.5f, 1f),
        TextAnchor.LowerRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };

    protected override void OnEnable() => Set.Add(this);

    protected override void OnDisable() => Set.Remove(this);
}
