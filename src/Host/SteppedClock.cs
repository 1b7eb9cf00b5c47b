// The clock of `--fixed-step`: time moves only as the app's frames move it (each frame's work, then
// the pacing wait to the frame's deadline), so every run's frame times are the same to the digit. It
// also never runs ahead of the real clock: the pacing wait sleeps until real time has caught up with
// it, so what happens in real time beside the frames (a scene loading on a worker thread, the log
// writer) takes as many frames as in a real run, and a scripted run plays as it would for a person.
using System.Diagnostics;
using Engine.Clock;

namespace VeyPort.Host;

/// <summary>A manual clock paced against the real one.</summary>
internal sealed class SteppedClock : IClock
{
    readonly long m_start = Stopwatch.GetTimestamp();
    readonly RealClock m_real = new();
    double m_now;

    /// <inheritdoc />
    public double Now => m_now;

    /// <summary>Moves time forward by <paramref name="seconds"/> (a frame's work).</summary>
    internal void Advance(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        m_now += seconds;
    }

    /// <inheritdoc />
    public void WaitUntil(double until)
    {
        if (until > m_now)
            m_now = until;
        // The real clock started with this one: wait for it to reach this clock's time.
        var real = (Stopwatch.GetTimestamp() - m_start) / (double)Stopwatch.Frequency;
        if (real < m_now)
            m_real.WaitUntil(m_real.Now + (m_now - real));
    }
}
