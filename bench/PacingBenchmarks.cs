// The per-frame cost of the frame-rate governor and the performance overlay, on a headless phone
// (Android platform, manual clock, no scene content) with the host hooks set as the bridge sets them.
//
// StepBenchmarks calls each per-frame step by itself, frame after frame of the same length: the path
// every frame takes (the overlay rebuilds its rows every 30 calls, as at 60 frames a second). The
// once-a-second checks don't run there: the frame's time stands still.
// FrameBenchmarks' empty frame is the frame these sit in; WholeFrameBenchmarks runs whole frames with
// either, both or neither, so the difference is what each adds to a frame with its GUI pass and its
// once-a-second work. Over a long run the governor writes one speed line every 30 s of frames: that
// line, not the per-frame path, is what those runs allocate.
using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Engine.Testing;

namespace Bench;

/// <summary>Sets a headless phone up with the governor and the overlay as the boot configuration makes them.</summary>
internal static class PacingRig
{
    internal static TestEngine Phone(bool governor, bool overlay, string ini = "perf_overlay = full\n")
    {
        var engine = TestEngine.Create(RuntimePlatform.Android);
        VeyPortPaths.ConfigDir = Path.Combine(engine.Root, "config");
        File.WriteAllText(Path.Combine(engine.Root, "config", "graphics.ini"), ini);
        VeyPortFrameRate.ScreenRate = () => 60f;
        VeyPortFrameRate.Worked = (_, _) => { };
        if (governor)
        {
            VeyPortFrameRate.Setup("60", "slow");
            VeyPortFrameRate.Create();
        }
        if (overlay)
            VeyPortPerfOverlay.Create();
        engine.Step(130);
        return engine;
    }
}

[MemoryDiagnoser]
public class StepBenchmarks
{
    TestEngine? m_engine;
    VeyPortFrameRate? m_governor;
    VeyPortPerfOverlay? m_overlay;

    [GlobalSetup]
    public void SetUp()
    {
        m_engine = PacingRig.Phone(governor: true, overlay: true);
        m_governor = Engine.Objects.EngineObject.FindFirst<VeyPortFrameRate>();
        m_overlay = Engine.Objects.EngineObject.FindFirst<VeyPortPerfOverlay>();
        if (m_governor is null || m_overlay is null || !m_overlay.m_On)
            throw new InvalidOperationException("the governor or the overlay is missing");
    }

    /// <summary>The governor's per-frame step: timings, counts, the frame ring, the stall test, the host report.</summary>
    [Benchmark]
    public void Governor() => m_governor!.Step();

    /// <summary>The overlay's per-frame step with every figure shown: the frame ring, and the rows every 30 frames.</summary>
    [Benchmark]
    public void Overlay() => m_overlay!.Step();

    [GlobalCleanup]
    public void CleanUp() => m_engine?.Dispose();
}

[MemoryDiagnoser]
public class WholeFrameBenchmarks
{
    TestEngine? m_engine;

    [Params("neither", "governor", "overlay", "overlay, no graph", "both")]
    public string With { get; set; } = "neither";

    [GlobalSetup]
    public void SetUp() => m_engine = PacingRig.Phone(governor: With is "governor" or "both", overlay: With.StartsWith("overlay") || With == "both",
        ini: With == "overlay, no graph" ? "perf_overlay = full\nperf_graph = off\n" : "perf_overlay = full\n");

    /// <summary>One frame of 1/60 s: the engine's loop with the governor and the overlay (GUI pass included) as chosen.</summary>
    [Benchmark]
    public void Frame() => m_engine!.Step();

    [GlobalCleanup]
    public void CleanUp() => m_engine?.Dispose();
}
