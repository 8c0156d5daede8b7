using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>
/// The first picture of a scene: a scene opened at the end of a step is not drawn until its objects have
/// run once, so that picture is the one they set up.
/// </summary>
public class FirstFrameTests
{
    /// <summary>Steps through the frame that opens the next scene (not drawn) and the first one that is drawn.</summary>
    private static void UntilFirstDrawn(Simulation sim, int loads)
    {
        Assert.True(sim.RunUntil(() => sim.World.SceneLoads > loads, 2f));
        Assert.True(sim.World.SceneOpenedInLastStep);
        sim.Step();
        Assert.False(sim.World.SceneOpenedInLastStep);
    }

    [Fact]
    public void A_two_player_boxing_replay_draws_no_green_or_yellow_boxer_or_chip()
    {
        var sim = BoxingSim.Open(players: 2);
        sim.Run(1f);
        var loads = sim.World.SceneLoads;
        sim.Get<SceneManagerScript>().Retart();
        UntilFirstDrawn(sim, loads);

        var bx = sim.Bx();
        var board = sim.Get<BoxingScoreboard>();
        foreach (var colour in new[] { PlayerColour.Green, PlayerColour.Yellow })
        {
            Assert.False(bx.Boxer(colour).ActiveInHierarchy);
            Assert.False(board.Chips[colour.Index].ActiveInHierarchy);
            Assert.False(sim.Find("Joystick" + colour.Name).ActiveInHierarchy);
        }
        Assert.True(bx.Boxer(PlayerColour.Red).ActiveInHierarchy);
        Assert.True(board.Chips[PlayerColour.Blue.Index].ActiveInHierarchy);
    }

    [Fact]
    public void The_menu_after_boot_is_drawn_complete_from_its_first_frame()
    {
        var sim = ShellSim.Create(ShellSim.Answered());
        sim.Open(0);
        UntilFirstDrawn(sim, sim.World.SceneLoads);
        Assert.Equal(GameScenes.Menu, sim.SceneName);
        // The answered consent panel is gone and the seat strip's switch says what it is.
        Assert.False(sim.Get<ifConsent>().Panel!.ActiveInHierarchy);
        Assert.Contains(sim.Get<SeatStrip>().IdleText.Text, new[] { SeatStrip.IdleYes, SeatStrip.IdleNo });
    }

    [Theory]
    [InlineData(GameScenes.Darts)]
    [InlineData(GameScenes.TilePainting)]
    [InlineData(GameScenes.Boxing)]
    public void The_clock_box_comes_with_its_first_value_not_empty(string scene)
    {
        var sim = new Simulation(GameScenes.Create(), ShellSim.Answered());
        sim.Open(scene);
        var panel = sim.Find("TimerPanel");
        var seconds = sim.Find("TimerText");
        var emptyShown = false;
        var boxShown = false;
        for (var i = 0; i < 60 * 8; i++)
        {
            sim.Step();
            if (!panel.ActiveInHierarchy) continue;
            var visible = panel.Transform.LocalScale.X > 0.01f;
            emptyShown |= visible && !seconds.ActiveInHierarchy;
            boxShown |= visible;
        }
        Assert.True(boxShown);
        Assert.False(emptyShown);
    }
}
