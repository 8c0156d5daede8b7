using System.Numerics;
using CouchClash.Engine;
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

    /// <summary>
    /// The pair every mini-game ends with, side by side in <paramref name="parent"/>: "Play again" and "Menu",
    /// or, when the game is one of a party, the party's "Next" and "End party". The first is focused.
    /// </summary>
    public static (Button First, Button Leave) AddPair(Transform parent, SceneManagerScript nav)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(nav);
        var route = MatchRoute.Of(parent.Object.World);
        var first = UiKit.Button(parent, "ReplayButton", route?.NextText ?? "Play again", UiKit.Centre, new Vector2(440, 140), new Vector2(-240, 0),
            PlayerColour.Green.Colour, route != null ? route.Next : nav.Retart).WithFocus(asDefault: true).AsFinalButton();
        var leave = UiKit.Button(parent, "MenuButton", route?.LeaveText ?? "Menu", UiKit.Centre, new Vector2(440, 140), new Vector2(240, 0),
            UiKit.Accent, route != null ? route.Leave : nav.ToMenu).WithFocus().AsFinalButton();
        return (first, leave);
    }
}
