using System.Numerics;

namespace CouchClash.Engine.Render;

/// <summary>
/// A flat picture standing in the 3D world: a rectangle of <see cref="Size"/> in its object's local x-y
/// plane, centred on the object, the picture's top toward local +y. It is seen from both sides and is
/// not lit. Games read and set <see cref="Sprite"/>; which picture is shown is the very sprite object set.
/// </summary>
public sealed class SpriteDisplay : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Multiplies the picture's colours (white shows it as painted).</summary>
    public Rgba Colour { get; set; } = Rgba.White;
}
