/*
 * Fires darts at the board and checks the ways a flight can end: stuck and scored, knocked off by
 * another dart, or removed by the volumes around the scene. Most tests start from `Playing`, which
 * waits for play and then holds the board at a known speed, so that a second shot meets the first
 * dart. One class drives the shared behaviour `transformKnife` on a hand-built dart, where the
 * prefabs carry `transformKnifeColour`. The last class plays whole robot matches and measures how
 * long a dart can stay loose.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;
using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsFlightTests
{
    /// <summary>
    /// The index is a position in `PlayerColour.All`. The first text is logged when that colour's
    /// dart sticks, the second when it is knocked off by another dart.
    /// </summary>
    public static TheoryData<int, string, string> Texts => new()
    {
        { 0, "Красный дротик попал в цель", "Красный дротик попал в другой дротик" },
        { 1, "Синий дротик попал в цель", "Синий дротик попал в другой дротик" },
        { 2, "Зелёный дротик попал в цель", "Зелёный дротик попал в другой дротик" },
        { 3, "Жёлтый дротик попал в цель", "Жёлтый дротик попал в другой дротик" },
    };

    /// <summary>
    /// A board at speed 0 leaves a stuck dart at its landing point, right in the line of the same
    /// gun's next shot.
    /// </summary>
    private static (Simulation Sim, KnifeController Kc) Playing(float boardSpeed = 0f)
    {
        var sim = DartsSim.Open();
        sim.UntilPlay();
        sim.HoldBoard(boardSpeed);
        return (sim, sim.Kc());
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_dart_that_reaches_the_board_sticks_scores_and_turns_with_it(int index, string stuckText, string knockedText)
    {
        var (sim, kc) = Playing();
        var colour = PlayerColour.All[index];
        sim.PressAction(colour);
        // The press fires at once: the dart exists before another frame is run, and there is
        // exactly one.
        var dart = Assert.Single(sim.Loose(colour));
        sim.UntilLanded(colour);

        var board = sim.Board();
        Assert.Same(board.Transform, dart.Transform.Parent);
        Assert.Equal(0, dart.Transform.GetSiblingIndex());
        // Landing takes the flight behaviour off, and from then on the dart moves as a child of
        // the board.
        Assert.Null(dart.GetComponent<transformKnifeColour>());
        Assert.True(kc.DartFin(colour.Index));
        Assert.Equal(1, kc.Score(colour));
        Assert.False(kc.IsOver(colour));
        Assert.True(sim.Log.Contains(stuckText));
        Assert.False(sim.Log.Contains(knockedText));
        // Into the rim: its tip lies inside the board's circle, along the gun's line.
        var tip = dart.Transform.Position;
        // A dart advances by `DartSpeed` at a time, so at first contact its tip can be at most
        // that far inside the rim.
        Assert.InRange(new Vector2(tip.X, tip.Y).Length(), DartsScene.BoardRadius - DartsScene.DartSpeed, DartsScene.BoardRadius);

        // It stays where it stuck while the board stands, and turns with the board.
        sim.Run(0.3f);
        Assert.Equal(tip, dart.Transform.Position);
        var angle = DartsSim.AngleOf(tip);
        // Setting the wanted speed together with the current one leaves no gap to ease, so the
        // board turns evenly.
        board.Speed = board.A = 2f;
        sim.Run(0.2f);
        var turned = MathF.IEEERemainder(DartsSim.AngleOf(dart.Transform.Position) - angle, 360f);
        // 0.2 s holds about ten steps of 0.02 s at 2 degrees each, so 20 degrees, with room for a
        // step or two either way.
        Assert.InRange(turned, 15f, 25f);
        // Riding round on the board must not count as entering it again.
        Assert.Equal(1, kc.Score(colour));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_dart_that_touches_a_stuck_dart_is_knocked_off_and_puts_its_player_out(int index, string stuckText, string knockedText)
    {
        var (sim, kc) = Playing();
        var colour = PlayerColour.All[index];
        sim.PressAction(colour);
        sim.UntilLanded(colour);
        sim.Run(0.3f);
        // Taken after the first dart has landed, so that its sounds stay out of the count below.
        var mark = sim.World.Audio.PlayedCount;
        var players = kc.Players;
        // Straight into its own dart, which still stands at the landing point.
        sim.PressAction(colour);
        var second = Assert.Single(sim.Loose(colour));
        sim.UntilLanded(colour);

        Assert.True(kc.IsOver(colour));
        // The one point is the first dart's; the second neither adds to it nor takes it away.
        Assert.Equal(1, kc.Score(colour));
        // The flag stays false after a knock-off, unlike after a landing.
        Assert.False(kc.DartFin(colour.Index));
        Assert.Equal(players - 1, kc.Players);
        Assert.Equal(1, sim.DartsClipsSince(mark).Count(c => c == 3));
        // The log holds both texts because the first dart stuck and the second was knocked off.
        Assert.True(sim.Log.Contains(stuckText) && sim.Log.Contains(knockedText));
        var body = second.Require<Body2D>();
        Assert.Equal(15f, body.GravityScale);
        Assert.False(second.Require<BoxCollider2D>().Enabled);
        // The falling dart hangs under `KnifeBase`, not the board, so the board's turning does not
        // carry it along.
        Assert.Same(kc.KnifeBase.Transform, second.Transform.Parent);

        // It falls, can touch nothing for a second, then gets its collider back and leaves through the floor volume.
        var y = second.Transform.Position.Y;
        sim.Run(0.5f);
        Assert.True(second.Transform.Position.Y < y - 5f);
        Assert.False(second.Require<BoxCollider2D>().Enabled);
        // The collider is off for one second and removal depends on touching a volume, so the dart
        // can go only after that: here between 0.5 and 1.3 seconds after the knock.
        Assert.True(sim.RunUntil(() => second.Removed, 0.8f));
        // Still one sound: the fall must not count as a second knock-off.
        Assert.Equal(1, sim.DartsClipsSince(mark).Count(c => c == 3));
        // Out is out: nothing more fires for that colour.
        sim.PressAction(colour);
        Assert.Empty(sim.Loose(colour));
    }

    /// <summary>
    /// The outcome must not depend on which contact is handled first, so both report orders are
    /// played.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dart_that_meets_the_board_and_a_stuck_dart_in_one_step_is_knocked_off(bool boardReportedFirst)
    {
        var (sim, kc) = Playing();
        sim.PressAction(PlayerColour.Red);
        sim.UntilLanded(PlayerColour.Red);
        var stuck = Assert.Single(sim.Stuck());
        var board = sim.Board();
        if (!boardReportedFirst)
        {
            // A board collider made after the darts: contacts come out in the colliders' order, so the stuck
            // dart's contact is now reported before the board's.
            var old = board.Object.Require<CircleCollider2D>();
            // Switched off so that the board's contact comes from the new collider alone; the new
            // one copies the radius to keep the board's edge where it was.
            old.Enabled = false;
            board.Object.AddComponent<CircleCollider2D>(c =>
            {
                c.Radius = old.Radius;
                c.IsTrigger = true;
            });
        }
        sim.PressAction(PlayerColour.Blue);
        var dart = Assert.Single(sim.Loose(PlayerColour.Blue));
        // Laid over the stuck dart, whose tip is in the board: the next step brings both contacts at once.
        dart.Transform.Position = stuck.Transform.Position;
        dart.Transform.Rotation = stuck.Transform.Rotation;
        // A single physics step, since further steps could bring the two contacts at different
        // times and prove nothing about their order.
        sim.StepPhysicsOnce();

        Assert.True(kc.IsOver(PlayerColour.Blue));
        // Even when the board's contact comes first, the touch of a dart wins and no point is left
        // behind.
        Assert.Equal(0, kc.Score(PlayerColour.Blue));
        Assert.False(kc.DartFin(PlayerColour.Blue.Index));
        Assert.Same(kc.KnifeBase.Transform, dart.Transform.Parent);
        Assert.Equal(15f, dart.Require<Body2D>().GravityScale);
        Assert.True(sim.Log.Contains("Синий дротик попал в другой дротик"));
        Assert.False(sim.Log.Contains("Синий дротик попал в цель"));
        Assert.Equal(new[] { stuck }, sim.Stuck());
        // It falls with its collider off for a second, gets it back and leaves by the floor volume.
        Assert.False(dart.Require<BoxCollider2D>().Enabled);
        sim.Run(1.05f);
        // Just past the second without a collider, two states are right: the dart has its collider
        // back, or has already touched a volume and gone.
        Assert.True(dart.Removed || dart.Require<BoxCollider2D>().Enabled);
        Assert.True(sim.RunUntil(() => dart.Removed, 1.5f));
    }

    [Fact]
    public void Two_darts_that_meet_in_the_air_put_both_players_out()
    {
        var (sim, kc) = Playing();
        sim.PressAction(PlayerColour.Red);
        sim.PressAction(PlayerColour.Green);
        var red = Assert.Single(sim.Loose(PlayerColour.Red));
        var green = Assert.Single(sim.Loose(PlayerColour.Green));
        // Green's dart crosses Red's path, just ahead of Red's tip.
        green.Transform.Position = red.Transform.Position + red.Transform.Up * 2f + new Vector3(-1f, 0, 0);
        // A quarter turn about Z points the dart's up axis along -X. Its body then trails from the
        // tip towards +X, and as the tip was set one unit to the left, the body lies across Red's
        // line.
        green.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var mark = sim.World.Audio.PlayedCount;
        sim.Run(0.1f);
        Assert.True(kc.OverBoolRed);
        Assert.True(kc.OverBoolGreen);
        // One sound for each of the two darts, as each knock-off is counted for its own player.
        Assert.Equal(2, sim.DartsClipsSince(mark).Count(c => c == 3));
        Assert.Equal(0, kc.RedScore + kc.GreenScore);
        // Four players less the two that met.
        Assert.Equal(2, kc.Players);
    }

    [Fact]
    public void A_dart_whose_colour_is_out_passes_the_board_without_scoring_and_leaves_the_scene()
    {
        var (sim, kc) = Playing();
        sim.PressAction(PlayerColour.Blue);
        // Long enough for the first dart to land, which gives Blue the one point expected at the
        // end.
        sim.Run(0.3f);
        sim.PressAction(PlayerColour.Blue);
        var dart = Assert.Single(sim.Loose(PlayerColour.Blue));
        // The flag is set by hand while the dart flies, without the knock-off that would lower the
        // player count; hence the count of 4 below.
        kc.OverBoolBlue = true;
        var mark = sim.World.Audio.PlayedCount;
        Assert.True(sim.RunUntil(() => dart.Removed, 2f));
        Assert.Equal(1, kc.BlueScore);
        Assert.Empty(sim.DartsClipsSince(mark));
        Assert.Equal(4, kc.Players);
        // The dart that stuck before Blue went out is the one on the board; the later one passed
        // through.
        Assert.Single(sim.Stuck());
    }

    [Fact]
    public void The_removal_volumes_take_any_body_whatever_its_tag()
    {
        var (sim, _) = Playing();
        var crate = sim.World.Create("Crate");
        crate.Tag = "Untagged";
        crate.AddComponent<Body2D>(b => b.GravityScale = 0f);
        crate.AddComponent<BoxCollider2D>();
        // A child without a body of its own, to show that removal takes the whole object tree.
        var part = sim.World.Create("Part", crate.Transform);
        crate.Transform.Position = new Vector3(0, 60f, 0);
        sim.Step();
        sim.Step();
        Assert.True(crate.Removed);
        Assert.True(part.Removed);
        // Volumes that touch no body stay, the board's trigger too.
        foreach (var name in new[] { "DeleteLeft", "DeleteRight", "DeleteTop", "DeleteBottom", "DartsTable" }) Assert.True(sim.Find(name).Alive);
    }
}

/// <summary>
/// Builds the dart by hand because the prefabs fly with `transformKnifeColour`. Where the two forms
/// differ, the tests pin it down: here a knocked-off dart keeps its collider.
/// </summary>
public class DartsSharedFlightTests
{
    /// <summary>A Blue dart carrying the shared flight behaviour, fired from Blue's spot, its colour in flight.</summary>
    private static (Simulation Sim, KnifeController Kc, SceneObject Dart, transformKnife Flight) SharedDart()
    {
        var sim = DartsSim.Open();
        sim.UntilPlay();
        sim.HoldBoard();
        var kc = sim.Kc();
        var dart = sim.World.Create("SharedKnife", kc.KnifeBase.Transform);
        dart.Tag = "BluePlayer";
        dart.Transform.LocalPosition = kc.SpawnBlue;
        dart.Transform.LocalRotation = kc.KnifePrefabBlue.Transform.LocalRotation;
        dart.AddComponent<Body2D>(b => b.GravityScale = 0f);
        dart.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(0.8f, DartsScene.DartLength);
            // Shifting the box back by half its length puts the object's origin at the tip, so
            // positions in these tests are positions of the tip.
            c.Offset = new Vector2(0, -DartsScene.DartLength / 2f);
        });
        var flight = dart.AddComponent<transformKnife>(f => f.SpeedPossBlue = 0.4f);
        // Marks Blue as having a dart in flight. Left true, the wait for the landing would end
        // before the dart had moved.
        kc.DartFinBlue = false;
        return (sim, kc, dart, flight);
    }

    [Fact]
    public void A_shared_form_dart_moves_by_its_colours_speed_each_frame_and_sticks()
    {
        var (sim, kc, dart, flight) = SharedDart();
        sim.Step();
        var from = dart.Transform.Position;
        sim.Step();
        // The speed is a distance per frame, not per second: one step moves the dart 0.4 units.
        Assert.Equal(0.4f, Vector3.Distance(from, dart.Transform.Position), 4);
        Assert.True(sim.RunUntil(() => kc.DartFinBlue, 2f));
        // A further frame is run after the landing is flagged, and the parent and the removal are
        // checked after it.
        sim.Step();
        Assert.Same(sim.Board().Transform, dart.Transform.Parent);
        Assert.True(flight.Removed);
        Assert.Equal(0f, flight.SpeedPossBlue);
        Assert.Equal(1, kc.BlueScore);
        Assert.True(sim.Log.Contains("Синий дротик попал в цель"));
    }

    [Fact]
    public void A_shared_form_dart_knocked_off_keeps_its_collider_and_loses_its_flight_at_once()
    {
        var (sim, kc, dart, flight) = SharedDart();
        // A Red dart already stuck in Blue's way.
        sim.PressAction(PlayerColour.Red);
        sim.UntilLanded(PlayerColour.Red);
        var red = Assert.Single(sim.Stuck());
        // Moved 4 units ahead of Blue's tip, about ten frames of flight at 0.4 a frame and well
        // inside the one second limit.
        red.Transform.Position = dart.Transform.Position + dart.Transform.Up * 4f;
        Assert.True(sim.RunUntil(() => kc.OverBoolBlue, 1f));
        sim.Step();
        Assert.True(flight.Removed);
        Assert.True(dart.Require<BoxCollider2D>().Enabled);
        Assert.Equal(15f, dart.Require<Body2D>().GravityScale);
        Assert.Equal(3, kc.Players);
        Assert.True(sim.Log.Contains("Синий дротик попал в другой дротик"));
        // The player who owns the dart that was hit stays in.
        Assert.False(kc.OverBoolRed);
    }
}

public class DartsLooseDartTests
{
    /// <summary>Plays a four-robot match to its final buttons; returns the longest any dart stayed in the scene unstuck, in seconds.</summary>
    internal static double LongestLoose(ulong seed)
    {
        var sim = DartsSim.Open(robots: 4, seed: seed);
        var kc = sim.Kc();
        var board = sim.Board().Transform;
        // Maps each loose dart to the time it was first seen loose; a dart that sticks or leaves
        // is taken out again.
        var since = new Dictionary<SceneObject, double>();
        var longest = 0.0;
        // The limit of 70 seconds ends a match that never reaches its buttons, and the assertion
        // after the loop then fails.
        while (!kc.ButtonWinObj.ActiveSelf && sim.World.Time.Now < 70)
        {
            sim.Step();
            var now = sim.World.Time.Now;
            foreach (var colour in PlayerColour.All)
            {
                foreach (var o in sim.Darts(colour))
                {
                    if (!o.ActiveInHierarchy) continue;
                    // Stuck: on the board and not falling. Anything else in the scene is loose.
                    var stuck = o.Transform.Parent == board && o.Require<Body2D>().GravityScale == 0f;
                    if (stuck)
                    {
                        since.Remove(o);
                        continue;
                    }
                    // On first sight the start is set to now, so the dart counts 0 seconds. One
                    // first seen at 10.0 and still loose at 10.5 counts 0.5.
                    if (!since.TryGetValue(o, out var from)) since[o] = from = now;
                    longest = Math.Max(longest, now - from);
                }
            }
            // A dart that left starts afresh if its copy is shot again.
            foreach (var o in since.Keys.ToList())
            {
                if (!o.Alive || !o.ActiveInHierarchy) since.Remove(o);
            }
        }
        Assert.True(kc.ButtonWinObj.ActiveSelf);
        return longest;
    }

    [Fact]
    public void In_two_hundred_robot_matches_no_dart_stays_unstuck_for_more_than_three_seconds()
    {
        // One slot per match: the parallel runs write to different elements and need no lock.
        var worst = new double[200];
        // Seeds run from 1 to 200, one above the index, and the failure text uses the same
        // numbering, so a reported seed can be played again by itself.
        Parallel.For(0, worst.Length, i => worst[i] = LongestLoose((ulong)i + 1));
        var bad = Enumerable.Range(0, worst.Length).Where(i => worst[i] > 3.0).Select(i => $"seed {i + 1}: {worst[i]:F2} s").ToList();
        Assert.True(bad.Count == 0, string.Join(", ", bad));
    }
}
