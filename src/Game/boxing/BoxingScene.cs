/*
 * Assembles the whole boxing match in code, with Build as the entry point. The controller is
 * created first, because the ring, the screens, the hit zones and the robots are handed a
 * reference to it as they are made, and the screen builders fill its fields in return. The camera,
 * arena and ring follow, then the canvas with its panels, and last the four seats, which need the
 * joysticks already built. Seats are matched across the corner, joystick and score arrays by the
 * colour's Index, so those orders must agree. Positions are in world units around the ring's
 * middle at x = z = 0, while canvas sizes are in interface units.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;
using SpriteWorld;
using static CouchClash.Game.SetBlocks;

namespace CouchClash.Game;

/// <summary>
/// The boxing match: a raised ring whose ropes are walls, a boxer in each corner facing the middle,
/// a joystick in the screen corner nearest each boxer, the countdown, clock, scores, verdict and final
/// buttons, and the match controller that runs them. The camera stands on the +z side looking along
/// -z, so world +x is the left of the screen and world +z its bottom.
/// </summary>
public static class BoxingScene
{
    /// <summary>Height of the ring's floor: the boxers' feet.</summary>
    public const float FloorHeight = 1.34f;

    /// <summary>Half the distance between opposite corner spots.</summary>
    public const float CornerSpot = 4.5f;

    /// <summary>Where the ropes' inner face stands from the middle, on each side.</summary>
    public const float RopeLine = 5.0f;

    /// <summary>Ground speed of a boxer at full deflection (and its turn per frame, in radians).</summary>
    public const float Speed = 4.6f;

    /// <summary>Corner spots and facings, Red, Blue, Green, Yellow: the spots the knock-outs return boxers to.</summary>
    public static readonly (Vector3 Feet, float Yaw)[] Corners =
    [
        (new Vector3(CornerSpot, FloorHeight, CornerSpot), -135f),
        (new Vector3(-CornerSpot, FloorHeight, -CornerSpot), -315f),
        (new Vector3(-CornerSpot, FloorHeight, CornerSpot), 135f),
        (new Vector3(CornerSpot, FloorHeight, -CornerSpot), 315f),
    ];


    /// <summary>The hit zone in front of a boxer, in its own space: clear of its own body, a glove's reach deep.</summary>
    public static readonly Vector3 ZoneSize = new(1.25f, 1.7f, 1.15f);

    /// <summary>
    /// The near face sits 0.5 ahead of the boxer: the centre is 0.5 + 1.15 / 2 = 1.075, so the zone
    /// runs from 0.5 to 1.65 in depth and from 0.05 to 1.75 in height. The 1.15 repeats ZoneSize.Z;
    /// change both together or the near face moves.
    /// </summary>
    public static readonly Vector3 ZoneCentre = new(0, 0.9f, 0.5f + 1.15f / 2f);

    /// <summary>
    /// The view during the match: 14.26 above its target and 13.7 in front of it, so it looks down
    /// at about 46 degrees.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 15.2f, 14.6f);
    /// <summary>
    /// Aimed a little below the ring's floor and 0.9 towards the camera from the middle.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0, FloorHeight - 0.4f, 0.9f);
    // At the end the camera draws back, so the whole ring stands in the band between the verdict above and the
    // results below and neither covers a boxer.
    public static readonly Vector3 CameraNearPosition = new(0, 21f, 23f);
    /// <summary>
    /// In spite of the name this is the farther view, about 26.7 from its target against 19.8
    /// during the match. Aiming at z = 5, by the front ropes, lifts the ring's middle above the
    /// centre of the picture.
    /// </summary>
    public static readonly Vector3 CameraNearTarget = new(0, FloorHeight, 5f);

    /// <summary>
    /// Fills the world with the scene. The order matters: the controller comes before whatever
    /// stores it, the joysticks before the seats that index them, and the score row before the
    /// results board that replaces it.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var nav = world.Create("SceneManager").AddComponent<SceneManagerScript>();

        var controllerObj = world.Create("BoxingController");
        var bx = controllerObj.AddComponent<BoxingController>();
        bx.AS = controllerObj.AddComponent<AudioSource>();
        bx.Audios = BoxingSounds.Create();
        world.Audio.Register(bx.Audios);
        bx.TextTieRed = PlayerColour.Red.Colour;
        bx.TextTieBlue = PlayerColour.Blue.Colour;
        bx.TextTieGreen = PlayerColour.Green.Colour;
        bx.TextTieYellow = PlayerColour.Yellow.Colour;
        bx.TextTie = UiKit.Paper;

        // The controller receives the camera's animator, not the camera, so the move to the end
        // view is driven through that.
        bx.Camera = BuildCamera(world);
        BuildArena(world);
        BuildRing(world, bx);

        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;
        BuildCountdown(ct, bx);
        // Kept in a local because the seat loop below joins each stick to its boxer.
        var sticks = BuildJoysticks(ct, bx);
        BuildTimer(ct, bx);
        var scores = BuildScores(ct, bx);
        BuildVerdict(ct, bx, nav);
        // Over the ring, clear of the verdict above and the buttons below; the camera's close-up would put the
        // ropes across the score row at the bottom.
        ResultsBoard.Build(ct, "Knock-outs", new Vector2(0, -150)).Replaces = scores;
        UiKit.Hint(ct, "PauseHint", "Esc: pause", UiKit.Bottom, new Vector2(0, 18), 400, UiKit.Bottom);

        // One pass per seat: the boxer, its hit zone, its joystick, the driver between stick and
        // body, then the controller's record of them all, and a robot if one plays the seat.
        foreach (var colour in PlayerColour.All)
        {
            // Corners is read by Index, so its rows must stay in the colours' order. With yaw 0
            // facing +z, Red at (4.5, 4.5) with yaw -135 faces (-0.7, -0.7), straight at the
            // middle.
            var (feet, yaw) = Corners[colour.Index];
            var boxer = Boxers.Build(world, colour, feet, yaw);
            // A child of the boxer's root, so the zone moves and turns with the boxer and
            // ZoneCentre stays in front of it.
            var zone = world.Create(colour.Name + "Box", boxer.Root.Transform);
            zone.Tag = colour.Name + "PlayerBox";
            zone.AddComponent<BoxTrigger3D>(t =>
            {
                t.Size = ZoneSize;
                t.Center = ZoneCentre;
            });
            zone.AddComponent<AttackTrigger>().BX = bx;
            var stick = sticks[colour.Index];
            // RedAnim takes the animator of whichever boxer this stick serves, not only Red's.
            stick.Controller.RedAnim = boxer.Animator;
            stick.Controller.BX = bx;
            var driver = JoystickKit.Drive(boxer.Root, stick.Controller, boxer.Mover, boxer.Animator, Speed);
            // Done before any robot is added, because AddRobot fetches the boxer back through
            // bx.Boxer.
            bx.SetSeat(colour, boxer.Root, boxer.Animator, boxer.Mover, zone, driver);
            if (RobotSeats.Plays(world, colour)) AddRobot(world, bx, colour);
        }
        // A seat whose pad was pulled can be handed to a robot from the pause card.
        RobotSeats.OfferTakeOver(world, colour => bx.Boxer(colour).ActiveSelf && AddRobot(world, bx, colour));
    }

    /// <summary>
    /// Puts a robot on the boxer's own object, both while building and when a seat is taken over
    /// mid-match. The result is true on every call, which lets the take-over callback join it to
    /// its check that the boxer is active: an inactive boxer gives false and no robot is added.
    /// </summary>
    private static bool AddRobot(World world, BoxingController bx, PlayerColour colour)
    {
        bx.Boxer(colour).AddComponent<BoxingRobot>(r =>
        {
            // The robot claims its seat by this colour and its field starts as Red, so a robot
            // left without it would claim Red's seat.
            r.Colour = colour;
            r.BX = bx;
            r.Skill = RobotSeats.Skill(world.Prefs);
        });
        return true;
    }

    // ---------------------------------------------------------------- the world

    private static Animator BuildCamera(World world)
    {
        var cam = world.Create("Camera");
        cam.Transform.Position = CameraPosition;
        // The rotation comes from the line between the two points, so moving either constant keeps
        // the camera on its target.
        cam.Transform.Rotation = Transform.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var camera = cam.AddComponent<Camera3D>();
        camera.FieldOfView = 44f;
        camera.Background = Rgba.Hex("#120f1f");
        camera.BackgroundTop = Rgba.Hex("#2e2650");
        var anim = cam.AddComponent<Animator>();
        // The look is given the transform to move and the end view to take it to.
        anim.Look = new CameraMoveLook(cam.Transform, CameraNearPosition, CameraNearTarget);

        var sun = world.Create("Sun");
        // Points mostly down, leaning towards -x and -z, which is to the right of the screen and
        // away from the camera.
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.3f, -1f, -0.4f), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Ambient = new Rgba(0.46f, 0.44f, 0.55f);
        return anim;
    }

    private static void BuildArena(World world)
    {
        // Centred half its thickness below zero, so the top of the floor is at y = 0, where the
        // platform and the front row stand.
        Block(world, "ArenaFloor", new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), Rgba.Hex("#2a2440"), shadow: false);
        // A spotlit circle on the floor around the ring.
        var glow = world.Create("FloorGlow");
        glow.Transform.Position = new Vector3(0, 0.005f, 0);
        glow.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            // At 19 across it reaches past the platform's corners, whose diagonal is about 16.1,
            // so the ring is circled on all sides. Its base rests on the floor and its top is 0.01
            // higher, which keeps the two surfaces from coinciding.
            s.Size = new Vector3(19f, 0.01f, 19f);
            s.Colour = Rgba.Hex("#3f3766");
            s.CastsShadow = false;
        });
        BuildCrowd(world);
    }

    /// <summary>Rows of spectators behind and beside the ring; muted, so the boxers stand out.</summary>
    private static void BuildCrowd(World world)
    {
        var crowd = world.Create("Crowd");
        Rgba[] shirts = [Rgba.Hex("#6b5b95"), Rgba.Hex("#88b04b"), Rgba.Hex("#955251"), Rgba.Hex("#5b8fa8"), Rgba.Hex("#c9a66b"), Rgba.Hex("#7a6f9b")];
        var n = 0;
        // Each row seats 15 behind the ring and 11 on either side, 74 in all over two rows. The
        // camera's side is left empty so nobody blocks the view.
        for (var row = 0; row < 2; row++)
        {
            // The second row is 1.5 farther out and 0.55 higher, so it shows over the first.
            var back = 9.2f + row * 1.5f;
            var seatY = row * 0.55f;
            for (var i = -7; i <= 7; i++)
            {
                // The odd row shifts by 0.6, about half the 1.25 spacing, so its heads fall
                // between those in front. The counter n runs on through all the rows and wraps
                // over the six shirts.
                Spectator(world, crowd.Transform, new Vector3(i * 1.25f + (row & 1) * 0.6f, seatY, -back), shirts[n++ % shirts.Length]);
            }
            for (var i = -5; i <= 5; i++)
            {
                // The side columns run from z = -8 to z = 5, one on each side of the ring.
                Spectator(world, crowd.Transform, new Vector3(back + 0.6f, seatY, i * 1.3f - 1.5f), shirts[n++ % shirts.Length]);
                Spectator(world, crowd.Transform, new Vector3(-back - 0.6f, seatY, i * 1.3f - 1.5f), shirts[n++ % shirts.Length]);
            }
            // The top comes out 0.01 above seatY whatever the row: for 0.55 the centre is 0.255
            // and the height 0.61, giving 0.56.
            Block(world, "Stand", new Vector3(0, seatY * 0.5f - 0.02f, -back), new Vector3(20, seatY + 0.06f, 1.3f), Rgba.Hex("#3a3158"), shadow: false);
        }
    }

    /// <summary>
    /// Takes the point under the feet. The body is lifted by half its height to stand there, and
    /// the head's lowest point, 1.14, just clears the body's top at 1.1.
    /// </summary>
    private static void Spectator(World world, Transform parent, Vector3 at, Rgba shirt)
    {
        var s = world.Create("Spectator", parent);
        s.Transform.Position = at;
        s.AddComponent<Shape3D>(b =>
        {
            b.Kind = ShapeKind.Capsule;
            b.Size = new Vector3(0.6f, 1.1f, 0.6f);
            b.Offset = new Vector3(0, 0.55f, 0);
            b.Colour = shirt;
            b.CastsShadow = false;
        });
        var head = world.Create("Head", s.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        head.AddComponent<Shape3D>(b =>
        {
            b.Kind = ShapeKind.Sphere;
            b.Size = new Vector3(0.42f, 0.42f, 0.42f);
            b.Colour = Characters.Skin.Scaled(0.8f);
            b.CastsShadow = false;
        });
    }

    private static void BuildRing(World world, BoxingController bx)
    {
        var ring = world.Create("Ring");
        // Half the platform's width, so a ledge of 0.7 is left outside the rope line.
        const float apron = 5.7f;
        // Fills y = 0 to 1.26; the canvas slab on top fills 1.26 to 1.34, so its surface is
        // exactly FloorHeight, where the boxers' feet are placed.
        Block(world, "Platform", new Vector3(0, FloorHeight / 2f - 0.04f, 0), new Vector3(apron * 2, FloorHeight - 0.08f, apron * 2), Rgba.Hex("#1f3f8f"), ring.Transform);
        Block(world, "Canvas", new Vector3(0, FloorHeight - 0.04f, 0), new Vector3(apron * 2 - 0.1f, 0.08f, apron * 2 - 0.1f), Rgba.Hex("#e9e4d6"), ring.Transform, shadow: false);
        var logo = world.Create("Logo", ring.Transform);
        logo.Transform.Position = new Vector3(0, FloorHeight + 0.002f, 0);
        logo.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(3.4f, 0.004f, 3.4f);
            s.Colour = Rgba.Hex("#dcd3bd");
            s.CastsShadow = false;
        });
        // A skirt stripe round the platform, in the four seats' colours.
        for (var i = 0; i < 4; i++)
        {
            var c = PlayerColour.All[i].Colour.Scaled(0.85f);
            // Sides in order: nearest the camera, farthest, -x, +x. Each strip is 0.02 thick and
            // centred 0.01 out, so its back lies flush with the platform's face.
            var side = i switch
            {
                0 => (new Vector3(0, 0.5f, apron + 0.01f), new Vector3(apron * 2, 0.16f, 0.02f)),
                1 => (new Vector3(0, 0.5f, -apron - 0.01f), new Vector3(apron * 2, 0.16f, 0.02f)),
                2 => (new Vector3(-apron - 0.01f, 0.5f, 0), new Vector3(0.02f, 0.16f, apron * 2)),
                _ => (new Vector3(apron + 0.01f, 0.5f, 0), new Vector3(0.02f, 0.16f, apron * 2)),
            };
            Block(world, "Stripe", side.Item1, side.Item2, c, ring.Transform, shadow: false);
        }

        // Corner posts, each padded in the colour of the boxer whose corner it is.
        const float post = RopeLine + 0.15f;
        foreach (var colour in PlayerColour.All)
        {
            var spot = Corners[colour.Index].Feet;
            var p = world.Create(colour.Name + "Post", ring.Transform);
            // Only the signs of the corner spot are used: Red's (4.5, 4.5) gives a post at (5.15,
            // 5.15), just outside the rope line.
            p.Transform.Position = new Vector3(MathF.Sign(spot.X) * post, FloorHeight, MathF.Sign(spot.Z) * post);
            p.AddComponent<Shape3D>(s =>
            {
                s.Kind = ShapeKind.Cylinder;
                s.Size = new Vector3(0.26f, 1.8f, 0.26f);
                s.Offset = new Vector3(0, 0.9f, 0);
                s.Colour = Rgba.Hex("#c9ccd6");
            });
            var pad = world.Create("Pad", p.Transform);
            pad.AddComponent<Shape3D>(s =>
            {
                s.Kind = ShapeKind.Box;
                // Wider than the 0.26 post, so it wraps round it, from 0.15 to 1.45 above the
                // floor.
                s.Size = new Vector3(0.36f, 1.3f, 0.36f);
                s.Offset = new Vector3(0, 0.8f, 0);
                s.Colour = colour.Colour;
            });
            p.AddComponent<CornerPadLook>(l =>
            {
                l.BX = bx;
                l.Colour = colour;
                l.Pad = pad;
            });
        }

        // Three ropes a side; the walls behind them keep the boxers in.
        float[] heights = [0.55f, 0.95f, 1.35f];
        // Paired with heights by index, so the middle rope is the red one; both arrays must keep
        // the same length.
        Rgba[] ropeColours = [UiKit.Paper, Rgba.Hex("#e63946"), UiKit.Paper];
        var length = post * 2;
        for (var side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along x at +z and -z; sides 2 and 3 run along z at +x and -x. The
            // last two are the other way round from the stripes above.
            var alongX = side < 2;
            var sign = side % 2 == 0 ? 1f : -1f;
            for (var r = 0; r < heights.Length; r++)
            {
                var at = alongX ? new Vector3(0, FloorHeight + heights[r], sign * post) : new Vector3(sign * post, FloorHeight + heights[r], 0);
                var size = alongX ? new Vector3(length, 0.07f, 0.07f) : new Vector3(0.07f, 0.07f, length);
                Block(world, "Rope", at, size, ropeColours[r], ring.Transform);
            }
            var wall = world.Create("Ropes", ring.Transform);
            // The wall is 0.4 thick and centred 0.2 beyond RopeLine, so its inner face is exactly
            // at RopeLine and the visible ropes at 5.15 lie inside it.
            wall.Transform.Position = alongX ? new Vector3(0, FloorHeight + 1f, sign * (RopeLine + 0.2f)) : new Vector3(sign * (RopeLine + 0.2f), FloorHeight + 1f, 0);
            // The extra 0.8 makes each wall 11.1 long, so neighbours overlap at the corners and
            // leave no gap. In height it starts 0.2 below the ring's floor.
            wall.AddComponent<SolidBox3D>(s => s.Size = alongX ? new Vector3(length + 0.8f, 2.4f, 0.4f) : new Vector3(0.4f, 2.4f, length + 0.8f));
        }
    }

    // ---------------------------------------------------------------- the screens

    private static void BuildCountdown(Transform canvas, BoxingController bx)
    {
        var panel = canvas.Object.World.Create("StartPanel", canvas);
        panel.AddComponent<UiRect>().Fill();
        // Starts empty; the controller holds this text, and the look on the panel's animator works
        // on the same one.
        var text = UiKit.Text(panel.Transform, "StartText", "", 260, UiKit.Centre, new Vector2(0, 60), new Vector2(1600, 340), UiKit.Paper);
        text.OutlineWidth = 18;
        text.Shadow = new Vector2(0, 14);
        var anim = panel.AddComponent<Animator>();
        anim.Look = new CountdownLook(text);
        bx.StartAnim = anim;
        bx.StartText = text;
        bx.StartTextObj = text.Object;
        var rule = MatchRule.Add(panel.Transform, "Boxing", MiniGame.Boxing.Rule,
            PlayerColour.Red.Colour, titleY: 330, ruleY: 228);
        panel.AddComponent<HideWhenHidden>(h =>
        {
            // Ties the rule card to the countdown text's object, so the card goes when the text is
            // hidden.
            h.Target = rule;
            h.While = text.Object;
        });
    }

    private static JoystickControl[] BuildJoysticks(Transform canvas, BoxingController bx)
    {
        var world = canvas.Object.World;
        var panel = world.Create("Joysticks", canvas);
        panel.AddComponent<UiRect>().Fill();
        var sticks = new JoystickControl[4];
        var roots = new UiRect[4];
        var outward = new Vector2[4];
        foreach (var colour in PlayerColour.All)
        {
            var corner = JoystickKit.Corners[colour.Index];
            var stick = JoystickKit.Build(panel.Transform, colour, corner);
            sticks[colour.Index] = stick;
            roots[colour.Index] = stick.Root.Require<UiRect>();
            // Where each stick slides off to: 480 on both axes, away from the centre. A corner at
            // x = 0, y = 1 gives (-480, 480).
            outward[colour.Index] = new Vector2(corner.X < 0.5f ? -1 : 1, corner.Y < 0.5f ? -1 : 1) * 480f;
        }
        var anim = panel.AddComponent<Animator>();
        anim.Look = new CornerSlideLook(roots, outward);
        // Hidden until the match opens. The robots also test whether this panel is active before
        // they move or punch, so it holds them still during the countdown.
        panel.SetActive(false);
        bx.JostikObj = panel;
        bx.JostikAnim = anim;
        bx.ContrGreenObj = sticks[PlayerColour.Green.Index].Root;
        bx.ContrYellowObj = sticks[PlayerColour.Yellow.Index].Root;
        return sticks;
    }

    private static void BuildTimer(Transform canvas, BoxingController bx)
    {
        // The clock comes as two parts, the panel and the seconds on it, each with its own object
        // and animator for the controller to drive.
        var clock = MatchClock.Build(canvas, "45");
        bx.TimerPanelObj = clock.Panel;
        bx.TimerPanel = clock.PanelAnim;
        bx.TimerTextObj = clock.Seconds.Object;
        bx.TimerAnim = clock.SecondsAnim;
        bx.TimerTxt = clock.Seconds;
    }

    private static SceneObject BuildScores(Transform canvas, BoxingController bx)
    {
        // Four slots of 205 make the row 820 wide. Chips are centred at (Index + 0.5) / 4 of that
        // and are 190 wide, which leaves 15 between neighbours.
        var row = UiKit.Group(canvas, "Scores", UiKit.Bottom, new Vector2(4 * 205, 90), new Vector2(0, 110), UiKit.Centre);
        var board = row.AddComponent<BoxingScoreboard>();
        board.BX = bx;
        foreach (var colour in PlayerColour.All)
        {
            var chip = UiKit.Panel(row.Transform, colour.Name + "Score", new Vector2((colour.Index + 0.5f) / 4f, 0.5f), new Vector2(190, 80),
                Vector2.Zero, colour.Dark.WithAlpha(0.9f), UiKit.Centre);
            var chipImage = chip.Require<Image>();
            chipImage.OutlineColour = colour.Colour;
            chipImage.OutlineWidth = 5;
            chipImage.CornerRadius = 28;
            // The chips are only for show, so they should not catch the pointer.
            chipImage.RaycastTarget = false;
            // Room for two digits beside the symbol.
            UiKit.Symbol(chip.Transform, colour, new Vector2(0.2f, 0.5f), 48);
            var number = UiKit.Text(chip.Transform, "Number", "0", 60, new Vector2(0.63f, 0.5f), Vector2.Zero, new Vector2(110, 76), UiKit.Paper);
            // Stored by Index, so the scoreboard can go from a colour to its chip and number
            // directly.
            board.Chips[colour.Index] = chip;
            board.Numbers[colour.Index] = number;
        }
        // Returned so the results board can take the row's place at the end.
        return row;
    }

    private static void BuildVerdict(Transform canvas, BoxingController bx, SceneManagerScript nav)
    {
        // The verdict rises to the top, over the crowd; the results and buttons stand at the bottom.
        var end = FinalScreen.Build(canvas, nav, textY: 300, buttonsY: 60);
        // The text, the buttons and their animators all go to the controller, which shows them
        // when the match is decided; nav went to the final screen for its buttons.
        bx.FinalWinText = end.WinText;
        bx.TextWinObj = end.WinText.Object;
        bx.FinalWinTextAnim = end.WinTextAnim;
        bx.ButtonWinObj = end.Buttons;
        bx.FinalButtonAnim = end.ButtonsAnim;
    }
}
