using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>
/// The sprint's runners: the game's characters turned into little monsters of their seat's colour
/// (coloured skin, horns, big eyes, a toothy grin, spikes down the back), with the seat's symbol on the chest.
/// </summary>
public static class Monsters
{
    /// <summary>A monster of a colour with its feet at <paramref name="feet"/>, facing down the track (-z).</summary>
    public static Character Build(World world, PlayerColour colour, Vector3 feet)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(colour);
        var character = Characters.Build(world, colour, feet, 180f, look: rig => new RunnerLook(rig));
        character.Root.Name = colour.Name + "Runner";
        var rig = character.Rig;
        var skin = colour.Colour.Scaled(1.06f);
        Recolour(rig.Head, skin);
        Recolour(rig.HandL, skin);
        Recolour(rig.HandR, skin);
        Horns(world, rig.Head, colour);
        Eyes(world, rig.Head);
        Grin(world, rig.Head);
        Spikes(world, rig.Head, colour);
        BackBadge(world, rig.Body);
        return character;
    }

    private static void Recolour(Transform part, Rgba colour)
    {
        if (part.Object.GetComponent<Shape3D>() is { } s) s.Colour = colour;
    }

    private static void Horns(World world, Transform head, PlayerColour colour)
    {
        var horn = UiKit.Paper.Scaled(0.92f);
        for (var side = -1; side <= 1; side += 2)
        {
            var h = world.Create("Horn", head);
            h.Transform.LocalPosition = new Vector3(side * 0.17f, 0.25f, -0.02f);
            h.Transform.LocalRotation = Transform.Euler(0, 0, -side * 28f);
            Shape(h, ShapeKind.Capsule, new Vector3(0.09f, 0.26f, 0.09f), horn, new Vector3(0, 0.1f, 0));
            var tip = world.Create("HornTip", h.Transform);
            tip.Transform.LocalPosition = new Vector3(0, 0.22f, 0);
            Shape(tip, ShapeKind.Sphere, new Vector3(0.07f, 0.07f, 0.07f), colour.Dark, Vector3.Zero, shadow: false);
        }
    }

    /// <summary>Big white eyes with dark pupils over the character's small ones.</summary>
    private static void Eyes(World world, Transform head)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var eye = world.Create("MonsterEye", head);
            eye.Transform.LocalPosition = new Vector3(side * 0.11f, 0.06f, 0.2f);
            Shape(eye, ShapeKind.Sphere, new Vector3(0.17f, 0.19f, 0.12f), Rgba.White, Vector3.Zero, shadow: false);
            var pupil = world.Create("Pupil", eye.Transform);
            pupil.Transform.LocalPosition = new Vector3(side * -0.015f, 0, 0.055f);
            Shape(pupil, ShapeKind.Sphere, new Vector3(0.08f, 0.09f, 0.04f), Characters.Eye, Vector3.Zero, shadow: false);
        }
    }

    private static void Grin(World world, Transform head)
    {
        var mouth = world.Create("Mouth", head);
        mouth.Transform.LocalPosition = new Vector3(0, -0.1f, 0.21f);
        Shape(mouth, ShapeKind.Box, new Vector3(0.22f, 0.07f, 0.04f), Characters.Eye, Vector3.Zero, shadow: false);
        for (var i = -1; i <= 1; i += 2)
        {
            var tooth = world.Create("Tooth", mouth.Transform);
            tooth.Transform.LocalPosition = new Vector3(i * 0.06f, 0.015f, 0.02f);
            Shape(tooth, ShapeKind.Box, new Vector3(0.045f, 0.045f, 0.02f), Rgba.White, Vector3.Zero, shadow: false);
        }
    }

    /// <summary>A crest of spikes from the crown down the back of the head.</summary>
    private static void Spikes(World world, Transform head, PlayerColour colour)
    {
        for (var i = 0; i < 3; i++)
        {
            var a = (i + 1) * 0.55f;
            var spike = world.Create("Spike", head);
            spike.Transform.LocalPosition = new Vector3(0, MathF.Cos(a) * 0.25f, -MathF.Sin(a) * 0.25f);
            spike.Transform.LocalRotation = Transform.Euler(-a * 57.3f, 0, 0) * Transform.Euler(0, 0, 45f);
            Shape(spike, ShapeKind.Box, new Vector3(0.11f, 0.11f, 0.11f), colour.Dark, Vector3.Zero, shadow: false);
        }
    }

    /// <summary>The chest's symbol again on the back, where the race camera sees the runners.</summary>
    private static void BackBadge(World world, Transform body)
    {
        SceneObject? front = null;
        for (var i = 0; i < body.ChildCount; i++)
        {
            if (body.Children[i].Object.Name == "Badge") front = body.Children[i].Object;
        }
        if (front == null) return;
        var back = world.Clone(front, body);
        back.Name = "BackBadge";
        back.Transform.LocalPosition = new Vector3(0, 0.06f, -0.32f);
        back.Transform.LocalRotation = Transform.Yaw(180f);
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
}

/// <summary>
/// A runner's look: the character's run cycle behind "Run Forward", and behind "Walk Forward" a slower,
/// shorter stride with a waddle, eased in and out.
/// </summary>
internal sealed class RunnerLook(CharacterRig rig) : CharacterLook(rig)
{
    private const float WalkCadence = 7f;
    private float _walk;
    private float _phase;

    /// <summary>0 standing to 1 walking, eased.</summary>
    public float WalkWeight => _walk;

    protected override void Layer(Animator animator, float deltaTime)
    {
        _walk = MoveTowards(_walk, animator.GetBool("Walk Forward") ? 1f : 0f, deltaTime * 6f);
        var w = Smooth(_walk) * (1f - RunWeight);
        if (w <= 0f) return;
        _phase = (_phase + deltaTime * WalkCadence) % (MathF.PI * 2f);
        var swing = MathF.Sin(_phase);
        var r = Rig;
        r.LegL.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * 0.5f * w);
        r.LegR.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 0.5f * w);
        r.ArmL.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 0.4f * w);
        r.ArmR.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * 0.4f * w);
        r.Rig.LocalPosition += new Vector3(0, MathF.Abs(MathF.Cos(_phase)) * 0.05f * w, 0);
        r.Rig.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, swing * 0.08f * w);
    }
}
