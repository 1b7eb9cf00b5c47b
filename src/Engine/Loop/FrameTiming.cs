namespace Engine.Loop;

/// <summary>The platform's statistics for one completed frame, in milliseconds.</summary>
public struct FrameTiming
{
    /// <summary>Main thread's time for the frame, from its start to the end of presentation.</summary>
    public double MainThreadMs;
    /// <summary>Time the main thread waited for the frame to be presented (presentation and pacing).</summary>
    public double PresentWaitMs;
    /// <summary>Time spent turning the frame's draw list into pixels (the render thread's work).</summary>
    public double RenderThreadMs;
}
