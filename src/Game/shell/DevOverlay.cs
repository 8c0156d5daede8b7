using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The developer overlay (F3): frames per second, the scene's name, the window size, and the screen-ratio
/// label that the running scene's navigation writes. Hidden until asked for, it kept the players' screens
/// free of readouts they have no use for. It lives on a persistent canvas above everything and catches no
/// presses; its on-or-off state lasts the run.
/// </summary>
public sealed class DevOverlay : Behaviour
{
    public const int SortOrder = 3000;

    /// <summary>Frames per second are counted over this many seconds.</summary>
    public const float FrameRateWindow = 0.5f;

    public SceneObject Panel = null!;
    public Label FrameRate = null!;
    public Label Scene = null!;
    public Label WindowSize = null!;

    /// <summary>The screen-ratio label; every scene's navigation writes it.</summary>
    public Label Ratio = null!;

    private int _sceneLoads = -1;
    private int _width = -1;
    private int _height = -1;
    private SceneManagerScript? _navigation;
    private int _frames;
    private double _since = double.NaN;

    public bool Shown => Panel.ActiveSelf;

    /// <summary>The world's overlay, built once and kept across scenes.</summary>
    public static DevOverlay Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w =>
        {
            var root = UiKit.Canvas(w, "DevOverlay", SortOrder, persistent: true);
            root.AddComponent<UiRect>().Fill();
            return root.AddComponent<DevOverlay>(d => d.Build(root.Transform));
        });
    }

    /// <summary>Shows the overlay when hidden and hides it when shown.</summary>
    public static void Toggle(World world)
    {
        var overlay = Of(world);
        overlay.Panel.SetActive(!overlay.Shown);
        overlay._since = double.NaN;
    }

    protected override void OnFrame()
    {
        if (World.SceneLoads != _sceneLoads)
        {
            _sceneLoads = World.SceneLoads;
            _navigation = FindNavigation();
            if (_navigation != null) _navigation.Test ??= Ratio;
            // A scene without navigation computes no ratio: an old one would be a stale reading.
            else Ratio.Text = "";
            Scene.Text = "Scene: " + World.ActiveSceneName;
            _width = _height = -1;
        }
        var s = World.Platform.Screen;
        if (s.Width != _width || s.Height != _height)
        {
            _width = s.Width;
            _height = s.Height;
            WindowSize.Text = NumberText.Int("Window: ", _width) + "x" + NumberText.Int(_height);
            // A minimised window reports a height of 0: there is no ratio to work out then.
            if (_height > 0) _navigation?.CheckRatio();
        }
        if (!Shown) return;
        var now = World.Time.UnscaledNow;
        if (double.IsNaN(_since))
        {
            _since = now;
            _frames = 0;
            FrameRate.Text = "FPS: -";
            return;
        }
        _frames++;
        var elapsed = now - _since;
        if (elapsed + 1e-9 < FrameRateWindow) return;
        FrameRate.Text = NumberText.Int("FPS: ", (int)Math.Round(_frames / elapsed));
        _since = now;
        _frames = 0;
    }

    private SceneManagerScript? FindNavigation()
    {
        var all = World.All<SceneManagerScript>();
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Object.Alive && !all[i].Removed) return all[i];
        }
        return null;
    }

    private void Build(Transform root)
    {
        var panel = UiKit.Panel(root, "DevOverlayPanel", UiKit.TopLeft, new Vector2(560, 214), new Vector2(16, -16), new Rgba(0.02f, 0.03f, 0.08f, 0.82f), UiKit.TopLeft);
        panel.Require<Image>().RaycastTarget = false;
        panel.Require<Image>().CornerRadius = 18;
        var t = panel.Transform;
        FrameRate = Line(t, "DevFrameRate", 0);
        Scene = Line(t, "DevScene", 1);
        WindowSize = Line(t, "DevWindow", 2);
        // The navigation's own label: its name is the one the scene gives it.
        Ratio = Line(t, "Test", 3);
        Panel = panel;
        panel.SetActive(false);
    }

    private static Label Line(Transform parent, string name, int row)
    {
        var l = UiKit.Text(parent, name, "", 30, UiKit.TopLeft, new Vector2(22, -16 - row * 48), new Vector2(520, 44),
            align: TextAlign.Left, pivot: UiKit.TopLeft);
        l.OutlineWidth = 3;
        l.Shadow = Vector2.Zero;
        return l;
    }
}
