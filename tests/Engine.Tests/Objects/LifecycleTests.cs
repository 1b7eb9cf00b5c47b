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
}
