/*
 * Pins down when the runtime calls a behaviour's hooks, resumes its routines, and carries out
 * destruction and scene loads. Each test registers a scene whose callback builds the objects,
 * loads it through a HeadlessHost and steps whole frames. Recorder behaviours append "id.hook"
 * entries to one list shared with the test, so the order across objects can be compared as well as
 * the order within one. The journal is often cleared between stages, so that an assertion covers
 * just the calls since the last clear.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Writes every call it gets into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// The tests replace this list in the object initializer, which runs before AddComponent,
        /// so even the create entry lands in the shared journal.
        /// </summary>
        public List<string> Journal = new();
        public string Id = "";
        public bool WithRoutines;

        protected override void OnCreate() => Journal.Add($"{Id}.create");
        protected override void OnEnabled() => Journal.Add($"{Id}.enable");
        protected override void OnDisabled() => Journal.Add($"{Id}.disable");
        protected override void Start()
        {
            Journal.Add($"{Id}.start");
            // Routines are opt-in because they add entries of their own to the journal. Started
            // from Start, which runs once, they are not started again when the object is
            // re-enabled.
            if (!WithRoutines) return;
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
        }
        protected override void PhysicsUpdate() => Journal.Add($"{Id}.physics");
        protected override void Update() => Journal.Add($"{Id}.update");
        protected override void LateUpdate() => Journal.Add($"{Id}.late");
        protected override void OnDestroyed() => Journal.Add($"{Id}.destroyed");

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yielding before writing means the frame that starts the routine leaves no entry;
                // the first "routine" entry comes one frame later, between update and late.
                yield return null;
                Journal.Add($"{Id}.routine");
            }
        }

        private System.Collections.IEnumerator AtEndOfFrame()
        {
            while (true)
            {
                // This wait resumes after LateUpdate of the same frame, so an entry appears even
                // in the frame that started the routine.
                yield return Wait.EndOfFrame;
                Journal.Add($"{Id}.endOfFrame");
            }
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        // A frame of 0.02 s is as long as one physics step, so each frame runs the physics hook
        // exactly once and the expected lists stay fixed.
        var host = new HeadlessHost(frameTime: 0.02f);
        var journal = new List<string>();
        host.Runtime.RegisterScene("S", _ =>
        {
            new GameObject("a").AddComponent(new Recorder { Id = "a", Journal = journal, WithRoutines = true });
            new GameObject("b").AddComponent(new Recorder { Id = "b", Journal = journal });
        });
        host.LoadScene("S");
        // Creation of everything in the scene comes before any start.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, journal);

        journal.Clear();
        host.StepFrames(1);
        Assert.Equal(new[]
        {
            "a.start", "b.start",
            "a.physics", "b.physics",
            "a.update", "b.update",
            "a.late", "b.late",
            "a.endOfFrame",
        }, journal);

        journal.Clear();
        host.StepFrames(1);
        Assert.Equal(new[]
        {
            "a.physics", "b.physics",
            "a.update", "b.update",
            "a.routine",
            "a.late", "b.late",
            "a.endOfFrame",
        }, journal);
    }

    [Fact]
    public void Physics_steps_come_from_an_accumulator_of_game_time()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var journal = new List<string>();
        host.Runtime.RegisterScene("S", _ => new GameObject("a").AddComponent(new Recorder { Id = "a", Journal = journal }));
        host.LoadScene("S");
        host.StepFrames(60);
        // 60 frames of 1/60 s make one second, which holds 50 steps of 0.02 s. A frame is shorter
        // than a step, so ten of the frames run no physics at all.
        Assert.Equal(50, journal.Count(e => e == "a.physics"));
        Assert.Equal(60, journal.Count(e => e == "a.update"));

        journal.Clear();
        // At scale zero no game time reaches the accumulator, so physics stops, while Update still
        // runs once per frame.
        host.Runtime.Clock.Scale = 0f;
        host.StepFrames(30);
        Assert.DoesNotContain("a.physics", journal);
        Assert.Equal(30, journal.Count(e => e == "a.update"));
    }

    [Fact]
    public void Deactivation_disables_and_stops_routines_reactivation_enables_without_new_start()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject? parent = null;
        Recorder? rec = null;
        host.Runtime.RegisterScene("S", _ =>
        {
            parent = new GameObject("parent");
            var child = new GameObject("child");
            // The recorder sits on the child and the test toggles the parent, so the enable and
            // disable calls have to travel down the hierarchy.
            child.Transform.SetParent(parent.Transform);
            rec = child.AddComponent(new Recorder { Id = "c", Journal = journal, WithRoutines = true });
        });
        host.LoadScene("S");
        host.StepFrames(2);
        Assert.Equal(2, host.Runtime.Routines.Count);

        journal.Clear();
        parent!.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, journal);
        // The recorder's own Enabled flag was not touched; the inactive parent alone makes this
        // false.
        Assert.False(rec!.IsActiveAndEnabled);
        Assert.Equal(0, host.Runtime.Routines.Count);
        host.StepFrames(3);
        Assert.Equal(new[] { "c.disable" }, journal);

        parent.SetActive(true);
        host.StepFrames(1);
        // There is no second "c.start", and no routine entry either: deactivation ended the
        // routines for good, and nothing but Start launches them.
        Assert.Equal(new[] { "c.disable", "c.enable", "c.physics", "c.update", "c.late" }, journal);
    }

    [Fact]
    public void Object_made_inactive_is_created_on_first_activation()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject? go = null;
        host.Runtime.RegisterScene("S", _ =>
        {
            go = new GameObject("late");
            // Deactivating before AddComponent matters: the recorder then never sits on an active
            // object, so its creation is put off.
            go.SetActive(false);
            go.AddComponent(new Recorder { Id = "x", Journal = journal });
        });
        host.LoadScene("S");
        host.StepFrames(2);
        Assert.Empty(journal);
        go!.SetActive(true);
        // Create and enable run inside SetActive itself, before any frame is stepped; start waits
        // for the next frame.
        Assert.Equal(new[] { "x.create", "x.enable" }, journal);
        host.StepFrames(1);
        Assert.Contains("x.start", journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject? a = null, child = null;
        host.Runtime.RegisterScene("S", _ =>
        {
            a = new GameObject("a");
            a.AddComponent(new Recorder { Id = "a", Journal = journal });
            child = new GameObject("child");
            child.Transform.SetParent(a.Transform);
            child.AddComponent(new Recorder { Id = "k", Journal = journal });
        });
        host.LoadScene("S");
        host.StepFrames(1);

        // The frame is opened and closed by hand so that the state between Destroy and the end of
        // the frame can be examined.
        host.Runtime.BeginFrame(host.FrameTime);
        EngineObject.Destroy(a);
        Assert.True(a != null, "still there until the frame ends");
        Assert.NotNull(GameObject.Find("a"));
        journal.Clear();
        host.Runtime.EndFrame();
        // The variable still holds its reference, so this depends on the engine's own == operator.
        // Assert.Null would test the bare reference and fail.
        Assert.True(a == null, "a destroyed object reads as missing");
        Assert.True(child == null, "children go with their parent");
        Assert.False(a!);
        Assert.Null(GameObject.Find("a"));
        // Children are torn down before their parent, and each object is disabled before it is
        // destroyed.
        Assert.Equal(new[] { "k.disable", "k.destroyed", "a.disable", "a.destroyed" }, journal);

        journal.Clear();
        host.StepFrames(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void Delayed_destruction_uses_game_time()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        GameObject? a = null;
        host.Runtime.RegisterScene("S", _ => a = new GameObject("a"));
        host.LoadScene("S");
        EngineObject.Destroy(a, 0.5f);
        // Four frames of 0.1 s reach 0.4 s, short of the 0.5 s delay; the fifth reaches it and the
        // object is gone when that frame ends.
        host.StepFrames(4);
        Assert.True(a != null);
        host.StepFrames(1);
        Assert.True(a == null);
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_the_ones_kept_across_loads()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Runtime.RegisterScene("One", _ =>
        {
            var keeper = new GameObject("keeper") { Tag = "_Keeper" };
            keeper.AddComponent(new Recorder { Id = "keep", Journal = journal });
            GameObject.KeepAcrossLoads(keeper);
            new GameObject("gone").AddComponent(new Recorder { Id = "gone", Journal = journal });
        });
        host.Runtime.RegisterScene("Two", _ => new GameObject("fresh"));
        host.LoadScene("One");
        host.StepFrames(1);
        journal.Clear();

        // The runtime's LoadScene only requests the change, unlike the host's, which has the scene
        // built by the time it returns.
        host.Runtime.LoadScene("Two");
        Assert.NotNull(GameObject.Find("gone")); // the load waits for the end of the frame
        host.StepFrames(1);
        Assert.Equal("Two", host.Runtime.ActiveScene.Name);
        Assert.Null(GameObject.Find("gone"));
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.NotNull(GameObject.FindWithTag("_Keeper"));
        Assert.Contains("gone.destroyed", journal);
        Assert.DoesNotContain("keep.destroyed", journal);
        // An unregistered name fails at the call, not later when the frame ends.
        Assert.Throws<ArgumentException>(() => host.Runtime.LoadScene("Nowhere"));
    }

    [Fact]
    public void An_exception_in_one_behaviour_does_not_stop_the_others()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Runtime.RegisterScene("S", _ =>
        {
            // The faulty object is created first, so its Update runs before the recorder's and an
            // escaping exception would cut the recorder off.
            new GameObject("bad").AddComponent(new Faulty());
            new GameObject("good").AddComponent(new Recorder { Id = "g", Journal = journal });
        });
        host.LoadScene("S");
        host.StepFrames(3);
        Assert.Equal(3, journal.Count(e => e == "g.update"));
        // One exception is kept per frame, which also shows that a behaviour that throws goes on
        // being updated.
        Assert.Equal(3, host.Runtime.Exceptions.Count);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_behaviour_built_disabled_gets_created_but_never_starts_until_enabled()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder? rec = null;
        // Enabled is cleared before the component is added. OnCreate depends on the object being
        // active, not on this flag, whereas OnEnabled and Start wait for it.
        host.Runtime.RegisterScene("S", _ => rec = new GameObject("d").AddComponent(new Recorder { Id = "d", Journal = journal, Enabled = false }));
        host.LoadScene("S");
        host.StepFrames(2);
        Assert.Equal(new[] { "d.create" }, journal);
        rec!.Enabled = true;
        host.StepFrames(1);
        Assert.Equal(new[] { "d.create", "d.enable", "d.start", "d.physics", "d.update", "d.late" }, journal);
    }
}
