using Engine.Jni;

namespace VeyPortRuntime.Tests;

/// <summary>Puts the runtime's input services and their hooks back to their start state.</summary>
internal static class InputServices
{
    internal static void Reset()
    {
        VeyPortVirtualPad.Reset();
        VeyPortPointer.Reset();
        VeyPortTouchUi.Reset();
        VeyPortAndroid.Reset();
        VeyPortScreen.Reset();
        VeyPortPaths.Reset();
        VeyPortPerfOverlay.PhoneStats = null;
        VeyPortFrameRate.ScreenRate = null;
        VeyPortFrameRate.Worked = null;
        JniRegistry.Unregister(VeyPortAndroid.ActivityClass);
        JniRegistry.Unregister(VeyPortAndroid.GamepadClass);
        JniEnv.ExceptionClear();
    }
}
