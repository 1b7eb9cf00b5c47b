// Cost of one log call on the logging thread, with 1 and with 8 threads logging at once, for the
// runtime's log file and the two asynchronous file loggers it is compared with. One operation is one
// message on one thread: with 8 threads the figure is the time each thread spends per call while the
// others log too. The disk work happens on each logger's background thread and is not measured here.
using BenchmarkDotNet.Attributes;

namespace Bench;

[MemoryDiagnoser]
public class LogBenchmarks
{
    const int PerThread = 2_000;

    LogTarget? m_target;
    LoggingThreads? m_threads;

    [Params(1, 8)]
    public int Threads { get; set; }

    [GlobalSetup(Target = nameof(VeyPortLogFile))]
    public void SetUpVeyPort() => SetUp(LoggerKind.VeyPort);

    [GlobalSetup(Target = nameof(SerilogAsyncFile))]
    public void SetUpSerilog() => SetUp(LoggerKind.Serilog);

    [GlobalSetup(Target = nameof(NLogAsyncFile))]
    public void SetUpNLog() => SetUp(LoggerKind.NLog);

    [Benchmark(Baseline = true, OperationsPerInvoke = PerThread)]
    public void VeyPortLogFile() => m_threads!.Round();

    [Benchmark(OperationsPerInvoke = PerThread)]
    public void SerilogAsyncFile() => m_threads!.Round();

    [Benchmark(OperationsPerInvoke = PerThread)]
    public void NLogAsyncFile() => m_threads!.Round();

    [GlobalCleanup]
    public void CleanUp()
    {
        m_threads?.Dispose();
        m_target?.Dispose();
    }

    void SetUp(LoggerKind kind)
    {
        m_target = new LogTarget(kind);
        var target = m_target;
        m_threads = new LoggingThreads(Threads, PerThread, target.Log);
    }
}
