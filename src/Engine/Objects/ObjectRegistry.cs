// Every live engine object, for "all loaded objects of a kind" queries.
//
// The registry holds every object but components; a component is found through the scene object it is
// attached to, and only counted here. A level's load makes two or three components an object (its
// transform, its picture, its behaviours), and each slot taken and given back was a store into the
// registry's array and a removal at the unload.
//
// Each object knows its slot, so joining and leaving cost the same however many objects live. The
// slots are values holding the reference: a store into an array of an abstract class's references is
// checked against the array's element type at every write (a search of the runtime's cast cache),
// where a store into a value's field is not, and a level's load and unload writes hundreds of them.
// While a scene unloads, the objects it destroys are only marked as leaving, and the registry closes
// the gaps in one pass at the end (the scene's hundreds of removals would each move the last slot).
namespace Engine.Objects;

internal static class ObjectRegistry
{
    readonly struct Slot(EngineObject obj)
    {
        internal readonly EngineObject Obj = obj;
    }

    static readonly WorkList<Slot> s_all = new();
    static int s_nextId;
    // Open batches of removals (BeginRemovals), and the objects marked as leaving meanwhile: their
    // slots stay until the last batch ends.
    static int s_batches;
    static int s_leaving;
    const int Leaving = -2;

    // Components attached to a scene object and not destroyed yet.
    static int s_components;

    internal static int Count => s_all.Count - s_leaving + s_components;

    /// <summary>A component was attached to a scene object: it is live from now on.</summary>
    internal static void ComponentAttached(Component c)
    {
        if (c.m_counted)
            return;
        c.m_counted = true;
        s_components++;
    }

    /// <summary>A component was destroyed.</summary>
    internal static void ComponentGone(Component c)
    {
        if (!c.m_counted)
            return;
        c.m_counted = false;
        s_components--;
    }

    // Objects are made on the main thread only (joining the registry is not safe on two threads at
    // once either): a plain count, where an atomic one cost a level's load several nanoseconds each.
    internal static int NextId() => ++s_nextId;

    internal static void Add(EngineObject o)
    {
        o.m_registryIndex = s_all.Count;
        s_all.Add(new Slot(o));
    }

    internal static void Remove(EngineObject o)
    {
        var i = o.m_registryIndex;
        if (i < 0 || i >= s_all.Count || !ReferenceEquals(s_all[i].Obj, o))
            return;
        if (s_batches > 0)
        {
            o.m_registryIndex = Leaving;
            s_leaving++;
            return;
        }
        var last = s_all.Count - 1;
        if (i != last)
        {
            var moved = s_all[last].Obj;
            s_all[i] = new Slot(moved);
            moved.m_registryIndex = i;
        }
        s_all.RemoveAt(last);
        o.m_registryIndex = -1;
    }

    /// <summary>Removals from here to the matching <see cref="EndRemovals"/> only mark the objects leaving.</summary>
    internal static void BeginRemovals() => s_batches++;

    /// <summary>Ends a batch of removals; the last one to end drops every slot marked leaving, in one pass.</summary>
    internal static void EndRemovals()
    {
        if (--s_batches > 0 || s_leaving == 0)
            return;
        var kept = 0;
        for (var i = 0; i < s_all.Count; i++)
        {
            var o = s_all[i].Obj;
            if (o.m_registryIndex == Leaving)
            {
                o.m_registryIndex = -1;
                continue;
            }
            if (kept != i)
            {
                s_all[kept] = new Slot(o);
                o.m_registryIndex = kept;
            }
            kept++;
        }
        s_all.Truncate(kept);
        s_leaving = 0;
    }

    /// <summary>Live objects assignable to <paramref name="type"/>, in creation order.</summary>
    internal static List<EngineObject> All(Type type)
    {
        var list = new List<EngineObject>();
        // Components only where the kind asked for can be one (a component type, or one a component
        // is: EngineObject).
        var components = typeof(Component).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(Component));
        for (var i = 0; i < s_all.Count; i++)
        {
            var o = s_all[i].Obj;
            if (o.m_destroyed)
                continue;
            if (type.IsInstanceOfType(o))
                list.Add(o);
            if (components && o is SceneObject so)
            {
                var comps = so.m_components;
                for (var k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    if (!c.m_destroyed && type.IsInstanceOfType(c))
                        list.Add(c);
                }
            }
        }
        list.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return list;
    }

    internal static void Reset()
    {
        for (var i = 0; i < s_all.Count; i++)
        {
            var o = s_all[i].Obj;
            o.m_destroyed = true;
            o.m_registryIndex = -1;
            if (o is SceneObject so)
            {
                var comps = so.m_components;
                for (var k = 0; k < comps.Count; k++)
                {
                    comps[k].m_destroyed = true;
                    comps[k].m_counted = false;
                }
            }
        }
        s_all.Clear();
        s_components = 0;
        s_batches = 0;
        s_leaving = 0;
    }
}
