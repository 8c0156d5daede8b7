using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>The menu's player-count buttons: shows the stored count (4 when none) and marks the one chosen.</summary>
public sealed class PlayerCountControl : Behaviour
{
    private static readonly Rgba Idle = Rgba.Hex("#2c3152");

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
            var colour = on ? UiKit.Accent : Idle;
            b.NormalColour = colour;
            b.HoveredColour = colour.Scaled(1.15f);
            b.PressedColour = colour.Scaled(0.8f);
            if (b.Object.GetComponent<Image>() is { } img)
            {
                img.Colour = colour;
                img.OutlineColour = on ? UiKit.Paper : UiKit.Ink;
                img.OutlineWidth = on ? 10 : 6;
            }
            b.Object.Transform.LocalScale = on ? new Vector3(1.08f, 1.08f, 1f) : Vector3.One;
        }
    }
}
