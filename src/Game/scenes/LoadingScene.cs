using System.Numerics;
using CouchClash.Engine;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>The boot scene at build index 0: the title on the sky for the one frame before the boot step passes on.</summary>
public static class LoadingScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ShellLook.Backdrop(world);
        var canvas = UiKit.Canvas(world, "Canvas");
        ShellLook.Title(canvas.Transform, UiKit.Centre, new Vector2(0, 40), 200);
        UiKit.Text(canvas.Transform, "Loading", "Loading…", 56, UiKit.Centre, new Vector2(0, -140));
        SettingsPanel.AddFpsOnlock(world);
        world.Create("Boot").AddComponent<loading>();
    }
}
