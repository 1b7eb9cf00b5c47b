// The runtime's static services as a whole: the one place that lists them, so that a fresh engine in
// the same process (each test) finds every service at its start state.
//
// Relies on: each service's own internal Reset, kept beside the state it resets. The app never calls
// this: it makes one engine per process.
using Engine.Jni;

/// <summary>Puts every runtime service back at its start state (tests).</summary>
internal static class VeyPortServices
{
    internal static void Reset()
    {
        VeyPortLog.Reset();
        VeyPortPaths.Reset();
        VeyPortAndroid.Reset();
        VeyPortVirtualPad.Reset();
        VeyPortPointer.Reset();
        VeyPortTouchUi.Reset();
        VeyPortScreen.Reset();
        VeyPortFrameRate.Reset();
        VeyPortPerfOverlay.Reset();
        VeyPortPhases.Reset();
        VeyPortMark.Reset();
        VeyPortScenes.Reset();
        VeyPortResources.Reset();
        VeyPortShaderWarmup.Reset();
        VeyPortBoot.Reset();
        VeyPortParticles.Reset();
        // The host classes the runtime bound to belong to the Android side of the last engine.
        JniRegistry.Unregister(VeyPortAndroid.ActivityClass);
        JniRegistry.Unregister(VeyPortAndroid.GamepadClass);
        JniEnv.ExceptionClear();
    }
}
