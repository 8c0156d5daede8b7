using System.Numerics;

namespace CouchClash.Engine;

public enum FingerPhase
{
    Down,
    Move,
    Up,
}

/// <summary>One finger event in window pixels (y down), as the platform delivered it.</summary>
public readonly record struct FingerEvent(int Finger, FingerPhase Phase, Vector2 Position);

/// <summary>
/// What the devices said since the last frame. The desktop (or a test) pushes events before a frame;
/// the frame's input phase hands them to the on-screen controls, then they are cleared.
/// </summary>
public sealed class InputState
{
    public const int SeatCount = 4;

    private readonly List<FingerEvent> _events = new(32);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<SeatCommand> _commands = new(4);
    private float _scroll;

    public InputState()
    {
        for (var i = 0; i < SeatCount; i++) Seats[i] = new SeatState(i);
    }

    /// <summary>Finger events waiting for this frame, in the order they happened.</summary>
    public IReadOnlyList<FingerEvent> Events => _events;

    /// <summary>Where the mouse is (window pixels), for hover looks; null when there is no mouse.</summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>The four seats in the order Red, Blue, Green, Yellow: what their keys or pads hold.</summary>
    public SeatState[] Seats { get; } = new SeatState[SeatCount];

    public void PushFinger(int finger, FingerPhase phase, Vector2 position) => _events.Add(new FingerEvent(finger, phase, position));

    /// <summary>Platform axes such as "Horizontal" and "Vertical"; 0 unless a device sets them.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Mouse-wheel notches this frame: positive away from the player (scroll up), negative towards.</summary>
    public float Scroll
    {
        get => _scroll;
        set => _scroll = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The open card that owns this frame's input (see <see cref="UI.IInputCard"/>), or null.</summary>
    public Behaviour? Card { get; internal set; }

    /// <summary>Whether seats and commands are <paramref name="reader"/>'s to read this frame: no card holds them, or it is that card.</summary>
    public bool IsFor(Behaviour reader) => Card == null || Card == reader;

    /// <summary>The devices' commands this frame (pause, seat lost), in the order given.</summary>
    public IReadOnlyList<SeatCommand> Commands => _commands;

    public void PushCommand(SeatCommand command) => _commands.Add(command);

    public bool HasCommand(SeatCommandKind kind)
    {
        foreach (var c in _commands)
        {
            if (c.Kind == kind) return true;
        }
        return false;
    }

    internal void BeginFrame() => ApplySeatDrivers();

    /// <summary>
    /// Lets each seat's driver write over what the devices said; the frame's input phase does this
    /// first, so a seat played by the game itself reads the same to every control.
    /// </summary>
    public void ApplySeatDrivers()
    {
        foreach (var seat in Seats)
        {
            if (seat.Driver is Component { Removed: true }) seat.Driver = null;
            seat.Driver?.DriveSeat(seat);
        }
    }

    internal void EndFrame()
    {
        _events.Clear();
        _commands.Clear();
        _scroll = 0f;
        foreach (var s in Seats) s.EndFrame();
    }
}

/// <summary>Plays a seat: writes its direction, action and hints at the start of each frame's input phase.</summary>
public interface ISeatDriver
{
    void DriveSeat(SeatState seat);
}

/// <summary>One seat's keys or pad: a direction of length at most 1 and an action button.</summary>
public sealed class SeatState
{
    private Vector2 _direction;

    internal SeatState(int index) => Index = index;

    public int Index { get; }

    /// <summary>Something in the game that plays this seat instead of a person (a robot); dropped once removed.</summary>
    public ISeatDriver? Driver { get; set; }

    public Vector2 Direction
    {
        get => _direction;
        set
        {
            var v = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
            _direction = v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        }
    }

    /// <summary>The action key or button is held.</summary>
    public bool ActionHeld { get; set; }

    /// <summary>The action key or button went down since the last frame.</summary>
    public bool ActionPressed { get; set; }

    /// <summary>What plays the seat now; the hints below name that device.</summary>
    public DeviceKind Device { get; set; }

    /// <summary>Which device of its kind, from 0 (the pad slot); 0 where there is only one.</summary>
    public int DeviceNumber { get; set; }

    /// <summary>What to show players beside the seat's controls: its direction keys ("W A S D"), its pad ("Pad 1"), "Robot".</summary>
    public string KeyHint { get; set; } = "";

    /// <summary>Short name of the action key or button, e.g. "Q" or "A"; empty where the seat has none (a robot).</summary>
    public string ActionHint { get; set; } = "";

    /// <summary>
    /// A device with a real thumb on a stick plays the seat (a phone): the seat's finger is on its joystick
    /// exactly while <see cref="ThumbDown"/>, so lifting the thumb lifts the finger, as on a touch screen.
    /// Keys and pads hold the joystick like a resting thumb instead.
    /// </summary>
    public bool HasThumb { get; set; }

    public bool ThumbDown { get; set; }

    /// <summary>The pad that held this seat was pulled out this frame: its finger lets go without acting.</summary>
    public bool DeviceLost { get; set; }

    /// <summary>With <see cref="DeviceLost"/>: the device was a phone (its page closed or its connection dropped), not a pad.</summary>
    public bool LostPhone { get; set; }

    internal void EndFrame()
    {
        ActionPressed = false;
        DeviceLost = false;
        LostPhone = false;
    }
}
