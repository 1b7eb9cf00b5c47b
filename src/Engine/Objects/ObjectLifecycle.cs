// The behaviour lifecycle and deferred destruction.
//
// Every change that can switch a behaviour on or off (adding it, enabling it, activating or moving its
// object, loading its scene, destroying it) ends in Refresh, which compares what the behaviour is with
// what it should be and runs the callbacks in between. Exceptions from game callbacks are logged and
// never stop the engine.
using Engine.Clock;
using Engine.Log;
using Engine.Tasks;

namespace Engine.Objects;

internal static class ObjectLifecycle
{
    static readonly List<EngineObject> s_destroyQueue = new();
    static readonly List<EngineObject> s_destroyWork = new();
    static readonly List<(EngineObject Obj, double At)> s_delayed = new();
    static long s_sequence;

    internal static void Reset()
    {
        s_destroyQueue.Clear();
        s_destroyWork.Clear();
        s_delayed.Clear();
        s_sequence = 0;
    }

    internal static long NextSequence() => ++s_sequence;

    internal static void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.m_sequence = NextSequence();
            Refresh(b);
        }
    }

    /// <summary>Brings one behaviour's state in line with its flags and its object's activity.</summary>
    internal static void Refresh(Behaviour b)
    {
        var owner = b.m_owner;
        if (owner is null)
            return;
        var active = !b.m_destroyed && !b.m_destroyQueued && owner.ActiveInHierarchy;
        if (active && !b.m_created)
        {
            b.m_created = true;
            Guard(b, static x => x.CallCreated());
            // The created callback may have disabled, destroyed or moved things: look again.
            active = !b.m_destroyed && !b.m_destroyQueued && owner.ActiveInHierarchy;
        }
        var live = active && b.m_enabled && b.m_created;
        if (live == b.m_live)
            return;
        b.m_live = live;
        if (live)
        {
            BehaviourRunner.Register(b);
            Guard(b, static x => x.CallEnabled());
            if (!b.m_started)
                BehaviourRunner.QueueStart(b);
        }
        else
        {
            BehaviourRunner.Unregister(b);
            Guard(b, static x => x.CallDisabled());
            if (!owner.ActiveInHierarchy || b.m_destroyed || b.m_destroyQueued)
                TaskRunner.StopAll(b);
        }
    }

    /// <summary>Refreshes every behaviour on an object and below it, parents first.</summary>
    internal static void RefreshTree(SceneObject o)
    {
        var comps = o.m_components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b)
                Refresh(b);
        var children = o.Transform.m_children;
        for (var i = 0; i < children.Count; i++)
            RefreshTree(children[i].SceneObject);
    }

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            s_delayed.Add((obj, Time.s_gameTime + delay));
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
            t.m_parent.m_children.Remove(t);
        else
            so.m_scene?.RemoveRoot(so);
        t.m_parent = null;
        DestroyTree(so);
    }

    static void MarkTree(SceneObject so)
    {
        so.m_destroyQueued = true;
        foreach (var c in so.m_components)
            c.m_destroyQueued = true;
        foreach (var child in so.Transform.m_children)
            MarkTree(child.SceneObject);
    }

    static void DestroyTree(SceneObject so)
    {
        var children = so.Transform.m_children;
        for (var i = children.Count - 1; i >= 0; i--)
            DestroyTree(children[i].SceneObject);
        children.Clear();
        for (var i = so.m_components.Count - 1; i >= 0; i--)
            DestroyComponent(so.m_components[i], detach: false);
        so.m_components.Clear();
        Finish(so);
    }

    static void DestroyComponent(Component c, bool detach)
    {
        if (c.m_destroyed)
            return;
        if (c is Behaviour b)
        {
            b.m_destroyQueued = true;
            Refresh(b);
            TaskRunner.StopAll(b);
            if (b.m_created)
                Guard(b, static x => x.CallDestroyed());
        }
        if (detach)
            c.m_owner?.m_components.Remove(c);
        Finish(c);
    }

    static void Finish(EngineObject o)
    {
        o.m_destroyed = true;
        try
        {
            o.Free();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        ObjectRegistry.Remove(o);
    }

    internal static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
