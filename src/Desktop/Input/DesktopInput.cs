using System.Numerics;
using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Input;

/// <summary>Reads the devices once a frame, before the world steps, and hands them to the world as fingers, seats and commands.</summary>
internal sealed class DesktopInput
{
    private bool _mouseDown;

    public DesktopInput(ILog log) => _ = log;

    public void Poll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = world.Input;
        var pos = Raylib.GetMousePosition();
        var p = new Vector2(pos.X, pos.Y);
        input.HoverPosition = p;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PushFinger(0, FingerPhase.Down, p);
            _mouseDown = true;
        }
        else if (_mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PushFinger(0, FingerPhase.Up, p);
            _mouseDown = false;
        }
        else if (_mouseDown)
        {
            input.PushFinger(0, FingerPhase.Move, p);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PushCommand("pause:Keyboard");
    }
}
