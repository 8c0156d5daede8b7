/*
 * Checks how character movers slide along walls and stop at one another, and how box triggers
 * report movers that enter and leave. Move and Physics3D.Overlaps work at once on the current
 * transforms, whereas trigger reports and the Inside list are brought up to date by stepping the
 * simulation. Tests of reports therefore move or switch a body first and step afterwards. Body and
 * Wall build the pieces, and Crossing prepares the zone and mover that the report tests share.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;

namespace CouchClash.Engine.Tests;

public class Physics3DTests
{
    /// <summary>Writes down every trigger report its object gets.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Each entry holds the other object's name and tag, so the tests also prove that the tag
        /// can be read from a report; an object given no tag shows as Untagged.
        /// </summary>
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Component other) => Events.Add("enter " + other.Object.Name + " " + other.Object.Tag);
        protected internal override void OnTriggerLeave(Component other) => Events.Add("leave " + other.Object.Name + " " + other.Object.Tag);
    }

    /// <summary>
    /// The position marks the feet: with height 2 and the centre raised by 1, the mover fills y
    /// from 0 to 2 above it.
    /// </summary>
    private static CharacterMover Body(World w, string name, Vector3 feet, float radius = 0.5f)
    {
        var o = w.Create(name);
        o.Tag = name + "Player";
        o.Transform.Position = feet;
        var m = o.AddComponent<CharacterMover>();
        m.Radius = radius;
        m.Height = 2f;
        m.Center = new Vector3(0, 1, 0);
        return m;
    }

    private static SceneObject Wall(World w, string name, Vector3 centre, Vector3 size, float yaw = 0)
    {
        var o = w.Create(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = Transform.Yaw(yaw);
        o.AddComponent<SolidBox3D>().Size = size;
        return o;
    }

    /// <summary>
    /// Splits a long move into equal parts, so a mover meets the wall early and must keep sliding
    /// over many calls rather than resolve everything in one.
    /// </summary>
    private static void MoveInSteps(CharacterMover m, Vector3 total, int steps)
    {
        for (var i = 0; i < steps; i++) m.Move(total / steps);
    }

    [Fact]
    public void A_mover_slides_along_a_wall_and_along_a_turned_one()
    {
        var sim = TestWorld.With(w =>
        {
            Body(w, "A", Vector3.Zero);
            Body(w, "B", new Vector3(-10, 0, 0));
            // The near face lies at x = 1.5 - 0.5 = 1, so a mover of radius 0.5 comes to rest at x
            // = 0.5 while its z movement goes through in full.
            Wall(w, "Straight", new Vector3(1.5f, 0.5f, 0), new Vector3(1, 1, 20));
            // A wall along the diagonal x = z, through (-10, -10) offset to pass 2 units from B's start.
            Wall(w, "Turned", new Vector3(-10 + 2 / MathF.Sqrt(2), 0.5f, -2 / MathF.Sqrt(2)), new Vector3(0.2f, 1, 40), 45);
        });
        var a = sim.Get<CharacterMover>("A");
        MoveInSteps(a, new Vector3(3, 0, 2), 10);
        Assert.Equal(0.5f, a.Transform.Position.X, 2);
        Assert.Equal(2f, a.Transform.Position.Z, 3);
        Assert.Equal(0f, a.Transform.Position.Y);

        // Straight into the turned wall plus 3 units along it: it ends against the wall, having slid the 3 units.
        var b = sim.Get<CharacterMover>("B");
        // These two unit vectors are the wall's normal and its direction, so the dot products
        // below split B's travel into depth and slide.
        var into = Vector3.Normalize(new Vector3(1, 0, -1));
        var along = Vector3.Normalize(new Vector3(1, 0, 1));
        MoveInSteps(b, into * 5 + along * 3, 40);
        var d = b.Transform.Position - new Vector3(-10, 0, 0);
        Assert.Equal(3f, Vector3.Dot(d, along), 2);
        // Two units to the wall's middle plane, less half its thickness and the mover's radius,
        // leave 1.4 units of the 5 asked for.
        Assert.Equal(2f - 0.1f - 0.5f, Vector3.Dot(d, into), 2);
    }

    [Fact]
    public void A_mover_stops_against_another_and_passes_a_disabled_one()
    {
        var sim = TestWorld.With(w =>
        {
            Body(w, "A", Vector3.Zero);
            Body(w, "B", new Vector3(2, 0, 0));
        });
        var a = sim.Get<CharacterMover>("A");
        var b = sim.Get<CharacterMover>("B");
        // Move returns true when something blocked it. The two radii add up to 1, so A stops at x
        // = 1 in front of B at x = 2, and B is not pushed.
        Assert.True(a.Move(new Vector3(3, 0, 0)));
        Assert.Equal(1f, a.Transform.Position.X, 3);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);

        b.Enabled = false;
        Assert.False(a.Move(new Vector3(3, 0, 0)));
        Assert.Equal(4f, a.Transform.Position.X, 3);

        // A disabled mover ignores its own moves too.
        b.Move(new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);
        // The ignored call still counts, so MoveCount tells how often Move was called, not how
        // often the mover travelled.
        Assert.Equal(1, b.MoveCount);
    }

    /// <summary>
    /// The zone spans x -0.5..0.5 and the body has radius 0.4, so they overlap while the body's x
    /// is roughly within -0.9..0.9. It starts at -3.
    /// </summary>
    private static Simulation Crossing(out CharacterMover body, out Recorder zone, out Recorder bodyLog)
    {
        var sim = TestWorld.With(w =>
        {
            var z = w.Create("Zone");
            var t = z.AddComponent<BoxTrigger3D>();
            t.Size = new Vector3(1, 1, 1);
            t.Center = new Vector3(0, 0.5f, 0);
            z.AddComponent<Recorder>();
            Body(w, "Red", new Vector3(-3, 0, 0), 0.4f).Object.AddComponent<Recorder>();
        });
        body = sim.Get<CharacterMover>("Red");
        zone = sim.Get<Recorder>("Zone");
        bodyLog = sim.Get<Recorder>("Red");
        // One step with the body outside sets the starting state, so later reports come from what
        // the test does.
        sim.Step();
        return sim;
    }

    [Fact]
    public void A_crossing_raises_one_entry_and_one_leave_on_both_sides()
    {
        var sim = Crossing(out var body, out var zone, out var bodyLog);
        // Sixty moves of 0.1 take the body from x = -3 to 3, out on the far side. The step after
        // each move is what lets the trigger notice it.
        for (var i = 0; i < 60; i++)
        {
            body.Move(new Vector3(0.1f, 0, 0));
            sim.Step(0.02f);
        }
        Assert.Equal(["enter Red RedPlayer", "leave Red RedPlayer"], zone.Events);
        Assert.Equal(["enter Zone Untagged", "leave Zone Untagged"], bodyLog.Events);
    }

    [Fact]
    public void A_disabled_body_crosses_unseen_and_one_disabled_inside_leaves()
    {
        var sim = Crossing(out var body, out var zone, out _);
        body.Enabled = false;
        // The position is set directly because a disabled mover ignores Move.
        body.Transform.Position = new Vector3(0, 0, 0);
        sim.Step(0.02f);
        body.Transform.Position = new Vector3(3, 0, 0);
        sim.Step(0.02f);
        Assert.Empty(zone.Events);

        // Enabled inside: enters. Disabled inside: leaves. Enabled again: enters again.
        body.Transform.Position = Vector3.Zero;
        body.Enabled = true;
        sim.Step(0.02f);
        body.Enabled = false;
        sim.Step(0.02f);
        body.Enabled = true;
        sim.Step(0.02f);
        Assert.Equal(["enter Red RedPlayer", "leave Red RedPlayer", "enter Red RedPlayer"], zone.Events);

        // A hidden zone lets the body go; its own behaviours hear nothing while hidden.
        zone.Object.SetActive(false);
        sim.Step(0.02f);
        Assert.Empty(zone.Get<BoxTrigger3D>().Inside);
        // The count stays at 3 because the zone's recorder is hidden along with the zone, while
        // the body's log still receives the leave.
        Assert.Equal(3, zone.Events.Count);
        Assert.Equal("leave Zone Untagged", sim.Get<Recorder>("Red").Events[^1]);
    }

    [Fact]
    public void A_trigger_turns_and_moves_with_its_parent()
    {
        CharacterMover? front = null, side = null;
        BoxTrigger3D? zone = null;
        var sim = TestWorld.With(w =>
        {
            var boxer = w.Create("Boxer");
            var hit = w.Create("Hit", boxer.Transform);
            // Facing +z the zone spans x -1..1 and z 0.9..1.5. Front stands in the middle of it;
            // Side, at x = 1.3 with radius 0.2, reaches only to 1.1 and stays out.
            hit.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
            zone = hit.AddComponent<BoxTrigger3D>();
            zone.Size = new Vector3(2f, 2f, 0.6f);
            zone.Center = new Vector3(0, 1, 0);
            front = Body(w, "Front", new Vector3(0, 0, 1.2f), 0.2f);
            side = Body(w, "Side", new Vector3(1.3f, 0, 0.9f), 0.2f);
        });
        Assert.True(Physics3D.Overlaps(zone!, front!));
        Assert.False(Physics3D.Overlaps(zone!, side!));

        // Turned toward +x the zone spans x 0.9 to 1.5 and z -1 to 1.
        zone!.Object.Transform.Parent!.Rotation = Transform.Yaw(90);
        // No step has run since the turn, so Overlaps must work from the parent's new rotation and
        // not from a stored result.
        Assert.False(Physics3D.Overlaps(zone, front!));
        Assert.True(Physics3D.Overlaps(zone, side!));
        sim.Step(0.02f);
        Assert.Equal([side!], zone.Inside);
    }
}

internal static class RecorderExtensions
{
    /// <summary>
    /// Finds a neighbour on the same object, so a test holding one component can reach another
    /// without looking the object up by name.
    /// </summary>
    public static T Get<T>(this Component c) where T : class => c.Object.Require<T>();
}
