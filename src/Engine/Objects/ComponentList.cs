// A scene object's components, the transform first: the engine's own list, read by every component
// query and written as objects are built and destroyed.
//
// The first four components are fields of the list, the rest in value slots: a store into an array of
// an abstract class's references (a framework list of components) is checked against the array's
// element type at every write, a search of the runtime's cast cache, where a store into a field is
// not; a level's load writes several hundred. Read as a list (the public view of an object's
// components), it behaves as the framework's list did: a change while it is walked stops the walk with
// the same error.
// Leaves out: everything the engine doesn't use (insertion, search by value, sorting).
using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine.Objects;

internal sealed class ComponentList : IReadOnlyList<Component>
{
    readonly struct Slot(Component item)
    {
        internal readonly Component Item = item;
    }

    // Places the first components stand in, in the list itself: an object has its transform and one to
    // three more nearly always, so nearly no object makes an array for its components.
    const int InPlace = 4;
    Component? m_0, m_1, m_2, m_3;
    // The fifth component on, made when an object gets its fifth.
    Slot[]? m_more;
    int m_count;
    int m_version;

    public int Count => m_count;

    public Component this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)m_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return At(index);
        }
    }

    // The component at a place below the count (inlined into the walks over an object's components).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Component At(int index) => index switch
    {
        0 => m_0!,
        1 => m_1!,
        2 => m_2!,
        3 => m_3!,
        _ => m_more![index - InPlace].Item,
    };

    void Put(int index, Component? c)
    {
        switch (index)
        {
            case 0: m_0 = c; break;
            case 1: m_1 = c; break;
            case 2: m_2 = c; break;
            case 3: m_3 = c; break;
            default:
            {
                var more = m_more ??= new Slot[InPlace];
                if (index - InPlace == more.Length)
                {
                    // Array.Copy rather than the generic Array.Resize, which would be code made for the
                    // slot type at run time.
                    var bigger = new Slot[more.Length * 2];
                    Array.Copy(more, bigger, more.Length);
                    m_more = more = bigger;
                }
                more[index - InPlace] = c is null ? default : new Slot(c);
                break;
            }
        }
    }

    internal void Add(Component c)
    {
        Put(m_count++, c);
        m_version++;
    }

    /// <summary>Removes <paramref name="c"/> itself (the last place it is at); false when it isn't in the list.</summary>
    internal bool RemoveReference(Component c)
    {
        for (var i = m_count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(At(i), c))
                continue;
            m_count--;
            for (var k = i; k < m_count; k++)
                Put(k, At(k + 1));
            Put(m_count, null);
            m_version++;
            return true;
        }
        return false;
    }

    internal void Clear()
    {
        m_0 = m_1 = m_2 = m_3 = null;
        if (m_more is { } more)
            Array.Clear(more, 0, Math.Max(0, m_count - InPlace));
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
            Current = m_list.At(m_index);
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
