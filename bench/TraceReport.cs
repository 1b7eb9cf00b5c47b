// Reads a frame trace (the CSV the app writes with VEYPORT_FRAME_TRACE set) and says how evenly the
// frames came and why the uneven ones were late: the spread of frame times from a given moment on, the
// frames more than 0.5 ms from the median with the step that ran longest past its own median in each,
// the collections they saw, the frame's own work (every step but the back end's drawing, the picture
// shown and the pacing wait), and what each step allocated on the main thread.
//   dotnet bench/bin/Release/net10.0/Bench.dll trace FILE [FROM_MS]
using System.Globalization;

namespace Bench;

public static class TraceReport
{
    public static int Run(string[] args)
    {
        if (args.Length < 2 || !File.Exists(args[1]))
        {
            Console.Error.WriteLine("trace: give the trace file (and the milliseconds to start from)");
            return 2;
        }
        var from = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        var lines = File.ReadAllLines(args[1]);
        var header = lines[0].Split(',');
        var start = Array.IndexOf(header, "start_ms");
        var frameCol = Array.IndexOf(header, "frame_us");
        var gc = Array.IndexOf(header, "gc0");
        if (start < 0 || frameCol < 0 || gc < 0)
        {
            Console.Error.WriteLine("trace: " + args[1] + " is not a frame trace");
            return 1;
        }
        var rows = lines.Skip(1)
            .Select(l => l.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray())
            .Where(r => r[start] >= from)
            .ToArray();
        if (rows.Length < 10)
        {
            Console.Error.WriteLine("trace: fewer than ten frames after " + from + " ms");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        var times = rows.Select(r => r[frameCol] / 1000).OrderBy(x => x).ToArray();
        var p50 = times[(times.Length - 1) / 2];
        var p99 = times[(int)Math.Ceiling(times.Length * 0.99) - 1];
        var within = times.Count(t => Math.Abs(t - p50) <= 0.5) / (double)times.Length;
        Console.WriteLine(string.Format(inv, "{0} frames from {1:0.0} s: p50 {2:0.00} ms ({3:0.0}% within 0.5 ms of it), p99 {4:0.00} ms, max {5:0.00} ms",
            rows.Length, from / 1000, p50, within * 100, p99, times[^1]));

        // Steps are the columns between start_ms and frame_us; their allocations follow the collections.
        var steps = Enumerable.Range(start + 1, frameCol - start - 1).ToArray();
        var medians = steps.ToDictionary(k => k, k => Median(rows.Select(r => r[k])));
        var late = rows.Where(r => Math.Abs(r[frameCol] / 1000 - p50) > 0.5).ToArray();
        var blame = new Dictionary<string, (int Frames, double Extra)>();
        foreach (var r in late)
        {
            var worst = steps.MaxBy(k => r[k] - medians[k]);
            var name = header[worst];
            blame.TryGetValue(name, out var b);
            blame[name] = (b.Frames + 1, b.Extra + (r[worst] - medians[worst]) / 1000);
        }
        var collected = late.Count(r => r[gc] + r[gc + 1] + r[gc + 2] > 0);
        Console.WriteLine(string.Format(inv, "{0} frames off by more than 0.5 ms ({1} with a collection); the step longest past its median:", late.Length, collected));
        foreach (var (name, b) in blame.OrderByDescending(x => x.Value.Frames))
            Console.WriteLine(string.Format(inv, "  {0,-44} {1,5} frames, {2:0.00} ms over its median on average", name, b.Frames, b.Extra / b.Frames));
        Console.WriteLine("median of each step (us): " + string.Join(", ", steps.Where(k => medians[k] >= 50).Select(k => header[k] + " " + medians[k].ToString("0", inv))));
        // The engine's and the game's own work: every step but the hand-overs to the back end (in the
        // window the driver's drawing and its waits: the frame's draw list, and the frame before's
        // picture shown) and the pacing wait.
        static bool BackEnd(string step) => step.EndsWith(".Present", StringComparison.Ordinal) || step.EndsWith(".DrawFrame", StringComparison.Ordinal) || step.EndsWith(".Pace", StringComparison.Ordinal);
        var own = steps.Where(k => !BackEnd(header[k])).ToArray();
        var work = rows.Select(r => own.Sum(k => r[k])).ToArray();
        Console.WriteLine(string.Format(inv, "the frame's own work (every step but Present, DrawFrame and Pace): median {0:0} us, mean {1:0} us; its steps of 5 us or more at the median: {2}",
            Median(work), work.Average(), string.Join(", ", own.Where(k => medians[k] >= 5).OrderByDescending(k => medians[k]).Select(k => header[k] + " " + medians[k].ToString("0", inv)))));

        var collections = rows.Sum(r => r[gc]) + rows.Sum(r => r[gc + 1]) + rows.Sum(r => r[gc + 2]);
        var allocating = Enumerable.Range(gc + 3, header.Length - gc - 3)
            .Select(k => (Name: header[k], Bytes: rows.Sum(r => r[k])))
            .Where(x => x.Bytes > 0)
            .OrderByDescending(x => x.Bytes)
            .ToArray();
        Console.WriteLine(string.Format(inv, "main thread allocation: {0:0} bytes a frame on average; {1} collections in {2} frames",
            allocating.Sum(x => x.Bytes) / rows.Length, collections, rows.Length));
        foreach (var (name, bytes) in allocating)
            Console.WriteLine(string.Format(inv, "  {0,-50} {1,10:0} bytes, {2:0.0} a frame", name, bytes, bytes / rows.Length));
        return 0;
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v[(v.Length - 1) / 2];
    }
}
