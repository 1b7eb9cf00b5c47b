using System.Diagnostics;

namespace Engine.Clock;

/// <summary>The wall clock: a high-resolution monotonic timer started with the engine.</summary>
public sealed class RealClock : IClock
{
    readonly long m_start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => (Stopwatch.GetTimestamp() - m_start) / (double)Stopwatch.Frequency;

    // How late the system has woken the pacing sleep lately: a running mean and variance of the
    // lateness, seconds. The sleep ends that much (plus three deviations) before the deadline: room for
    // nearly every wake-up, without spinning away the time the rare very late one would need.
    double m_lateMean = 0.0001;
    double m_lateVar;

    const double MarginLeast = 0.00015;
    const double MarginMost = 0.0015;

    /// <summary>How long before a deadline the pacing sleep ends now, in seconds.</summary>
    public double SleepMargin => Math.Clamp(m_lateMean + 3 * Math.Sqrt(m_lateVar) + 0.00005, MarginLeast, MarginMost);

    /// <inheritdoc />
    public void WaitUntil(double until)
    {
        // NOTE: a high-resolution sleep until shortly before the deadline, then a spin for the rest: a
        // bare sleep wakes late by the scheduler's whim, which at 60 Hz is a visible hitch, and a
        // millisecond-grained sleep leaves a millisecond or two of every frame to spinning, which on a
        // phone is battery.
        var now = Now;
        var sleep = until - now - SleepMargin;
        if (sleep > 0)
        {
            PreciseSleep.Sleep(sleep);
            // A wake-up far beyond the margin (the process was stopped, the machine swamped) says
            // nothing about the next one: it counts as the largest margin.
            var late = Math.Min(Now - (now + sleep), MarginMost);
            var d = late - m_lateMean;
            m_lateMean += 0.05 * d;
            m_lateVar = 0.95 * (m_lateVar + 0.05 * d * d);
        }
        // The last stretch yields rather than spins: on a busy machine another thread gets the
        // processor, on an idle one the yield comes straight back.
        while (Now < until)
            Thread.Yield();
    }
}
