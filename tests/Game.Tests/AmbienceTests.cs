/*
 * Checks the menu's surroundings: clock, battery gauge, day and night scenery, back navigation and
 * the drifting clouds. Demo opens the ambience scene with a chosen time, battery level and screen
 * size, and tests then change those sources or move objects and run the simulation on. The cloud
 * tests follow a cycle in which a body entering the spawner starts a new cloud and is removed when
 * it leaves, which keeps the stream at a steady size. Back navigation and plain drift use small
 * scenes of their own.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game;

namespace CouchClash.Game.Tests;

public class AmbienceTests
{
    private static Simulation Demo(int hour = 12, int minute = 0, float battery = 0.5f, int width = 1920, int height = 1080)
    {
        var sim = new Simulation(GameScenes.Create());
        // Clock, battery and screen are set before the scene opens, because the day or night pair
        // is chosen once at the start. A frame time of one fixed step makes each Step a single
        // physics step.
        sim.Clock.Now = new LocalTime(hour, minute);
        sim.Battery.Level = battery;
        sim.Screen.Width = width;
        sim.Screen.Height = height;
        sim.FrameTime = GameTime.FixedStep;
        sim.Open("AmbienceDemo");
        sim.Step();
        return sim;
    }

    /// <summary>
    /// Dead clouds still listed under the holder are left out. The result keeps child order, which
    /// tests rely on: the last entry is the leftmost cloud at the start and the newest one after a
    /// spawn.
    /// </summary>
    private static List<SceneObject> Clouds(Simulation sim, string holder)
    {
        var list = new List<SceneObject>();
        foreach (var t in sim.Find(holder).Transform.Children)
        {
            if (t.Object.Alive) list.Add(t.Object);
        }
        return list;
    }

    [Theory]
    [InlineData(9, 5, "9:05")]
    [InlineData(12, 0, "12:00")]
    [InlineData(0, 0, "0:00")]
    [InlineData(17, 30, "17:30")]
    [InlineData(23, 59, "23:59")]
    public void The_clock_shows_the_hour_without_a_leading_zero_and_two_digit_minutes(int hour, int minute, string text)
    {
        var sim = Demo(hour, minute);
        Assert.Equal(text, sim.Find("Clock").Require<Label>().Text);
    }

    [Fact]
    public void The_clock_and_battery_refresh_every_second()
    {
        var sim = Demo(9, 5, 0.5f);
        sim.Clock.Now = new LocalTime(9, 6);
        sim.Battery.Level = 0.25f;
        // Half a second is too early for a refresh, so the old text must stay. The next 0.6 s
        // brings the total to 1.1 s, past the one-second mark.
        sim.Run(0.5f);
        Assert.Equal("9:05", sim.Find("Clock").Require<Label>().Text);
        sim.Run(0.6f);
        Assert.Equal("9:06", sim.Find("Clock").Require<Label>().Text);
        Assert.Equal("25%", sim.Find("Battery").Require<Label>().Text);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(17, true)]
    [InlineData(18, false)]
    [InlineData(0, false)]
    public void Hours_7_to_17_show_the_day_pair_and_others_the_night_pair_chosen_once(int hour, bool day)
    {
        // Hour 17 is tried at 17:59, its last minute, to show that the whole hour still counts as
        // day.
        var sim = Demo(hour, hour == 17 ? 59 : 0);
        Assert.Equal(day, sim.Find("DayMenu").ActiveSelf);
        Assert.Equal(day, sim.Find("DayTrigger").ActiveSelf);
        Assert.Equal(!day, sim.Find("NightMenu").ActiveSelf);
        Assert.Equal(!day, sim.Find("NightTrigger").ActiveSelf);

        // The clock jumps to the other half of the day and runs past a refresh, yet the pair on
        // show must not swap.
        sim.Clock.Now = new LocalTime(day ? 20 : 10, 0);
        sim.Run(2f);
        Assert.Equal(day, sim.Find("DayMenu").ActiveSelf);
        Assert.Equal(!day, sim.Find("NightMenu").ActiveSelf);
    }

    /// <summary>
    /// 0.125 is 12.5 percent and must read 13, so halves round up; rounding to the even number
    /// would give 12. The gauge keeps the exact level.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(0.125f, "13%")]
    [InlineData(0f, "0%")]
    public void The_battery_reads_in_whole_percent_and_fills_its_gauge(float level, string text)
    {
        var sim = Demo(battery: level);
        Assert.Equal(text, sim.Find("Battery").Require<Label>().Text);
        Assert.Equal(level, sim.Find("BatteryGauge").Require<Image>().FillAmount);
        Assert.True(sim.Find("Battery").ActiveInHierarchy);
        Assert.True(sim.Find("BatteryGauge").ActiveInHierarchy);
    }

    [Fact]
    public void An_unknown_battery_level_shows_no_reading_until_the_level_is_known()
    {
        // A negative level means unknown and hides both text and gauge, whereas 0 is a real
        // reading shown as 0%.
        var sim = Demo(battery: -1f);
        Assert.False(sim.Find("Battery").ActiveSelf);
        Assert.False(sim.Find("BatteryGauge").ActiveSelf);
        Assert.True(sim.Find("Clock").ActiveSelf);

        sim.Battery.Level = 0.5f;
        sim.Run(1.1f);
        Assert.True(sim.Find("Battery").ActiveSelf);
        Assert.True(sim.Find("BatteryGauge").ActiveSelf);
        Assert.Equal("50%", sim.Find("Battery").Require<Label>().Text);

        sim.Battery.Level = -1f;
        sim.Run(1.1f);
        Assert.False(sim.Find("Battery").ActiveSelf);
    }

    private static (Simulation Sim, BackManager Back, SceneObject[] Panels) BackFixture(int startingId)
    {
        var scenes = new SceneList().Add("Menu", w =>
        {
            var canvas = UiKit.Canvas(w, "Canvas");
            var back = canvas.AddComponent<BackManager>();
            back.SceneID = startingId;
            // The order of adding fixes each panel's index, which is what SceneID refers to.
            for (var i = 0; i < 2; i++) back.Panels.Add(UiKit.Group(canvas.Transform, "Panel" + i, UiKit.Centre, new Vector2(10, 10)));
        });
        var sim = new Simulation(scenes).Open("Menu");
        return (sim, sim.Get<BackManager>(), [sim.Find("Panel0"), sim.Find("Panel1")]);
    }

    [Theory]
    // starting SceneID, SetInt argument (or none), panel hidden (or -1), SceneID after
    [InlineData(0, null, 0, 0)]
    [InlineData(1, null, 1, 0)]
    [InlineData(0, 1, 1, 0)]
    [InlineData(0, 2, -1, 2)]
    [InlineData(0, -1, -1, -1)]
    public void Back_hides_the_panel_it_was_given_and_ignores_an_index_outside_the_list(int start, int? set, int hidden, int after)
    {
        var (_, back, panels) = BackFixture(start);
        if (set.HasValue) back.SetInt(set.Value);
        back.Back();
        // A hidden value of -1 matches no index, so in those cases both panels must stay visible.
        for (var i = 0; i < panels.Length; i++) Assert.Equal(i != hidden, panels[i].ActiveSelf);
        // A valid index returns to 0 after use, as 1 does, while 2 and -1 lie outside the two
        // panels and stay as they were.
        Assert.Equal(after, back.SceneID);
    }

    [Fact]
    public void A_cloud_drifts_by_its_speed_each_physics_step_along_its_own_turned_axis_unscaled()
    {
        var scenes = new SceneList().Add("Sky", w =>
        {
            var o = w.Create("Cloud");
            // A quarter turn points the cloud's own X axis along world Y, so all the movement
            // should appear in Y. The scale of 3 is there to show that it doesn't multiply the
            // drift.
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            o.Transform.LocalScale = new Vector3(3, 3, 3);
            o.AddComponent<transformClouds>().Speed = 2f;
        });
        var sim = new Simulation(scenes).Open("Sky");
        sim.Step();
        var before = sim.Find("Cloud").Transform.Position;
        // Frames of 0.05 s: each runs two or three physics steps, and the drift counts steps, not seconds.
        sim.FrameTime = 0.05f;
        sim.Steps(20);
        var moved = sim.Find("Cloud").Transform.Position - before;
        Assert.Equal(0f, moved.X, 3);
        // Twenty frames of 0.05 s make 1 s, or 50 physics steps. At 2 units a step that is 100
        // units; a scaled drift would give 300.
        Assert.Equal(2f * 50, moved.Y, 2);
    }

    [Fact]
    public void A_cloud_entering_the_spawner_starts_exactly_one_new_cloud_at_1500_and_is_removed_as_it_leaves()
    {
        var sim = Demo(hour: 12);
        var first = Clouds(sim, "DayClouds");
        Assert.Equal(MenuDecor.CloudsPerStream, first.Count);
        var leftmost = first[^1];

        Assert.True(sim.RunUntil(() => Clouds(sim, "DayClouds").Count > MenuDecor.CloudsPerStream, 60f));
        var now = Clouds(sim, "DayClouds");
        Assert.Equal(MenuDecor.CloudsPerStream + 1, now.Count);
        var born = now[^1];
        Assert.Equal(new Vector3(1500f, MenuDecor.DayCloudY, 0f), born.Transform.LocalPosition);
        // Entering the spawner only starts the new cloud. The old one lives on until it leaves, so
        // the count stands one higher in between.
        Assert.True(leftmost.Alive);

        Assert.True(sim.RunUntil(() => !leftmost.Alive, 60f));
        // A cloud stops being Alive before it counts as Removed, and this step lets the removal
        // finish.
        sim.Step();
        Assert.True(leftmost.Removed);
        Assert.Equal(MenuDecor.CloudsPerStream, Clouds(sim, "DayClouds").Count);
        // The night stream is switched off at noon and must neither gain nor lose a cloud.
        Assert.Equal(MenuDecor.CloudsPerStream, Clouds(sim, "NightClouds").Count);
    }

    [Fact]
    public void Any_body_in_the_spawner_starts_a_cloud_and_is_removed_when_it_leaves()
    {
        var sim = Demo(hour: 12);
        var stone = sim.World.Create("Stone", sim.Find("DayMenu").Transform);
        stone.Transform.LocalPosition = new Vector3(MenuDecor.SpawnerPosition, 0);
        stone.AddComponent<CircleCollider2D>().Radius = 10;
        // Without gravity the stone rests inside the spawner, so only the deliberate jump below
        // can make it leave.
        stone.AddComponent<Body2D>().GravityScale = 0;
        sim.Steps(2);
        Assert.Equal(MenuDecor.CloudsPerStream + 1, Clouds(sim, "DayClouds").Count);
        Assert.True(stone.Alive);
        stone.Transform.LocalPosition += new Vector3(0, 2000, 0);
        sim.Steps(2);
        Assert.True(stone.Removed);
    }

    [Theory]
    [InlineData(12, "DayClouds")]
    [InlineData(22, "NightClouds")]
    public void Over_ten_minutes_the_cloud_stream_stays_steady_and_bounded(int hour, string holder)
    {
        var sim = Demo(hour);
        int min = int.MaxValue, max = 0, spawned = 0;
        var seen = new HashSet<SceneObject>(Clouds(sim, holder));
        // 30,000 frames of one 0.02 s step each make ten minutes. Counts are sampled every 25
        // frames, or twice a second.
        for (var frame = 0; frame < 10 * 60 * 50; frame++)
        {
            sim.Step();
            if (frame % 25 != 0) continue;
            var clouds = Clouds(sim, holder);
            min = Math.Min(min, clouds.Count);
            max = Math.Max(max, clouds.Count);
            foreach (var c in clouds)
            {
                // Add returns true only for a cloud not seen before, and the starting clouds are
                // already in the set, so this counts just the new ones.
                if (seen.Add(c)) spawned++;
            }
        }
        Assert.Equal(MenuDecor.CloudsPerStream, min);
        Assert.Equal(MenuDecor.CloudsPerStream + 1, max);
        Assert.True(spawned >= 8, $"only {spawned} clouds started in ten minutes");
        // Still evenly spaced: neighbours keep the stream's gap.
        var xs = Clouds(sim, holder).ConvertAll(c => c.Transform.LocalPosition.X);
        xs.Sort();
        // Walks from the rightmost cloud leftwards and stops at the first left neighbour that has
        // reached EntryX, so only gaps before the entry point are compared, to the nearest whole
        // unit.
        for (var i = xs.Count - 1; i > 0 && xs[i - 1] > MenuDecor.EntryX; i--)
        {
            Assert.Equal(MenuDecor.CloudSpacing, xs[i] - xs[i - 1], 0);
        }
    }

    [Fact]
    public void Clouds_that_stand_still_start_no_new_clouds()
    {
        var sim = Demo(hour: 12);
        // With no movement nothing enters the spawner, so thirty quiet seconds show that new
        // clouds come from entry and not from a timer.
        foreach (var c in Clouds(sim, "DayClouds")) c.Require<transformClouds>().Speed = 0;
        sim.Run(30f);
        Assert.Equal(MenuDecor.CloudsPerStream, Clouds(sim, "DayClouds").Count);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public void The_spawner_fires_when_the_laid_out_rectangles_first_overlap(int width, int height)
    {
        var sim = Demo(hour: 12, width: width, height: height);
        var spawner = sim.Find("DayTrigger").Require<UiRect>();
        var leftmost = Clouds(sim, "DayClouds")[^1].Require<UiRect>();
        // Comparing the cloud's left edge with the spawner's right edge is enough, because the
        // cloud approaches from the right.
        bool Overlapping() => leftmost.Layout().Min.X < spawner.Layout().Max.X;
        var wasOverlapping = Overlapping();
        while (Clouds(sim, "DayClouds").Count == MenuDecor.CloudsPerStream)
        {
            // Saved before each step, so when the loop ends it describes the frame just before the
            // spawn. False here and true afterwards place the spawn on the first overlapping
            // frame, whatever the screen shape.
            wasOverlapping = Overlapping();
            sim.Step();
        }
        Assert.False(wasOverlapping);
        Assert.True(Overlapping());
    }
}
