// Runs the behaviours' per-step callbacks in run order.
//
// One call list per callback kind holds only the live behaviours that override it, sorted by run order
// and then by when they were added. Lists may change while they run: additions wait in a side list and
// removals leave a hole, both settled after the pass. The passes allocate nothing.
using Engine.Log;

namespace Engine.Objects;

internal static class BehaviourRunner
{
    internal static readonly CallList s_fixed = new();
    internal static readonly CallList s_frame = new();
    internal static readonly CallList s_late = new();
    internal static readonly CallList s_gui = new();
    static readonly List<Behaviour> s_startQueue = new();
    static readonly List<Behaviour> s_startWork = new();
    // The start queue's length at which it drops the behaviours that went off or were destroyed
    // before their first frame: scenes loaded and unloaded with no frame between (a loading loop)
    // would otherwise keep every one of them, and everything they refer to, until a frame runs.
    const int StartQueueSweepMin = 256;
    static int s_startQueueSweepAt = StartQueueSweepMin;

    internal static void Reset()
    {
        s_fixed.Clear();
        s_frame.Clear();
        s_late.Clear();
        s_gui.Clear();
        s_startQueue.Clear();
        s_startWork.Clear();
        s_startQueueSweepAt = StartQueueSweepMin;
    }

    internal static void Register(Behaviour b)
    {
        var c = b.m_callbacks;
        if ((c & BehaviourCallbacks.FixedStep) != 0) s_fixed.Add(b);
        if ((c & BehaviourCallbacks.Frame) != 0) s_frame.Add(b);
        if ((c & BehaviourCallbacks.LateFrame) != 0) s_late.Add(b);
        if ((c & BehaviourCallbacks.Gui) != 0) s_gui.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        var c = b.m_callbacks;
        if ((c & BehaviourCallbacks.FixedStep) != 0) s_fixed.Remove(b);
        if ((c & BehaviourCallbacks.Frame) != 0) s_frame.Remove(b);
        if ((c & BehaviourCallbacks.LateFrame) != 0) s_late.Remove(b);
        if ((c & BehaviourCallbacks.Gui) != 0) s_gui.Remove(b);
    }

    internal static void QueueStart(Behaviour b)
    {
        if (s_startQueue.Count >= s_startQueueSweepAt)
            SweepStartQueue();
        s_startQueue.Add(b);
    }

    // Drops queued behaviours that are no longer live (a start is only ever run for a live one, and one
    // that comes on again is queued again), keeping the order of the rest; the next sweep waits until
    // the queue has doubled, so queueing stays constant time on average.
    static void SweepStartQueue()
    {
        s_startQueue.RemoveAll(static q => !q.m_live || q.m_started);
        s_startQueueSweepAt = Math.Max(StartQueueSweepMin, s_startQueue.Count * 2);
    }

    /// <summary>Behaviours waiting for their first frame's start (tests).</summary>
    internal static int StartQueueCount => s_startQueue.Count;

    /// <summary>Runs the started callback of every live behaviour that hasn't started yet, in run order.</summary>
    internal static void RunStarts()
    {
        while (s_startQueue.Count > 0)
        {
            s_startWork.AddRange(s_startQueue);
            s_startQueue.Clear();
            s_startWork.Sort(CallList.Compare);
            for (var i = 0; i < s_startWork.Count; i++)
            {
                var b = s_startWork[i];
                if (b.m_started || !b.m_live)
                    continue;
                b.m_started = true;
                try
                {
                    b.CallStarted();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            s_startWork.Clear();
        }
    }

    internal static void RunFixed() => RunPass(s_fixed, BehaviourCallbacks.FixedStep);

    internal static void RunFrame() => RunPass(s_frame, BehaviourCallbacks.Frame);

    internal static void RunLate() => RunPass(s_late, BehaviourCallbacks.LateFrame);

    static void RunPass(CallList list, BehaviourCallbacks kind)
    {
        list.BeginPass();
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b is null || !b.m_live || !b.m_started)
                    continue;
                try
                {
                    switch (kind)
                    {
                        case BehaviourCallbacks.FixedStep: b.CallFixedStep(); break;
                        case BehaviourCallbacks.Frame: b.CallFrame(); break;
                        default: b.CallLateFrame(); break;
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    /// <summary>Whether any live behaviour has a GUI pass.</summary>
    internal static bool HasGui => s_gui.LiveCount > 0;
}

/// <summary>A run-ordered list of behaviours that tolerates changes during a pass.</summary>
/// <remarks>
/// Items stay sorted by run order and then by sequence, so a behaviour is found by binary search. A
/// removal leaves a hole that the next pass (or a later removal, once holes are half the list) squeezes
/// out in one sweep; removing every behaviour of a large scene therefore costs its size, not its square.
/// </remarks>
internal sealed class CallList
{
    // The behaviours (null: a hole) in value slots: a store into an array of behaviours would be checked
    // against the array's element type at every write, and a level's load inserts hundreds.
    Slot[] m_items = new Slot[16];
    int m_count;
    // The run order and sequence each item was sorted by, kept for holes too so the search still works;
    // slot i belongs to m_items[i]. An array of our own, not a framework list over the key: that list's
    // code would be compiled at every start, where ours is compiled ahead of time.
    SortKey[] m_keys = new SortKey[16];
    readonly List<Behaviour> m_added = new();
    int m_passes;
    int m_holes;

    struct SortKey
    {
        public int Order;
        public long Sequence;
    }

    readonly struct Slot(Behaviour? item)
    {
        internal readonly Behaviour? Item = item;
    }

    /// <summary>The number of slots, holes included (passes skip holes).</summary>
    internal int Count => m_count;

    /// <summary>The number of behaviours in the list.</summary>
    internal int LiveCount => m_count - m_holes + m_added.Count;

    internal Behaviour? this[int i] => (uint)i < (uint)m_count ? m_items[i].Item : throw new ArgumentOutOfRangeException(nameof(i));

    internal static int Compare(Behaviour? a, Behaviour? b)
    {
        if (a is null || b is null)
            return 0;
        var c = a.m_order.CompareTo(b.m_order);
        return c != 0 ? c : a.m_sequence.CompareTo(b.m_sequence);
    }

    internal void Add(Behaviour b)
    {
        if (m_passes > 0)
        {
            m_added.Add(b);
            return;
        }
        Insert(b);
    }

    internal void Remove(Behaviour b)
    {
        var i = IndexOf(b);
        if (i < 0)
        {
            m_added.Remove(b);
            return;
        }
        m_items[i] = default;
        m_holes++;
        if (m_passes == 0 && m_holes * 2 > m_count)
            Squeeze();
    }

    internal void BeginPass()
    {
        if (m_passes++ == 0 && m_holes > 0)
            Squeeze();
    }

    internal void EndPass()
    {
        if (--m_passes > 0)
            return;
        if (m_added.Count > 0)
        {
            foreach (var b in m_added)
                Insert(b);
            m_added.Clear();
        }
    }

    internal void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_added.Clear();
        m_passes = 0;
        m_holes = 0;
    }

    // The first slot whose key is not below (order, sequence).
    int LowerBound(int order, long sequence)
    {
        int lo = 0, hi = m_count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var k = m_keys[mid];
            if (k.Order < order || (k.Order == order && k.Sequence < sequence))
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    int IndexOf(Behaviour b)
    {
        for (var i = LowerBound(b.m_order, b.m_sequence); i < m_count && m_keys[i].Order == b.m_order && m_keys[i].Sequence == b.m_sequence; i++)
            if (ReferenceEquals(m_items[i].Item, b))
                return i;
        // NOTE: only a behaviour whose order or sequence changed after it was added lands here.
        for (var i = 0; i < m_count; i++)
            if (ReferenceEquals(m_items[i].Item, b))
                return i;
        return -1;
    }

    void Insert(Behaviour b)
    {
        var count = m_count;
        // After every item that sorts before or level with b: nearly always the end, as behaviours are
        // switched on in the order they were made (a level's load), so the last key is asked first.
        int lo;
        if (count == 0 || !Before(b.m_order, b.m_sequence, m_keys[count - 1]))
            lo = count;
        else
            lo = LowerBound(b.m_order, b.m_sequence + 1);
        if (count == m_keys.Length)
        {
            var grown = new SortKey[count * 2];
            Array.Copy(m_keys, grown, count);
            m_keys = grown;
        }
        if (count == m_items.Length)
        {
            var grown = new Slot[count * 2];
            Array.Copy(m_items, grown, count);
            m_items = grown;
        }
        if (lo < count)
        {
            Array.Copy(m_keys, lo, m_keys, lo + 1, count - lo);
            Array.Copy(m_items, lo, m_items, lo + 1, count - lo);
        }
        m_keys[lo] = new SortKey { Order = b.m_order, Sequence = b.m_sequence };
        m_items[lo] = new Slot(b);
        m_count++;
    }

    // Whether (order, sequence) sorts before the key.
    static bool Before(int order, long sequence, in SortKey k) => order < k.Order || (order == k.Order && sequence < k.Sequence);

    // Drops the holes in one sweep, keeping the order.
    void Squeeze()
    {
        var w = 0;
        for (var r = 0; r < m_count; r++)
        {
            if (m_items[r].Item is null)
                continue;
            m_items[w] = m_items[r];
            m_keys[w] = m_keys[r];
            w++;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }
}
