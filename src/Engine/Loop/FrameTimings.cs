using Engine.Clock;

namespace Engine.Loop;

/// <summary>Frame-timing statistics: capture, then read the latest completed frames.</summary>
public static class FrameTimings
{
    const int Ring = 16;
    static readonly FrameTiming[] s_ring = new FrameTiming[Ring];
    static int s_count;   // completed frames recorded
    static int s_captured; // frames available at the last Capture
    // Measurements of the frame in progress: when its drawing was handed over, the time its render and
    // the previous frame's picture took.
    static double s_drawnAt, s_renderMs, s_presentMs;

    /// <summary>Whether the platform measures frame timings at all.</summary>
    public static bool Supported { get; internal set; } = true;

    /// <summary>Makes the frames completed so far available to <see cref="GetLatest"/>.</summary>
    public static void Capture() => s_captured = s_count;

    /// <summary>Copies up to <paramref name="count"/> latest captured frames, newest first; returns how many.</summary>
    public static int GetLatest(FrameTiming[] into, int count)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Supported)
            return 0;
        var n = Math.Min(Math.Min(count, into.Length), Math.Min(s_captured, Ring));
        for (var i = 0; i < n; i++)
            into[i] = s_ring[(s_captured - 1 - i) % Ring];
        return n;
    }

    internal static void Reset()
    {
        s_count = s_captured = 0;
        Supported = true;
        Array.Clear(s_ring);
    }

    internal static void MarkRender(double ms) => s_renderMs += ms;

    internal static void MarkPresent(double ms) => s_presentMs += ms;

    internal static void MarkDrawn(double now) => s_drawnAt = now;

    /// <summary>Closes the frame that started at <paramref name="frameStart"/> (clock seconds).</summary>
    internal static void EndFrame(double frameStart)
    {
        var now = Time.s_clock.Now;
        ref var t = ref s_ring[s_count % Ring];
        t.MainThreadMs = (now - frameStart) * 1000.0;
        t.PresentWaitMs = s_presentMs + (s_drawnAt > frameStart ? (now - s_drawnAt) * 1000.0 : 0);
        t.RenderThreadMs = s_renderMs;
        s_renderMs = 0;
        s_presentMs = 0;
        s_drawnAt = 0;
        s_count++;
    }
}
