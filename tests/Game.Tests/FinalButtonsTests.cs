using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>The final buttons of the four games: a seat mashing through the end replays nothing, and Escape pauses nothing.</summary>
public class FinalButtonsTests
{
    public static TheoryData<string> Games => new()
    {
        GameScenes.Boxing, GameScenes.Darts, GameScenes.MonsterSprint, GameScenes.TilePainting,
    };

    /// <summary>The scene with Red played by a person and robots in the other seats.</summary>
    private static Simulation Open(string scene)
    {
        var sim = new Simulation(GameScenes.Create(), ShellSim.Answered(), seed: 9);
        RobotSeats.SetCount(sim.World, 3);
        sim.Open(scene);
        sim.Step();
        return sim;
    }

    private static FinalButtonGroup Group(Simulation sim) => sim.World.All<FinalButtonGroup>()[0];

    [Theory]
    [MemberData(nameof(Games))]
    public void A_seat_mashing_through_the_end_presses_no_final_button_until_it_rests(string scene)
    {
        var sim = Open(scene);
        var red = sim.World.Input.Seats[PlayerColour.Red.Index];
        var loads = sim.World.SceneLoads;
        var group = Group(sim);
        var next = 0.0;
        double? shownAt = null;
        // Red taps its action every 0.15 s, through the end and for 3 s after the buttons take presses.
        while (shownAt == null || sim.World.Time.Now < shownAt + FinalButtons.UsableAfter + 3.0)
        {
            if (sim.World.Time.Now >= next)
            {
                red.ActionPressed = true;
                red.ActionHeld = true;
                next += 0.15;
            }
            sim.Step();
            red.ActionHeld = false;
            if (shownAt == null && group.Object.ActiveInHierarchy) shownAt = sim.World.Time.Now;
            Assert.True(sim.World.Time.Now < 90, "the match never ended");
            Assert.Equal(loads, sim.World.SceneLoads);
            Assert.False(sim.World.SceneChangePending);
        }
        Assert.Equal(0, group.Replay.ClickCount);
        Assert.Same(group.Replay, sim.World.Ui.Focus.Focused);
        // Focus moves are not held back by the mashing.
        red.Direction = new System.Numerics.Vector2(1, 0);
        sim.Step();
        Assert.Same(group.Leave, sim.World.Ui.Focus.Focused);
        red.Direction = default;
        sim.Step();
        red.Direction = new System.Numerics.Vector2(-1, 0);
        sim.Step();
        red.Direction = default;
        sim.Step();
        Assert.Same(group.Replay, sim.World.Ui.Focus.Focused);

        // A press after a shorter rest does nothing (and starts the rest again); one after 0.6 s plays again.
        red.ActionPressed = true;
        sim.Step();
        sim.Run(FinalButtons.SeatQuietBefore - 0.1f);
        red.ActionPressed = true;
        sim.Step();
        Assert.Equal(0, group.Replay.ClickCount);
        sim.Run(FinalButtons.SeatQuietBefore + 0.05f);
        red.ActionPressed = true;
        sim.Step();
        Assert.Equal(1, group.Replay.ClickCount);
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void Escape_on_a_finished_match_pauses_nothing_and_points_at_the_menu_button(string scene)
    {
        var sim = Open(scene);
        var group = Group(sim);
        Assert.True(sim.RunUntil(() => group.Object.ActiveInHierarchy, 90f));
        sim.Run(0.2f);
        var loads = sim.World.SceneLoads;
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.False(sim.Get<PauseMenu>().Shown);
        Assert.False(sim.World.Paused);
        Assert.Same(group.Leave, sim.World.Ui.Focus.Focused);
        Assert.Equal("Menu", group.Leave.Object.GetComponentInChildren<Label>()!.Text);
        sim.Run(2f);
        Assert.Equal(loads, sim.World.SceneLoads);
        Assert.Equal(0, group.Leave.ClickCount + group.Replay.ClickCount);
    }
}
