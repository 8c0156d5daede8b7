using System.Numerics;

namespace CouchClash.Engine.Physics;

/// <summary>
/// A 2D collider: a shape in the x-y plane of its object, placed by the object's world position,
/// rotation about z and scale. See <see cref="Physics2D"/> for when two colliders report a contact.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape from the object's origin, in the object's own units (scaled and turned with it).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>A volume that reports what enters and leaves it (contacts are reported either way, never resolved).</summary>
    public bool IsTrigger { get; set; }

    /// <summary>A switched-off collider takes part in no contact; switching it off ends the contacts it has.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Taking part this step: switched on, attached and on a shown object that is not being removed.</summary>
    public bool IsActive => Enabled && !Removed && Object.Alive && Object.ActiveInHierarchy;
}

/// <summary>A rectangle of <see cref="Size"/> about the collider's centre, turned with its object about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>A circle of <see cref="Radius"/> about the collider's centre; the larger of the x and y scales scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>
/// A 2D body. A dynamic body falls under <see cref="Physics2D.Gravity"/> times <see cref="GravityScale"/>
/// and moves by its velocity every step; a kinematic one moves by its velocity only. Bodies are not pushed
/// apart when they touch. A body counts for the colliders on its object and on the objects beneath it.
/// </summary>
public sealed class Body2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    public bool IsKinematic { get; set; }
}
