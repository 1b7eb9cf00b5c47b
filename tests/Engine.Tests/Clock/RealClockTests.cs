using System.Runtime.InteropServices;
using Engine.Clock;

namespace Engine.Tests.Clock;

public class RealClockTests
{
    // Wake-up lateness in microseconds, drawn from a seeded generator: `spread` around `typical`, and a
    // share `tail` of the wake-ups `tailUs` late (the machine busy for a moment).
    static double[] Lateness(int seed, int count, double typical, double spread, double tail = 0, double tailUs = 0)
    {
        var rng = new Random(seed);
        var late = new double[count];
        for (var i = 0; i < count; i++)
            late[i] = rng.NextDouble() < tail ? tailUs : typical + (rng.NextDouble() * 2 - 1) * spread;
        return late;
    }

    [Theory]
    // typical lateness and spread (us), share and lateness of a tail (us) -> the margin's mean once
    // settled lies within [least, most] (us), at the wake-ups' median whatever the tail does, and it
    // never reaches `ceiling` (a mean with three deviations of headroom would be far above it)
    [InlineData(60, 0, 0, 0, 56, 62, 62)]
    [InlineData(70, 30, 0, 0, 64, 76, 110)]
    [InlineData(60, 20, 0.1, 3000, 57, 68, 100)]
    [InlineData(60, 20, 0.02, 20000, 55, 66, 100)]
    [InlineData(400, 100, 0, 0, 375, 425, 560)]
    [InlineData(5000, 0, 0, 0, 1500, 1500, 1500)]
    [InlineData(0, 0, 0, 0, 10, 10, 10)]
    public void The_margin_settles_at_the_median_lateness_and_a_tail_of_late_wake_ups_moves_it_little(
        double typical, double spread, double tail, double tailUs, double least, double most, double ceiling)
    {
        var margin = new WakeMargin();
        Assert.Equal(WakeMargin.First, margin.Seconds);
        var seen = new List<double>();
        var late = Lateness(7, 2000, typical, spread, tail, tailUs);
        for (var i = 0; i < late.Length; i++)
        {
            margin.Observe(late[i] / 1e6);
            if (i >= 1000)
                seen.Add(margin.Seconds * 1e6);
        }
        Assert.InRange(seen.Average(), least - 0.01, most + 0.01);
        Assert.InRange(seen.Max(), least - 0.01, ceiling + 0.01);
    }

    [Fact]
    public void The_margin_follows_a_change_of_the_machine_within_a_few_dozen_wake_ups()
    {
        var margin = new WakeMargin();
        foreach (var late in Lateness(3, 300, 60, 10))
            margin.Observe(late / 1e6);
        Assert.InRange(margin.Seconds * 1e6, 50, 70);
        var steps = 0;
        foreach (var late in Lateness(4, 300, 500, 50))
        {
            margin.Observe(late / 1e6);
            steps++;
            if (margin.Seconds * 1e6 >= 450)
                break;
        }
        Assert.InRange(steps, 1, 80);
        steps = 0;
        foreach (var late in Lateness(5, 300, 60, 10))
        {
            margin.Observe(late / 1e6);
            steps++;
            if (margin.Seconds * 1e6 <= 70)
                break;
        }
        Assert.InRange(steps, 1, 80);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    // The calling thread's processor time, seconds.
    static double ThreadCpu()
    {
        Assert.Equal(0, ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t));
        return t.Seconds + t.Nanoseconds / 1e9;
    }

    [Fact]
    public void The_wait_never_ends_early_and_sleeps_nearly_all_of_it()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var clock = new RealClock();
        // Frames of 2 ms of waiting: what a frame's wait spends spinning instead of sleeping shows as
        // processor time of the waiting thread. (A margin of 0.15 ms, the least the wait once used, is
        // 7.5% of each of these waits.)
        const int Waits = 300;
        const double Period = 0.002;
        var late = new double[Waits];
        var until = clock.Now;
        for (var i = 0; i < 20; i++)
            clock.WaitUntil(until += Period);
        var cpu0 = ThreadCpu();
        var wall0 = clock.Now;
        for (var i = 0; i < Waits; i++)
        {
            until = Math.Max(until + Period, clock.Now + Period / 2);
            clock.WaitUntil(until);
            late[i] = clock.Now - until;
        }
        var cpu = ThreadCpu() - cpu0;
        var wall = clock.Now - wall0;
        Assert.True(late.Min() >= 0, "a wait ended " + (-late.Min() * 1e6).ToString("0") + " us early");
        Array.Sort(late);
        Assert.True(late[Waits / 2] < 0.001, "the median wait ended " + (late[Waits / 2] * 1e6).ToString("0") + " us late");
        Assert.True(cpu < 0.08 * wall, "the waiting thread ran " + (cpu / wall * 100).ToString("0.0") + "% of the time");
        Assert.InRange(clock.SleepMargin, WakeMargin.Least, WakeMargin.Most);
    }
}
