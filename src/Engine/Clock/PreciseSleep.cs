// A sleep of a fraction of a millisecond: the pacing wait's bulk. The base library's Thread.Sleep
// counts in whole milliseconds, which leaves up to a millisecond of every frame to spinning.
//
// Relies on: the C library's nanosleep where there is one (Linux), with the sleeping thread's timer
// slack set to the least, so the system doesn't hold the wake-up back to batch it; elsewhere whole milliseconds of
// Thread.Sleep, rounded down, so the caller's spin covers the rest. An interrupted sleep sleeps on for
// what is left.
using System.Runtime.InteropServices;

namespace Engine.Clock;

internal static partial class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    const int Interrupted = 4; // EINTR

    const int SetTimerSlack = 29; // PR_SET_TIMERSLACK

    static readonly bool s_native = OperatingSystem.IsLinux();

    // Whether this thread's timer slack is already the least (the system lets a sleep end up to 50 us
    // late by default, to batch wake-ups).
    [ThreadStatic]
    static bool t_slackSet;

    /// <summary>Sleeps about <paramref name="seconds"/> (the system may wake the thread a little later).</summary>
    internal static void Sleep(double seconds)
    {
        if (!(seconds > 0))
            return;
        if (!s_native)
        {
            var ms = (int)(seconds * 1000);
            if (ms > 0)
                Thread.Sleep(ms);
            return;
        }
        if (!t_slackSet)
        {
            t_slackSet = true;
            _ = prctl(SetTimerSlack, 1, 0, 0, 0);
        }
        var whole = Math.Floor(seconds);
        var req = new TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) };
        while (nanosleep(in req, out var rem) != 0 && Marshal.GetLastPInvokeError() == Interrupted)
            req = rem;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int nanosleep(in TimeSpec request, out TimeSpec remaining);

    [LibraryImport("libc")]
    private static partial int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);
}
