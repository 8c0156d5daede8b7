using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// The result behind a verdict, on the final screen: a panel with one chip per colour that played, in
/// its colour with its symbol, its score and its place, best first. It shows itself when the game of the
/// running scene reports its result (see <see cref="MatchResult"/>), and hides the objects it replaces
/// (the match's own score row).
/// </summary>
public sealed class ResultsBoard : Behaviour
{
    public static readonly string[] PlaceTexts = ["", "1st", "2nd", "3rd", "4th"];

    private const float ChipWidth = 300f;
    private const float ChipGap = 24f;

    /// <summary>The panel, hidden until the result comes.</summary>
    public SceneObject Panel = null!;
    public readonly UiRect[] Chips = new UiRect[4];
    public readonly Image[] ChipImages = new Image[4];
    public readonly Image[] Symbols = new Image[4];
    public readonly Label[] Scores = new Label[4];
    public readonly Label[] Places = new Label[4];

    /// <summary>Hidden when the board shows: what it stands in for.</summary>
    public SceneObject? Replaces;

    private MatchResult? _before;
    private MatchResult? _shown;
    private float _in;

    /// <summary>The result on the board, or null before the verdict.</summary>
    public MatchResult? Shown => _shown;

    // A replay reopens the scene with the last match's result still the run's latest: only a newer one shows.
    protected override void OnSceneStart() => _before = MatchResult.Latest(World);

    protected override void OnFrame()
    {
        var latest = MatchResult.Latest(World);
        if (latest != null && latest != _before && latest != _shown && latest.Scene == World.ActiveSceneName) Show(latest);
        if (_shown == null) return;
        _in = MathF.Min(1f, _in + World.Time.DeltaTime / 0.35f);
        var s = 0.6f + 0.4f * Ease.OutBack(_in);
        Panel.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void Show(MatchResult result)
    {
        _shown = result;
        _in = 0f;
        Replaces?.SetActive(false);
        Span<int> order = stackalloc int[4];
        var n = 0;
        // Best place first; a tie keeps seat order.
        for (var place = 1; place <= 4; place++)
        {
            for (var i = 0; i < 4; i++)
            {
                if (result.Played(PlayerColour.All[i]) && result.Place(PlayerColour.All[i]) == place) order[n++] = i;
            }
        }
        var width = n * ChipWidth + (n - 1) * ChipGap;
        for (var slot = 0; slot < 4; slot++)
        {
            var chip = Chips[slot];
            chip.Object.SetActive(slot < n);
            if (slot >= n) continue;
            var colour = PlayerColour.All[order[slot]];
            chip.Position = new Vector2(-width / 2f + ChipWidth / 2f + slot * (ChipWidth + ChipGap), -28f);
            ChipImages[slot].Colour = colour.Dark.WithAlpha(0.95f);
            ChipImages[slot].OutlineColour = colour.Colour;
            Symbols[slot].Sprite = Sprites.Symbol(colour.Symbol);
            Symbols[slot].Colour = colour.Colour;
            Scores[slot].Text = NumberText.Int(result.Score(colour));
            var place = result.Place(colour);
            Places[slot].Text = PlaceTexts[Math.Clamp(place, 0, 4)];
            Places[slot].Colour = place == 1 ? Rgba.Hex("#ffd447") : UiKit.Paper;
        }
        Panel.Require<UiRect>().Size = new Vector2(MathF.Max(width + 60f, 560f), 220f);
        Panel.SetActive(true);
    }

    /// <summary>
    /// Builds the board under <paramref name="canvas"/>, centred at <paramref name="position"/>, with a
    /// caption naming what the scores count ("Knock-outs", "Points").
    /// </summary>
    public static ResultsBoard Build(Transform canvas, string caption, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var holder = UiKit.Group(canvas, "Results", UiKit.Centre, new Vector2(10, 10), position);
        var board = holder.AddComponent<ResultsBoard>();
        var panel = UiKit.Panel(holder.Transform, "ResultsPanel", UiKit.Centre, new Vector2(1340, 220), Vector2.Zero, UiKit.PanelColour);
        var img = panel.Require<Image>();
        img.OutlineColour = UiKit.Paper.WithAlpha(0.85f);
        img.OutlineWidth = 5;
        img.RaycastTarget = false;
        UiKit.Text(panel.Transform, "ResultsCaption", caption, 40, UiKit.Top, new Vector2(0, -8), new Vector2(900, 52), UiKit.Paper, pivot: UiKit.Top)
            .OutlineWidth = 5;
        for (var slot = 0; slot < 4; slot++)
        {
            var chip = UiKit.Panel(panel.Transform, "ResultChip", UiKit.Centre, new Vector2(ChipWidth, 130), Vector2.Zero, pivot: UiKit.Centre);
            var chipImage = chip.Require<Image>();
            chipImage.CornerRadius = 30;
            chipImage.OutlineWidth = 5;
            chipImage.RaycastTarget = false;
            var symbol = UiKit.Symbol(chip.Transform, PlayerColour.Red, new Vector2(0, 0.5f), 56, new Vector2(50, 0));
            var score = UiKit.Text(chip.Transform, "Score", "0", 72, new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(110, 96),
                UiKit.Paper, TextAlign.Center, new Vector2(0, 0.5f));
            score.OutlineWidth = 7;
            var place = UiKit.Text(chip.Transform, "Place", "", 50, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(96, 80),
                UiKit.Paper, TextAlign.Right, new Vector2(1, 0.5f));
            place.OutlineWidth = 6;
            board.Chips[slot] = chip.Require<UiRect>();
            board.ChipImages[slot] = chipImage;
            board.Symbols[slot] = symbol;
            board.Scores[slot] = score;
            board.Places[slot] = place;
        }
        panel.SetActive(false);
        board.Panel = panel;
        return board;
    }
}
