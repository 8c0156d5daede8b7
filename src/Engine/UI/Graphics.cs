using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>Something drawn on a canvas inside its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>Catches pointer presses (and blocks what lies beneath).</summary>
    public bool RaycastTarget { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label: bold, outlined text sized in design units (pixels at 1080 lines).</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Rgba OutlineColour { get; set; } = new(0, 0, 0, 0.85f);

    /// <summary>Outline thickness in design units; 0 for none.</summary>
    public float OutlineWidth { get; set; } = 4;

    /// <summary>Drop shadow offset in design units (down-right); zero for none.</summary>
    public Vector2 Shadow { get; set; } = new(0, 6);
}

public enum ImageShape
{
    Rectangle,
    Rounded,
    Circle,
}

public enum FillDirection
{
    LeftToRight,
    BottomToTop,
    RightToLeft,
}

/// <summary>A coloured shape or a sprite, optionally only partly filled (a gauge).</summary>
public sealed class Image : Graphic
{
    public Image() => RaycastTarget = true;

    public Sprite? Sprite { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in design units for <see cref="ImageShape.Rounded"/>.</summary>
    public float CornerRadius { get; set; } = 24;

    private float _fill = 1f;

    /// <summary>0 empty to 1 full, clamped.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public FillDirection FillDirection { get; set; } = FillDirection.LeftToRight;
    public Rgba OutlineColour { get; set; } = Rgba.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>A ring drawn just outside the shape, 0 none to 1 full strength: the look of keyboard and pad focus.</summary>
    public float Highlight { get; set; }

    public Rgba HighlightColour { get; set; } = new(1f, 0.97f, 0.85f);

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
