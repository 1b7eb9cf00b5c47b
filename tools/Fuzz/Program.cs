// The fuzz tool: seeded, repeatable runs of mutated bundles, settings files, input scripts and command
// lines against the app's real readers, every outcome sorted into loaded, refused with a clear line,
// unexpected exception, hang or crash.
//
//   dotnet run -c Release --project tools/Fuzz -- bundles --count 100000 --seed 1 --workers 4
//   dotnet run -c Release --project tools/Fuzz -- text --count 20000 --seed 1
//
// Bundle trials run in worker processes (this program again, "worker --seed S --from A --to B"), each
// reporting one line per trial; a worker that dies marks its current trial a crash, one silent for
// HangSeconds is killed and its trial marked a hang, and the run goes on from the next trial. Workers
// run with their heap held to HeapLimitMb and report their peak memory (working set) at the end.
using System.Diagnostics;
using System.Globalization;

namespace VeyPort.Fuzz;

public static class Program
{
    const double HangSeconds = 10;
    const int HeapLimitMb = 384;
    const double SlowMilliseconds = 1000;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
            return Usage();
        long Arg(string name, long fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }
        var seed = Arg("--seed", 1);
        switch (args[0])
        {
            case "worker":
                return Worker(seed, Arg("--from", 0), Arg("--to", 0));
            case "bundles":
                return Drive(seed, Arg("--count", 1000), (int)Arg("--workers", Math.Max(1, Environment.ProcessorCount / 4)));
            case "text":
            {
                var summary = new Summary();
                for (long i = 0; i < Arg("--count", 1000); i++)
                    summary.Add(TextTrials.Run(seed, i));
                Console.WriteLine(summary.Text("text inputs", seed));
                return summary.Bad == 0 ? 0 : 1;
            }
            default:
                return Usage();
        }
    }

    static int Usage()
    {
        Console.Error.WriteLine("fuzz: bundles --count N --seed S [--workers W] | text --count N --seed S");
        return 2;
    }

    // One worker: trials from..to-1, one line each, then its peak memory.
    static int Worker(long seed, long from, long to)
    {
        using var trials = new BundleTrials(seed);
        Console.Out.Flush();
        for (var i = from; i < to; i++)
        {
            var before = GC.GetTotalAllocatedBytes(false);
            var t = trials.Run(i);
            Console.WriteLine(Line(t));
            var allocated = GC.GetTotalAllocatedBytes(false) - before;
            if (allocated > 64L << 20)
                Console.WriteLine("ALLOC\t" + i + "\t" + (allocated >> 20) + " MB\t" + t.Kind + "\t" + t.Source + "\t" + t.Outcome);
            if ((i - from) % 2000 == 1999)
                Console.WriteLine("MEM\t" + i + "\t" + (GC.GetTotalMemory(false) >> 20) + " MB managed\t" + (Environment.WorkingSet >> 20) + " MB working set");
            Console.Out.Flush();
        }
        Console.WriteLine("PEAK\t" + Process.GetCurrentProcess().PeakWorkingSet64.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    static string Line(Trial t) => "T\t" + t.Index + "\t" + t.Outcome + "\t" + t.Milliseconds.ToString("0.0", CultureInfo.InvariantCulture)
                                   + "\t" + t.Source + "\t" + t.Kind + "\t" + t.Detail.Replace('\t', ' ').Replace('\n', ' ');

    static int Drive(long seed, long count, int workers)
    {
        var summary = new Summary();
        var watch = Stopwatch.StartNew();
        var per = (count + workers - 1) / workers;
        var threads = new List<Thread>();
        for (var w = 0; w < workers; w++)
        {
            var from = w * per;
            var to = Math.Min(count, from + per);
            if (from >= to)
                break;
            var th = new Thread(() => RunRange(seed, from, to, summary));
            th.Start();
            threads.Add(th);
        }
        foreach (var th in threads)
            th.Join();
        Console.WriteLine(summary.Text("bundles", seed) + "\n  " + count + " trials in " + watch.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s on " + workers + " workers");
        return summary.Bad == 0 ? 0 : 1;
    }

    // Runs trials from..to-1 in worker processes, starting a new one after each crash or hang.
    static void RunRange(long seed, long from, long to, Summary summary)
    {
        var next = from;
        while (next < to)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // A worker's heap is held to HeapLimitMb: the collector then keeps it near what the reader
            // really holds, and an input that needed more would end the worker, counted as a crash.
            psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)HeapLimitMb << 20).ToString("X", CultureInfo.InvariantCulture);
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in new[] { "worker", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--from", next.ToString(CultureInfo.InvariantCulture), "--to", to.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var lines = new System.Collections.Concurrent.BlockingCollection<string?>();
            var reader = new Thread(() =>
            {
                string? l;
                while ((l = p.StandardOutput.ReadLine()) is not null)
                    lines.Add(l);
                lines.Add(null);
            });
            reader.Start();
            // The first trial waits for the worker's start (an install and the game's code) as well.
            var wait = TimeSpan.FromSeconds(HangSeconds * 6);
            var finished = false;
            while (true)
            {
                if (!lines.TryTake(out var line, wait))
                {
                    summary.Add(new Trial(next, "?", "?", Outcome.Hang, HangSeconds * 1000, "no answer for " + HangSeconds + " s"));
                    p.Kill(true);
                    next++;
                    break;
                }
                wait = TimeSpan.FromSeconds(HangSeconds);
                if (line is null)
                {
                    p.WaitForExit();
                    if (!finished)
                    {
                        summary.Add(new Trial(next, "?", "?", Outcome.Crash, 0, "the worker ended with " + p.ExitCode));
                        next++;
                    }
                    break;
                }
                var f = line.Split('\t');
                if (f[0] == "PEAK")
                {
                    summary.Peak(long.Parse(f[1], CultureInfo.InvariantCulture));
                    finished = true;
                    next = to;
                    continue;
                }
                if (f[0] != "T" || f.Length < 7)
                    continue;
                var t = new Trial(long.Parse(f[1], CultureInfo.InvariantCulture), f[4], f[5], Enum.Parse<Outcome>(f[2]), double.Parse(f[3], CultureInfo.InvariantCulture), f[6]);
                summary.Add(t);
                next = t.Index + 1;
            }
            reader.Join();
        }
    }

    /// <summary>Counts of a run, safe to add to from several threads.</summary>
    public sealed class Summary
    {
        readonly object m_lock = new();
        readonly Dictionary<Outcome, long> m_counts = new();
        readonly Dictionary<string, long> m_byKind = new();
        readonly List<string> m_examples = new();
        long m_slow, m_peak;
        double m_max;

        /// <summary>Unexpected exceptions, hangs, crashes and trials over a second.</summary>
        public long Bad { get { lock (m_lock) return Count(Outcome.Unexpected) + Count(Outcome.Hang) + Count(Outcome.Crash) + m_slow; } }

        /// <summary>How many trials came to <paramref name="o"/>.</summary>
        public long Count(Outcome o) { lock (m_lock) return m_counts.GetValueOrDefault(o); }

        /// <summary>The slowest trial, in milliseconds.</summary>
        public double Slowest { get { lock (m_lock) return m_max; } }

        /// <summary>The first few trials that were not loaded or refused, described.</summary>
        public IReadOnlyList<string> Examples { get { lock (m_lock) return m_examples.ToArray(); } }

        public void Add(Trial t)
        {
            lock (m_lock)
            {
                m_counts[t.Outcome] = m_counts.GetValueOrDefault(t.Outcome) + 1;
                m_byKind[t.Kind + " " + t.Outcome] = m_byKind.GetValueOrDefault(t.Kind + " " + t.Outcome) + 1;
                m_max = Math.Max(m_max, t.Milliseconds);
                if (t.Milliseconds > SlowMilliseconds)
                    m_slow++;
                if ((t.Outcome is not (Outcome.Loaded or Outcome.Refused) || t.Milliseconds > SlowMilliseconds) && m_examples.Count < 20)
                    m_examples.Add("#" + t.Index + " " + t.Kind + " of " + t.Source + ": " + t.Outcome + " in " + t.Milliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms: " + t.Detail);
            }
        }

        public void Peak(long bytes)
        {
            lock (m_lock)
                m_peak = Math.Max(m_peak, bytes);
        }

        public string Text(string what, long seed)
        {
            lock (m_lock)
            {
                var lines = new List<string>
                {
                    "fuzz " + what + ", seed " + seed + ": " + string.Join(", ", Enum.GetValues<Outcome>().Select(o => m_counts.GetValueOrDefault(o) + " " + o.ToString().ToLowerInvariant())),
                    "  slowest " + m_max.ToString("0", CultureInfo.InvariantCulture) + " ms, " + m_slow + " over " + SlowMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms"
                        + (m_peak > 0 ? ", peak memory of a worker " + (m_peak >> 20) + " MB" : ""),
                    "  by mutation: " + string.Join(", ", m_byKind.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + " " + k.Value)),
                };
                lines.AddRange(m_examples.Select(e => "  " + e));
                return string.Join("\n", lines);
            }
        }
    }
}
