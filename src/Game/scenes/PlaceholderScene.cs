/*
 * Builds a bare scene from a camera with a plain background and two centred lines, the given name
 * above a fixed note; it adds no controls and no behaviour of its own.
 */
using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>A scene that is not built yet: says so plainly.</summary>
public static class PlaceholderScene
{
    public static void Build(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.Create("Camera");
        cam.AddComponent<Camera3D>().Background = UiKit.Ink;
        var canvas = UiKit.Canvas(world, "Canvas");
        UiKit.Text(canvas.Transform, "Title", name, 120, UiKit.Centre, new(0, 80));
        UiKit.Text(canvas.Transform, "Note", "Coming soon", 60, UiKit.Centre, new(0, -60), colour: UiKit.Accent);
    }
}
