/*
 * Checks how the navigation script reduces the window size to an aspect ratio, and how that ratio
 * reaches the label in the developer overlay. The tests set the simulated screen size, then either
 * call CheckRatio directly or run a frame and let the scene refresh the label. The label's number
 * format follows the current culture, so the tests that expect a fraction in it set a culture
 * first and restore the old one afterwards.
 */
using System.Globalization;
using System.Numerics;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

public class ShellRatioTests
{
    private const string Prefix = "Соотношение сторон: ";

    /// <summary>
    /// Sets the size after the scene opens and runs no frame, so the first frame a test runs
    /// already sees this size.
    /// </summary>
    private static Simulation Menu(int w, int h)
    {
        var sim = ShellSim.Create(ShellSim.Answered()).Open(GameScenes.Menu);
        sim.Screen.Width = w;
        sim.Screen.Height = h;
        return sim;
    }

    /// <summary>
    /// The culture belongs to the running thread. Restoring it in finally holds even when body
    /// throws; otherwise later tests on the thread would format numbers differently.
    /// </summary>
    private static T Invariant<T>(Func<T> body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            return body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The height part grows until the width part comes close to a whole number. For 2732x2048,
    /// parts 1 and 2 give about 1.33 and 2.67, and part 3 gives 8196 / 2048 = 4.00195, which is
    /// accepted. For 2436x1125 the exact ratio is 812:375, but 127 already gives 274.9973.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 16f, 9f, "16:9", 16f)]
    [InlineData(1080, 2400, 9f, 20f, "9:20", 9f)]
    [InlineData(2048, 1536, 4f, 3f, "4:3", 4f)]
    [InlineData(2732, 2048, 4.001953125f, 3f, "4.001953:3", 4f)]
    [InlineData(2436, 1125, 274.997314453125f, 127f, "274.9973:127", 275f)]
    [InlineData(1080, 1920, 9f, 16f, "9:16", 9f)]
    public void CheckRatio_finds_the_smallest_near_whole_width_part(int w, int h, float ratioX, float ratioY, string label, float returnedX)
    {
        var sim = Menu(w, h);
        var nav = sim.Nav();
        var pair = Invariant(nav.CheckRatio);
        Assert.Equal(ratioX, nav.RatioX);
        Assert.Equal(ratioY, nav.RatioY);
        Assert.Equal(Prefix + label, nav.Test!.Text);
        // RatioX and the label keep the unrounded width part, while the returned pair carries it
        // rounded: 275 for 274.9973.
        Assert.Equal(new Vector2(returnedX, ratioY), pair);
    }

    [Fact]
    public void The_label_uses_the_current_cultures_decimal_separator()
    {
        var sim = Menu(2732, 2048);
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
        try
        {
            sim.Nav().CheckRatio();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal(Prefix + "4,001953:3", sim.Nav().Test!.Text);
    }

    [Fact]
    public void A_height_of_0_starts_no_search_and_leaves_the_last_ratio()
    {
        var sim = Menu(1920, 1080);
        sim.Step();
        Assert.Equal(Prefix + "16:9", sim.Nav().Test!.Text);
        // With no height the call returns zero, while the fields and the label keep the 16:9 of
        // the step before, even through another frame.
        sim.Screen.Height = 0;
        Assert.Equal(Vector2.Zero, sim.Nav().CheckRatio());
        sim.Step();
        Assert.Equal(Prefix + "16:9", sim.Nav().Test!.Text);
        Assert.Equal(16f, sim.Nav().RatioX);
        Assert.Equal(9f, sim.Nav().RatioY);
    }

    [Fact]
    public void The_menu_refreshes_the_label_when_the_window_changes_size()
    {
        var sim = Menu(1280, 1024);
        sim.Step();
        Assert.Equal(Prefix + "5:4", sim.Nav().Test!.Text);
        sim.Screen.Width = 1080;
        sim.Screen.Height = 1920;
        // The test makes no CheckRatio call of its own, so the step alone has to notice the new
        // size.
        sim.Step();
        Assert.Equal(Prefix + "9:16", sim.Nav().Test!.Text);
    }

    [Fact]
    public void Every_positive_window_size_up_to_640_is_settled_by_a_height_part_of_200()
    {
        var sim = Menu(1, 1);
        var nav = sim.Nav();
        // CheckRatio has to work without a label too. The loops call it 640 * 640 = 409,600 times
        // and read just the fields.
        nav.Test = null;
        var worst = 0f;
        for (var w = 1; w <= 640; w++)
        {
            for (var h = 1; h <= 640; h++)
            {
                sim.Screen.Width = w;
                sim.Screen.Height = h;
                nav.CheckRatio();
                worst = Math.Max(worst, nav.RatioY);
            }
        }
        // The lower bound shows that the searches ran at all: worst starts at 0 and would stay
        // there if RatioY were never set.
        Assert.InRange(worst, 1f, 200f);
    }

    [Fact]
    public void The_ratio_label_lives_in_the_F3_overlay_hidden_until_asked_for_with_frame_rate_scene_and_window()
    {
        var sim = Menu(1280, 720);
        sim.Step();
        var overlay = sim.Get<Shell.DevOverlay>();
        Assert.False(overlay.Shown);
        // The label the navigation writes is the overlay's, and nothing on the menu's own canvas reads like it.
        Assert.Same(overlay.Ratio, sim.Nav().Test);
        Assert.Equal(Prefix + "16:9", overlay.Ratio.Text);
        // A persistent object outlives a scene load, which is why the same overlay reference can
        // still be read after LoadScene below.
        Assert.True(overlay.Ratio.Object.Persistent);

        Shell.DevOverlay.Toggle(sim.World);
        sim.Run(1f);
        Assert.True(overlay.Shown);
        Assert.Equal("FPS: 60", overlay.FrameRate.Text);
        Assert.Equal("Scene: " + GameScenes.Menu, overlay.Scene.Text);
        Assert.Equal("Window: 1280x720", overlay.WindowSize.Text);

        // Another scene's navigation writes it too, and a new size is read at once.
        sim.World.LoadScene(GameScenes.Boxing);
        sim.Screen.Width = 1024;
        sim.Screen.Height = 768;
        sim.Steps(2);
        Assert.True(overlay.Shown);
        Assert.Equal("Scene: " + GameScenes.Boxing, overlay.Scene.Text);
        Assert.Equal("Window: 1024x768", overlay.WindowSize.Text);
        Assert.Equal(Prefix + "4:3", overlay.Ratio.Text);

        Shell.DevOverlay.Toggle(sim.World);
        Assert.False(overlay.Shown);
    }
}
