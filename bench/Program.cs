// Benchmarks: `dotnet run -c Release --project bench -- --filter '*' --job short` runs them all;
// `dotnet run -c Release --project bench -- check` runs the lost-message check of the log benchmarks.
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "check")
            return LossCheck.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
