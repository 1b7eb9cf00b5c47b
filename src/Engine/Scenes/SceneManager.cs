// Scene loading: by name, single or additive, synchronously or over later frames.
//
// Relies on: scene sources (the built-in scenes first, then whatever content registers, such as open
// bundles), ObjectLifecycle for the behaviour callbacks of a scene's objects. A scene's objects get
// their callbacks only once the whole scene is built, so references between them are in place.
// Objects kept across loads live in a scene of their own that single loads never replace.
using Engine.Log;
using Engine.Objects;

namespace Engine.Scenes;

/// <summary>Loads and unloads scenes.</summary>
public static class SceneManager
{
    static readonly BuiltInScenes s_builtIn = new();
    static readonly List<ISceneSource> s_sources = new();
    static readonly List<Scene> s_loaded = new();
    static readonly List<SceneLoadOperation> s_queue = new();
    static Scene? s_active;
    static Scene? s_building;
    static Scene s_survivors = NewSurvivors();

    /// <summary>Raised after a scene has loaded and its objects have had their created and enabled callbacks.</summary>
    public static event Action<Scene, LoadMode>? Loaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? Unloaded;

    /// <summary>How much of each frame an asynchronous load may spend building.</summary>
    public static LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.BelowNormal;

    /// <summary>Number of loaded scenes (the scene of objects kept across loads is not counted).</summary>
    public static int LoadedCount => s_loaded.Count;

    /// <summary>A loaded scene by index, in load order.</summary>
    public static Scene GetLoaded(int index) => s_loaded[index];

    /// <summary>The scene new objects are created in.</summary>
    public static Scene Active => s_active ?? throw new InvalidOperationException("the engine has not started");

    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene Survivors => s_survivors;

    /// <summary>Number of built-in scenes.</summary>
    public static int BuiltInCount => s_builtIn.Count;

    /// <summary>The name of a built-in scene by build index.</summary>
    public static string BuiltInName(int index) => s_builtIn.NameAt(index);

    /// <summary>Loads still waiting or in progress.</summary>
    public static int PendingLoads => s_queue.Count;

    /// <summary>Registers a built-in scene, made by <paramref name="build"/> each time it loads.</summary>
    public static void RegisterBuiltIn(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        s_builtIn.Register(name, build);
    }

    /// <summary>Adds a source of scenes; later sources are asked after earlier ones.</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source))
            s_sources.Add(source);
    }

    /// <summary>Removes a source of scenes.</summary>
    public static void RemoveSource(ISceneSource source) => s_sources.Remove(source);

    /// <summary>Whether a scene of that name can be loaded now.</summary>
    public static bool Exists(string name) => Find(name, out _, out _);

    /// <summary>Makes a loaded scene the one new objects go to.</summary>
    public static void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
            throw new ArgumentException("only a loaded scene can be active", nameof(scene));
        s_active = scene;
    }

    /// <summary>Loads a scene now. Logs an error and returns null when no source has it or it fails to build.</summary>
    public static Scene? Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!TryPrepare(name, out var prep, out var index))
            return null;
        var scene = new Scene(name, index);
        if (!BuildAll(scene, prep, double.PositiveInfinity))
            return null;
        Activate(scene, mode);
        return scene;
    }

    /// <summary>Starts loading a scene over the next frames; null (and an error logged) when no source has it.</summary>
    public static SceneLoadOperation? LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        if (!TryPrepare(name, out var prep, out var index))
            return null;
        var op = new SceneLoadOperation(name, mode, prep, index);
        s_queue.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene: its objects are destroyed.</summary>
    public static void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!s_loaded.Contains(scene))
            return;
        if (s_loaded.Count == 1)
            throw new InvalidOperationException("the last loaded scene can't be unloaded; load another one in its place");
        UnloadNow(scene);
    }

    /// <summary>Moves a root scene object to the scene of objects kept across loads.</summary>
    internal static void MoveToSurvivors(SceneObject root)
    {
        if (root.m_template || ReferenceEquals(root.m_scene, s_survivors))
            return;
        root.m_scene?.RemoveRoot(root);
        SetScene(root, s_survivors);
        s_survivors.AddRoot(root);
    }

    /// <summary>Where a new scene object goes: the scene being built, else the active scene.</summary>
    internal static Scene? TargetForNewObjects => s_building ?? s_active;

    internal static void Reset()
    {
        s_builtIn.Clear();
        s_sources.Clear();
        s_loaded.Clear();
        s_queue.Clear();
        Loaded = null;
        Unloaded = null;
        s_building = null;
        BackgroundLoadingPriority = LoadingPriority.BelowNormal;
        s_survivors = NewSurvivors();
        // A fresh engine starts in an empty, unnamed scene until its first scene loads.
        var empty = new Scene("", -1) { IsLoaded = true };
        s_loaded.Add(empty);
        s_active = empty;
    }

    /// <summary>Advances the asynchronous loads; one frame step.</summary>
    internal static void Step()
    {
        if (s_queue.Count == 0)
            return;
        // Loads run one at a time, highest priority first, then in request order.
        var op = s_queue[0];
        for (var i = 1; i < s_queue.Count; i++)
            if (s_queue[i].Priority > op.Priority)
                op = s_queue[i];
        var prep = op.Preparation;
        if (!op.Building)
        {
            op.SetProgress(0.9f * Math.Clamp(prep.Progress, 0f, 1f));
            if (!prep.IsReady || !op.AllowActivation)
                return;
            op.Building = true;
            op.Scene = new Scene(op.SceneName, op.BuildIndex);
        }
        var budget = BackgroundLoadingPriority switch
        {
            LoadingPriority.Low => 0.002,
            LoadingPriority.BelowNormal => 0.004,
            LoadingPriority.Normal => 0.010,
            _ => 0.050,
        };
        var scene = op.Scene!;
        bool done;
        s_building = scene;
        try
        {
            done = prep.Build(scene, budget);
        }
        catch (Exception e)
        {
            s_building = null;
            EngineLog.Error(LogText.Escape("[Engine] scene '" + op.SceneName + "' couldn't be loaded: " + e.Message));
            DiscardPartial(scene);
            op.Error = e;
            s_queue.Remove(op);
            op.Finish();
            return;
        }
        s_building = null;
        if (!done)
            return;
        s_queue.Remove(op);
        Activate(scene, op.Mode);
        op.Finish();
    }

    static bool TryPrepare(string name, out IScenePreparation prep, out int buildIndex)
    {
        ArgumentNullException.ThrowIfNull(name);
        prep = null!;
        if (!Find(name, out var source, out buildIndex))
        {
            EngineLog.Error("[Engine] scene '" + LogText.Escape(name) + "' is neither built in nor in an open bundle");
            return false;
        }
        try
        {
            prep = source.Prepare(name);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(LogText.Escape("[Engine] scene '" + name + "' couldn't be prepared: " + e.Message));
            return false;
        }
    }

    static bool BuildAll(Scene scene, IScenePreparation prep, double budget)
    {
        var previous = s_building;
        s_building = scene;
        try
        {
            while (!prep.Build(scene, budget)) { }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(LogText.Escape("[Engine] scene '" + scene.Name + "' couldn't be loaded: " + e.Message));
            DiscardPartial(scene);
            return false;
        }
        finally
        {
            s_building = previous;
        }
    }

    static void Activate(Scene scene, LoadMode mode)
    {
        if (mode == LoadMode.Single)
        {
            for (var i = s_loaded.Count - 1; i >= 0; i--)
                UnloadNow(s_loaded[i]);
        }
        s_loaded.Add(scene);
        scene.IsLoaded = true;
        if (mode == LoadMode.Single || s_active is null || !s_active.IsLoaded)
            s_active = scene;
        // Now the whole scene is in place: its behaviours get their created and enabled callbacks.
        var roots = scene.GetRootObjects();
        foreach (var r in roots)
            if (!r.m_destroyed)
                ObjectLifecycle.RefreshTree(r);
        var handlers = Loaded;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene, LoadMode>)d)(scene, mode);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    static void UnloadNow(Scene scene)
    {
        s_loaded.Remove(scene);
        scene.IsLoaded = false;
        // The roots come off first, so destroying each doesn't search the list for it; the registry
        // drops the scene's objects in one pass once they are all destroyed.
        ObjectRegistry.BeginRemovals();
        try
        {
            foreach (var r in scene.TakeRoots())
                ObjectLifecycle.DestroyNow(r);
        }
        finally
        {
            ObjectRegistry.EndRemovals();
        }
        if (ReferenceEquals(s_active, scene))
            s_active = s_loaded.Count > 0 ? s_loaded[^1] : null;
        var handlers = Unloaded;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)d)(scene);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    static void DiscardPartial(Scene scene)
    {
        foreach (var r in scene.TakeRoots())
            ObjectLifecycle.DestroyNow(r);
    }

    static bool Find(string name, out ISceneSource source, out int buildIndex)
    {
        buildIndex = s_builtIn.IndexOf(name);
        if (buildIndex >= 0)
        {
            source = s_builtIn;
            return true;
        }
        foreach (var s in s_sources)
        {
            if (s.Has(name))
            {
                source = s;
                return true;
            }
        }
        source = s_builtIn;
        return false;
    }

    static void SetScene(SceneObject o, Scene scene)
    {
        Transform.SetScene(o, scene);
        ObjectLifecycle.HierarchyChanged();
    }

    static Scene NewSurvivors() => new("KeptAcrossLoads", -1) { IsLoaded = true };
}
