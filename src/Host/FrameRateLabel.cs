using Engine.Clock;
using Engine.Objects;

namespace VeyPort.Host;

/// <summary>Counts frames a second (over half-second windows) for the engine-check label.</summary>
internal sealed class FrameRateLabel : Behaviour
{
    float m_windowStart;
    int m_frames;

    /// <summary>The last measured rate, frames a second.</summary>
    internal float Fps { get; private set; }

    protected override void OnFrame()
    {
        m_frames++;
        var now = Time.RealtimeSinceStartup;
        if (now - m_windowStart >= 0.5f)
        {
            Fps = m_frames / (now - m_windowStart);
            m_frames = 0;
            m_windowStart = now;
        }
    }
}
