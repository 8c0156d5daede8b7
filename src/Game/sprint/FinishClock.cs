using CouchClash.Engine;
using CouchClash.Engine.UI;
using MosnterSptint;

namespace CouchClash.Game;

/// <summary>
/// Makes sure a race ends when fewer runners cross than the finish waits for (two players, or a player
/// who stops tapping): once the first runner is over the line a 10-second clock shows, and at 0 it ends
/// the race, unless the race has ended by then anyway.
/// </summary>
public sealed class FinishClock : Behaviour
{
    public const int Seconds = 10;

    public MosnterSptintManager MSM = null!;
    public TriggerFinish TrigFin = null!;

    /// <summary>The clock's panel; hidden until the first crossing.</summary>
    public SceneObject Panel = null!;
    public Label Text = null!;

    /// <summary>Seconds left on the clock; <see cref="Seconds"/> until it starts.</summary>
    public int Left { get; private set; } = Seconds;

    public bool Running { get; private set; }

    /// <summary>True once the clock itself ended the race.</summary>
    public bool Fired { get; private set; }

    protected override void OnFrame()
    {
        if (!Running && !Fired && TrigFin.OnePlace && MSM.FinishesStarted == 0)
        {
            Running = true;
            Panel.SetActive(true);
            Text.Text = NumberText.Int(Left);
            StartSequence(nameof(Count));
        }
        if (Running && MSM.FinishesStarted > 0) Stop();
    }

    private IEnumerator<Wait> Count()
    {
        while (Left > 0)
        {
            yield return Wait.ForSeconds(1f);
            Left--;
            Text.Text = NumberText.Int(Left);
        }
        if (MSM.FinishesStarted == 0)
        {
            Fired = true;
            MSM.FinishStart();
        }
        Stop();
    }

    private void Stop()
    {
        Running = false;
        Panel.SetActive(false);
        StopSequence(nameof(Count));
    }
}
