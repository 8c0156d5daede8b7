using System.Runtime.CompilerServices;
using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// Which seats robots play in a world: the last N in the order Red, Blue, Green, Yellow. Set before a
/// mini-game opens (the desktop's --robots option, or a test); it lasts for the world's lifetime.
/// </summary>
public static class RobotSeats
{
    private static readonly ConditionalWeakTable<World, StrongBox<int>> Counts = new();

    /// <summary>Robots play the last <paramref name="count"/> seats (clamped to 0..4).</summary>
    public static void SetCount(World world, int count)
    {
        ArgumentNullException.ThrowIfNull(world);
        Counts.AddOrUpdate(world, new StrongBox<int>(Math.Clamp(count, 0, PlayerColour.All.Length)));
    }

    public static int Count(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Counts.TryGetValue(world, out var box) ? box.Value : 0;
    }

    /// <summary>Whether a robot plays this colour's seat.</summary>
    public static bool Plays(World world, PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        return colour.Index >= PlayerColour.All.Length - Count(world);
    }

}
