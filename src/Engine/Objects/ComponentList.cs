// A scene object's components, the transform first: the engine's own list, read by every component
// query and written as objects are built and destroyed.
//
// The components are held in value slots: a store into an array of an abstract class's references
// (a framework list of components) is checked against the array's element type at every write, a
// search of the runtime's cast cache, where a store into a value's field is not; a level's load
// writes several hundred. Read as a list (the public view of an object's components), it behaves as
// the framework's list did: a change while it is walked stops the walk with the same error.
// Leaves out: everything the engine doesn't use (insertion, search by value, sorting).
using System.Collections;

namespace Engine.Objects;

internal sealed class ComponentList : IReadOnlyList<Component>
{
    readonly struct Slot(Component item)
    {
        internal readonly Component Item = item;
    }

    Slot[] m_items;
    int m_count;
    int m_version;

    internal ComponentList(int capacity) => m_items = new Slot[capacity];

    public int Count => m_count;

    public Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return m_items[index].Item;
        }
    }

    internal void Add(Component c)
    {
        if (m_count == m_items.Length)
        {
            // Array.Copy rather than the generic Array.Resize, which would be code made for the slot
            // type at run time.
            var bigger = new Slot[m_items.Length * 2];
            Array.Copy(m_items, bigger, m_count);
            m_items = bigger;
        }
        m_items[m_count++] = new Slot(c);
        m_version++;
    }

    /// <summary>Removes <paramref name="c"/> itself (the last place it is at); false when it isn't in the list.</summary>
    internal bool RemoveReference(Component c)
    {
        for (var i = m_count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_items[i].Item, c))
                continue;
            m_count--;
            if (i < m_count)
                Array.Copy(m_items, i + 1, m_items, i, m_count - i);
            m_items[m_count] = default;
            m_version++;
            return true;
        }
        return false;
    }

    internal void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_version++;
    }

    /// <summary>Walks the components without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    public struct Enumerator : IEnumerator<Component>
    {
        readonly ComponentList m_list;
        readonly int m_version;
        int m_index;

        internal Enumerator(ComponentList list)
        {
            m_list = list;
            m_version = list.m_version;
            m_index = -1;
            Current = null!;
        }

        public Component Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (m_version != m_list.m_version)
                throw new InvalidOperationException("the components changed while they were walked");
            if (++m_index >= m_list.m_count)
                return false;
            Current = m_list.m_items[m_index].Item;
            return true;
        }

        public void Reset()
        {
            m_index = -1;
            Current = null!;
        }

        public readonly void Dispose() { }
    }
}
