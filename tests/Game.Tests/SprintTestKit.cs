using CouchClash.Engine;
using CouchClash.Engine.Testing;
using MosnterSptint;

namespace CouchClash.Game.Tests;

/// <summary>The real sprint scene in a simulation, and ways to play it.</summary>
internal static class SprintSim
{
    /// <summary>Opens "MonsterSprint" with robots on the last seats (null: the stored choice) and runs its first frame.</summary>
    public static Simulation Open(int? robots = 0, ulong seed = 1, float frameTime = 1f / 60f, IPreferenceStore? prefs = null)
    {
        var sim = new Simulation(GameScenes.Create(), prefs, seed) { FrameTime = frameTime };
        if (robots is { } n) RobotSeats.SetCount(sim.World, n);
        sim.Open(GameScenes.MonsterSprint);
        sim.Step();
        return sim;
    }

    public static MosnterSptintManager Msm(this Simulation sim) => sim.Get<MosnterSptintManager>();

    public static TriggerFinish Finish(this Simulation sim) => sim.Get<TriggerFinish>();

    public static Controller Runner(this Simulation sim, PlayerColour colour) =>
        sim.Find(colour.Name + "Runner").Require<Controller>();

    public static SceneObject TapButton(this Simulation sim, PlayerColour colour) => sim.Find("TapButton" + colour.Name);

    /// <summary>Runs until the tap buttons are shown, at "GO!" plus 0.95 s.</summary>
    public static void UntilGo(this Simulation sim)
    {
        var msm = sim.Msm();
        Assert.True(sim.RunUntil(() => msm.ControllersBth.ActiveInHierarchy, 6f));
    }

    /// <summary>Presses a seat's action key for the coming frame, as a desktop does on a key's way down.</summary>
    public static void PressKey(this Simulation sim, PlayerColour colour)
    {
        var seat = sim.World.Input.Seats[colour.Index];
        seat.ActionPressed = true;
        seat.ActionHeld = true;
    }

    /// <summary>
    /// Steps to just after a decay step of the runner's, then stands it at rest: the next ten frames at
    /// 60 a second bring no decay, so taps in them read plainly.
    /// </summary>
    public static void AfterDecay(this Simulation sim, Controller runner)
    {
        runner.speedMove = -5f;
        Assert.True(sim.RunUntil(() => runner.speedMove != -5f, 0.5f));
        runner.speedMove = 0f;
        sim.Step();
    }

    public static bool Walks(this Controller runner) => runner.ch_Animator.GetBool("Walk Forward");

    public static bool Runs(this Controller runner) => runner.ch_Animator.GetBool("Run Forward");

    /// <summary>Moves a body to a ground point between frames; the next physics step sees it there.</summary>
    public static void Put(this SceneObject body, float x, float z) =>
        body.Transform.Position = new System.Numerics.Vector3(x, 0, z);

    /// <summary>Runs a few frames, enough for several physics steps to see where the bodies now are.</summary>
    public static void Cross(this Simulation sim) => sim.Steps(4);
}
