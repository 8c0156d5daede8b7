/*
 * Builds and runs the card on which a party's length and order are chosen. Build makes all of it
 * once and leaves it hidden; the button from Tile calls Open, which refreshes the line of players
 * and shows the cover. Back and Escape go through Close, while Start hides the card and hands
 * Length and Shuffled to PartyRun.Start. The two choices live in this component's properties, and
 * the buttons change them through SetLength and SetShuffled so that ShowChoices can repaint the
 * five choice buttons to match.
 */
using System.Numerics;
using System.Text;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Party;

/// <summary>
/// The menu's party card and the setup card it opens: how many games (4, 8 or 12), in turn or shuffled,
/// and Start. While it is open the seats and the pointer are its alone, and Escape closes it. Who plays comes from the menu's player count and seat strip, as for a single game; the
/// card says who that is.
/// </summary>
public sealed class PartySetupCard : Behaviour, IInputCard
{
    public const string TileName = "PartyButton";

    private static readonly Rgba Idle = UiKit.ChoiceIdle;

    /// <summary>
    /// The full-size cover, not the panel on it: switching this one object shows or hides
    /// everything the player sees. Build sets it, and Shown and HoldsInput read it without a null
    /// check.
    /// </summary>
    public SceneObject Card = null!;
    public Label Players = null!;
    /// <summary>
    /// Runs parallel to PartyOrder.Lengths: button i stands for length i. Build fills it by that
    /// list's length, so a fourth length there would overrun these three slots.
    /// </summary>
    public readonly Button[] LengthChoices = new Button[3];
    public Button InTurn = null!;
    public Button Shuffle = null!;

    /// <summary>
    /// Should be one of PartyOrder.Lengths; with another value ShowChoices would leave all three
    /// length buttons unmarked.
    /// </summary>
    public int Length { get; private set; } = 4;

    public bool Shuffled { get; private set; }

    public bool Shown => Card.ActiveSelf;

    public bool HoldsInput => Card.ActiveInHierarchy;

    /// <summary>Builds the hidden card over the whole of <paramref name="parent"/>.</summary>
    public static PartySetupCard Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.Object.World;
        var holder = world.Create("PartySetup", parent);
        holder.AddComponent<UiRect>().Fill();
        var cover = UiKit.Cover(holder.Transform, "PartySetupPanel", new Rgba(0.04f, 0.05f, 0.1f, 0.78f));
        // The component sits on the holder, which stays active while the cover beneath it is
        // switched on and off.
        var setup = holder.AddComponent<PartySetupCard>(s => s.Card = cover);

        var card = UiKit.Panel(cover.Transform, "PartySetupCard", UiKit.Centre, new Vector2(1260, 820), colour: UiKit.PanelColour.WithAlpha(1f));
        card.Require<Image>().OutlineColour = PartyArt.Colour;
        card.Require<Image>().OutlineWidth = 8;
        var t = card.Transform;
        var icon = UiKit.Group(t, "PartySetupIcon", UiKit.Top, new Vector2(130, 130), new Vector2(-240, -30), UiKit.Top).AddComponent<Image>();
        icon.Sprite = PartyArt.TrophyIcon;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        UiKit.Text(t, "PartySetupTitle", "Party", 120, UiKit.Top, new Vector2(40, -32), new Vector2(600, 140), PartyArt.Gold, pivot: UiKit.Top);
        UiKit.Text(t, "PartySetupRule", "Play the games one after another. 1st earns 3 points, 2nd 2, 3rd 1.", 36,
            UiKit.Top, new Vector2(0, -180), new Vector2(1180, 50), pivot: UiKit.Top);

        UiKit.Text(t, "LengthLabel", "Games", 56, UiKit.Top, new Vector2(-400, -300), new Vector2(300, 110), align: TextAlign.Right, pivot: UiKit.Top);
        for (var i = 0; i < PartyOrder.Lengths.Length; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own length. A
            // handler that read Lengths[i] instead would run after the loop, when i is 3 and out
            // of range.
            var length = PartyOrder.Lengths[i];
            setup.LengthChoices[i] = UiKit.Button(t, "PartyLength" + NumberText.Int(length), NumberText.Int(length), UiKit.Top, new Vector2(200, 110),
                new Vector2(-110 + i * 230, -300), Idle, () => setup.SetLength(length), UiKit.Top, 64).WithFocus();
        }
        UiKit.Text(t, "OrderLabel", "Order", 56, UiKit.Top, new Vector2(-400, -440), new Vector2(300, 110), align: TextAlign.Right, pivot: UiKit.Top);
        // Positions are centres, so this row spans -210 to 105 and 135 to 450. That lines up with
        // the outer edges of the length buttons above, whose centres are -110, 120 and 350 at a
        // width of 200.
        setup.InTurn = UiKit.Button(t, "PartyInTurn", "In turn", UiKit.Top, new Vector2(315, 110), new Vector2(-52.5f, -440), Idle,
            () => setup.SetShuffled(false), UiKit.Top, 52).WithFocus();
        setup.Shuffle = UiKit.Button(t, "PartyShuffled", "Shuffled", UiKit.Top, new Vector2(315, 110), new Vector2(292.5f, -440), Idle,
            () => setup.SetShuffled(true), UiKit.Top, 52).WithFocus();
        setup.Players = UiKit.Text(t, "PartyPlayers", "", 34, UiKit.Top, new Vector2(0, -575), new Vector2(1180, 50), new Rgba(1, 1, 1, 0.8f), pivot: UiKit.Top);

        UiKit.Button(t, "PartyBack", "Back", UiKit.Bottom, new Vector2(340, 120), new Vector2(-215, 45), UiKit.Accent, setup.Close, UiKit.Bottom, 56).WithFocus();
        UiKit.Button(t, "PartyStart", "Start", UiKit.Bottom, new Vector2(400, 120), new Vector2(185, 45), PlayerColour.Green.Colour, setup.StartParty,
            UiKit.Bottom, 64).WithFocus(asDefault: true);
        UiKit.FocusHintLine(cover.Transform);
        // Needs all five choice buttons to exist, so it comes after them; it marks the starting
        // choice, 4 games in turn.
        setup.ShowChoices();
        cover.SetActive(false);
        return setup;
    }

    /// <summary>The menu's "Party" card, beside the game tiles: it opens the setup card.</summary>
    public static Button Tile(Transform row, PartySetupCard setup, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var b = UiKit.Button(row, TileName, "Party", UiKit.Centre, size, position, PartyArt.Colour, setup.Open, textSize: 42).WithFocus();
        var img = b.Object.Require<Image>();
        img.CornerRadius = 48;
        img.OutlineWidth = 8;
        // Relies on the button's first child being its caption. The caption moves to the bottom
        // edge to leave the upper part for the trophy.
        var caption = b.Object.Transform.Children[0].Object;
        caption.Require<UiRect>().Place(UiKit.Bottom, UiKit.Bottom, new Vector2(size.X - 20, 110), new Vector2(0, 22));
        caption.Require<Label>().OutlineColour = PartyArt.Dark;
        var halo = GameIcons.Halo(b.Object.Transform, "IconHalo", UiKit.Top, 250, new Vector2(0, -30), UiKit.Top, PartyArt.Dark, 6, 0.92f, null);
        halo.Sprite = PartyArt.TrophyIcon;
        return b;
    }

    public void Open()
    {
        // Read afresh at each opening, because the player count and the seats can change while the
        // card is closed.
        Players.Text = WhoPlays(World);
        Card.SetActive(true);
    }

    public void Close() => Card.SetActive(false);

    public void SetLength(int length)
    {
        Length = length;
        ShowChoices();
    }

    public void SetShuffled(bool shuffled)
    {
        Shuffled = shuffled;
        ShowChoices();
    }

    protected override void OnFrame()
    {
        if (Shown && World.Input.IsFor(this) && World.Input.HasCommand(SeatCommandKind.Pause)) Close();
    }

    public void StartParty()
    {
        Card.SetActive(false);
        PartyRun.Start(World, Length, Shuffled);
    }

    /// <summary>"Red (player), Blue (robot) and Yellow (player) play", from the stored count and seat strip.</summary>
    public static string WhoPlays(World world)
    {
        // Goes over the colours twice: the first pass counts those that play, so that the second
        // knows which name is the last.
        ArgumentNullException.ThrowIfNull(world);
        var players = world.Prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        var text = new StringBuilder();
        var n = 0;
        var count = 0;
        foreach (var c in PlayerColour.All)
        {
            if (ShellLook.Plays(c, players)) count++;
        }
        foreach (var c in PlayerColour.All)
        {
            if (!ShellLook.Plays(c, players)) continue;
            // With three playing, n = 1 gives ", " and n = 2, equal to count - 1, gives " and ",
            // as in "A, B and C". A single name gets no separator.
            if (n > 0) text.Append(n == count - 1 ? " and " : ", ");
            text.Append(c.Name).Append(RobotSeats.Plays(world, c) ? " (robot)" : " (player)");
            n++;
        }
        text.Append(" play");
        // With all colours playing there are no idle ones left for robots, so the remark is
        // dropped even when the setting is on.
        if (RobotSeats.IdleRobots(world.Prefs) && count < PlayerColour.All.Length) text.Append("; robots run the idle colours in the sprint and painting");
        return text.ToString();
    }

    /// <summary>
    /// Repaints every choice from Length and Shuffled rather than only the one pressed, so the old
    /// choice loses its mark and repeated calls do no harm.
    /// </summary>
    private void ShowChoices()
    {
        for (var i = 0; i < LengthChoices.Length; i++) Mark(LengthChoices[i], PartyOrder.Lengths[i] == Length);
        Mark(InTurn, !Shuffled);
        Mark(Shuffle, Shuffled);
    }

    private static void Mark(Button b, bool on) => UiKit.MarkChoice(b, on, PartyArt.Colour, 8);
}
