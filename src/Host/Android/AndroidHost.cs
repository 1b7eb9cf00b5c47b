// The emulated Android side as a whole: registers the two host classes with the engine's native
// interface before the runtime starts (the runtime binds to them at the engine's earliest start-up
// stage), announces the phone's data root and config folder in them, and puts the touch overlay over
// the game once the engine runs.
using Engine.Display;
using Engine.Jni;
using Engine.Objects;

namespace VeyPort.Host.Android;

/// <summary>Sets up the emulated Android side.</summary>
internal static class AndroidHost
{
    /// <summary>Name of the overlay's hidden scene object.</summary>
    internal const string OverlayName = "VeyPort touch overlay";

    /// <summary>Registers the activity and controller classes with the phone's folders. Call before the engine starts.</summary>
    internal static void Register(string? dataRoot, string? configDir, float screenRate)
    {
        VeyGameActivity.Clear(dataRoot, configDir, screenRate);
        Gamepad.Clear();
        JniRegistry.Register(VeyGameActivity.Class);
        JniRegistry.Register(Gamepad.Class);
    }

    /// <summary>Registers the host classes for the phone folders.</summary>
    internal static void Register(PhoneFolders phone, float screenRate) => Register(phone.Media, phone.Config, screenRate);

    /// <summary>Removes the host classes (a desktop run, or a test that ends).</summary>
    internal static void Unregister()
    {
        JniRegistry.Unregister(VeyGameActivity.ClassName);
        JniRegistry.Unregister(Gamepad.ClassName);
    }

    /// <summary>Puts the touch overlay over the game: a hidden scene object kept across scene loads.</summary>
    internal static TouchOverlay ShowOverlay()
    {
        var existing = EngineObject.FindFirst<TouchOverlay>();
        if (existing is not null)
            return existing;
        var o = new SceneObject(OverlayName) { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.KeepAcrossLoads(o);
        VeyGameActivity.ScreenRate.Float = Screen.RefreshRate;
        return o.AddComponent<TouchOverlay>();
    }
}
