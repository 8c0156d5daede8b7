/*
 * Builds a walled arena with two crates and a colour-changing pad, then puts one driven character
 * in it for each player colour. The floor, walls, crates and pad are laid out around the origin
 * with the floor's top at height 0, and HalfSize ties floor and walls together. The last loop
 * joins each character to its own joystick through JoystickKit.Drive. PlaygroundPad then works by
 * itself, reacting when something enters its trigger.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;
using SpriteWorld;

namespace CouchClash.Game;

/// <summary>
/// A walled floor where all four seats run their characters freely: to try the controls, and to see the
/// joysticks, key clusters, pads, movers and triggers at work. The characters start in the boxing ring's
/// corners, and each joystick sits in the screen corner nearest its character.
/// </summary>
public static class PlaygroundScene
{
    /// <summary>
    /// Distance from the middle to the inner face of each wall. The checker in BuildFloor counts on
    /// it being 6.
    /// </summary>
    public const float HalfSize = 6f;
    public const float Speed = 4.5f;

    /// <summary>Start spot and facing of each colour, Red, Blue, Green, Yellow (the ring's corners, facing the middle).</summary>
    public static readonly (Vector3 Feet, float Yaw)[] Starts =
    [
        (new Vector3(4.5f, 0, 4.5f), -135f),
        (new Vector3(-4.5f, 0, -4.5f), 45f),
        (new Vector3(-4.5f, 0, 4.5f), 135f),
        (new Vector3(4.5f, 0, -4.5f), -45f),
    ];

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.Create("Camera");
        cam.Transform.Position = new Vector3(0, 9.5f, 11.5f);
        // The camera looks at the origin, so the direction is simply its own position negated.
        cam.Transform.Rotation = Transform.LookRotation(-cam.Transform.Position, Vector3.UnitY);
        var camera = cam.AddComponent<Camera3D>();
        camera.FieldOfView = 50f;
        camera.Background = Rgba.Hex("#2b3a5c");
        camera.BackgroundTop = Rgba.Hex("#7fb2e5");

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.35f, -1f, -0.45f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        BuildFloor(world);
        BuildWalls(world);
        Crate(world, "CrateLeft", new Vector3(2.4f, 0, 0), 25f);
        Crate(world, "CrateRight", new Vector3(-2.4f, 0, 0), -25f);
        BuildPad(world);

        var canvas = UiKit.Canvas(world, "Canvas");
        UiKit.Text(canvas.Transform, "Title", "Playground", 76, UiKit.Top, new Vector2(0, -28), pivot: UiKit.Top);
        UiKit.Text(canvas.Transform, "Help", "Drag a joystick, or use your keys or a pad", 40, UiKit.Bottom, new Vector2(0, 36),
            pivot: UiKit.Bottom, colour: UiKit.Paper.WithAlpha(0.9f));
        var sticks = world.Create("Joysticks", canvas.Transform);
        sticks.AddComponent<CouchClash.Engine.UI.UiRect>().Fill();

        foreach (var colour in PlayerColour.All)
        {
            // The colour's Index picks both the start here and the joystick corner below, so both
            // tables must keep the same colour order. Yaw is in degrees from +Z towards +X: from
            // (4.5, 4.5) the middle lies towards (-1, -1), which is -135.
            var (feet, yaw) = Starts[colour.Index];
            var character = Characters.Build(world, colour, feet, yaw);
            var stick = JoystickKit.Build(sticks.Transform, colour, JoystickKit.Corners[colour.Index], showAction: false);
            JoystickKit.Drive(character.Root, stick.Controller, character.Mover, character.Animator, Speed);
        }
    }

    private static void BuildFloor(World world)
    {
        var floor = world.Create("Floor");
        // Half the 0.2 thickness below zero, so the walking surface is at height 0.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = new Vector3(HalfSize * 2, 0.2f, HalfSize * 2);
            s.Colour = Rgba.Hex("#e9dcc0");
            s.CastsShadow = false;
        });
        // A light checker, so that running reads as motion.
        var tiles = world.Create("Tiles");
        var dark = Rgba.Hex("#d8c7a4");
        // Six tiles of width 2 cover the 12 units of floor. The 6 and 2 are written out, so a
        // change to HalfSize needs them changed too.
        for (var x = 0; x < 6; x++)
        {
            for (var z = 0; z < 6; z++)
            {
                // Only odd squares get a tile, 18 of the 36; the floor's own colour shows through
                // as the light ones.
                if (((x + z) & 1) == 0) continue;
                var t = world.Create("Tile", tiles.Transform);
                // Tile centres run from -5 to 5 in steps of 2. At 0.004 up, half its thickness, a
                // tile rests on the floor with its top at 0.008, so the two surfaces do not
                // coincide.
                t.Transform.Position = new Vector3(-HalfSize + 1 + x * 2, 0.004f, -HalfSize + 1 + z * 2);
                t.AddComponent<Shape3D>(s =>
                {
                    s.Kind = ShapeKind.Box;
                    s.Size = new Vector3(2f, 0.008f, 2f);
                    s.Colour = dark;
                    s.CastsShadow = false;
                });
            }
        }
    }

    private static void BuildWalls(World world)
    {
        const float thick = 0.5f;
        const float high = 0.7f;
        // The near and far walls are longer by one thickness at each end, 13 in all, and so close
        // the corners. The side walls are 12 long and fit between them.
        var span = HalfSize * 2 + thick * 2;
        Wall(world, "WallNear", new Vector3(0, high / 2, HalfSize + thick / 2), new Vector3(span, high, thick));
        Wall(world, "WallFar", new Vector3(0, high / 2, -HalfSize - thick / 2), new Vector3(span, high, thick));
        Wall(world, "WallLeft", new Vector3(HalfSize + thick / 2, high / 2, 0), new Vector3(thick, high, HalfSize * 2));
        Wall(world, "WallRight", new Vector3(-HalfSize - thick / 2, high / 2, 0), new Vector3(thick, high, HalfSize * 2));
    }

    private static void Wall(World world, string name, Vector3 centre, Vector3 size)
    {
        var w = world.Create(name);
        w.Transform.Position = centre;
        w.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = size;
            s.Colour = Rgba.Hex("#7b6cf0");
        });
        // The solid box takes the same size as the visible one, so what blocks a character matches
        // what is seen.
        w.AddComponent<SolidBox3D>().Size = size;
    }

    private static void Crate(World world, string name, Vector3 feet, float yaw)
    {
        var size = new Vector3(1.3f, 1.1f, 1.3f);
        var c = world.Create(name);
        // The caller gives the point on the floor; the box is placed by its centre, so it is
        // raised by half its height, 0.55.
        c.Transform.Position = feet + new Vector3(0, size.Y / 2, 0);
        c.Transform.Rotation = Transform.Yaw(yaw);
        c.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = size;
            s.Colour = Rgba.Hex("#ff9f43");
        });
        c.AddComponent<SolidBox3D>().Size = size;
    }

    private static void BuildPad(World world)
    {
        var pad = world.Create("Pad");
        // The slab spans heights 0 to 0.04, which keeps its top above the checker tiles at 0.008.
        pad.Transform.Position = new Vector3(0, 0.02f, 0);
        pad.Transform.Rotation = Transform.Yaw(45f);
        var look = pad.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = new Vector3(1.8f, 0.04f, 1.8f);
            s.Colour = Rgba.White;
            s.CastsShadow = false;
        });
        var trigger = pad.AddComponent<BoxTrigger3D>();
        // Same footprint as the slab but 1 high, and raised by half that, so it reaches up around
        // a character standing on the pad instead of being as thin as the slab.
        trigger.Size = new Vector3(1.8f, 1f, 1.8f);
        trigger.Center = new Vector3(0, 0.5f, 0);
        pad.AddComponent<PlaygroundPad>().Look = look;
    }
}

/// <summary>A floor pad that takes the colour of the last character to step onto it.</summary>
public sealed class PlaygroundPad : Behaviour
{
    public Shape3D? Look;

    /// <summary>The colour that stepped on last, or null.</summary>
    public PlayerColour? Owner { get; private set; }

    /// <summary>
    /// There is no matching exit handler, so the colour stays after the character leaves, until
    /// another one enters.
    /// </summary>
    protected override void OnTriggerEnter(Component other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Anything whose tag is not a player's is ignored and leaves Owner and the colour as they
        // were.
        if (PlayerColour.FromPlayerTag(other.Object.Tag) is not { } c) return;
        Owner = c;
        if (Look != null) Look.Colour = c.Colour;
    }
}
