namespace Engine.Objects;

/// <summary>Every live engine object, for "all loaded objects of a kind" queries.</summary>
internal static class ObjectRegistry
{
    static readonly List<EngineObject> s_all = new();
    static int s_nextId;

    internal static int Count => s_all.Count;

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

    internal static void Add(EngineObject o)
    {
        o.m_registryIndex = s_all.Count;
        s_all.Add(o);
    }

    internal static void Remove(EngineObject o)
    {
        var i = o.m_registryIndex;
        if (i < 0 || i >= s_all.Count || !ReferenceEquals(s_all[i], o))
            return;
        var last = s_all.Count - 1;
        if (i != last)
        {
            var moved = s_all[last];
            s_all[i] = moved;
            moved.m_registryIndex = i;
        }
        s_all.RemoveAt(last);
        o.m_registryIndex = -1;
    }

    /// <summary>Live objects assignable to <paramref name="type"/>, in creation order.</summary>
    internal static List<EngineObject> All(Type type)
    {
        var list = new List<EngineObject>();
        foreach (var o in s_all)
            if (!o.m_destroyed && type.IsInstanceOfType(o))
                list.Add(o);
        list.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return list;
    }

    internal static void Reset()
    {
        foreach (var o in s_all)
        {
            o.m_destroyed = true;
            o.m_registryIndex = -1;
        }
        s_all.Clear();
    }
}
