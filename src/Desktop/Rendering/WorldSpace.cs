using System.Numerics;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (y up, +z ahead) meets raylib's right-handed
/// space: every point, direction, model matrix and camera passes through a mirror of z. Matrices
/// here use System.Numerics' row-vector convention (v * M).
/// </summary>
internal static class WorldSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world placement as raylib draws it: world side first, then the mirror.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => world * Mirror;

    /// <summary>The view of a camera at <paramref name="position"/> looking along <paramref name="forward"/>, mirrored like the world.</summary>
    public static Matrix4x4 View(Vector3 position, Vector3 forward, Vector3 up)
    {
        var eye = Point(position);
        return Matrix4x4.CreateLookAt(eye, eye + Direction(forward), Direction(up));
    }

    /// <summary>An OpenGL perspective (depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var nf = 1f / (near - far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * nf, -1,
            0, 0, 2 * far * near * nf, 0);
    }

    /// <summary>Where the GPU puts a world point in a window of the given size (y down); false behind the camera.</summary>
    public static bool Project(Vector3 world, in Matrix4x4 viewProjection, int width, int height, out Vector2 screen)
    {
        var c = Vector4.Transform(new Vector4(Point(world), 1f), viewProjection);
        screen = default;
        if (c.W <= 1e-6f) return false;
        var ndc = new Vector2(c.X / c.W, c.Y / c.W);
        screen = new Vector2((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height);
        return true;
    }

    /// <summary>raylib's Matrix struct is the column-vector form: the transpose of ours.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
