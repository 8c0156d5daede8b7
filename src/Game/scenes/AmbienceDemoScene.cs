using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>The menu's ambience on its own: the sky of the hour with its clouds, the clock and battery, and the settings screen.</summary>
public static class AmbienceDemoScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Create("Camera").AddComponent<Camera3D>().Background = UiKit.Ink;
        SettingsPanel.AddFpsOnlock(world);

        var decor = UiKit.Canvas(world, "DecorCanvas", sortOrder: -10);
        var ui = UiKit.Canvas(world, "Canvas");
        MenuDecor.Build(world, decor.Transform, ui.Transform);

        UiKit.Text(ui.Transform, "Title", "CouchClash", 150, UiKit.Centre, new Vector2(0, 120), new Vector2(1400, 200), colour: UiKit.Paper);

        var back = ui.AddComponent<BackManager>();
        var settings = SettingsPanel.Build(ui.Transform, back);
        back.Panels.Add(settings);
        UiKit.Button(ui.Transform, "Settings", "Settings", UiKit.Centre, new Vector2(520, 150), new Vector2(0, -140), UiKit.Accent, () =>
        {
            back.SetInt(0);
            settings.SetActive(true);
        });
        // The panel draws over the button that opens it.
        settings.Transform.SetAsLastSibling();
    }
}
