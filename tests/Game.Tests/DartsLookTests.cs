/*
 * Checks what the players see in the darts scene: that guns and board fit the window, and that the
 * fire buttons show scores and who is out. Each test plays up to the start of play, changes the
 * window or the controller's state, runs at least a frame and reads the objects on screen. The
 * state is written directly to the controller, so no dart has to be thrown.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;
using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsLookTests
{
    /// <summary>
    /// Two wide windows, a 4:3 one and an upright one, which leaves the least width for the guns at
    /// the sides.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void Every_gun_and_the_board_stay_in_view_whatever_the_window(int width, int height)
    {
        var sim = DartsSim.Open();
        // The size is set before play starts, so the intro and the half second after it run in the
        // tested window.
        sim.Screen.Width = width;
        sim.Screen.Height = height;
        sim.UntilPlay();
        sim.Run(0.5f);
        var kc = sim.Kc();
        var camera = sim.Get<Camera3D>();
        foreach (var colour in PlayerColour.All)
        {
            var muzzle = kc.Gun(colour).Transform.Position;
            Assert.True(camera.TryWorldToScreen(muzzle, width, height, out var p));
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
        }
        // Points 4.5 units outside the rim, one to the right and one below, so the view must leave
        // a margin round the board.
        foreach (var edge in new[] { new Vector3(DartsScene.BoardRadius + 4.5f, 0, 0), new Vector3(0, -DartsScene.BoardRadius - 4.5f, 0) })
        {
            Assert.True(camera.TryWorldToScreen(edge, width, height, out var p));
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
        }
    }

    [Fact]
    public void A_seat_that_is_out_is_marked_on_its_button_and_gun()
    {
        var sim = DartsSim.Open();
        sim.UntilPlay();
        var kc = sim.Kc();
        var button = kc.FireButton(PlayerColour.Blue);
        var outMark = button.Transform.Find("OutMark")!.Object;
        // Both colours are read before Blue goes out; the check is that they change, not what they
        // become.
        var face = button.Require<Image>().Colour;
        var gunShape = kc.GunBlueObj.GetComponentInChildren<Shape3D>()!;
        var gunColour = gunShape.Colour;
        Assert.False(outMark.ActiveSelf);
        kc.OverBoolBlue = true;
        sim.Step();
        Assert.True(outMark.ActiveSelf);
        Assert.NotEqual(face, button.Require<Image>().Colour);
        Assert.NotEqual(gunColour, gunShape.Colour);
        // Red's mark must stay hidden, which shows that the marking goes by colour.
        Assert.False(kc.FireButton(PlayerColour.Red).Transform.Find("OutMark")!.Object.ActiveSelf);
    }

    [Fact]
    public void The_score_beside_each_button_follows_the_board()
    {
        var sim = DartsSim.Open();
        sim.UntilPlay();
        var kc = sim.Kc();
        kc.YellowScore = 12;
        sim.Step();
        Assert.Equal("12", kc.FireButton(PlayerColour.Yellow).Transform.FindDeep("Score")!.Object.Require<Label>().Text);
        // Red still reads 0, so Yellow's score did not reach another seat's label.
        Assert.Equal("0", kc.FireButton(PlayerColour.Red).Transform.FindDeep("Score")!.Object.Require<Label>().Text);
    }
}
