using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

/// <summary>
/// Rough handling in every scene: ten fingers pressing, dragging and lifting everywhere, windows of no
/// size, frame times from zero to whole seconds, pauses and pulled pads. The engine catches what a
/// behaviour throws and logs it, so a fault shows as a "failed" log line rather than as a crash.
/// </summary>
public class RoughPlayTests
{
    [Theory]
    [InlineData(GameScenes.Loading)]
    [InlineData(GameScenes.Consent)]
    [InlineData(GameScenes.Menu)]
    [InlineData(GameScenes.Boxing)]
    [InlineData(GameScenes.Darts)]
    [InlineData(GameScenes.MonsterSprint)]
    [InlineData(GameScenes.TilePainting)]
    [InlineData(GameScenes.Playground)]
    [InlineData("AmbienceDemo")]
    [InlineData(GameScenes.EngineDemo)]
    public void Ten_fingers_odd_windows_and_odd_frames_break_nothing(string scene)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.ResultGdpr, 1);
        var sim = ShellSim.Create(prefs, new RecordingAds { Ready = true });
        RobotSeats.SetCount(sim.World, 2);
        var random = new SeededRandom(7);
        sim.Open(scene);
        float[] frames = [1f / 60f, 0f, 1f / 240f, 0.25f, 3f, 1f / 30f];
        for (var i = 0; i < 900; i++)
        {
            // Now and then the window has no size at all, or a tall or very wide shape.
            (sim.Screen.Width, sim.Screen.Height) = (i % 97) switch
            {
                0 => (0, 0),
                1 => (1280, 0),
                2 => (720, 1280),
                3 => (3840, 600),
                _ => (1920, 1080),
            };
            for (var f = 0; f < 10; f++)
            {
                var p = new Vector2(random.Range(-50, 2000), random.Range(-50, 1150));
                switch (random.Range(0, 4))
                {
                    case 0: sim.Press(f, p); break;
                    case 1: sim.Drag(f, p); break;
                    case 2: sim.Release(f, p); break;
                }
            }
            var seat = sim.World.Input.Seats[i % 4];
            seat.Direction = new Vector2(random.Range(-1, 2), random.Range(-1, 2));
            seat.ActionPressed = random.Range(0, 5) == 0;
            if (i % 150 == 40) sim.World.Input.PushCommand(SeatCommand.Pause());
            if (i % 150 == 90) sim.World.Input.PushCommand(SeatCommand.SeatLost(i % 4));
            sim.Step(frames[i % frames.Length]);
        }
        var failures = sim.Log.Lines.Where(l => l.Contains("failed", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Empty(failures);
    }
}
