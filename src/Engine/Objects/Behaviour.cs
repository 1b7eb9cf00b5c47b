// Behaviours: components with a lifecycle and frame tasks.
//
// Lifecycle, in order: created (once, when the scene object is first active), enabled, started (once,
// before the first per-frame or fixed step), then each frame fixed steps, per frame, late per frame and
// the GUI pass; disabled when the behaviour or its object is switched off; destroyed at the end of the
// frame it was destroyed in. Only overridden callbacks are registered, so an idle behaviour costs
// nothing per frame; the lifecycle callbacks a type leaves empty are not called at all, and a type with
// neither a started callback nor a per-step one is started as it is first enabled (it has nothing to
// run before its first frame), so a level's hundreds of pictures never wait in the start queue.
using System.Collections;
using Engine.Tasks;

namespace Engine.Objects;

/// <summary>A component that the engine calls through its lifecycle.</summary>
public abstract class Behaviour : Component
{
    internal bool m_enabled = true;
    internal bool m_created;
    internal bool m_started;
    internal bool m_live;          // enabled, created and its object active: registered with the runner
    internal int m_order;
    internal long m_sequence;
    internal BehaviourCallbacks m_callbacks;
    // The lifecycle callbacks the behaviour's type leaves as they are (empty): the lifecycle skips
    // calling them. None until the behaviour is attached, so nothing is skipped on a guess.
    internal LifecycleCallbacks m_skipped;
    internal List<FrameTask>? m_tasks;

    protected Behaviour() => m_isBehaviour = true;

    /// <summary>Whether the behaviour is switched on.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            ObjectLifecycle.Refresh(this);
        }
    }

    /// <summary>Switched on and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_live;

    /// <summary>
    /// Whether the GUI pass runs this behaviour's GUI callback for the layout event too (true by
    /// default). A behaviour that draws only with fixed rectangles switches it off to save the event.
    /// </summary>
    public bool UseGuiLayout { get; set; } = true;

    /// <summary>The behaviour's place in the run order.</summary>
    public int RunOrder => m_order;

    /// <summary>Starts a frame task on this behaviour; it runs up to its first wait now.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (m_destroyed)
            throw new InvalidOperationException("a destroyed behaviour can't start a frame task");
        if (m_owner is null || !m_owner.ActiveInHierarchy)
            throw new InvalidOperationException("a frame task can't start on an inactive scene object (" + Name + ")");
        return TaskRunner.Start(this, routine);
    }

    /// <summary>Stops one frame task of this behaviour.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this))
            task.Stop();
    }

    /// <summary>Stops every frame task of this behaviour.</summary>
    public void StopAllTasks() => TaskRunner.StopAll(this);

    /// <summary>Once, when the scene object is first active.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Each time the behaviour becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, before the first per-frame or fixed step.</summary>
    protected virtual void OnStarted() { }
    /// <summary>Once per fixed step.</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>Once per frame.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Once per frame, after every behaviour's per-frame work.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>Once per GUI event; draw on repaint events.</summary>
    protected virtual void OnGui() { }
    /// <summary>Each time the behaviour stops being active and enabled.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Once, when the behaviour is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallStarted() => OnStarted();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallGui() => OnGui();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();

    // Attaching a behaviour is taking its type's facts; SceneObject.AddComponent, which knows the
    // type, hands them over directly (Take).
    internal sealed override void Attached() => Take(BehaviourTypeInfo.Of(GetType()));

    internal void Take(BehaviourTypeInfo info)
    {
        m_order = info.Order;
        m_callbacks = info.Callbacks;
        m_skipped = info.Skipped;
    }

    /// <summary>Whether the engine has a start to run for this behaviour: its type has a started callback or a per-step one.</summary>
    internal bool NeedsStart => (m_skipped & LifecycleCallbacks.Started) == 0 || m_callbacks != BehaviourCallbacks.None;
}

/// <summary>Which lifecycle callbacks a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    LateFrame = 4,
    Gui = 8,
}

/// <summary>The lifecycle callbacks a behaviour type may leave as Behaviour has them (doing nothing).</summary>
[Flags]
internal enum LifecycleCallbacks : byte
{
    None = 0,
    Created = 1,
    Enabled = 2,
    Started = 4,
    Disabled = 8,
    Destroyed = 16,
}

/// <summary>Per-type facts about a behaviour type, found once by reflection.</summary>
internal sealed class BehaviourTypeInfo
{
    // Read at every behaviour made (hundreds a level), written once a type: reads take no lock.
    static readonly TypeTable<BehaviourTypeInfo> s_cache = new();

    internal int Order;
    internal BehaviourCallbacks Callbacks;
    // The lifecycle callbacks no class of the type's chain overrides: calling them would do nothing.
    internal LifecycleCallbacks Skipped;

    internal static BehaviourTypeInfo Of(Type t)
    {
        if (s_cache.Find(t) is { } known)
            return known;
        var info = new BehaviourTypeInfo();
        var attr = (RunOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(RunOrderAttribute), true);
        info.Order = attr?.Order ?? 0;
        if (Overrides(t, "OnFixedStep")) info.Callbacks |= BehaviourCallbacks.FixedStep;
        if (Overrides(t, "OnFrame")) info.Callbacks |= BehaviourCallbacks.Frame;
        if (Overrides(t, "OnLateFrame")) info.Callbacks |= BehaviourCallbacks.LateFrame;
        if (Overrides(t, "OnGui")) info.Callbacks |= BehaviourCallbacks.Gui;
        if (!Overrides(t, "OnCreated")) info.Skipped |= LifecycleCallbacks.Created;
        if (!Overrides(t, "OnEnabled")) info.Skipped |= LifecycleCallbacks.Enabled;
        if (!Overrides(t, "OnStarted")) info.Skipped |= LifecycleCallbacks.Started;
        if (!Overrides(t, "OnDisabled")) info.Skipped |= LifecycleCallbacks.Disabled;
        if (!Overrides(t, "OnDestroyed")) info.Skipped |= LifecycleCallbacks.Destroyed;
        return s_cache.Add(t, info);
    }

    // The callback itself (no parameters): a method of the same name with parameters in a game's class
    // is another method, not the callback, and doesn't make the search ambiguous.
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
