using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The buttons every mini-game shows at its end (play again, menu). Players are often still mashing
/// their action when the clock runs out, so these take a press only once they have been on screen for
/// <see cref="UsableAfter"/> seconds, and only a press that began after that.
/// </summary>
public static class FinalButtons
{
    public const float UsableAfter = 1f;

    /// <summary>Makes a mini-game's final button wait before it takes presses; returns it for chaining.</summary>
    public static Button AsFinalButton(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.UsableAfter = UsableAfter;
        return button;
    }
}
