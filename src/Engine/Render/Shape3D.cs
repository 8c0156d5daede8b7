using System.Numerics;

namespace CouchClash.Engine.Render;

public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
}

/// <summary>
/// A lit solid drawn at its object's placement. Size is in the object's local units:
/// a box's edges; a sphere's diameter (x); a cylinder's or capsule's diameter (x) and full height (y).
/// </summary>
public sealed class Shape3D : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape relative to the object, in local units.</summary>
    public Vector3 Offset { get; set; }

    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>Casts a soft shadow on the ground.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Lit by the scene's light; unlit shapes show their colour flat (skies, glows).</summary>
    public bool Lit { get; set; } = true;
}
