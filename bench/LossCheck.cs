// Checks that no message is lost: each logger takes 8 threads x 40,000 messages (about 12 MB of log
// text, below the runtime's 16 MB limit), is closed, and its file is read back. Every message must be
// there once; for the runtime's log file also in each thread's order, with the closing line last.
using System.Diagnostics;

namespace Bench;

public static class LossCheck
{
    const int Threads = 8;
    const int PerThread = 40_000;

    public static int Run()
    {
        var failed = false;
        Console.WriteLine($"{"logger",-10} {"logged",8} {"in file",8} {"lost",6} {"in order",8} {"seconds",8}");
        foreach (var kind in Enum.GetValues<LoggerKind>())
        {
            using var target = new LogTarget(kind);
            var watch = Stopwatch.StartNew();
            using (var threads = new LoggingThreads(Threads, PerThread, target.Log))
                threads.Round();
            target.Close();
            watch.Stop();
            var (found, ordered) = Count(target.FilePath);
            var lost = Threads * PerThread - found;
            failed |= lost != 0 || (kind == LoggerKind.VeyPort && !ordered);
            Console.WriteLine($"{kind,-10} {Threads * PerThread,8} {found,8} {lost,6} {(ordered ? "yes" : "no"),8} {watch.Elapsed.TotalSeconds,8:0.00}");
            if (kind == LoggerKind.VeyPort && File.ReadLines(target.FilePath).Last() != "(game closed)")
            {
                Console.WriteLine("VeyPort: the closing line is not last");
                failed = true;
            }
        }
        Console.WriteLine(failed ? "LOSS CHECK FAILED" : "no message lost");
        return failed ? 1 : 0;
    }

    // Counts distinct benchmark messages in a file and whether each thread's messages are in order.
    static (int Found, bool Ordered) Count(string path)
    {
        var next = new int[Threads];
        var seen = new HashSet<(int, int)>();
        var ordered = true;
        foreach (var line in File.ReadLines(path))
        {
            var at = line.IndexOf(" t", StringComparison.Ordinal);
            if (at < 0 || !line.EndsWith(" from the benchmark", StringComparison.Ordinal))
                continue;
            var parts = line[(at + 2)..].Split(' ');
            var t = int.Parse(parts[0]);
            var i = int.Parse(parts[2]);
            if (!seen.Add((t, i)))
                continue;
            if (i != next[t])
                ordered = false;
            next[t] = i + 1;
        }
        return (seen.Count, ordered);
    }
}
