using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;

namespace CouchClash.Game;

/// <summary>Boxers: the game's characters in their seat's colour, with big gloves, a guard and a boxer's look.</summary>
public static class Boxers
{
    public const float GloveSize = 0.36f;

    /// <summary>A boxer of a colour with its feet at <paramref name="feet"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public static Character Build(World world, PlayerColour colour, Vector3 feet, float yawDegrees)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(colour);
        var character = Characters.Build(world, colour, feet, yawDegrees, look: rig => new BoxerLook(rig, Stars(world, rig)));
        character.Root.Name = colour.Name + "Boxer";
        Glove(world, character.Rig.HandL, colour);
        Glove(world, character.Rig.HandR, colour);
        Belt(world, character.Rig.Body, colour);
        return character;
    }

    private static void Glove(World world, Transform hand, PlayerColour colour)
    {
        var glove = world.Create("Glove", hand);
        glove.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Sphere;
            s.Size = new Vector3(GloveSize, GloveSize * 0.92f, GloveSize * 1.1f);
            s.Colour = colour.Colour.Scaled(1.08f);
        });
        var cuff = world.Create("Cuff", glove.Transform);
        cuff.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        cuff.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.24f, 0.1f, 0.24f);
            s.Colour = UiKit.Paper;
            s.CastsShadow = false;
        });
    }

    /// <summary>A white waistband: shorts, so boxers read as boxers from above.</summary>
    private static void Belt(World world, Transform body, PlayerColour colour)
    {
        var belt = world.Create("Belt", body);
        belt.Transform.LocalPosition = new Vector3(0, -0.32f, 0);
        belt.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.7f, 0.12f, 0.7f);
            s.Colour = UiKit.Paper;
            s.CastsShadow = false;
        });
        var shorts = world.Create("Shorts", body);
        shorts.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        shorts.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.68f, 0.18f, 0.68f);
            s.Colour = colour.Dark;
            s.CastsShadow = false;
        });
    }

    /// <summary>Three little stars that circle a knocked-out boxer's head; hidden until then.</summary>
    private static Transform[] Stars(World world, CharacterRig rig)
    {
        var holder = world.Create("Stars", rig.Root);
        holder.SetActive(false);
        var stars = new Transform[3];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = world.Create("Star", holder.Transform);
            star.AddComponent<Shape3D>(s =>
            {
                s.Kind = ShapeKind.Box;
                s.Size = new Vector3(0.16f, 0.16f, 0.05f);
                s.Colour = Rgba.Hex("#ffe45c");
                s.Lit = false;
                s.CastsShadow = false;
            });
            var point = world.Create("StarPoint", star.Transform);
            point.Transform.LocalRotation = Transform.Euler(0, 0, 45);
            point.AddComponent<Shape3D>(s =>
            {
                s.Kind = ShapeKind.Box;
                s.Size = new Vector3(0.16f, 0.16f, 0.05f);
                s.Colour = Rgba.Hex("#fff3a8");
                s.Lit = false;
                s.CastsShadow = false;
            });
            stars[i] = star.Transform;
        }
        return stars;
    }
}

/// <summary>
/// A boxer's look on top of the character's idle and run: gloves up in a guard, a quick jab on
/// "Attack 01" (left and right in turn), a fall onto the back with stars circling the head on "Die",
/// and a springy pop back up on "Respawn".
/// </summary>
public sealed class BoxerLook : CharacterLook
{
    public const float JabTime = 0.24f;
    public const float FallTime = 0.45f;
    public const float RiseTime = 0.4f;

    private Transform[] _stars;
    private float _jab = JabTime;
    private bool _jabRight = true;
    private bool _down;
    private float _fall;
    private float _rise = RiseTime;
    private float _spin;
    private Vector3 _fallAxis = -Vector3.UnitX;

    /// <summary>How far from its feet a fallen boxer's head lies.</summary>
    public const float FallLength = 1.9f;

    public BoxerLook(CharacterRig rig, Transform[] stars) : base(rig)
    {
        _stars = stars ?? throw new ArgumentNullException(nameof(stars));
    }

    protected override void Layer(Animator animator, float deltaTime)
    {
        if (animator.ConsumeTrigger("Attack 01") && !_down)
        {
            _jab = 0f;
            _jabRight = !_jabRight;
        }
        if (animator.ConsumeTrigger("Die"))
        {
            _down = true;
            _fall = 0f;
            _fallAxis = FallAxis();
        }
        if (animator.ConsumeTrigger("Respawn"))
        {
            _down = false;
            _rise = 0f;
        }
        _jab += deltaTime;
        _fall += deltaTime;
        _rise += deltaTime;
        _spin += deltaTime * 5f;

        var r = Rig;
        var run = RunWeight;
        // Guard: upper arms forward and up, gloves in front of the chin; the run's swing shrinks to a shuffle.
        var shuffle = MathF.Sin(Phase) * 0.18f * run;
        var guard = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.25f);
        var tuckL = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        var tuckR = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
        var jab = MathF.Sin(MathF.PI * Math.Min(1f, _jab / JabTime));
        var reach = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f * jab);
        var left = Quaternion.CreateFromAxisAngle(Vector3.UnitX, shuffle) * guard * tuckL;
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -shuffle) * guard * tuckR;
        if (_jabRight) right = Quaternion.Slerp(right, reach * guard, jab);
        else left = Quaternion.Slerp(left, reach * guard, jab);
        r.ArmL.LocalRotation = left;
        r.ArmR.LocalRotation = right;
        // The shoulders turn into the punch.
        r.Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (_jabRight ? -0.35f : 0.35f) * jab);

        var stars = _stars[0].Parent!.Object;
        if (_down)
        {
            // Tip over backwards from the feet, legs straight, arms flung out.
            var k = Ease.OutCubic(_fall / FallTime);
            var bounce = _fall < FallTime + 0.25f && _fall > FallTime ? MathF.Sin((_fall - FallTime) / 0.25f * MathF.PI) * 0.12f : 0f;
            r.Rig.LocalRotation = Quaternion.CreateFromAxisAngle(_fallAxis, 1.45f * k - bounce);
            r.Rig.LocalPosition = r.RigRest + new Vector3(0, 0.18f * k, 0);
            r.LegL.LocalRotation = Quaternion.Identity;
            r.LegR.LocalRotation = Quaternion.Identity;
            r.ArmL.LocalRotation = Quaternion.Slerp(left, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.9f), k);
            r.ArmR.LocalRotation = Quaternion.Slerp(right, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.9f), k);
            if (!stars.ActiveSelf) stars.SetActive(true);
            PlaceStars();
        }
        else
        {
            if (stars.ActiveSelf) stars.SetActive(false);
            if (_rise < RiseTime)
            {
                // Spring up: squash, stretch, settle.
                var t = _rise / RiseTime;
                var s = 1f + 0.22f * MathF.Sin(t * MathF.PI * 2f) * (1f - t);
                r.Rig.LocalScale = new Vector3(2f - s, s, 2f - s);
            }
            else
            {
                r.Rig.LocalScale = Vector3.One;
            }
        }
    }

    /// <summary>
    /// The axis, in the boxer's own space, it tips over about: backwards, unless that would lay it across the
    /// ropes (knocked down against them or in a corner), when it falls toward the middle of the ring instead.
    /// </summary>
    private Vector3 FallAxis()
    {
        var root = Rig.Root;
        var feet = root.Position;
        var back = -root.Forward;
        back = new Vector3(back.X, 0f, back.Z);
        if (back.LengthSquared() < 1e-6f) back = -Vector3.UnitZ;
        back = Vector3.Normalize(back);
        const float inside = BoxingScene.RopeLine - 0.35f;
        var lands = feet + back * FallLength;
        var world = MathF.Abs(lands.X) <= inside && MathF.Abs(lands.Z) <= inside ? back : Vector3.Normalize(new Vector3(-feet.X, 0f, -feet.Z) + 1e-4f * back);
        var local = Vector3.Transform(world, Quaternion.Inverse(root.Rotation));
        local = new Vector3(local.X, 0f, local.Z);
        local = local.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(local);
        // Tipping toward d turns the body about (d.z, 0, -d.x): backwards (-z) is about -x.
        return new Vector3(local.Z, 0f, -local.X);
    }

    /// <summary>The stars circle over where the head lies, in the boxer's own space.</summary>
    private void PlaceStars()
    {
        var head = Rig.Root.InverseTransformPoint(Rig.Head.Position);
        for (var i = 0; i < _stars.Length; i++)
        {
            var a = _spin + i * (MathF.Tau / _stars.Length);
            var (s, c) = MathF.SinCos(a);
            _stars[i].LocalPosition = head + new Vector3(c * 0.42f, 0.38f + s * 0.06f, s * 0.42f);
            _stars[i].LocalRotation = Transform.Yaw(a * 90f);
        }
    }

    public override AnimationLook CloneFor(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var copy = (BoxerLook)base.CloneFor(map);
        var stars = new Transform[_stars.Length];
        for (var i = 0; i < stars.Length; i++) stars[i] = map.Map(_stars[i]);
        copy._stars = stars;
        return copy;
    }
}
