using System.Diagnostics;
using System.Globalization;
using Engine.Loop;
using Engine.Testing;

namespace Engine.Tests.Loop;

public class FrameTraceTests
{
    struct Busy { }
    struct Garbage { }

    static object? s_kept;

    // The loop with two steps of its own in the per-frame phase: one that takes 2 ms of real time and
    // one that allocates a 1,000-byte array every frame.
    static void AddSteps()
    {
        var loop = FrameLoop.Current;
        var i = Array.FindIndex(loop.SubSteps, p => p.Id == typeof(FramePhases.Frame));
        var subs = loop.SubSteps[i].SubSteps.ToList();
        subs.Add(new LoopEntry(typeof(Busy), () =>
        {
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 500;
            while (Stopwatch.GetTimestamp() < until) { }
        }));
        subs.Add(new LoopEntry(typeof(Garbage), () => s_kept = new byte[1000]));
        loop.SubSteps[i].SubSteps = subs.ToArray();
        FrameLoop.Set(loop);
    }

    [Fact]
    public void Each_step_gets_its_time_and_its_allocation_and_recording_allocates_nothing()
    {
        using var t = TestEngine.Create();
        // Recording itself: an empty engine's frames stay free of garbage with the trace in.
        FrameTrace.Install(400);
        t.Step(10);
        Assert.Equal(0, t.SteadyAllocation(50));

        FrameTrace.Reset();
        AddSteps();
        FrameTrace.Install(10);
        t.Step(14); // more frames than the table holds: the rest are not recorded
        Assert.Equal(10, FrameTrace.Frames);
        var path = Path.Combine(Path.GetTempPath(), "trace-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            FrameTrace.Write(path);
            var lines = File.ReadAllLines(path);
            var header = lines[0].Split(',');
            Assert.Equal(10, lines.Length); // the header and nine whole frames
            Assert.Equal(new[] { "frame", "start_ms" }, header[..2]);
            var busy = Array.IndexOf(header, "Frame.FrameTraceTests.Busy");
            var garbage = Array.IndexOf(header, "Frame.FrameTraceTests.Garbage bytes");
            var present = Array.IndexOf(header, "Initialization.FrameSteps.Present");
            var drawn = Array.IndexOf(header, "EndOfFrame.FrameSteps.DrawFrame");
            var frame = Array.IndexOf(header, "frame_us");
            Assert.True(present > 1 && busy > present && garbage > busy && drawn > busy && frame > drawn, string.Join(",", header));
            var stepBytes = header.Select((h, k) => (h, k)).Where(x => x.h.EndsWith(" bytes", StringComparison.Ordinal)).Select(x => x.k).ToArray();
            Assert.Equal(frame - 2, stepBytes.Length);
            foreach (var line in lines[1..])
            {
                var v = line.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                Assert.Equal(header.Length, v.Length);
                Assert.InRange(v[busy], 2000, 100_000);
                Assert.InRange(v[frame], v[busy], 1_000_000);
                // The array and its header, in its own step's column, and nothing in any other.
                Assert.InRange(v[garbage], 1000, 1100);
                Assert.Equal(v[garbage], stepBytes.Sum(k => v[k]));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Installing_twice_or_for_no_frames_is_refused()
    {
        using var t = TestEngine.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTrace.Install(1));
        FrameTrace.Install(5);
        Assert.Throws<InvalidOperationException>(() => FrameTrace.Install(5));
    }
}
