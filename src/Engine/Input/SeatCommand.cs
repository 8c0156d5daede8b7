namespace CouchClash.Engine;

/// <summary>What a seat is played with right now; the seat hints and the pause card go by it.</summary>
public enum DeviceKind
{
    /// <summary>The seat's own key cluster (every seat has one, always live).</summary>
    Keys,

    /// <summary>A gamepad holds the seat; <see cref="SeatState.DeviceNumber"/> says which.</summary>
    Pad,

    /// <summary>The mouse or a touch screen, on the on-screen controls.</summary>
    Pointer,

    /// <summary>A robot of the game's own plays the seat.</summary>
    Robot,

    /// <summary>A phone's page holds the seat (phones as controllers).</summary>
    Phone,
}

public enum SeatCommandKind
{
    /// <summary>Pause, or resume when paused.</summary>
    Pause,

    /// <summary>The device holding a seat went away mid-match (a pad pulled out).</summary>
    SeatLost,
}

/// <summary>
/// A command a device gave this frame, with the seat it came from; <see cref="NoSeat"/> when it belongs
/// to no seat (the keyboard's pause key is everyone's).
/// </summary>
public readonly record struct SeatCommand(SeatCommandKind Kind, int Seat)
{
    public const int NoSeat = -1;

    public static SeatCommand Pause(int seat = NoSeat) => new(SeatCommandKind.Pause, seat);

    public static SeatCommand SeatLost(int seat) => new(SeatCommandKind.SeatLost, seat);
}
