using System.Diagnostics;

namespace Engine.Clock;

/// <summary>The wall clock: a high-resolution monotonic timer started with the engine.</summary>
public sealed class RealClock : IClock
{
    readonly long m_start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => (Stopwatch.GetTimestamp() - m_start) / (double)Stopwatch.Frequency;

    /// <inheritdoc />
    public void WaitUntil(double until)
    {
        // NOTE: sleep for the bulk of the wait, then spin the last stretch; a bare sleep overshoots by
        // up to a scheduler tick, which at 60 Hz is a visible hitch.
        while (true)
        {
            var left = until - Now;
            if (left <= 0)
                return;
            if (left > 0.002)
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else
                Thread.SpinWait(64);
        }
    }
}
