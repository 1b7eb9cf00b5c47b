// Resumes frame tasks: once in the per-frame phase after the behaviours' per-frame work, and once at
// the end of the frame for tasks waiting for it. Allocation-free when nothing is waiting.
using System.Collections;
using Engine.Objects;

namespace Engine.Tasks;

internal static class TaskRunner
{
    static readonly List<FrameTask> s_tasks = new();
    static int s_passes;

    internal static int Count => s_tasks.Count;

    internal static void Reset()
    {
        s_tasks.Clear();
        s_passes = 0;
    }

    internal static FrameTask Start(Behaviour owner, IEnumerator routine)
    {
        var t = new FrameTask(owner, routine);
        owner.m_tasks ??= new List<FrameTask>(2);
        owner.m_tasks.Add(t);
        s_tasks.Add(t);
        t.Step();
        return t;
    }

    internal static void StopAll(Behaviour owner)
    {
        var list = owner.m_tasks;
        if (list is null)
            return;
        foreach (var t in list)
            t.Stop();
        list.Clear();
    }

    internal static void Run(bool endOfFrame)
    {
        if (s_tasks.Count == 0)
            return;
        s_passes++;
        try
        {
            // Tasks started during the pass are appended and already ran this frame.
            var n = s_tasks.Count;
            for (var i = 0; i < n; i++)
            {
                var t = s_tasks[i];
                if (!t.IsRunning)
                    continue;
                bool ready;
                try
                {
                    ready = t.Ready(endOfFrame);
                }
                catch (Exception e)
                {
                    Log.EngineLog.Exception(e);
                    t.Stop();
                    continue;
                }
                if (ready)
                    t.Step();
            }
        }
        finally
        {
            s_passes--;
        }
        if (s_passes == 0)
        {
            for (var i = s_tasks.Count - 1; i >= 0; i--)
            {
                var t = s_tasks[i];
                if (!t.IsRunning)
                {
                    s_tasks.RemoveAt(i);
                    t.Owner.m_tasks?.Remove(t);
                }
            }
        }
    }
}
