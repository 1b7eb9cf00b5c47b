// A benchmark's round repeated for a profiler (`load-loop`, `scene-loop`): 200 rounds to warm up, then
// rounds for the given seconds; prints the rounds, the mean and what a round allocated on this thread.
using System.Diagnostics;
using System.Globalization;

namespace Bench;

internal static class RoundLoop
{
    internal static void Run(string label, double seconds, Action round)
    {
        for (var i = 0; i < 200; i++)
            round();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var rounds = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            round();
            rounds++;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(label + ": " + rounds + " rounds, " + (watch.Elapsed.TotalMilliseconds * 1000 / rounds).ToString("0.0", inv) + " us a round, "
                          + ((GC.GetAllocatedBytesForCurrentThread() - bytes) / 1024.0 / rounds).ToString("0.0", inv) + " KB a round");
    }
}
