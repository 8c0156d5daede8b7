/*
 * Follows the round from countdown through play, freeze and count-up to the verdict and the two
 * buttons after it. Tests watch public state of the round after each simulated step: texts, active
 * objects, animator flags and played sounds. Those about scoring wait for the freeze, then lay out
 * a chosen number of tiles per colour with PaintCounts, always in the order red, blue, green,
 * yellow, and let the round count them itself. Sounds are read through a cursor, the number played
 * so far, which has to be moved on after each reading or the same sound is seen twice.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

/// <summary>The painting round on the real scene: its timeline, the freeze, the count-up and the verdict.</summary>
public class PaintingRoundTests
{
    /// <summary>
    /// Run at two frame rates, because the timeline is meant to follow elapsed time and not the
    /// number of frames.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void The_round_keeps_its_timeline(int fps)
    {
        var frame = 1f / fps;
        var sim = PaintingSim.Open(frameTime: frame);
        var round = sim.Round();
        var start = sim.Now();
        var seen = new Dictionary<string, double>();
        void Mark(string what, bool now)
        {
            // Keeps the first time only. Most of these conditions stay true for many frames, and
            // later ones would overwrite the moment they began.
            if (now && !seen.ContainsKey(what)) seen[what] = sim.Now() - start;
        }
        var mark = sim.World.Audio.PlayedCount;
        var played = new Dictionary<AudioSource, double>();
        // Runs a little past the last expected event, the start of the count at 38.35 s.
        while (sim.Now() - start < 39)
        {
            sim.Step();
            foreach (var s in sim.SoundsSince(mark))
            {
                // Sounds without a source are passed over, and a source that plays again keeps its
                // first time.
                if (s.Source is { } src && !played.ContainsKey(src)) played[src] = sim.Now() - start;
            }
            mark = sim.World.Audio.PlayedCount;
            Mark("3", round.StartText.Text == "3");
            Mark("GO!", round.StartText.Text == "GO!");
            Mark("play", round.JostikObj.ActiveSelf && !round.PanelTime.ActiveSelf && round.TimerPanelObj.ActiveSelf);
            Mark("timer shown", round.TimerTextObj.ActiveSelf && round.TimerCheckBool);
            Mark("29", round.TimerTxt.Text == "29");
            Mark("0", round.TimerTxt.Text == "0" && round.Timer == 0);
            // Three signs must hold in the same frame: the shade is up, Red's speed is zero and
            // the joysticks have begun to leave.
            Mark("freeze", round.ShadowPanel.ActiveSelf && round.ControllerFinalRed.speedMove == 0 && round.JostikAnim.GetBool("Move"));
            Mark("board", round.FinalScoreObj.ActiveSelf && round.FinalScoreAnim.GetBool("Move"));
            Mark("count", !round.PlayerRed.ActiveSelf && !round.TimerCheckBool);
        }

        // Seconds from the opening. The clock shows at 5.45 and loses one a second, so 29 comes at
        // 6.45 and 0 at 35.45; the freeze follows 1 s later, the board 1.5 s after that and the
        // count another 0.4 s on.
        var expected = new Dictionary<string, double>
        {
            ["3"] = 1, ["GO!"] = 4, ["play"] = 4.95, ["timer shown"] = 5.45, ["29"] = 6.45, ["0"] = 35.45,
            ["freeze"] = 36.45, ["board"] = 37.95, ["count"] = 38.35,
        };
        foreach (var (what, at) in expected)
        {
            Assert.True(seen.ContainsKey(what), what + " never happened");
            // An event may come up to two frames late but not early: at 30 frames a second "play"
            // may fall between 4.95 and about 5.017 s. The 1e-6 absorbs rounding in the summed
            // time.
            Assert.InRange(seen[what], at - 1e-6, at + 2 * frame + 1e-6);
        }
        double[] calls = [1, 2, 3, 4];
        AudioSource[] voices = [round.treeSound, round.twoSound, round.oneSound, round.goSound];
        // The voices for 3, 2, 1 and GO! sound at 1, 2, 3 and 4 s, under the same allowance as the
        // events.
        for (var i = 0; i < 4; i++) Assert.InRange(played[voices[i]], calls[i] - 1e-6, calls[i] + 2 * frame + 1e-6);
        Assert.Equal(4, voices.Select(v => v.Clip).Distinct().Count());
        Assert.False(round.StartAnim.GetBool("Move"));
        Assert.True(round.JostikAnim.GetBool("Move2"));
        Assert.Equal(1, round.TimerPanel.GetInt("MoveInt"));
        Assert.Equal(0, round.TimerAnim.GetInt("Move"));
        foreach (var c in PlayerColour.All) Assert.False(round.Player(c).ActiveSelf);
    }

    [Fact]
    public void Play_ends_frozen_the_painters_stand_and_no_tile_changes_before_the_count()
    {
        var sim = PaintingSim.Open(robots: 3, seed: 5);
        var round = sim.Round();
        sim.UntilFrozen();
        // The last steps taken before the freeze still report the tiles they entered at the next physics step.
        sim.StepPhysics();
        // Red's player pushes toward the middle of the floor all through the freeze.
        var red = round.PlayerRed.Transform.Position;
        sim.World.Input.Seats[0].Direction = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(red.X, red.Z));
        // Floor and positions are recorded after that physics step, so a tile entered at the last
        // moment is already in the picture that must not change.
        var counter = sim.Counter();
        var floor = counter.Plates.Select(p => p.Sprite).ToArray();
        var at = PlayerColour.All.Select(c => round.Player(c).Transform.Position).ToArray();
        Assert.Equal(0f, round.ControllerFinalRed.speedMove + round.ControllerFinalBlue.speedMove
            + round.ControllerFinalGreen.speedMove + round.ControllerFinalYellow.speedMove);
        // Nobody moves or turns until the painters are put away for the count.
        var facing = round.PlayerRed.Transform.Rotation;
        // The painters are put away about 1.9 s after the freeze. This run ends just short of
        // that, and the 0.1 s run further down crosses it.
        sim.Run(1.8f);
        Assert.True(round.PlayerRed.ActiveSelf);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(at[i], round.Player(PlayerColour.All[i]).Transform.Position);
            Assert.False(round.Player(PlayerColour.All[i]).Require<Animator>().GetBool("Run Forward"));
        }
        Assert.Equal(facing, round.PlayerRed.Transform.Rotation);
        // The push does reach Red's controller, so Red stands still because its speed is zero and
        // not because the input was missing.
        Assert.NotEqual(0f, round.ControllerFinalRed.mContr!.Horizontal());
        sim.Run(0.1f);
        Assert.False(round.PlayerRed.ActiveSelf);
        Assert.Equal(floor, counter.Plates.Select(p => p.Sprite).ToArray());
    }

    /// <summary>Each counted tile as it showed: the colour, the label's text, the tick's pitch and when.</summary>
    private readonly record struct Tick(string Colour, string Label, float Pitch, double At);

    /// <summary>
    /// Lays out the given tiles after the freeze, runs to the verdict and returns one Tick for each
    /// change of a score label, in the order seen. Laying them out earlier would let painters still
    /// in play alter the numbers.
    /// </summary>
    private static List<Tick> CountUp(Simulation sim, int red, int blue, int green, int yellow)
    {
        var round = sim.Round();
        sim.UntilFrozen();
        sim.PaintCounts(red, blue, green, yellow);
        var labels = new[] { round.ScoreRedtxt, round.ScoreBluetxt, round.ScoreGreentxt, round.ScoreYellowtxt };
        var shown = labels.Select(l => l.Text).ToArray();
        var ticks = new List<Tick>();
        var mark = sim.World.Audio.PlayedCount;
        Assert.True(sim.RunUntil(() =>
        {
            // A label that changes in a step without a tick sound keeps NaN as its pitch, which
            // then fails the callers' comparisons.
            var pitch = float.NaN;
            foreach (var s in sim.SoundsSince(mark))
            {
                if (s.Source == round.ScoreSound) pitch = s.Pitch;
            }
            mark = sim.World.Audio.PlayedCount;
            for (var i = 0; i < 4; i++)
            {
                // Compares string objects, not characters: a label counts as changed when it has
                // been given another string.
                if (ReferenceEquals(labels[i].Text, shown[i])) continue;
                shown[i] = labels[i].Text;
                ticks.Add(new Tick(PlayerColour.All[i].Name, shown[i], pitch, sim.Now()));
            }
            return round.TextWinObj.ActiveSelf;
        }, 30f));
        return ticks;
    }

    [Fact]
    public void A_colour_with_40_tiles_counts_up_one_tile_every_twentieth_of_a_second_with_the_tick_rising_by_1_2()
    {
        var sim = PaintingSim.Open();
        var round = sim.Round();
        var ticks = CountUp(sim, 40, 0, 0, 0);
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), ticks.Select(t => t.Label));
        Assert.All(ticks, t => Assert.Equal("Red", t.Colour));
        for (var i = 1; i < ticks.Count; i++)
        {
            // A wait can end only on a frame, so a gap may exceed 0.05 s by up to one frame of
            // 1/60 s, but may not fall short.
            Assert.InRange(ticks[i].At - ticks[i - 1].At, 0.05 - 1e-6, 0.05 + 1 / 60.0 + 1e-6);
            // Each tick is 0.03 higher than the one before. The 40th sounds at 1 + 39 x 0.03 =
            // 2.17, and the raise after it brings the source to 2.2.
            Assert.Equal(ticks[i - 1].Pitch + 0.03f, ticks[i].Pitch, 4);
        }
        // Red starts from a reset pitch of 1, and after its 40th tick stands 1.2 above that.
        Assert.Equal(1f, ticks[0].Pitch, 4);
        Assert.Equal(40, round.ScoreFinalRed);
        Assert.False(round.TextScoreRed.GetBool("Move"));
    }

    [Fact]
    public void The_count_up_goes_Yellow_Red_Blue_Green_and_each_colour_starts_its_tick_again_from_1()
    {
        var sim = PaintingSim.Open();
        var round = sim.Round();
        // The scene's own starting pitch is where Yellow starts.
        round.ScoreSound.Pitch = 1.5f;
        var ticks = CountUp(sim, 3, 2, 1, 4);
        // Every colour has a different number of tiles, so a label fed from the wrong colour's
        // total would show up in this list.
        Assert.Equal(
            ["Yellow 1", "Yellow 2", "Yellow 3", "Yellow 4", "Red 1", "Red 2", "Red 3", "Blue 1", "Blue 2", "Green 1"],
            ticks.Select(t => t.Colour + " " + t.Label));
        Assert.Equal([1.5f, 1.53f, 1.56f, 1.59f, 1f, 1.03f, 1.06f, 1f, 1.03f, 1f], ticks.Select(t => MathF.Round(t.Pitch, 4)));
        // Green's closing leaves the pitch where its count left it.
        Assert.Equal(1.03f, round.ScoreSound.Pitch, 4);
        Assert.Equal((3, 2, 1, 4), (round.ScoreFinalRed, round.ScoreFinalBlue, round.ScoreFinalGreen, round.ScoreFinalYellow));
        Assert.True(round.FinalScoreAnim.GetBool("Move2"));
        foreach (var anim in new[] { round.TextScoreRed, round.TextScoreBlue, round.TextScoreGreen, round.TextScoreYellow })
        {
            Assert.False(anim.GetBool("Move"));
        }
        // From Green's last tick: its 0.05 s check, 1.5 s, the board's rise, 0.9 s, then the verdict.
        var verdictAt = sim.Now() - ticks[^1].At;
        // The waits add up to 0.05 + 1.5 + 0.9 = 2.45 s after the last tick, with three frames of
        // slack.
        Assert.InRange(verdictAt, 2.45 - 1e-6, 2.45 + 3 / 60.0 + 1e-6);
    }

    /// <summary>
    /// The rows cover an empty floor, a shared lead, and leads as small as one tile, such as 3
    /// against 2, 2 and 2. The colour is given by field name because its value exists only on a
    /// round that has been opened; the test looks it up there.
    /// </summary>
    public static TheoryData<int, int, int, int, string, float, string> Verdicts => new()
    {
        // tiles Red, Blue, Green, Yellow; text, font size, colour field
        { 0, 0, 0, 0, "TIE!", 200f, nameof(SpriteWorld.Game.TextTie) },
        { 30, 30, 10, 5, "TIE!", 200f, nameof(SpriteWorld.Game.TextTie) },
        { 10, 20, 5, 40, "Yellow Win!", 150f, nameof(SpriteWorld.Game.TextTieYellow) },
        { 41, 40, 0, 0, "Red Win!", 150f, nameof(SpriteWorld.Game.TextTieRed) },
        { 0, 1, 0, 0, "Blue Win!", 150f, nameof(SpriteWorld.Game.TextTieBlue) },
        { 2, 2, 3, 2, "Green Win!", 150f, nameof(SpriteWorld.Game.TextTieGreen) },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_verdict_names_a_strict_leader_or_a_tie(int red, int blue, int green, int yellow, string text, float size, string colourField)
    {
        var sim = PaintingSim.Open();
        var round = sim.Round();
        sim.UntilFrozen();
        sim.PaintCounts(red, blue, green, yellow);
        // Taken before the count starts, so the later check covers the whole count-up and would
        // catch a verdict sound played too early.
        var mark = sim.World.Audio.PlayedCount;
        Assert.True(sim.RunUntil(() => round.TextWinObj.ActiveSelf, 25f));

        Assert.Equal(text, round.FinalWinText.Text);
        Assert.Equal(size, round.FinalWinText.FontSize);
        var colour = colourField switch
        {
            nameof(SpriteWorld.Game.TextTieRed) => round.TextTieRed,
            nameof(SpriteWorld.Game.TextTieBlue) => round.TextTieBlue,
            nameof(SpriteWorld.Game.TextTieGreen) => round.TextTieGreen,
            nameof(SpriteWorld.Game.TextTieYellow) => round.TextTieYellow,
            _ => round.TextTie,
        };
        Assert.Equal(colour, round.FinalWinText.Colour);
        Assert.True(round.FinalWinTextAnim.GetBool("Move"));
        var verdictSounds = sim.SoundsSince(mark).Where(s => s.Source == round.WinSound || s.Source == round.TieSound).ToList();
        Assert.Single(verdictSounds);
        Assert.Same(text == "TIE!" ? round.TieSound : round.WinSound, verdictSounds[0].Source);
        // The button is still hidden when the verdict appears, and has to follow within the next
        // 0.3 s.
        Assert.False(round.ButtonWinObj.ActiveSelf);

        sim.Run(0.3f);
        Assert.True(round.ButtonWinObj.ActiveSelf);
        Assert.True(round.FinalWinTextAnim.GetBool("Move2"));
        Assert.True(round.FinalButtonAnim.GetBool("Move"));
    }

    [Fact]
    public void The_five_verdict_colours_are_told_apart()
    {
        var round = PaintingSim.Open().Round();
        // A set keeps equal colours once, so five entries mean that no two are the same.
        Assert.Equal(5, new HashSet<Rgba> { round.TextTieRed, round.TextTieBlue, round.TextTieGreen, round.TextTieYellow, round.TextTie }.Count);
    }

    [Fact]
    public void Play_again_starts_a_fresh_round_on_a_bare_floor_and_menu_goes_back()
    {
        var sim = PaintingSim.Open(robots: 4);
        var round = sim.Round();
        var counter = sim.Counter();
        // Leaves room for the longest count: 38.35 s to its start, 5 s for 100 tiles and 2.45 s to
        // the verdict come to about 46 s.
        Assert.True(sim.RunUntil(() => round.ButtonWinObj.ActiveSelf, 50f));
        // The first round must end with some score, or the zeros checked after the replay would
        // prove nothing.
        Assert.True(counter.RedScore + counter.BlueScore + counter.GreenScore + counter.YellowScore > 0);
        sim.Run(1f);
        sim.Tap(sim.Find("ReplayButton"));
        sim.Step();

        Assert.Equal(GameScenes.TilePainting, sim.SceneName);
        var again = sim.Round();
        // The old round and counter are kept in variables to show that replay builds new ones
        // instead of resetting those in place.
        Assert.NotSame(round, again);
        Assert.Equal(30, again.Timer);
        Assert.False(again.TimerCheckBool);
        var fresh = sim.Counter();
        Assert.NotSame(counter, fresh);
        // The registered instance has to be the new counter; a stale entry would leave lookups
        // reading the finished round's tiles.
        Assert.Same(fresh, sim.World.Singletons[typeof(SpriteWorld.CheckPlits)]);
        Assert.Equal((0, 0, 0, 0), (fresh.RedScore, fresh.BlueScore, fresh.GreenScore, fresh.YellowScore));
        // Only the four start tiles are painted, by the painters standing on them.
        Assert.Equal(96, fresh.Plates.Count(p => ReferenceEquals(p.Sprite, TilePictures.Blank)));

        // Playing the second round through to its buttons shows that the replayed scene works to
        // the end, and it brings up the menu button needed next.
        Assert.True(sim.RunUntil(() => again.ButtonWinObj.ActiveSelf, 50f));
        sim.Run(1f);
        sim.Tap(sim.Find("MenuButton"));
        sim.Steps(3);
        Assert.NotEqual(GameScenes.TilePainting, sim.SceneName);
    }
}
