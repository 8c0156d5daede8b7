/*
 * Turns a party's tally into a finished scene in a single pass. Build picks the run, and the
 * headline, the monsters on the steps and the table all read that run's tally through FinalPlace,
 * Place and Total, so they agree with one another. Nothing here reads the tally again afterwards,
 * so a later change to it would not show. What moves after the build is left to components such as
 * ChampionFanfare and ChampionHop, which get their fields from the building code before their
 * first frame. The buttons hand control back to the run, which decides what scene comes next.
 */
using System.Numerics;
using System.Text;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Party;

/// <summary>
/// The end of a party: the top three on the sprint's podium under its confetti, the champion's fanfare,
/// "Red is the champion!" (or the shared champions, equal on points and on first places), the table of
/// every game's places, and "New party" or "Menu". Opened on its own, it shows a made-up party.
/// </summary>
public static class ChampionScene
{
    // Aimed left of the podium, so it stands right of the table.
    public static readonly Vector3 CameraPosition = new(-3.4f, 4.4f, SprintScene.PodiumZ - 14.5f);
    /// <summary>
    /// Keeps the x of CameraPosition, 0.8 lower and 3 units closer to the podium, so moving from
    /// one to the other is a push in with no sideways drift.
    /// </summary>
    public static readonly Vector3 CameraNear = new(-3.4f, 3.6f, SprintScene.PodiumZ - 11.5f);
    public static readonly Vector3 CameraTarget = new(-3.6f, 1.7f, SprintScene.PodiumZ);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // With no party in this world the sample has 4 games, all 4 recorded, so the table has no
        // unplayed rows. The sample is never set as the world's route, and its buttons only load
        // scene 0.
        var run = PartyRun.Current(world) ?? PartyRun.Sample(world, 4, 4);
        var tally = run.Tally;
        // Navigation as every scene has it: the ad service's start, the pause overlay, the party's way back to the menu.
        world.Create("SceneManager").AddComponent<SceneManagerScript>();

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.45f, -1f, 0.35f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().Ambient = new Rgba(0.58f, 0.56f, 0.66f);
        var ground = world.Create("Lawn");
        ground.Transform.Position = new Vector3(0, -0.06f, SprintScene.PodiumZ);
        ground.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = new Vector3(60f, 0.1f, 40f);
            s.Colour = Rgba.Hex("#5fae4e");
            s.CastsShadow = false;
        });
        SprintScene.BuildPodium(world);
        PlaceTopThree(world, tally);

        var camObj = world.Create("ChampionCamera");
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.Rotation = Transform.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var cam = camObj.AddComponent<Camera3D>();
        cam.Background = Rgba.Hex("#f6c7e8");
        cam.BackgroundTop = Rgba.Hex("#6a3fb8");
        cam.FieldOfView = 46f;
        var camAnim = camObj.AddComponent<Animator>();
        camAnim.Look = new PodiumCameraLook(camObj.Transform, CameraNear, CameraTarget);
        camAnim.SetBool("Move", true);
        var confetti = world.Create("Confetti").AddComponent<Confetti>();
        confetti.Camera = camObj;
        confetti.Build(new Vector3(0, 0, SprintScene.PodiumZ));
        world.Create("ConfettiWatcher").AddComponent<Confetti.Watcher>().Confetti = confetti;

        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;
        var headline = UiKit.Text(ct, "ChampionText", Headline(tally), 96, UiKit.Top, new Vector2(0, -30), new Vector2(1840, 130), PartyArt.Gold, pivot: UiKit.Top);
        headline.OutlineWidth = 11;
        headline.Shadow = new Vector2(0, 9);
        BuildTable(ct, run);

        var buttons = UiKit.Group(ct, "ChampionButtons", UiKit.BottomRight, new Vector2(960, 160), new Vector2(-40, 60), UiKit.BottomRight);
        // The two buttons are 440 wide with centres at -240 and 240, which leaves a gap of 40
        // between them and 20 to either side of the 960 wide group. NewParty starts again with the
        // same length and shuffle setting.
        UiKit.Button(buttons.Transform, "NewPartyButton", "New party", UiKit.Centre, new Vector2(440, 140), new Vector2(-240, 0),
            PlayerColour.Green.Colour, () => run.NewParty()).WithFocus(asDefault: true).AsFinalButton();
        var menu = UiKit.Button(buttons.Transform, "MenuButton", "Menu", UiKit.Centre, new Vector2(440, 140), new Vector2(240, 0),
            UiKit.Accent, run.Leave).WithFocus().AsFinalButton();
        // Needs the menu button itself, so it comes after the button is made.
        buttons.AddComponent<EscapeToLeave>().Leave = menu;
        UiKit.FocusHintLine(ct);

        var fanfare = world.Create("Fanfare").AddComponent<ChampionFanfare>();
        fanfare.Source = fanfare.Object.AddComponent<AudioSource>();
        fanfare.Clip = PartySounds.Fanfare;
        world.Audio.Register(fanfare.Clip);
    }

    /// <summary>"Red is the champion!", or for a tie on points and first places "Red and Blue are the champions!".</summary>
    public static string Headline(PartyTally tally)
    {
        ArgumentNullException.ThrowIfNull(tally);
        var names = new List<string>(4);
        for (var c = 0; c < PartyTally.Colours; c++)
        {
            if (tally.FinalPlace(c) == 1) names.Add(PlayerColour.All[c].Name);
        }
        // Reached when no colour has final place 1; without it the code below would give a
        // sentence with no names.
        if (names.Count == 0) return "No champion this time";
        if (names.Count == 1) return names[0] + " is the champion!";
        var text = new StringBuilder();
        for (var i = 0; i < names.Count; i++)
        {
            // The last name gets "and", the ones between get a comma: three champions read "Red,
            // Blue and Green are the champions!".
            if (i > 0) text.Append(i == names.Count - 1 ? " and " : ", ");
            text.Append(names[i]);
        }
        return text.Append(" are the champions!").ToString();
    }

    /// <summary>The colours placed 1st to 3rd at the end, on their steps; shared places stand side by side.</summary>
    private static void PlaceTopThree(World world, PartyTally tally)
    {
        // Both arrays are indexed by the place itself, 1 to 3, so slot 0 goes unused. sharing
        // holds how many colours stand on a step, onStep how many of them are already placed.
        Span<int> onStep = stackalloc int[4];
        Span<int> sharing = stackalloc int[4];
        // This count has to finish before anyone is placed, because the spacing and size of the
        // first monster on a step depend on how many will share it.
        for (var c = 0; c < PartyTally.Colours; c++)
        {
            var p = tally.FinalPlace(c);
            if (p is >= 1 and <= 3) sharing[p]++;
        }
        for (var c = 0; c < PartyTally.Colours; c++)
        {
            var place = tally.FinalPlace(c);
            if (place is < 1 or > 3) continue;
            var top = place switch
            {
                1 => SprintScene.OnePoss,
                2 => SprintScene.TwoPoss,
                _ => SprintScene.TreePoss,
            };
            // Centres the group on its step within a width of 1.9. Two sharing stand at -0.475 and
            // 0.475; three at about -0.63, 0 and 0.63; one alone stays at 0.
            var spread = sharing[place] > 1 ? (onStep[place] - (sharing[place] - 1) / 2f) * (1.9f / sharing[place]) : 0f;
            onStep[place]++;
            var scale = sharing[place] > 2 ? 0.7f : sharing[place] > 1 ? 0.85f : 1f;
            var monster = Monsters.Build(world, PlayerColour.All[c], top + new Vector3(spread, 0, 0));
            monster.Root.Transform.LocalScale = new Vector3(scale, scale, scale);
            // Feet is taken after the monster has been put on its step, since the hop overwrites
            // the position every frame. Tied champions each get a hop.
            if (place == 1) monster.Root.AddComponent<ChampionHop>().Feet = monster.Root.Transform.Position;
        }
    }

    private static void BuildTable(Transform canvas, PartyRun run)
    {
        var tally = run.Tally;
        var games = run.Length;
        // Down to the bottom edge's hint: 12 games still read from the couch.
        var rowHeight = MathF.Min(66f, 740f / (games + 2));
        // Rows are 66 high up to 9 games, then shrink: 12 games give 740 / 14, about 52.9, and
        // text of about 38 instead of 44.
        var text = MathF.Min(44f, rowHeight * 0.72f);
        const float nameWidth = 300f;
        const float column = 118f;
        var width = nameWidth + column * 4 + 40f;
        // The two extra rows are the symbols on top and the points at the bottom; the 40 is a
        // margin of 20 above and below.
        var height = rowHeight * (games + 2) + 40f;
        var panel = UiKit.Panel(canvas, "PartyTable", UiKit.TopLeft, new Vector2(width, height), new Vector2(50, -175), pivot: UiKit.TopLeft);
        var img = panel.Require<Image>();
        img.OutlineColour = PartyArt.Colour;
        img.OutlineWidth = 6;
        img.RaycastTarget = false;
        var t = panel.Transform;
        for (var c = 0; c < PartyTally.Colours; c++)
        {
            var size = rowHeight * 0.85f;
            // The middle of the colour's column: 379 for the first and 733 for the last, whose
            // right edge at 792 leaves 20 of the 812 width. The cells and totals below use the
            // same sum and must change with it.
            var x = 20f + nameWidth + column * (c + 0.5f);
            var symbol = UiKit.Symbol(t, PlayerColour.All[c], UiKit.TopLeft, size, new Vector2(x - size / 2f, -20f - (rowHeight - size) / 2f));
            if (!tally.Played(c)) symbol.Colour = symbol.Colour.WithAlpha(0.35f);
        }
        for (var g = 0; g < games; g++)
        {
            // The middle of the row, counted past the symbol row: with rows of 66 the first game
            // sits at -20 - 99 = -119.
            var y = -20f - rowHeight * (g + 1.5f);
            var name = UiKit.Text(t, "TableGame", run.Order[g].Title, text * 0.85f, UiKit.TopLeft, new Vector2(24, y), new Vector2(nameWidth, rowHeight),
                run.Order[g].Colour.Scaled(1.25f), TextAlign.Left, new Vector2(0, 0.5f));
            name.OutlineWidth = Math.Max(3, text / 11f);
            for (var c = 0; c < PartyTally.Colours; c++)
            {
                // Row g pairs Order[g] with the tally's game g, which match because results are
                // recorded in playing order. Only the text lookup is clamped to 0 to 4;
                // PlaceColour takes any number.
                var place = tally.Place(g, c);
                var cell = UiKit.Text(t, "TablePlace", StandingsScene.PlaceTexts[Math.Clamp(place, 0, 4)], text, UiKit.TopLeft,
                    new Vector2(20f + nameWidth + column * (c + 0.5f), y), new Vector2(column, rowHeight), PartyArt.PlaceColour(place), pivot: UiKit.Centre);
                cell.OutlineWidth = Math.Max(3, text / 11f);
            }
        }
        var totalY = -20f - rowHeight * (games + 1.5f);
        UiKit.Text(t, "TablePointsLabel", "Points", text, UiKit.TopLeft, new Vector2(24, totalY), new Vector2(nameWidth, rowHeight), PartyArt.Gold,
            TextAlign.Left, new Vector2(0, 0.5f));
        for (var c = 0; c < PartyTally.Colours; c++)
        {
            // A colour that played and scored nothing shows its 0; the dash is only for one that
            // did not play.
            var total = UiKit.Text(t, "TableTotal", tally.Played(c) ? NumberText.Int(tally.Total(c)) : "—", text * 1.1f, UiKit.TopLeft,
                new Vector2(20f + nameWidth + column * (c + 0.5f), totalY), new Vector2(column, rowHeight), PlayerColour.All[c].Colour, pivot: UiKit.Centre);
            total.OutlineWidth = Math.Max(3, text / 10f);
        }
    }
}

/// <summary>The champion's fanfare, a moment after the scene opens.</summary>
public sealed class ChampionFanfare : Behaviour
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;

    /// <summary>
    /// The sequence is started by its method's name, so Play has no direct caller.
    /// </summary>
    protected override void OnFirstRun() => StartSequence(nameof(Play));

    private IEnumerator<Wait> Play()
    {
        yield return Wait.ForSeconds(0.4f);
        Source.PlayOneShot(Clip);
    }
}

/// <summary>The champion hops for joy on the top step.</summary>
public sealed class ChampionHop : Behaviour
{
    /// <summary>
    /// The resting spot in world space. It must be set, or the monster would hop at the origin.
    /// </summary>
    public Vector3 Feet;

    protected override void OnFrame()
    {
        // One hop per whole step of t, so 1.8 hops a second, each peaking at 0.35. The height is
        // added to Feet and not to the current position, so it cannot build up, and champions
        // sharing the step hop in time because they read the same clock.
        var t = (float)World.Time.Now * 1.8f;
        var hop = MathF.Abs(MathF.Sin(t * MathF.PI)) * 0.35f;
        Transform.Position = Feet + new Vector3(0, hop, 0);
    }
}
