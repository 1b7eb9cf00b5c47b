// The death-window frame log, part of the frame-rate governor: for each of the hero's first 40 deaths
// (the mark "Vey died"), one line with the long frames of the 4 s before the death and one with those
// of the 10 s after it.
//
// Every counted frame goes into a ring of the last 512 frames (time, length, whether a memory cleanup
// happened in it); the before-window is read from the ring when a death is noticed, the after-window
// is collected as its frames come and written when it closes (10 s after the death, or at the next
// death). Text is built only when a death is noticed, when a long frame falls into an open
// after-window, and when the window closes. Main thread only.
using System.Globalization;
using System.Text;
using Engine.Log;

public sealed partial class VeyPortFrameRate
{
    const string Died = "Vey died";

    internal readonly float[] m_At;     // ring: real time at which each frame was recorded; 0 = never written
    internal readonly float[] m_Len;    // ring: each frame's duration, seconds
    internal readonly bool[] m_GcAt;    // ring: a memory cleanup happened during the frame
    internal int m_Next_;               // next write index; the oldest entry once the ring has wrapped
    internal float m_DeathSeen;         // When of the last "Vey died" mark handled
    internal float m_DeathAt;           // time of the death whose after-window is open; -1 when none
    readonly StringBuilder m_After;     // frame texts of the open after-window
    internal int m_AfterCount;          // frames in m_After
    internal int m_Deaths;              // deaths seen in this run

    /// <summary>
    /// Hands one counted frame to the death-window log: notices a new death (and writes its
    /// before-window line), records the frame in the ring and feeds the open after-window.
    /// </summary>
    internal void AroundDeath(float now, float dt, bool gc)
    {
        if (VeyPortMark.What == Died && VeyPortMark.When != m_DeathSeen)
        {
            m_DeathSeen = VeyPortMark.When;
            if (m_DeathAt >= 0)
                EndAfter();
            var k = m_Deaths;
            m_Deaths = k + 1;
            m_DeathAt = VeyPortMark.When;
            if (k < 40)
                EngineLog.Info(BeforeLine());
            m_After.Clear();
            m_AfterCount = 0;
        }

        m_At[m_Next_] = now;
        m_Len[m_Next_] = dt;
        m_GcAt[m_Next_] = gc;
        m_Next_ = (m_Next_ + 1) % Kept;

        if (m_DeathAt < 0)
            return;
        if (now - m_DeathAt > 10f)
        {
            EndAfter();
            return;
        }
        if (dt > s_LongFrame && m_AfterCount < 60)
        {
            m_After.Append(Frame(now - m_DeathAt, dt, gc));
            m_AfterCount++;
        }
    }

    /// <summary>Writes the open after-window's line (for the first 40 deaths) and closes it.</summary>
    internal void EndAfter()
    {
        if (m_Deaths <= 40)
        {
            EngineLog.Info(m_AfterCount > 0
                ? "[VeyPort] frames over " + LimitMs() + " ms in the 10 s after Vey died:" + m_After
                : "[VeyPort] no long frames in the 10 s after Vey died");
        }
        m_DeathAt = -1;
        m_After.Clear();
        m_AfterCount = 0;
    }

    string BeforeLine()
    {
        var from = m_DeathAt - 4f;
        var count = 0;
        for (int n = 0, i = m_Next_ - 1; n < Kept; n++, i--)
        {
            if (i < 0)
                i += Kept;
            if (!(m_At[i] > 0) || m_At[i] < from)
                break;
            if (m_Len[i] > s_LongFrame)
                count++;
        }
        if (count == 0)
            return "[VeyPort] no long frames in the 4 s before Vey died";
        var text = new StringBuilder("[VeyPort] frames over ").Append(LimitMs()).Append(" ms in the 4 s before Vey died:");
        for (var n = 0; n < Kept; n++)
        {
            var i = (m_Next_ + n) % Kept;
            if (m_At[i] > 0 && m_At[i] >= from && m_Len[i] > s_LongFrame)
                text.Append(Frame(m_At[i] - m_DeathAt, m_Len[i], m_GcAt[i]));
        }
        return text.ToString();
    }

    static string LimitMs() => (s_LongFrame * 1000f).ToString("0", CultureInfo.InvariantCulture);
}

