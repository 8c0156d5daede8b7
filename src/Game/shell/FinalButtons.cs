using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The buttons every mini-game shows at its end (play again, menu). Players are often still mashing
/// their action when the clock runs out, so these take a press only once they have been on screen for
/// <see cref="UsableAfter"/> seconds, only a press that began after that, and from a seat's keys or pad
/// only when that seat has pressed nothing for <see cref="SeatQuietBefore"/> seconds.
/// </summary>
public static class FinalButtons
{
    public const float UsableAfter = 1f;

    /// <summary>Seconds a seat must rest its action before that action presses a final button.</summary>
    public const float SeatQuietBefore = 0.6f;

    /// <summary>Makes a mini-game's final button wait before it takes presses; returns it for chaining.</summary>
    public static Button AsFinalButton(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.UsableAfter = UsableAfter;
        button.SeatQuietBefore = SeatQuietBefore;
        return button;
    }

    /// <summary>
    /// Builds the final buttons, hidden, bottom-anchored at <paramref name="bottomY"/>: "Play again"
    /// (focused first), "Menu" (the one that leaves), and the hint over them. Returns the group. When the
    /// game is one of a party, they are the party's "Next" and "End party" instead.
    /// </summary>
    public static FinalButtonGroup Build(Transform canvas, SceneManagerScript nav, float bottomY)
    {
        ArgumentNullException.ThrowIfNull(nav);
        var buttons = UiKit.Group(canvas, "FinalButtons", UiKit.Bottom, new Vector2(1000, 160), new Vector2(0, bottomY), UiKit.Bottom);
        var route = MatchRoute.Of(canvas.Object.World);
        var replay = UiKit.Button(buttons.Transform, "ReplayButton", route?.NextText ?? "Play again", UiKit.Centre, new Vector2(440, 140), new Vector2(-240, 0),
            PlayerColour.Green.Colour, route != null ? route.Next : nav.Retart).WithFocus(asDefault: true).AsFinalButton();
        var menu = UiKit.Button(buttons.Transform, "MenuButton", route?.LeaveText ?? "Menu", UiKit.Centre, new Vector2(440, 140), new Vector2(240, 0),
            UiKit.Accent, route != null ? route.Leave : nav.ToMenu).WithFocus().AsFinalButton();
        // Over light floors too: a heavier outline than the screens' other small texts.
        UiKit.Text(buttons.Transform, "FocusHint", UiKit.FocusHint, 32, UiKit.Top, new Vector2(0, 10), new Vector2(1000, 46),
            UiKit.Paper, pivot: UiKit.Bottom).OutlineWidth = 5;
        var anim = buttons.AddComponent<Animator>();
        anim.Look = new ButtonsLook(buttons.Require<UiRect>());
        var group = buttons.AddComponent<FinalButtonGroup>(g =>
        {
            g.Anim = anim;
            g.Replay = replay;
            g.Leave = menu;
        });
        buttons.SetActive(false);
        return group;
    }

    /// <summary>The shown final buttons of the running scene, or null while its match is not over.</summary>
    public static FinalButtonGroup? Shown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var g in world.All<FinalButtonGroup>())
        {
            if (g.Object.ActiveInHierarchy) return g;
        }
        return null;
    }
}

/// <summary>A mini-game's final buttons: which one replays and which one leaves the match.</summary>
public sealed class FinalButtonGroup : Behaviour
{
    public Animator Anim = null!;
    public Button Replay = null!;

    /// <summary>The button that leaves ("Menu", in a party "End party"), where Escape sends focus on a finished match.</summary>
    public Button Leave = null!;

    /// <summary>Escape on a finished match: no pause over the final screen, only focus on the way out.</summary>
    public void Escape() => World.Ui.Focus.FocusOn(Leave);
}

/// <summary>The final buttons slide up from below the screen.</summary>
internal sealed class ButtonsLook(UiRect rect) : AnimationLook
{
    private readonly Vector2 _home = rect.Position;
    private float _in;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move")) _in = Math.Min(1f, _in + deltaTime / 0.45f);
        rect.Position = _home - new Vector2(0, 600f * (1f - Ease.OutBack(_in)));
    }
}
