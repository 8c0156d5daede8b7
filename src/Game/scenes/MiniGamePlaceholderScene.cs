using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>
/// Stands in for a mini-game that has not landed yet: says so plainly, keeps a warm-up clock running
/// (it stops under the pause overlay) and offers the final buttons, bound to replay and menu.
/// </summary>
public static class MiniGamePlaceholderScene
{
    public static void Build(World world, MiniGame game)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(game);
        ShellLook.Backdrop(world, game.Colour.Scaled(0.55f), UiKit.Ink);
        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;
        var nav = world.Create("SceneManager").AddComponent<SceneManagerScript>();

        GameIcons.Halo(ct, "IconHalo", UiKit.Centre, 300, new Vector2(0, 250), null, game.Dark, 8, 0.92f, game.Icon);

        var title = UiKit.Text(ct, "Title", game.Title + " — coming soon", 110, UiKit.Centre, new Vector2(0, 10), new Vector2(1800, 150), game.Colour);
        title.OutlineWidth = 10;
        UiKit.Text(ct, "Pitch", game.Pitch, 50, UiKit.Centre, new Vector2(0, -110), new Vector2(1600, 70));
        var clock = UiKit.Text(ct, "WarmUp", "Warm-up clock 0", 40, UiKit.Centre, new Vector2(0, -190), new Vector2(800, 60), new Rgba(1, 1, 1, 0.7f));
        world.Create("WarmUpClock").AddComponent<WarmUpClock>().Label = clock;

        UiKit.Button(ct, "ReplayButton", "Play again", UiKit.Bottom, new Vector2(460, 130), new Vector2(-260, 110), PlayerColour.Green.Colour, nav.Retart, UiKit.Bottom).WithFocus();
        UiKit.Button(ct, "MenuButton", "Menu", UiKit.Bottom, new Vector2(460, 130), new Vector2(260, 110), UiKit.Accent, nav.ToMenu, UiKit.Bottom).WithFocus();
        UiKit.FocusHintLine(ct, 40);
        UiKit.Text(ct, "PauseHint", "Esc: pause", 34, UiKit.TopLeft, new Vector2(30, -24), new Vector2(400, 50), new Rgba(1, 1, 1, 0.7f), TextAlign.Left, UiKit.TopLeft);
    }
}

/// <summary>Counts the seconds the scene has run, on the scene's clock.</summary>
public sealed class WarmUpClock : Behaviour
{
    public Label? Label;

    public int Seconds { get; private set; }

    protected override void OnFirstRun() => StartSequence(nameof(Count));

    private IEnumerator<Wait> Count()
    {
        while (true)
        {
            yield return Wait.ForSeconds(1f);
            Seconds++;
            if (Label != null) Label.Text = NumberText.Int("Warm-up clock ", Seconds);
        }
    }
}
