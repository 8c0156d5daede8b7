using System.Numerics;

namespace CouchClash.Engine.Physics;

/// <summary>
/// A character's body: an upright capsule that moves by a displacement at once, colliding with solid
/// boxes and other movers on the ground plane and sliding along them. Collisions never change its
/// height (there is no gravity). It is also the body that box triggers report.
/// </summary>
public sealed class CharacterMover : Component
{
    private const int MaxSubsteps = 64;
    private const int ResolvePasses = 4;

    private float _radius = 0.45f;
    private float _height = 1.8f;

    /// <summary>Radius of the capsule in world units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value > 0.001f ? value : 0.001f;
    }

    /// <summary>Full height of the capsule in world units (at least twice the radius).</summary>
    public float Height
    {
        get => MathF.Max(_height, 2 * _radius);
        set => _height = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Centre of the capsule relative to the object's position, in world units, turned with the object.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Solid boxes whose top lies less than this above the capsule's bottom do not block it (floors, kerbs).</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>A disabled mover takes part in no collision and no trigger, and ignores <see cref="Move"/>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many times <see cref="Move"/> was called, disabled or not.</summary>
    public int MoveCount { get; private set; }

    /// <summary>The displacement asked for by the last call of <see cref="Move"/>.</summary>
    public Vector3 LastDisplacement { get; private set; }

    internal bool TakesPart => Enabled && !Removed && Object.Alive && Object.ActiveInHierarchy;

    /// <summary>World centre of the capsule.</summary>
    public Vector3 WorldCenter => Transform.Position + Transform.TransformDirection(Center);

    internal void Extent(out Vector2 ground, out float yMin, out float yMax)
    {
        var c = WorldCenter;
        ground = new Vector2(c.X, c.Z);
        var h = Height * 0.5f;
        yMin = c.Y - h;
        yMax = c.Y + h;
    }

    /// <summary>
    /// Moves by <paramref name="displacement"/> now: the ground part is stopped by solid boxes and other
    /// movers and slides along them; the height part is applied as given. Also pushes the body out of
    /// anything it was left overlapping. Returns true when something blocked it.
    /// </summary>
    public bool Move(Vector3 displacement)
    {
        MoveCount++;
        LastDisplacement = displacement;
        if (!TakesPart) return false;
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z)) return false;

        Extent(out var start, out var yMin, out var yMax);
        yMin += displacement.Y;
        yMax += displacement.Y;
        var d = new Vector2(displacement.X, displacement.Z);
        // Steps no longer than half the radius, so a body cannot pass through a wall or another body.
        var n = (int)MathF.Ceiling(d.Length() / (_radius * 0.5f));
        n = Math.Clamp(n, 1, MaxSubsteps);
        var step = d / n;
        var pos = start;
        var blocked = false;
        for (var i = 0; i < n; i++)
        {
            pos += step;
            blocked |= Resolve(ref pos, yMin, yMax);
        }
        var moved = pos - start;
        Transform.Position += new Vector3(moved.X, displacement.Y, moved.Y);
        return blocked;
    }

    private bool Resolve(ref Vector2 pos, float yMin, float yMax)
    {
        var physics = World.Physics3D;
        var solids = physics.Solids;
        var movers = physics.Movers;
        var blocked = false;
        for (var pass = 0; pass < ResolvePasses; pass++)
        {
            var pushed = false;
            for (var i = 0; i < solids.Count; i++)
            {
                var s = solids[i];
                if (!s.TakesPart) continue;
                var box = GroundBox.Of(s.Transform, s.Size, s.Center);
                if (box.YMax <= yMin + StepOffset || box.YMin >= yMax) continue;
                var push = box.PushOut(pos, _radius);
                if (push == Vector2.Zero) continue;
                pos += push;
                pushed = true;
            }
            for (var i = 0; i < movers.Count; i++)
            {
                var m = movers[i];
                if (m == this || !m.TakesPart) continue;
                m.Extent(out var other, out var oMin, out var oMax);
                if (oMax <= yMin || oMin >= yMax) continue;
                var reach = _radius + m._radius;
                var diff = pos - other;
                var d2 = diff.LengthSquared();
                if (d2 >= reach * reach) continue;
                var dist = MathF.Sqrt(d2);
                // Bodies on the very same spot part along x, so the result does not depend on float noise.
                var normal = dist > 1e-6f ? diff / dist : Vector2.UnitX;
                pos += normal * (reach - dist + GroundBox.Skin);
                pushed = true;
            }
            if (!pushed) break;
            blocked = true;
        }
        return blocked;
    }
}
