namespace Engine.Loop;

/// <summary>The platform's statistics for one completed frame, in milliseconds.</summary>
public struct FrameTiming
{
    /// <summary>Main thread's time for the frame, from its start to the end of its pacing wait.</summary>
    public double MainThreadMs;
    /// <summary>
    /// Time the main thread waited on presentation and pacing: the picture of the frame before shown at
    /// this frame's start, and everything from this frame's drawing handed to the back end to its end
    /// (the end-of-frame work and the pacing wait).
    /// </summary>
    public double PresentWaitMs;
    /// <summary>Time spent turning the frame's draw list into pixels (the render thread's work).</summary>
    public double RenderThreadMs;
}
