// Frame tasks: resumable routines run on a behaviour.
//
// A routine yields what it waits for: null (the next frame), WaitSeconds (game time), WaitRealSeconds,
// WaitUntil, WaitEndOfFrame, an AsyncOperation (until done), another FrameTask (until it ends) or a
// nested routine (run in place). Anything else waits one frame. An exception ends the task and is logged.
using System.Collections;
using Engine.Clock;
using Engine.Log;
using Engine.Objects;

namespace Engine.Tasks;

/// <summary>A routine the engine resumes once per frame, or when what it waits for is done.</summary>
public sealed class FrameTask
{
    // Waits are given in single precision; a microsecond of slack keeps a 0.2 s wait from missing the
    // frame that ends it by a rounding error.
    const double TimeSlack = 1e-6;
    readonly List<IEnumerator> m_stack = new(2);
    internal object? m_wait;
    internal double m_until;
    internal int m_frame;       // frame in which the task last ran
    internal bool m_endOfFrame;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        m_stack.Add(routine);
    }

    /// <summary>The behaviour the task runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Stops the task; it never resumes.</summary>
    public void Stop()
    {
        IsRunning = false;
        m_stack.Clear();
        m_wait = null;
    }

    /// <summary>Whether what the task waits for is done.</summary>
    internal bool Ready(bool endOfFrame)
    {
        if (m_endOfFrame != endOfFrame)
            return false;
        switch (m_wait)
        {
            case null:
                return m_frame != Time.s_frameCount;
            case WaitSeconds:
                return Time.s_gameTime >= m_until - TimeSlack;
            case WaitRealSeconds:
                return Time.s_clock.Now >= m_until - TimeSlack;
            case AsyncOperation op:
                return op.IsDone;
            case FrameTask t:
                return !t.IsRunning;
            case WaitUntil w:
                return w.Condition();
            case WaitEndOfFrame:
                return true;
            default:
                return m_frame != Time.s_frameCount;
        }
    }

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Step()
    {
        m_frame = Time.s_frameCount;
        while (IsRunning && m_stack.Count > 0)
        {
            var top = m_stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                EngineLog.Exception(e);
                Stop();
                return;
            }
            if (!IsRunning)
                return;
            if (!more)
            {
                m_stack.RemoveAt(m_stack.Count - 1);
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                m_stack.Add(nested);
                continue;
            }
            Wait(y);
            return;
        }
        IsRunning = false;
    }

    void Wait(object? y)
    {
        m_wait = y;
        m_endOfFrame = false;
        switch (y)
        {
            case WaitSeconds s:
                m_until = Time.s_gameTime + s.Seconds;
                break;
            case WaitRealSeconds r:
                m_until = Time.s_clock.Now + r.Seconds;
                break;
            case WaitEndOfFrame:
                m_endOfFrame = true;
                break;
        }
    }
}
