using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>Which of a seat's keys a control's hint names.</summary>
public enum SeatHint
{
    /// <summary>A joystick: the direction keys and the action ("W A S D  [Q]"), or the pad ("Pad 2  [A]").</summary>
    KeysAndAction,

    /// <summary>A joystick whose action does nothing here: the direction keys or the pad alone.</summary>
    Keys,

    /// <summary>A button pressed by the action alone ("[Q]").</summary>
    Action,

    /// <summary>A button tapped by the action ("Tap Q"); a pad names itself ("Pad 2: A").</summary>
    Tap,
}

/// <summary>
/// Shows a seat's keys, pad or robot beside its control, in the control's <see cref="SeatHint"/>; the
/// text is rebuilt only when the seat's device or hints change. A robot's seat says "Robot" in every style.
/// </summary>
public sealed class SeatHintLabel : Behaviour
{
    public int Seat;
    public SeatHint Style;
    private DeviceKind _device;
    private string? _keys;
    private string? _action;
    private Label? _label;

    protected override void OnFrame()
    {
        var seats = World.Input.Seats;
        if ((uint)Seat >= (uint)seats.Length) return;
        var s = seats[Seat];
        if (s.Device == _device && string.Equals(s.KeyHint, _keys, StringComparison.Ordinal) && string.Equals(s.ActionHint, _action, StringComparison.Ordinal)) return;
        _device = s.Device;
        _keys = s.KeyHint;
        _action = s.ActionHint;
        _label ??= Object.GetComponent<Label>();
        if (_label != null) _label.Text = TextFor(Style, _device, _keys, _action);
    }

    /// <summary>What the label says for a seat's device and hints.</summary>
    public static string TextFor(SeatHint style, DeviceKind device, string keys, string action)
    {
        // A seat without an action to name (a robot's) says who plays it.
        if (device == DeviceKind.Robot || action.Length == 0) return keys;
        return style switch
        {
            SeatHint.KeysAndAction => keys.Length > 0 ? keys + "  [" + action + "]" : keys,
            SeatHint.Action => "[" + action + "]",
            // The sprint uses no direction keys: a key cluster shows its action key alone.
            SeatHint.Tap => device == DeviceKind.Pad ? keys + ": " + action : "Tap " + action,
            _ => keys,
        };
    }
}
