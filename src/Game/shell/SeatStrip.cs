/*
 * Shows who holds each colour and how robots play, with the stored preferences as the one source
 * it draws from. Button presses only write to that store. OnFrame reads it back each frame,
 * compares it with the values last drawn and redoes only what changed, so a setting altered
 * elsewhere shows here too. Build has to fill the public fields before the first frame, because
 * OnFrame and Lay use them unchecked.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The menu's seat strip beside the player count: a chip per colour the count plays, saying "Player" or
/// "Robot" (a press turns it), the switch for robots in the colours a game keeps although nobody plays
/// them, and every robot's skill. All three are stored with the other settings.
/// </summary>
public sealed class SeatStrip : Behaviour
{
    /// <summary>
    /// Measured centre to centre: chips are 166 wide, so 12 units stay free between neighbours.
    /// </summary>
    public const float ChipGap = 178f;

    /// <summary>
    /// Indexed by the number behind RobotSkill, so the order must follow the enum and the count
    /// must match the % 3 in NextSkill.
    /// </summary>
    private static readonly string[] SkillTexts = ["Robots: Easy", "Robots: Normal", "Robots: Hard"];

    // Two lines, so the switch's words stay couch-sized in its corner of the menu.
    public const string IdleYes = "Robots run the idle\ncolours: Yes";
    public const string IdleNo = "Robots run the idle\ncolours: No";

    /// <summary>
    /// Filled and read by colour.Index, not by place on screen, so a hidden colour keeps its slot.
    /// </summary>
    public readonly Button[] Chips = new Button[4];
    public readonly Label[] ChipTexts = new Label[4];
    public Label IdleText = null!;
    public Label SkillText = null!;

    /// <summary>
    /// The values last drawn. Starting at -1 makes the first OnFrame lay out the chips and fill the
    /// captions Build leaves empty.
    /// </summary>
    private int _players = -1;
    private int _mask = -1;
    private int _idle = -1;
    private int _skill = -1;

    protected override void OnFrame()
    {
        var prefs = World.Prefs;
        var players = prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        var mask = prefs.GetInt(PrefKeys.RobotSeats, PrefKeys.RobotSeatsDefault);
        var idle = RobotSeats.IdleRobots(prefs) ? 1 : 0;
        var skill = (int)RobotSeats.Skill(prefs);
        // Either change needs the full pass: the count hides and moves chips, the mask changes
        // their captions and fills.
        if (players != _players || mask != _mask) Lay(players, prefs);
        if (idle != _idle) IdleText.Text = idle == 1 ? IdleYes : IdleNo;
        if (skill != _skill) SkillText.Text = SkillTexts[skill];
        (_players, _mask, _idle, _skill) = (players, mask, idle, skill);
    }

    private void Lay(int players, IPreferenceStore prefs)
    {
        var shown = 0;
        foreach (var colour in PlayerColour.All)
        {
            if (ShellLook.Plays(colour, players)) shown++;
        }
        // Counts only the chips shown, so hidden colours leave no hole in the row.
        var k = 0;
        foreach (var colour in PlayerColour.All)
        {
            var chip = Chips[colour.Index];
            var plays = ShellLook.Plays(colour, players);
            if (chip.Object.ActiveSelf != plays) chip.Object.SetActive(plays);
            if (!plays) continue;
            // Centres the row on x = 0: two chips sit at -89 and 89, four at -267, -89, 89 and
            // 267, where the outer edges just reach the group's width of 700.
            chip.Object.Require<UiRect>().Position = new Vector2((k - (shown - 1) / 2f) * ChipGap, 0);
            k++;
            var robot = RobotSeats.StoredRobot(prefs, colour);
            ChipTexts[colour.Index].Text = robot ? "Robot" : "Player";
            // Darkened where the colour is light, so the white caption reads on it.
            var fill = robot ? UiKit.Ink : Legibility.DarkenedFor(colour.Dark, UiKit.Paper);
            chip.NormalColour = fill;
            chip.HoveredColour = fill.Scaled(1.25f);
            chip.PressedColour = fill.Scaled(0.8f);
            var img = chip.Object.Require<Image>();
            img.Colour = fill;
            img.OutlineColour = colour.Colour;
        }
    }

    /// <summary>Turns one colour between Player and Robot.</summary>
    public void Toggle(PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        // Nothing is redrawn here; OnFrame notices the changed mask and has Lay repaint the chip.
        RobotSeats.StoreRobot(World.Prefs, colour, !RobotSeats.StoredRobot(World.Prefs, colour));
    }

    public void ToggleIdle() => RobotSeats.StoreIdleRobots(World.Prefs, !RobotSeats.IdleRobots(World.Prefs));

    /// <summary>Easy, Normal, Hard, and round again.</summary>
    public void NextSkill() => RobotSeats.StoreSkill(World.Prefs, (RobotSkill)(((int)RobotSeats.Skill(World.Prefs) + 1) % 3));

    /// <summary>Builds the strip into a bottom-anchored group of 700 x 200 design units.</summary>
    public static SeatStrip Build(Transform parent, Vector2 position)
    {
        var group = UiKit.Group(parent, "SeatStrip", UiKit.Bottom, new Vector2(700, 200), position, UiKit.Bottom);
        // Added before the buttons, since their press callbacks call into this strip.
        var strip = group.AddComponent<SeatStrip>();
        var chips = UiKit.Group(group.Transform, "SeatChips", UiKit.Top, new Vector2(700, 100), Vector2.Zero, UiKit.Top);
        foreach (var colour in PlayerColour.All)
        {
            var c = colour;
            var chip = UiKit.Button(chips.Transform, colour.Name + "Seat", "Player", UiKit.Centre, new Vector2(166, 100), Vector2.Zero,
                Legibility.DarkenedFor(colour.Dark, UiKit.Paper), () => strip.Toggle(c), textSize: 32).WithFocus();
            var img = chip.Object.Require<Image>();
            img.OutlineColour = colour.Colour;
            img.OutlineWidth = 6;
            // Relies on the button's first child being its caption, as the two lower buttons do
            // too.
            var caption = chip.Object.Transform.Children[0].Object;
            caption.Require<UiRect>().Place(UiKit.Bottom, UiKit.Bottom, new Vector2(150, 44), new Vector2(0, 4));
            UiKit.Symbol(chip.Object.Transform, colour, UiKit.Top, 40, new Vector2(0, -8));
            strip.Chips[colour.Index] = chip;
            strip.ChipTexts[colour.Index] = caption.Require<Label>();
        }
        // The lower buttons take 420 + 268 of the 700 units across, and 88 of the 100 left under
        // the chips, so 12 units stay free both ways.
        var idle = UiKit.Button(group.Transform, "IdleRobots", "", UiKit.BottomLeft, new Vector2(420, 88), Vector2.Zero,
            UiKit.PanelColour.WithAlpha(1f), strip.ToggleIdle, textSize: Legibility.MinHintSize).WithFocus();
        idle.Object.Require<Image>().OutlineColour = UiKit.Paper.WithAlpha(0.7f);
        strip.IdleText = idle.Object.Transform.Children[0].Object.Require<Label>();
        var skill = UiKit.Button(group.Transform, "RobotSkill", "", UiKit.BottomRight, new Vector2(268, 88), Vector2.Zero,
            UiKit.PanelColour.WithAlpha(1f), strip.NextSkill, textSize: Legibility.MinHintSize + 1).WithFocus();
        skill.Object.Require<Image>().OutlineColour = UiKit.Paper.WithAlpha(0.7f);
        strip.SkillText = skill.Object.Transform.Children[0].Object.Require<Label>();
        return strip;
    }
}
