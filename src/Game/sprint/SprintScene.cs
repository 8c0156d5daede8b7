/*
 * Assembles the race scene in one pass and wires its parts by reference; the components it adds
 * then run the race. A tap reaches Controller.Click, the speed moves the runner, and the runner's
 * position feeds RaceCamera and RaceProgress. MosnterSptintManager is the hub: it is given the
 * objects that its countdown and finish sequences switch on and off. Order matters in Build: the
 * manager and trigger come first because later steps take them, and the cameras come before the
 * progress strip, which needs MainCameraObj. Runners, controllers, markers and tap buttons share
 * PlayerColour.Index as their index.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;
using MosnterSptint;
using static CouchClash.Game.SetBlocks;

namespace CouchClash.Game;

/// <summary>
/// The monster sprint: a straight four-lane track toward -z, the finish line with its volume, a padded
/// wall behind it that stops the runners, and beyond that the podium with its own camera. On screen: the
/// countdown, a tap button in each seat's corner, the race's progress strip, the finish clock, the overlay
/// over the cut, the final board and the final buttons. The race camera looks along -z, so world +x is
/// the left of the screen.
/// </summary>
public static class SprintScene
{
    /// <summary>
    /// Runners start at z 0 and run toward -z, so these three must keep falling in this order.
    /// RaceProgress divides a runner's z by FinishZ, so it must also stay below 0.
    /// </summary>
    public const float FinishZ = -36f;
    public const float WallZ = -44f;
    public const float PodiumZ = -52f;

    /// <summary>Crossings counted before the next one ends the race: the third runner over the line ends it.</summary>
    public const int CountedCrossings = 2;

    /// <summary>Each colour's lane centre, Red, Blue, Green, Yellow: the lane nearest the colour's screen corner.</summary>
    public static readonly float[] LaneX = [3f, -3f, -1f, 1f];

    /// <summary>
    /// Each Y is both the height of the runner's feet and the height of the step built under them.
    /// From the final camera, which looks toward +z, second place stands left of the winner and
    /// third place right.
    /// </summary>
    public static readonly Vector3 OnePoss = new(0, 1.2f, PodiumZ);
    public static readonly Vector3 TwoPoss = new(-2.2f, 0.8f, PodiumZ);
    public static readonly Vector3 TreePoss = new(2.2f, 0.5f, PodiumZ);

    // Aimed left of the podium, so it stands right of the final board.
    public static readonly Vector3 FinalCameraPosition = new(-0.8f, 4.4f, PodiumZ - 13.5f);
    /// <summary>
    /// Three units closer to the podium and 0.8 lower than FinalCameraPosition, with the same x.
    /// </summary>
    public static readonly Vector3 FinalCameraNear = new(-0.8f, 3.6f, PodiumZ - 10.5f);
    public static readonly Vector3 FinalCameraTarget = new(-1.7f, 1.4f, PodiumZ);

    /// <summary>
    /// The track spans x -4.4 to 4.4, which makes four lanes of 2.2. LaneX is written out by hand,
    /// so a new width needs new lane centres too.
    /// </summary>
    private const float TrackHalfWidth = 4.4f;
    /// <summary>
    /// The track begins 6 units behind the start, so there is ground under and behind the runners
    /// at z 0.
    /// </summary>
    private const float TrackNear = 6f;

    private static readonly Rgba TrackColour = Rgba.Hex("#c8553d");
    private static readonly Rgba Grass = Rgba.Hex("#5fae4e");
    private static readonly Rgba Line = Rgba.Hex("#fbf6ee");
    private static readonly Rgba Checker = Rgba.Hex("#1b1d2b");

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Kept until the end of Build, where the final buttons take it.
        var nav = world.Create("SceneManager").AddComponent<SceneManagerScript>();

        var managerObj = world.Create("MonsterSprintManager");
        var msm = managerObj.AddComponent<MosnterSptintManager>();
        msm.treeSound = Source(world, managerObj, "ThreeSound", SprintSounds.Three);
        msm.twoSound = Source(world, managerObj, "TwoSound", SprintSounds.Two);
        msm.oneSound = Source(world, managerObj, "OneSound", SprintSounds.One);
        msm.goSound = Source(world, managerObj, "GoSound", SprintSounds.Go);
        msm.FinishHoge = Source(world, managerObj, "FinishHorn", SprintSounds.FinishHorn);
        msm.FinalSound = Source(world, managerObj, "FinalFanfare", SprintSounds.Fanfare);
        msm.FinalSound.Volume = 0.6f;

        BuildLight(world);
        BuildGround(world);
        BuildTrack(world);
        BuildFinish(world);
        BuildPodium(world);

        var finishObj = world.Create("FinishLine");
        // The middle of line and wall, (-36 - 44) / 2 = -40; with the depth of 8 below, the volume
        // runs exactly from -36 to -44.
        finishObj.Transform.Position = new Vector3(0, 0, (FinishZ + WallZ) / 2f);
        // From the line to the wall: a runner can be past the line but never past the volume.
        finishObj.AddComponent<BoxTrigger3D>(t =>
        {
            // FinishZ is the greater of the two, so this order gives a positive depth: -36 + 44 =
            // 8.
            t.Size = new Vector3(TrackHalfWidth * 2f, 3f, FinishZ - WallZ);
            t.Center = new Vector3(0, 1.5f, 0);
        });
        var trig = finishObj.AddComponent<TriggerFinish>();
        trig.MSM = msm;
        trig.KolvoPlayers = CountedCrossings;
        trig.LineZ = FinishZ;
        trig.OnePoss = OnePoss;
        trig.TwoPoss = TwoPoss;
        trig.TreePoss = TreePoss;
        // The trigger and the manager hold each other: the trigger was given MSM above, and the
        // manager's finish sequence calls TrigFin.FinshPlace to place the runners.
        msm.TrigFin = trig;

        // Filled for all four colours whatever the player count, because the finish sequence sets
        // the speed of all four controllers and RaceCamera reads every entry's position.
        var runners = new Transform[4];
        var controllers = new Controller[4];
        foreach (var colour in PlayerColour.All)
        {
            var monster = Monsters.Build(world, colour, new Vector3(LaneX[colour.Index], 0, 0));
            var c = monster.Root.AddComponent<Controller>(r =>
            {
                // Controller uses the mover in every frame and the animator in most, with no null
                // check, so both are set as the component is added.
                r.ch_Controller = monster.Mover;
                r.ch_Animator = monster.Animator;
            });
            controllers[colour.Index] = c;
            runners[colour.Index] = monster.Root.Transform;
            if (RobotSeats.Plays(world, colour)) AddRobot(world, msm, monster.Root, colour);
        }
        // A seat whose pad was pulled can be handed to a robot from the pause card.
        RobotSeats.OfferTakeOver(world, colour => AddRobot(world, msm, runners[colour.Index].Object, colour));
        // Indices 0 to 3 are Red, Blue, Green, Yellow, as in LaneX. The manager and the trigger
        // get the same Controller, so a speed the manager sets to 0 is the one the trigger sees.
        msm.ConrlRed = trig.RedMove = controllers[0];
        msm.ConrlBlue = trig.BlueMove = controllers[1];
        msm.ConrlGreen = trig.GreenMove = controllers[2];
        msm.ConrlYellow = trig.YellowMove = controllers[3];
        trig.RedPlayer = runners[0].Object;
        trig.BluePlayer = runners[1].Object;
        trig.GreenPlayer = runners[2].Object;
        trig.YellowPlayer = runners[3].Object;

        // Has to run before BuildProgress, which is handed msm.MainCameraObj; RaceProgress reads
        // that object every frame.
        BuildCameras(world, msm, runners);

        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;
        BuildProgress(ct, runners, msm.MainCameraObj);
        BuildCountdown(ct, msm);
        BuildTapButtons(ct, msm, controllers);
        BuildFinishClock(ct, msm, trig);
        BuildBoard(ct, msm, trig);
        BuildFinalButtons(ct, msm, nav);
        UiKit.Hint(ct, "PauseHint", "Esc: pause", UiKit.Bottom, new Vector2(0, 18), 400, UiKit.Bottom);
        // The cover that hides the cut. The finish sequence turns it on 1.1 s after the horn,
        // swaps the cameras 0.9 s later and turns it off 0.45 s after that. It takes no pointer
        // hits, so it does not block the buttons below it.
        var shadow = UiKit.Cover(ct, "ShadowPer", UiKit.Ink);
        shadow.Require<Image>().RaycastTarget = false;
        var shadowAnim = shadow.AddComponent<Animator>();
        shadowAnim.Look = new ShadowLook(shadow.Require<Image>());
        shadow.SetActive(false);
        msm.ShadowPer = shadow;
        msm.ShadowPerAnim = shadowAnim;
    }

    /// <summary>
    /// Serves both the seats robots hold from the start and a seat handed over mid-race. The skill
    /// is read from the preferences when the robot is added.
    /// </summary>
    private static bool AddRobot(World world, MosnterSptintManager msm, SceneObject runner, PlayerColour colour)
    {
        runner.AddComponent<SprintRobot>(r =>
        {
            // Must be set before the robot starts, because its start claims the input seat at
            // Colour.Index and the default colour is Red.
            r.Colour = colour;
            r.MSM = msm;
            r.Skill = RobotSeats.Skill(world.Prefs);
        });
        return true;
    }

    private static AudioSource Source(World world, SceneObject parent, string name, AudioClip clip)
    {
        var o = world.Create(name, parent.Transform);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    // ---------------------------------------------------------------- the world

    private static void BuildLight(World world)
    {
        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.45f, -1f, -0.35f), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Ambient = new Rgba(0.55f, 0.56f, 0.62f);
    }

    /// <summary>
    /// Makes two cameras of which one is active at a time: the race camera from the start, the
    /// podium camera from the cut on. Turning the race camera's object off also makes RaceProgress
    /// hide its strip.
    /// </summary>
    private static void BuildCameras(World world, MosnterSptintManager msm, Transform[] runners)
    {
        var race = world.Create("RaceCamera");
        var raceCam = race.AddComponent<Camera3D>();
        Sky(raceCam);
        raceCam.FieldOfView = 52f;
        race.AddComponent<RaceCamera>(c =>
        {
            c.Runners = runners;
            // Worked out once, here, so a person's seat that passes to a robot mid-race still
            // counts as kept in view.
            c.Kept = People(world);
            // Stops the focus at z -38. With the leader at the wall, -44, and the last kept runner
            // on the line, -36, the midpoint would be -40, and the camera holds at -38 instead.
            c.StopAtZ = FinishZ - 2f;
        });
        msm.MainCameraObj = race;

        var final = world.Create("FinalCamera");
        final.Transform.Position = FinalCameraPosition;
        final.Transform.Rotation = Transform.LookRotation(FinalCameraTarget - FinalCameraPosition, Vector3.UnitY);
        var finalCam = final.AddComponent<Camera3D>();
        Sky(finalCam);
        finalCam.FieldOfView = 46f;
        var anim = final.AddComponent<Animator>();
        anim.Look = new PodiumCameraLook(final.Transform, FinalCameraNear, FinalCameraTarget);
        final.SetActive(false);
        msm.CameraFinalObj = final;
        msm.CameraFinal = anim;

        var confetti = world.Create("Confetti").AddComponent<Confetti>();
        confetti.Camera = final;
        confetti.Build(new Vector3(0, 0, PodiumZ));
        world.Create("ConfettiWatcher").AddComponent<Confetti.Watcher>().Confetti = confetti;
    }

    /// <summary>Per colour: a person plays it (the player count seats it and no robot does).</summary>
    private static bool[] People(World world)
    {
        var players = world.Prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        var people = new bool[4];
        foreach (var colour in PlayerColour.All)
        {
            // Indexed by colour like the runners, because RaceCamera pairs Kept[i] with
            // Runners[i].
            people[colour.Index] = ShellLook.Plays(colour, players) && !RobotSeats.Plays(world, colour);
        }
        return people;
    }

    /// <summary>
    /// Shared by both cameras, so the sky stays the same across the cut.
    /// </summary>
    private static void Sky(Camera3D camera)
    {
        camera.Background = Rgba.Hex("#cfeefc");
        camera.BackgroundTop = Rgba.Hex("#4aa3e8");
    }

    private static void BuildGround(World world)
    {
        // The top lies at -0.06 + 0.05 = -0.01, just under the track's underside at -0.005, so the
        // grass does not show through the track. It reaches from z 36 to -84, past the final
        // camera at -65.5.
        Block(world, "Grass", new Vector3(0, -0.06f, -24f), new Vector3(90, 0.1f, 120), Grass, shadow: false);
        // Trees down both sides, and bunting posts in the seats' colours.
        var n = 0;
        // Rows at z 4, -3 and so on to -52: nine rows, two trees each, so n leaves the loop at 18.
        for (var z = TrackNear - 2f; z > PodiumZ - 6f; z -= 7f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                // The remainders of n vary the trees without random numbers, so the scene looks
                // the same each time. Distances from the middle cycle through 7.6, 8.3 and 9. As n
                // goes up once per side, n % 2 is 0 on the -x side and 1 on the +x side, which
                // sets the two rows 1.5 apart along z.
                var x = side * (TrackHalfWidth + 3.2f + (n % 3) * 0.7f);
                Tree(world, new Vector3(x, 0, z + (n % 2) * 1.5f), 0.85f + (n % 4) * 0.12f);
                n++;
            }
        }
        for (var z = TrackNear - 4f; z > FinishZ; z -= 5f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                // n carries on from 18, so the first post takes entry 18 % 4 = 2. With two posts a
                // row, the -x side alternates entries 2 and 0 and the +x side 3 and 1.
                var colour = PlayerColour.All[(n++) % 4];
                var post = world.Create("Flag", null);
                post.Transform.Position = new Vector3(side * (TrackHalfWidth + 0.9f), 0, z);
                Shape(post, ShapeKind.Cylinder, new Vector3(0.08f, 2.2f, 0.08f), Line, new Vector3(0, 1.1f, 0));
                var flag = world.Create("Cloth", post.Transform);
                // The cloth is 0.65 long, so it spans z -0.675 to -0.025 from the post: it starts
                // at the pole and trails toward the finish.
                flag.Transform.LocalPosition = new Vector3(0, 1.9f, -0.35f);
                Shape(flag, ShapeKind.Box, new Vector3(0.04f, 0.5f, 0.65f), colour.Colour, Vector3.Zero);
            }
        }
    }

    private static void Tree(World world, Vector3 at, float scale)
    {
        var tree = world.Create("Tree");
        tree.Transform.Position = at;
        // Scales trunk and crown together from the foot, so a tree of any size stands on the
        // ground. At scale 1 the trunk ends at 1.6 and the crown begins at 1.25, which leaves no
        // gap between them.
        tree.Transform.LocalScale = new Vector3(scale, scale, scale);
        Shape(tree, ShapeKind.Cylinder, new Vector3(0.35f, 1.6f, 0.35f), Rgba.Hex("#7a5230"), new Vector3(0, 0.8f, 0));
        var crown = world.Create("Crown", tree.Transform);
        crown.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        Shape(crown, ShapeKind.Sphere, new Vector3(2.1f, 2.1f, 2.1f), Rgba.Hex("#2f8f46"), Vector3.Zero);
    }

    private static void BuildTrack(World world)
    {
        var length = TrackNear - WallZ;
        var mid = (TrackNear + WallZ) / 2f;
        Block(world, "Track", new Vector3(0, 0.005f, mid), new Vector3(TrackHalfWidth * 2f + 0.6f, 0.02f, length), TrackColour, shadow: false);
        for (var i = 0; i <= 4; i++)
        {
            // Five lines bound four lanes, at -4.4, -2.2, 0, 2.2 and 4.4.
            var x = -TrackHalfWidth + i * TrackHalfWidth / 2f;
            Block(world, "LaneLine", new Vector3(x, 0.02f, mid), new Vector3(0.07f, 0.01f, length), Line, shadow: false);
        }
        Block(world, "StartLine", new Vector3(0, 0.021f, -0.7f), new Vector3(TrackHalfWidth * 2f, 0.01f, 0.18f), Line, shadow: false);
        // Each lane's start box in its runner's colour.
        foreach (var colour in PlayerColour.All)
        {
            // The box covers z 1.4 to -0.2, around the runner at 0. RaceCamera takes a robot as
            // having left its box once z is below -0.3, so a longer box needs that limit moved
            // too.
            Block(world, colour.Name + "StartBox", new Vector3(LaneX[colour.Index], 0.018f, 0.6f), new Vector3(1.7f, 0.01f, 1.6f),
                colour.Colour.Scaled(0.8f), shadow: false);
        }
    }

    private static void BuildFinish(World world)
    {
        // A chequered line two squares deep across the track.
        const int across = 12;
        var square = TrackHalfWidth * 2f / across;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < across; i++)
            {
                var dark = (i + row) % 2 == 0;
                // Row 0 begins exactly at FinishZ and the rows go on away from the start, so the
                // near edge of the pattern is where the finish volume begins.
                Block(world, "Chequer", new Vector3(-TrackHalfWidth + square * (i + 0.5f), 0.022f, FinishZ - square * (row + 0.5f)),
                    new Vector3(square, 0.01f, square), dark ? Checker : Line, shadow: false);
            }
        }
        // The arch over the line, with a chequered banner.
        for (var side = -1; side <= 1; side += 2)
        {
            // Each post's inner face is at 4.9 - 0.175 = 4.725, outside the track's edge at 4.4.
            // The banner's half width of 5.1 covers the posts' outer faces at 5.075.
            Block(world, "ArchPost", new Vector3(side * (TrackHalfWidth + 0.5f), 2.3f, FinishZ - 0.4f), new Vector3(0.35f, 4.6f, 0.35f), Line);
        }
        Block(world, "Banner", new Vector3(0, 4.3f, FinishZ - 0.4f), new Vector3(TrackHalfWidth * 2f + 1.4f, 0.9f, 0.2f), Checker);
        for (var i = 0; i < across; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                // The banner itself is the dark colour, so just the light squares are added. Two
                // rows of 0.45, centred at 4.075 and 4.525, fill its height from 3.85 to 4.75.
                if ((i + row) % 2 == 1) continue;
                // Deeper than the banner, so the chequers show from the podium side too.
                Block(world, "BannerSquare", new Vector3(-TrackHalfWidth + square * (i + 0.5f), 4.075f + row * 0.45f, FinishZ - 0.4f),
                    new Vector3(square, 0.45f, 0.24f), Line, shadow: false);
            }
        }

        // The padded wall the runners stop against, one pad per lane in its runner's colour.
        var wall = world.Create("Wall");
        // Half the depth of 0.7 is taken off, so the front face lies exactly at WallZ, where the
        // finish volume ends. This object carries the collision box; the pads below, with the same
        // height and depth, give it its look.
        wall.Transform.Position = new Vector3(0, 0.7f, WallZ - 0.35f);
        wall.AddComponent<SolidBox3D>(s => s.Size = new Vector3(TrackHalfWidth * 2f + 2f, 1.4f, 0.7f));
        foreach (var colour in PlayerColour.All)
        {
            Block(world, colour.Name + "Pad", new Vector3(LaneX[colour.Index], 0.7f, WallZ - 0.35f), new Vector3(1.9f, 1.4f, 0.7f), colour.Colour);
        }
    }

    internal static void BuildPodium(World world)
    {
        Block(world, "Plaza", new Vector3(0, 0.01f, PodiumZ), new Vector3(12f, 0.04f, 9f), Rgba.Hex("#e9e1d0"), shadow: false);
        // The steps are built from the same vectors the trigger is given, so moving a place moves
        // its step with it.
        Step(world, "FirstStep", OnePoss, SprintBoard.Gold);
        Step(world, "SecondStep", TwoPoss, SprintBoard.Silver);
        Step(world, "ThirdStep", TreePoss, SprintBoard.Bronze);
    }

    /// <summary>A podium step whose top is at the runner's feet.</summary>
    private static void Step(World world, string name, Vector3 top, Rgba colour)
    {
        // Centred at half the height, so the step stands on y 0: a top of 1.2 gives a box from 0
        // to 1.2. The height has to be positive.
        Block(world, name, new Vector3(top.X, top.Y / 2f, top.Z), new Vector3(2.1f, top.Y, 2.1f), colour);
        // The trim sits on the -z face, the one the final camera sees. Its front is at -1.08
        // against the step's -1.05, so it stands out by 0.03, flush with the top.
        Block(world, name + "Trim", new Vector3(top.X, top.Y - 0.06f, top.Z - 1.06f), new Vector3(2.1f, 0.12f, 0.04f), UiKit.Paper, shadow: false);
    }

    private static void Shape(SceneObject o, ShapeKind kind, Vector3 size, Rgba colour, Vector3 offset, bool shadow = true) =>
        o.AddComponent<Shape3D>(s =>
        {
            s.Kind = kind;
            s.Size = size;
            s.Colour = colour;
            s.Offset = offset;
            s.CastsShadow = shadow;
        });

    // ---------------------------------------------------------------- the screens

    private static void BuildProgress(Transform canvas, Transform[] runners, SceneObject raceCamera)
    {
        var strip = UiKit.Panel(canvas, "RaceProgress", UiKit.Top, new Vector2(980, 70), new Vector2(0, -22), pivot: UiKit.Top);
        var img = strip.Require<Image>();
        img.RaycastTarget = false;
        img.CornerRadius = 35;
        var progress = strip.AddComponent<RaceProgress>();
        progress.Runners = runners;
        progress.FinishZ = FinishZ;
        progress.RaceCameraObj = raceCamera;
        var flag = UiKit.Text(strip.Transform, "FinishFlag", "FINISH", 26, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(120, 40),
            UiKit.Paper, TextAlign.Right, new Vector2(1, 0.5f));
        flag.OutlineWidth = 3;
        foreach (var colour in PlayerColour.All)
        {
            var marker = UiKit.Symbol(strip.Transform, colour, new Vector2(0, 0.5f), 46);
            progress.Markers[colour.Index] = marker.Object.Require<UiRect>();
        }
        // Marker positions run from 40 to 830, which leaves the last 150 of the strip to the
        // finish word; a runner at z -18 is halfway, at 435. The 980 repeats the strip's width
        // above, so change both together.
        progress.Track = new Vector2(40, 980 - 150);
    }

    private static void BuildCountdown(Transform canvas, MosnterSptintManager msm)
    {
        var panel = canvas.Object.World.Create("PanelStartText", canvas);
        panel.AddComponent<UiRect>().Fill();
        // Starts empty and stays so for the first second, until the manager writes "3". The panel
        // is active from the start, unlike the other panels the manager turns on.
        var text = UiKit.Text(panel.Transform, "StartText", "", 260, UiKit.Centre, new Vector2(0, 60), new Vector2(1600, 340), UiKit.Paper);
        text.OutlineWidth = 18;
        text.Shadow = new Vector2(0, 14);
        var anim = panel.AddComponent<Animator>();
        anim.Look = new CountdownLook(text);
        // Hidden with the countdown panel at "GO!" plus 0.95 s.
        MatchRule.Add(panel.Transform, "Monster Sprint", MiniGame.MonsterSprint.Rule,
            PlayerColour.Blue.Colour, titleY: 370, ruleY: 272);
        msm.PanelStartText = panel;
        msm.StartAnim = anim;
        msm.StartText = text;
    }

    /// <summary>The tap buttons, each in its seat's corner, each tapping its runner; keys and pads tap them through the seat.</summary>
    private static void BuildTapButtons(Transform canvas, MosnterSptintManager msm, Controller[] controllers)
    {
        var world = canvas.Object.World;
        var panel = world.Create("ControllersBth", canvas);
        panel.AddComponent<UiRect>().Fill();
        var roots = new UiRect[4];
        var outward = new Vector2[4];
        const float size = 290f;
        const float margin = 60f;
        foreach (var colour in PlayerColour.All)
        {
            var corner = JoystickKit.Corners[colour.Index];
            // Signs that point from the corner to the middle of the screen: a top left corner (0,
            // 1) gives (1, -1).
            var inward = new Vector2(corner.X < 0.5f ? 1 : -1, corner.Y < 0.5f ? 1 : -1);
            // The top buttons sit below the progress strip's height.
            var reach = new Vector2(margin + size * 0.5f, margin + size * 0.5f + (corner.Y > 0.5f ? 40f : 0f));
            var b = world.Create("TapButton" + colour.Name, panel.Transform);
            // For the top left corner this is (1, -1) times (205, 245): the button's centre lies
            // 205 in from the side and 245 down.
            var rect = b.AddComponent<UiRect>().Place(corner, UiKit.Centre, new Vector2(size, size), inward * reach);
            var face = b.AddComponent<Image>();
            face.Shape = ImageShape.Circle;
            face.Colour = colour.Colour;
            face.OutlineColour = UiKit.Ink;
            face.OutlineWidth = 9;
            var ring = UiKit.Group(b.Transform, "Ring", UiKit.Centre, new Vector2(size * 0.8f, size * 0.8f));
            var ringImage = ring.AddComponent<Image>();
            ringImage.Shape = ImageShape.Circle;
            ringImage.Colour = colour.Dark.WithAlpha(0.55f);
            // Takes no pointer hits, so a tap on the ring still lands on the button's face.
            ringImage.RaycastTarget = false;
            var symbol = UiKit.Symbol(b.Transform, colour, UiKit.Centre, size * 0.34f, new Vector2(0, 34));
            symbol.Colour = Rgba.White;
            var caption = UiKit.Text(b.Transform, "Caption", "TAP!", 64, UiKit.Centre, new Vector2(0, -62), new Vector2(size, 80), UiKit.Paper);
            caption.OutlineWidth = 7;
            // The hint goes on the side facing the middle of the screen: 26 above a bottom button,
            // 26 below a top one. Anchor and pivot switch together, so the text grows away from
            // the button.
            var hint = UiKit.Text(b.Transform, "KeyHint", "", 42, new Vector2(0.5f, inward.Y > 0 ? 1 : 0),
                new Vector2(0, inward.Y * 26), new Vector2(size * 1.5f, 56), colour.Colour, pivot: new Vector2(0.5f, inward.Y > 0 ? 0 : 1));
            hint.OutlineWidth = 6;
            hint.Object.AddComponent<SeatHintLabel>(h =>
            {
                h.Seat = colour.Index;
                h.Style = SeatHint.Tap;
            });
            var tap = b.AddComponent<TapButton>();
            tap.Face = rect;
            tap.Source = b.AddComponent<AudioSource>();
            tap.Source.Volume = 0.5f;
            tap.TapClip = SprintSounds.Step;
            world.Audio.Register(tap.TapClip);
            // Touches, keys, pads and robots end in this one call, and each tap takes 0.35 off
            // speedMove.
            tap.OnTap(controllers[colour.Index].Click);
            b.AddComponent<SeatTarget>(t =>
            {
                t.Seat = colour.Index;
                t.Kind = SeatTargetKind.Button;
            });
            roots[colour.Index] = rect;
            // Far enough to clear the screen with the hint included: a top button's hint ends 245
            // + 145 + 26 + 56 = 472 from the edge, less than 480.
            outward[colour.Index] = new Vector2(-inward.X, -inward.Y) * 480f;
        }
        var anim = panel.AddComponent<Animator>();
        anim.Look = new CornerSlideLook(roots, outward);
        // Hidden until 0.95 s after "GO!", which keeps the runners from being tapped early.
        // SprintRobot also watches this panel and presses while it is active.
        panel.SetActive(false);
        msm.ControllersBth = panel;
        msm.ControllersAnim = anim;
    }

    private static void BuildFinishClock(Transform canvas, MosnterSptintManager msm, TriggerFinish trig)
    {
        var panel = UiKit.Panel(canvas, "FinishClockPanel", UiKit.Top, new Vector2(380, 170), new Vector2(0, -190), pivot: UiKit.Centre);
        var img = panel.Require<Image>();
        img.OutlineColour = UiKit.Accent;
        img.OutlineWidth = 6;
        img.RaycastTarget = false;
        UiKit.Text(panel.Transform, "FinishClockTitle", "Finish in", 36, UiKit.Top, new Vector2(0, -10), new Vector2(360, 46), UiKit.Accent, pivot: UiKit.Top);
        // Shows the full count from the same constant FinishClock starts from.
        var seconds = UiKit.Text(panel.Transform, "FinishClockText", NumberText.Int(FinishClock.Seconds), 100, UiKit.Centre, new Vector2(0, -20),
            new Vector2(360, 120), UiKit.Paper);
        seconds.OutlineWidth = 9;
        var anim = panel.AddComponent<Animator>();
        anim.Look = new TimerPanelLook(panel.Require<UiRect>(), seconds);
        panel.SetActive(false);
        // On an object of its own because the panel starts inactive: FinishClock has to keep
        // getting frames to notice the first crossing and turn the panel on.
        canvas.Object.World.Create("FinishClock").AddComponent<FinishClock>(c =>
        {
            c.MSM = msm;
            c.TrigFin = trig;
            c.Panel = panel;
            c.Text = seconds;
        });
    }

    private static void BuildBoard(Transform canvas, MosnterSptintManager msm, TriggerFinish trig)
    {
        var board = UiKit.Panel(canvas, "FinalDoska", new Vector2(0, 0.5f), new Vector2(520, 600), new Vector2(60, 110), pivot: new Vector2(0, 0.5f));
        var img = board.Require<Image>();
        img.OutlineColour = UiKit.Paper.WithAlpha(0.9f);
        img.OutlineWidth = 6;
        img.RaycastTarget = false;
        var title = UiKit.Text(board.Transform, "BoardTitle", "Results", 70, UiKit.Top, new Vector2(0, -22), new Vector2(480, 90), UiKit.Accent, pivot: UiKit.Top);
        title.OutlineWidth = 7;
        var b = board.AddComponent<SprintBoard>();
        b.TrigFin = trig;
        b.Rect = board.Require<UiRect>();
        for (var row = 0; row < 4; row++)
        {
            // Rows are 112 apart and 100 high, leaving gaps of 12; the last one ends at 135 + 3 *
            // 112 + 100 = 571, inside the board's 600.
            var chip = UiKit.Panel(board.Transform, "BoardRow", UiKit.Top, new Vector2(460, 100), new Vector2(0, -135 - row * 112), pivot: UiKit.Top);
            var chipImage = chip.Require<Image>();
            chipImage.CornerRadius = 30;
            chipImage.OutlineWidth = 5;
            chipImage.RaycastTarget = false;
            var place = UiKit.Text(chip.Transform, "Place", "", 54, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(120, 80),
                UiKit.Paper, TextAlign.Left, new Vector2(0, 0.5f));
            place.OutlineWidth = 6;
            var symbol = UiKit.Symbol(chip.Transform, PlayerColour.Red, new Vector2(0, 0.5f), 62, new Vector2(190, 0));
            var name = UiKit.Text(chip.Transform, "Name", "", 52, new Vector2(0, 0.5f), new Vector2(262, 0), new Vector2(190, 80),
                UiKit.Paper, TextAlign.Left, new Vector2(0, 0.5f));
            name.OutlineWidth = 6;
            // The four arrays share the row as index, so one index gives a row's chip, symbol,
            // place and name. The empty texts and the red symbol are starting values.
            b.Chips[row] = chipImage;
            b.Symbols[row] = symbol;
            b.Places[row] = place;
            b.Names[row] = name;
        }
        // Hidden until the cut, when the finish sequence turns the board on and then calls
        // TrigFin.FinshPlace in the same step.
        board.SetActive(false);
        msm.FinalDoska = board;
    }

    private static void BuildFinalButtons(Transform canvas, MosnterSptintManager msm, SceneManagerScript nav)
    {
        var buttons = FinalButtons.Build(canvas, nav, 110);
        // The finish sequence turns this on last, 0.45 + 1.45 = 1.9 s after the cut, and then
        // starts its animator.
        msm.FinalButton = buttons.Object;
        msm.FinaButtonAnim = buttons.Anim;
    }
}
