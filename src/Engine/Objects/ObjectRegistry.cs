// Every live engine object, for "all loaded objects of a kind" queries.
//
// Each object knows its slot, so joining and leaving cost the same however many objects live. The
// slots are values holding the reference: a store into an array of an abstract class's references is
// checked against the array's element type at every write (a search of the runtime's cast cache),
// where a store into a value's field is not, and a level's load and unload writes hundreds of them.
namespace Engine.Objects;

internal static class ObjectRegistry
{
    readonly struct Slot(EngineObject obj)
    {
        internal readonly EngineObject Obj = obj;
    }

    static readonly WorkList<Slot> s_all = new();
    static int s_nextId;

    internal static int Count => s_all.Count;

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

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

    /// <summary>Live objects assignable to <paramref name="type"/>, in creation order.</summary>
    internal static List<EngineObject> All(Type type)
    {
        var list = new List<EngineObject>();
        for (var i = 0; i < s_all.Count; i++)
        {
            var o = s_all[i].Obj;
            if (!o.m_destroyed && type.IsInstanceOfType(o))
                list.Add(o);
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
        }
        s_all.Clear();
    }
}
