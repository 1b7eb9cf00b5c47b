// Facts worked out once per type (a behaviour's run order and callbacks, the components a component
// needs), found again at every object made: a level's load asks hundreds of times.
//
// An open-addressed table searched by the type's identity hash and compared by reference: a find is
// one hash read and a comparison or two, with no lock and no call through a comparer. Entries are only
// ever added, under a lock; a reader on another thread sees either the whole entry or none (the value
// is written before the key that makes it visible), and a full table is replaced whole.
// Leaves out: removal (types live as long as the process).
using System.Runtime.CompilerServices;

namespace Engine.Objects;

internal sealed class TypeTable<TValue> where TValue : class
{
    sealed class Slots(int size)
    {
        internal readonly Type?[] Keys = new Type?[size];
        internal readonly TValue?[] Values = new TValue?[size];
        internal int Count;
    }

    Slots m_slots = new(64);
    readonly object m_lock = new();

    /// <summary>The value kept for <paramref name="type"/>, or null.</summary>
    internal TValue? Find(Type type)
    {
        var s = Volatile.Read(ref m_slots);
        var mask = s.Keys.Length - 1;
        for (var i = RuntimeHelpers.GetHashCode(type) & mask; ; i = (i + 1) & mask)
        {
            var k = Volatile.Read(ref s.Keys[i]);
            if (ReferenceEquals(k, type))
                return s.Values[i];
            if (k is null)
                return null;
        }
    }

    /// <summary>Keeps <paramref name="value"/> for <paramref name="type"/> unless one is kept already; returns the one kept.</summary>
    internal TValue Add(Type type, TValue value)
    {
        lock (m_lock)
        {
            if (Find(type) is { } known)
                return known;
            var s = m_slots;
            if ((s.Count + 1) * 2 > s.Keys.Length)
            {
                var bigger = new Slots(s.Keys.Length * 2);
                for (var i = 0; i < s.Keys.Length; i++)
                    if (s.Keys[i] is { } k)
                        Put(bigger, k, s.Values[i]!);
                Put(bigger, type, value);
                Volatile.Write(ref m_slots, bigger);
            }
            else
                Put(s, type, value);
            return value;
        }
    }

    static void Put(Slots s, Type type, TValue value)
    {
        var mask = s.Keys.Length - 1;
        var i = RuntimeHelpers.GetHashCode(type) & mask;
        while (s.Keys[i] is not null)
            i = (i + 1) & mask;
        s.Values[i] = value;
        Volatile.Write(ref s.Keys[i], type);
        s.Count++;
    }
}
