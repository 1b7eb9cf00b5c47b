using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Objects;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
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
        t.Step();
        Assert.True(o == null);
        Assert.False(r);
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late", "frame", "late", "disabled", "destroyed" }, r.Calls);
    }

    [Fact]
    public void Behaviours_gone_before_their_first_frame_are_not_kept_while_scenes_load_without_a_frame_between()
    {
        using var t = TestEngine.Create();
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
        Assert.InRange(BehaviourRunner.StartQueueCount, 0, 512);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(made.Count(w => w.IsAlive) < 600, made.Count(w => w.IsAlive) + " of 5,000 destroyed behaviours are still held");

        // What is live still starts on the first frame, once and in order, after many queued and dropped.
        Engine.Scenes.SceneManager.Load("many");
        var live = EngineObject.FindAll<Recorder>();
        Assert.Equal(50, live.Length);
        var off = live[7];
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
        Assert.True(list.RemoveReference(b));
        Assert.Same(a, Assert.Single(list));
        Assert.False(list.RemoveReference(b));
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
