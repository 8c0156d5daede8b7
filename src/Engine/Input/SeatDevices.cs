using System.Numerics;

namespace CouchClash.Engine;

/// <summary>One seat's key cluster as held this frame.</summary>
public struct ClusterKeys
{
    public bool Up;
    public bool Down;
    public bool Left;
    public bool Right;
    public bool Action;

    /// <summary>The action key went down since the last reading, though it may be up again: a tap shorter than a frame.</summary>
    public bool ActionTapped;

    public readonly bool Any => Up || Down || Left || Right || Action;
}

/// <summary>One gamepad slot as read this frame. The stick's y points up.</summary>
public struct PadReading
{
    public bool Connected;
    public Vector2 Stick;
    public bool DpadUp;
    public bool DpadDown;
    public bool DpadLeft;
    public bool DpadRight;

    /// <summary>The south face button (A on Xbox pads, cross on PlayStation pads).</summary>
    public bool South;

    public bool Start;
}

/// <summary>What the devices hold this frame: four key clusters (Red, Blue, Green, Yellow), four pad slots, the pause key.</summary>
public sealed class DeviceReadings
{
    public ClusterKeys[] Clusters { get; } = new ClusterKeys[InputState.SeatCount];
    public PadReading[] Pads { get; } = new PadReading[SeatDevices.PadSlots];

    /// <summary>The keyboard's pause key (Escape) is held.</summary>
    public bool Pause { get; set; }

    /// <summary>The pause key went down since the last reading, though it may be up again.</summary>
    public bool PauseTapped { get; set; }
}

/// <summary>How a seat's key cluster is shown to players, e.g. "W A S D" and "Q".</summary>
public sealed record KeyClusterHint(string Keys, string Action);

/// <summary>
/// Turns key clusters and gamepads into the four seats, without any window, so it can be tested.
/// <list type="bullet">
/// <item>Each seat has its own key cluster, always live. A pad adds to it: its left stick (with a dead
/// zone) or its d-pad gives the direction, its south button is the action.</item>
/// <item>A pad that connects takes the first seat, in the order Red, Blue, Green, Yellow, that no other
/// pad holds and whose keys nobody is pressing at that moment; if there is none it waits and takes one
/// as soon as it is free. A pad that disconnects gives its seat up with a seat-lost command; any pad may
/// take the seat afterwards.</item>
/// <item>The pause key gives a pause of no seat; a pad's start button a pause of its seat.</item>
/// <item>Each seat's device is its pad ("Pad 2" / "A") while a pad holds it, otherwise its keys.</item>
/// </list>
/// </summary>
public sealed class SeatDevices
{
    public const int PadSlots = 4;

    /// <summary>Stick deflections shorter than this count as rest; beyond it the range is stretched back to 0..1.</summary>
    public const float DeadZone = 0.2f;

    public const string PadActionHint = "A";

    private static readonly string[] PadNames = ["Pad 1", "Pad 2", "Pad 3", "Pad 4"];

    private readonly KeyClusterHint[] _clusters;
    private readonly int[] _seatOfPad = [-1, -1, -1, -1];
    private readonly bool[] _wasConnected = new bool[PadSlots];
    private readonly bool[] _padSouth = new bool[PadSlots];
    private readonly bool[] _padStart = new bool[PadSlots];
    private readonly bool[] _keyAction = new bool[InputState.SeatCount];
    private bool _pause;

    public SeatDevices(IReadOnlyList<KeyClusterHint> clusters)
    {
        ArgumentNullException.ThrowIfNull(clusters);
        if (clusters.Count != InputState.SeatCount) throw new ArgumentException("one key cluster per seat", nameof(clusters));
        _clusters = new KeyClusterHint[InputState.SeatCount];
        for (var i = 0; i < _clusters.Length; i++) _clusters[i] = clusters[i];
    }

    /// <summary>The seat a pad slot holds, or -1.</summary>
    public int SeatOfPad(int pad) => pad is >= 0 and < PadSlots ? _seatOfPad[pad] : -1;

    /// <summary>The pad slot that holds a seat, or -1.</summary>
    public int PadOfSeat(int seat)
    {
        for (var p = 0; p < PadSlots; p++)
        {
            if (_seatOfPad[p] == seat) return p;
        }
        return -1;
    }

    /// <summary>Writes this frame's seats and commands into <paramref name="input"/>.</summary>
    public void Apply(DeviceReadings readings, InputState input)
    {
        ArgumentNullException.ThrowIfNull(readings);
        ArgumentNullException.ThrowIfNull(input);
        var pads = readings.Pads;
        var keys = readings.Clusters;

        for (var p = 0; p < PadSlots; p++)
        {
            if (pads[p].Connected || !_wasConnected[p]) continue;
            _wasConnected[p] = false;
            _padSouth[p] = false;
            _padStart[p] = false;
            var lost = _seatOfPad[p];
            _seatOfPad[p] = -1;
            if (lost < 0) continue;
            input.PushCommand(SeatCommand.SeatLost(lost));
            input.Seats[lost].DeviceLost = true;
        }
        for (var p = 0; p < PadSlots; p++)
        {
            if (!pads[p].Connected) continue;
            _wasConnected[p] = true;
            if (_seatOfPad[p] < 0) _seatOfPad[p] = FreeSeat(keys);
        }

        if ((readings.Pause && !_pause) || readings.PauseTapped) input.PushCommand(SeatCommand.Pause());
        _pause = readings.Pause;

        for (var seat = 0; seat < InputState.SeatCount; seat++)
        {
            var k = keys[seat];
            var dir = new Vector2((k.Right ? 1 : 0) - (k.Left ? 1 : 0), (k.Up ? 1 : 0) - (k.Down ? 1 : 0));
            var held = k.Action;
            var pressed = (k.Action && !_keyAction[seat]) || k.ActionTapped;
            _keyAction[seat] = k.Action;
            var pad = PadOfSeat(seat);
            if (pad >= 0)
            {
                ref readonly var r = ref pads[pad];
                dir += PadDirection(r);
                held |= r.South;
                pressed |= r.South && !_padSouth[pad];
                if (r.Start && !_padStart[pad]) input.PushCommand(SeatCommand.Pause(seat));
            }
            var s = input.Seats[seat];
            s.Direction = dir;
            s.ActionHeld = held;
            if (pressed) s.ActionPressed = true;
            s.Device = pad >= 0 ? DeviceKind.Pad : DeviceKind.Keys;
            s.DeviceNumber = Math.Max(0, pad);
            s.KeyHint = pad >= 0 ? PadNames[pad] : _clusters[seat].Keys;
            s.ActionHint = pad >= 0 ? PadActionHint : _clusters[seat].Action;
        }
        for (var p = 0; p < PadSlots; p++)
        {
            _padSouth[p] = pads[p].Connected && pads[p].South;
            _padStart[p] = pads[p].Connected && pads[p].Start;
        }
    }

    private int FreeSeat(ClusterKeys[] keys)
    {
        for (var seat = 0; seat < InputState.SeatCount; seat++)
        {
            if (PadOfSeat(seat) < 0 && !keys[seat].Any) return seat;
        }
        return -1;
    }

    /// <summary>The d-pad when pressed, else the stick past its dead zone; length at most 1.</summary>
    public static Vector2 PadDirection(in PadReading r)
    {
        var d = new Vector2((r.DpadRight ? 1 : 0) - (r.DpadLeft ? 1 : 0), (r.DpadUp ? 1 : 0) - (r.DpadDown ? 1 : 0));
        if (d != Vector2.Zero) return d.LengthSquared() > 1 ? Vector2.Normalize(d) : d;
        var s = r.Stick;
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return Vector2.Zero;
        var len = s.Length();
        if (len <= DeadZone) return Vector2.Zero;
        return s / len * MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
    }
}
