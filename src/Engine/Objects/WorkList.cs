// A growable list of value entries for the engine's work lists (walks over a tree, timed queues).
//
// The framework's List<T> over a value type is code made for that type; for the engine's own entry
// types it can't come precompiled with the app, so every start compiled it at run time. This list is
// the engine's own generic type over the engine's own entries, so its code ships compiled.
// Leaves out: everything a work list doesn't use (search, sort, enumeration, shrinking).
namespace Engine.Objects;

/// <summary>A list of value entries: add at the end, read and write in place, remove by index.</summary>
internal sealed class WorkList<T> where T : struct
{
    T[] m_items = new T[8];
    int m_count;

    /// <summary>The number of entries.</summary>
    internal int Count => m_count;

    /// <summary>The entry at <paramref name="index"/>, in place.</summary>
    internal ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_items[index];
        }
    }

    /// <summary>Adds an entry at the end.</summary>
    internal void Add(in T item)
    {
        if (m_count == m_items.Length)
        {
            // Array.Copy rather than the generic Array.Resize, which would again be code made for T.
            var bigger = new T[m_items.Length * 2];
            Array.Copy(m_items, bigger, m_count);
            m_items = bigger;
        }
        m_items[m_count++] = item;
    }

    /// <summary>Removes the last entry and returns it (a walk taking its next step).</summary>
    internal T Pop()
    {
        if (m_count == 0)
            throw new InvalidOperationException("the work list is empty");
        ref var last = ref m_items[--m_count];
        var item = last;
        // Entries may hold references: a removed one must not keep its object alive.
        last = default;
        return item;
    }

    /// <summary>Removes the entry at <paramref name="index"/>; the ones after it move up.</summary>
    internal void RemoveAt(int index)
    {
        if ((uint)index >= (uint)m_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        m_count--;
        if (index < m_count)
            Array.Copy(m_items, index + 1, m_items, index, m_count - index);
        // Entries may hold references: a removed one must not keep its object alive.
        m_items[m_count] = default;
    }

    /// <summary>Keeps the first <paramref name="count"/> entries and removes the rest.</summary>
    internal void Truncate(int count)
    {
        if ((uint)count > (uint)m_count)
            throw new ArgumentOutOfRangeException(nameof(count));
        Array.Clear(m_items, count, m_count - count);
        m_count = count;
    }

    /// <summary>Removes every entry.</summary>
    internal void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }
}
