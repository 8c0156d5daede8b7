/*
 * Builds small worlds of 2D colliders and bodies, steps them, and checks which enter and leave
 * reports arrive, where shapes really sit, and how gravity moves a body. The setup runs inside the
 * TestWorld.With callback, before stepping starts. Contact tests attach a Recorder, whose log is
 * compared with an exact list, so a doubled or missing report fails as surely as a wrong one.
 * Crossing supplies the shared scene of a trigger and a moving ball, while ProbeTouches turns a
 * question about a collider's shape into a yes or no through a tiny probe circle.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;

namespace CouchClash.Engine.Tests;

public class Physics2DTests
{
    /// <summary>
    /// Logs reports in arrival order; the two lists grow together, so Events[i] and Others[i]
    /// describe the same report.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public readonly List<Component> Others = new();

        protected internal override void OnTriggerEnter(Component other)
        {
            Events.Add("enter " + other.Object.Name);
            Others.Add(other);
        }

        protected internal override void OnTriggerLeave(Component other)
        {
            Events.Add("leave " + other.Object.Name);
            Others.Add(other);
        }
    }

    public enum Kind
    {
        Box,
        Circle,
    }

    /// <summary>
    /// Size is the full width for both kinds, so a circle gets half of it as radius. With size 2
    /// either shape reaches 1 unit from its centre along x, which lets one set of expected
    /// positions serve every pairing.
    /// </summary>
    private static Collider2D AddShape(SceneObject o, Kind kind, float size)
    {
        if (kind == Kind.Circle) return o.AddComponent<CircleCollider2D>(c => c.Radius = size / 2);
        return o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(size, size));
    }

    /// <summary>A trigger at the origin and a body that starts at x = -3 and flies right at 5 units a second.</summary>
    private static Simulation Crossing(Kind volume, Kind mover, Action<SceneObject, SceneObject>? tweak = null)
    {
        var sim = TestWorld.With(w =>
        {
            var zone = w.Create("Zone");
            AddShape(zone, volume, 2f).IsTrigger = true;
            zone.AddComponent<Recorder>();
            var ball = w.Create("Ball");
            ball.Transform.Position = new Vector3(-3, 0.2f, 0);
            AddShape(ball, mover, 1f);
            ball.AddComponent<Body2D>(b =>
            {
                // Kinematic bodies ignore gravity, so the ball keeps y = 0.2 and its path stays a
                // straight line through the zone.
                b.IsKinematic = true;
                b.Velocity = new Vector2(5, 0);
            });
            ball.AddComponent<Recorder>();
            // The tweak comes last, when both objects have their components, so it can look them
            // up or override the velocity set above.
            tweak?.Invoke(zone, ball);
        });
        // One frame then lasts one fixed step, so each Step moves the ball 5 * 0.02 = 0.1 units.
        sim.FrameTime = GameTime.FixedStep;
        return sim;
    }

    [Theory]
    [InlineData(Kind.Box, Kind.Box)]
    [InlineData(Kind.Box, Kind.Circle)]
    [InlineData(Kind.Circle, Kind.Box)]
    [InlineData(Kind.Circle, Kind.Circle)]
    public void A_body_crossing_a_trigger_enters_and_leaves_once_and_both_sides_hear_it(Kind volume, Kind mover)
    {
        var sim = Crossing(volume, mover);
        var zone = sim.Get<Recorder>("Zone");
        var ball = sim.Get<Recorder>("Ball");
        var entered = false;
        var enterX = float.NaN;
        var leaveX = float.NaN;
        // A hundred steps carry the ball 10 units, from x = -3 to 7, well past the zone's far
        // side.
        for (var i = 0; i < 100; i++)
        {
            sim.Step();
            var x = sim.Find("Ball").Transform.Position.X;
            // The flag keeps the first position only; the count stays at 1 while the ball is
            // inside, and enterX would otherwise follow it through the zone.
            if (!entered && zone.Events.Count == 1)
            {
                entered = true;
                enterX = x;
            }
            if (zone.Events.Count == 2 && float.IsNaN(leaveX)) leaveX = x;
        }
        Assert.Equal(["enter Ball", "leave Ball"], zone.Events);
        Assert.Equal(["enter Zone", "leave Zone"], ball.Events);
        // The report hands over the other side's collider, not its body or its recorder.
        Assert.Same(sim.Get<Collider2D>("Ball"), zone.Others[0]);
        Assert.Same(sim.Get<Collider2D>("Zone"), ball.Others[0]);
        // Shapes of half-widths 1 and 0.5 meet at |x| < 1.5 (a little less for circles); each step moves 0.1.
        Assert.InRange(enterX, -1.5f, -1.0f);
        Assert.InRange(leaveX, 1.0f, 1.6f);
        // The pair must also be forgotten once the shapes part, not merely reported as left.
        Assert.Equal(0, sim.World.Physics2D.ContactCount);
    }

    [Fact]
    public void A_switched_off_or_hidden_collider_raises_nothing()
    {
        foreach (var hide in new Action<SceneObject>[] { b => b.Require<Collider2D>().Enabled = false, b => b.SetActive(false) })
        {
            // The ball is hidden while the world is being built, so no step ever sees it active
            // and no earlier contact can be reported.
            var sim = Crossing(Kind.Box, Kind.Box, (_, ball) => hide(ball));
            // A hidden body does not move either, so place it in the zone from the start.
            sim.Find("Ball").Transform.Position = Vector3.Zero;
            sim.Steps(50);
            Assert.Empty(sim.Get<Recorder>("Zone").Events);
        }
    }

    [Fact]
    public void Switching_a_collider_off_inside_a_volume_leaves_once_and_back_on_enters_again()
    {
        // With no velocity the ball stays where it is put, so the Enabled switch alone can begin
        // or end the contact.
        var sim = Crossing(Kind.Box, Kind.Circle, (_, ball) => ball.Require<Body2D>().Velocity = Vector2.Zero);
        sim.Find("Ball").Transform.Position = Vector3.Zero;
        var zone = sim.Get<Recorder>("Zone");
        var collider = sim.Get<Collider2D>("Ball");
        sim.Steps(3);
        // The query takes the pair ball first, and must agree with the reports before the collider
        // is switched off.
        Assert.True(sim.World.Physics2D.AreTouching(collider, sim.Get<Collider2D>("Zone")));
        collider.Enabled = false;
        sim.Steps(3);
        collider.Enabled = true;
        sim.Steps(3);
        Assert.Equal(["enter Ball", "leave Ball", "enter Ball"], zone.Events);
    }

    [Fact]
    public void Removing_an_object_in_a_contact_tells_the_other_side_it_left()
    {
        var sim = Crossing(Kind.Box, Kind.Box, (_, ball) => ball.Require<Body2D>().Velocity = Vector2.Zero);
        sim.Find("Ball").Transform.Position = Vector3.Zero;
        sim.Steps(2);
        // Fetched before the removal because its log is read afterwards, when the object has left
        // the world.
        var ball = sim.Get<Recorder>("Ball");
        sim.World.Remove(sim.Find("Ball"));
        sim.Steps(2);
        Assert.Equal(["enter Ball", "leave Ball"], sim.Get<Recorder>("Zone").Events);
        // The removed object hears no leave of its own; only the side that remains is told.
        Assert.Equal(["enter Zone"], ball.Events);
    }

    [Theory]
    // trigger on the zone, body on the mover, expected contact
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Contacts_need_a_trigger_or_a_body_on_one_side(bool trigger, bool body, bool expected)
    {
        var sim = TestWorld.With(w =>
        {
            var a = w.Create("A");
            a.AddComponent<BoxCollider2D>().IsTrigger = trigger;
            a.AddComponent<Recorder>();
            var b = w.Create("B");
            b.Transform.Position = new Vector3(0.5f, 0.5f, 0);
            b.AddComponent<BoxCollider2D>();
            // Gravity is off so that B keeps its half-unit offset and the overlap lasts through
            // the steps.
            if (body) b.AddComponent<Body2D>(x => x.GravityScale = 0);
        });
        sim.Steps(5);
        // Five steps of steady overlap still give a single entry, as a lasting contact is not
        // reported again.
        Assert.Equal(expected ? ["enter B"] : [], sim.Get<Recorder>("A").Events);
    }

    [Fact]
    public void Colliders_of_one_object_or_one_body_never_report_each_other()
    {
        var sim = TestWorld.With(w =>
        {
            var a = w.Create("A");
            // A trigger and a body are both present, which is enough for a contact between
            // strangers, so sharing an owner is what must silence these pairs. Part has no body of
            // its own and counts with its parent's.
            a.AddComponent<BoxCollider2D>().IsTrigger = true;
            a.AddComponent<CircleCollider2D>();
            a.AddComponent<Body2D>(x => x.GravityScale = 0);
            var part = w.Create("Part", a.Transform);
            part.AddComponent<BoxCollider2D>();
            part.AddComponent<Recorder>();
            a.AddComponent<Recorder>();
        });
        sim.Steps(5);
        Assert.Empty(sim.Get<Recorder>("A").Events);
        Assert.Empty(sim.Get<Recorder>("Part").Events);
    }

    /// <summary>
    /// Reports whether a small circle at the probe point touches the shape under test. The probe is
    /// neither a trigger nor a body, so the shape callback must set IsTrigger or no contact can
    /// arise.
    /// </summary>
    private static bool ProbeTouches(Action<SceneObject> shape, Vector2 probe, float parentScale = 1f)
    {
        var sim = TestWorld.With(w =>
        {
            var parent = w.Create("Parent");
            parent.Transform.LocalScale = new Vector3(parentScale, parentScale, 1);
            var target = w.Create("Target", parent.Transform);
            shape(target);
            target.AddComponent<Recorder>();
            var p = w.Create("Probe");
            // The depth of 5 must make no difference, since 2D contacts look at x and y alone.
            p.Transform.Position = new Vector3(probe, 5f);
            p.AddComponent<CircleCollider2D>(c => c.Radius = 0.05f);
        });
        sim.Steps(3);
        return sim.Get<Recorder>("Target").Events.Count > 0;
    }

    [Theory]
    // A unit box offset by 1 under a parent scaled 2: its centre lands at x = 2 and it spans 1..3.
    [InlineData(2.9f, 0.9f, true)]
    [InlineData(3.1f, 0f, false)]
    [InlineData(1.1f, 0f, true)]
    [InlineData(0.9f, 0f, false)]
    [InlineData(2f, 1.1f, false)]
    public void Colliders_sit_at_the_world_position_plus_offset_scaled_with_their_object(float x, float y, bool expected)
    {
        // Both offset and size must scale: an unscaled offset would span 0..2 and miss the probe
        // at 2.9, while an unscaled size would span 1.5..2.5 and miss the one at 1.1.
        var touches = ProbeTouches(t => t.AddComponent<BoxCollider2D>(c =>
        {
            c.Offset = new Vector2(1f, 0f);
            c.IsTrigger = true;
        }), new Vector2(x, y), parentScale: 2f);
        Assert.Equal(expected, touches);
    }

    [Theory]
    // A bar 4 long and 0.2 thick, turned about z.
    [InlineData(0f, 1.5f, 0f, true)]
    [InlineData(90f, 1.5f, 0f, false)]
    [InlineData(90f, 0f, 1.5f, true)]
    [InlineData(45f, 1f, 1f, true)]
    [InlineData(45f, 1f, -1f, false)]
    public void Boxes_turn_with_their_object(float degrees, float x, float y, bool expected)
    {
        // Unturned, the bar covers x -2..2 and y -0.1..0.1. At 45 degrees the point (1, 1) lies on
        // its axis, 1.41 from the centre, while (1, -1) lies 1.41 off to the side, so turning the
        // wrong way would swap the two results.
        var touches = ProbeTouches(t =>
        {
            t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            t.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = new Vector2(4f, 0.2f);
                c.IsTrigger = true;
            });
        }, new Vector2(x, y));
        Assert.Equal(expected, touches);
    }

    [Theory]
    // gravity scale, kinematic, expected y after one second
    [InlineData(1f, false, -5.0031f)]
    [InlineData(2f, false, -10.0062f)]
    [InlineData(0f, false, 0f)]
    [InlineData(2f, true, 0f)]
    public void Gravity_scale_pulls_dynamic_bodies_and_leaves_kinematic_ones(float scale, bool kinematic, float expectedY)
    {
        var sim = TestWorld.With(w =>
        {
            var o = w.Create("Body");
            o.AddComponent<Body2D>(b =>
            {
                b.GravityScale = scale;
                b.IsKinematic = kinematic;
                b.Velocity = new Vector2(1, 0);
            });
        });
        sim.FrameTime = GameTime.FixedStep;
        // Fifty steps of 0.02 make one second. The sum 1 + ... + 50 is 1275, so scale 1 gives 9.81
        // * 0.0004 * 1275 = 5.0031, slightly more than the 4.905 of the continuous formula.
        sim.Steps(50);
        var p = sim.Find("Body").Transform.Position;
        // Velocity first, then position, each step: y = -g * s * dt^2 * (1 + 2 + ... + 50).
        Assert.Equal(expectedY, p.Y, 3);
        // The sideways velocity carries kinematic and dynamic bodies alike, so a kinematic body is
        // exempt from gravity but not from motion.
        Assert.Equal(1f, p.X, 3);
        Assert.Equal(-9.81f * scale * (kinematic ? 0 : 1), sim.Get<Body2D>("Body").Velocity.Y, 3);
    }
}
