using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;
using DartsGame;

namespace CouchClash.Game;

/// <summary>
/// The darts match: the turning board in the middle, a gun in each corner aimed at it with the seat's
/// fire button in the screen corner beside it, one dart template per seat, removal volumes beyond the
/// screen's edges, the clock, the verdict and the final buttons, and the controller that runs them.
/// Play happens in the world's x-y plane; the camera stands on the -z side looking along +z, so world
/// +x is the right of the screen and +y its top.
/// </summary>
public static class DartsScene
{
    public const float BoardRadius = 9f;

    /// <summary>The board's turn when the scene starts, in degrees per physics step.</summary>
    public const float StartSpeed = 0f;

    /// <summary>Length of a dart, tip to flight, and its distance per physics step.</summary>
    public const float DartLength = 4.5f;

    public const float DartSpeed = 1.2f;

    /// <summary>Length of a gun's barrel from its pivot.</summary>
    public const float Muzzle = 5f;

    public static readonly Vector3 CameraPosition = new(0, 0, -54f);

    /// <summary>Each seat's screen corner, Red, Blue, Green, Yellow, as for every game's controls.</summary>
    public static readonly Vector2[] Corners = JoystickKit.Corners;

    /// <summary>Where a seat's gun stands: in its corner of the play field, aimed at the board.</summary>
    public static Vector3 GunSpot(PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        var c = Corners[colour.Index];
        return new Vector3(c.X < 0.5f ? -21.5f : 21.5f, c.Y < 0.5f ? -10.8f : 10.8f, 0f);
    }

    /// <summary>The turn that points a solid's up axis from its spot at the middle.</summary>
    public static Quaternion AimFrom(Vector3 spot)
    {
        var d = Vector2.Normalize(new Vector2(-spot.X, -spot.Y));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-d.X, d.Y));
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var nav = world.Create("SceneManager").AddComponent<SceneManagerScript>();

        var controllerObj = world.Create("KnifeController");
        var kc = controllerObj.AddComponent<KnifeController>();
        kc.BamsSound = controllerObj.AddComponent<AudioSource>();
        kc.BamsClip = DartsSounds.Create();
        world.Audio.Register(kc.BamsClip);
        kc.TextTieRed = PlayerColour.Red.Colour;
        kc.TextTieBlue = PlayerColour.Blue.Colour;
        kc.TextTieGreen = PlayerColour.Green.Colour;
        kc.TextTieYellow = PlayerColour.Yellow.Colour;
        kc.TextTie = UiKit.Paper;
        kc.Scale = Vector3.One;

        BuildCamera(world);
        var board = DartsArt.BuildBoard(world, BoardRadius, StartSpeed);
        kc.DartsTableObj = board.Face;
        kc.DartsTableAnim = board.Anim;

        var knifeBase = world.Create("KnifeBase");
        knifeBase.Tag = "KnifeBase";
        BuildRemovalVolumes(world);

        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;
        BuildTimer(ct, kc);
        var buttons = BuildButtonPanel(ct, kc);
        BuildVerdict(ct, kc, nav);
        UiKit.Hint(ct, "PauseHint", "Esc: pause", UiKit.Bottom, new Vector2(0, 18), 400, UiKit.Bottom);

        var guns = world.Create("Guns");
        foreach (var colour in PlayerColour.All)
        {
            var i = colour.Index;
            var spot = GunSpot(colour);
            var aim = AimFrom(spot);
            var gun = DartsArt.BuildGun(world, guns.Transform, colour, spot, aim, Muzzle);
            var prefab = DartsArt.BuildDartTemplate(world, colour, aim, DartSpeed, DartLength);
            var spawn = spot + Vector3.Transform(Vector3.UnitY, aim) * (Muzzle + 0.4f);
            switch (i)
            {
                case 0:
                    kc.GunRedObj = gun.Root; kc.GunRedAnim = gun.Anim; kc.BamsGunRedObj = gun.Flash; kc.BamsGunRed = gun.FlashAnim;
                    kc.KnifePrefabRed = prefab; kc.SpawnRed = spawn;
                    break;
                case 1:
                    kc.GunBlueObj = gun.Root; kc.GunBlueAnim = gun.Anim; kc.BamsGunBlueObj = gun.Flash; kc.BamsGunBlue = gun.FlashAnim;
                    kc.KnifePrefabBlue = prefab; kc.SpawnBlue = spawn;
                    break;
                case 2:
                    kc.GunGreenObj = gun.Root; kc.GunGreenAnim = gun.Anim; kc.BamsGunGreenObj = gun.Flash; kc.BamsGunGreen = gun.FlashAnim;
                    kc.KnifePrefabGreen = prefab; kc.SpawnGreen = spawn;
                    break;
                default:
                    kc.GunYellowObj = gun.Root; kc.GunYellowAnim = gun.Anim; kc.BamsGunYellowObj = gun.Flash; kc.BamsGunYellow = gun.FlashAnim;
                    kc.KnifePrefabYellow = prefab; kc.SpawnYellow = spawn;
                    break;
            }
            var seat = buttons[i];
            seat.Look.KC = kc;
            seat.Look.GunShapes = gun.Shapes;

            if (RobotSeats.Plays(world, colour)) AddRobot(world, kc, board.Pivot.Transform, colour);
        }
        // A seat whose pad was pulled can be handed to a robot from the pause card.
        RobotSeats.OfferTakeOver(world, colour => AddRobot(world, kc, board.Pivot.Transform, colour));
    }

    private static bool AddRobot(World world, KnifeController kc, Transform board, PlayerColour colour)
    {
        world.Create("Robot" + colour.Name).AddComponent<DartsRobot>(r =>
        {
            r.Colour = colour;
            r.KC = kc;
            r.Board = board;
            r.BoardRadius = BoardRadius;
            r.DartSpeed = DartSpeed;
            r.Skill = RobotSeats.Skill(world.Prefs);
        });
        return true;
    }

    // ---------------------------------------------------------------- the world

    private static void BuildCamera(World world)
    {
        var cam = world.Create("Camera");
        cam.Transform.Position = CameraPosition;
        cam.Transform.Rotation = Transform.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        var camera = cam.AddComponent<Camera3D>();
        camera.FieldOfView = 44f;
        cam.AddComponent<DartsCameraFit>().FieldOfView = camera.FieldOfView;
        camera.Background = Rgba.Hex("#141a2e");
        camera.BackgroundTop = Rgba.Hex("#2b2350");

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.35f, -0.45f, 1f), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Ambient = new Rgba(0.5f, 0.48f, 0.58f);
        light.ShadowStrength = 0f;

        // A soft glow on the wall behind the board, so it stands out from the dark.
        var glow = world.Create("BoardGlow");
        DartsArt.Disc(world, glow.Transform, "Glow", BoardRadius * 1.9f, 0.1f, new Vector3(0, 0, 6f), Rgba.Hex("#2f2a55"), lit: false);
        DartsArt.Disc(world, glow.Transform, "Glow", BoardRadius * 1.45f, 0.1f, new Vector3(0, 0, 5.8f), Rgba.Hex("#3a3368"), lit: false);
    }

    /// <summary>
    /// Volumes beyond each screen edge, apart from one another; the one below is deep, since knocked-off
    /// darts fall fast and get their collider back only after a second.
    /// </summary>
    private static void BuildRemovalVolumes(World world)
    {
        (string Name, Vector2 Centre, Vector2 Size)[] volumes =
        [
            ("DeleteLeft", new Vector2(-80f, 0f), new Vector2(60f, 59f)),
            ("DeleteRight", new Vector2(80f, 0f), new Vector2(60f, 59f)),
            ("DeleteTop", new Vector2(0f, 50f), new Vector2(220f, 40f)),
            ("DeleteBottom", new Vector2(0f, -1030f), new Vector2(220f, 2000f)),
        ];
        foreach (var (name, centre, size) in volumes)
        {
            var o = world.Create(name);
            o.Transform.Position = new Vector3(centre, 0f);
            o.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = size;
                c.IsTrigger = true;
            });
            o.AddComponent<DeleteObj>();
        }
    }

    // ---------------------------------------------------------------- the screens

    private static void BuildTimer(Transform canvas, KnifeController kc)
    {
        // Darts has no spoken countdown: its rule shows through the intro, until the clock starts.
        var rule = MatchRule.Add(canvas, "Darts", MiniGame.Darts.Rule, PlayerColour.Yellow.Colour,
            titleY: 410, ruleY: 315);
        var clock = MatchClock.Build(canvas, "45");
        kc.TimerPanelObj = clock.Panel;
        kc.TimerPanel = clock.PanelAnim;
        kc.TimerTextObj = clock.Seconds.Object;
        kc.TimerAnim = clock.SecondsAnim;
        kc.TimerTxt = clock.Seconds;
        canvas.Object.AddComponent<HideWhenShown>(h =>
        {
            h.Target = rule;
            h.Until = clock.Seconds.Object;
        });
    }

    internal sealed record SeatControls(SceneObject Button, DartsSeatLook Look);

    private static SeatControls[] BuildButtonPanel(Transform canvas, KnifeController kc)
    {
        var world = canvas.Object.World;
        var panel = world.Create("ControllersBth", canvas);
        panel.AddComponent<UiRect>().Fill();
        var seats = new SeatControls[4];
        var rects = new UiRect[4];
        var outward = new Vector2[4];
        foreach (var colour in PlayerColour.All)
        {
            var i = colour.Index;
            var corner = Corners[i];
            var inward = new Vector2(corner.X < 0.5f ? 1 : -1, corner.Y < 0.5f ? 1 : -1);
            const float size = 250f;
            var button = UiKit.Group(panel.Transform, colour.Name + "Button", corner, new Vector2(size, size), inward * (60f + size * 0.5f), UiKit.Centre);
            var face = button.AddComponent<Image>();
            face.Shape = ImageShape.Circle;
            face.Colour = colour.Colour;
            face.OutlineColour = UiKit.Ink;
            face.OutlineWidth = 8;
            var symbol = UiKit.Symbol(button.Transform, colour, UiKit.Centre, size * 0.42f, new Vector2(0, 22));
            symbol.Colour = Rgba.White;
            var caption = UiKit.Text(button.Transform, "Caption", "FIRE", 50, UiKit.Centre, new Vector2(0, -62), new Vector2(size, 64), UiKit.Paper);
            caption.OutlineWidth = 5;
            Action fire = i switch
            {
                0 => kc.SpawnKnifeRed,
                1 => kc.SpawnKnifeBlue,
                2 => kc.SpawnKnifeGreen,
                _ => kc.SpawnKnifeYellow,
            };
            button.AddComponent<FireButton>().OnPress(fire);
            button.AddComponent<SeatTarget>(t =>
            {
                t.Seat = i;
                t.Kind = SeatTargetKind.Button;
            });

            // Toward the middle of the screen, clear of the gun: the score, then the key that fires.
            var edge = new Vector2(0.5f, inward.Y > 0 ? 1 : 0);
            var away = new Vector2(0.5f, inward.Y > 0 ? 0 : 1);
            var chip = UiKit.Panel(button.Transform, "ScoreChip", edge, new Vector2(130, 96),
                new Vector2(0, inward.Y * 22), colour.Dark.WithAlpha(0.92f), away);
            var hint = UiKit.Text(button.Transform, "KeyHint", "", 44, edge,
                new Vector2(0, inward.Y * 132), new Vector2(size * 1.6f, 60), colour.Colour, pivot: away);
            hint.Object.AddComponent<SeatHintLabel>(h =>
            {
                h.Seat = i;
                h.Style = SeatHint.Action;
            });
            var chipImage = chip.Require<Image>();
            chipImage.OutlineColour = colour.Colour;
            chipImage.OutlineWidth = 5;
            chipImage.CornerRadius = 30;
            chipImage.RaycastTarget = false;
            var score = UiKit.Text(chip.Transform, "Score", "0", 64, UiKit.Centre, Vector2.Zero, new Vector2(126, 90), UiKit.Paper);

            var outMark = UiKit.Text(button.Transform, "OutMark", "OUT", 96, UiKit.Centre, Vector2.Zero, new Vector2(size + 40, 120), UiKit.Paper);
            outMark.OutlineWidth = 12;
            outMark.OutlineColour = Rgba.Hex("#b3122a");
            outMark.Object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
            outMark.Object.SetActive(false);

            var look = button.AddComponent<DartsSeatLook>(l =>
            {
                l.Colour = colour;
                l.Score = score;
                l.ButtonFace = face;
                l.OutMark = outMark.Object;
            });
            button.SetActive(false);
            seats[i] = new SeatControls(button, look);
            rects[i] = button.Require<UiRect>();
            outward[i] = -inward * 520f;
        }
        kc.RedButton = seats[0].Button;
        kc.BlueButton = seats[1].Button;
        kc.GreenButton = seats[2].Button;
        kc.YellowButton = seats[3].Button;
        var anim = panel.AddComponent<Animator>();
        anim.Look = new CornerSlideLook(rects, outward, inParam: "Move", outParam: "Move3", outTime: 0.5f);
        panel.SetActive(false);
        kc.ControllersBthObj = panel;
        kc.ControllersBthAnim = anim;
        return seats;
    }

    private static void BuildVerdict(Transform canvas, KnifeController kc, SceneManagerScript nav)
    {
        var end = FinalScreen.Build(canvas, nav, textY: 40, buttonsY: 190);
        kc.FinalWinText = end.WinText;
        kc.TextWinObj = end.WinText.Object;
        kc.FinalWinTextAnim = end.WinTextAnim;
        kc.ButtonWinObj = end.Buttons;
        kc.FinalButtonAnim = end.ButtonsAnim;
        // The chips leave with the button panel at the closing: the points stay on the final screen here.
        ResultsBoard.Build(canvas, "Points", new Vector2(0, -30));
    }
}
