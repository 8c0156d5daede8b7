using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;
using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsFlightTests
{
    public static TheoryData<int, string, string> Texts => new()
    {
        { 0, "Красный дротик попал в цель", "Красный дротик попал в другой дротик" },
        { 1, "Синий дротик попал в цель", "Синий дротик попал в другой дротик" },
        { 2, "Зелёный дротик попал в цель", "Зелёный дротик попал в другой дротик" },
        { 3, "Жёлтый дротик попал в цель", "Жёлтый дротик попал в другой дротик" },
    };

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
        var dart = Assert.Single(sim.Loose(colour));
        sim.UntilLanded(colour);

        var board = sim.Board();
        Assert.Same(board.Transform, dart.Transform.Parent);
        Assert.Equal(0, dart.Transform.GetSiblingIndex());
        Assert.Null(dart.GetComponent<transformKnifeColour>());
        Assert.True(kc.DartFin(colour.Index));
        Assert.Equal(1, kc.Score(colour));
        Assert.False(kc.IsOver(colour));
        Assert.True(sim.Log.Contains(stuckText));
        Assert.False(sim.Log.Contains(knockedText));
        // Into the rim: its tip lies inside the board's circle, along the gun's line.
        var tip = dart.Transform.Position;
        Assert.InRange(new Vector2(tip.X, tip.Y).Length(), DartsScene.BoardRadius - DartsScene.DartSpeed, DartsScene.BoardRadius);

        // It stays where it stuck while the board stands, and turns with the board.
        sim.Run(0.3f);
        Assert.Equal(tip, dart.Transform.Position);
        var angle = DartsSim.AngleOf(tip);
        board.Speed = board.A = 2f;
        sim.Run(0.2f);
        var turned = MathF.IEEERemainder(DartsSim.AngleOf(dart.Transform.Position) - angle, 360f);
        Assert.InRange(turned, 15f, 25f);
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
        var mark = sim.World.Audio.PlayedCount;
        var players = kc.Players;
        // Straight into its own dart, which still stands at the landing point.
        sim.PressAction(colour);
        var second = Assert.Single(sim.Loose(colour));
        sim.UntilLanded(colour);

        Assert.True(kc.IsOver(colour));
        Assert.Equal(1, kc.Score(colour));
        Assert.False(kc.DartFin(colour.Index));
        Assert.Equal(players - 1, kc.Players);
        Assert.Equal(1, sim.DartsClipsSince(mark).Count(c => c == 3));
        Assert.True(sim.Log.Contains(stuckText) && sim.Log.Contains(knockedText));
        var body = second.Require<Body2D>();
        Assert.Equal(15f, body.GravityScale);
        Assert.False(second.Require<BoxCollider2D>().Enabled);
        Assert.Same(kc.KnifeBase.Transform, second.Transform.Parent);

        // It falls, can touch nothing for a second, then gets its collider back and leaves through the floor volume.
        var y = second.Transform.Position.Y;
        sim.Run(0.5f);
        Assert.True(second.Transform.Position.Y < y - 5f);
        Assert.False(second.Require<BoxCollider2D>().Enabled);
        Assert.True(sim.RunUntil(() => second.Removed, 0.8f));
        Assert.Equal(1, sim.DartsClipsSince(mark).Count(c => c == 3));
        // Out is out: nothing more fires for that colour.
        sim.PressAction(colour);
        Assert.Empty(sim.Loose(colour));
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
        green.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var mark = sim.World.Audio.PlayedCount;
        sim.Run(0.1f);
        Assert.True(kc.OverBoolRed);
        Assert.True(kc.OverBoolGreen);
        Assert.Equal(2, sim.DartsClipsSince(mark).Count(c => c == 3));
        Assert.Equal(0, kc.RedScore + kc.GreenScore);
        Assert.Equal(2, kc.Players);
    }

    [Fact]
    public void A_dart_whose_colour_is_out_passes_the_board_without_scoring_and_leaves_the_scene()
    {
        var (sim, kc) = Playing();
        sim.PressAction(PlayerColour.Blue);
        sim.Run(0.3f);
        sim.PressAction(PlayerColour.Blue);
        var dart = Assert.Single(sim.Loose(PlayerColour.Blue));
        kc.OverBoolBlue = true;
        var mark = sim.World.Audio.PlayedCount;
        Assert.True(sim.RunUntil(() => dart.Removed, 2f));
        Assert.Equal(1, kc.BlueScore);
        Assert.Empty(sim.DartsClipsSince(mark));
        Assert.Equal(4, kc.Players);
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
