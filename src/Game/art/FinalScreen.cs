using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>
/// The end of a scored match: the verdict text and the final buttons (play again, menu), hidden until the
/// match shows them. Boxing, darts and tile painting share the look and the rule: the colour whose score
/// is strictly higher than every other wins, anything else is a tie.
/// </summary>
public sealed record FinalScreen(Label WinText, Animator WinTextAnim, SceneObject Buttons, Animator ButtonsAnim)
{
    // A switch of literals, not a table: a table would be made when the verdict is first written, mid-match.
    private static string WinnerText(int colour) => colour switch
    {
        0 => "Red Win!",
        1 => "Blue Win!",
        2 => "Green Win!",
        _ => "Yellow Win!",
    };

    /// <summary>Builds both, hidden; <paramref name="textY"/> and <paramref name="buttonsY"/> place them clear of the game's own board.</summary>
    public static FinalScreen Build(Transform canvas, SceneManagerScript nav, float textY = 40, float buttonsY = 190)
    {
        ArgumentNullException.ThrowIfNull(nav);
        var win = UiKit.Text(canvas, "WinText", "", 150, UiKit.Centre, new Vector2(0, textY), new Vector2(1800, 280));
        win.OutlineWidth = 16;
        win.Shadow = new Vector2(0, 12);
        var winAnim = win.Object.AddComponent<Animator>();
        winAnim.Look = new VerdictLook(win.Object.Require<UiRect>());
        win.Object.SetActive(false);

        var buttons = FinalButtons.Build(canvas, nav, buttonsY);
        return new FinalScreen(win, winAnim, buttons.Object, buttons.Anim);
    }

    /// <summary>Shows the verdict text and starts its drop-in ("Move").</summary>
    public static void ShowVerdict(SceneObject text, Animator textAnim)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(textAnim);
        text.SetActive(true);
        textAnim.SetBool("Move", true);
    }

    /// <summary>Lifts the verdict ("Move2") and brings the final buttons in ("Move").</summary>
    public static void ShowButtons(Animator textAnim, SceneObject buttons, Animator buttonsAnim)
    {
        ArgumentNullException.ThrowIfNull(textAnim);
        ArgumentNullException.ThrowIfNull(buttons);
        ArgumentNullException.ThrowIfNull(buttonsAnim);
        textAnim.SetBool("Move2", true);
        buttons.SetActive(true);
        buttonsAnim.SetBool("Move", true);
    }

    /// <summary>The colour (0 Red to 3 Yellow) whose score beats each of the others, or -1 for a tie.</summary>
    public static int Winner(ReadOnlySpan<int> scores)
    {
        for (var i = 0; i < scores.Length; i++)
        {
            var beatsAll = true;
            for (var j = 0; j < scores.Length && beatsAll; j++)
            {
                if (j != i && scores[i] <= scores[j]) beatsAll = false;
            }
            if (beatsAll) return i;
        }
        return -1;
    }

    /// <summary>
    /// Writes the verdict for <paramref name="scores"/> into <paramref name="text"/>: "Red Win!" and its
    /// siblings at size 150 in the winner's colour, or "TIE!" at size 200 in <paramref name="tie"/>. Returns the winner or -1.
    /// </summary>
    public static int WriteVerdict(Label text, ReadOnlySpan<int> scores, ReadOnlySpan<Rgba> winColours, Rgba tie)
    {
        ArgumentNullException.ThrowIfNull(text);
        var winner = Winner(scores);
        text.Text = winner >= 0 ? WinnerText(winner) : "TIE!";
        text.FontSize = winner >= 0 ? 150 : 200;
        text.Colour = winner >= 0 ? winColours[winner] : tie;
        return winner;
    }
}

/// <summary>The verdict text drops in with a bounce, then rises to make room for the buttons.</summary>
internal sealed class VerdictLook(UiRect rect) : AnimationLook
{
    private readonly Vector2 _home = rect.Position;
    private float _in;
    private float _up;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move")) _in = Math.Min(1f, _in + deltaTime / 0.5f);
        if (animator.GetBool("Move2")) _up = Math.Min(1f, _up + deltaTime / 0.4f);
        var s = 0.3f + 0.7f * Ease.OutBack(_in);
        rect.Transform.LocalScale = new Vector3(s, s, 1f);
        rect.Position = _home + new Vector2(0, 700f * (1f - Ease.OutCubic(_in)) + 120f * Ease.OutCubic(_up));
    }
}
