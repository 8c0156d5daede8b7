using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>Boxing played through the device layer, as the desktop feeds it: key clusters held, let go and tapped.</summary>
public class BoxingKeysTests
{
    private static readonly PlayerColour Red = PlayerColour.Red, Blue = PlayerColour.Blue, Yellow = PlayerColour.Yellow;

    private static readonly KeyClusterHint[] Hints =
        [new("W A S D", "Q"), new("Arrows", "Enter"), new("T F G H", "R"), new("I J K L", "U")];

    /// <summary>The four clusters and the pause key, read into the world before each frame.</summary>
    private sealed class Keys(Simulation sim)
    {
        private readonly SeatDevices _devices = new(Hints);
        public readonly DeviceReadings Readings = new();

        public ref ClusterKeys this[PlayerColour c] => ref Readings.Clusters[c.Index];

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                _devices.Apply(Readings, sim.World.Input);
                sim.Step();
                // A tap lasts the frame it was read in.
                for (var s = 0; s < 4; s++) Readings.Clusters[s].ActionTapped = false;
                Readings.PauseTapped = false;
            }
        }

        public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

        public bool Until(Func<bool> condition, float maxSeconds)
        {
            for (var i = 0; i < maxSeconds * 60f; i++)
            {
                if (condition()) return true;
                Frames(1);
            }
            return condition();
        }

        /// <summary>Holds an action key for a few frames, then lets go.</summary>
        public void Press(PlayerColour c)
        {
            this[c].Action = true;
            Frames(3);
            this[c].Action = false;
            Frames(1);
        }

        public void TogglePause()
        {
            Readings.PauseTapped = true;
            Frames(1);
        }
    }

    /// <summary>Red and Blue a step apart in the middle, facing each other, their keys walking them together.</summary>
    private static (Simulation Sim, BoxingController Bx, Keys Keys) FaceOff()
    {
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        sim.UntilFight();
        sim.Place(Red, 1.6f, 0, -90);
        sim.Place(Blue, -1.6f, 0, 90);
        var keys = new Keys(sim);
        // Red goes to world -x (screen right), Blue to +x (screen left).
        keys[Red].Right = true;
        keys[Blue].Left = true;
        Assert.True(keys.Until(() => bx.RedCheck && bx.BlueCheck, 2f));
        return (sim, bx, keys);
    }

    [Fact]
    public void Walking_into_each_others_zones_and_letting_go_lands_nothing_and_the_action_lands_one_punch()
    {
        var (sim, bx, keys) = FaceOff();
        keys[Red].Right = false;
        keys[Blue].Left = false;
        keys.Seconds(1.5f);
        Assert.Equal((0, 0), (bx.RedScore, bx.BlueScore));
        Assert.Equal(0, bx.RedAnim.TriggerCount("Attack 01") + bx.BlueAnim.TriggerCount("Attack 01"));
        Assert.False(bx.RedAnim.GetBool("Run Forward"));
        // Standing still they keep facing each other, each in the other's zone.
        Assert.Equal(-1f, bx.RedObj.Transform.Forward.X, 4);
        Assert.Equal(1f, bx.BlueObj.Transform.Forward.X, 4);
        Assert.True(bx.RedCheck && bx.BlueCheck);

        keys.Press(Red);
        keys.Seconds(0.5f);
        Assert.Equal((1, 0), (bx.RedScore, bx.BlueScore));
        Assert.Equal(1, bx.RedAnim.TriggerCount("Attack 01"));
        Assert.False(bx.InPlay(Blue));
    }

    [Fact]
    public void The_action_while_walking_throws_one_punch_and_the_walk_goes_on()
    {
        var (_, bx, keys) = FaceOff();
        keys.Frames(2);
        keys.Press(Red);
        keys.Seconds(0.5f);
        Assert.Equal(1, bx.RedScore);
        Assert.Equal(1, bx.RedAnim.TriggerCount("Attack 01"));
        Assert.False(bx.InPlay(Blue));
        Assert.True(bx.RedAnim.GetBool("Run Forward"));
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_is_one_punch()
    {
        var (_, bx, keys) = FaceOff();
        keys[Red].ActionTapped = true;
        keys.Frames(30);
        Assert.Equal(1, bx.RedAnim.TriggerCount("Attack 01"));
        Assert.Equal(1, bx.RedScore);
    }

    [Fact]
    public void Letting_go_of_keys_and_the_mouse_under_the_pause_card_lands_nothing()
    {
        var (sim, bx, keys) = FaceOff();
        // Yellow's player holds its joystick with the mouse.
        var yellowStick = sim.StickPoint(Yellow, new Vector2(0.5f, 0));
        sim.Press(0, yellowStick);
        keys.Frames(1);

        keys.TogglePause();
        Assert.True(sim.Get<PauseMenu>().Shown);
        keys[Red].Right = false;
        keys[Blue].Left = false;
        keys.Frames(5);
        sim.Release(0, yellowStick);
        keys.Frames(5);
        keys.TogglePause();
        Assert.False(sim.World.Paused);
        keys.Seconds(1.5f);

        Assert.Equal((0, 0, 0), (bx.RedScore, bx.BlueScore, bx.YellowScore));
        Assert.Equal(0, bx.RedAnim.TriggerCount("Attack 01") + bx.BlueAnim.TriggerCount("Attack 01") + bx.YellowAnim.TriggerCount("Attack 01"));
        Assert.True(bx.InPlay(Red) && bx.InPlay(Blue));
    }

    [Fact]
    public void The_chips_count_the_closing_and_then_keep_what_the_verdict_read()
    {
        var (sim, bx, keys) = FaceOff();
        var board = sim.Get<BoxingScoreboard>();
        // They keep pushing into each other, so each stays facing the other.
        bx.TimerInt = 0;
        Assert.True(keys.Until(() => bx.JostikAnim.GetBool("Move"), 3f));

        // Knock-outs in the closing still decide the match, so the chips show them.
        Assert.True(bx.RedCheck);
        keys.Press(Red);
        keys.Frames(2);
        Assert.Equal(1, board.Shown(Red));
        Assert.True(keys.Until(() => bx.VerdictGiven, 4f));
        Assert.Equal("Red Win!", bx.FinalWinText.Text);

        // After the verdict a punch still scores, but the board keeps agreeing with the verdict.
        sim.Place(Yellow, sim.Feet(Red).X - 1.1f, 0, 90);
        keys.Frames(3);
        Assert.True(bx.RedCheck);
        keys.Press(Red);
        keys.Frames(2);
        Assert.Equal(2, bx.RedScore);
        Assert.Equal(1, board.Shown(Red));
        Assert.Equal("1", board.Numbers[Red.Index].Text);
    }
}
