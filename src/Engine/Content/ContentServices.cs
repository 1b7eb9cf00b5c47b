// The content layer's place in the engine: its per-frame step and its reset when an engine is made.
//
// Relies on: FrameUpdaters (the early phase, where asynchronous operations advance: web requests,
// then bundle and resource loads, in that order).
using Engine.Loop;
using Engine.Web;

namespace Engine.Content;

internal static class ContentServices
{
    static readonly Action s_step = Step;

    /// <summary>Called by the engine when it is made: the bundles and resources start afresh.</summary>
    internal static void Reset()
    {
        BundleRegistry.Reset();
        Resources.Reset();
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
