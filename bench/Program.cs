// Benchmarks: `dotnet run -c Release --project bench -- --filter '*' --job short` runs them all;
// `dotnet run -c Release --project bench -- check` runs the lost-message check of the log benchmarks;
// `... -- load-loop forest 20` runs the level-load round in a loop for a profiler;
// `... -- scene-loop forest 20` runs the scene-only round (SceneLoadBenchmarks) in a loop;
// `... -- scene-dump forest FILE` writes a text dump of the built level (to compare two builds);
// `... -- draw-loop forest 10 [PNG]` draws a level's frames in a window in a loop (under Xvfb);
// `... -- trace FILE [FROM_MS]` reads a frame trace (bench/pacing.sh).
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "trace")
            return TraceReport.Run(args);
        if (args.Length > 0 && args[0] == "check")
            return LossCheck.Run();
        if (args.Length > 0 && args[0] == "load-loop")
            return BundleBenchmarks.Loop(args.Length > 1 ? args[1] : "forest", args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20);
        if (args.Length > 0 && args[0] == "scene-loop")
            return SceneLoadBenchmarks.Loop(args.Length > 1 ? args[1] : "forest", args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20);
        if (args.Length > 2 && args[0] == "scene-dump")
            return SceneDump.Run(args[1], args[2]);
        if (args.Length > 0 && args[0] == "draw-loop")
            return LevelWindowRig.Loop(args.Length > 1 ? args[1] : "forest", args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10, args.Length > 3 ? args[3] : null);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
