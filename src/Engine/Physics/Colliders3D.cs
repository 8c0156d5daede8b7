using System.Numerics;

namespace CouchClash.Engine.Physics;

/// <summary>
/// A box volume that reports bodies (enabled character movers) entering and leaving it, after each
/// fixed step, to the behaviours on its own object and on the body's object. It turns with its
/// object's yaw and follows its world position and scale.
/// </summary>
public sealed class BoxTrigger3D : Component
{
    private List<CharacterMover> _inside = new(4);

    /// <summary>Edge lengths in the object's local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the box relative to the object, in local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A disabled trigger overlaps nothing: bodies inside it leave.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Bodies inside the volume as of the last physics step, in the order they entered.</summary>
    public IReadOnlyList<CharacterMover> Inside => _inside;

    internal List<CharacterMover> InsideList => _inside;

    internal bool TakesPart => Enabled && !Removed && Object.Alive && Object.ActiveInHierarchy;

    protected internal override void OnCloned(CloneMap map) => _inside = new List<CharacterMover>(4);
}

/// <summary>A solid box that character movers cannot walk into (walls, crates); turns with its object's yaw.</summary>
public sealed class SolidBox3D : Component
{
    /// <summary>Edge lengths in the object's local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the box relative to the object, in local units.</summary>
    public Vector3 Center { get; set; }

    public bool Enabled { get; set; } = true;

    internal bool TakesPart => Enabled && !Removed && Object.Alive && Object.ActiveInHierarchy;
}

/// <summary>
/// A box seen from above: a rectangle on the ground plane, turned by its object's yaw, with a height range.
/// Pitch and roll of the object are ignored: the box stays upright.
/// </summary>
internal struct GroundBox
{
    public Vector2 Centre;

    /// <summary>The box's local x axis on the ground plane (unit length).</summary>
    public Vector2 AxisX;

    /// <summary>The box's local z axis on the ground plane (unit length).</summary>
    public Vector2 AxisZ;

    public Vector2 Half;
    public float YMin;
    public float YMax;

    public static GroundBox Of(Transform t, Vector3 size, Vector3 center)
    {
        var c = t.TransformPoint(center);
        var s = t.LossyScale;
        var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        var f = t.Forward;
        var z = new Vector2(f.X, f.Z);
        if (z.LengthSquared() < 1e-8f)
        {
            // Pitched straight up or down: the object's right axis still lies on the ground.
            var r = t.Right;
            var x = new Vector2(r.X, r.Z);
            x = x.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(x);
            z = new Vector2(-x.Y, x.X);
        }
        else
        {
            z = Vector2.Normalize(z);
        }
        return new GroundBox
        {
            Centre = new Vector2(c.X, c.Z),
            AxisZ = z,
            AxisX = new Vector2(z.Y, -z.X),
            Half = new Vector2(half.X, half.Z),
            YMin = c.Y - half.Y,
            YMax = c.Y + half.Y,
        };
    }

    public readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - Centre;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisZ));
    }

    public readonly Vector2 ToWorldDirection(Vector2 local) => local.X * AxisX + local.Y * AxisZ;

    /// <summary>True when a circle of radius <paramref name="r"/> at a ground point overlaps the rectangle (touching does not count).</summary>
    public readonly bool OverlapsCircle(Vector2 p, float r)
    {
        var l = ToLocal(p);
        var q = Vector2.Clamp(l, -Half, Half);
        return Vector2.DistanceSquared(l, q) < r * r;
    }

    /// <summary>The shortest move that takes the circle out of the rectangle; zero when they do not overlap.</summary>
    public readonly Vector2 PushOut(Vector2 p, float r)
    {
        var l = ToLocal(p);
        var q = Vector2.Clamp(l, -Half, Half);
        var diff = l - q;
        var d2 = diff.LengthSquared();
        if (d2 >= r * r) return Vector2.Zero;
        Vector2 push;
        if (d2 > 1e-12f)
        {
            var d = MathF.Sqrt(d2);
            push = diff / d * (r - d + Skin);
        }
        else
        {
            // The centre is inside: leave by the nearest side.
            var penX = Half.X - MathF.Abs(l.X) + r;
            var penZ = Half.Y - MathF.Abs(l.Y) + r;
            push = penX <= penZ
                ? new Vector2((l.X < 0 ? -1 : 1) * (penX + Skin), 0)
                : new Vector2(0, (l.Y < 0 ? -1 : 1) * (penZ + Skin));
        }
        return ToWorldDirection(push);
    }

    /// <summary>Kept between a body and what it rests against, so float noise does not count as touching again.</summary>
    public const float Skin = 1e-4f;
}
