// How long before a deadline the pacing sleep ends: the lateness its wake-ups typically show, followed
// as a running median.
//
// Relies on: the caller measuring each wake-up's lateness (when it woke against when it asked to).
// The median, not the mean or a high percentile: a frame that begins a few tens of microseconds after
// its deadline is invisible (the frame times' target is half a millisecond), while every microsecond the
// wait spins after an early wake-up is the phone's battery. Aimed at the median, the wait wakes early
// about half the time, by no more than the wake-ups' own spread, and spins only that; a rare very late
// wake-up (the machine busy) moves the estimate by one small step, where a mean with a few deviations of
// headroom would spin a millisecond of every frame to cover it and still miss the worst.
// Left out: any memory of the spread; the estimate follows a change of the machine's lateness within
// a few dozen wake-ups.
namespace Engine.Clock;

/// <summary>A running median of the pacing sleep's wake-up lateness, the sleep's margin.</summary>
internal struct WakeMargin
{
    /// <summary>The least margin, seconds: the step is a share of the estimate, so it must not reach 0.</summary>
    internal const double Least = 0.00001;

    /// <summary>The largest margin, seconds: beyond it the machine is swamped and a longer spin would not help.</summary>
    internal const double Most = 0.0015;

    /// <summary>The margin's first value, seconds: about what a timer wake-up costs on an idle machine.</summary>
    internal const double First = 0.0001;

    // Each wake-up moves the estimate by this factor, up when it came later than the estimate, down
    // when earlier: the estimate settles where half the wake-ups come later (the median), within a few
    // percent of it.
    const double Step = 1.04;

    double m_seconds;

    /// <summary>The margin now, seconds.</summary>
    internal readonly double Seconds => m_seconds == 0 ? First : m_seconds;

    /// <summary>Counts one wake-up that came <paramref name="late"/> seconds after the time asked for.</summary>
    internal void Observe(double late)
    {
        var m = Seconds;
        m_seconds = late > m ? Math.Min(m * Step, Most) : Math.Max(m / Step, Least);
    }
}
