/*
 * Tests what a punch does: who a boxer's zone records, whether the punch lands or misses, and how
 * the loser falls and comes back. Most tests skip the countdown with UntilFight, place or walk
 * boxers into range, step so that the zones notice, then send a tap and step once more to have it
 * thrown. The results are read from the controller's zone, score and animation state and from the
 * clips played. A second class drops a boxer near the ropes and measures where the head ends up.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

public class BoxingPunchTests
{
    private static readonly PlayerColour Red = PlayerColour.Red;
    private static readonly PlayerColour Blue = PlayerColour.Blue;
    private static readonly PlayerColour Green = PlayerColour.Green;

    /// <summary>
    /// Timed events may land up to two frames after their nominal time, with a sliver more for
    /// rounding.
    /// </summary>
    private const double TwoFrames = 2.0 / 60.0 + 1e-6;

    [Fact]
    public void A_landed_punch_knocks_the_opponent_out_and_returns_it_to_its_corner()
    {
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        sim.UntilFight();
        // Blue's player walks it up to Red, who stands still in its corner.
        sim.Hold(1, Blue, new Vector2(1, 1));
        // Waits on the zone and not on a fixed time, so the test does not depend on how long the
        // walk takes.
        Assert.True(sim.RunUntil(() => bx.RedCheck, 5f));
        Assert.Equal("Blue", bx.RedZone);
        // Taken before the punch, to show later that the downed boxer stays where it was hit.
        var blueAt = sim.Feet(Blue);

        var mark = sim.World.Audio.PlayedCount;
        // Finger 1 is still holding Blue's joystick, so Red's tap needs another finger.
        sim.TapStick(2, Red);
        sim.Step();
        var punchedAt = sim.Now();
        Assert.Equal(1, bx.RedAnim.TriggerCount("Attack 01"));
        // The punch is settled in the frame that reads the tap: the score and the cleared zone are
        // there at once, while the fall and its sound come later.
        Assert.Equal(1, bx.RedScore);
        Assert.Equal(0, bx.BlueScore);
        Assert.False(bx.RedCheck);
        Assert.Equal("", bx.RedZone);
        // Down at once: no driver, no zone, no body.
        Assert.False(bx.JCblue.Enabled);
        Assert.False(bx.BlueBox.ActiveSelf);
        Assert.False(bx.BlueCC.Enabled);
        Assert.False(bx.BlueCheck);
        Assert.Equal("", bx.BlueZone);
        Assert.True(bx.JCred.Enabled);

        Assert.True(sim.RunUntil(() => bx.BlueAnim.TriggerCount("Die") == 1, 1f));
        // The fall starts 0.2 s after the punch, with one of the clips 0 to 3 as the hit sound.
        Assert.InRange(sim.Now() - punchedAt, 0.2 - 1e-6, 0.2 + TwoFrames);
        var hits = sim.ClipsSince(mark);
        Assert.Single(hits);
        Assert.InRange(hits[0], 0, 3);

        // Blue's player lets go while down: the punch is thrown and misses.
        mark = sim.World.Audio.PlayedCount;
        sim.Release(1, sim.StickPoint(Blue, Vector2.Zero));
        sim.Run(0.5f);
        // Clip 5 is the sound of a miss.
        Assert.Equal(new[] { 5 }, sim.ClipsSince(mark));
        Assert.Equal(0, bx.BlueScore);
        // Blue's joystick was held from the hit until the release, yet its feet have not moved.
        Assert.Equal(blueAt.X, sim.Feet(Blue).X, 4);
        Assert.Equal(blueAt.Z, sim.Feet(Blue).Z, 4);

        Assert.True(sim.RunUntil(() => bx.BlueAnim.TriggerCount("Respawn") == 1, 3f));
        // The return is timed from the punch, not from the fall: 2.7 s in all, so 2.5 s after
        // going down.
        Assert.InRange(sim.Now() - punchedAt, 2.7 - 1e-6, 2.7 + TwoFrames);
        // Blue comes back to its own corner and not to where it fell, turned along the diagonal
        // towards the middle.
        Assert.Equal(new Vector3(-4.5f, 1.34f, -4.5f), sim.Feet(Blue));
        var facing = bx.BlueObj.Transform.Forward;
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).X, facing.X, 4);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).Z, facing.Z, 4);
        Assert.True(bx.JCblue.Enabled);
        Assert.True(bx.BlueBox.ActiveSelf);
        Assert.True(bx.BlueCC.Enabled);
        Assert.Equal(1, bx.RedScore);
    }

    [Fact]
    public void The_corners_face_the_middle_of_the_ring()
    {
        var sim = BoxingSim.Open();
        foreach (var colour in PlayerColour.All)
        {
            var t = sim.Bx().Boxer(colour).Transform;
            var toMiddle = Vector3.Normalize(new Vector3(-t.Position.X, 0, -t.Position.Z));
            Assert.Equal(1.34f, t.Position.Y, 5);
            Assert.Equal(4.5f, MathF.Abs(t.Position.X), 5);
            Assert.Equal(4.5f, MathF.Abs(t.Position.Z), 5);
            // Both vectors have length 1, so a dot product above 0.9999 means the boxer is less
            // than one degree off the middle.
            Assert.True(Vector3.Dot(t.Forward, toMiddle) > 0.9999f, colour.Name);
        }
    }

    [Fact]
    public void A_punch_into_an_empty_zone_misses_with_the_whoosh()
    {
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        sim.UntilFight();
        var mark = sim.World.Audio.PlayedCount;
        sim.TapStick(1, Red);
        sim.Step();
        var punchedAt = sim.Now();
        Assert.True(sim.RunUntil(() => sim.ClipsSince(mark).Count > 0, 1f));
        // A miss sounds 0.15 s after the punch, a little sooner than the 0.2 s of a hit.
        Assert.InRange(sim.Now() - punchedAt, 0.15 - 1e-6, 0.15 + TwoFrames);
        Assert.Equal(new[] { 5 }, sim.ClipsSince(mark));
        sim.Run(3f);
        Assert.Equal(0, bx.RedScore);
        Assert.All(PlayerColour.All, c => Assert.True(bx.InPlay(c)));
    }

    [Fact]
    public void A_seat_action_key_taps_the_joystick_and_throws_the_punch()
    {
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        sim.UntilFight();
        var mark = sim.World.Audio.PlayedCount;
        // The test sets this flag once and does not clear it, yet one punch and one whoosh are all
        // that may come of it.
        sim.World.Input.Seats[Green.Index].ActionPressed = true;
        sim.Step();
        Assert.Equal(1, bx.GreenAnim.TriggerCount("Attack 01"));
        sim.Run(0.3f);
        Assert.Equal(new[] { 5 }, sim.ClipsSince(mark));

    }

    [Fact]
    public void A_held_seat_direction_runs_the_boxer_letting_go_stops_it_and_only_the_action_punches()
    {
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        sim.UntilFight();
        var seat = sim.World.Input.Seats[Red.Index];
        seat.Direction = new Vector2(1, 0);
        sim.Run(0.5f);
        Assert.True(bx.RedAnim.GetBool("Run Forward"));
        // Pushed right on screen, Red ran toward world -x, which is screen right for a camera looking along -z.
        Assert.InRange(sim.Feet(Red).X, 4.5f - BoxingScene.Speed * 0.55f, 4.5f - BoxingScene.Speed * 0.4f);
        // The push has no up or down part, so the other axis must stay where it was.
        Assert.Equal(4.5f, sim.Feet(Red).Z, 3);

        var mark = sim.World.Audio.PlayedCount;
        seat.Direction = Vector2.Zero;
        // One frame lets the release take effect before the resting place is noted; from then on
        // the boxer may not drift at all.
        sim.Step();
        var stopped = sim.Feet(Red);
        sim.Run(0.5f);
        Assert.False(bx.RedAnim.GetBool("Run Forward"));
        Assert.Equal(stopped, sim.Feet(Red));
        // Letting go of a seat direction is not a punch, unlike lifting a finger from the
        // joystick, which throws one.
        Assert.Equal(0, bx.RedAnim.TriggerCount("Attack 01"));
        Assert.Empty(sim.ClipsSince(mark));

        // The action while running throws one punch and the run goes on.
        seat.Direction = new Vector2(1, 0);
        // The run has to be under way before the action is pressed, or this would test a punch
        // from standing.
        sim.Step();
        seat.ActionPressed = true;
        sim.Run(0.3f);
        Assert.Equal(1, bx.RedAnim.TriggerCount("Attack 01"));
        Assert.Equal(new[] { 5 }, sim.ClipsSince(mark));
        Assert.True(bx.RedAnim.GetBool("Run Forward"));
    }

    /// <summary>Red in the middle facing +z; its zone reaches from 0.5 to 1.65 ahead of it.</summary>
    private static Simulation Middle(out BoxingController bx)
    {
        var sim = BoxingSim.Open();
        bx = sim.Bx();
        sim.UntilFight();
        sim.Place(Red, 0, 0, 0);
        // Zones learn of a moved body only through the steps that follow, so every placement is
        // followed by some before it is checked. Here Red's zone must start out empty.
        sim.Steps(2);
        Assert.False(bx.RedCheck);
        return sim;
    }

    [Fact]
    public void A_zone_keeps_its_first_opponent_and_one_punch_clears_it()
    {
        var sim = Middle(out var bx);
        // Blue goes in and is recorded before Green is placed, which settles who was first. Both
        // stand 1.2 ahead, inside the reach of 0.5 to 1.65.
        sim.Place(Blue, -0.5f, 1.2f, 180);
        sim.Steps(2);
        Assert.Equal("Blue", bx.RedZone);
        sim.Place(Green, 0.5f, 1.2f, 180);
        sim.Steps(2);
        Assert.True(bx.RedCheck);
        Assert.Equal("Blue", bx.RedZone);

        sim.TapStick(1, Red);
        sim.Step();
        Assert.False(bx.InPlay(Blue));
        Assert.True(bx.InPlay(Green));
        Assert.Equal("", bx.RedZone);

        // Green is still inside, but nothing entered since: the next punch misses.
        sim.Run(0.3f);
        // The mark comes after the 0.3 s run, so the hit sound of the first punch is not mistaken
        // for the second one's.
        var mark = sim.World.Audio.PlayedCount;
        sim.TapStick(1, Red);
        sim.Step();
        sim.Run(0.3f);
        Assert.Equal(new[] { 5 }, sim.ClipsSince(mark));
        Assert.True(bx.InPlay(Green));
        Assert.Equal(1, bx.RedScore);
    }

    [Fact]
    public void Overlapping_knock_outs_each_run_their_own_course()
    {
        // Red floors Blue, then Green floors Yellow half a second later: both fall and come back on their own clocks.
        var sim = Middle(out var bx);
        var Yellow = PlayerColour.Yellow;
        sim.Place(Blue, 0, 1.2f, 180);
        // Green and Yellow stand 1.2 apart like Red and Blue, but far enough to the side that the
        // two pairs stay out of each other's zones.
        sim.Place(Green, 3, -3, 0);
        sim.Place(Yellow, 3, -1.8f, 180);
        sim.Steps(2);
        Assert.True(bx.RedCheck);
        Assert.True(bx.GreenCheck);
        var mark = sim.World.Audio.PlayedCount;
        sim.TapStick(1, Red);
        sim.Step();
        var first = sim.Now();
        // Half a second puts the second knock-out between Blue's fall at 0.2 s and its return at
        // 2.7 s, so the two sequences overlap.
        sim.Run(0.5f);
        sim.TapStick(2, Green);
        sim.Step();
        var second = sim.Now();
        Assert.False(bx.InPlay(Blue));
        Assert.False(bx.InPlay(Yellow));

        Assert.True(sim.RunUntil(() => bx.BlueAnim.TriggerCount("Respawn") == 1, 3f));
        Assert.InRange(sim.Now() - first, 2.7 - 1e-6, 2.7 + TwoFrames);
        // Yellow went down about 0.5 s later, so Blue's return must not bring it back early.
        Assert.False(bx.InPlay(Yellow));
        Assert.True(sim.RunUntil(() => bx.YellowAnim.TriggerCount("Respawn") == 1, 1f));
        Assert.InRange(sim.Now() - second, 2.7 - 1e-6, 2.7 + TwoFrames);
        Assert.Equal(1, bx.BlueAnim.TriggerCount("Die"));
        Assert.Equal(1, bx.YellowAnim.TriggerCount("Die"));
        Assert.Equal(new Vector3(4.5f, 1.34f, -4.5f), sim.Feet(Yellow));
        var hits = sim.ClipsSince(mark);
        // Two hit sounds and no whoosh: neither sequence cut off or repeated the other's.
        Assert.Equal(2, hits.Count);
        Assert.All(hits, h => Assert.InRange(h, 0, 3));
        Assert.Equal((1, 1), (bx.RedScore, bx.GreenScore));
    }

    [Fact]
    public void Any_body_leaving_clears_the_zone_though_another_is_still_inside()
    {
        var sim = Middle(out var bx);
        sim.Place(Blue, -0.5f, 1.2f, 180);
        sim.Place(Green, 0.5f, 1.2f, 180);
        sim.Steps(2);
        // Both entered in the same steps, so the test asks only that someone is recorded, not who.
        Assert.True(bx.RedCheck);
        sim.Place(Green, 3f, 3f, 0);
        sim.Steps(2);
        Assert.False(bx.RedCheck);
        Assert.Equal("", bx.RedZone);
        sim.TapStick(1, Red);
        sim.Step();
        // Blue still stands in reach, but the punch goes by the record, which Green's leaving
        // emptied.
        Assert.Equal(0, bx.RedScore);
        Assert.True(bx.InPlay(Blue));
    }

    [Theory]
    [InlineData("RedPlayer")]
    [InlineData("Untagged")]
    [InlineData("RedPlayerBox")]
    public void A_zone_records_only_opponents(string tag)
    {
        // The three tags are Red's own, none at all and that of Red's box; a body with any of them
        // may enter without being recorded.
        var sim = Middle(out var bx);
        var decoy = sim.World.Create("Decoy");
        decoy.Tag = tag;
        decoy.Transform.Position = new Vector3(0, BoxingScene.FloorHeight, 1.2f);
        // The zone needs a body to notice. The centre at half the height of 1.8 puts the bottom of
        // this one on the floor.
        decoy.AddComponent<CharacterMover>(m =>
        {
            m.Radius = 0.4f;
            m.Height = 1.8f;
            m.Center = new Vector3(0, 0.9f, 0);
        });
        sim.Steps(2);
        Assert.False(bx.RedCheck);
        Assert.Equal("", bx.RedZone);

        // Its leaving still clears whatever the zone held.
        sim.Place(Blue, 0.9f, 1.2f, 180);
        sim.Steps(2);
        Assert.Equal("Blue", bx.RedZone);
        decoy.Transform.Position = new Vector3(3, BoxingScene.FloorHeight, -3);
        sim.Steps(2);
        Assert.False(bx.RedCheck);
    }

    [Fact]
    public void A_boxer_never_records_itself()
    {
        var sim = Middle(out var bx);
        // Running into the ropes and turning about never puts Red's own body in its zone.
        sim.Hold(1, Red, new Vector2(0, 1));
        sim.Run(1.5f);
        // The finger is still down from the first Hold, so this one carries on with it and turns
        // Red about without a release, which would throw a punch.
        sim.Hold(1, Red, new Vector2(-1, -1), first: false);
        sim.Run(0.5f);
        Assert.False(bx.RedCheck);
        Assert.Equal("", bx.RedZone);
    }

    [Fact]
    public void Two_boxers_punching_each_other_in_one_frame_land_only_the_first()
    {
        var sim = Middle(out var bx);
        sim.Place(Blue, 0, 1.2f, 180);
        sim.Steps(2);
        Assert.Equal("Blue", bx.RedZone);
        Assert.Equal("Red", bx.BlueZone);

        var mark = sim.World.Audio.PlayedCount;
        // Both taps go in before the single step, so they are read in the same frame. Red's is
        // settled first and has already put Blue out when Blue's turn comes.
        sim.TapStick(1, Red);
        sim.TapStick(2, Blue);
        sim.Step();
        Assert.Equal(1, bx.RedScore);
        Assert.Equal(0, bx.BlueScore);
        Assert.False(bx.InPlay(Blue));
        Assert.True(bx.InPlay(Red));
        // Blue still swings, but being out of play it scores nothing.
        Assert.Equal(1, bx.BlueAnim.TriggerCount("Attack 01"));
        sim.Run(0.4f);
        var clips = sim.ClipsSince(mark);
        Assert.Equal(2, clips.Count);
        // The miss is heard first although Red punched first, because a whoosh comes after 0.15 s
        // and a hit after 0.2 s.
        Assert.Equal(5, clips[0]);
        Assert.InRange(clips[1], 0, 3);
    }

    [Fact]
    public void A_downed_boxer_leaves_every_zone_and_third_zones_drop_it()
    {
        var sim = Middle(out var bx);
        // Blue stands between Red (facing +z) and Green (facing -z).
        sim.Place(Blue, 0, 1.2f, 90);
        // Blue is 1.2 from both, so each zone holds it, while Red and Green at 2.4 apart are out
        // of each other's reach. Blue faces sideways, towards neither.
        sim.Place(Green, 0, 2.4f, 180);
        sim.Steps(2);
        Assert.Equal("Blue", bx.RedZone);
        Assert.Equal("Blue", bx.GreenZone);
        sim.TapStick(1, Red);
        sim.Step();
        Assert.False(bx.InPlay(Blue));
        // The engine reports a disabled body as leaving, so Green's zone lets Blue go at once.
        sim.Steps(2);
        Assert.False(bx.GreenCheck);
        sim.TapStick(2, Green);
        sim.Step();
        // With its record dropped, Green cannot score a second time on a boxer that is already
        // down.
        Assert.Equal(0, bx.GreenScore);
        sim.Run(3f);
        Assert.Equal(1, bx.BlueAnim.TriggerCount("Respawn"));
    }
}

/// <summary>
/// These tests look at the fall itself, through the position of the head in the boxer's tree of
/// transforms.
/// </summary>
public class BoxingFallTests
{
    private static Vector3 HeadOf(Simulation sim, PlayerColour colour)
    {
        foreach (var t in Descendants(sim.Bx().Boxer(colour).Transform))
        {
            if (t.Object.Name == "Head") return t.Position;
        }
        // A model without a "Head" stops the test here instead of passing with a made-up position.
        throw new InvalidOperationException("no head");
    }

    /// <summary>
    /// Walks the tree depth first, each child before its own children; the starting transform is
    /// not returned.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Theory]
    // Where the boxer stands (x, z) with its back to the ropes or a post, facing the middle.
    [InlineData(4.55f, 4.55f)]
    [InlineData(-4.55f, 4.55f)]
    [InlineData(4.55f, 0f)]
    [InlineData(0f, -4.55f)]
    [InlineData(0f, 0f)]
    public void A_boxer_knocked_down_against_the_ropes_falls_inside_the_ring(float x, float z)
    {
        var sim = BoxingSim.Open();
        sim.UntilFight();
        var bx = sim.Bx();
        // Yaw 0 looks along +z and 90 along +x, so at (4.55, 0) the angle to the middle is -90.
        // The middle itself has no direction to face and gets 0, which the last check relies on.
        var facing = x == 0f && z == 0f ? 0f : MathF.Atan2(-x, -z) * 180f / MathF.PI;
        sim.Place(PlayerColour.Red, x, z, facing);
        sim.Step();
        var feet = sim.Feet(PlayerColour.Red);
        // The trigger is set directly, so the fall can be tested without an opponent or a punch.
        bx.RedAnim.SetTrigger("Die");
        sim.Run(1f);
        var head = HeadOf(sim, PlayerColour.Red);
        // The head must stay 0.2 inside the rope line on both axes, which matters most where the
        // boxer has its back to a post.
        Assert.InRange(MathF.Abs(head.X), 0f, BoxingScene.RopeLine - 0.2f);
        Assert.InRange(MathF.Abs(head.Z), 0f, BoxingScene.RopeLine - 0.2f);
        // Down on the floor, a body's length from its feet.
        Assert.InRange(head.Y, BoxingScene.FloorHeight, BoxingScene.FloorHeight + 0.9f);
        // Measured along the floor only; a boxer still upright would have its head almost above
        // its feet and fail the lower limit of 1.2.
        Assert.InRange(new Vector2(head.X - feet.X, head.Z - feet.Z).Length(), 1.2f, 2.2f);
        if (x == 0f && z == 0f)
        {
            // In the open it tips over backwards: the head lies behind where it faced (+z at yaw 0).
            Assert.True(head.Z < feet.Z - 1f);
        }
    }
}
