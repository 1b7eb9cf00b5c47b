// The phone's own work in each frame, as a step of the engine's frame loop at the end of the per-frame
// phase: on the stepped clock of `--fixed-step` the frame's work is that many seconds of the clock, so
// every run's frame times are the same; on any clock a slow phone (`--slow MS`, the input-script event
// `slow MS`, or PhoneWatch's key) adds that much work. On the real clock the extra work is real: the
// main thread stays busy for it, as a slower processor would.
//
// Relies on: the frame loop being open to new entries before the engine starts, and the stepped
// clock's Advance. Phase timing counts the work as scripts.
using System.Diagnostics;
using Engine.Clock;
using Engine.Loop;

namespace VeyPort.Host;

/// <summary>The work a frame costs the emulated phone beyond the game's own.</summary>
internal static class SlowPhone
{
    /// <summary>Identifier of the frame loop entry.</summary>
    internal struct Work { }

    /// <summary>Extra milliseconds of work each frame.</summary>
    internal static double ExtraMs;

    /// <summary>Seconds each frame's work takes on the stepped clock (0 on the real clock).</summary>
    internal static double FixedStep;

    // Moves a clock that only frames move (the stepped clock, or a test's manual one); null on the real clock.
    static Action<double>? s_advance;

    /// <summary>Puts the work step at the end of the per-frame phase of the engine's current loop.</summary>
    internal static void Install(IClock clock, double fixedStep, double extraMs)
    {
        s_advance = clock switch
        {
            SteppedClock stepped => stepped.Advance,
            ManualClock manual => manual.Advance,
            _ => null,
        };
        FixedStep = s_advance is null ? 0 : fixedStep;
        ExtraMs = extraMs;
        var loop = FrameLoop.Current;
        var phases = loop.SubSteps;
        for (var p = 0; p < phases.Length; p++)
        {
            if (phases[p].Id != typeof(FramePhases.Frame))
                continue;
            var old = phases[p].SubSteps;
            var steps = new LoopEntry[old.Length + 1];
            Array.Copy(old, steps, old.Length);
            steps[^1] = new LoopEntry(typeof(Work), Run);
            phases[p].SubSteps = steps;
        }
        FrameLoop.Set(loop);
    }

    static void Run()
    {
        var seconds = FixedStep + ExtraMs / 1000.0;
        if (seconds <= 0)
            return;
        if (s_advance is not null)
        {
            s_advance(seconds);
            return;
        }
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
            Thread.SpinWait(32);
    }
}
