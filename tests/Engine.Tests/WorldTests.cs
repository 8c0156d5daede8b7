/*
 * Checks the life of objects in a world: hook order, removal, cloning, hiding, scene changes,
 * fixed steps, failing hooks, transforms, pausing and run-wide services. Small private behaviours
 * record which hooks ran, and the tests compare those records after a chosen number of frames.
 * Opening a scene already runs the start hooks, while first-run and frame hooks need a step, so
 * many tests step once before they act. Removal and scene changes are requested at once but
 * completed by the next step, and several tests look at both sides of that boundary.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Engine.Tests;

public class WorldTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static so that the order of calls across several objects lands in one list. Other tests
        /// that use Recorder add to it too, which is why the order test clears it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";
        public int Frames;
        public int FixedSteps;
        public Recorder? Partner;

        protected internal override void OnSceneStart() => Calls.Add(Label + ":start");
        protected internal override void OnFirstRun() => Calls.Add(Label + ":first");
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnFixedStep() => FixedSteps++;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Scene_start_hooks_run_for_all_objects_before_any_first_run_in_creation_order()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            var sim = TestWorld.With(w =>
            {
                w.Create("a").AddComponent<Recorder>().Label = "a";
                w.Create("b").AddComponent<Recorder>().Label = "b";
                var hidden = w.Create("c");
                hidden.AddComponent<Recorder>().Label = "c";
                // An object hidden while the scene is being built gets no start hook when the
                // scene opens; it waits until the object is shown.
                hidden.SetActive(false);
            });
            Assert.Equal(["a:start", "b:start"], Recorder.Calls);
            sim.Step();
            Assert.Equal(["a:start", "b:start", "a:first", "b:first"], Recorder.Calls);
            sim.Find("c").SetActive(true);
            // Showing the object runs its start hook inside SetActive, but the first run waits for
            // the next frame.
            Assert.Equal("c:start", Recorder.Calls[^1]);
            sim.Step();
            Assert.Equal("c:first", Recorder.Calls[^1]);
            Recorder.Calls.Clear();
        }
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_and_an_object_made_and_removed_in_one_frame_never_runs()
    {
        var sim = TestWorld.With(w => w.Create("keep").AddComponent<Recorder>());
        sim.Step();
        var keep = sim.Get<Recorder>("keep");
        sim.World.Remove(keep.Object);
        // Between the request and the end of the frame the object is still found by name but no
        // longer counts as alive.
        Assert.Same(keep.Object, sim.World.Find("keep"));
        Assert.False(keep.Object.Alive);
        var brief = sim.World.Create("brief").AddComponent<Recorder>();
        sim.World.Remove(brief.Object);
        sim.Step();
        Assert.Null(sim.World.Find("keep"));
        Assert.True(keep.Object.Removed);
        sim.Steps(3);
        Assert.Equal(0, brief.Frames);
        // The one frame is from before the removal. The step that completed the removal must not
        // have run the hook again.
        Assert.Equal(1, keep.Frames);
    }

    [Fact]
    public void Clone_copies_children_and_local_placement_under_the_parent_and_moves_inner_references()
    {
        var sim = TestWorld.With(w =>
        {
            var t = w.CreateTemplate("Cloud");
            t.Tag = "Cloud";
            t.Transform.LocalPosition = new Vector3(1, 2, 3);
            t.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = w.Create("Puff", t.Transform);
            var rc = child.AddComponent<Recorder>();
            var r = t.AddComponent<Recorder>();
            // Points from the template's root into its own child. A clone must point to the cloned
            // child, or it would act on the template's.
            r.Partner = rc;
            t.AddComponent<Animator>().SetBool("Move", true);
            var parent = w.Create("Parent");
            parent.Transform.Position = new Vector3(100, 0, 0);
        });
        var template = sim.Find("Cloud");
        var parent = sim.Find("Parent");
        var copy = sim.World.Clone(template, parent.Transform);

        // The clone keeps the template's local position (1, 2, 3) under a parent at x = 100, hence
        // 101.
        Assert.Equal(new Vector3(101, 2, 3), copy.Transform.Position);
        Assert.Equal("Cloud", copy.Tag);
        var puff = copy.Transform.Find("Puff")!.Object;
        Assert.Same(puff.GetComponent<Recorder>(), copy.GetComponent<Recorder>()!.Partner);
        copy.GetComponent<Animator>()!.SetBool("Move", false);
        // Animator values belong to each copy, so clearing the flag on the clone leaves the
        // template's set.
        Assert.True(template.GetComponent<Animator>()!.GetBool("Move"));
        sim.Step();
        Assert.Equal(1, copy.GetComponent<Recorder>()!.Frames);
        Assert.Equal(0, template.GetComponent<Recorder>()!.Frames);
        // The template has the same tag, but a search by tag must pass it over and return the live
        // copy.
        Assert.Same(copy, sim.World.FindWithTag("Cloud"));
    }

    /// <summary>
    /// Counts per instance and only increments numbers, so hooks that run inside the measured Take
    /// add no allocation of their own.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Starts, FirstRuns, Frames;
        public Counter? Partner;

        protected internal override void OnSceneStart() => Starts++;
        protected internal override void OnFirstRun() => FirstRuns++;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_ready_copy_behaves_as_a_copy_made_when_it_is_taken_and_taking_one_allocates_nothing()
    {
        var sim = TestWorld.With(w =>
        {
            var t = w.CreateTemplate("Dart");
            t.Transform.LocalPosition = new Vector3(1, 2, 3);
            var child = w.Create("Tip", t.Transform);
            t.AddComponent<Counter>().Partner = child.AddComponent<Counter>();
            // Makes room for the children beforehand, so that attaching a taken copy need not grow
            // the list during the measurement.
            w.Create("Board").Transform.ReserveChildren(4);
        });
        var template = sim.Find("Dart");
        var board = sim.Find("Board");
        sim.Step();
        var ready = new ReadyCopies(sim.World, template, 3);
        sim.Steps(3);
        var waiting = sim.Find("ReadyCopies").Transform.Children;
        // Waiting copies are kept dormant: neither their start hooks nor their frame hooks have
        // run.
        Assert.All(waiting, t => Assert.Equal(0, t.Object.GetComponent<Counter>()!.Starts + t.Object.GetComponent<Counter>()!.Frames));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = ready.Take(board.Transform);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Started when taken, run from the next frame, at the template's placement, its inner references its own.
        var c = copy.GetComponent<Counter>()!;
        // Taking a copy runs its start hook at once, while its first run is left to the next
        // frame.
        Assert.Equal((1, 0), (c.Starts, c.FirstRuns));
        Assert.Same(board.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Same(copy.Transform.Find("Tip")!.Object.GetComponent<Counter>(), c.Partner);
        sim.Step();
        Assert.Equal((1, 1, 1), (c.Starts, c.FirstRuns, c.Frames));

        // A ready copy removed meanwhile is passed over; when none are left, a copy is made on the spot.
        sim.World.Remove(waiting[^1].Object);
        sim.Step();
        var second = ready.Take(board.Transform);
        Assert.NotSame(copy, second);
        // Of the three copies made ready, one was taken, one removed and one taken now, so the
        // next Take has to make a new one.
        Assert.Equal(0, ready.Count);
        var third = ready.Take(board.Transform);
        Assert.NotSame(second, third);
        Assert.Equal(3, board.Transform.ChildCount);
        Assert.Equal(0, template.GetComponent<Counter>()!.Frames);
    }

    [Fact]
    public void Hiding_a_parent_hides_its_children_and_stops_their_hooks()
    {
        var sim = TestWorld.With(w =>
        {
            var p = w.Create("p");
            w.Create("c", p.Transform).AddComponent<Recorder>();
        });
        sim.Step();
        sim.Find("p").SetActive(false);
        sim.Steps(5);
        Assert.False(sim.Find("c").ActiveInHierarchy);
        // Hiding the parent leaves the child's own switch on; only its state in the hierarchy
        // changes.
        Assert.True(sim.Find("c").ActiveSelf);
        Assert.Equal(1, sim.Get<Recorder>("c").Frames);
        // The expression is null unless the tag search returns the hidden child, so the check
        // fails only if hidden objects can be found by tag.
        Assert.Null(sim.World.FindWithTag("Untagged") is { Name: "c" } ? sim.Find("c") : null);
    }

    [Fact]
    public void A_scene_change_happens_at_the_end_of_the_frame_and_is_logged_with_name_and_index()
    {
        var sim = TestWorld.With(w => w.Create("old").AddComponent<Recorder>());
        sim.World.LoadScene("Other");
        // The request alone changes nothing yet: the old scene and its objects stay until the
        // step.
        Assert.Equal("Test", sim.SceneName);
        Assert.NotNull(sim.World.Find("old"));
        sim.Step();
        Assert.Equal("Other", sim.SceneName);
        Assert.Equal(1, sim.World.ActiveSceneIndex);
        Assert.Null(sim.World.Find("old"));
        // TestWorld adds the test's scene first and Other second, hence index 1.
        Assert.Contains("Scene opened: Other (index 1)", sim.Log.Lines);
        // An unknown scene name must leave the current scene open and not break the frame.
        sim.World.LoadScene("Nowhere");
        sim.Step();
        Assert.Equal("Other", sim.SceneName);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.1f, 10, 50)]
    [InlineData(5f, 1, 10)] // clamped to 1/3 s, then capped
    [InlineData(float.NaN, 1, 0)]
    public void Fixed_steps_follow_the_clamped_frame_time(float dt, int frames, int expectedSteps)
    {
        var sim = TestWorld.With(w => w.Create("r").AddComponent<Recorder>());
        // Runs the first frame with no time passing, so the steps counted below come from the
        // given frame times.
        sim.Step(0);
        var r = sim.Get<Recorder>("r");
        for (var i = 0; i < frames; i++) sim.Step(dt);
        // One second gives 50 steps, or 0.02 s each. A 5 s frame is cut to 1/3 s, which would
        // still be 16 steps, and the cap leaves 10. The margin of one allows for rounding at a
        // step's edge.
        Assert.InRange(r.FixedSteps, expectedSteps - 1, expectedSteps + 1);
        // Comparisons with NaN are false, so this would also fail if a NaN frame time reached the
        // clock.
        Assert.True(sim.World.Time.DeltaTime <= GameTime.MaxFrameTime);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var sim = TestWorld.With(w =>
        {
            // Created first, so its exception comes before the other object's turn in the frame.
            w.Create("bad").AddComponent<Thrower>();
            w.Create("good").AddComponent<Recorder>();
        });
        sim.Steps(2);
        Assert.Equal(2, sim.Get<Recorder>("good").Frames);
        Assert.Contains(sim.Log.Lines, l => l.Contains("Thrower on bad failed in frame", StringComparison.Ordinal));
    }

    [Fact]
    public void Pausing_stops_the_scene_clock_hooks_and_fixed_steps()
    {
        var sim = TestWorld.With(w => w.Create("r").AddComponent<Recorder>());
        sim.Steps(10);
        var r = sim.Get<Recorder>("r");
        var (frames, steps, now) = (r.Frames, r.FixedSteps, sim.World.Time.Now);
        sim.World.Pause("test");
        sim.Steps(30);
        // Hooks, fixed steps and the clock must all stand exactly where they were, even though 30
        // frames were stepped.
        Assert.Equal((frames, steps, now), (r.Frames, r.FixedSteps, sim.World.Time.Now));
        sim.World.Resume("test");
        sim.Steps(1);
        Assert.Equal(frames + 1, r.Frames);
    }
}

public class TransformTests
{
    [Fact]
    public void Yaw_follows_the_left_handed_convention()
    {
        var t = TestWorld.With(_ => { }).World.Create("t").Transform;
        t.Rotation = Transform.Yaw(90);
        // With y up and +z forward, a yaw of 90 degrees turns forward to +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-5f);
        t.Rotation = Transform.Yaw(-135);
        var f = t.Forward;
        Assert.True(f.X < 0 && f.Z < 0, "yaw -135 from the +x,+z corner faces the centre");
        t.Rotation = Transform.LookRotation(new Vector3(-1, 0, -1), Vector3.UnitY);
        // A quaternion and its negative describe the same rotation, so a dot product near -1 is as
        // good as one near 1.
        Assert.True(Quaternion.Dot(t.Rotation, Transform.Yaw(-135)) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void World_placement_goes_through_parents_and_reparenting_can_keep_it()
    {
        var w = TestWorld.With(_ => { }).World;
        var p = w.Create("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.Rotation = Transform.Yaw(90);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = w.Create("c", p).Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and
        // moved by the parent's 10 to (12, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), c.Position) < 1e-4f);
        c.SetParent(null, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), c.Position) < 1e-4f);
        // Without a parent the child has to carry the scale of 2 itself to look the same in the
        // world.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), c.LocalScale) < 1e-4f);
        c.SetParent(p, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), c.LocalPosition) < 1e-4f);
        c.Translate(new Vector3(1, 0, 0), Space.Self);
        // The child's own x axis points along -z after the yaw, so the move takes z to -1. Its
        // length stays 1 and is not doubled by the parent's scale.
        Assert.True(Vector3.Distance(new Vector3(12, 0, -1), c.Position) < 1e-4f);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var w = TestWorld.With(_ => { }).World;
        var p = w.Create("p").Transform;
        var a = w.Create("a", p).Transform;
        var b = w.Create("b", p).Transform;
        var c = w.Create("c", p).Transform;
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        // Starting from a, b, c, the first move gives c, a, b and the second gives c, b, a.
        Assert.Equal(["c", "b", "a"], p.Children.Select(x => x.Object.Name));
        Assert.Equal(1, b.GetSiblingIndex());
        // Putting a parent under its own child would close a loop in the hierarchy, so it is
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
    }
}

public class PauseTests
{
    /// <summary>
    /// Starts its sequence on the first run, so a test has to step once before the half-second
    /// waits begin.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Frames;
        public int Ticks;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnFirstRun() => StartSequence(nameof(Tick));

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.5f);
                Ticks++;
            }
        }
    }

    [Fact]
    public void Persistent_overlays_keep_running_while_the_scene_is_paused()
    {
        var sim = TestWorld.With(w => w.Create("scene").AddComponent<Counter>());
        // Created after the scene was opened and marked persistent, which exempts it from the
        // pause and from the scene change below.
        var overlay = sim.World.Create("overlay", persistent: true).AddComponent<Counter>();
        sim.Step();
        sim.World.Pause("menu");
        sim.Run(2f);
        var scene = sim.Get<Counter>("scene");
        Assert.Equal(1, scene.Frames);
        Assert.Equal(0, scene.Ticks);
        Assert.True(overlay.Frames > 100);
        // Two seconds hold four waits of 0.5 s, so the overlay's sequences run on while the
        // scene's stand still.
        Assert.Equal(4, overlay.Ticks);
        // Resuming continues the scene's sequence where it stood: half a second still to go.
        sim.World.Resume("menu");
        sim.Run(0.45f);
        Assert.Equal(0, scene.Ticks);
        // Brings the time since resuming to 0.55 s, just past the half second that was left.
        sim.Run(0.1f);
        Assert.Equal(1, scene.Ticks);
        // Persistent objects survive a scene change; the scene's do not.
        sim.World.LoadScene("Other");
        sim.Step();
        Assert.False(overlay.Removed);
        Assert.True(scene.Removed);
    }

    private sealed class Overlay : Behaviour;

    [Fact]
    public void A_run_wide_service_is_made_once_outlives_scene_changes_and_is_made_anew_once_removed()
    {
        var sim = TestWorld.With(_ => { });
        var made = 0;
        // Counts its calls, so the test can tell a service that was found from one that was made
        // again.
        Overlay Make(World w)
        {
            made++;
            return w.Create("Overlay", persistent: true).AddComponent<Overlay>();
        }

        var first = sim.World.Services.Get(Make);
        sim.World.LoadScene("Other");
        sim.Step();
        Assert.Same(first, sim.World.Services.Get(Make));
        Assert.Equal(1, made);

        sim.World.Remove(first.Object);
        // No step has run since the removal, so a removed service must stop being offered at once
        // and not only at the end of the frame.
        Assert.Null(sim.World.Services.Find<Overlay>());
        var second = sim.World.Services.Get(Make);
        Assert.NotSame(first, second);
        Assert.Equal(2, made);

        // A double put in place wins over whatever was made.
        var plain = new List<int>();
        sim.World.Services.Set(plain);
        // The factory would return a different list, so getting the same object shows that the one
        // put in place was used.
        Assert.Same(plain, sim.World.Services.Get(static _ => new List<int>()));
    }
}
