/*
 * Lays out the screen between a party's games and animates the points of the last one. Build
 * creates the title, four blank rows, the next-game card and the buttons, then gives the run, the
 * clips and the rows to StandingsBoard. On its first run the board sorts the colours that played,
 * fills the rows with their totals from before the last game and starts CountUp, which raises them
 * point by point. OnFrame separately stretches the bars after those totals. The board's arrays are
 * indexed by row, not by colour; _colour translates between the two.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Party;

/// <summary>
/// Between a party's games: every colour's total as a bar with its colour and symbol, the points just
/// won counting up onto it, the places so far, which game comes next with its one-line rule, and "Next"
/// (usable after a second, as a game's final buttons) or "End party". Opened on its own, it shows a
/// made-up party and leads to the menu.
/// </summary>
public static class StandingsScene
{
    /// <summary>
    /// The full track. The board scales its bars so that the best total just fills it.
    /// </summary>
    public const float BarWidth = 460f;
    /// <summary>
    /// Distance from one row's top to the next; the chip itself is 18 shorter, which leaves the gap
    /// between rows.
    /// </summary>
    public const float RowHeight = 150f;

    /// <summary>
    /// Indexed by place, so entry 0 is the dash for PartyTally.NoPlace.
    /// </summary>
    public static readonly string[] PlaceTexts = ["—", "1st", "2nd", "3rd", "4th"];

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var run = PartyRun.Current(world) ?? PartyRun.Sample(world, 4, 1);
        ShellLook.Backdrop(world, PartyArt.Dark, Rgba.Hex("#e0627a"));
        // Navigation as every scene has it: the ad service's start, the pause overlay, the party's way back to the menu.
        world.Create("SceneManager").AddComponent<SceneManagerScript>();
        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;

        var title = UiKit.Text(ct, "StandingsTitle", "Standings", 110, UiKit.TopLeft, new Vector2(80, -40), new Vector2(1000, 140), PartyArt.Gold,
            TextAlign.Left, UiKit.TopLeft);
        title.OutlineWidth = 10;
        title.Shadow = new Vector2(0, 8);
        // A count of finished games, so the latest is at done - 1. Before the first result that
        // index would be -1, hence the empty text.
        var done = run.Tally.Recorded;
        UiKit.Text(ct, "StandingsAfter", done > 0 ? string.Concat("After ", run.Order[done - 1].Title) : "", 44, UiKit.TopLeft,
            new Vector2(86, -180), new Vector2(1000, 60), UiKit.Paper.WithAlpha(0.9f), TextAlign.Left, UiKit.TopLeft);

        var board = world.Create("StandingsBoard", ct);
        board.AddComponent<UiRect>().Place(UiKit.TopLeft, UiKit.TopLeft, new Vector2(1160, 4 * RowHeight), new Vector2(60, -260));
        var standings = board.AddComponent<StandingsBoard>();
        // The board's first run uses the run and the rows, and its count the source and clips,
        // without null checks, so all of them must be set here.
        standings.Run = run;
        standings.Source = board.AddComponent<AudioSource>();
        standings.StingClip = PartySounds.Sting;
        standings.TickClip = PartySounds.Tick;
        world.Audio.Register(standings.StingClip);
        world.Audio.Register(standings.TickClip);
        for (var row = 0; row < 4; row++) standings.Rows[row] = BuildRow(board.Transform, row);

        BuildNextCard(ct, run);

        var buttons = UiKit.Group(ct, "StandingsButtons", UiKit.Bottom, new Vector2(1000, 160), new Vector2(0, 70), UiKit.Bottom);
        UiKit.Button(buttons.Transform, "NextButton", run.Over ? "Champion" : "Next", UiKit.Centre, new Vector2(440, 140), new Vector2(-240, 0),
            PlayerColour.Green.Colour, run.Continue).WithFocus(asDefault: true).AsFinalButton();
        // Kept in a variable because EscapeToLeave needs this button to move the focus to it.
        var leave = UiKit.Button(buttons.Transform, "EndPartyButton", run.LeaveText, UiKit.Centre, new Vector2(440, 140), new Vector2(240, 0),
            UiKit.Accent, run.Leave).WithFocus().AsFinalButton();
        buttons.AddComponent<EscapeToLeave>().Leave = leave;
        UiKit.FocusHintLine(ct);
    }

    /// <summary>
    /// Makes a blank row: the red colour and symbol and the empty texts only hold the place until
    /// StandingsBoard.OnFirstRun fills them in or hides the row.
    /// </summary>
    private static StandingsRow BuildRow(Transform board, int row)
    {
        var chip = UiKit.Panel(board, "StandingsRow", UiKit.TopLeft, new Vector2(1160, RowHeight - 18), new Vector2(0, -row * RowHeight), pivot: UiKit.TopLeft);
        var chipImage = chip.Require<Image>();
        chipImage.CornerRadius = 40;
        chipImage.OutlineWidth = 5;
        chipImage.RaycastTarget = false;
        var t = chip.Transform;
        var place = UiKit.Text(t, "Place", "", 66, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(140, 100), PartyArt.Gold, TextAlign.Left, new Vector2(0, 0.5f));
        place.OutlineWidth = 7;
        var symbol = UiKit.Symbol(t, PlayerColour.Red, new Vector2(0, 0.5f), 84, new Vector2(165, 0));
        var name = UiKit.Text(t, "Name", "", 52, new Vector2(0, 0.5f), new Vector2(262, 0), new Vector2(200, 80), UiKit.Paper, TextAlign.Left, new Vector2(0, 0.5f));
        name.OutlineWidth = 6;
        var track = UiKit.Panel(t, "BarTrack", new Vector2(0, 0.5f), new Vector2(BarWidth, 56), new Vector2(460, 0), UiKit.Ink.WithAlpha(0.55f), new Vector2(0, 0.5f));
        track.Require<Image>().CornerRadius = 28;
        track.Require<Image>().RaycastTarget = false;
        // Shares the track's left edge and pivot, so widening it grows it to the right. At its
        // smallest, 56 by 56 with a corner radius of 28, it is a circle. The 460 offset is
        // repeated in PlaceBar and must change along with it.
        var bar = UiKit.Panel(t, "Bar", new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(460, 0), PlayerColour.Red.Colour, new Vector2(0, 0.5f));
        var barImage = bar.Require<Image>();
        barImage.CornerRadius = 28;
        barImage.OutlineColour = UiKit.Ink;
        barImage.OutlineWidth = 4;
        barImage.RaycastTarget = false;
        var total = UiKit.Text(t, "Total", "", 64, new Vector2(0, 0.5f), new Vector2(475, 0), new Vector2(110, 90), UiKit.Paper, TextAlign.Left, new Vector2(0, 0.5f));
        total.OutlineWidth = 7;
        var gained = UiKit.Text(t, "Gained", "", 50, new Vector2(0, 0.5f), new Vector2(600, 0), new Vector2(110, 80), PartyArt.Gold, TextAlign.Left, new Vector2(0, 0.5f));
        gained.OutlineWidth = 6;
        return new StandingsRow(chip, chipImage, place, symbol, name, bar.Require<UiRect>(), barImage, total, gained);
    }

    private static void BuildNextCard(Transform canvas, PartyRun run)
    {
        var card = UiKit.Panel(canvas, "UpNext", UiKit.TopRight, new Vector2(620, 600), new Vector2(-60, -250), pivot: UiKit.TopRight);
        var img = card.Require<Image>();
        img.OutlineColour = PartyArt.Colour;
        img.OutlineWidth = 6;
        img.RaycastTarget = false;
        var t = card.Transform;
        var next = run.NextGame;
        var count = UiKit.Text(t, "GameOf", next != null
                ? string.Concat("Game ", NumberText.Int(run.GameIndex + 1), " of ", NumberText.Int(run.Length))
                : "All games played",
            58, UiKit.Top, new Vector2(0, -30), new Vector2(580, 80), PartyArt.Gold, pivot: UiKit.Top);
        count.OutlineWidth = 6;
        // Everything below reads the next game's title, icon and rule, so a finished party gets
        // its closing question and stops here.
        if (next == null)
        {
            UiKit.Text(t, "NextName", "Who is the champion?", 48, UiKit.Centre, new Vector2(0, -30), new Vector2(580, 140));
            return;
        }
        UiKit.Text(t, "UpNextLabel", "Up next", 40, UiKit.Top, new Vector2(0, -115), new Vector2(580, 54), UiKit.Paper.WithAlpha(0.8f), pivot: UiKit.Top);
        GameIcons.Halo(t, "NextIcon", UiKit.Top, 200, new Vector2(0, -175), UiKit.Top, next.Dark, 6, 0.92f, next.Icon);
        var name = UiKit.Text(t, "NextName", next.Title, 66, UiKit.Top, new Vector2(0, -385), new Vector2(580, 86), next.Colour, pivot: UiKit.Top);
        name.OutlineWidth = 7;
        UiKit.Text(t, "NextRule", TwoLines(next.Rule), 34, UiKit.Top, new Vector2(0, -468), new Vector2(580, 110), pivot: UiKit.Top);
    }

    /// <summary>A long line broken at the space nearest its middle, so it fits the card.</summary>
    public static string TwoLines(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Up to 24 characters stay on one line, even if they contain spaces.
        if (text.Length <= 24) return text;
        var best = -1;
        for (var i = 0; i < text.Length; i++)
        {
            // For 30 characters with spaces at 5, 12 and 18 the middle is 15: 5 is taken first, 12
            // is nearer and replaces it, and 18 is only as near, so 12 stays. On a tie the earlier
            // space wins.
            if (text[i] == ' ' && (best < 0 || Math.Abs(i - text.Length / 2) < Math.Abs(best - text.Length / 2))) best = i;
        }
        // The newline replaces the chosen space, so the second line has no leading blank. Text
        // without a space comes back unbroken.
        return best < 0 ? text : string.Concat(text.AsSpan(0, best), "\n", text.AsSpan(best + 1));
    }
}

/// <summary>One line of the standings.</summary>
public sealed record StandingsRow(SceneObject Chip, Image ChipImage, Label Place, Image Symbol, Label Name, UiRect Bar, Image BarImage, Label Total, Label Gained);

/// <summary>
/// Fills the standings from the party's tally, best first, and counts the last game's points onto the
/// bars: a sting as they come in, then a tick per point.
/// </summary>
public sealed class StandingsBoard : Behaviour
{
    /// <summary>
    /// Seconds before the sting, so the old totals can be seen first.
    /// </summary>
    public const float StingAt = 0.7f;
    public const float TickEvery = 0.22f;

    public PartyRun Run = null!;
    public AudioSource Source = null!;
    public AudioClip StingClip = null!;
    public AudioClip TickClip = null!;
    public readonly StandingsRow[] Rows = new StandingsRow[4];

    /// <summary>
    /// Colour index per row. OnFirstRun fills the first rows without gaps and leaves the rest at
    /// -1, which the later loops use to skip them.
    /// </summary>
    private readonly int[] _colour = [-1, -1, -1, -1];
    /// <summary>
    /// The total a row displays, which CountUp raises by one at a time until it equals _goal; it
    /// never passes it.
    /// </summary>
    private readonly int[] _shown = new int[4];
    private readonly int[] _goal = new int[4];
    /// <summary>
    /// The width drawn now, which trails behind the width that _shown calls for.
    /// </summary>
    private readonly float[] _width = new float[4];
    /// <summary>
    /// Bar width per point, fixed in OnFirstRun; BarWidthFor gives right widths only after that.
    /// </summary>
    private float _scale;

    /// <summary>The colour on each row, top to bottom; -1 for a row not used.</summary>
    public ReadOnlySpan<int> RowColours => _colour;

    /// <summary>The total a row shows now.</summary>
    public int Shown(int row) => _shown[row];

    /// <summary>Every point has been counted onto its bar.</summary>
    public bool Counted { get; private set; }

    protected override void OnFirstRun()
    {
        var tally = Run.Tally;
        // Is -1 when no game has a result yet; the uses below check for that before they look up a
        // game.
        var last = tally.Recorded - 1;
        // Best first: by points so far, equal points in seat order.
        var n = 0;
        for (var c = 0; c < PartyTally.Colours; c++)
        {
            if (!tally.Played(c)) continue;
            var at = n;
            // Insertion sort: lower totals shift down until c fits. Totals 3, 5, 5, 1 give the
            // order 1, 2, 0, 3; the strict comparison stops colour 2 from passing colour 1, which
            // keeps equal totals in seat order.
            while (at > 0 && tally.Total(_colour[at - 1]) < tally.Total(c))
            {
                _colour[at] = _colour[at - 1];
                at--;
            }
            _colour[at] = c;
            n++;
        }
        // Starting at 3 avoids dividing by zero while every total is 0. The final totals are used,
        // so no bar outgrows the track during the count. With a best of 12 a point is worth 404 /
        // 12, about 33.7, and a total of 6 draws a bar 258 wide.
        var best = 3;
        for (var row = 0; row < n; row++) best = Math.Max(best, tally.Total(_colour[row]));
        _scale = (StandingsScene.BarWidth - 56f) / best;
        for (var row = 0; row < Rows.Length; row++)
        {
            var r = Rows[row];
            if (row >= n)
            {
                r.Chip.SetActive(false);
                continue;
            }
            var c = _colour[row];
            var colour = PlayerColour.All[c];
            var gained = last >= 0 ? tally.PointsIn(last, c) : 0;
            _goal[row] = tally.Total(c);
            // Starts from the total before the last game: 7 points with 3 just won shows 4 and
            // counts up to 7.
            _shown[row] = _goal[row] - gained;
            // Already includes the last game, as does the row order, so places and rows stay put
            // while the totals count up.
            var place = tally.Standing(c);
            r.Place.Text = StandingsScene.PlaceTexts[Math.Clamp(place, 0, 4)];
            r.Place.Colour = PartyArt.PlaceColour(place);
            r.Symbol.Sprite = Sprites.Symbol(colour.Symbol);
            r.Symbol.Colour = colour.Colour;
            r.Name.Text = colour.Name;
            r.ChipImage.Colour = colour.Dark.WithAlpha(0.92f);
            r.ChipImage.OutlineColour = colour.Colour;
            r.BarImage.Colour = colour.Colour;
            // A colour that sat the game out gets no text, while one that played and won nothing
            // still shows its zero.
            r.Gained.Text = last >= 0 && tally.Place(last, c) == PartyTally.NoPlace ? "" : NumberText.Int("+", gained);
            r.Gained.Colour = gained > 0 ? PartyArt.Gold : UiKit.Paper.WithAlpha(0.6f);
            r.Gained.Object.SetActive(false);
            // Starts at the full width for the old total, so bars grow only by the new points. It
            // needs _scale and _shown, which are set above.
            _width[row] = BarWidthFor(row);
            ShowTotal(row);
            PlaceBar(row);
        }
        StartSequence(nameof(CountUp));
    }

    /// <summary>
    /// Each pass adds one point to every row still short of its goal, so the rows count together
    /// and those with smaller gains stop sooner. Gains of 3, 2, 1 and 0 take three passes; a fourth
    /// finds nothing to move and sets Counted, about 1.81 seconds after the start.
    /// </summary>
    private IEnumerator<Wait> CountUp()
    {
        yield return Wait.ForSeconds(StingAt);
        Source.PlayOneShot(StingClip);
        for (var row = 0; row < Rows.Length; row++)
        {
            if (_colour[row] >= 0) Rows[row].Gained.Object.SetActive(true);
        }
        yield return Wait.ForSeconds(0.45f);
        while (true)
        {
            var moved = false;
            for (var row = 0; row < Rows.Length; row++)
            {
                if (_colour[row] < 0 || _shown[row] >= _goal[row]) continue;
                _shown[row]++;
                ShowTotal(row);
                moved = true;
            }
            if (!moved) break;
            // Played once per pass, however many rows moved.
            Source.PlayOneShot(TickClip, 0.8f);
            yield return Wait.ForSeconds(TickEvery);
        }
        Counted = true;
    }

    /// <summary>
    /// The exponential step closes the same share of the gap over a given time at any frame rate:
    /// about 21% in one frame at 60 per second, and 37% in two such frames or in one at 30.
    /// </summary>
    protected override void OnFrame()
    {
        // Each bar grows smoothly toward the total it shows.
        var k = 1f - MathF.Exp(-World.Time.DeltaTime * 14f);
        for (var row = 0; row < Rows.Length; row++)
        {
            if (_colour[row] < 0) continue;
            var goal = BarWidthFor(row);
            // Within a quarter of a unit the bar counts as arrived, which spares the layout
            // changes once it has settled.
            if (MathF.Abs(goal - _width[row]) < 0.25f) continue;
            _width[row] += (goal - _width[row]) * k;
            PlaceBar(row);
        }
    }

    /// <summary>
    /// The constant 56 is the round bar of a colour with no points; OnFirstRun takes the same 56
    /// off the track when it works out _scale.
    /// </summary>
    private float BarWidthFor(int row) => 56f + _shown[row] * _scale;

    private void ShowTotal(int row) => Rows[row].Total.Text = NumberText.Int(_shown[row]);

    /// <summary>
    /// Moves both numbers along with the bar's right end, 18 and 128 beyond it. With a full bar the
    /// gained label starts at 1048 and, being 110 wide, ends at 1158, just inside the 1160 wide
    /// row.
    /// </summary>
    private void PlaceBar(int row)
    {
        var r = Rows[row];
        var width = _width[row];
        r.Bar.Size = new Vector2(width, r.Bar.Size.Y);
        r.Total.Object.Require<UiRect>().Position = new Vector2(460f + width + 18f, 0);
        r.Gained.Object.Require<UiRect>().Position = new Vector2(460f + width + 128f, 0);
    }
}

/// <summary>Escape (or a pad's Start) between a party's games points at the way out, as it does on a finished game.</summary>
public sealed class EscapeToLeave : Behaviour
{
    public Button Leave = null!;

    protected override void OnFrame()
    {
        // Only moves the focus to the button, so leaving the party still takes a press on it.
        if (World.Input.IsFor(this) && World.Input.HasCommand(SeatCommandKind.Pause)) World.Ui.Focus.FocusOn(Leave);
    }
}
