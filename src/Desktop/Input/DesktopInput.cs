using System.Globalization;
using System.Numerics;
using CouchClash.Desktop.Phones;
using CouchClash.Engine;
using CouchClash.Game;
using Raylib_cs;

namespace CouchClash.Desktop.Input;

/// <summary>
/// Reads the devices once a frame, before the world steps, and hands them to the world as fingers,
/// seats and commands: the mouse is finger 0 (touch points beyond the first are fingers 1 and up),
/// each colour has a key cluster, up to four gamepads take seats as they come and go, and phones
/// (when switched on) play the seats they picked.
/// </summary>
internal sealed class DesktopInput
{
    private const int MaxTouchFingers = 10;

    private readonly ILog _log;
    private readonly PhoneLink? _phones;
    private readonly DeviceReadings _readings = new();
    private readonly SeatDevices _seats = new(KeyClusters.Hints);
    private readonly bool[] _touchDown = new bool[MaxTouchFingers];
    // Where each touch finger was last seen: it lifts there, not where the mouse is.
    private readonly Vector2[] _touchAt = new Vector2[MaxTouchFingers];
    private readonly Vector2[] _demoHold;
    private readonly bool _hasDemoHold;
    private bool _mouseDown;

    /// <summary>Keys pressed since the last frame, read once a frame; the host asks it for its own keys.</summary>
    public KeyTaps Taps { get; } = new();

    public DesktopInput(ILog log, PhoneLink? phones = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _phones = phones;
        _demoHold = DemoHold.Parse(Environment.GetEnvironmentVariable(DemoHold.Variable), out _hasDemoHold);
        if (_hasDemoHold) _log.Write($"{DemoHold.Variable} holds seats: {Environment.GetEnvironmentVariable(DemoHold.Variable)}");
        // The host builds input after its window is open, which the pad layer needs.
        PadMappings.Load(_log);
    }

    public void Poll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = world.Input;
        Taps.Drain();
        PollMouse(input);
        PollTouch(input);
        ReadKeys();
        ReadPads();
        _phones?.Poll(_readings.Phones, _seats.PadSeats);
        _seats.Apply(_readings, input);
        if (_hasDemoHold)
        {
            for (var i = 0; i < _demoHold.Length; i++)
            {
                if (_demoHold[i] != Vector2.Zero) input.Seats[i].Direction = _demoHold[i];
            }
        }
    }

    private void PollMouse(InputState input)
    {
        var pos = Raylib.GetMousePosition();
        var p = new Vector2(pos.X, pos.Y);
        input.HoverPosition = p;
        input.Scroll += Raylib.GetMouseWheelMove();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PushFinger(0, FingerPhase.Down, p);
            _mouseDown = true;
        }
        else if (_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.PushFinger(0, FingerPhase.Up, p);
            _mouseDown = false;
        }
        else if (_mouseDown)
        {
            input.PushFinger(0, FingerPhase.Move, p);
        }
    }

    private void PollTouch(InputState input)
    {
        // Touch point 0 is the mouse on this backend; further points, where a window gets them, are more fingers.
        var count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaxTouchFingers);
        for (var i = 1; i < MaxTouchFingers; i++)
        {
            if (i < count)
            {
                var t = Raylib.GetTouchPosition(i);
                var p = new Vector2(t.X, t.Y);
                input.PushFinger(i, _touchDown[i] ? FingerPhase.Move : FingerPhase.Down, p);
                _touchDown[i] = true;
                _touchAt[i] = p;
            }
            else if (_touchDown[i])
            {
                input.PushFinger(i, FingerPhase.Up, _touchAt[i]);
                _touchDown[i] = false;
            }
        }
    }

    private void ReadKeys()
    {
        var clusters = _readings.Clusters;
        // Alt+Enter belongs to the window (full screen), so Enter does not punch for Blue meanwhile.
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var seat = 0; seat < clusters.Length; seat++)
        {
            var k = KeyClusters.Keys[seat];
            var altEnter = alt && k.Action == KeyboardKey.Enter;
            clusters[seat] = new ClusterKeys
            {
                Up = Raylib.IsKeyDown(k.Up),
                Down = Raylib.IsKeyDown(k.Down),
                Left = Raylib.IsKeyDown(k.Left),
                Right = Raylib.IsKeyDown(k.Right),
                Action = Raylib.IsKeyDown(k.Action) && !altEnter,
                ActionTapped = Taps.Pressed(k.Action) && !altEnter,
            };
        }
        _readings.Pause = Raylib.IsKeyDown(KeyboardKey.Escape);
        _readings.PauseTapped = Taps.Pressed(KeyboardKey.Escape);
    }

    private void ReadPads()
    {
        var pads = _readings.Pads;
        for (var p = 0; p < SeatDevices.PadSlots; p++)
        {
            if (!Raylib.IsGamepadAvailable(p))
            {
                pads[p] = default;
                continue;
            }
            pads[p] = new PadReading
            {
                Connected = true,
                // Raylib's stick y points down; seats want it up.
                Stick = new Vector2(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY)),
                DpadUp = Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceUp),
                DpadDown = Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceDown),
                DpadLeft = Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceLeft),
                DpadRight = Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceRight),
                South = Raylib.IsGamepadButtonDown(p, GamepadButton.RightFaceDown),
                Start = Raylib.IsGamepadButtonDown(p, GamepadButton.MiddleRight),
            };
        }
    }
}

/// <summary>
/// For screenshots and demos in development builds: COUCHCLASH_DEMO_HOLD="Red:1,0;Blue:0,-1" holds
/// those seats' directions as if their keys were held. Ignored in release builds.
/// </summary>
internal static class DemoHold
{
    public const string Variable = "COUCHCLASH_DEMO_HOLD";

    public static Vector2[] Parse(string? text, out bool any)
    {
        var dirs = new Vector2[InputState.SeatCount];
        any = false;
#if DEBUG
        if (string.IsNullOrWhiteSpace(text)) return dirs;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) continue;
            var seat = PlayerColour.FromName(part[..colon])?.Index ?? -1;
            var xy = part[(colon + 1)..].Split(',');
            if (seat < 0 || xy.Length != 2) continue;
            if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) continue;
            if (!float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) continue;
            var v = new Vector2(x, y);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) continue;
            dirs[seat] = v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
            any |= v != Vector2.Zero;
        }
#else
        _ = text;
#endif
        return dirs;
    }
}
