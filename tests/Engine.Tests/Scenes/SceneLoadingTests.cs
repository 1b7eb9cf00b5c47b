/*
 * Checks how SceneManager loads, builds and unloads scenes, from built-in builder methods and from
 * registered sources. A test that needs its own first scene creates the engine unstarted,
 * registers the builder and then starts it. Async loads move on only as the test steps frames. The
 * small behaviours and sources here record or provoke one thing each: creation order, building
 * over frames, a failed build, and changes to the objects during an unload.
 */
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Scenes;

public class SceneLoadingTests
{
    sealed class Marker : Behaviour
    {
        public static int Created;
        public SceneObject? Partner;
        /// <summary>
        /// Taken at the moment of OnCreated, because by the time the test looks, Partner is set in
        /// any case.
        /// </summary>
        public bool PartnerSeenAtCreation;
        protected override void OnCreated()
        {
            Created++;
            PartnerSeenAtCreation = Partner is not null;
        }
    }

    /// <summary>
    /// Makes its objects with plain constructors: while a builder runs, new objects land in the
    /// scene being built. Marker's Partner is still null when AddComponent returns.
    /// </summary>
    static void Level(Scene s)
    {
        var a = new SceneObject("a");
        var m = a.AddComponent<Marker>();
        var b = new SceneObject("b");
        m.Partner = b; // wired after AddComponent, as content loading does
    }

    [Fact]
    public void A_scene_s_behaviours_are_created_only_once_the_whole_scene_is_in_place()
    {
        using var t = TestEngine.Create(start: false);
        SceneManager.RegisterBuiltIn("level", Level);
        t.Engine.Start();
        var m = SceneObject.Find("a")!.GetComponent<Marker>()!;
        // Holds only if OnCreated waits until Level has returned; a call from within AddComponent
        // would have seen null.
        Assert.True(m.PartnerSeenAtCreation);
    }

    [Fact]
    public void An_async_load_finishes_over_later_frames_reports_done_and_raises_the_loaded_event()
    {
        using var t = TestEngine.Create(start: false);
        SceneManager.RegisterBuiltIn("boot", _ => new SceneObject("boot object"));
        SceneManager.RegisterBuiltIn("level", Level);
        t.Engine.Start();
        var loaded = new List<(string, LoadMode)>();
        SceneManager.Loaded += (s, m) => loaded.Add((s.Name, m));
        var op = SceneManager.LoadAsync("level", LoadMode.Additive)!;
        // LoadAsync just queues the work: until a frame is stepped, none of the level's objects
        // exist.
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("a"));
        t.StepUntil(() => op.IsDone, 10);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { ("level", LoadMode.Additive) }, loaded);
        // The additive load keeps "boot" beside "level", which makes two.
        Assert.Equal(2, SceneManager.LoadedCount);
        Assert.NotNull(SceneObject.Find("boot object"));
        Assert.Equal(1, op.Scene!.RootCount > 0 ? 1 : 0);
    }

    [Fact]
    public void Activation_can_be_held_back_and_released()
    {
        using var t = TestEngine.Create(start: false);
        SceneManager.RegisterBuiltIn("level", Level);
        t.Engine.Start();
        var op = SceneManager.LoadAsync("level")!;
        // Set before the first step, so the load can't finish ahead of it.
        op.AllowActivation = false;
        t.Step(5);
        Assert.False(op.IsDone);
        // A held load stops at 0.9 at most, so waiting for progress to reach 1 would never end;
        // the caller has to release it.
        Assert.True(op.Progress <= 0.9f);
        op.AllowActivation = true;
        t.StepUntil(() => op.IsDone, 5);
    }

    [Fact]
    public void An_unknown_scene_logs_one_error_and_returns_nothing()
    {
        using var t = TestEngine.Create();
        Assert.Null(SceneManager.Load("nowhere"));
        Assert.Null(SceneManager.LoadAsync("nowhere"));
        // One error from Load and one from LoadAsync, each naming the scene.
        Assert.Equal(2, t.Log.Count(e => e.Type == Engine.Log.LogType.Error && e.Message.Contains("'nowhere'")));
    }

    /// <summary>
    /// Acts as both the source and its preparation: Prepare returns the object itself and is ready
    /// at once, so the load goes straight to Build. One instance therefore serves one load, as
    /// Builds isn't reset.
    /// </summary>
    sealed class Source : ISceneSource, IScenePreparation
    {
        public int Builds;
        public bool Has(string name) => name == "from-source";
        public IScenePreparation Prepare(string name) => this;
        public bool IsReady => true;
        public float Progress => 1;
        public bool Build(Scene scene, double budgetSeconds)
        {
            new SceneObject("piece " + Builds);
            // False asks to be called again. Builds goes 0, 1, 2 in the names and the third call
            // returns true, which leaves three root objects.
            return ++Builds == 3; // three frames of building
        }
    }

    [Fact]
    public void A_registered_source_supplies_scenes_by_name_and_may_build_them_over_several_frames()
    {
        using var t = TestEngine.Create();
        var src = new Source();
        SceneManager.AddSource(src);
        Assert.True(SceneManager.Exists("from-source"));
        var op = SceneManager.LoadAsync("from-source")!;
        t.StepUntil(() => op.IsDone, 10);
        Assert.Equal(3, src.Builds);
        Assert.Equal(3, op.Scene!.RootCount);
        // A scene from a source has no place in the build list, shown as -1.
        Assert.Equal(-1, op.Scene.BuildIndex);
    }

    /// <summary>
    /// Makes an object before it throws, so there is something half-built for the loader to clear
    /// away.
    /// </summary>
    sealed class Broken : ISceneSource, IScenePreparation
    {
        public bool Has(string name) => true;
        public IScenePreparation Prepare(string name) => this;
        public bool IsReady => true;
        public float Progress => 1;
        public bool Build(Scene scene, double budgetSeconds)
        {
            new SceneObject("half");
            throw new InvalidDataException("bad entry");
        }
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_nothing_behind_and_keeps_the_current_scene()
    {
        using var t = TestEngine.Create();
        var before = new SceneObject("stays");
        SceneManager.AddSource(new Broken());
        Assert.Null(SceneManager.Load("x"));
        Assert.Null(SceneObject.Find("half"));
        // The object converts to true while it is alive: the failed load must not have unloaded
        // the scene it stands in.
        Assert.True(before);
        Assert.Contains(t.Log, e => e.Message.Contains("bad entry"));
    }

    // Leaving its scene, one behaviour destroys another object at once and one makes an object that
    // stays: the registry holds exactly the live objects after the unload, each in its own slot, and
    // an object destroyed after it leaves the registry as before.
    sealed class Unruly : Behaviour
    {
        /// <summary>
        /// Decides the role: with a victim the behaviour destroys it when disabled, without one it
        /// makes a new object when destroyed.
        /// </summary>
        public SceneObject? Victim;
        public static SceneObject? Made;
        protected override void OnDisabled()
        {
            if (Victim is not null)
                DestroyImmediate(Victim);
        }

        protected override void OnDestroyed()
        {
            // Parented to a root of the surviving scene, so the new object outlives the unload
            // that is under way. This needs at least one root there, which the test's keeper
            // provides.
            if (Victim is null)
                Made = new SceneObject("made while leaving", SceneManager.Survivors.GetRootObjects()[0].Transform);
        }
    }

    [Fact]
    public void A_scene_s_unload_leaves_the_registry_holding_exactly_the_live_objects()
    {
        using var t = TestEngine.Create(start: false);
        // The field is static, so an object from an earlier run could otherwise stand in for this
        // one's.
        Unruly.Made = null;
        SceneManager.RegisterBuiltIn("empty", _ => { });
        SceneManager.RegisterBuiltIn("level", _ =>
        {
            for (var i = 0; i < 40; i++)
                new SceneObject("filler " + i).AddComponent<Marker>();
            var victim = new SceneObject("victim");
            new SceneObject("a").AddComponent<Unruly>().Victim = victim;
            new SceneObject("b").AddComponent<Unruly>();
        });
        t.Engine.Start();
        var keeper = new SceneObject("keeper");
        EngineObject.KeepAcrossLoads(keeper);
        // Counted with the keeper in place and before the level is loaded, so the level's own
        // objects must all be gone again for the later sum to hold.
        var before = EngineObject.FindAll<EngineObject>().Length;
        Assert.NotNull(SceneManager.Load("level"));
        Assert.NotNull(SceneManager.Load("empty"));
        var live = EngineObject.FindAll<EngineObject>();
        Assert.Contains(Unruly.Made!, live);
        // The two extra are the object made while leaving and its transform, a component that
        // FindAll counts as well.
        Assert.Equal(before + 2, live.Length);
        Assert.Equal(live.Length, ObjectRegistry.Count);
        // Each registered object in its own slot; a component has none (it is found through its object).
        var registered = live.Where(o => o is not Component).ToArray();
        // For n objects the indexes must form the set 0 to n - 1. A shared slot would make the set
        // smaller, and a gap would push an index past the end.
        Assert.Equal(Enumerable.Range(0, registered.Length).ToHashSet(), registered.Select(o => o.m_registryIndex).ToHashSet());
        Assert.All(live.OfType<Component>(), c => Assert.Equal(-1, c.m_registryIndex));
        EngineObject.DestroyImmediate(Unruly.Made!);
        // Destroying the object takes its transform along, hence two fewer.
        Assert.Equal(live.Length - 2, ObjectRegistry.Count);
        Assert.Equal(ObjectRegistry.Count, EngineObject.FindAll<EngineObject>().Length);
    }
}
