using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;
using CouchClash.Game;

namespace DartsGame;

/// <summary>
/// The darts match's solids, made of primitives in the x-y plane that faces the camera: the board with
/// its rings and spokes, a gun per seat, a dart template per seat. Seats carry their colour and their
/// symbol (as a flat plate) on gun and dart alike.
/// </summary>
internal static class DartsArt
{
    public static readonly Rgba Metal = Rgba.Hex("#c9ced8");
    public static readonly Rgba Gunmetal = Rgba.Hex("#3b3f4c");
    public static readonly Rgba Wood = Rgba.Hex("#6b4228");
    public static readonly Rgba Cream = Rgba.Hex("#f3e6cc");
    public static readonly Rgba Charcoal = Rgba.Hex("#262833");

    /// <summary>Turns a primitive's own y axis (its height) to point at the camera, for discs seen face on.</summary>
    private static readonly Quaternion FaceOn = Transform.Euler(90f, 0f, 0f);

    public static Shape3D Part(World world, Transform parent, string name, ShapeKind kind, Vector3 size, Vector3 at, Rgba colour,
        Quaternion? rotation = null, bool lit = true)
    {
        var o = world.Create(name, parent);
        o.Transform.LocalPosition = at;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        return o.AddComponent<Shape3D>(s =>
        {
            s.Kind = kind;
            s.Size = size;
            s.Colour = colour;
            s.CastsShadow = false;
            s.Lit = lit;
        });
    }

    /// <summary>A disc facing the camera, <paramref name="depth"/> thick, centred at <paramref name="at"/>.</summary>
    public static Shape3D Disc(World world, Transform parent, string name, float radius, float depth, Vector3 at, Rgba colour, bool lit = true) =>
        Part(world, parent, name, ShapeKind.Cylinder, new Vector3(radius * 2f, depth, radius * 2f), at, colour, FaceOn, lit);

    /// <summary>A seat's symbol as a flat plate facing the camera, about <paramref name="size"/> across.</summary>
    public static void Symbol(World world, Transform parent, SeatSymbol symbol, float size, Vector3 at, Rgba colour, List<Shape3D>? into = null)
    {
        const float depth = 0.2f;
        var o = world.Create("Symbol", parent);
        o.Transform.LocalPosition = at;
        var t = o.Transform;
        switch (symbol)
        {
            case SeatSymbol.Circle:
                into?.Add(Disc(world, t, "Circle", size * 0.5f, depth, Vector3.Zero, colour));
                break;
            case SeatSymbol.Square:
                into?.Add(Part(world, t, "Square", ShapeKind.Box, new Vector3(size * 0.82f, size * 0.82f, depth), Vector3.Zero, colour));
                break;
            case SeatSymbol.Diamond:
                into?.Add(Part(world, t, "Diamond", ShapeKind.Box, new Vector3(size * 0.7f, size * 0.7f, depth), Vector3.Zero, colour,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f)));
                break;
            default:
                // A triangle outline of three bars.
                var r = size * 0.5f;
                var bar = size * 0.2f;
                for (var i = 0; i < 3; i++)
                {
                    var a = MathF.PI / 2f + i * MathF.Tau / 3f + MathF.PI / 3f;
                    var mid = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (r * 0.5f);
                    into?.Add(Part(world, t, "Side", ShapeKind.Box, new Vector3(r * 1.73f, bar, depth), mid, colour,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2f)));
                }
                break;
        }
    }

    // ---------------------------------------------------------------- the board

    public sealed record Board(SceneObject Holder, SceneObject Pivot, SceneObject Face, Rotate Rotate, Animator Anim);

    /// <summary>
    /// The board: a holder that its intro and closing animate (scale 0 until the intro), the turning pivot
    /// tagged "DartsTable" with <see cref="Rotate"/> and its trigger circle, and under it the face (hidden
    /// until the intro shows it) with rings and spokes that show the turn.
    /// </summary>
    public static Board BuildBoard(World world, float radius, float startSpeed)
    {
        var holder = world.Create("DartsBoard");
        var pivot = world.Create("DartsTable", holder.Transform);
        pivot.Tag = "DartsTable";
        pivot.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = true;
        });
        var rotate = pivot.AddComponent<Rotate>(r => r.Speed = startSpeed);

        var face = world.Create("BoardFace", pivot.Transform);
        var f = face.Transform;
        Disc(world, f, "Rim", radius + 0.5f, 1.6f, Vector3.Zero, Wood);
        Rgba[] rings = [Cream, Charcoal, Cream, Charcoal, UiKit.Accent, Rgba.Hex("#e23b3b")];
        float[] radii = [radius - 0.4f, radius * 0.8f, radius * 0.62f, radius * 0.44f, radius * 0.26f, radius * 0.11f];
        for (var i = 0; i < rings.Length; i++)
        {
            Disc(world, f, "Ring", radii[i], 1.7f + 0.1f * i, Vector3.Zero, rings[i]);
        }
        // Spokes and studs turn with the board, so its turn, easing and reversals can be seen.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var inner = radius * 0.27f;
            var outer = radius - 0.5f;
            Part(world, f, "Spoke", ShapeKind.Box, new Vector3(outer - inner, 0.22f, 0.2f), dir * ((inner + outer) * 0.5f) + new Vector3(0, 0, -1.4f),
                i % 2 == 0 ? Gunmetal : Metal, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        }
        for (var i = 0; i < 12; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / 12f;
            Part(world, f, "Stud", ShapeKind.Sphere, new Vector3(0.55f), new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (radius + 0.05f) + new Vector3(0, 0, -0.75f),
                i == 0 ? UiKit.Accent : Metal);
        }
        face.SetActive(false);

        var anim = holder.AddComponent<Animator>();
        anim.Look = new BoardLook(holder.Transform);
        return new Board(holder, pivot, face, rotate, anim);
    }

    // ---------------------------------------------------------------- guns

    public sealed record Gun(SceneObject Root, Animator Anim, SceneObject Flash, Animator FlashAnim, List<Shape3D> Shapes);

    /// <summary>A seat's gun at <paramref name="at"/>, its barrel (local up) along <paramref name="aim"/>; the muzzle flash sits at <paramref name="muzzle"/> along it.</summary>
    public static Gun BuildGun(World world, Transform parent, PlayerColour colour, Vector3 at, Quaternion aim, float muzzle)
    {
        var root = world.Create("Gun" + colour.Name, parent);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = aim;
        var body = world.Create("GunBody", root.Transform);
        var b = body.Transform;
        var shapes = new List<Shape3D>
        {
            Part(world, b, "Stock", ShapeKind.Box, new Vector3(3.2f, 4.4f, 2.2f), new Vector3(0, -1.6f, 0), colour.Colour),
            Part(world, b, "Band", ShapeKind.Box, new Vector3(3.4f, 0.6f, 2.4f), new Vector3(0, -0.2f, 0), colour.Dark),
            Part(world, b, "Barrel", ShapeKind.Cylinder, new Vector3(1.3f, muzzle - 0.2f, 1.3f), new Vector3(0, muzzle * 0.5f - 0.1f, 0), Gunmetal),
            Part(world, b, "Muzzle", ShapeKind.Cylinder, new Vector3(1.7f, 0.7f, 1.7f), new Vector3(0, muzzle - 0.35f, 0), Metal),
            Part(world, b, "Grip", ShapeKind.Box, new Vector3(1.4f, 2.2f, 1.6f), new Vector3(1.9f, -2.6f, 0), colour.Dark,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f)),
        };
        // The seat's symbol on the stock, on the side the camera sees.
        Symbol(world, b, colour.Symbol, 2.2f, new Vector3(0, -2f, -1.2f), UiKit.Paper, shapes);

        var flash = world.Create("BamsGun" + colour.Name, root.Transform);
        flash.Transform.LocalPosition = new Vector3(0, muzzle + 0.6f, -0.3f);
        Part(world, flash.Transform, "Glow", ShapeKind.Sphere, new Vector3(2.6f), Vector3.Zero, Rgba.Hex("#fff1a8"), lit: false);
        Part(world, flash.Transform, "Burst", ShapeKind.Box, new Vector3(0.7f, 3.4f, 0.3f), new Vector3(0, 0.6f, -0.2f), Rgba.Hex("#ffb347"), lit: false);
        Part(world, flash.Transform, "Burst", ShapeKind.Box, new Vector3(3.4f, 0.7f, 0.3f), new Vector3(0, 0.2f, -0.2f), Rgba.Hex("#ffb347"), lit: false);
        var flashAnim = flash.AddComponent<Animator>();
        flashAnim.Look = new FlashLook(flash.Transform);
        flash.SetActive(false);

        var anim = root.AddComponent<Animator>();
        anim.Look = new GunLook(body.Transform);
        root.SetActive(false);
        return new Gun(root, anim, flash, flashAnim, shapes);
    }

    // ---------------------------------------------------------------- darts

    /// <summary>
    /// A seat's dart template: its origin at the tip, flying along its own up axis, with the colour's
    /// tag, a 2D body without gravity, a box collider over its length and the colour's flight behaviour.
    /// </summary>
    public static SceneObject BuildDartTemplate(World world, PlayerColour colour, Quaternion aim, float speed, float length)
    {
        var dart = world.CreateTemplate("Knife" + colour.Name);
        dart.Tag = colour.PlayerTag;
        dart.Transform.LocalRotation = aim;
        dart.AddComponent<Body2D>(b => b.GravityScale = 0f);
        dart.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(0.8f, length);
            c.Offset = new Vector2(0, -length * 0.5f);
            c.IsTrigger = true;
        });
        switch (colour.Index)
        {
            case 0: dart.AddComponent<transformKnifeRed>().SpeedPoss = speed; break;
            case 1: dart.AddComponent<transformKnifeBlue>().SpeedPoss = speed; break;
            case 2: dart.AddComponent<transformKnifeGreen>().SpeedPoss = speed; break;
            default: dart.AddComponent<transformKnifeYellow>().SpeedPoss = speed; break;
        }

        // The look spins about the dart's middle when it is knocked off.
        var look = world.Create("DartLook", dart.Transform);
        var mid = -length * 0.5f;
        look.Transform.LocalPosition = new Vector3(0, mid, 0);
        var l = look.Transform;
        Part(world, l, "Tip", ShapeKind.Cylinder, new Vector3(0.22f, length * 0.2f, 0.22f), new Vector3(0, -mid - length * 0.1f, 0), Metal);
        Part(world, l, "Barrel", ShapeKind.Capsule, new Vector3(0.6f, length * 0.34f, 0.6f), new Vector3(0, -mid - length * 0.36f, 0), colour.Colour);
        Part(world, l, "Shaft", ShapeKind.Cylinder, new Vector3(0.26f, length * 0.3f, 0.26f), new Vector3(0, -mid - length * 0.66f, 0), colour.Dark);
        Part(world, l, "Flight", ShapeKind.Box, new Vector3(1.5f, length * 0.2f, 0.12f), new Vector3(0, -mid - length * 0.88f, 0), colour.Colour);
        Symbol(world, l, colour.Symbol, 0.9f, new Vector3(0, -mid - length * 0.87f, -0.2f), UiKit.Paper);
        dart.AddComponent<DartSpin>().Look = l;
        return dart;
    }
}
