// Phase timing: how long each frame spends in the fixed steps, the per-frame scripts, the late
// scripts, and in drawing and waiting for the display.
//
// Install wraps each of the four timed phases of the engine's frame loop between a start entry and
// an end entry that read a high-resolution timer; the fixed-step phase's entries run once per fixed
// step, so its sum covers every step and the step count comes for free. Text() reads the averages
// per frame since the last call and starts the sums over. Main thread only, no locking.
// WARNING: the entries run six to eight times a frame and more with several fixed steps; they must
// stay one timer read and one or two array updates, with no allocation.
using System.Diagnostics;
using System.Globalization;
using Engine.Log;
using Engine.Loop;

/// <summary>Time spent per frame in the frame loop's phases.</summary>
public static class VeyPortPhases
{
    /// <summary>Identifier of every frame loop entry that phase timing inserts.</summary>
    public struct Mark { }

    /// <summary>The timed phases by index: fixed steps, per-frame work, late work, end of frame.</summary>
    public static readonly Type[] Phases =
    {
        typeof(FramePhases.FixedStep),
        typeof(FramePhases.Frame),
        typeof(FramePhases.LateFrame),
        typeof(FramePhases.EndOfFrame),
    };

    // Timer reading at the start of the current run of each phase.
    internal static readonly long[] s_From = new long[4];
    // Timer ticks spent in each phase since the last Text().
    internal static readonly long[] s_Sum = new long[4];
    // Runs of phase 0 (fixed steps) since the last Text().
    internal static int s_Steps;
    // Runs of phase 3 (frames) since the last Text().
    internal static int s_Frames;
    // Whether the entries are in the frame loop.
    internal static bool s_On;

    // The high-resolution monotonic timer and its ticks per second (tests bring their own).
    internal static Func<long> s_timer = Stopwatch.GetTimestamp;
    internal static long s_ticksPerSecond = Stopwatch.Frequency;

    /// <summary>
    /// Puts the timing entries into the engine's frame loop. On failure logs "[VeyPort] no phase
    /// times: ..." and leaves the loop as it was; Text() then stays empty.
    /// </summary>
    public static void Install()
    {
        if (s_On)
            return;
        try
        {
            var loop = FrameLoop.Current;
            var phases = loop.SubSteps;
            for (var p = 0; p < phases.Length; p++)
            {
                var i = Array.IndexOf(Phases, phases[p].Id);
                if (i < 0)
                    continue;
                var index = i;
                Action start = () => s_From[index] = s_timer();
                Action end = () => End(index);
                var old = phases[p].SubSteps;
                var steps = new LoopEntry[old.Length + 2];
                steps[0] = new LoopEntry(typeof(Mark), start);
                Array.Copy(old, 0, steps, 1, old.Length);
                steps[^1] = new LoopEntry(typeof(Mark), end);
                phases[p].SubSteps = steps;
            }
            FrameLoop.Set(loop);
            s_On = true;
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VeyPort] no phase times: " + e.Message);
        }
    }

    /// <summary>Closes one run of phase <paramref name="phase"/> (0 to 3).</summary>
    public static void End(int phase)
    {
        s_Sum[phase] += s_timer() - s_From[phase];
        if (phase == 3)
            s_Frames++;
        else if (phase == 0)
            s_Steps++;
    }

    /// <summary>
    /// ", a frame: steps S ms (N), scripts A, late B, drawing and waiting C": averages per frame in
    /// milliseconds and the fixed steps per frame since the last call; then starts over. Empty text
    /// when timing isn't installed or no frame has ended since the last call.
    /// </summary>
    public static string Text()
    {
        if (!s_On || s_Frames == 0)
            return "";
        var f = 1000.0 / s_ticksPerSecond / s_Frames;
        var inv = CultureInfo.InvariantCulture;
        var text = ", a frame: steps " + (f * s_Sum[0]).ToString("0.0", inv)
            + " ms (" + ((double)s_Steps / s_Frames).ToString("0.00", inv)
            + "), scripts " + (f * s_Sum[1]).ToString("0.0", inv)
            + ", late " + (f * s_Sum[2]).ToString("0.0", inv)
            + ", drawing and waiting " + (f * s_Sum[3]).ToString("0.0", inv);
        Array.Clear(s_Sum);
        s_Steps = 0;
        s_Frames = 0;
        return text;
    }

    /// <summary>Forgets the sums and the installed state, and restores the real timer (tests only; the frame loop is not touched).</summary>
    internal static void Reset()
    {
        Array.Clear(s_From);
        Array.Clear(s_Sum);
        s_Steps = 0;
        s_Frames = 0;
        s_On = false;
        s_timer = Stopwatch.GetTimestamp;
        s_ticksPerSecond = Stopwatch.Frequency;
    }
}
