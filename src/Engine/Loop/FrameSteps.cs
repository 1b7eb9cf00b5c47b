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
    public struct Present { }
    public struct EndOfFrameTasks { }
    public struct DeferredDestroy { }
    public struct Pace { }
}
