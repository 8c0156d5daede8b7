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

/// <summary>A phone that holds a seat, as its page last said. The stick's y points up.</summary>
public struct PhoneReading
{
    public bool Connected;
    public Vector2 Stick;

    /// <summary>A thumb is on the page's stick.</summary>
    public bool Thumb;

    public bool Action;

    /// <summary>The action went down since the last reading, though it may be up again.</summary>
    public bool ActionTapped;
}

/// <summary>What the devices hold this frame: four key clusters (Red, Blue, Green, Yellow), four pad slots, a phone per seat, the pause key.</summary>
public sealed class DeviceReadings
{
    public ClusterKeys[] Clusters { get; } = new ClusterKeys[InputState.SeatCount];
    public PadReading[] Pads { get; } = new PadReading[SeatDevices.PadSlots];

    /// <summary>By seat: the phone that picked it, if any.</summary>
    public PhoneReading[] Phones { get; } = new PhoneReading[InputState.SeatCount];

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
/// <item>A phone plays the seat it picked, which no pad then takes: its stick (with the pad's dead zone) and
/// its button add to the keys, its device is a phone, and its thumb is a real one (<see cref="SeatState.HasThumb"/>).
/// A phone that drops gives a seat-lost command as a pulled pad does.</item>
/// </list>
/// </summary>
public sealed class SeatDevices
{
    public const int PadSlots = 4;

    /// <summary>Stick deflections shorter than this count as rest; beyond it the range is stretched back to 0..1.</summary>
    public const float DeadZone = 0.2f;

    public const string PadActionHint = "A";

    /// <summary>A phone's hint: its page shows the seat's own button, so there is no key to name.</summary>
    public const string PhoneHint = "Phone";

    private static readonly string[] PadNames = ["Pad 1", "Pad 2", "Pad 3", "Pad 4"];

    private readonly KeyClusterHint[] _clusters;
    private readonly int[] _seatOfPad = [-1, -1, -1, -1];
    private readonly bool[] _wasConnected = new bool[PadSlots];
    private readonly bool[] _padSouth = new bool[PadSlots];
    private readonly bool[] _padStart = new bool[PadSlots];
    private readonly bool[] _keyAction = new bool[InputState.SeatCount];
    private readonly bool[] _phoneWas = new bool[InputState.SeatCount];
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

    /// <summary>The seats pads hold now, bit N for seat N: a phone may not pick them.</summary>
    public int PadSeats
    {
        get
        {
            var mask = 0;
            for (var p = 0; p < PadSlots; p++)
            {
                if (_seatOfPad[p] >= 0) mask |= 1 << _seatOfPad[p];
            }
            return mask;
        }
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
        var phones = readings.Phones;
        for (var seat = 0; seat < InputState.SeatCount; seat++)
        {
            // A phone that dropped mid-match is lost the way a pulled pad is.
            if (_phoneWas[seat] && !phones[seat].Connected)
            {
                input.PushCommand(SeatCommand.SeatLost(seat));
                input.Seats[seat].DeviceLost = true;
                input.Seats[seat].LostPhone = true;
            }
            _phoneWas[seat] = phones[seat].Connected;
        }
        for (var p = 0; p < PadSlots; p++)
        {
            if (!pads[p].Connected) continue;
            _wasConnected[p] = true;
            if (_seatOfPad[p] < 0) _seatOfPad[p] = FreeSeat(keys, phones);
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
            ref readonly var phone = ref phones[seat];
            if (phone.Connected)
            {
                dir += StickDirection(phone.Stick);
                held |= phone.Action;
                pressed |= phone.ActionTapped;
            }
            var s = input.Seats[seat];
            s.Direction = dir;
            s.ActionHeld = held;
            if (pressed) s.ActionPressed = true;
            s.HasThumb = phone.Connected;
            s.ThumbDown = phone.Connected && phone.Thumb;
            s.Device = phone.Connected ? DeviceKind.Phone : pad >= 0 ? DeviceKind.Pad : DeviceKind.Keys;
            s.DeviceNumber = phone.Connected ? 0 : Math.Max(0, pad);
            s.KeyHint = phone.Connected ? PhoneHint : pad >= 0 ? PadNames[pad] : _clusters[seat].Keys;
            s.ActionHint = phone.Connected ? "" : pad >= 0 ? PadActionHint : _clusters[seat].Action;
        }
        for (var p = 0; p < PadSlots; p++)
        {
            _padSouth[p] = pads[p].Connected && pads[p].South;
            _padStart[p] = pads[p].Connected && pads[p].Start;
        }
    }

    private int FreeSeat(ClusterKeys[] keys, PhoneReading[] phones)
    {
        for (var seat = 0; seat < InputState.SeatCount; seat++)
        {
            if (PadOfSeat(seat) < 0 && !keys[seat].Any && !phones[seat].Connected) return seat;
        }
        return -1;
    }

    /// <summary>The d-pad when pressed, else the stick past its dead zone; length at most 1.</summary>
    public static Vector2 PadDirection(in PadReading r)
    {
        var d = new Vector2((r.DpadRight ? 1 : 0) - (r.DpadLeft ? 1 : 0), (r.DpadUp ? 1 : 0) - (r.DpadDown ? 1 : 0));
        if (d != Vector2.Zero) return d.LengthSquared() > 1 ? Vector2.Normalize(d) : d;
        return StickDirection(r.Stick);
    }

    /// <summary>A stick past its dead zone, stretched back to 0..1; the same for a pad's stick and a phone's.</summary>
    public static Vector2 StickDirection(Vector2 s)
    {
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return Vector2.Zero;
        var len = s.Length();
        if (len <= DeadZone) return Vector2.Zero;
        return s / len * MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
    }
}
