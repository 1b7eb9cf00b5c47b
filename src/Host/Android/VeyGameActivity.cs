// The host activity class "com/veyport/android/VeyGameActivity": the static fields through which the
// phone side publishes touch controls, cursor, wheel, refresh rate and folders, and receives the
// touch-UI state and frame-work figures, and the stats method with the phone's statistics.
using Engine.Jni;

namespace VeyPort.Host.Android;

/// <summary>The emulated Android activity's static members.</summary>
internal static class VeyGameActivity
{
    internal const string ClassName = "com/veyport/android/VeyGameActivity";

    internal static readonly HostClass Class = new(ClassName);

    /// <summary>Touch button word: pad buttons 0..13, touch D-pad 16..19, pointer button 24.</summary>
    internal static readonly HostField Buttons = Class.AddField("sButtons", "I");
    /// <summary>Touch stick, -1..1 each.</summary>
    internal static readonly HostField LX = Class.AddField("sLX", "F");
    internal static readonly HostField LY = Class.AddField("sLY", "F");
    /// <summary>Cursor as fractions of the screen, origin bottom-left.</summary>
    internal static readonly HostField CursorX = Class.AddField("sCursorX", "F");
    internal static readonly HostField CursorY = Class.AddField("sCursorY", "F");
    /// <summary>Running total of wheel movement.</summary>
    internal static readonly HostField Wheel = Class.AddField("sWheel", "F");
    /// <summary>Touch-UI state written by the runtime; -1 until it first writes.</summary>
    internal static readonly HostField Ui = Class.AddField("sUi", "I");
    internal static readonly HostField DataRoot = Class.AddField("sDataRoot", "Ljava/lang/String;");
    internal static readonly HostField ConfigDir = Class.AddField("sConfigDir", "Ljava/lang/String;");
    /// <summary>The display's refresh rate in Hz.</summary>
    internal static readonly HostField ScreenRate = Class.AddField("sScreenRate", "F");
    /// <summary>The last frame's work in microseconds, written by the runtime.</summary>
    internal static readonly HostField WorkUs = Class.AddField("sWorkUs", "I");
    /// <summary>The engine's target frame rate, written by the runtime.</summary>
    internal static readonly HostField TargetFps = Class.AddField("sTargetFps", "I");

    static PhoneStats? s_stats;

    static VeyGameActivity()
    {
        Class.AddMethod("stats", "()Ljava/lang/String;", _ => JniValue.OfObject((s_stats ??= new PhoneStats()).Text()));
        Ui.Int = -1;
    }

    /// <summary>Sets every field to the state of a freshly started activity.</summary>
    internal static void Clear(string? dataRoot, string? configDir, float screenRate)
    {
        Buttons.Int = 0;
        LX.Float = LY.Float = 0;
        CursorX.Float = CursorY.Float = 0.5f;
        Wheel.Float = 0;
        Ui.Int = -1;
        DataRoot.Object = dataRoot;
        ConfigDir.Object = configDir;
        ScreenRate.Float = screenRate;
        WorkUs.Int = 0;
        TargetFps.Int = 0;
        s_stats = new PhoneStats();
    }
}
