using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Input;

/// <summary>One seat's keys: four directions and an action.</summary>
internal readonly record struct KeyCluster(KeyboardKey Up, KeyboardKey Left, KeyboardKey Down, KeyboardKey Right, KeyboardKey Action);

/// <summary>
/// The four seats' key clusters, Red, Blue, Green, Yellow. The three letter clusters are one shape
/// (an inverted T with the action key up and to its left) in three columns of their own, left to right,
/// and Blue has the arrow keys; no key is shared and none is a modifier, so holding a cluster can never
/// make a system shortcut of another player's key (Ctrl+Esc, Shift pressed five times for Sticky Keys,
/// Ctrl+Space input switching).
/// </summary>
internal static class KeyClusters
{
    public static readonly KeyCluster[] Keys =
    [
        new(KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D, KeyboardKey.Q),
        new(KeyboardKey.Up, KeyboardKey.Left, KeyboardKey.Down, KeyboardKey.Right, KeyboardKey.Enter),
        new(KeyboardKey.T, KeyboardKey.F, KeyboardKey.G, KeyboardKey.H, KeyboardKey.R),
        new(KeyboardKey.I, KeyboardKey.J, KeyboardKey.K, KeyboardKey.L, KeyboardKey.U),
    ];

    public static readonly KeyClusterHint[] Hints =
    [
        new("W A S D", "Q"),
        new("Arrows", "Enter"),
        new("T F G H", "R"),
        new("I J K L", "U"),
    ];
}
