namespace Engine.Loop;

/// <summary>Identifiers of the engine's own sub-steps inside the phases.</summary>
public static class FrameSteps
{
    public struct BeginFrame { }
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
    /// <summary>The frame's draw list handed to the back end, which draws it into the frame's target.</summary>
    public struct DrawFrame { }
    public struct EndOfFrameTasks { }
    public struct DeferredDestroy { }
    /// <summary>The wait until the frame's deadline.</summary>
    public struct Pace { }
    /// <summary>The frame's picture shown in the window, at its deadline: after the pacing wait.</summary>
    public struct Present { }
}
