// The behaviour lifecycle and deferred destruction.
//
// Every change that can switch a behaviour on or off (adding it, enabling it, activating or moving its
// object, loading its scene, destroying it) ends in Refresh, which compares what the behaviour is with
// what it should be and runs the callbacks in between. Exceptions from game callbacks are logged and
// never stop the engine.
// The walks over a tree are loops over shared work lists, never recursions, and each learns whether an
// object is active in the hierarchy from its parent's answer instead of walking up again, so a tree of
// any shape costs its size. A callback may change the hierarchy while a walk runs: every such change
// bumps a counter, and a walk that sees the counter moved asks each object afresh from then on.
using System.Runtime.CompilerServices;
using Engine.Clock;
using Engine.Log;
using Engine.Tasks;

namespace Engine.Objects;

internal static class ObjectLifecycle
{
    static readonly List<EngineObject> s_destroyQueue = new();
    static readonly List<EngineObject> s_destroyWork = new();
    static readonly WorkList<DelayedDestroy> s_delayed = new();
    static long s_sequence;
    // Bumped by every change that can switch an object on or off in the hierarchy.
    static int s_hierarchyVersion;
    // Refresh walks: an object and whether every object above it is switched on. Shared by nested walks
    // (a callback may start one), each working above the entries it found.
    static readonly WorkList<RefreshStep> s_refreshWalk = new();
    // Destruction walks: an object and whether its children are on the list already.
    static readonly WorkList<DestroyStep> s_destroyWalk = new();

    // The work lists' entries: the engine's own types, so their lists' code ships compiled.
    record struct DelayedDestroy(EngineObject Obj, double At);
    record struct RefreshStep(SceneObject Obj, bool ParentsOn, int Seen);
    record struct DestroyStep(SceneObject Obj, bool Expanded);

    internal static void Reset()
    {
        s_refreshWalk.Clear();
        s_destroyWalk.Clear();
        s_destroyQueue.Clear();
        s_destroyWork.Clear();
        s_delayed.Clear();
        s_sequence = 0;
    }

    internal static long NextSequence() => ++s_sequence;

    /// <summary>Notes a change that can switch objects on or off (activation, parenting, scenes, destruction).</summary>
    internal static void HierarchyChanged() => s_hierarchyVersion++;

    internal static void ComponentAdded(Component c)
    {
        if (c.m_isBehaviour)
        {
            var b = Unsafe.As<Behaviour>(c);
            b.m_sequence = NextSequence();
            Refresh(b);
        }
    }

    /// <summary>Brings one behaviour's state in line with its flags and its object's activity.</summary>
    internal static void Refresh(Behaviour b)
    {
        // A behaviour on its way out is off whatever its object is: no walk up the hierarchy for it.
        if (b.m_owner is { } owner)
            Refresh(b, !b.m_destroyed && !b.m_destroyQueued && owner.ActiveInHierarchy);
    }

    // The same, told whether the behaviour's object is active in the hierarchy right now.
    static void Refresh(Behaviour b, bool ownerActive)
    {
        var owner = b.m_owner;
        if (owner is null)
            return;
        var version = s_hierarchyVersion;
        var active = !b.m_destroyed && !b.m_destroyQueued && ownerActive;
        if (active && !b.m_created)
        {
            b.m_created = true;
            if ((b.m_skipped & LifecycleCallbacks.Created) == 0)
            {
                Call(b, Callback.Created);
                // The created callback may have disabled, destroyed or moved things: look again.
                active = !b.m_destroyed && !b.m_destroyQueued && OwnerActive(owner, ownerActive, version);
            }
        }
        var live = active && b.m_enabled && b.m_created;
        if (live == b.m_live)
            return;
        b.m_live = live;
        if (live)
        {
            BehaviourRunner.Register(b);
            if ((b.m_skipped & LifecycleCallbacks.Enabled) == 0)
                Call(b, Callback.Enabled);
            // A behaviour with neither a started callback nor a per-step one has no start to wait for:
            // it is started at once, and the start queue (sorted at the next frame) never holds it.
            if (!b.m_started)
            {
                if (b.NeedsStart)
                    BehaviourRunner.QueueStart(b);
                else
                    b.m_started = true;
            }
        }
        else
        {
            BehaviourRunner.Unregister(b);
            if ((b.m_skipped & LifecycleCallbacks.Disabled) == 0)
                Call(b, Callback.Disabled);
            if (!OwnerActive(owner, ownerActive, version) || b.m_destroyed || b.m_destroyQueued)
                TaskRunner.StopAll(b);
        }
    }

    static bool OwnerActive(SceneObject owner, bool known, int version) => version == s_hierarchyVersion ? known : owner.ActiveInHierarchy;

    /// <summary>Refreshes every behaviour on an object and below it, parents first.</summary>
    internal static void RefreshTree(SceneObject o)
    {
        var walk = s_refreshWalk;
        var bottom = walk.Count;
        walk.Add(new RefreshStep(o, ParentsOn(o), s_hierarchyVersion));
        while (walk.Count > bottom)
        {
            var (obj, parentsOn, seen) = walk.Pop();
            // A callback changed the hierarchy since this entry was made: ask its parents afresh.
            if (seen != s_hierarchyVersion)
                parentsOn = ParentsOn(obj);
            var version = s_hierarchyVersion;
            var chainOn = parentsOn && obj.m_activeSelf;
            var active = chainOn && obj.IsInLoadedScene;
            var comps = obj.m_components;
            // The transform comes first on every object and is no behaviour: the walk starts after it.
            for (var i = 1; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.m_isBehaviour)
                    continue;
                var b = Unsafe.As<Behaviour>(c);
                if (version != s_hierarchyVersion)
                {
                    version = s_hierarchyVersion;
                    chainOn = obj.ChainSwitchedOn();
                    active = obj.ActiveInHierarchy;
                }
                Refresh(b, active);
            }
            if (version != s_hierarchyVersion)
            {
                version = s_hierarchyVersion;
                chainOn = obj.ChainSwitchedOn();
            }
            var children = obj.Transform.m_children;
            // Pushed last to first so they come off in order.
            for (var i = children.Count - 1; i >= 0; i--)
                walk.Add(new RefreshStep(children[i].SceneObject, chainOn, version));
        }
    }

    static bool ParentsOn(SceneObject o) => o.Transform.m_parent is not { } p || p.SceneObject.ChainSwitchedOn();

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            s_delayed.Add(new DelayedDestroy(obj, Time.s_gameTime + delay));
            return;
        }
        if (obj.m_destroyQueued)
            return;
        obj.m_destroyQueued = true;
        s_destroyQueue.Add(obj);
    }

    /// <summary>End of frame: destroys what was queued (and what those destructions queue in turn).</summary>
    internal static void ProcessQueue()
    {
        if (s_delayed.Count > 0)
        {
            for (var i = s_delayed.Count - 1; i >= 0; i--)
            {
                if (s_delayed[i].At <= Time.s_gameTime)
                {
                    var o = s_delayed[i].Obj;
                    s_delayed.RemoveAt(i);
                    QueueDestroy(o, 0);
                }
            }
        }
        while (s_destroyQueue.Count > 0)
        {
            s_destroyWork.AddRange(s_destroyQueue);
            s_destroyQueue.Clear();
            foreach (var o in s_destroyWork)
                DestroyNow(o);
            s_destroyWork.Clear();
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.m_destroyed)
            return;
        switch (obj)
        {
            case SceneObject so:
                DestroySceneObject(so);
                break;
            case Transform t:
                EngineLog.Error("[Engine] a transform can't be destroyed on its own; destroy its scene object (" + LogText.Escape(t.Name) + ")");
                t.m_destroyQueued = false;
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
            default:
                Finish(obj);
                break;
        }
    }

    static void DestroySceneObject(SceneObject so)
    {
        // Switch off the whole tree first, so no behaviour in it sees a half-destroyed neighbour.
        so.m_destroyQueued = true;
        MarkTree(so);
        RefreshTree(so);
        var t = so.Transform;
        if (t.m_parent is not null)
            t.m_parent.m_children.RemoveReference(t);
        else
            so.m_scene?.RemoveRoot(so);
        t.m_parent = null;
        DestroyTree(so);
    }

    // Marking walks: the objects still to mark (the walk runs no callbacks, so one list serves).
    static readonly List<SceneObject> s_markWalk = new();

    static void MarkTree(SceneObject so)
    {
        HierarchyChanged();
        var walk = s_markWalk;
        walk.Add(so);
        while (walk.Count > 0)
        {
            var o = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            o.m_destroyQueued = true;
            var comps = o.m_components;
            for (var i = 0; i < comps.Count; i++)
                comps[i].m_destroyQueued = true;
            var children = o.Transform.m_children;
            for (var i = 0; i < children.Count; i++)
                walk.Add(children[i].SceneObject);
        }
    }

    // Children before their parent, the last child first; each object's components last to first.
    static void DestroyTree(SceneObject so)
    {
        var walk = s_destroyWalk;
        var bottom = walk.Count;
        walk.Add(new DestroyStep(so, false));
        while (walk.Count > bottom)
        {
            var (o, expanded) = walk[walk.Count - 1];
            var children = o.Transform.m_children;
            if (!expanded)
            {
                walk[walk.Count - 1] = new DestroyStep(o, true);
                for (var i = 0; i < children.Count; i++)
                    walk.Add(new DestroyStep(children[i].SceneObject, false));
                continue;
            }
            walk.Pop();
            // A leaf's list is the shared empty one: only a list of its own is cleared.
            if (children.Count > 0)
                children.Clear();
            var comps = o.m_components;
            for (var i = comps.Count - 1; i > 0; i--)
                DestroyComponent(comps[i], detach: false);
            // The transform last, as it came first; it has no callbacks.
            if (comps.Count > 0 && !comps[0].m_destroyed)
                Finish(comps[0]);
            comps.Clear();
            FinishSceneObject(o);
        }
    }

    static void DestroyComponent(Component c, bool detach)
    {
        if (c.m_destroyed)
            return;
        if (c.m_isBehaviour)
        {
            var b = Unsafe.As<Behaviour>(c);
            b.m_destroyQueued = true;
            // On its way out a behaviour can only go off: one that is off already (every behaviour of a
            // tree being destroyed, switched off by the tree's walk) has nothing to refresh.
            if (b.m_live)
                Refresh(b);
            TaskRunner.StopAll(b);
            if (b.m_created && (b.m_skipped & LifecycleCallbacks.Destroyed) == 0)
                Call(b, Callback.Destroyed);
        }
        if (detach)
            c.m_owner?.m_components.RemoveReference(c);
        Finish(c);
    }

    static void Finish(EngineObject o)
    {
        if (o is Component c)
        {
            Finish(c);
            return;
        }
        o.m_destroyed = true;
        if (o is SceneObject)
            HierarchyChanged();
        Free(o);
        ObjectRegistry.Remove(o);
    }

    static void FinishSceneObject(SceneObject o)
    {
        o.m_destroyed = true;
        HierarchyChanged();
        Free(o);
        ObjectRegistry.Remove(o);
    }

    // A component's end (the walks know what they hold: no type test for it).
    static void Finish(Component c)
    {
        c.m_destroyed = true;
        Free(c);
        ObjectRegistry.ComponentGone(c);
    }

    static void Free(EngineObject o)
    {
        try
        {
            o.Free();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    enum Callback { Created, Enabled, Disabled, Destroyed }

    // One lifecycle callback of a behaviour; what it throws is logged and goes no further.
    static void Call(Behaviour b, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Created: b.CallCreated(); break;
                case Callback.Enabled: b.CallEnabled(); break;
                case Callback.Disabled: b.CallDisabled(); break;
                default: b.CallDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
