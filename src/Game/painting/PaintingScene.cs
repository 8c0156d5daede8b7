/*
 * Assembles the tile-painting arena in one call to Build and hands its parts to the round, a
 * SpriteWorld.Game whose fields the helpers fill with panels, texts, animators and sounds. The
 * floor comes first, as robots need its CheckPlits; the joysticks come before the painters, as
 * each painter's driver needs its stick. In play, a body entering a tile's box makes that tile's
 * TriggerController2D change the sprite on its plate, and PaintingRobot reads those same plates to
 * choose where to go. PlayerColour.Index is the shared key into Corners, the sticks and the score
 * chips, so their orders must agree. The class itself holds only constants and read-only tables.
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
/// The tile-painting arena: a walled floor of 10 x 10 tiles, a character in each corner, a joystick in
/// the screen corner nearest each character, the countdown, timer, score board, verdict and final
/// buttons, and the round that runs them. The camera stands on the +z side looking along -z, so world
/// +x is the left of the screen and world +z its bottom.
/// </summary>
public static class PaintingScene
{
    /// <summary>
    /// The walls, grout, corner spots and number of plates all follow from this. With 10 a side
    /// there are 100 tiles, so a score can need three digits, which is what the score chips leave
    /// room for.
    /// </summary>
    public const int TilesPerSide = 10;

    /// <summary>Edge of one tile, grout included.</summary>
    public const float TileSize = 1.2f;

    /// <summary>Where the walls' inner faces stand from the middle, on each side.</summary>
    public const float HalfFloor = TilesPerSide * TileSize / 2f;

    /// <summary>Ground speed at full deflection (and the turn per frame, in radians).</summary>
    public const float Speed = 5f;

    /// <summary>The pictures lie just above the grout, under the characters' floor rings and shadows.</summary>
    public const float PictureHeight = 0.006f;

    /// <summary>Start spots and facings, Red, Blue, Green, Yellow: the corner tiles, facing the middle.</summary>
    public static readonly (Vector3 Feet, float Yaw)[] Corners =
    [
        (new Vector3(CornerSpot, 0, CornerSpot), -135f),
        (new Vector3(-CornerSpot, 0, -CornerSpot), 45f),
        (new Vector3(-CornerSpot, 0, CornerSpot), 135f),
        (new Vector3(CornerSpot, 0, -CornerSpot), -45f),
    ];

    /// <summary>
    /// Half a tile in from the wall: 6 - 0.6 = 5.4, the same coordinate TileCentre gives the
    /// outermost tiles, so each painter starts on the middle of a corner tile.
    /// </summary>
    private const float CornerSpot = HalfFloor - TileSize / 2f;

    /// <summary>
    /// The line from here to CameraTarget is (0, -16.5, -10.9), a view tilted about 57 degrees
    /// down. Moving either point changes the framing of the floor, so adjust them together with the
    /// field of view in BuildCamera.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 16.5f, 11.8f);
    public static readonly Vector3 CameraTarget = new(0, 0, 0.9f);

    /// <summary>The middle of tile <paramref name="index"/> (row by row from -x, -z) on the ground.</summary>
    public static Vector3 TileCentre(int index)
    {
        // The remainder gives the column along x and the quotient the row along z. Index 37 is
        // column 7, row 3, so x = (7 - 4.5) * 1.2 = 3.0 and z = (3 - 4.5) * 1.2 = -1.8. The index
        // isn't checked: 100 would land one row beyond the floor.
        var col = index % TilesPerSide;
        var row = index / TilesPerSide;
        return new Vector3((col - (TilesPerSide - 1) / 2f) * TileSize, 0, (row - (TilesPerSide - 1) / 2f) * TileSize);
    }

    /// <summary>
    /// Expects a world to fill and returns nothing; what it builds is reached through the world and
    /// the round's fields.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var nav = world.Create("SceneManager").AddComponent<SceneManagerScript>();

        // Kept for the robots: both the ones added below and any that takes a seat over later read
        // the floor through this one counter.
        var counter = BuildFloor(world);
        var round = world.Create("Game").AddComponent<SpriteWorld.Game>();
        round.TextTieRed = PlayerColour.Red.Colour;
        round.TextTieBlue = PlayerColour.Blue.Colour;
        round.TextTieGreen = PlayerColour.Green.Colour;
        round.TextTieYellow = PlayerColour.Yellow.Colour;
        round.TextTie = UiKit.Paper;
        BuildSounds(world, round);

        BuildCamera(world);
        BuildArena(world);

        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;
        BuildCountdown(ct, round);
        // Indexed by PlayerColour.Index, so the painter loop can pair each character with the
        // stick of its own colour.
        var sticks = BuildJoysticks(ct, round);
        BuildTimer(ct, round);
        UiKit.Hint(ct, "PauseHint", "Esc: pause", UiKit.Bottom, new Vector2(0, 18), 400, UiKit.Bottom);
        BuildShadow(ct, round);
        BuildScoreBoard(ct, round);
        BuildVerdict(ct, round, nav);

        foreach (var colour in PlayerColour.All)
        {
            // Corners is listed in Red, Blue, Green, Yellow order and read by index; reordering
            // either it or the colours would start painters in another seat's corner.
            var (feet, yaw) = Corners[colour.Index];
            var painter = Painters.Build(world, colour, feet, yaw);
            var stick = sticks[colour.Index];
            var driver = JoystickKit.Drive(painter.Root, stick.Controller, painter.Mover, painter.Animator, Speed);
            // The type of the driver decides which of the round's slots receive it and the
            // painter. There is no default case, so a driver of another type would leave its slots
            // unset without an error.
            switch (driver)
            {
                case JostickControllerRed red:
                    round.ControllerFinalRed = red;
                    round.PlayerRed = painter.Root;
                    break;
                case JostickControllerBlue blue:
                    round.ControllerFinalBlue = blue;
                    round.PlayerBlue = painter.Root;
                    break;
                case JostickControllerGreen green:
                    round.ControllerFinalGreen = green;
                    round.PlayerGreen = painter.Root;
                    break;
                case JostickControllerYellow yellow:
                    round.ControllerFinalYellow = yellow;
                    round.PlayerYellow = painter.Root;
                    break;
            }
            // Must come after the switch, because AddRobot asks the round for the player of this
            // colour and adds the robot to that object.
            if (RobotSeats.Plays(world, colour)) AddRobot(world, round, counter, colour);
        }
        // A seat whose pad was pulled can be handed to a robot from the pause card.
        RobotSeats.OfferTakeOver(world, colour => AddRobot(world, round, counter, colour));
    }

    /// <summary>
    /// Serves both seats played by a robot from the start and seats handed over mid-round, where
    /// PaintingRobot claims the seat on its first run. It returns true in every case, which is the
    /// answer the take-over offer receives.
    /// </summary>
    private static bool AddRobot(World world, SpriteWorld.Game round, CheckPlits counter, PlayerColour colour)
    {
        round.Player(colour).AddComponent<PaintingRobot>(r =>
        {
            // Round and Tiles have no usable default and Colour defaults to Red, so all three must
            // be set before the robot runs, or it would fail or drive the wrong seat.
            r.Colour = colour;
            r.Round = round;
            r.Tiles = counter;
            // Looked up when the robot is added, so one that takes over a seat later gets the
            // skill the preferences hold at that time.
            r.Skill = RobotSeats.Skill(world.Prefs);
        });
        return true;
    }

    // ---------------------------------------------------------------- the world

    private static CheckPlits BuildFloor(World world)
    {
        var floor = world.Create("Floor");
        var counter = floor.AddComponent<CheckPlits>();
        // TriggerController2D puts these very objects on the plates, and PaintingRobot tells whose
        // tile it is by comparing references. A copy of a picture, even one that looks the same,
        // would not count as that colour.
        counter.Red = TilePictures.Of(PlayerColour.Red);
        counter.Blue = TilePictures.Of(PlayerColour.Blue);
        counter.Green = TilePictures.Of(PlayerColour.Green);
        counter.Yellow = TilePictures.Of(PlayerColour.Yellow);
        // Position i in this array is the tile at TileCentre(i), row by row. PaintingRobot keeps
        // its list of tile centres in the same order and uses one index for both.
        var plates = new SpriteDisplay[TilesPerSide * TilesPerSide];
        for (var i = 0; i < plates.Length; i++)
        {
            // Two digits name the tiles Tile00 to Tile99 whatever the machine's culture.
            var tile = world.Create("Tile" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), floor.Transform);
            tile.Transform.Position = TileCentre(i);
            // From the floor up past a character's head: any body standing on the tile is inside.
            tile.AddComponent<BoxTrigger3D>(t =>
            {
                // Centred at 1.1 and 2.2 high, the box spans heights 0 to 2.2. It is a full tile
                // wide, so neighbouring boxes meet edge to edge and a body across a seam is inside
                // both.
                t.Size = new Vector3(TileSize, 2.2f, TileSize);
                t.Center = new Vector3(0, 1.1f, 0);
            });
            // The picture is a child of the tile so that it can be raised and laid flat without
            // turning the tile's trigger box with it.
            var picture = world.Create("Picture", tile.Transform);
            picture.Transform.LocalPosition = new Vector3(0, PictureHeight, 0);
            // Flat on the floor, its top toward the far side of the floor, as the camera sees it.
            picture.Transform.LocalRotation = Transform.Euler(-90, 0, 0);
            var display = picture.AddComponent<SpriteDisplay>();
            display.Sprite = TilePictures.Blank;
            display.Size = new Vector2(TileSize, TileSize);
            plates[i] = display;
            // Sits on the object that has the box, where the trigger's enter event arrives, and is
            // given the plate to paint, which is on the child.
            tile.AddComponent<TriggerController2D>().Plate = display;
        }
        counter.Plates = plates;
        // Watches the same array the counter holds, so both look at the same displays.
        floor.AddComponent<TilePopLook>().Watch(plates);
        return counter;
    }

    /// <summary>
    /// Gives each sound its own source under one parent, so each keeps its own clip and volume. The
    /// tick and the win sound are turned down; the others stay at full volume.
    /// </summary>
    private static void BuildSounds(World world, SpriteWorld.Game round)
    {
        var sounds = world.Create("Sounds");
        AudioSource Source(string name, AudioClip clip, float volume = 1f)
        {
            var s = world.Create(name, sounds.Transform).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Volume = volume;
            return s;
        }
        // Holds the Three clip of the countdown, despite the spelling of the field.
        round.treeSound = Source("treeSound", PaintingSounds.Three);
        round.twoSound = Source("twoSound", PaintingSounds.Two);
        round.oneSound = Source("oneSound", PaintingSounds.One);
        round.goSound = Source("goSound", PaintingSounds.Go);
        round.ScoreSound = Source("ScoreSound", PaintingSounds.Tick, 0.7f);
        round.TieSound = Source("TieSound", PaintingSounds.Tie);
        round.WinSound = Source("WinSound", PaintingSounds.Win, 0.6f);
    }

    private static void BuildCamera(World world)
    {
        var cam = world.Create("Camera");
        cam.Transform.Position = CameraPosition;
        // Looks along target minus position; swapping the two would turn the camera away from the
        // floor.
        cam.Transform.Rotation = Transform.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var camera = cam.AddComponent<Camera3D>();
        camera.FieldOfView = 44f;
        camera.Near = 0.5f;
        camera.Far = 200f;
        camera.Background = Rgba.Hex("#1c3550");
        camera.BackgroundTop = Rgba.Hex("#3b6f8f");

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.3f, -1f, -0.45f), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Ambient = new Rgba(0.5f, 0.5f, 0.56f);
    }

    private static void BuildArena(World world)
    {
        // The layers are stacked so that no two faces share a height: the ground's top is at -0.06
        // + 0.05 = -0.01, the grout's at 0 and the pictures at 0.006. Surfaces at equal heights
        // would flicker.
        Block(world, "Ground", new Vector3(0, -0.06f, 0), new Vector3(70, 0.1f, 70), Rgba.Hex("#5f8f6a"), shadow: false);
        // Grout under the tiles, showing in the gaps between their pictures.
        Block(world, "Grout", new Vector3(0, -0.03f, 0), new Vector3(HalfFloor * 2 + 0.1f, 0.06f, HalfFloor * 2 + 0.1f), Rgba.Hex("#2b2745"), shadow: false);

        const float thick = 0.5f;
        const float height = 0.55f;
        // Inner width plus a thickness at both ends: 12 + 1 = 13. All four walls have this length,
        // so they overlap at the corners and leave no gap.
        var length = HalfFloor * 2 + thick * 2;
        var wall = Rgba.Hex("#f2efe6");
        for (var side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along x at +z and -z; sides 2 and 3 run along z at +x and -x. Side
            // 0 has its middle at z = 6 + 0.25 = 6.25, which puts its inner face exactly on
            // HalfFloor.
            var alongX = side < 2;
            var sign = side % 2 == 0 ? 1f : -1f;
            var at = alongX ? new Vector3(0, height / 2, sign * (HalfFloor + thick / 2)) : new Vector3(sign * (HalfFloor + thick / 2), height / 2, 0);
            var size = alongX ? new Vector3(length, height, thick) : new Vector3(thick, height, length);
            var w = Block(world, "Wall", at, size, wall);
            // Solid well above the characters' heads, so nobody climbs out.
            w.AddComponent<SolidBox3D>(s => s.Size = new Vector3(size.X, 3f, size.Z));
            // Rests on the wall, from 0.55 to 0.61 high, and is 0.04 larger each way so that it
            // shows a slight lip.
            Block(world, "WallCap", at + new Vector3(0, height / 2 + 0.03f, 0), new Vector3(size.X, 0.06f, size.Z) + new Vector3(0.04f, 0, 0.04f), Rgba.Hex("#d9d2c1"), shadow: false);
        }

        // A paint bucket of each colour just outside its corner, spilling its colour toward the floor.
        foreach (var colour in PlayerColour.All)
        {
            var feet = Corners[colour.Index].Feet;
            // Only the signs of the start spot are used, giving 7.3 on both axes. The bucket's
            // radius is 0.55, so its near side is at 6.75, clear of the wall's outer face at 6.5.
            var outside = new Vector3(MathF.Sign(feet.X), 0, MathF.Sign(feet.Z)) * (HalfFloor + 1.3f);
            Bucket(world, colour, outside);
        }
    }

    private static void Bucket(World world, PlayerColour colour, Vector3 at)
    {
        var bucket = world.Create(colour.Name + "Bucket");
        bucket.Transform.Position = at;
        bucket.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(1.1f, 1.0f, 1.1f);
            // Lifts the shape by half its height, so the bucket's origin stays at ground level and
            // the paint and band can be placed by height above it.
            s.Offset = new Vector3(0, 0.5f, 0);
            s.Colour = Rgba.Hex("#c9ced8");
        });
        var paint = world.Create("Paint", bucket.Transform);
        // Level with the rim, so half of the 0.04 disc rises above the bucket and the paint can be
        // seen.
        paint.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        paint.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.98f, 0.04f, 0.98f);
            s.Colour = colour.Colour;
            s.CastsShadow = false;
        });
        var band = world.Create("Band", bucket.Transform);
        band.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        band.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(1.14f, 0.3f, 1.14f);
            s.Colour = colour.Colour;
            s.CastsShadow = false;
        });
        var puddle = world.Create("Puddle");
        // Placed in the world and not under the bucket, pulled in to 7.3 * 0.93 = 6.79 on both
        // axes. Its radius of 0.95 is less than the 1.12 to the walls' inner corner, so it runs
        // under the wall but not onto the tiles.
        puddle.Transform.Position = new Vector3(at.X * 0.93f, 0.004f, at.Z * 0.93f);
        puddle.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(1.9f, 0.008f, 1.9f);
            s.Colour = colour.Colour.Scaled(0.9f);
            s.CastsShadow = false;
        });
    }

    // ---------------------------------------------------------------- the screens

    private static void BuildCountdown(Transform canvas, SpriteWorld.Game round)
    {
        var panel = canvas.Object.World.Create("PanelTime", canvas);
        panel.AddComponent<UiRect>().Fill();
        // Over the middle of the bare floor, clear of the painters waiting in the corners.
        var title = UiKit.Text(panel.Transform, "Title", "Tile Painting", 100, UiKit.Centre, new Vector2(0, 300), new Vector2(1400, 136),
            PlayerColour.Yellow.Colour);
        title.OutlineWidth = 11;
        UiKit.Text(panel.Transform, "HowTo", MiniGame.TilePainting.Rule, 46, UiKit.Centre,
            new Vector2(0, 195), new Vector2(1500, 66), UiKit.Paper).OutlineWidth = 6;
        // Starts empty; the round receives this text below and the countdown's look animates it.
        var text = UiKit.Text(panel.Transform, "StartText", "", 260, UiKit.Centre, new Vector2(0, -60), new Vector2(1600, 340), UiKit.Paper);
        text.OutlineWidth = 18;
        text.Shadow = new Vector2(0, 14);
        var anim = panel.AddComponent<Animator>();
        anim.Look = new CountdownLook(text);
        round.PanelTime = panel;
        round.StartAnim = anim;
        round.StartText = text;
    }

    private static JoystickControl[] BuildJoysticks(Transform canvas, SpriteWorld.Game round)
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
            // The action does nothing here, so the hint shows only the keys that move.
            var stick = JoystickKit.Build(panel.Transform, colour, corner, showAction: false);
            sticks[colour.Index] = stick;
            roots[colour.Index] = stick.Root.Require<UiRect>();
            // Picks the direction off the screen from the half the corner lies in: a corner at (0,
            // 1) gives (-480, 480). CornerSlideLook receives it at the same index as the stick's
            // root.
            outward[colour.Index] = new Vector2(corner.X < 0.5f ? -1 : 1, corner.Y < 0.5f ? -1 : 1) * 480f;
        }
        var anim = panel.AddComponent<Animator>();
        anim.Look = new CornerSlideLook(roots, outward);
        // Starts hidden; the round gets the panel and its animator so it can bring the sticks in.
        panel.SetActive(false);
        round.JostikObj = panel;
        round.JostikAnim = anim;
        return sticks;
    }

    private static void BuildTimer(Transform canvas, SpriteWorld.Game round)
    {
        // MatchClock makes the panel, the label and both animators; here they are only passed to
        // the round, the label both as a text and as an object.
        var clock = MatchClock.Build(canvas, "30");
        round.TimerPanelObj = clock.Panel;
        round.TimerPanel = clock.PanelAnim;
        round.TimerTextObj = clock.Seconds.Object;
        round.TimerAnim = clock.SecondsAnim;
        round.TimerTxt = clock.Seconds;
    }

    private static void BuildShadow(Transform canvas, SpriteWorld.Game round)
    {
        var shadow = UiKit.Cover(canvas, "ShadowPanel", UiKit.Ink.WithAlpha(0.5f));
        // It dims the floor; presses pass through to nothing beneath anyway.
        var img = shadow.Require<Image>();
        img.RaycastTarget = false;
        shadow.AddComponent<FadeInLook>().Overlay = img;
        shadow.SetActive(false);
        round.ShadowPanel = shadow;
    }

    private static void BuildScoreBoard(Transform canvas, SpriteWorld.Game round)
    {
        var board = UiKit.Panel(canvas, "FinalScore", UiKit.Centre, new Vector2(1280, 330), new Vector2(0, 110), pivot: UiKit.Centre);
        var face = board.Require<Image>();
        face.OutlineColour = UiKit.Paper.WithAlpha(0.9f);
        face.OutlineWidth = 6;
        face.RaycastTarget = false;
        UiKit.Text(board.Transform, "Heading", "Tiles painted", 56, UiKit.Top, new Vector2(0, -22), new Vector2(900, 76), UiKit.Paper, pivot: UiKit.Top);
        foreach (var colour in PlayerColour.All)
        {
            // Anchors the chips at 0.125, 0.375, 0.625 and 0.875 of the board's width. On 1280
            // that is 320 apart, which leaves 35 between chips 285 wide.
            var chip = UiKit.Panel(board.Transform, colour.Name + "Score", new Vector2((colour.Index + 0.5f) / 4f, 0.4f), new Vector2(285, 180),
                Vector2.Zero, colour.Dark.WithAlpha(0.95f), UiKit.Centre);
            var chipFace = chip.Require<Image>();
            chipFace.OutlineColour = colour.Colour;
            chipFace.OutlineWidth = 7;
            chipFace.CornerRadius = 40;
            chipFace.RaycastTarget = false;
            // White on the chip's dark shade, as on the knobs: the shape reads without the colour.
            UiKit.Symbol(chip.Transform, colour, new Vector2(0.16f, 0.5f), 56).Colour = Rgba.White;
            // Centred right of the symbol, with room for "100".
            var number = UiKit.Text(chip.Transform, "Number", "0", 92, new Vector2(0.65f, 0.5f), new Vector2(0, 4), new Vector2(190, 130), UiKit.Paper,
                pivot: UiKit.Centre);
            number.OutlineWidth = 9;
            var anim = chip.AddComponent<Animator>();
            anim.Look = new ScoreChipLook(chip.Require<UiRect>(), number, chipFace, colour.Colour);
            // Uses the same index order as Corners; index 3, Yellow, falls to the default, as
            // would any further colour.
            switch (colour.Index)
            {
                case 0:
                    round.ScoreRedtxt = number;
                    round.TextScoreRed = anim;
                    break;
                case 1:
                    round.ScoreBluetxt = number;
                    round.TextScoreBlue = anim;
                    break;
                case 2:
                    round.ScoreGreentxt = number;
                    round.TextScoreGreen = anim;
                    break;
                default:
                    round.ScoreYellowtxt = number;
                    round.TextScoreYellow = anim;
                    break;
            }
        }
        var boardAnim = board.AddComponent<Animator>();
        boardAnim.Look = new ScoreBoardLook(board.Require<UiRect>(), 215f);
        board.SetActive(false);
        round.FinalScoreObj = board;
        round.FinalScoreAnim = boardAnim;
    }

    private static void BuildVerdict(Transform canvas, SpriteWorld.Game round, SceneManagerScript nav)
    {
        // The navigator goes to the final screen for its buttons, while the round gets the text,
        // the buttons and their animators.
        var end = FinalScreen.Build(canvas, nav, textY: -150, buttonsY: 120);
        round.FinalWinText = end.WinText;
        round.TextWinObj = end.WinText.Object;
        round.FinalWinTextAnim = end.WinTextAnim;
        round.ButtonWinObj = end.Buttons;
        round.FinalButtonAnim = end.ButtonsAnim;
    }
}
