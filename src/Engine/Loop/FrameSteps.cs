namespace Engine.Loop;

/// <summary>Identifiers of the engine's own sub-steps inside the phases.</summary>
public static class FrameSteps
{
    public struct BeginFrame { }
    /// <summary>The picture of the frame before shown in the window, right after the frame's start is read.</summary>
    public struct Present { }
    public struct DeliverLog { }
    public struct PollInput { }
    public struct AsyncOperations { }
    public struct SceneLoading { }
    public struct StartBehaviours { }
    public struct FixedBehaviours { }
    public struct Physics { }
    public struct FrameBehaviours { }
    public struct FrameTasks { }
    public struct LateBehaviours { }
    public struct Simulation { }
    public struct Render { }
    public struct GuiPass { }
    /// <summary>The frame's draw list handed to the back end, which draws it and hands it to the driver; shown at the next frame's start.</summary>
    public struct DrawFrame { }
    public struct EndOfFrameTasks { }
    public struct DeferredDestroy { }
    public struct Pace { }
}
