using System.Numerics;

namespace SpriteWorld;

/// <summary>Angles between directions and limited turns, for the character drivers.</summary>
internal static class DirectionMath
{
    /// <summary>The unsigned angle in degrees (0 to 180) between two directions; 0 when either has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-20f || to.LengthSquared() < 1e-20f) return 0f;
        // atan2 of the cross and dot products stays exact for tiny angles, where acos of the dot would round to 0.
        double ax = from.X, ay = from.Y, az = from.Z, bx = to.X, by = to.Y, bz = to.Z;
        var cx = ay * bz - az * by;
        var cy = az * bx - ax * bz;
        var cz = ax * by - ay * bx;
        var cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        var dot = ax * bx + ay * by + az * bz;
        return (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
    }

    /// <summary>
    /// Turns <paramref name="current"/> towards the direction of <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/>, keeping its length. Unchanged when either has no length or the limit is not positive.
    /// Opposite directions turn about the vertical, so ground directions stay on the ground.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        var len = current.Length();
        if (len < 1e-10f || target.LengthSquared() < 1e-20f || !(maxRadians > 0f)) return current;
        var c = current / len;
        var t = Vector3.Normalize(target);
        var angle = Angle(c, t) * (MathF.PI / 180f);
        if (angle <= maxRadians) return t * len;
        var axis = Vector3.Cross(c, t);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.UnitY - c * Vector3.Dot(c, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitX;
        }
        var turned = Vector3.Transform(c, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        return turned * len;
    }
}
