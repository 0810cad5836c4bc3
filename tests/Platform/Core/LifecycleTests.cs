/*
 * Runs small scenes through a headless host and checks when the engine creates, starts, steps,
 * hides, finds and destroys objects, and how one scene replaces another. Most tests build a scene
 * through Host, call Start, then run whole frames. Probe components write their callbacks into one
 * shared journal, so the expected lists check order as well as presence. Start alone brings only
 * creation; starts, steps and frames need Run. LogCapture changes static log settings and has to
 * be disposed to put them back.
 */
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Platform.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// Single.instance, the log's console switch and its sinks are static.
/// </summary>
[Collection("static state")]
public class LifecycleTests
{
    /// <summary>Writes each callback it receives into a shared journal.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Must be set in the object initializer, before AddComponent, because OnCreate already
        /// writes to it. Probes of one test share the list, so their calls appear in the order they
        /// really happened.
        /// </summary>
        public List<string> journal = null!;
        public string label = "";
        protected override void OnCreate() => journal.Add(label + ".create");
        protected override void OnStart() => journal.Add(label + ".start");
        protected override void OnStep() => journal.Add(label + ".step");
        protected override void OnFrame() => journal.Add(label + ".frame");
        protected override void OnDestroyed() => journal.Add(label + ".destroyed");
    }

    /// <summary>
    /// Returns a host that knows the scene "test" but has not started it. Objects that a test
    /// captures inside build can be used only after Start has built the scene.
    /// </summary>
    static HeadlessHost Host(Action<Scene> build)
    {
        // At 0.02 s a frame, the journals below show exactly one step for each frame run.
        var host = new HeadlessHost(scenes => scenes.Register("test", build)) { FrameTime = 0.02f };
        return host;
    }

    [Fact]
    public void A_batch_is_created_before_any_of_it_starts_and_steps_run_before_frames()
    {
        // Two probes are needed: with one, calls made object by object would look the same as
        // calls made phase by phase.
        var journal = new List<string>();
        var host = Host(scene =>
        {
            scene.CreateObject("a").AddComponent(new Probe { journal = journal, label = "a" });
            scene.CreateObject("b").AddComponent(new Probe { journal = journal, label = "b" });
        });
        host.Start("test");
        // Start has created the entire scene, but nothing has started yet, since no frame has run.
        Assert.Equal(new[] { "a.create", "b.create" }, journal);

        host.Run(1);
        // Calls are grouped by phase: both starts, both steps, then both frames, with a before b
        // each time, as they were created.
        Assert.Equal(new[] { "a.create", "b.create", "a.start", "b.start", "a.step", "b.step", "a.frame", "b.frame" }, journal);
    }

    /// <summary>
    /// The root's probe is added before the child exists, yet "built" is the first entry. OnCreate
    /// is therefore held back until the build delegate has returned, so a root can rely on its
    /// children in OnCreate.
    /// </summary>
    [Fact]
    public void Instantiated_template_creates_its_whole_tree_before_creation_calls_and_is_named_clone()
    {
        var journal = new List<string>();
        var template = new Template("popup", root =>
        {
            root.AddComponent(new Probe { journal = journal, label = "root" });
            var child = root.Scene.CreateObject("child", root.Transform);
            child.AddComponent(new Probe { journal = journal, label = "child" });
            journal.Add("built");
        });
        var host = Host(_ => { });
        host.Start("test");
        // No frame runs between this call and the asserts, so the creation calls happen inside
        // Instantiate itself.
        var copy = host.Engine.Instantiate(template);
        Assert.Equal("popup(Clone)", copy.Name);
        Assert.Equal(new[] { "built", "root.create", "child.create" }, journal);
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        var host = Host(scene =>
        {
            hidden = scene.CreateObject("hidden");
            // Hidden before the probe is added, so that no creation call falls due while the scene
            // is built. The journal then has to stay empty through two full frames.
            hidden.SetActive(false);
            hidden.AddComponent(new Probe { journal = journal, label = "h" });
        });
        host.Start("test");
        host.Run(2);
        Assert.Empty(journal);

        hidden!.SetActive(true);
        host.Run(1);
        // The journal is read only after the frame, so this fixes the order of the four calls but
        // not whether creation comes from SetActive or from the frame.
        Assert.Equal(new[] { "h.create", "h.start", "h.step", "h.frame" }, journal);

        journal.Clear();
        hidden.Destroy();
        // Destroy only requests the end: until the frame has run, the object still counts as alive
        // and searches still return it.
        Assert.False(hidden.IsDestroyed);
        Assert.NotNull(host.Engine.Find("hidden"));
        host.Run(1);
        Assert.True(hidden.IsDestroyed);
        Assert.Null(host.Engine.Find("hidden"));
        Assert.Equal(new[] { "h.step", "h.frame", "h.destroyed" }, journal); // its last frame still ran
    }

    /// <summary>
    /// Has no callbacks, so the allocation count covers the engine's own work and not a growing
    /// journal.
    /// </summary>
    sealed class Quiet : Component;

    [Fact]
    public void Hiding_and_showing_a_started_tree_reaches_every_child_and_allocates_nothing()
    {
        SceneObject root = null!, leaf = null!;
        var host = Host(scene =>
        {
            root = scene.CreateObject("coin");
            root.AddComponent<Quiet>();
            for (int i = 0; i < 3; i++)
            {
                var child = scene.CreateObject("part " + i, root.Transform);
                child.AddComponent<Quiet>();
                // Each pass overwrites leaf, so the test watches "shine 2", two levels below the
                // root.
                leaf = scene.CreateObject("shine " + i, child.Transform);
                leaf.AddComponent<Quiet>();
            }
        });
        host.Start("test");
        host.Run(1);
        // One round of hiding and showing runs before the measurement, so anything allocated only
        // the first time is not counted.
        root.SetActive(false);
        root.SetActive(true);
        bool hidden = false;
        long allocated = Allocations.Of(() =>
        {
            root.SetActive(false);
            // Has to be read between the two calls, as the hidden state is gone when the lambda
            // returns. It goes into a local so that the assert stays outside the measured code.
            hidden = !leaf.ActiveInHierarchy;
            root.SetActive(true);
        });
        Assert.True(hidden && leaf.ActiveInHierarchy, "the grandchild did not follow its root");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Find_by_tag_follows_creation_order_and_skips_inactive_objects()
    {
        var host = Host(scene =>
        {
            foreach (var name in new[] { "first", "second", "third", "fourth" })
                scene.CreateObject(name).Tag = "car";
            scene.CreateObject("other").Tag = "item";
        });
        host.Start("test");
        // Hidden after the start, so the search must go by the present state and not by the state
        // at creation.
        host.Engine.Find("third")!.SetActive(false);
        var kept = host.Engine.Scenes.Persistent;
        var late = host.Engine.Scenes.Active.CreateObject("late");
        late.Tag = "car";
        // Moves the object from the active scene to the persistent one at once; the next assert
        // runs without a frame in between.
        late.KeepAlive();
        Assert.Same(kept, late.Scene);

        // The search covers the active and the persistent scene. Of six objects, "third" is hidden
        // and "other" has another tag, which leaves four.
        var names = host.Engine.FindAllWithTag("car").Select(o => o.Name);
        Assert.Equal(new[] { "first", "second", "fourth", "late" }, names);
    }

    /// <summary>
    /// The first instance claims the static field and outlives scene changes; a later one finds the
    /// field taken and destroys its own object.
    /// </summary>
    sealed class Single : Component
    {
        public static Single? instance;
        public List<string> journal = null!;
        protected override void OnCreate()
        {
            if (instance != null && instance != this)
            {
                journal.Add("duplicate gone");
                Owner.Destroy();
                // Without this return the duplicate would go on to replace the instance and keep
                // itself alive.
                return;
            }
            instance = this;
            Owner.KeepAlive();
        }
    }

    [Fact]
    public void A_kept_alive_object_survives_scene_changes_and_a_later_duplicate_destroys_itself()
    {
        // The field outlives hosts and tests. A leftover instance would make the first "Settings"
        // object treat itself as the duplicate.
        Single.instance = null;
        var journal = new List<string>();
        var host = new HeadlessHost(scenes =>
        {
            scenes.Register("one", s => s.CreateObject("Settings").AddComponent(new Single { journal = journal }));
            scenes.Register("two", s => s.CreateObject("Settings").AddComponent(new Single { journal = journal }));
        });
        host.Start("one");
        var original = Single.instance!;
        host.Engine.Scenes.Load("two");
        // The first frame still belongs to scene "one". By the end of the second, "two" is active
        // and its duplicate, whose destruction is deferred, is gone too.
        host.Run(2);
        Assert.Equal("two", host.Engine.Scenes.ActiveName);
        Assert.Same(original, Single.instance);
        Assert.False(original.Owner.IsDestroyed);
        Assert.Equal(new[] { "duplicate gone" }, journal);
        var settings = new List<Single>();
        host.Engine.FindAll(settings);
        Assert.Single(settings);
        Single.instance = null;
    }

    [Fact]
    public void Asynchronous_load_keeps_the_old_scene_for_a_frame_and_reload_builds_it_again()
    {
        // Counts runs of the build delegate for "new": one for the load and one for the reload, so
        // 2 at the end.
        int builds = 0;
        var host = new HeadlessHost(scenes =>
        {
            scenes.Register("old", s => s.CreateObject("old thing"));
            scenes.Register("new", s => { builds++; s.CreateObject("new thing"); });
        });
        host.Start("old");
        var load = host.Engine.Scenes.Load("new");
        Assert.False(load.IsDone);
        Assert.Equal("old", host.Engine.Scenes.ActiveName);
        Assert.NotNull(host.Engine.Find("old thing"));

        host.Run(1); // the old scene runs (and draws) one more whole frame
        Assert.False(load.IsDone);
        Assert.NotNull(host.Engine.Find("old thing"));
        host.Run(1);
        Assert.True(load.IsDone);
        Assert.Equal("new", host.Engine.Scenes.ActiveName);
        Assert.Null(host.Engine.Find("old thing"));
        // Held across the reload to show that the old object is destroyed and that the one found
        // later under the same name is a different object.
        var first = host.Engine.Find("new thing");

        host.Engine.Scenes.Reload();
        host.Run(2);
        Assert.Equal(2, builds);
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, host.Engine.Find("new thing"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_go_on()
    {
        using var expect = LogExpect.Errors("broken on purpose");
        var journal = new List<string>();
        var errors = new List<string>();
        // Despite its name this is a real variable, so the capture lasts until the method ends. It
        // is disposed before expect, in reverse order of declaration.
        using var _ = new LogCapture(errors);
        var host = Host(scene =>
        {
            // Created before "good", so an exception that escaped the frame loop would keep
            // "g.frame" out of the journal.
            scene.CreateObject("bad").AddComponent(new Failing());
            scene.CreateObject("good").AddComponent(new Probe { journal = journal, label = "g" });
        });
        host.Start("test");
        host.Run(1);
        Assert.Contains("g.frame", journal);
        Assert.Contains(errors, e => e.Contains("Failing"));
    }

    sealed class Failing : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }
}

/// <summary>Collects error lines of the log while alive and keeps the console quiet.</summary>
sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Returned by AddSink; calling it takes the sink out again.
    /// </summary>
    readonly Action remove;
    readonly bool console;

    /// <summary>
    /// Collects each message whose level is not Info. The list itself serves as the lock, so lines
    /// logged from several threads are added one at a time.
    /// </summary>
    public LogCapture(List<string> errors)
    {
        // Read before the switch is turned off, so that Dispose restores the earlier setting,
        // whichever it was.
        console = Log.ToConsole;
        Log.ToConsole = false;
        remove = Log.AddSink((level, message) => { if (level != LogLevel.Info) lock (errors) errors.Add(message); });
    }

    public void Dispose()
    {
        remove();
        Log.ToConsole = console;
    }
}
