namespace Zorvane.Engine.UI;

/// <summary>
/// Base of every drawn widget: a colour and whether pointer hits stop on it. One graphic per object.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    [NonSerialized] private Color _tint = Color.White;

    /// <summary>The widget's own colour (multiplied by the selectable tint and group alpha when drawn).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointer hits stop on this graphic (even a fully transparent one).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable sets for its state (white when none).</summary>
    public Color TintColor
    {
        get => _tint;
        internal set => _tint = value;
    }

    /// <summary>Size this graphic would like when a layout asks (0 when it has no opinion).</summary>
    internal virtual float PreferredSize(int axis, float width) => 0f;

    /// <summary>Minimum size for a layout.</summary>
    internal virtual float MinSize(int axis) => 0f;

    internal override void Register(RectTransform rt, bool on) => Slot(ref rt.Graphic, this, on);
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite or colour stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a part is drawn, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>The way a filled image grows.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A rectangle of plain colour or a sprite, optionally with rounded corners or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius;
    private Sprite? _sprite;

    /// <summary>The picture; null draws the plain colour.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            UILayout.MarkDirty();
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>For horizontal: 0 fills from the left, 1 from the right; for vertical: 0 bottom, 1 top; for radial: start angle in quarter turns from the top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fill direction.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Filled part in 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fillAmount;
    }

    /// <summary>Corner radius in canvas units for rounded panels (0 = square corners).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
            return;
        var size = SpriteSize(_sprite);
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = size;
    }

    internal override float PreferredSize(int axis, float width)
    {
        if (_sprite is null)
            return 0f;
        var s = SpriteSize(_sprite);
        return axis == 0 ? s.X : s.Y;
    }

    internal static System.Numerics.Vector2 SpriteSize(Sprite sprite) => new(sprite.Width, sprite.Height);
}

/// <summary>A texture drawn as it is, such as a camera's render target for a preview.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture the renderer draws (a render target or texture object it knows); null draws the colour.</summary>
    public object? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UVRect { get; set; } = new(0f, 0f, 1f, 1f);
}
