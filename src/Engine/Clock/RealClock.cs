// The wall clock and the pacing wait.
//
// Relies on: the high-resolution monotonic timer (Stopwatch) and PreciseSleep. The wait sleeps until
// its margin before the deadline, the typical lateness of its own recent wake-ups (WakeMargin), and
// spends what is left, if it woke early, yielding the processor.
// Left out: catching the rare very late wake-up of a busy machine. No margin a phone could afford
// covers it, and a frame that begins a few tens of microseconds late is not seen.
using System.Diagnostics;

namespace Engine.Clock;

/// <summary>The wall clock: a high-resolution monotonic timer started with the engine.</summary>
public sealed class RealClock : IClock
{
    readonly long m_start = Stopwatch.GetTimestamp();
    WakeMargin m_margin;

    /// <inheritdoc />
    public double Now => (Stopwatch.GetTimestamp() - m_start) / (double)Stopwatch.Frequency;

    /// <summary>How long before a deadline the pacing sleep ends now, in seconds.</summary>
    public double SleepMargin => m_margin.Seconds;

    /// <inheritdoc />
    public void WaitUntil(double until)
    {
        // NOTE: a high-resolution sleep until shortly before the deadline, then yielding for the rest: a
        // millisecond-grained sleep would leave a millisecond or two of every frame to spinning, which on
        // a phone is battery. The margin is the median lateness of the sleep's wake-ups, so about half of
        // them come a little after the deadline (by the wake-ups' spread, tens of microseconds) and the
        // other half yield about as long.
        var now = Now;
        var sleep = until - now - m_margin.Seconds;
        if (sleep > 0)
        {
            PreciseSleep.Sleep(sleep);
            m_margin.Observe(Now - (now + sleep));
        }
        // On a busy machine the yield lets another thread have the processor; on an idle one it comes
        // straight back.
        while (Now < until)
            Thread.Yield();
    }
}
