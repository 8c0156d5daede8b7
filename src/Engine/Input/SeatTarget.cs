namespace CouchClash.Engine.UI;

public enum SeatTargetKind
{
    /// <summary>The seat's direction holds a finger on the control at the matching deflection; the action taps its rest point.</summary>
    Joystick,

    /// <summary>The seat's action taps the control.</summary>
    Button,
}

/// <summary>
/// Marks an on-screen control as a seat's: keys and pads of that seat play it through virtual fingers
/// (see <see cref="SeatFingers"/>). Put it on the control that has the pointer handlers.
/// </summary>
public sealed class SeatTarget : Component
{
    /// <summary>0 Red, 1 Blue, 2 Green, 3 Yellow.</summary>
    public int Seat { get; set; }

    public SeatTargetKind Kind { get; set; } = SeatTargetKind.Joystick;

    /// <summary>Part of the control's width and height, from its pivot, at which a direction of length 1 holds the finger.</summary>
    public float Reach { get; set; } = 0.25f;
}
