// Frame trace: how long each step of the frame loop took, frame by frame, what each step allocated on
// the main thread and the collections each frame saw, so that a late frame can be put down to its step.
//
// Install puts a mark after every sub-step of every phase of the current loop (and one before the
// first): each mark reads the high-resolution timer and the thread's allocation counter into a table
// made at Install, so recording allocates nothing and costs two counter reads a step. A step that runs
// several times a frame (the fixed steps) is counted to its last run. Write puts the table into a CSV
// file: one row a frame, the frame's start, the microseconds of each step, the frame's whole time, the
// collections of each generation the frame saw, and the bytes each step allocated. Frames beyond the
// table's size are not recorded.
// Left out: steps added to the loop after Install are counted together with the step before them.
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Loop;

/// <summary>Per-step timing of every frame, for finding what made a frame late.</summary>
public static class FrameTrace
{
    /// <summary>Identifier of the marks the trace inserts.</summary>
    public struct Mark { }

    // A frame's row: at each mark the timer and the thread's allocated bytes, then the gen-0, gen-1
    // and gen-2 collection counts at its start.
    static string[] s_names = Array.Empty<string>();
    static long[] s_table = Array.Empty<long>();
    static int s_marks;
    static int s_capacity;
    static int s_frame = -1;

    /// <summary>Whether the trace is installed.</summary>
    public static bool Installed => s_capacity > 0;

    /// <summary>Frames recorded so far.</summary>
    public static int Frames => Math.Clamp(s_frame + 1, 0, s_capacity);

    /// <summary>Puts the marks into the frame loop; records up to <paramref name="frames"/> frames.</summary>
    public static void Install(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 2);
        if (Installed)
            throw new InvalidOperationException("the frame trace is installed already");
        var loop = FrameLoop.Current;
        var names = new List<string>();
        var phases = loop.SubSteps;
        for (var p = 0; p < phases.Length; p++)
        {
            var steps = new List<LoopEntry>();
            if (p == 0)
                steps.Add(new LoopEntry(typeof(Mark), BeginFrame));
            foreach (var step in phases[p].SubSteps)
            {
                // Marks of an earlier trace (after a Reset) make way for the new ones.
                if (step.Id == typeof(Mark))
                    continue;
                steps.Add(step);
                var index = names.Count + 1;
                names.Add(phases[p].Id.Name + "." + (step.Id.DeclaringType is { } owner ? owner.Name + "." : "") + step.Id.Name);
                steps.Add(new LoopEntry(typeof(Mark), () => At(index)));
            }
            phases[p].SubSteps = steps.ToArray();
        }
        s_names = names.ToArray();
        s_marks = names.Count + 1;
        s_table = new long[frames * Width];
        s_capacity = frames;
        s_frame = -1;
        FrameLoop.Set(loop);
    }

    static int Width => s_marks * 2 + 3;

    static void BeginFrame()
    {
        s_frame++;
        if (s_frame >= s_capacity)
            return;
        var row = s_frame * Width;
        s_table[row] = Stopwatch.GetTimestamp();
        s_table[row + s_marks] = GC.GetAllocatedBytesForCurrentThread();
        s_table[row + 2 * s_marks] = GC.CollectionCount(0);
        s_table[row + 2 * s_marks + 1] = GC.CollectionCount(1);
        s_table[row + 2 * s_marks + 2] = GC.CollectionCount(2);
    }

    static void At(int index)
    {
        if (s_frame < 0 || s_frame >= s_capacity)
            return;
        var row = s_frame * Width;
        s_table[row + index] = Stopwatch.GetTimestamp();
        s_table[row + s_marks + index] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Writes the frames recorded so far to <paramref name="path"/> (beside it, then moved over it): a
    /// header row, then per frame its number, its start in milliseconds from the first frame's, the
    /// microseconds of each step, the frame's whole time (to the next frame's start), the collections
    /// of generations 0, 1 and 2 that came in it, and the bytes each step allocated on the main
    /// thread. A step that did not run in a frame shows 0. The last recorded frame, unfinished, is left out.
    /// </summary>
    public static void Write(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("frame,start_ms,").AppendJoin(',', s_names).Append(",frame_us,gc0,gc1,gc2,");
        text.AppendJoin(',', s_names.Select(n => n + " bytes")).Append('\n');
        var us = 1e6 / Stopwatch.Frequency;
        var width = Width;
        for (var f = 0; f + 1 < Frames; f++)
        {
            var row = f * width;
            var next = row + width;
            text.Append(f.ToString(inv)).Append(',').Append(((s_table[row] - s_table[0]) * us / 1000).ToString("0.00", inv));
            var last = s_table[row];
            for (var m = 1; m < s_marks; m++)
            {
                var at = s_table[row + m];
                text.Append(',').Append((at >= last ? (at - last) * us : 0).ToString("0.0", inv));
                if (at >= last)
                    last = at;
            }
            text.Append(',').Append(((s_table[next] - s_table[row]) * us).ToString("0.0", inv));
            for (var g = 0; g < 3; g++)
                text.Append(',').Append((s_table[next + 2 * s_marks + g] - s_table[row + 2 * s_marks + g]).ToString(inv));
            var bytes = s_table[row + s_marks];
            for (var m = 1; m < s_marks; m++)
            {
                var at = s_table[row + s_marks + m];
                text.Append(',').Append((at >= bytes ? at - bytes : 0).ToString(inv));
                if (at >= bytes)
                    bytes = at;
            }
            text.Append('\n');
        }
        Platform.SafeFile.WriteText(path, text.ToString());
    }

    /// <summary>Forgets the table (tests only; the frame loop is not touched).</summary>
    internal static void Reset()
    {
        s_names = Array.Empty<string>();
        s_table = Array.Empty<long>();
        s_marks = 0;
        s_capacity = 0;
        s_frame = -1;
    }
}
