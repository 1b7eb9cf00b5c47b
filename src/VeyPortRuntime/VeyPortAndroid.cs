// The runtime's only boundary with the Android host: the activity class and the controller class,
// reached through the engine's native interface. Binding happens once, at the earliest start-up
// stage; it looks up every class, field and method and fills the hooks of the pad, the overlay's
// phone statistics and the frame-rate governor, so that nothing else sees the native interface.
// From then on the virtual pad calls Poll at most once a frame.
//
// A failed member lookup leaves a pending exception, as the native interface does; binding turns it
// into an exception of its own, so the failure is logged once and the hooks bound before it stay.
using System.Numerics;
using Engine.Jni;
using Engine.Log;
using Engine.Platform;

/// <summary>The Android host bridge.</summary>
public static class VeyPortAndroid
{
    /// <summary>The native-interface name of the host activity class.</summary>
    public const string ActivityClass = "com/veyport/android/VeyGameActivity";

    /// <summary>The native-interface name of the host controller class.</summary>
    public const string GamepadClass = "com/veyport/android/Gamepad";

    // The touch-UI state sent when the game's state can't be read: bit 0 and bits 8 to 18.
    const int FallbackUi = 524033;
    // Consecutive failures of the state query before the fallback state is sent.
    const int FailsBeforeFallback = 30;

    static JniRef s_class;                  // the activity class, global reference
    static JniRef s_pad;                    // the controller class, global reference
    static JniFieldId s_buttons, s_lx, s_ly, s_cx, s_cy, s_wheel, s_ui;
    static JniFieldId s_padButtons, s_padLX, s_padLY, s_padRX, s_padRY, s_padInUse, s_padLost;
    static JniMethodId s_rumble;
    static JniMethodId s_stats;
    static JniFieldId s_screenRate;
    // NOTE: an empty array of its own rather than Array.Empty, whose code over the value type would be
    // compiled at run time for this one field.
    static readonly JniValue[] s_noArgs = new JniValue[0];
    static readonly JniValue[] s_rumbleArgs = new JniValue[2];
    static int s_lastUi = -1;               // last touch-UI state written to the host
    static bool s_uiFailed;                 // the state query has failed at least once
    static int s_uiFails;                   // consecutive failures of the state query
    static bool s_rumbleFailed;             // the host's rumble has failed at least once

    /// <summary>Binds to the host classes and fills the host hooks. Never throws.</summary>
    // NOTE: ordered after the log file's start-up hook of the same stage, so that the binding's own
    // lines (the folders, or why binding failed) reach Player.log.
    [StartUp(StartUpStage.Earliest, Order = 1)]
    public static void Init()
    {
        try
        {
            var local = JniEnv.FindClass(ActivityClass);
            if (local.IsNull)
            {
                JniEnv.ExceptionClear();
                EngineLog.Error("[VeyPort] VeyGameActivity not found");
                return;
            }
            s_class = JniEnv.NewGlobalRef(local);
            JniEnv.DeleteLocalRef(local);

            s_buttons = Field(s_class, "sButtons", "I");
            s_lx = Field(s_class, "sLX", "F");
            s_ly = Field(s_class, "sLY", "F");
            s_cx = Field(s_class, "sCursorX", "F");
            s_cy = Field(s_class, "sCursorY", "F");
            s_wheel = Field(s_class, "sWheel", "F");
            s_ui = Field(s_class, "sUi", "I");

            VeyPortPaths.DataRoot = ReadString(s_class, Field(s_class, "sDataRoot", "Ljava/lang/String;"));
            VeyPortPaths.ConfigDir = ReadString(s_class, Field(s_class, "sConfigDir", "Ljava/lang/String;"));

            var pad = JniEnv.FindClass(GamepadClass);
            Check(GamepadClass);
            s_pad = JniEnv.NewGlobalRef(pad);
            JniEnv.DeleteLocalRef(pad);

            s_padButtons = Field(s_pad, "sButtons", "I");
            s_padLX = Field(s_pad, "sLX", "F");
            s_padLY = Field(s_pad, "sLY", "F");
            s_padRX = Field(s_pad, "sRX", "F");
            s_padRY = Field(s_pad, "sRY", "F");
            s_padInUse = Field(s_pad, "sInUse", "Z");
            s_padLost = Field(s_pad, "sLost", "Z");

            s_rumble = Method(s_pad, "rumble", "(FF)V");
            VeyPortVirtualPad.Rumble = Rumble;

            s_stats = Method(s_class, "stats", "()Ljava/lang/String;");
            VeyPortPerfOverlay.PhoneStats = Stats;

            s_screenRate = Field(s_class, "sScreenRate", "F");
            VeyPortFrameRate.ScreenRate = () => JniEnv.GetStaticFloatField(s_class, s_screenRate);

            var workUs = Field(s_class, "sWorkUs", "I");
            var targetFps = Field(s_class, "sTargetFps", "I");
            VeyPortFrameRate.Worked = (us, fps) =>
            {
                // The host reads the target together with the work figure: the target goes first.
                JniEnv.SetStaticIntField(s_class, targetFps, fps);
                JniEnv.SetStaticIntField(s_class, workUs, us);
            };

            VeyPortVirtualPad.PollTouch = Poll;

            EngineLog.Info("[VeyPort] data root " + LogText.Escape(VeyPortPaths.DataRoot ?? "") + ", config " + LogText.Escape(VeyPortPaths.ConfigDir ?? ""));
        }
        catch (Exception e)
        {
            EngineLog.Error("[VeyPort] Android glue failed: " + e);
        }
    }

    /// <summary>Reads the host state into the pad and the pointer and sends the touch-UI state.</summary>
    public static void Poll()
    {
        var buttons = JniEnv.GetStaticIntField(s_class, s_buttons);
        var lx = JniEnv.GetStaticFloatField(s_class, s_lx);
        var ly = JniEnv.GetStaticFloatField(s_class, s_ly);
        VeyPortVirtualPad.SetTouchState(buttons, new Vector2(lx, ly), Vector2.Zero);

        var padButtons = JniEnv.GetStaticIntField(s_pad, s_padButtons);
        var plx = JniEnv.GetStaticFloatField(s_pad, s_padLX);
        var ply = JniEnv.GetStaticFloatField(s_pad, s_padLY);
        var prx = JniEnv.GetStaticFloatField(s_pad, s_padRX);
        var pry = JniEnv.GetStaticFloatField(s_pad, s_padRY);
        var inUse = JniEnv.GetStaticBooleanField(s_pad, s_padInUse);
        var lost = JniEnv.GetStaticBooleanField(s_pad, s_padLost);
        VeyPortVirtualPad.SetPadState(padButtons, new Vector2(plx, ply), new Vector2(prx, pry), inUse, lost);

        var cx = JniEnv.GetStaticFloatField(s_class, s_cx);
        var cy = JniEnv.GetStaticFloatField(s_class, s_cy);
        var wheel = JniEnv.GetStaticFloatField(s_class, s_wheel);
        VeyPortPointer.Set(buttons, new Vector2(cx, cy), wheel);

        var query = VeyPortTouchUi.State;
        if (query is null)
            return;
        int value;
        try
        {
            value = query();
            s_uiFails = 0;
        }
        catch (Exception e)
        {
            if (!s_uiFailed)
            {
                s_uiFailed = true;
                EngineLog.Error("[VeyPort] touch state: " + e);
            }
            s_uiFails++;
            if (s_uiFails < FailsBeforeFallback)
                return;
            value = FallbackUi;
        }
        if (value != s_lastUi)
        {
            JniEnv.SetStaticIntField(s_class, s_ui, value);
            s_lastUi = value;
        }
    }

    /// <summary>Drives the gamepad motors (values passed unchanged).</summary>
    public static void Rumble(float low, float high)
    {
        s_rumbleArgs[0].Set(low);
        s_rumbleArgs[1].Set(high);
        JniEnv.CallStaticVoidMethod(s_pad, s_rumble, s_rumbleArgs);
        // A host that fails to vibrate costs only the vibration: logged once, never passed to the game.
        var pending = JniEnv.ExceptionOccurred();
        if (pending is null)
            return;
        JniEnv.ExceptionClear();
        if (!s_rumbleFailed)
        {
            s_rumbleFailed = true;
            EngineLog.Error("[VeyPort] rumble: " + pending);
        }
    }

    static string Stats()
    {
        var r = JniEnv.CallStaticObjectMethod(s_class, s_stats, s_noArgs);
        Check("stats");
        if (r.IsNull)
            return "";
        var text = JniEnv.GetStringUtfChars(r);
        JniEnv.DeleteLocalRef(r);
        return text;
    }

    static JniFieldId Field(JniRef cls, string name, string signature)
    {
        var id = JniEnv.GetStaticFieldId(cls, name, signature);
        Check(name);
        return id;
    }

    static JniMethodId Method(JniRef cls, string name, string signature)
    {
        var id = JniEnv.GetStaticMethodId(cls, name, signature);
        Check(name);
        return id;
    }

    static string? ReadString(JniRef cls, JniFieldId field)
    {
        var r = JniEnv.GetStaticObjectField(cls, field);
        if (r.IsNull)
            return null;
        var s = JniEnv.GetStringUtfChars(r);
        JniEnv.DeleteLocalRef(r);
        return s;
    }

    // Turns a pending host exception into one of ours, clearing it.
    static void Check(string what)
    {
        var pending = JniEnv.ExceptionOccurred();
        if (pending is null)
            return;
        JniEnv.ExceptionClear();
        throw new InvalidOperationException("host call failed: " + what, pending);
    }

    internal static void Reset()
    {
        s_class = s_pad = JniRef.Null;
        s_buttons = s_lx = s_ly = s_cx = s_cy = s_wheel = s_ui = default;
        s_padButtons = s_padLX = s_padLY = s_padRX = s_padRY = s_padInUse = s_padLost = default;
        s_rumble = s_stats = default;
        s_screenRate = default;
        s_lastUi = -1;
        s_uiFailed = false;
        s_uiFails = 0;
        s_rumbleFailed = false;
    }
}
