/*
 * Plays the sprint from countdown to podium and checks its timing, its places and its camera. Some
 * tests drive the race with key presses or by putting runners over the line; others set the places
 * and call the finish methods directly. Crossings go through the finish trigger, which hands out
 * places and starts the finish on the third one, while the FinishClock ends a race that has too
 * few finishers. Times are compared within about a frame, because changes can be seen only between
 * steps.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;
using MosnterSptint;

namespace CouchClash.Game.Tests;

public class SprintRaceTests
{
    /// <summary>
    /// The race runs towards negative Z, so subtracting 2 lands a body beyond the line, not in
    /// front of it.
    /// </summary>
    private const float OverTheLine = SprintScene.FinishZ - 2f;

    [Fact]
    public void The_countdown_calls_each_number_on_its_own_source_and_then_brings_up_the_buttons()
    {
        var sim = SprintSim.Open();
        var msm = sim.Msm();
        // Zero lies one frame before the current time, and the time ranges below are measured from
        // there.
        var start = sim.World.Time.Now - sim.FrameTime;
        var texts = new List<(string Text, double At)>();
        var sounds = new List<(AudioSource? Source, double At)>();
        var mark = sim.World.Audio.PlayedCount;
        // A negative value means the buttons have not come up yet. The limit of 6 seconds ends the
        // loop if they never do, and the range check then fails on -1.
        double buttonsAt = -1;
        while (buttonsAt < 0 && sim.World.Time.Now - start < 6)
        {
            // Tapping before "GO!" reaches no button.
            sim.PressKey(PlayerColour.Red);
            sim.Step();
            // A text is noted only when it changes. The empty text of the first frame takes index
            // 0, so index i is also the second at which that text is due: "3" at 1 and "GO!" at 4.
            if (texts.Count == 0 || texts[^1].Text != msm.StartText.Text) texts.Add((msm.StartText.Text, sim.World.Time.Now - start));
            foreach (var s in sim.SoundsSince(mark))
            {
                Assert.False(s.OneShot);
                sounds.Add((s.Source, sim.World.Time.Now - start));
            }
            // Moving the mark on after each frame keeps a sound from being listed twice.
            mark = sim.World.Audio.PlayedCount;
            if (msm.ControllersBth.ActiveSelf) buttonsAt = sim.World.Time.Now - start;
        }
        Assert.Equal(new[] { "", "3", "2", "1", "GO!" }, texts.Select(t => t.Text));
        for (var i = 1; i <= 4; i++) Assert.InRange(texts[i].At, i - 1e-6, i + sim.FrameTime + 1e-6);
        Assert.Equal(new[] { msm.treeSound, msm.twoSound, msm.oneSound, msm.goSound }, sounds.Select(s => s.Source));
        // Four different clips in the set rule out two sources sharing one sound.
        Assert.Equal(4, new HashSet<AudioClip?> { msm.treeSound.Clip, msm.twoSound.Clip, msm.oneSound.Clip, msm.goSound.Clip }.Count);
        Assert.InRange(buttonsAt, 4.95 - 1e-6, 4.95 + sim.FrameTime + 1e-6);
        Assert.False(msm.PanelStartText.ActiveSelf);
        Assert.False(msm.StartAnim.GetBool("Move"));
        Assert.True(msm.ControllersAnim.GetBool("Move2"));
        Assert.Equal(260f, msm.StartText.FontSize);
        // Red's key was pressed before each frame of the countdown, so a speed of 0 shows that
        // none of those presses counted.
        Assert.Equal(0f, sim.Runner(PlayerColour.Red).speedMove);
    }

    /// <summary>
    /// A crossing takes part in the count whether or not it earns a place. In "Red Body Blue" the
    /// stray body gets no place and Blue is still second, yet Blue's is the third crossing and
    /// starts the finish. PlacePlayer stops at 2, and each crossing from the third on starts a
    /// finish, so five crossings start three. In "Red Red Blue" Red's second crossing replaces
    /// place 1 with 2, and Blue gets 3.
    /// </summary>
    public static TheoryData<string, int[], int, int> Crossings => new()
    {
        // bodies over the line in order ("Body" has no player tag; a colour named twice went back and came again),
        // places Red, Blue, Green, Yellow, crossings counted, finishes started
        { "Red Blue Green", [1, 2, 3, 0], 2, 1 },
        { "Red Blue", [1, 2, 0, 0], 2, 0 },
        { "Red Body Blue", [1, 2, 0, 0], 2, 1 },
        { "Body Body Body", [0, 0, 0, 0], 2, 1 },
        { "Red Red Blue", [2, 3, 0, 0], 2, 1 },
        { "Yellow Green Blue Red", [0, 3, 2, 1], 2, 2 },
        { "Red Blue Green Yellow Body", [1, 2, 3, 0], 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Crossings_hand_out_places_and_the_third_ends_the_race(string order, int[] places, int counted, int finishes)
    {
        var sim = SprintSim.Open();
        var trig = sim.Finish();
        var msm = sim.Msm();
        // The stray has a mover like a runner but no player tag, and it waits at X 8 until its
        // name comes up in the order.
        var body = sim.World.Create("Stray");
        body.AddComponent<CharacterMover>();
        body.Put(8f, 0f);
        var horn = 0;
        var mark = sim.World.Audio.PlayedCount;
        foreach (var who in order.Split(' '))
        {
            var o = who == "Body" ? body : sim.Find(who + "Runner");
            // In over the line, then out again so that a body can cross a second time.
            o.Put(who == "Body" ? 0f : SprintScene.LaneX[PlayerColour.FromName(who)!.Index], OverTheLine);
            sim.Cross();
            // Going back to Z 5 keeps the lane. The second Cross lets the trigger see the body
            // leave before it comes in again.
            o.Put(o.Transform.Position.X, 5f);
            sim.Cross();
        }
        Assert.Equal(places, new[] { trig.RedWin, trig.BlueWin, trig.GreenWin, trig.YellowWin });
        Assert.Equal(counted, trig.PlacePlayer);
        Assert.Equal(finishes, msm.FinishesStarted);
        // Other sounds may play meanwhile, so just those from the finish horn's source are
        // counted. Each finish started must sound it once.
        foreach (var s in sim.SoundsSince(mark)) horn += s.Source == msm.FinishHoge ? 1 : 0;
        Assert.Equal(finishes, horn);
        Assert.Equal(places.Any(p => p > 0), trig.OnePlace);
    }

    [Fact]
    public void The_podium_step_stops_everyone_moves_the_placed_and_names_the_rest()
    {
        var sim = SprintSim.Open();
        var trig = sim.Finish();
        // Everyone is given speed first; otherwise the check for 0 after the podium step would
        // prove nothing.
        foreach (var c in PlayerColour.All) sim.Runner(c).speedMove = -3f;
        trig.GreenWin = 1;
        trig.RedWin = 2;
        trig.YellowWin = 3;
        // Blue keeps place 0, so it must stay where it is and get the one log line.
        var blueAt = sim.Find("BlueRunner").Transform.Position;
        trig.FinshPlace();

        Assert.Equal(SprintScene.OnePoss, sim.Find("GreenRunner").Transform.Position);
        Assert.Equal(SprintScene.TwoPoss, sim.Find("RedRunner").Transform.Position);
        Assert.Equal(SprintScene.TreePoss, sim.Find("YellowRunner").Transform.Position);
        Assert.Equal(blueAt, sim.Find("BlueRunner").Transform.Position);
        foreach (var c in PlayerColour.All) Assert.Equal(0f, sim.Runner(c).speedMove);
        Assert.Equal("Синий не вошёл в топ 3 игроков", sim.Log.Lines[^1]);
        Assert.Single(sim.Log.Lines, l => l.Contains("топ 3", StringComparison.Ordinal));

        // Nobody placed: every colour's line, in colour order; a place outside 0 to 3 does nothing.
        trig.RedWin = trig.BlueWin = trig.GreenWin = 0;
        // Place 7 is neither a podium step nor "not placed": Yellow is not moved and gets no log
        // line, unlike the three colours at 0.
        trig.YellowWin = 7;
        var yellowAt = sim.Find("YellowRunner").Transform.Position;
        var before = sim.Log.Lines.Count;
        trig.FinshPlace();
        Assert.Equal(new[] { "Красный не вошёл в топ 3 игроков", "Синий не вошёл в топ 3 игроков", "Зелёный не вошёл в топ 3 игроков" },
            sim.Log.Lines.Skip(before));
        Assert.Equal(yellowAt, sim.Find("YellowRunner").Transform.Position);
    }

    [Fact]
    public void The_finish_keeps_its_timeline()
    {
        var sim = SprintSim.Open();
        var msm = sim.Msm();
        sim.UntilGo();
        var red = sim.Runner(PlayerColour.Red);
        var seen = new Dictionary<string, double>();
        var mark = sim.World.Audio.PlayedCount;
        var start = sim.World.Time.Now;
        msm.FinishStart();
        Assert.Equal(msm.FinishHoge, Assert.Single(sim.SoundsSince(mark)).Source);
        double? shadowOff = null;
        while (sim.World.Time.Now - start < 4.5)
        {
            // Setting the speed again each frame keeps Red running even after the finish has
            // stopped it, so the timeline is measured with a runner still pushing on.
            red.speedMove = -4f;
            sim.Step();
            var t = sim.World.Time.Now - start;
            // Notes the first time a condition holds. TryAdd ignores later frames, so each entry
            // is the moment something came up.
            void Mark(string what, bool now)
            {
                if (now) seen.TryAdd(what, t);
            }
            Mark("overlay", msm.ShadowPer.ActiveSelf);
            Mark("cut", msm.CameraFinalObj.ActiveSelf);
            Mark("buttons", msm.FinalButton.ActiveSelf);
            // The overlay is also inactive before it first appears, so its going away counts only
            // once it has been seen. The ??= keeps the first such time.
            if (seen.ContainsKey("overlay") && !msm.ShadowPer.ActiveSelf) shadowOff ??= t;
            foreach (var s in sim.SoundsSince(mark)) if (s.Source == msm.FinalSound) seen.TryAdd("fanfare", t);
            mark = sim.World.Audio.PlayedCount;
        }
        // A change is noticed at the end of the step in which it falls, so it can read up to one
        // frame late. The small extra absorbs rounding.
        var frame = sim.FrameTime + 1e-6;
        Assert.InRange(seen["overlay"], 1.1 - 1e-6, 1.1 + frame);
        Assert.InRange(seen["cut"], 2.0 - 1e-6, 2.0 + frame);
        Assert.InRange(seen["fanfare"], 2.0 - 1e-6, 2.0 + frame);
        Assert.InRange(shadowOff!.Value, 2.45 - 1e-6, 2.45 + frame);
        Assert.InRange(seen["buttons"], 3.9 - 1e-6, 3.9 + frame);
        Assert.True(msm.ShadowPerAnim.GetBool("Move"));
        Assert.True(msm.CameraFinal.GetBool("Move"));
        Assert.True(msm.FinaButtonAnim.GetBool("Move"));
        Assert.False(msm.MainCameraObj.ActiveSelf);
        // Switching the camera objects is not enough: the world must also draw from the final
        // camera.
        Assert.Same(msm.CameraFinalObj, sim.World.ActiveCamera!.Object);
        Assert.False(msm.ControllersBth.ActiveSelf);
        Assert.True(msm.FinalDoska.ActiveSelf);
    }

    [Fact]
    public void Two_players_end_their_race_on_the_finish_clock()
    {
        var sim = SprintSim.Open();
        var msm = sim.Msm();
        var trig = sim.Finish();
        var clock = sim.Get<FinishClock>();
        sim.UntilGo();
        // The count runs on through both loops, so Blue keeps its rhythm of one press in seven
        // frames after Red has crossed.
        var frames = 0;
        // Red taps fast, Blue a little slower; Green and Yellow sit out.
        Assert.True(sim.RunUntil(() =>
        {
            frames++;
            if (frames % 6 == 0) sim.PressKey(PlayerColour.Red);
            if (frames % 7 == 0) sim.PressKey(PlayerColour.Blue);
            return trig.OnePlace;
        }, 30f));
        var crossedAt = sim.World.Time.Now;
        Assert.Equal(1, trig.RedWin);
        // The clock's panel comes up in the frame after the first crossing and starts at 10.
        sim.Step();
        Assert.True(clock.Panel.ActiveSelf);
        Assert.Equal("10", clock.Text.Text);

        Assert.True(sim.RunUntil(() =>
        {
            frames++;
            if (frames % 7 == 0) sim.PressKey(PlayerColour.Blue);
            return msm.FinishesStarted > 0;
        }, 11f));
        // The ten seconds run from the first crossing. Two frames of slack cover the step that
        // starts the clock and the step that notices the end.
        Assert.InRange(sim.World.Time.Now - crossedAt, 10 - 1e-6, 10 + 2 * sim.FrameTime);
        Assert.True(clock.Fired);
        Assert.Equal("0", clock.Text.Text);
        // Blue did cross, but a second crossing does not end the race. With two crossings counted
        // and the clock fired, the finish came from the clock.
        Assert.Equal(2, trig.BlueWin);
        Assert.Equal(2, trig.PlacePlayer);

        // The final buttons come 3.9 seconds after the finish starts, just inside this limit.
        Assert.True(sim.RunUntil(() => msm.FinalButton.ActiveSelf, 4f));
        Assert.False(clock.Panel.ActiveSelf);
        Assert.Equal(1, msm.FinishesStarted);
        Assert.Equal(SprintScene.OnePoss, sim.Find("RedRunner").Transform.Position);
        Assert.Equal(SprintScene.TwoPoss, sim.Find("BlueRunner").Transform.Position);
        Assert.Equal(new[] { "Зелёный не вошёл в топ 3 игроков", "Жёлтый не вошёл в топ 3 игроков" },
            sim.Log.Lines.Where(l => l.Contains("топ 3", StringComparison.Ordinal)));
        var board = sim.Get<SprintBoard>();
        Assert.Equal(new[] { 0, 1, 2, 3 }, board.Order.ToArray());
        // Four players: Green and Yellow never ran, so they share the next place, the same distance from the line.
        Assert.Equal(new[] { "1st", "2nd", "3rd", "3rd" }, board.Places.Select(p => p.Text));
        Assert.Equal(new[] { "Red", "Blue", "Green", "Yellow" }, board.Names.Select(n => n.Text));
        // Twelve seconds is longer than the clock's ten, so a clock that started again would show
        // up as a second finish.
        sim.Run(12f);
        Assert.Equal(1, msm.FinishesStarted);
    }

    [Fact]
    public void The_finish_clock_stands_aside_when_the_third_crossing_ends_the_race()
    {
        var sim = SprintSim.Open();
        var msm = sim.Msm();
        var clock = sim.Get<FinishClock>();
        sim.UntilGo();
        // With a second between them, the third runner crosses about two seconds after the first,
        // long before the ten-second clock runs out.
        foreach (var name in new[] { "GreenRunner", "RedRunner", "YellowRunner" })
        {
            var o = sim.Find(name);
            o.Put(o.Transform.Position.X, OverTheLine);
            sim.Run(1f);
        }
        Assert.Equal(1, msm.FinishesStarted);
        sim.Step();
        Assert.False(clock.Panel.ActiveSelf);
        // Long enough for the clock to have run out, had the finish not stopped it.
        sim.Run(12f);
        Assert.False(clock.Fired);
        Assert.Equal(1, msm.FinishesStarted);
        var board = sim.Get<SprintBoard>();
        // The entries are colour indexes: Green 2, Red 0, Yellow 3 and then Blue 1. Blue never
        // crossed, but as the one runner left it is 4th and shares no place.
        Assert.Equal(new[] { 2, 0, 3, 1 }, board.Order.ToArray());
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th" }, board.Places.Select(p => p.Text));
    }
}

/// <summary>
/// Projects the runners onto the camera's own axes, so the check holds however the camera is
/// tilted.
/// </summary>
public class SprintCameraTests
{
    [Fact]
    public void The_race_camera_keeps_a_persons_runner_in_view_while_robots_run_away()
    {
        // Red and Blue are people who never tap; Green and Yellow are robots.
        var sim = SprintSim.Open(robots: 2, seed: 4);
        sim.UntilGo();
        var camera = sim.Find("RaceCamera").Transform;
        var fov = sim.Find("RaceCamera").Require<CouchClash.Engine.Render.Camera3D>().FieldOfView;
        var robotsAhead = false;
        // Sixteen rounds of half a second watch the first eight seconds after "GO!", while the gap
        // between robots and people grows.
        for (var i = 0; i < 16; i++)
        {
            sim.Run(0.5f);
            // Green must get more than the camera's spread, plus 2, ahead of the start at least
            // once; |= remembers it for the check at the end.
            robotsAhead |= sim.Find("GreenRunner").Transform.Position.Z < -RaceCamera.MaxSpread - 2f;
            foreach (var colour in new[] { PlayerColour.Red, PlayerColour.Blue })
            {
                // Aims at a point 1 above the runner's feet, as seen from the camera.
                var to = sim.Find(colour.Name + "Runner").Transform.Position + new System.Numerics.Vector3(0, 1f, 0) - camera.Position;
                // Up and down against the view's own axes: within half the vertical field of view.
                var up = System.Numerics.Vector3.Dot(to, camera.Up);
                var ahead = System.Numerics.Vector3.Dot(to, camera.Forward);
                Assert.True(ahead > 0f);
                // The angle off the view's centre line, in degrees: a point 1 up and 10 ahead lies
                // about 5.7 degrees off. Abs treats above and below alike, so half the field of
                // view is the limit both ways.
                var angle = MathF.Atan2(MathF.Abs(up), ahead) * 180f / MathF.PI;
                Assert.InRange(angle, 0f, fov / 2f);
            }
        }
        // Without a robot far ahead the camera would have had no reason to lose the people, and
        // the checks above would mean little.
        Assert.True(robotsAhead);
    }
}
