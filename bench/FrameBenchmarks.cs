// Allocation of one engine frame: a headless engine on a manual clock with no scene content, with
// and without phase timing in its frame loop. Both must allocate nothing per frame.
using BenchmarkDotNet.Attributes;
using Engine.Testing;

namespace Bench;

[MemoryDiagnoser]
public class FrameBenchmarks
{
    TestEngine? m_engine;

    [Params(false, true)]
    public bool PhaseTiming { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        VeyPortPhases.Reset();
        m_engine = TestEngine.Create();
        if (PhaseTiming)
        {
            VeyPortPhases.Install();
            if (!VeyPortPhases.s_On)
                throw new InvalidOperationException("phase timing did not install");
        }
        m_engine.Step(10);
    }

    /// <summary>One frame: the clock moves one frame length, then the engine runs its loop once.</summary>
    [Benchmark]
    public void Frame() => m_engine!.Step();

    [GlobalCleanup]
    public void CleanUp()
    {
        // The phase sums must have moved, or the timed frames measured nothing.
        if (PhaseTiming && VeyPortPhases.Text().Length == 0)
            throw new InvalidOperationException("phase timing recorded no frame");
        VeyPortPhases.Reset();
        m_engine?.Dispose();
    }
}
