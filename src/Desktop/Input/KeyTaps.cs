using Raylib_cs;

namespace CouchClash.Desktop.Input;

/// <summary>
/// The keys that went down since the last frame, from raylib's queue of pressed keys as well as from
/// its held state: a key pressed and let go between two frames is never seen held, but it is queued.
/// Drained once a frame, before anything asks.
/// </summary>
internal sealed class KeyTaps
{
    // Raylib's key codes stay below this (GLFW's last key is 348).
    private const int KeyCount = 512;

    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly int[] _set = new int[KeyCount];
    private int _setCount;

    public void Drain()
    {
        for (var i = 0; i < _setCount; i++) _tapped[_set[i]] = false;
        _setCount = 0;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if (key <= 0 || key >= KeyCount || _tapped[key]) continue;
            _tapped[key] = true;
            _set[_setCount++] = key;
        }
    }

    /// <summary>The key went down since the last frame, however briefly.</summary>
    public bool Pressed(KeyboardKey key)
    {
        var k = (int)key;
        return (k > 0 && k < KeyCount && _tapped[k]) || Raylib.IsKeyPressed(key);
    }
}
