using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>The menu's player-count buttons: shows the stored count (4 when none) and marks the one chosen.</summary>
public sealed class PlayerCountControl : Behaviour
{
    /// <summary>The buttons for 2, 3 and 4 players, in that order.</summary>
    public Button[] Choices = [];

    /// <summary>The count each button stands for.</summary>
    public int[] Counts = [];

    public int Selected { get; private set; }

    protected override void OnFirstRun() => Show(World.Prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault));

    /// <summary>Marks the button of that count; a count without a button marks none.</summary>
    public void Show(int count)
    {
        Selected = count;
        for (var i = 0; i < Choices.Length && i < Counts.Length; i++)
        {
            var on = Counts[i] == count;
            var b = Choices[i];
            UiKit.MarkChoice(b, on, UiKit.Accent, 10);
            b.Object.Transform.LocalScale = on ? new Vector3(1.08f, 1.08f, 1f) : Vector3.One;
        }
    }
}
