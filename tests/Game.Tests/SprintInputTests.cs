/*
 * Checks how keys and fingers turn into taps on the sprint's buttons, and when they must not.
 * Input goes in through the simulated seats and pointers, frames carry it to a TapButton, and the
 * result is read from the button's tap count or the runner's speedMove. One tap is worth -0.35,
 * since runners move towards negative Z. The tests first run to "GO!", as earlier presses reach no
 * button.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

public class SprintInputTests
{
    [Fact]
    public void Every_press_is_one_tap_and_holding_is_not_tapping()
    {
        var sim = SprintSim.Open();
        sim.UntilGo();
        var green = sim.Runner(PlayerColour.Green);
        sim.AfterDecay(green);
        var seat = sim.World.Input.Seats[PlayerColour.Green.Index];
        sim.PressKey(PlayerColour.Green);
        // The flag is set again before each of the eight frames. A button that read the hold as
        // presses would count more than one tap and push the speed past -0.35.
        for (var i = 0; i < 8; i++)
        {
            // The key stays down: the desktop reports the press once and the hold after.
            seat.ActionHeld = true;
            sim.Step();
        }
        Assert.Equal(-0.35f, green.speedMove);
        Assert.Equal(1, sim.TapButton(PlayerColour.Green).Require<TapButton>().Taps);
    }

    [Fact]
    public void The_mouse_taps_a_button_and_a_lift_under_the_pause_card_does_nothing()
    {
        var sim = SprintSim.Open();
        sim.UntilGo();
        var yellow = sim.Runner(PlayerColour.Yellow);
        sim.AfterDecay(yellow);
        var button = sim.TapButton(PlayerColour.Yellow);
        sim.Tap(button);
        Assert.Equal(-0.35f, yellow.speedMove);

        // The press lands before the pause and the lift comes during it. The same pause command
        // then resumes the race, and the button must let go without counting a second tap.
        var p = sim.ScreenPointOf(button);
        sim.Press(0, p);
        sim.Step();
        Assert.True(button.Require<TapButton>().Pressed);
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.True(sim.World.Paused);
        sim.Release(0, p);
        sim.Step();
        // Keys do nothing under the pause card either.
        sim.PressKey(PlayerColour.Yellow);
        sim.Step();
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.False(sim.World.Paused);
        sim.Step();
        Assert.False(button.Require<TapButton>().Pressed);
        Assert.Equal(1, button.Require<TapButton>().Taps);
        Assert.Equal(-0.35f, yellow.speedMove);
    }

    [Fact]
    public void A_finger_held_through_the_finish_does_not_walk_a_runner_off_the_podium()
    {
        var sim = SprintSim.Open();
        sim.UntilGo();
        var p = sim.ScreenPointOf(sim.TapButton(PlayerColour.Red));
        sim.Press(0, p);
        sim.Step();
        // Red's place is set by hand so that the podium step has someone to move. The 2.2 seconds
        // run past the cut to the final camera at 2.0, so the finger lifts when Red already stands
        // on the podium.
        sim.Finish().RedWin = 1;
        sim.Msm().FinishStart();
        sim.Run(2.2f);
        sim.Release(0, p);
        sim.PressKey(PlayerColour.Red);
        sim.Steps(3);
        Assert.Equal(0f, sim.Runner(PlayerColour.Red).speedMove);
        Assert.Equal(SprintScene.OnePoss, sim.Find("RedRunner").Transform.Position);
    }

    /// <summary>
    /// Keys show "Tap" and the action, a pad shows its own name before the action, and a robot
    /// shows its hint alone. A seat without hints leaves the text empty instead of a bare "Tap".
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Keys, "W A S D", "Q", "Tap Q")]
    [InlineData(DeviceKind.Keys, "arrow keys", "Enter", "Tap Enter")]
    [InlineData(DeviceKind.Pad, "Pad 2", "A", "Pad 2: A")]
    [InlineData(DeviceKind.Robot, "Robot", "", "Robot")]
    [InlineData(DeviceKind.Keys, "", "", "")]
    public void Each_button_shows_the_key_that_taps_it(DeviceKind device, string keys, string action, string shown)
    {
        var sim = SprintSim.Open();
        var seat = sim.World.Input.Seats[PlayerColour.Blue.Index];
        seat.Device = device;
        seat.KeyHint = keys;
        seat.ActionHint = action;
        sim.UntilGo();
        sim.Step();
        Assert.Equal(shown, sim.TapButton(PlayerColour.Blue).Transform.Find("KeyHint")!.Object.Require<CouchClash.Engine.UI.Label>().Text);
    }
}
