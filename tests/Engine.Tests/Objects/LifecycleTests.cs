/*
 * Checks when Behaviour callbacks run and what destroyed objects leave behind. Test behaviours
 * write their callbacks into a list as they arrive: created and enabled come inside AddComponent,
 * started and the per-frame ones need a Step. BehaviourRunner.StartQueueCount shows how many
 * behaviours wait for their start. Destroyed objects compare equal to null and to one another, so
 * identity is checked by reference where it matters.
 */
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Objects;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Still readable after the behaviour is destroyed, since only its comparison with null
        /// changes; the tests rely on that to see the last callbacks.
        /// </summary>
        public readonly List<string> Calls = new();
        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnStarted() => Calls.Add("started");
        protected override void OnFrame() => Calls.Add("frame");
        protected override void OnLateFrame() => Calls.Add("late");
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void A_behaviour_runs_its_lifecycle_in_order_and_is_null_after_the_frame_it_is_destroyed_in()
    {
        using var t = TestEngine.Create();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);
        t.Step();
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late" }, r.Calls);
        EngineObject.Destroy(o);
        Assert.True(o); // still alive until the frame ends
        // Destruction waits for the end of this step, so the object gets one more frame and late
        // callback before disabled and destroyed.
        t.Step();
        Assert.True(o == null);
        Assert.False(r);
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late", "frame", "late", "disabled", "destroyed" }, r.Calls);
    }

    [Fact]
    public void Behaviours_gone_before_their_first_frame_are_not_kept_while_scenes_load_without_a_frame_between()
    {
        using var t = TestEngine.Create();
        // Weak references do not keep the behaviours alive, so after a collection IsAlive tells
        // whether something else still holds them.
        var made = new List<WeakReference>();
        Engine.Scenes.SceneManager.RegisterBuiltIn("many", _ =>
        {
            for (var i = 0; i < 50; i++)
                made.Add(new WeakReference(new SceneObject("o" + i).AddComponent<Recorder>()));
        });
        Engine.Scenes.SceneManager.RegisterBuiltIn("empty", _ => { });
        // A loading loop: each load's behaviours are destroyed by the next load, before any frame.
        for (var round = 0; round < 100; round++)
        {
            Engine.Scenes.SceneManager.Load("many");
            Engine.Scenes.SceneManager.Load("empty");
        }
        // The loop makes 100 × 50 = 5,000 behaviours with no frame to start them. A count of at
        // most 512 shows that dead entries are dropped along the way, though some may linger.
        Assert.InRange(BehaviourRunner.StartQueueCount, 0, 512);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The limit is not zero because dead entries allowed in the queue above may still hold
        // their behaviours.
        Assert.True(made.Count(w => w.IsAlive) < 600, made.Count(w => w.IsAlive) + " of 5,000 destroyed behaviours are still held");

        // What is live still starts on the first frame, once and in order, after many queued and dropped.
        Engine.Scenes.SceneManager.Load("many");
        var live = EngineObject.FindAll<Recorder>();
        Assert.Equal(50, live.Length);
        var off = live[7];
        // Switching off and on before the first frame must not lead to a second start for the same
        // behaviour.
        off.Enabled = false;
        off.Enabled = true;
        t.Step();
        Assert.All(live, r => Assert.Equal(1, r.Calls.Count(c => c == "started")));
        Assert.Equal(0, BehaviourRunner.StartQueueCount);
    }

    [Fact]
    public void Removing_a_destroyed_child_takes_that_child_not_another_destroyed_one()
    {
        using var t = TestEngine.Create();
        var parent = new SceneObject("parent");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(parent.Transform, false);
        b.Transform.SetParent(parent.Transform, false);
        // Destroyed objects compare equal to each other (and to null) for game code.
        var list = new List<SceneObject> { a, b };
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.True(a.Equals(b));
        // A removal by Equals would take a, the first element, because both are destroyed and so
        // compare equal.
        Assert.True(list.RemoveReference(b));
        Assert.Same(a, Assert.Single(list));
        // The a still in the list equals b, but it is not the same reference, so nothing is
        // removed.
        Assert.False(list.RemoveReference(b));
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    // Made under a parent at once or made as a root and moved there: the same place, scene, roots,
    // activity and callbacks, under an active parent, an inactive one and in a template.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_object_made_under_its_parent_is_where_one_made_and_moved_there_is(bool parentActive, bool template)
    {
        using var t = TestEngine.Create();
        // Makes the child by one of the two routes and writes what can be observed into one
        // string: its place and state at once, its callbacks after the parent is switched on, and
        // its callbacks and null comparison after the parent is destroyed. Equal strings then mean
        // equal behaviour at each stage.
        string Describe(bool madeInPlace)
        {
            var parent = template ? SceneObject.CreateTemplate("p") : new SceneObject("p");
            parent.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
            parent.SetActive(parentActive);
            // Takes index 0, so the new child must be at index 1, after its older sibling.
            new SceneObject("older", parent.Transform);
            SceneObject child;
            if (madeInPlace)
                child = new SceneObject("c", parent.Transform);
            else
            {
                child = template ? SceneObject.CreateTemplate("c") : new SceneObject("c");
                child.Transform.SetParent(parent.Transform, false);
            }
            // Added only once the child is in place, so whether enabled is called at once depends
            // on the parent's activity.
            var r = child.AddComponent<Recorder>();
            var scene = child.Scene;
            var text = string.Join(",", parent.Transform.ChildCount, parent.Transform.GetChild(1) == child.Transform,
                scene?.Name ?? "none", scene?.GetRootObjects().Contains(child) ?? false, child.IsTemplate,
                child.ActiveInHierarchy, child.Transform.LocalPosition, child.Transform.Position, string.Join("/", r.Calls));
            parent.SetActive(true);
            text += ";" + string.Join("/", r.Calls);
            EngineObject.DestroyImmediate(parent);
            return text + ";" + string.Join("/", r.Calls) + ";" + (child == null);
        }
        var moved = Describe(false);
        Assert.Equal(moved, Describe(true));
        // Two equal strings could share the same mistake, so fixed values are checked too: two
        // children, the new one second.
        Assert.StartsWith("2,True,", moved);
        // Only under an active parent that is not a template is the child active and enabled at
        // once. Its local position stays zero, so its world position is the parent's, (3, 4, 0).
        Assert.Contains(parentActive && !template ? ",True,<0, 0, 0>,<3, 4, 0>,created/enabled;" : ",False,<0, 0, 0>,", moved);
    }

    [Fact]
    public void An_object_is_not_made_under_a_missing_or_destroyed_parent()
    {
        using var t = TestEngine.Create();
        Assert.Throws<ArgumentNullException>(() => new SceneObject("c", null!));
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        // The lambda covers reading Transform from the destroyed object as well as the
        // constructor, so the exception may come from either.
        var e = Assert.Throws<InvalidOperationException>(() => new SceneObject("c", gone.Transform));
        Assert.Contains("destroyed", e.Message);
    }

    // Kinds that leave some callbacks as Behaviour has them, or override them only in a base class.
    sealed class Quiet : Behaviour { }

    abstract class LoggingBase : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnStarted() => Calls.Add("started");
        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    /// <summary>
    /// Overrides only the disabled callback itself; the other three are inherited from LoggingBase
    /// and must be found there.
    /// </summary>
    sealed class FromBase : LoggingBase
    {
        protected override void OnDisabled() => Calls.Add("disabled");
    }

    sealed class FramesOnly : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    sealed class WithOverloads : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnCreated() => Calls.Add("created");
        // Not the callbacks: same names, other parameters.
        void OnDestroyed(bool now) => Calls.Add("other destroyed " + now);
        void OnFrame(int frames) => Calls.Add("other frame " + frames);
        public void Touch()
        {
            OnDestroyed(false);
            OnFrame(0);
        }
    }

    [Fact]
    public void Callbacks_a_kind_leaves_empty_are_skipped_and_those_from_a_base_class_run_in_order()
    {
        using var t = TestEngine.Create();
        var o = new SceneObject("o");
        // Taken as a baseline, so the checks below count only what this test adds.
        var queued = BehaviourRunner.StartQueueCount;
        var first = o.AddComponent<Recorder>();
        o.AddComponent<Quiet>();
        // A kind with no start and no per-step callback has no start to wait for.
        Assert.Equal(queued + 1, BehaviourRunner.StartQueueCount);
        var fromBase = o.AddComponent<FromBase>();
        var frames = o.AddComponent<FramesOnly>();
        var overloads = o.AddComponent<WithOverloads>();
        var last = new SceneObject("last").AddComponent<Recorder>();
        // Four are waiting: the two Recorders, FromBase for its start and FramesOnly for its
        // frames. Quiet and WithOverloads override neither kind of callback and add nothing.
        Assert.Equal(queued + 4, BehaviourRunner.StartQueueCount);
        t.Step();
        t.Step();
        Assert.Equal(2, frames.Frames);
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late", "frame", "late" }, first.Calls);
        Assert.Equal(first.Calls, last.Calls);
        Assert.Equal(new[] { "enabled", "started" }, fromBase.Calls);
        // Switching off and on repeats disabled and enabled but not started. The object is active
        // again when destroyed, so a second disabled comes before destroyed.
        o.SetActive(false);
        o.SetActive(true);
        EngineObject.DestroyImmediate(o);
        Assert.Equal(new[] { "enabled", "started", "disabled", "enabled", "disabled", "destroyed" }, fromBase.Calls);
        // Had the overloads been picked up by name alone, "other" entries would stand here beside
        // "created".
        Assert.Equal(new[] { "created" }, overloads.Calls);
        Assert.Equal(0, BehaviourRunner.StartQueueCount);
    }
}
