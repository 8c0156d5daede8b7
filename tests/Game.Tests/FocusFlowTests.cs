using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>Players with only a pad or only their keys get through the game's screens.</summary>
public class FocusFlowTests
{
    /// <summary>The devices as the desktop reads them: each frame applies the readings, then runs.</summary>
    private sealed class Devices(Simulation sim)
    {
        private readonly SeatDevices _seats = new([new("W A S D", "Q"), new("Arrows", "Enter"), new("T F G H", "R"), new("I J K L", "U")]);

        public DeviceReadings Readings { get; } = new();

        public void Step()
        {
            _seats.Apply(Readings, sim.World.Input);
            sim.Step();
        }

        public void Run(float seconds)
        {
            var end = sim.World.Time.UnscaledNow + seconds - 1e-9;
            while (sim.World.Time.UnscaledNow < end) Step();
        }

        public bool RunUntil(Func<bool> condition, float maxSeconds)
        {
            var end = sim.World.Time.UnscaledNow + maxSeconds;
            while (!condition())
            {
                if (sim.World.Time.UnscaledNow >= end) return false;
                Step();
            }
            return true;
        }

        /// <summary>Presses and lets go of the first pad's south button, a frame each.</summary>
        public void PadA()
        {
            Readings.Pads[0].South = true;
            Step();
            Readings.Pads[0].South = false;
            Step();
        }

        public void PadDpad(bool left = false, bool right = false, bool up = false, bool down = false)
        {
            ref var p = ref Readings.Pads[0];
            (p.DpadLeft, p.DpadRight, p.DpadUp, p.DpadDown) = (left, right, up, down);
            Step();
            (p.DpadLeft, p.DpadRight, p.DpadUp, p.DpadDown) = (false, false, false, false);
            Step();
        }

        public void KeyAction(int seat) => Tap(seat, static (ref ClusterKeys k, bool on) => k.Action = on);

        public void KeyRight(int seat) => Tap(seat, static (ref ClusterKeys k, bool on) => k.Right = on);

        public void KeyLeft(int seat) => Tap(seat, static (ref ClusterKeys k, bool on) => k.Left = on);

        public void KeyUp(int seat) => Tap(seat, static (ref ClusterKeys k, bool on) => k.Up = on);

        public void KeyDown(int seat) => Tap(seat, static (ref ClusterKeys k, bool on) => k.Down = on);

        /// <summary>Holds one key of a seat's cluster for a frame, then lets go for a frame.</summary>
        private void Tap(int seat, KeySwitch key)
        {
            key(ref Readings.Clusters[seat], true);
            Step();
            key(ref Readings.Clusters[seat], false);
            Step();
        }
    }

    private delegate void KeySwitch(ref ClusterKeys keys, bool down);

    private static string? Focused(Simulation sim) => sim.World.Ui.Focus.Focused?.Object.Name;

    [Fact]
    public void A_pad_only_player_fights_a_match_then_replays_it_from_the_verdict_without_mashing_through()
    {
        var sim = BoxingSim.Open(players: 2);
        var bx = sim.Bx();
        var pad = new Devices(sim);
        pad.Readings.Pads[0].Connected = true;
        pad.Step();
        Assert.True(pad.RunUntil(() => bx.JostikObj.ActiveInHierarchy, 6f));

        // In the fight the pad steers Red's boxer through its joystick, not any focus.
        var before = sim.Feet(PlayerColour.Red);
        pad.Readings.Pads[0].Stick = new System.Numerics.Vector2(1, 0);
        pad.Run(1f);
        pad.Readings.Pads[0].Stick = default;
        Assert.NotEqual(before, sim.Feet(PlayerColour.Red));

        // Punching on as the match ends: the verdict's buttons come up and are not clicked by it.
        var buttons = bx.ButtonWinObj;
        var frames = 0;
        Assert.True(pad.RunUntil(() =>
        {
            pad.Readings.Pads[0].South = frames++ % 4 == 0;
            return buttons.ActiveInHierarchy && sim.World.Ui.Focus.Focused != null;
        }, 60f));
        for (var i = 0; i < 30; i++)
        {
            pad.Readings.Pads[0].South = i % 4 == 0;
            pad.Step();
        }
        pad.Readings.Pads[0].South = false;
        Assert.Equal(1, sim.World.SceneLoads);
        Assert.Equal("ReplayButton", Focused(sim));

        pad.Run(FocusNavigator.ArmDelay);
        pad.PadDpad(right: true);
        Assert.Equal("MenuButton", Focused(sim));
        pad.PadDpad(left: true);
        Assert.Equal("ReplayButton", Focused(sim));
        pad.PadA();
        Assert.Equal(GameScenes.Boxing, sim.SceneName);
        Assert.Equal(2, sim.World.SceneLoads);
    }

    [Fact]
    public void The_pause_overlay_takes_focus_over_the_match_and_its_resume_answers_the_action_key()
    {
        var sim = BoxingSim.Open(players: 4);
        var keys = new Devices(sim);
        Assert.True(keys.RunUntil(() => sim.Bx().JostikObj.ActiveInHierarchy, 6f));
        sim.World.Input.PushCommand(SeatCommand.Pause());
        keys.Step();
        var pause = sim.Get<PauseMenu>();
        Assert.True(pause.Shown);
        keys.Step();
        Assert.Equal("PauseResume", Focused(sim));

        // Blue's arrows and Enter drive a joystick in play, but the match is paused under the overlay.
        keys.KeyAction(1);
        Assert.True(pause.Shown);
        keys.Run(FocusNavigator.ArmDelay);
        keys.KeyAction(1);
        Assert.False(pause.Shown);
        Assert.False(sim.World.Paused);
        Assert.Equal(1, sim.World.SceneLoads);
    }

    [Fact]
    public void Keys_answer_the_consent_panel_and_then_open_settings_and_come_back()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.ResultGdpr, 1);
        var sim = ShellSim.Create(prefs).Open(GameScenes.Menu);
        var keys = new Devices(sim);
        keys.Step();
        keys.Step();
        var panel = sim.Find("ConsentPanel");
        Assert.True(panel.ActiveInHierarchy);
        // The panel covers the menu: only its answers and its privacy link are in reach, and no answer is chosen for the player.
        Assert.Equal("ConsentPanelDecline", Focused(sim));
        Assert.Equal(["ConsentPanelPrivacy", "ConsentPanelAgree", "ConsentPanelDecline"],
            sim.World.Ui.Focus.Candidates.Select(c => c.Object.Name));

        keys.Run(FocusNavigator.ArmDelay);
        keys.KeyLeft(2);
        Assert.Equal("ConsentPanelAgree", Focused(sim));
        keys.KeyRight(2);
        Assert.Equal("ConsentPanelDecline", Focused(sim));
        keys.KeyAction(2);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(1, prefs.GetInt(PrefKeys.IfConsentV, 0));
        Assert.Equal(0, prefs.GetInt(PrefKeys.IfConsent, -1));

        var settings = OpenSettings(sim, keys);
        Assert.Equal("Back", Focused(sim));
        keys.KeyAction(0);
        Assert.True(settings.ActiveInHierarchy);
        keys.Run(FocusNavigator.ArmDelay);
        keys.KeyAction(0);
        Assert.False(settings.ActiveInHierarchy);
        Assert.Equal(GameScenes.Menu, sim.SceneName);
    }

    /// <summary>From the menu's first game: quit and then the settings button are up from the last one.</summary>
    /// <summary>The menu after consent was answered, two frames in, with keys to press.</summary>
    private static (Simulation Sim, MemoryPreferenceStore Prefs, Devices Keys) SettledMenu()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.ResultGdpr, 1);
        prefs.SetInt(PrefKeys.IfConsentV, 1);
        var sim = ShellSim.Create(prefs).Open(GameScenes.Menu);
        var keys = new Devices(sim);
        keys.Step();
        keys.Step();
        return (sim, prefs, keys);
    }

    private static SceneObject OpenSettings(Simulation sim, Devices keys)
    {
        Assert.Equal("BoxingButton", Focused(sim));
        keys.Run(FocusNavigator.ArmDelay);
        for (var i = 0; i < 3; i++) keys.KeyRight(0);
        Assert.Equal(GameScenes.TilePainting + "Button", Focused(sim));
        keys.KeyUp(0);
        Assert.Equal("QuitButton", Focused(sim));
        keys.KeyUp(0);
        Assert.Equal("SettingsButton", Focused(sim));
        keys.KeyAction(0);
        var settings = sim.Find("SettingsPanel");
        Assert.True(settings.ActiveInHierarchy);
        return settings;
    }

    [Fact]
    public void Keys_reach_the_seat_strip_from_the_player_count_and_turn_a_seat_into_a_robot()
    {
        var (sim, prefs, keys) = SettledMenu();
        keys.Run(FocusNavigator.ArmDelay);
        // Down from the games to the player count, then right along it to the strip's first chip.
        keys.KeyDown(1);
        for (var i = 0; i < 4 && Focused(sim) != "Players4"; i++) keys.KeyRight(1);
        Assert.Equal("Players4", Focused(sim));
        keys.KeyRight(1);
        Assert.Equal("RedSeat", Focused(sim));
        keys.KeyAction(1);
        Assert.True(RobotSeats.StoredRobot(prefs, PlayerColour.Red));
        keys.KeyDown(1);
        Assert.Equal("IdleRobots", Focused(sim));
        Assert.Equal(GameScenes.Menu, sim.SceneName);
    }

    [Fact]
    public void Keys_reach_every_setting_in_reading_order_and_turn_the_volume_down_live_and_save_it()
    {
        var (sim, prefs, keys) = SettledMenu();
        OpenSettings(sim, keys);
        keys.Run(FocusNavigator.ArmDelay);

        // From each control, bottom to top: where Down goes, and where Up goes (the next row to check).
        (string From, string Up, string Down)[] table =
        [
            ("Back", "Save", "Back"),
            ("Save", "Consent", "Back"),
            ("Consent", "Multisampling", "Save"),
            ("Multisampling", "Phones", "Consent"),
            ("Phones", "Fullscreen", "Multisampling"),
            ("Fullscreen", "FPS", "Phones"),
            ("FPS", "Sound", "Fullscreen"),
            ("Sound", "Sound", "FPS"),
        ];
        foreach (var (from, up, down) in table)
        {
            Assert.Equal(from, Focused(sim));
            keys.KeyDown(0);
            Assert.Equal(down, Focused(sim));
            if (down != from) keys.KeyUp(0);
            Assert.Equal(from, Focused(sim));
            keys.KeyUp(0);
            Assert.Equal(up, Focused(sim));
        }

        // Three taps and a short hold turn the volume down; the game hears it at once.
        var sound = sim.Get<Slider>("Sound");
        Assert.Equal(1f, sound.Value);
        for (var i = 0; i < 3; i++) keys.KeyLeft(0);
        Assert.Equal(0.85f, sound.Value, 1e-5f);
        keys.Readings.Clusters[0].Left = true;
        keys.Run(FocusNavigator.RepeatDelay + FocusNavigator.RepeatEvery + 0.01f);
        keys.Readings.Clusters[0].Left = false;
        keys.Step();
        Assert.Equal(0.70f, sound.Value, 1e-5f);
        Assert.Equal(0.70f, sim.World.Audio.MasterVolume, 1e-5f);
        Assert.Equal("70%", sim.Get<Label>("SoundValue").Text);
        Assert.False(prefs.HasKey("Sound"));

        // The frame rate moves five at a press.
        keys.KeyAction(0);
        Assert.Equal(0.70f, sound.Value, 1e-5f);
        keys.KeyDown(0);
        keys.KeyLeft(0);
        keys.KeyLeft(0);
        Assert.Equal(50f, sim.Get<Slider>("FPS").Value);
        Assert.Equal("50 FPS", sim.Get<Label>("FPSValue").Text);
        for (var i = 0; i < 5; i++) keys.KeyDown(0);
        Assert.Equal("Save", Focused(sim));
        keys.KeyAction(0);
        Assert.Equal(0.70f, prefs.GetFloat("Sound", -1f), 1e-5f);
        Assert.Equal(50f, prefs.GetFloat("FPS", -1f));
        Assert.True(sim.Find("SettingsPanel").ActiveInHierarchy);
    }

    [Fact]
    public void Controls_answer_with_their_sounds_even_as_a_press_leaves_the_scene()
    {
        var (sim, prefs, keys) = SettledMenu();
        List<string> Since(long mark) => sim.SoundsSince(mark).ConvertAll(p => p.Clip.Name);

        var mark = sim.World.Audio.PlayedCount;
        OpenSettings(sim, keys);
        // Three moves right, two up, then the press.
        Assert.Equal(["ui-move", "ui-move", "ui-move", "ui-move", "ui-move", "ui-click"], Since(mark));

        keys.Run(FocusNavigator.ArmDelay);
        for (var i = 0; i < 7; i++) keys.KeyUp(0);
        Assert.Equal("Sound", Focused(sim));
        mark = sim.World.Audio.PlayedCount;
        keys.KeyLeft(0);
        keys.KeyRight(0);
        // Already at the top of its range: no step, no sound.
        keys.KeyRight(0);
        Assert.Equal(["ui-step", "ui-step"], Since(mark));

        // A mouse press on a game opens it; its click still sounds from the object that outlives the menu.
        for (var i = 0; i < 7; i++) keys.KeyDown(0);
        Assert.Equal("Back", Focused(sim));
        keys.KeyAction(0);
        Assert.False(sim.Find("SettingsPanel").ActiveInHierarchy);
        mark = sim.World.Audio.PlayedCount;
        var boxing = sim.Find("BoxingButton").Require<UiRect>();
        var at = boxing.LocalToScreen(Vector2.Zero);
        sim.Press(5, at);
        sim.Release(5, at);
        sim.Step();
        Assert.Equal(["ui-click"], Since(mark));
        Assert.Equal(GameScenes.Boxing, sim.SceneName);
        Assert.False(sim.World.All<UiSounds>()[0].Source.Removed);
    }
}
