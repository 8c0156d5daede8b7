using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>
/// A character's moving parts, by name under its root: "Ring" (on the floor), "Rig" (everything that
/// bobs and leans), and under it "Body" (with "Badge", the seat's symbol), "Head" (with "EyeL", "EyeR"),
/// "ArmL"/"ArmR" (pivots at the shoulders, each with a "HandL"/"HandR" at its end, where gloves go)
/// and "LegL"/"LegR" (pivots at the hips). Left is -x when the character faces +z.
/// </summary>
public sealed class CharacterRig
{
    internal CharacterRig(Transform root, Transform rig, Transform body, Transform head, Transform armL, Transform armR,
        Transform handL, Transform handR, Transform legL, Transform legR)
    {
        Root = root;
        Rig = rig;
        Body = body;
        Head = head;
        ArmL = armL;
        ArmR = armR;
        HandL = handL;
        HandR = handR;
        LegL = legL;
        LegR = legR;
        RigRest = rig.LocalPosition;
        HeadRest = head.LocalPosition;
    }

    public Transform Root { get; }
    public Transform Rig { get; }
    public Transform Body { get; }
    public Transform Head { get; }
    public Transform ArmL { get; }
    public Transform ArmR { get; }
    public Transform HandL { get; }
    public Transform HandR { get; }
    public Transform LegL { get; }
    public Transform LegR { get; }

    public Vector3 RigRest { get; }
    public Vector3 HeadRest { get; }

    internal CharacterRig Remap(CloneMap map) =>
        new(map.Map(Root), map.Map(Rig), map.Map(Body), map.Map(Head), map.Map(ArmL), map.Map(ArmR),
            map.Map(HandL), map.Map(HandR), map.Map(LegL), map.Map(LegR));
}

/// <summary>
/// The character's look: breathing while it stands, a run cycle while "Run Forward" is true (legs and
/// arms swinging in opposition, the body bobbing and leaning into the run), eased in and out.
/// Every frame it sets the whole pose from scratch, so a look that extends it (punches, falls)
/// overrides <see cref="Layer"/> and adds on top of the pose.
/// </summary>
public class CharacterLook : AnimationLook
{
    /// <summary>Strides per second at full run, in radians of the cycle.</summary>
    public const float Cadence = 12f;

    public const float LegSwing = 0.8f;
    public const float ArmSwing = 0.7f;
    public const float Bob = 0.09f;
    public const float Lean = 0.14f;

    private float _phase;
    private float _breath;

    public CharacterLook(CharacterRig rig) => Rig = rig ?? throw new ArgumentNullException(nameof(rig));

    public CharacterRig Rig { get; private set; }

    /// <summary>0 standing to 1 running, eased.</summary>
    public float RunWeight { get; private set; }

    /// <summary>Where the run cycle stands, in radians.</summary>
    public float Phase => _phase;

    public sealed override void Tick(Animator animator, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var dt = float.IsFinite(deltaTime) ? Math.Clamp(deltaTime, 0f, 0.25f) : 0f;
        var target = animator.GetBool("Run Forward") ? 1f : 0f;
        RunWeight = MoveTowards(RunWeight, target, dt * 7f);
        var w = Smooth(RunWeight);
        _phase = (_phase + dt * Cadence * MathF.Max(w, 0.35f * target)) % (MathF.PI * 2f);
        _breath = (_breath + dt * 2.3f) % (MathF.PI * 2f);

        var swing = MathF.Sin(_phase);
        var breath = MathF.Sin(_breath) * (1f - w);
        var r = Rig;
        r.Rig.LocalPosition = r.RigRest + new Vector3(0, MathF.Abs(MathF.Cos(_phase)) * Bob * w + breath * 0.012f, 0);
        r.Rig.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Lean * w);
        r.Body.LocalScale = new Vector3(1f + breath * 0.025f, 1f + breath * 0.035f, 1f + breath * 0.025f);
        r.Head.LocalPosition = r.HeadRest + new Vector3(0, breath * 0.02f, 0);
        r.Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Lean * 0.6f * w + breath * 0.03f);
        r.LegL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * LegSwing * w);
        r.LegR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * LegSwing * w);
        // Arms swing against the legs and hang slightly out from the body at rest.
        var armOut = 0.12f + breath * 0.03f;
        r.ArmL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * ArmSwing * w) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -armOut);
        r.ArmR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * ArmSwing * w) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, armOut);

        Layer(animator, dt);
    }

    /// <summary>Extra motion on top of the pose just set (a derived look's punches, falls, cheers).</summary>
    protected virtual void Layer(Animator animator, float deltaTime)
    {
    }

    public override AnimationLook CloneFor(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var copy = (CharacterLook)MemberwiseClone();
        copy.Rig = Rig.Remap(map);
        return copy;
    }

    protected static float MoveTowards(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);

    protected static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>One built character: its root object and the pieces games wire up.</summary>
public sealed class Character
{
    internal Character(SceneObject root, CharacterRig rig, Animator animator, CharacterMover mover)
    {
        Root = root;
        Rig = rig;
        Animator = animator;
        Mover = mover;
    }

    public SceneObject Root { get; }
    public CharacterRig Rig { get; }
    public Animator Animator { get; }
    public CharacterMover Mover { get; }
}

/// <summary>Low-poly characters built from primitives, one look per seat colour.</summary>
public static class Characters
{
    public const float Radius = 0.42f;
    public const float Height = 1.9f;

    public static readonly Rgba Skin = Rgba.Hex("#f6cfa6");
    public static readonly Rgba Eye = Rgba.Hex("#1b1d2b");

    /// <summary>
    /// A character of a colour standing with its feet at <paramref name="feet"/>, turned by <paramref name="yawDegrees"/>,
    /// tagged with the colour's player tag, with an animator running <see cref="CharacterLook"/> (or
    /// <paramref name="look"/>, made from the rig) and a character mover as its body.
    /// </summary>
    public static Character Build(World world, PlayerColour colour, Vector3 feet, float yawDegrees, Transform? parent = null,
        Func<CharacterRig, CharacterLook>? look = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(colour);
        var root = world.Create(colour.Name + "Character", parent);
        root.Tag = colour.PlayerTag;
        root.Transform.Position = feet;
        root.Transform.Rotation = Transform.Yaw(yawDegrees);

        var ring = Part(world, root.Transform, "Ring", new Vector3(0, 0.012f, 0));
        Solid(ring, ShapeKind.Cylinder, new Vector3(1.25f, 0.02f, 1.25f), colour.Dark, shadow: false);
        var inner = Part(world, ring.Transform, "RingInner", new Vector3(0, 0.004f, 0));
        Solid(inner, ShapeKind.Cylinder, new Vector3(0.95f, 0.02f, 0.95f), colour.Colour.Scaled(0.8f), shadow: false);

        var rig = Part(world, root.Transform, "Rig", Vector3.Zero);
        var clothes = colour.Dark;
        var legL = Limb(world, rig.Transform, "LegL", new Vector3(-0.15f, 0.8f, 0), 0.24f, 0.84f, clothes);
        var legR = Limb(world, rig.Transform, "LegR", new Vector3(0.15f, 0.8f, 0), 0.24f, 0.84f, clothes);
        Foot(world, legL.Transform, clothes);
        Foot(world, legR.Transform, clothes);

        var body = Part(world, rig.Transform, "Body", new Vector3(0, 1.12f, 0));
        Solid(body, ShapeKind.Capsule, new Vector3(0.66f, 0.92f, 0.66f), colour.Colour);
        Badge(world, body.Transform, colour.Symbol);

        var head = Part(world, rig.Transform, "Head", new Vector3(0, 1.72f, 0));
        Solid(head, ShapeKind.Sphere, new Vector3(0.5f, 0.5f, 0.5f), Skin);
        var eyeL = Part(world, head.Transform, "EyeL", new Vector3(-0.1f, 0.04f, 0.21f));
        Solid(eyeL, ShapeKind.Sphere, new Vector3(0.08f, 0.08f, 0.08f), Eye, shadow: false);
        var eyeR = Part(world, head.Transform, "EyeR", new Vector3(0.1f, 0.04f, 0.21f));
        Solid(eyeR, ShapeKind.Sphere, new Vector3(0.08f, 0.08f, 0.08f), Eye, shadow: false);
        var hair = Part(world, head.Transform, "Hair", new Vector3(0, 0.13f, -0.02f));
        hair.Transform.LocalScale = new Vector3(1f, 0.55f, 1f);
        Solid(hair, ShapeKind.Sphere, new Vector3(0.52f, 0.52f, 0.52f), colour.Dark);

        var sleeves = colour.Colour.Scaled(0.86f);
        var armL = Limb(world, rig.Transform, "ArmL", new Vector3(-0.42f, 1.42f, 0), 0.19f, 0.64f, sleeves);
        var armR = Limb(world, rig.Transform, "ArmR", new Vector3(0.42f, 1.42f, 0), 0.19f, 0.64f, sleeves);
        var handL = Part(world, armL.Transform, "HandL", new Vector3(0, -0.62f, 0));
        Solid(handL, ShapeKind.Sphere, new Vector3(0.2f, 0.2f, 0.2f), Skin);
        var handR = Part(world, armR.Transform, "HandR", new Vector3(0, -0.62f, 0));
        Solid(handR, ShapeKind.Sphere, new Vector3(0.2f, 0.2f, 0.2f), Skin);

        var parts = new CharacterRig(root.Transform, rig.Transform, body.Transform, head.Transform, armL.Transform, armR.Transform,
            handL.Transform, handR.Transform, legL.Transform, legR.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Look = look?.Invoke(parts) ?? new CharacterLook(parts);
        var mover = root.AddComponent<CharacterMover>();
        mover.Radius = Radius;
        mover.Height = Height;
        mover.Center = new Vector3(0, Height * 0.5f, 0);
        return new Character(root, parts, animator, mover);
    }

    private static SceneObject Part(World world, Transform parent, string name, Vector3 at)
    {
        var o = world.Create(name, parent);
        o.Transform.LocalPosition = at;
        return o;
    }

    private static Shape3D Solid(SceneObject o, ShapeKind kind, Vector3 size, Rgba colour, bool shadow = true, Vector3 offset = default)
    {
        var s = o.AddComponent<Shape3D>();
        s.Kind = kind;
        s.Size = size;
        s.Colour = colour;
        s.CastsShadow = shadow;
        s.Offset = offset;
        return s;
    }

    /// <summary>A limb that hangs from its pivot (shoulder or hip), so turning the pivot swings it.</summary>
    private static SceneObject Limb(World world, Transform parent, string name, Vector3 pivot, float thickness, float length, Rgba colour)
    {
        var o = Part(world, parent, name, pivot);
        Solid(o, ShapeKind.Capsule, new Vector3(thickness, length, thickness), colour, offset: new Vector3(0, -length * 0.5f + thickness * 0.3f, 0));
        return o;
    }

    private static void Foot(World world, Transform leg, Rgba colour)
    {
        var foot = Part(world, leg, "Foot", new Vector3(0, -0.74f, 0.06f));
        Solid(foot, ShapeKind.Box, new Vector3(0.22f, 0.12f, 0.34f), colour.Scaled(0.7f));
    }

    /// <summary>The seat's symbol in white on the chest, built from flat primitives so it reads without colour.</summary>
    private static void Badge(World world, Transform body, SeatSymbol symbol)
    {
        var badge = Part(world, body, "Badge", new Vector3(0, 0.06f, 0.32f));
        var white = Rgba.White;
        const float depth = 0.05f;
        switch (symbol)
        {
            case SeatSymbol.Circle:
            {
                var disc = Part(world, badge.Transform, "Disc", Vector3.Zero);
                disc.Transform.LocalRotation = Transform.Euler(90, 0, 0);
                Solid(disc, ShapeKind.Cylinder, new Vector3(0.26f, depth, 0.26f), white, shadow: false);
                break;
            }
            case SeatSymbol.Square:
                Solid(Part(world, badge.Transform, "Square", Vector3.Zero), ShapeKind.Box, new Vector3(0.24f, 0.24f, depth), white, shadow: false);
                break;
            case SeatSymbol.Diamond:
            {
                var d = Part(world, badge.Transform, "Diamond", Vector3.Zero);
                d.Transform.LocalRotation = Transform.Euler(0, 0, 45);
                Solid(d, ShapeKind.Box, new Vector3(0.2f, 0.2f, depth), white, shadow: false);
                break;
            }
            default:
            {
                // An outline of three bars: side 0.3, centred on its middle.
                const float side = 0.3f;
                const float bar = 0.06f;
                var h = side * 0.8660254f;
                var baseBar = Part(world, badge.Transform, "TriBase", new Vector3(0, -h / 3f, 0));
                Solid(baseBar, ShapeKind.Box, new Vector3(side + bar, bar, depth), white, shadow: false);
                var left = Part(world, badge.Transform, "TriLeft", new Vector3(-side / 4f, h / 6f, 0));
                left.Transform.LocalRotation = Transform.Euler(0, 0, 60);
                Solid(left, ShapeKind.Box, new Vector3(side + bar, bar, depth), white, shadow: false);
                var right = Part(world, badge.Transform, "TriRight", new Vector3(side / 4f, h / 6f, 0));
                right.Transform.LocalRotation = Transform.Euler(0, 0, -60);
                Solid(right, ShapeKind.Box, new Vector3(side + bar, bar, depth), white, shadow: false);
                break;
            }
        }
    }
}
