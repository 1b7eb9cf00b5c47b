namespace Engine.Loop;

/// <summary>
/// Identifiers of the frame loop's top-level phases, in the order they run each frame.
/// The fixed-step phase's sub-steps run once per fixed step: zero or more times a frame.
/// </summary>
public static class FramePhases
{
    /// <summary>The loop's root entry.</summary>
    public struct Root { }
    /// <summary>The clock, the frame before's picture shown, and log delivery at the very start of a frame.</summary>
    public struct Initialization { }
    /// <summary>Input, scene loading and asynchronous operations.</summary>
    public struct EarlyFrame { }
    /// <summary>Fixed steps: physics and the behaviours' fixed-step work.</summary>
    public struct FixedStep { }
    /// <summary>The behaviours' per-frame work and frame tasks.</summary>
    public struct Frame { }
    /// <summary>The behaviours' late per-frame work.</summary>
    public struct LateFrame { }
    /// <summary>Rendering, the GUI pass, the frame's drawing handed to the back end, end-of-frame work and pacing.</summary>
    public struct EndOfFrame { }
}
