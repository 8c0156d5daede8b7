/*
 * Checks firing in the darts scene, from a press on a button or a seat's action key to the dart
 * that appears. Each test opens the scene and runs the intro out with UntilPlay where it needs
 * live play, then reads the controller's per-colour flags, the loose and stuck darts and the clips
 * played since a mark. A mark has to be taken before the action whose sounds are checked.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.UI;
using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsThrowTests
{
    [Fact]
    public void A_press_on_the_fire_button_fires_one_dart_from_the_colours_gun()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        sim.UntilPlay();
        var mark = sim.World.Audio.PlayedCount;
        var button = kc.FireButton(PlayerColour.Green);
        var p = button.Require<UiRect>().ScreenCentre();
        // The press fires; the finger is still down.
        sim.Press(0, p);
        sim.Step();
        var dart = Assert.Single(sim.Loose(PlayerColour.Green));
        Assert.Equal(kc.SpawnGreen, dart.Transform.LocalPosition);
        Assert.Equal(kc.Scale, dart.Transform.LocalScale);
        Assert.Equal(kc.KnifePrefabGreen.Transform.LocalRotation, dart.Transform.LocalRotation);
        Assert.False(kc.DartFinGreen);
        Assert.False(kc.IfBamGreen);
        Assert.True(kc.BamsGunGreenObj.ActiveSelf);
        Assert.True(kc.BamsGunGreen.GetBool("Move"));
        Assert.True(kc.GunGreenAnim.GetBool("Move"));
        // Comparing with a one-item array checks both that a single clip played and that it is the
        // one BamNum names.
        Assert.Equal(new[] { kc.BamNum }, sim.DartsClipsSince(mark));
        sim.Release(0, p);
        // Lifting the finger must add no second dart.
        sim.Step();
        Assert.Single(sim.Loose(PlayerColour.Green));

        // The shot effect shows for 0.2 s; the gun is ready again 0.25 s after the shot.
        sim.Run(0.21f);
        Assert.False(kc.BamsGunGreenObj.ActiveSelf);
        Assert.False(kc.GunGreenAnim.GetBool("Move"));
        Assert.False(kc.IfBamGreen);
        // 0.21 s and 0.05 s make 0.26 s, just past the 0.25 s at which the gun is ready.
        sim.Run(0.05f);
        Assert.True(kc.IfBamGreen);
    }

    [Fact]
    public void Presses_inside_the_cooldown_do_nothing_and_the_first_after_it_fires()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        sim.UntilPlay();
        // The board keeps turning, so a first dart that sticks is carried off the line before the
        // second one comes.
        sim.HoldBoard(2f);
        sim.PressAction(PlayerColour.Red);
        var shot = sim.Now();
        Assert.Single(sim.Loose(PlayerColour.Red));
        var mark = sim.World.Audio.PlayedCount;
        // A pass takes two frames, about 0.033 s, since PressAction steps one itself. The last
        // press goes in at about 0.2 s, still inside the cooldown, and the loop leaves at about
        // 0.233 s; the 0.03 s run below then carries the time past 0.25 s.
        while (sim.Now() - shot < 0.23)
        {
            sim.PressAction(PlayerColour.Red);
            sim.Step();
        }
        // The dart may have reached the board by now, so loose and stuck are added up. Stuck
        // counts every colour, which works here because only Red fires.
        Assert.Equal(1, sim.Loose(PlayerColour.Red).Count + sim.Stuck().Count);
        Assert.Empty(sim.DartsClipsSince(mark));
        sim.Run(0.03f);
        sim.PressAction(PlayerColour.Red);
        Assert.Equal(2, sim.Loose(PlayerColour.Red).Count + sim.Stuck().Count);
    }

    [Fact]
    public void Shots_play_clip_0_or_1_at_random_about_half_each()
    {
        var sim = DartsSim.Open(seed: 11);
        var kc = sim.Kc();
        var counts = new int[2];
        for (var i = 0; i < 200; i++)
        {
            var mark = sim.World.Audio.PlayedCount;
            // Called directly, so neither the cooldown nor a press limits the 200 draws.
            kc.GunBum();
            Assert.Equal(new[] { kc.BamNum }, sim.DartsClipsSince(mark));
            counts[kc.BamNum]++;
        }
        // An even split gives 100. As the two counts add up to 200, this range keeps the other one
        // within 70 to 130 as well.
        Assert.InRange(counts[0], 70, 130);
        Assert.Equal(200, counts[0] + counts[1]);
    }

    [Fact]
    public void A_colour_that_is_out_fires_nothing()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        sim.UntilPlay();
        kc.OverBoolBlue = true;
        var mark = sim.World.Audio.PlayedCount;
        sim.PressAction(PlayerColour.Blue);
        Assert.Empty(sim.Loose(PlayerColour.Blue));
        Assert.Empty(sim.DartsClipsSince(mark));
        // The refused press starts no cooldown and leaves the dart flag set, unlike a real shot,
        // which clears both.
        Assert.True(kc.IfBamBlue);
        Assert.False(kc.BamsGunBlueObj.ActiveSelf);
        Assert.True(kc.DartFinBlue);
    }

    [Fact]
    public void Each_seats_action_key_presses_only_its_own_fire_button()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        sim.UntilPlay();
        foreach (var colour in PlayerColour.All)
        {
            sim.PressAction(colour);
            foreach (var other in PlayerColour.All)
            {
                // Presses add up over the outer loop: after Blue, index 1, Red and Blue stand at 1
                // while Green and Yellow are still at 0.
                Assert.Equal(other.Index <= colour.Index ? 1 : 0, kc.FireButton(other).Require<FireButton>().Presses);
            }
        }
        foreach (var colour in PlayerColour.All)
        {
            var target = kc.FireButton(colour).Require<SeatTarget>();
            Assert.Equal((colour.Index, SeatTargetKind.Button), (target.Seat, target.Kind));
        }
    }

    [Fact]
    public void Nothing_fires_under_the_pause_card_and_a_lift_there_does_not_shoot()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        sim.UntilPlay();
        var p = kc.FireButton(PlayerColour.Red).Require<UiRect>().ScreenCentre();
        sim.Press(0, p);
        sim.Step();
        Assert.Single(sim.Loose(PlayerColour.Red));
        // Waits out the 0.25 s cooldown, so that only the pause can be what stops the later
        // presses.
        sim.Run(0.3f);

        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.True(sim.World.Paused);
        var presses = kc.FireButton(PlayerColour.Red).Require<FireButton>().Presses;
        sim.Release(0, p);
        sim.Step();
        sim.PressAction(PlayerColour.Red);
        sim.PressAction(PlayerColour.Yellow);
        Assert.Equal(presses, kc.FireButton(PlayerColour.Red).Require<FireButton>().Presses);
        // The lift still has to let go of the button, though it fires nothing.
        Assert.False(kc.FireButton(PlayerColour.Red).Require<FireButton>().Held);
        Assert.Equal(1, sim.Loose(PlayerColour.Red).Count + sim.Stuck().Count);
        Assert.Empty(sim.Loose(PlayerColour.Yellow));
    }

    [Fact]
    public void Beside_each_button_stands_the_key_that_fires_it_or_who_plays_it()
    {
        var sim = DartsSim.Open(robots: 1);
        sim.World.Input.Seats[0].KeyHint = "W A S D";
        sim.World.Input.Seats[0].ActionHint = "Q";
        sim.UntilPlay();
        // The button shows the action hint in brackets, not the seat's movement keys.
        Assert.Equal("[Q]", sim.Find("RedButton").Transform.Find("KeyHint")!.Object.Require<Label>().Text);
        Assert.Equal("Robot", sim.Find("YellowButton").Transform.Find("KeyHint")!.Object.Require<Label>().Text);
    }

    [Fact]
    public void A_held_dart_flies_on_when_its_colour_fires_again()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        sim.UntilPlay();
        sim.HoldBoard(3f);
        sim.PressAction(PlayerColour.Yellow);
        // As a Yellow dart sticking elsewhere would: the shared flag holds every Yellow dart in the air.
        kc.DartFinYellow = true;
        var held = Assert.Single(sim.Loose(PlayerColour.Yellow));
        var at = held.Transform.Position;
        sim.Run(0.3f);
        Assert.Equal(at, held.Transform.Position);
        // A new shot clears the colour's shared flag, which frees the held dart too, so two are
        // then in the air.
        sim.PressAction(PlayerColour.Yellow);
        sim.Run(0.05f);
        Assert.NotEqual(at, held.Transform.Position);
        Assert.Equal(2, sim.Loose(PlayerColour.Yellow).Count);
    }
}
