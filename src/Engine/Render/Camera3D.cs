using System.Numerics;

namespace CouchClash.Engine.Render;

/// <summary>The camera the 3D world is drawn through: its object's position and forward direction.</summary>
public sealed class Camera3D : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;

    /// <summary>What fills the window behind the world.</summary>
    public Rgba Background { get; set; } = new(0.12f, 0.14f, 0.2f);

    /// <summary>A gradient toward the top of the window; equal to <see cref="Background"/> for a flat fill.</summary>
    public Rgba BackgroundTop { get; set; } = new(0.2f, 0.24f, 0.34f);

    /// <summary>The near plane, field of view and far plane as drawn: kept to values a projection can use.</summary>
    public float DrawnNear => Math.Max(Near, 0.001f);

    public float DrawnFar => Math.Max(Far, DrawnNear * 2f);

    public float DrawnFieldOfView => Math.Clamp(FieldOfView, 1f, 179f);

    /// <summary>Projects a world point into window pixels (y down), as drawn; false when it lies behind the camera.</summary>
    public bool TryWorldToScreen(Vector3 world, int screenWidth, int screenHeight, out Vector2 screen)
    {
        screen = default;
        if (screenWidth <= 0 || screenHeight <= 0) return false;
        var t = Transform;
        var rel = world - t.Position;
        var f = t.Forward;
        var r = t.Right;
        var u = t.Up;
        var z = Vector3.Dot(rel, f);
        if (z <= DrawnNear) return false;
        var x = Vector3.Dot(rel, r);
        var y = Vector3.Dot(rel, u);
        var k = 1f / MathF.Tan(DrawnFieldOfView * MathF.PI / 360f);
        var aspect = screenWidth / (float)screenHeight;
        var ndcX = x * k / (aspect * z);
        var ndcY = y * k / z;
        screen = new Vector2((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight);
        return true;
    }
}

/// <summary>Sunlight for the scene: comes from its object's forward direction.</summary>
public sealed class DirectionalLight : Component
{
    public Rgba Colour { get; set; } = new(1f, 0.97f, 0.9f);
    public Rgba Ambient { get; set; } = new(0.42f, 0.45f, 0.55f);

    /// <summary>How dark the shadows are, 0 none to 1 black.</summary>
    public float ShadowStrength { get; set; } = 0.45f;
}
