using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// Under a tap button: the one key that taps it ("Q"), the pad and its button ("Pad 2: A"), or "Robot".
/// The text is rebuilt only when the seat's hints change.
/// </summary>
public sealed class TapHintLabel : Behaviour
{
    public int Seat;
    public Label Label = null!;
    private string? _keys;
    private string? _action;

    protected override void OnFrame()
    {
        var seats = World.Input.Seats;
        if ((uint)Seat >= (uint)seats.Length) return;
        var s = seats[Seat];
        if (string.Equals(s.KeyHint, _keys, StringComparison.Ordinal) && string.Equals(s.ActionHint, _action, StringComparison.Ordinal)) return;
        _keys = s.KeyHint;
        _action = s.ActionHint;
        Label.Text = TextFor(_keys, _action);
    }

    /// <summary>What the label says for a seat's hints.</summary>
    public static string TextFor(string keys, string action)
    {
        if (action.Length == 0) return keys;
        // A pad's hint names the pad; a key cluster's names its direction keys, which the sprint does not use.
        return keys.StartsWith("Pad", StringComparison.Ordinal) ? keys + ": " + action : "Tap " + action;
    }
}
