// The content layer's place in the engine: its per-frame step and its reset when an engine is made.
//
// Relies on: FrameUpdaters (the early phase, where asynchronous operations advance).
using Engine.Graphics;
using Engine.Loop;
using Engine.Physics;
using Engine.Web;

namespace Engine.Content;

internal static class ContentServices
{
    static readonly Action s_step = Step;

    /// <summary>Called by the engine when it is made: every content module starts afresh.</summary>
    internal static void Reset()
    {
        BundleRegistry.Reset();
        Resources.Reset();
        ShaderCache.Reset();
        WebRequest.Reset();
        PhysicsSettings.Reset();
        FrameUpdaters.RemoveEarly(s_step);
        FrameUpdaters.AddEarly(s_step);
    }

    static void Step()
    {
        WebRequest.Step();
        BundleRegistry.Step();
        Resources.Step();
    }
}
